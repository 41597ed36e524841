using System.Numerics;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>One variant of the lit shader with its uniform locations and a raylib material bound to it.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _uvOffset, _uvTiling, _sunDir, _sunColor, _ambient, _viewPos, _fogColor, _fogRange, _unlit;

    /// <param name="instanced">Model matrices per instance (for DrawMeshInstanced) instead of one.</param>
    /// <param name="textured">Samples the material's texture; the plain variant draws colours alone.</param>
    public LitShader(bool instanced, bool textured = true)
    {
        Textured = textured;
        Shader = Raylib.LoadShaderFromMemory(Shaders.Vertex(instanced, textured), Shaders.Fragment(textured));
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
            ? Raylib.GetShaderLocationAttrib(Shader, "instanceTransform")
            : Raylib.GetShaderLocation(Shader, "matModel");
        _uvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
        _uvTiling = Raylib.GetShaderLocation(Shader, "uvTiling");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public bool Textured { get; }

    /// <summary>Whether a surface of this texture draws the same without sampling it (none, or plain white).</summary>
    public static bool IsPlain(string? texture) => texture is null or "white";

    public Shader Shader;
    public Raylib_cs.Material Material;

    public void SetEnvironment(in Lighting light, Vector3 viewPos)
    {
        Raylib.SetShaderValue(Shader, _sunDir, Vector3.Normalize(light.SunDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, light.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, light.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, light.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(light.FogStart, light.FogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>Sets the per-surface state: tint, texture, texture offset and tiling, unlit flag.</summary>
    public void SetSurface(in SurfaceKey s, Texture2D texture)
    {
        var map = &Material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = texture;
        map->Color = new Color(s.Color.R, s.Color.G, s.Color.B, s.Color.A);
        Raylib.SetShaderValue(Shader, _uvOffset, s.Offset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _uvTiling, s.Tiling, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _unlit, s.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <inheritdoc cref="SetSurface(in SurfaceKey, Texture2D)"/>
    public void SetSurface(Engine.Material m, Texture2D texture) => SetSurface(SurfaceKey.Of(m), texture);

    public void Dispose()
    {
        // The material owns the shader; unloading it frees both.
        Raylib.UnloadMaterial(Material);
    }
}

/// <summary>The light and fog of the 3-D view.</summary>
public struct Lighting
{
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 Ambient;
    public Vector3 FogColor;
    public float FogStart, FogEnd;
    public Color SkyTop, SkyHorizon;

    public static Lighting Default => new()
    {
        SunDirection = new Vector3(-0.4f, -1f, -0.3f),
        SunColor = new Vector3(0.85f, 0.8f, 0.7f),
        Ambient = new Vector3(0.38f, 0.42f, 0.48f),
        FogColor = new Vector3(0.76f, 0.84f, 0.92f),
        FogStart = 120f,
        FogEnd = 600f,
        SkyTop = new Color(86, 148, 222, 255),
        SkyHorizon = new Color(194, 214, 234, 255),
    };
}
