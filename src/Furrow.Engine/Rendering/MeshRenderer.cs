namespace Furrow.Engine;

/// <summary>
/// Draws a mesh at its object's world pose. <see cref="Material"/> is this renderer's own copy of the
/// shared material, made on first use, so changing it (a scrolling texture) touches no other object.
/// Static renderers never move and may be merged into batches by the host.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _own;

    public MeshData? Mesh;
    public Material SharedMaterial = new();
    public bool Static;

    public Material Material => _own ??= SharedMaterial.Copy();

    /// <summary>The material to draw with: the own copy if one was made, else the shared one.</summary>
    public Material DrawMaterial => _own ?? SharedMaterial;

    protected override void ResetAfterClone() => _own = _own?.Copy();
}
