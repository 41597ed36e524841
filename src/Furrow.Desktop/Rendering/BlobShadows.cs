using System.Numerics;
using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Soft round shadows on the ground under the meshes that cast one (<see cref="MeshData.ShadowScale"/>): one
/// instanced draw of flat quads, after the ground and before the sky, depth-tested but not written, blended
/// darker towards their middle. Each quad lies on the ground under its caster (the scene's heightfield, tilted
/// to its slope); a moving body's casters look straight down for what they stand on (a bridge's deck, a
/// trolley's bed). Casters are the renderers drawn this frame, so a shadow is culled with its caster, and those
/// beyond <see cref="MaxDistance"/> cast none. A frame allocates nothing once the arrays have grown to the scene.
/// </summary>
internal sealed unsafe class BlobShadows : IDisposable
{
    /// <summary>Beyond this many metres from the eye a shadow is a pixel or two under the fog: left out.</summary>
    public const float MaxDistance = 140f;

    // Just above the grid's heights; the vertex shader moves each corner towards the eye besides (see there).
    internal const float Lift = 0.03f;
    private const float Darkness = 0.55f;

    private Caster[] _casters = new Caster[64];
    private Matrix4x4[] _matrices = new Matrix4x4[64];
    private int _count;
    private readonly List<HeightfieldCollider> _grounds = new();
    private Shader _shader;
    private Raylib_cs.Material _material;
    private int _viewPos, _fogRange, _darkness;
    private GpuMesh? _quad;
    private static readonly MeshData QuadData = MakeQuad();

    /// <summary>Shadows drawn in the last frame.</summary>
    public int Count => _count;

    /// <summary>A caster's footprint in the world: its middle, the half-axes of its ellipse across the ground, its lowest point.</summary>
    public struct Caster
    {
        public Vector3 Center;
        public Vector2 AxisX, AxisZ;
        public float Bottom;
        public Rigidbody? Body;
    }

    /// <summary>The footprint of <paramref name="mesh"/> moved by <paramref name="world"/> (row-vector convention).</summary>
    public static Caster Footprint(MeshData mesh, in Matrix4x4 world, Vector3 worldMin)
    {
        var min = mesh.BoundsMin; var max = mesh.BoundsMax;
        var half = (max - min) * (0.5f * mesh.ShadowScale);
        var c = Vector3.Transform((min + max) * 0.5f, world);
        var ax = Vector3.TransformNormal(new Vector3(half.X, 0, 0), world);
        var az = Vector3.TransformNormal(new Vector3(0, 0, half.Z), world);
        return new Caster { Center = c, AxisX = new Vector2(ax.X, ax.Z), AxisZ = new Vector2(az.X, az.Z), Bottom = worldMin.Y };
    }

    /// <summary>Starts a frame: no casters, no ground.</summary>
    public void Begin()
    {
        _count = 0;
        _grounds.Clear();
    }

    /// <summary>Room for this many casters and grounds, so that play never grows the arrays (a scene's start).</summary>
    public void Reserve(int casters, int grounds)
    {
        if (_casters.Length < casters)
        {
            int n = (int)BitOperations.RoundUpToPowerOf2((uint)casters);
            Array.Resize(ref _casters, n);
            Array.Resize(ref _matrices, n);
        }
        _grounds.Capacity = Math.Max(_grounds.Capacity, grounds);
    }

    /// <summary>A ground the shadows lie on (an active heightfield met in the frame's walk).</summary>
    public void AddGround(HeightfieldCollider ground) => _grounds.Add(ground);

    /// <summary>A caster drawn this frame; the eye decides whether it is near enough.</summary>
    public void Add(in Caster caster, Vector3 eye)
    {
        if (Vector3.DistanceSquared(caster.Center, eye) > MaxDistance * MaxDistance) return;
        if (_count == _casters.Length)
        {
            Array.Resize(ref _casters, _count * 2);
            Array.Resize(ref _matrices, _count * 2);
        }
        _casters[_count++] = caster;
    }

