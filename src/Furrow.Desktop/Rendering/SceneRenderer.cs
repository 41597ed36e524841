using System.Numerics;
using System.Runtime.InteropServices;
using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Draws the active scene's mesh renderers through the director's camera pose. Static renderers are
/// gathered per frame into instanced batches by mesh and material (one draw call per batch); the rest
/// draw one by one. Everything is frustum-culled by its world box. A frame allocates nothing once the
/// batches and lists have grown to the scene.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public const float NearPlane = 0.01f, FarPlane = 1000f;

    private readonly LitShader _instanced = new(instanced: true);
    private readonly LitShader _single = new(instanced: false);
    private readonly Dictionary<(MeshData, Engine.Material), Batch> _batches = new();
    private readonly List<Batch> _batchList = new();
    private readonly Dictionary<MeshRenderer, StaticEntry> _statics = new();
    private DynamicDraw[] _opaque = new DynamicDraw[64];
    private DynamicDraw[] _transparent = new DynamicDraw[16];
    private int _opaqueCount, _transparentCount;
    private Scene? _scene;
    private Frustum _frustum;

    public SceneRenderer(TextureCache textures) => Textures = textures;

    public TextureCache Textures { get; }
    public Lighting Light = Lighting.Default;

    /// <summary>Draw calls and drawn objects of the last frame (bench and tests read them).</summary>
    public int DrawCalls { get; private set; }
    public int DrawnObjects { get; private set; }

    public void Render(Engine.Engine engine, int screenWidth, int screenHeight)
    {
        var pose = engine.Cameras.Pose;
        float aspect = screenHeight > 0 ? (float)screenWidth / screenHeight : 1f;
        float fov = Math.Clamp(pose.FieldOfView, 1f, 170f);
        var view = Matrix4x4.CreateLookAt(pose.Position, pose.Target, pose.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, NearPlane, FarPlane);
        _frustum = Frustum.From(view * proj);

        Gather(engine.Scenes.Active);

        Raylib.DrawRectangleGradientV(0, 0, screenWidth, screenHeight, Light.SkyTop, Light.SkyHorizon);
        var camera = new Camera3D(pose.Position, pose.Target, pose.Up, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        _instanced.SetEnvironment(Light, pose.Position);
        _single.SetEnvironment(Light, pose.Position);
        DrawCalls = 0;
        DrawnObjects = _opaqueCount + _transparentCount;
        for (int i = 0; i < _batchList.Count; i++)
        {
            var b = _batchList[i];
            if (b.Count == 0) continue;
            DrawnObjects += b.Count;
            _instanced.SetSurface(b.Material, Textures.Get(b.Material.Texture));
            var parts = b.Mesh.Parts;
            fixed (Matrix4x4* m = b.Matrices)
                for (int p = 0; p < parts.Length; p++) { Raylib.DrawMeshInstanced(parts[p], _instanced.Material, m, b.Count); DrawCalls++; }
        }
        DrawSingles(_opaque, _opaqueCount);
        if (_transparentCount > 0)
        {
            Rlgl.DisableDepthMask();
            DrawSingles(_transparent, _transparentCount);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        ClearFrameRefs();
    }

    private void DrawSingles(DynamicDraw[] draws, int count)
    {
        for (int i = 0; i < count; i++)
        {
            ref var d = ref draws[i];
            var mat = d.Renderer.DrawMaterial;
            _single.SetSurface(mat, Textures.Get(mat.Texture));
            var parts = d.Mesh.Parts;
            for (int p = 0; p < parts.Length; p++) { Raylib.DrawMesh(parts[p], _single.Material, d.Matrix); DrawCalls++; }
        }
    }

    private void Gather(Scene? scene)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _statics.Clear();
            _batches.Clear();
            _batchList.Clear();
        }
        for (int i = 0; i < _batchList.Count; i++) _batchList[i].Count = 0;
        _opaqueCount = _transparentCount = 0;
        if (scene == null) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    private void Walk(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { Enabled: true, Mesh: { } mesh } r) Collect(r, mesh);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    private void Collect(MeshRenderer r, MeshData mesh)
    {
        if (mesh.Indices.Length == 0) return;
        var material = r.DrawMaterial;
        if (r.Static && !material.Transparent)
        {
            ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_statics, r, out _);
            var t = r.Transform;
            if (e.Batch == null || e.Mesh != mesh || e.Batch.Material != material ||
                e.LocalPosition != t.LocalPosition || e.LocalRotation != t.LocalRotation || e.LocalScale != t.LocalScale)
            {
                var world = t.WorldMatrix;
                Frustum.WorldBounds(mesh.BoundsMin, mesh.BoundsMax, world, out e.Min, out e.Max);
                e.Matrix = Matrix4x4.Transpose(world);
                e.Mesh = mesh;
                e.LocalPosition = t.LocalPosition; e.LocalRotation = t.LocalRotation; e.LocalScale = t.LocalScale;
                e.Batch = BatchFor(mesh, material);
            }
            if (!_frustum.Intersects(e.Min, e.Max)) return;
            e.Batch.Add(e.Matrix);
            return;
        }
        var w = r.Transform.WorldMatrix;
        Frustum.WorldBounds(mesh.BoundsMin, mesh.BoundsMax, w, out var min, out var max);
        if (!_frustum.Intersects(min, max)) return;
        var draw = new DynamicDraw { Renderer = r, Mesh = GpuMesh.For(mesh), Matrix = Matrix4x4.Transpose(w) };
        if (material.Transparent) Append(ref _transparent, ref _transparentCount, draw);
        else Append(ref _opaque, ref _opaqueCount, draw);
    }

    private Batch BatchFor(MeshData mesh, Engine.Material material)
    {
        if (_batches.TryGetValue((mesh, material), out var b)) return b;
        b = new Batch(GpuMesh.For(mesh), material);
        _batches[(mesh, material)] = b;
        _batchList.Add(b);
        return b;
    }

    private static void Append(ref DynamicDraw[] array, ref int count, in DynamicDraw d)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = d;
    }

    private void ClearFrameRefs()
    {
        // Drop renderer references so a replaced scene is not kept alive by last frame's list.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
    }

    public void Dispose()
    {
        _instanced.Dispose();
        _single.Dispose();
        GpuMesh.UnloadAll();
    }

    private sealed class Batch(GpuMesh mesh, Engine.Material material)
    {
        public readonly GpuMesh Mesh = mesh;
        public readonly Engine.Material Material = material;
        public Matrix4x4[] Matrices = new Matrix4x4[16];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Matrices.Length) Array.Resize(ref Matrices, Matrices.Length * 2);
            Matrices[Count++] = m;
        }
    }

    private struct StaticEntry
    {
        public Batch? Batch;
        public MeshData? Mesh;
        public Matrix4x4 Matrix;
        public Vector3 Min, Max;
        public Vector3 LocalPosition, LocalScale;
        public Quaternion LocalRotation;
    }

    private struct DynamicDraw
    {
        public MeshRenderer Renderer;
        public GpuMesh Mesh;
        public Matrix4x4 Matrix;
    }
}
