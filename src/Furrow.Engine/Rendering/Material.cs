using System.Numerics;

namespace Furrow.Engine;

/// <summary>How a surface is drawn: a tint, an optional texture (by name, from the content's texture set) and its offset and tiling.</summary>
[SharedByCopies]
public sealed class Material
{
    public Rgba Color = Rgba.White;
    public string? Texture;
    public Vector2 TextureOffset;
    public Vector2 Tiling = Vector2.One;
    public bool Unlit;
    public bool Transparent;

    public Material Copy() => (Material)MemberwiseClone();
}