    /// <summary>Lays every caster's quad on the ground and draws them in one call.</summary>
    public void Draw(PhysicsWorld? physics, in Lighting light, Vector3 eye)
    {
        if (_count == 0) return;
        for (int i = 0; i < _count; i++) _matrices[i] = Matrix4x4.Transpose(Place(ref _casters[i], physics));
        MakeShader();
        Raylib.SetShaderValue(_shader, _viewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogRange, new Vector2(light.FogStart, light.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _darkness, Darkness, ShaderUniformDataType.Float);
        _quad ??= GpuMesh.For(QuadData);
        Rlgl.DisableDepthMask();
        fixed (Matrix4x4* m = _matrices) Raylib.DrawMeshInstanced(_quad.Parts[0], _material, m, _count);
        Rlgl.EnableDepthMask();
        // Drop the body references, so a replaced scene is not kept alive by them.
        for (int i = 0; i < _count; i++) _casters[i].Body = null;
    }

    /// <summary>The quad's world matrix of the <paramref name="index"/>th caster of the frame (tests).</summary>
    internal Matrix4x4 Placed(int index, PhysicsWorld? physics) => Place(ref _casters[index], physics);

    /// <summary>The quad's world matrix: the ellipse's axes along the ground's slope, its middle on the ground under the caster.</summary>
    private Matrix4x4 Place(ref Caster c, PhysicsWorld? physics)
    {
        float x = c.Center.X, z = c.Center.Z;
        float ground = c.Bottom, slopeX = 0, slopeZ = 0;
        var field = GroundUnder(x, z);
        if (field != null)
        {
            ground = field.HeightAt(x, z);
            const float e = 0.5f;
            slopeX = (field.HeightAt(x + e, z) - field.HeightAt(x - e, z)) / (2 * e);
            slopeZ = (field.HeightAt(x, z + e) - field.HeightAt(x, z - e)) / (2 * e);
        }
        // A moving body may stand on something above the ground: what is straight below it, if that is higher.
        if (c.Body != null && physics != null && c.Center.Y > ground &&
            physics.Raycast(c.Center, -Vector3.UnitY, c.Center.Y - ground + 0.5f, c.Body, out var hit) &&
            hit.Point.Y > ground + 0.1f && hit.Normal.Y > 0.5f)
        {
            ground = hit.Point.Y;
            slopeX = -hit.Normal.X / hit.Normal.Y;
            slopeZ = -hit.Normal.Z / hit.Normal.Y;
        }
        var ax = new Vector3(c.AxisX.X, c.AxisX.X * slopeX + c.AxisX.Y * slopeZ, c.AxisX.Y);
        var az = new Vector3(c.AxisZ.X, c.AxisZ.X * slopeX + c.AxisZ.Y * slopeZ, c.AxisZ.Y);
        return new Matrix4x4(
            ax.X, ax.Y, ax.Z, 0,
            0, 1, 0, 0,
            az.X, az.Y, az.Z, 0,
            x, ground + Lift, z, 1);
    }

    private HeightfieldCollider? GroundUnder(float x, float z)
    {
        for (int i = 0; i < _grounds.Count; i++)
        {
            var g = _grounds[i];
            var o = g.Transform.Position + g.Origin;
            if (x >= o.X && z >= o.Z && x <= o.X + (g.Columns - 1) * g.CellSize && z <= o.Z + (g.Rows - 1) * g.CellSize) return g;
        }
        return _grounds.Count > 0 ? _grounds[0] : null;
    }

    /// <summary>A square from −1 to 1 across x and z; its texture coordinates say where in the ellipse a pixel is.</summary>
    private static MeshData MakeQuad()
    {
        var up = Vector3.UnitY;
        return new MeshData("blob-shadow",
            [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)],
            [up, up, up, up],
            [Rgba.White, Rgba.White, Rgba.White, Rgba.White],
            [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)],
            [0, 2, 1, 0, 3, 2]);
    }

    private void MakeShader()
    {
        if (_shader.Id != 0) return;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _viewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _fogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _darkness = Raylib.GetShaderLocation(_shader, "darkness");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public void Dispose()
    {
        // The material owns the shader; unloading it frees both.
        if (_shader.Id != 0) Raylib.UnloadMaterial(_material);
        _shader = default;
    }

    // The falloff is worked out per pixel from the quad's coordinates rather than read from a texture: for the
    // software rasteriser a multiply-add is cheaper than a filtered fetch. It fades out with the fog.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float darkness;
        out vec2 spot;
        out float strength;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 toEye = viewPos - world.xyz;
            float d = length(toEye);
            // Along the line of sight, so the shadow covers the same pixels but wins the depth test over the drawn
            // ground, which strays a few centimetres from the grid, and over the road strips 4 cm up, at any distance.
            gl_Position = mvp * vec4(world.xyz + toEye * (min(0.12 + 0.004 * d, 0.5 * d) / d), 1.0);
            spot = vertexTexCoord;
            float fog = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            strength = darkness * (1.0 - fog);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 spot;
        in float strength;
        out vec4 finalColor;
        void main()
        {
            float a = smoothstep(0.0, 0.8, 1.0 - dot(spot, spot));
            finalColor = vec4(0.0, 0.0, 0.0, a * strength);
        }
        """;
}
