using System.Numerics;
using System.Runtime;
using System.Runtime.InteropServices;
using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Draws the active scene's mesh renderers through the director's camera pose. Opaque renderers are
/// gathered per frame into instanced batches by mesh and surface values (tint, texture, offset, tiling,
/// unlit): every renderer has a material of its own, so batching by reference would cost one draw call
/// each. Static renderers keep their world matrix and box from frame to frame; moving ones are measured
/// each frame. A batch left empty for a second is recycled, so an animated material (a scrolling texture,
/// a fade), whose look is new every frame, takes a pooled batch instead of making one. Transparent ones
/// draw one by one after the sky. Everything is frustum-culled by its world
/// box, and a large mesh drawn once per frame by the box of each of its pieces. A frame allocates nothing
/// once the batches and lists have grown to the scene.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // A near plane of 0.1 m keeps the depth buffer fine enough for flat road strips on the ground far away.
    public const float NearPlane = 0.1f, FarPlane = 1000f;

    // Made on the second frame with something 3-D: a frame with no 3-D has no rasterising for a 2-D flush to
    // wait on, and making the ring's buffers (about 20 ms) would hold up the first picture of a scene.
    private BatchRing? _ring;
    private bool _drewThreeD;
    // Made on the first frame with something 3-D to draw: the title screen has nothing, so the window's
    // first frame does not wait for four shader compiles.
    private LitShader _instanced = null!, _instancedPlain = null!, _single = null!, _singlePlain = null!;
    private bool _shadersMade;
    private Shader _sky;
    private readonly Dictionary<(MeshData, SurfaceKey), Batch> _batches = new();
    private readonly List<Batch> _batchList = new();
    private readonly Stack<Batch> _spare = new();
    private readonly Dictionary<MeshData, int> _renderersPerMesh = new();
    private readonly Dictionary<MeshRenderer, StaticEntry> _statics = new();
    private DynamicDraw[] _transparent = new DynamicDraw[16];
    private int _transparentCount;
    private long _frame, _collectOnFrame = -1;
    private const int RecycleAfterFrames = 60;
    private Scene? _scene;
    private Frustum _frustum;
    private Vector3 _eye;
    private readonly BlobShadows _shadows = new();
    private bool _castShadows;

    public SceneRenderer(TextureCache textures) => Textures = textures;

    public TextureCache Textures { get; }
    public Lighting Light = Lighting.Default;

    /// <summary>Parts of the view left out, to find what a frame's time goes to (the render bench sets it).</summary>
    internal static RenderParts Skip;

    /// <summary>A mesh left out of the view by name, with its far version (the render bench sets it).</summary>
    internal static string? SkipMesh;

    /// <summary>Draw calls and drawn objects of the last frame (bench and tests read them).</summary>
    public int DrawCalls { get; private set; }
    public int DrawnObjects { get; private set; }

    /// <summary>Triangles sent to the GPU in the last frame, culled or not: what the software vertex stage works through.</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>
    /// Clears the frame. The sky is drawn over every pixel the scene leaves, so only the depth needs clearing:
    /// a colour clear is one more full-screen write for the software rasteriser. The colour is cleared too where
    /// the sky is left out (the bench's split of a frame) or the GL library cannot be reached by name.
    /// The stencil, which nothing uses, is cleared with the depth: the two share each pixel's word, and a depth
    /// clear alone keeps the stencil's bits, a read, a mask and a write for every pixel where both together are
    /// one plain fill (about 3 ms of the rasteriser's CPU a frame at 1280×720).
    /// </summary>
    public void Clear()
    {
        if ((Skip & RenderParts.Sky) == 0 && _depthClear)
        {
            try { GlClear(GlDepthBufferBit | GlStencilBufferBit); return; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _depthClear = false; }
        }
        Raylib.ClearBackground(Color.Black);
    }

    private const uint GlDepthBufferBit = 0x100, GlStencilBufferBit = 0x400;
    private static bool _depthClear = OperatingSystem.IsLinux();

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    public void Render(Engine.Engine engine, int screenWidth, int screenHeight) => Render(engine, engine.Cameras.Pose, screenWidth, screenHeight);

    /// <summary>Draws the engine's scene through <paramref name="pose"/> instead of its director's (a replay's own cameras); only reads the engine.</summary>
    public void Render(Engine.Engine engine, in CameraPose pose, int screenWidth, int screenHeight)
    {
        float aspect = screenHeight > 0 ? (float)screenWidth / screenHeight : 1f;
        float fov = Math.Clamp(pose.FieldOfView, 1f, 170f);
        var view = Matrix4x4.CreateLookAt(pose.Position, pose.Target, pose.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, NearPlane, FarPlane);
        _frustum = Frustum.From(view * proj);
        _eye = pose.Position;

        Gather(engine.Scenes.Active);
        bool any = _batchList.Count > 0 || _transparentCount > 0;
        if (any)
        {
            MakeShaders();
            if (_drewThreeD) _ring ??= new BatchRing(buffers: 32, quadsPerBuffer: 512);
            _drewThreeD = true;
        }

        // The sky is drawn down to the lowest line it can show at; the colour below it is cleared (a clear costs the
        // rasteriser far less than a depth-tested quad over the ground).
        float skyBottom = (Skip & RenderParts.Sky) == 0 && _depthClear ? SkyBottom(pose, fov, aspect, screenHeight) : screenHeight;
        if (skyBottom < screenHeight) ClearBelowSky(skyBottom, screenHeight);
        var camera = new Camera3D(pose.Position, pose.Target, pose.Up, fov, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(NearPlane, FarPlane);
        Raylib.BeginMode3D(camera);
        if (any)
        {
            _instanced.SetEnvironment(Light, pose.Position);
            _instancedPlain.SetEnvironment(Light, pose.Position);
            _single.SetEnvironment(Light, pose.Position);
            _singlePlain.SetEnvironment(Light, pose.Position);
        }
        DrawCalls = 0;
        DrawnTriangles = 0;
        DrawnObjects = _transparentCount;
        // The ground (a mesh in pieces) goes last: the depth test then skips shading the ground under everything
        // standing on it, and the ground is most of the picture.
        for (int i = 0; i < _batchList.Count; i++) if (_batchList[i].Mesh.Parts.Length == 1) DrawBatch(_batchList[i]);
        for (int i = 0; i < _batchList.Count; i++) if (_batchList[i].Mesh.Parts.Length > 1) DrawBatch(_batchList[i]);
        Blend(true);
        if (_shadows.Count > 0)
        {
            _shadows.Draw(engine.Physics, Light, pose.Position);
            DrawCalls++;
            DrawnTriangles += 2 * _shadows.Count;
        }
        Raylib.EndMode3D();
        if ((Skip & RenderParts.Sky) == 0) DrawSkyBehind(screenWidth, screenHeight, skyBottom);
        if (_transparentCount > 0 && (Skip & RenderParts.Transparent) == 0)
        {
            Raylib.BeginMode3D(camera);
            Rlgl.DisableDepthMask();
            DrawSingles(_transparent, _transparentCount);
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
        }
        ClearFrameRefs();
    }

    private void MakeShaders()
    {
        if (_shadersMade) return;
        _instanced = new LitShader(instanced: true);
        _instancedPlain = new LitShader(instanced: true, textured: false);
        _single = new LitShader(instanced: false);
        _singlePlain = new LitShader(instanced: false, textured: false);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _shadersMade = true;
    }

    /// <summary>
    /// How far down the screen, in pixels, the sky can show: the lowest point of the horizon (the view directions
    /// level with the eye) across the screen's width, and a margin. Below it the view looks down at the ground.
    /// The whole height when the camera looks straight up or down or rolls past the vertical.
    /// </summary>
    internal static float SkyBottom(in CameraPose pose, float fovDegrees, float aspect, int height)
    {
        var forward = Vector3.Normalize(pose.Target - pose.Position);
        var right = Vector3.Cross(forward, pose.Up);
        if (right.LengthSquared() < 1e-12f) return height;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(right, forward);
        float tanY = MathF.Tan(fovDegrees * MathF.PI / 360f), tanX = tanY * aspect;
        if (up.Y * tanY < 1e-3f) return height;
        // A pixel at (x, y) in normalised device coordinates looks along forward + x·tanX·right + y·tanY·up; level where its y is 0.
        float lowest = MathF.Min(-(forward.Y - tanX * right.Y), -(forward.Y + tanX * right.Y)) / (up.Y * tanY);
        float bottom = (1f - lowest) * 0.5f * height + SkyMargin * height;
        return Math.Clamp(bottom, 0f, height);
    }

    private const float SkyMargin = 0.03f;

    /// <summary>The gradient's colour at <paramref name="y"/> pixels down a screen <paramref name="height"/> tall.</summary>
    private Color SkyAt(float y, int height)
    {
        float t = height > 0 ? Math.Clamp(y / height, 0f, 1f) : 1f;
        Color a = Light.SkyTop, b = Light.SkyHorizon;
        return new Color((byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    /// <summary>Clears the colour to the gradient's value at the sky's lowest line, for the few sky pixels under it (past the ground's edge).</summary>
    private void ClearBelowSky(float bottom, int height)
    {
        var c = SkyAt(bottom, height);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        GlClear(GlColorBufferBit);
    }

    private const uint GlColorBufferBit = 0x4000;

    /// <summary>
    /// The sky gradient from the top of the screen down to <paramref name="bottom"/>, at the far end of the depth range
    /// after the opaque scene: it colours only the pixels nothing covers (the depth test is less-or-equal), instead of
    /// filling the whole screen first. The gradient runs from the top colour at the top of the screen to the horizon
    /// colour at its foot, whatever part of it is drawn.
    /// </summary>
    private void DrawSkyBehind(int width, int height, float bottom)
    {
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        // Screens without 3-D (the title) keep the default shader, so their first frame compiles nothing.
        if (_shadersMade) Raylib.BeginShaderMode(_sky);
        var top = Light.SkyTop;
        var low = SkyAt(bottom, height);
        Rlgl.Begin(DrawMode.Quads);
        // In the 2-D projection z = -1 is depth 1, the cleared value.
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(0, 0, -1);
        Rlgl.Color4ub(low.R, low.G, low.B, low.A);
        Rlgl.Vertex3f(0, bottom, -1);
        Rlgl.Vertex3f(width, bottom, -1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(width, 0, -1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (_shadersMade) Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private void DrawBatch(Batch b)
    {
        if (b.Count == 0) return;
        var parts = b.Mesh.Parts;
        if ((Skip & (b.Dynamic ? RenderParts.Dynamic : parts.Length > 1 ? RenderParts.Large : RenderParts.Batches)) != 0) return;
        if (SkipMesh != null && b.Source.Name.StartsWith(SkipMesh, StringComparison.Ordinal)) return;
        DrawnObjects += b.Count;
        // The texture first: whether it lets anything through is known once it is uploaded.
        var texture = Textures.Get(b.Surface.Texture);
        Blend(b.Surface.Color.A < 255 || !b.Mesh.Opaque || !Textures.IsOpaque(b.Surface.Texture));
        var shader = LitShader.IsPlain(b.Surface.Texture) ? _instancedPlain : _instanced;
        shader.SetSurface(b.Surface, texture);
        fixed (Matrix4x4* m = b.Matrices)
        {
            if (parts.Length == 1 || b.Count > 1)
            {
                for (int p = 0; p < parts.Length; p++)
                {
                    Raylib.DrawMeshInstanced(parts[p], shader.Material, m, b.Count);
                    DrawCalls++;
                    DrawnTriangles += parts[p].TriangleCount * b.Count;
                }
                return;
            }
            // One copy of a mesh in pieces (the ground): only the pieces in view.
            var world = Matrix4x4.Transpose(b.Matrices[0]);
            for (int p = 0; p < parts.Length; p++)
            {
                Frustum.WorldBounds(b.Mesh.PartMin[p], b.Mesh.PartMax[p], world, out var min, out var max);
                if (!_frustum.Intersects(min, max)) continue;
                Raylib.DrawMeshInstanced(parts[p], shader.Material, m, 1);
                DrawCalls++;
                DrawnTriangles += parts[p].TriangleCount;
            }
        }
    }

    /// <summary>
    /// Turns blending on or off. An opaque surface (a tint, a texture and vertex colours without a see-through
    /// pixel) draws the same either way, but blending makes the software rasteriser read back and mix every
    /// pixel it writes; the 2-D passes and the shadows need it, so it is on between the opaque batches.
    /// </summary>
    private void Blend(bool on)
    {
        if (on == _blending) return;
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        _blending = on;
    }

    private bool _blending = true;

    private void DrawSingles(DynamicDraw[] draws, int count)
    {
        for (int i = 0; i < count; i++)
        {
            ref var d = ref draws[i];
            var mat = d.Renderer.DrawMaterial;
            var shader = LitShader.IsPlain(mat.Texture) ? _singlePlain : _single;
            shader.SetSurface(SurfaceKey.Of(mat), Textures.Get(mat.Texture));
            var parts = d.Mesh.Parts;
            for (int p = 0; p < parts.Length; p++)
            {
                Raylib.DrawMesh(parts[p], shader.Material, d.Matrix);
                DrawCalls++;
                DrawnTriangles += parts[p].TriangleCount;
            }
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
            if (scene != null)
            {
                UploadMeshes(scene);
                Prewarm(scene);
                _collectOnFrame = _frame + 2;
            }
        }
        for (int i = 0; i < _batchList.Count; i++) _batchList[i].Count = 0;
        _transparentCount = 0;
        _shadows.Begin();
        _castShadows = Shadows && (Skip & RenderParts.Shadows) == 0;
        _frame++;
        // What the scene's start let go of (the CPU copies of its textures' mipmap levels, welding tables) is
        // collected on its second frame: play allocates nothing, so no collection would ever come for it, and the
        // first frame (a window's first picture) does not wait for it.
        if (_frame == _collectOnFrame) HeapCompaction.ReturnFreeSpace();
        RecycleIdleBatches();
        if (scene == null) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], null);
    }

    /// <summary>
    /// Every object of the scene, shown or not, but those under the roots its <see cref="ISceneVisibility"/> service
    /// says it never shows (in the level scene, the other levels): they get no upload and no batch when the scene
    /// starts. Allocates; for a scene's start. A scene not yet started asks <paramref name="engine"/>'s service.
    /// </summary>
    internal static List<GameObject> ObjectsToPrepare(Scene scene, Engine.Engine? engine = null)
    {
        var skip = (scene.Engine ?? engine)?.Services.Find<ISceneVisibility>()?.NeverShown(scene);
        var objects = new List<GameObject>();
        var pending = new Stack<GameObject>();
        for (int i = scene.Roots.Count - 1; i >= 0; i--) pending.Push(scene.Roots[i]);
        while (pending.TryPop(out var obj))
        {
            if (skip != null && skip.Contains(obj)) continue;
            objects.Add(obj);
            for (int i = obj.Children.Count - 1; i >= 0; i--) pending.Push(obj.Children[i]);
        }
        return objects;
    }

    /// <summary>
    /// Uploads the mesh of every renderer in the scene, shown or not, when the scene starts: welding a mesh
    /// allocates, and an object shown later (a vehicle arriving) would otherwise pay for it mid-game.
    /// </summary>
    private static void UploadMeshes(Scene scene)
    {
        foreach (var obj in ObjectsToPrepare(scene))
            foreach (var c in obj.Components)
                if (c is MeshRenderer { Mesh: { Indices.Length: > 0 } mesh }) GpuMesh.For(mesh);
    }

    /// <summary>
    /// Makes a batch for every mesh and look of the scene's opaque renderers, shown or not, sized for all of
    /// their copies, loads their textures, and grows the lists and the pool to hold them: a renderer that first
    /// comes into view in the middle of play (a walker rounding the barn, the tractor at the hand-over) then
    /// finds everything it needs instead of allocating it.
    /// </summary>
    private void Prewarm(Scene scene)
    {
        var counts = new Dictionary<(MeshData, SurfaceKey), bool>();
        var perMesh = _renderersPerMesh;
        perMesh.Clear();
        int statics = 0, transparent = 0, casters = 0, grounds = 0;
        foreach (var obj in ObjectsToPrepare(scene))
            foreach (var c in obj.Components)
            {
                if (c is HeightfieldCollider) grounds++;
                if (c is MeshRenderer { Mesh.ShadowScale: > 0 }) casters++;
                if (c is not MeshRenderer { Mesh: { Indices.Length: > 0 } mesh } r) continue;
                var material = r.DrawMaterial;
                Textures.Get(material.Texture);
                if (material.Transparent) { transparent++; continue; }
                if (r.Static) statics++;
                var surface = SurfaceKey.Of(material);
                // Its far version too: a field seen from afar draws every patch in the far mesh's batch.
                for (var m = mesh; m is { Indices.Length: > 0 }; m = m == mesh ? mesh.Far : null)
                {
                    counts[(m, surface)] = counts.GetValueOrDefault((m, surface)) || !r.Static;
                    perMesh[m] = perMesh.GetValueOrDefault(m) + 1;
                }
            }
        _statics.EnsureCapacity(statics);
        _batches.EnsureCapacity(counts.Count);
        _batchList.Capacity = Math.Max(_batchList.Capacity, counts.Count);
        _spare.EnsureCapacity(counts.Count);
        _shadows.Reserve(casters, grounds);
        if (_transparent.Length < transparent) Array.Resize(ref _transparent, transparent);
        // Sized for every renderer of the mesh: a look that many of them take on later (a field turning ripe) lands in one batch.
        foreach (var (key, dynamic) in counts)
        {
            var b = BatchFor(key.Item1, key.Item2, dynamic);
            b.Kept = true;
            int n = perMesh[key.Item1];
            if (b.Matrices.Length < n) Array.Resize(ref b.Matrices, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n));
        }
    }

    /// <param name="body">The nearest body at or above <paramref name="obj"/>: what its shadows look down past.</param>
    private void Walk(GameObject obj, Rigidbody? body)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody rb) body = rb;
            else if (comps[i] is HeightfieldCollider { Enabled: true } ground) _shadows.AddGround(ground);
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { Enabled: true, Mesh: { } mesh } r) Collect(r, mesh, body);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], body);
    }

    private void Collect(MeshRenderer r, MeshData mesh, Rigidbody? body)
    {
        if (mesh.Indices.Length == 0) return;
        var material = r.DrawMaterial;
        var surface = SurfaceKey.Of(material);
        if (r.Static && !material.Transparent)
        {
            ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_statics, r, out _);
            var t = r.Transform;
            if (e.Batch == null || e.Generation != e.Batch.Generation || e.FarGeneration != (e.FarBatch?.Generation ?? 0) ||
                e.Mesh != mesh || e.Surface != surface ||
                e.LocalPosition != t.LocalPosition || e.LocalRotation != t.LocalRotation || e.LocalScale != t.LocalScale)
            {
                var world = t.WorldMatrix;
                Frustum.WorldBounds(mesh.BoundsMin, mesh.BoundsMax, world, out e.Min, out e.Max);
                e.Matrix = Matrix4x4.Transpose(world);
                e.Mesh = mesh;
                e.Surface = surface;
                e.LocalPosition = t.LocalPosition; e.LocalRotation = t.LocalRotation; e.LocalScale = t.LocalScale;
                e.Batch = BatchFor(mesh, surface, dynamic: false);
                e.Generation = e.Batch.Generation;
                e.FarBatch = mesh.Far is { Indices.Length: > 0 } far ? BatchFor(far, surface, dynamic: false) : null;
                e.FarGeneration = e.FarBatch?.Generation ?? 0;
                e.Shadow = mesh.ShadowScale > 0 ? BlobShadows.Footprint(mesh, world, e.Min) : default;
            }
            // Kept in use while culled, so that they are not recycled under the entry.
            e.Batch.LastUsed = _frame;
            if (e.FarBatch != null) e.FarBatch.LastUsed = _frame;
            if (!_frustum.Intersects(e.Min, e.Max) || Beyond(e.Min, e.Max)) return;
            (IsFar(mesh, e.Min, e.Max) ? e.FarBatch! : e.Batch).Add(e.Matrix);
            if (mesh.ShadowScale > 0 && _castShadows) _shadows.Add(e.Shadow, _eye);
            return;
        }
        var w = r.Transform.WorldMatrix;
        Frustum.WorldBounds(mesh.BoundsMin, mesh.BoundsMax, w, out var min, out var max);
        if (!_frustum.Intersects(min, max) || Beyond(min, max)) return;
        if (!material.Transparent)
        {
            var b = BatchFor(IsFar(mesh, min, max) ? mesh.Far! : mesh, surface, dynamic: true);
            b.LastUsed = _frame;
            b.Add(Matrix4x4.Transpose(w));
            if (mesh.ShadowScale > 0 && _castShadows)
            {
                var shadow = BlobShadows.Footprint(mesh, w, min);
                shadow.Body = body;
                _shadows.Add(shadow, _eye);
            }
            return;
        }
        var draw = new DynamicDraw { Renderer = r, Mesh = GpuMesh.For(mesh), Matrix = Matrix4x4.Transpose(w) };
        if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
        _transparent[_transparentCount++] = draw;
    }

    /// <summary>Whether a copy of the mesh with these world bounds is far enough from the eye to draw its far version.</summary>
    private bool IsFar(MeshData mesh, Vector3 min, Vector3 max)
    {
        float far = mesh.FarDistance * FarDistanceScale;
        return mesh.Far is { Indices.Length: > 0 } && Vector3.DistanceSquared((min + max) * 0.5f, _eye) > far * far;
    }

    /// <summary>Whether bounds lie wholly beyond <see cref="DrawDistance"/> (their nearest point is past it).</summary>
    private bool Beyond(Vector3 min, Vector3 max) =>
        Vector3.DistanceSquared(Vector3.Clamp(_eye, min, max), _eye) > DrawDistance * DrawDistance;

    /// <summary>The player's quality: nothing whose bounds lie wholly past this many metres is drawn.</summary>
    public float DrawDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Whether blob shadows are drawn under their casters (the quality setting).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The player's quality: multiplies every mesh's far-version distance.</summary>
    public float FarDistanceScale { get; set; } = 1f;

    /// <summary>Batches not used for a while go back to the pool (their dictionary slot is reused, so nothing is allocated).</summary>
    private void RecycleIdleBatches()
    {
        int kept = 0;
        for (int i = 0; i < _batchList.Count; i++)
        {
            var b = _batchList[i];
            if (!b.Kept && _frame - b.LastUsed > RecycleAfterFrames)
            {
                _batches.Remove((b.Source, b.Surface));
                b.Generation++;
                _spare.Push(b);
                continue;
            }
            _batchList[kept++] = b;
        }
        if (kept < _batchList.Count) _batchList.RemoveRange(kept, _batchList.Count - kept);
    }

    private Batch BatchFor(MeshData mesh, in SurfaceKey surface, bool dynamic)
    {
        if (_batches.TryGetValue((mesh, surface), out var b)) return b;
        if (_spare.TryPop(out var spare)) { b = spare; b.Reset(mesh, surface, dynamic, _frame); }
        else b = new Batch(mesh, surface, dynamic, _frame);
        // A look that appears in play (a tint taken on by many renderers at once) gets room for all of them now.
        if (_renderersPerMesh.TryGetValue(mesh, out int n) && b.Matrices.Length < n)
            Array.Resize(ref b.Matrices, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n));
        _batches[(mesh, surface)] = b;
        _batchList.Add(b);
        return b;
    }

    private void ClearFrameRefs()
    {
        // Drop renderer references so a replaced scene is not kept alive by last frame's list.
        Array.Clear(_transparent, 0, _transparentCount);
    }

    public void Dispose()
    {
        if (_shadersMade)
        {
            _instanced.Dispose();
            _instancedPlain.Dispose();
            _single.Dispose();
            _singlePlain.Dispose();
            Raylib.UnloadShader(_sky);
        }
        _shadows.Dispose();
        GpuMesh.UnloadAll();
        _ring?.Dispose();
    }

    [Flags]
    internal enum RenderParts { None = 0, Sky = 1, Large = 2, Batches = 4, Dynamic = 8, Transparent = 16, Shadows = 32 }

    private sealed class Batch
    {
        public Batch(MeshData source, SurfaceKey surface, bool dynamic, long frame) => Reset(source, surface, dynamic, frame);

        public MeshData Source = null!;
        public GpuMesh Mesh = null!;
        public SurfaceKey Surface;
        /// <summary>Made for a moving renderer (the bench's split of the frame reads it).</summary>
        public bool Dynamic;
        public Matrix4x4[] Matrices = new Matrix4x4[16];
        public int Count;
        public long LastUsed;
        /// <summary>Made for the scene when it started, sized for it: never recycled, so its size is never handed to another look.</summary>
        public bool Kept;
        /// <summary>Counts recyclings, so a static entry knows its batch now holds something else.</summary>
        public int Generation;

        public void Reset(MeshData source, SurfaceKey surface, bool dynamic, long frame)
        {
            Source = source; Mesh = GpuMesh.For(source); Surface = surface; Dynamic = dynamic; LastUsed = frame; Count = 0; Kept = false;
        }

        public void Add(in Matrix4x4 m)
        {
            if (Count == Matrices.Length) Array.Resize(ref Matrices, Matrices.Length * 2);
            Matrices[Count++] = m;
        }
    }

    private struct StaticEntry
    {
        public Batch? Batch, FarBatch;
        public int Generation, FarGeneration;
        public SurfaceKey Surface;
        public MeshData? Mesh;
        public Matrix4x4 Matrix;
        public Vector3 Min, Max;
        public Vector3 LocalPosition, LocalScale;
        public Quaternion LocalRotation;
        public BlobShadows.Caster Shadow;
    }

    private struct DynamicDraw
    {
        public MeshRenderer Renderer;
        public GpuMesh Mesh;
        public Matrix4x4 Matrix;
    }
}

/// <summary>The values of a material that the lit shader draws with; equal keys draw alike.</summary>
internal readonly record struct SurfaceKey(Rgba Color, string? Texture, Vector2 Offset, Vector2 Tiling, bool Unlit)
{
    public static SurfaceKey Of(Engine.Material m) => new(m.Color, m.Texture, m.TextureOffset, m.Tiling, m.Unlit);
}
