using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game;

/// <summary>Scrolls the texture of its object's own material copy with the game clock; shared materials stay put.</summary>
public sealed class ScrollUV : Behaviour
{
    public float scrollSpeed_X = 0.5f;
    public float scrollSpeed_Y = 0.5f;

    protected override void Update()
    {
        float t = Time.Time;
        GameObject.Require<MeshRenderer>().Material.TextureOffset = new Vector2(t * scrollSpeed_X, t * scrollSpeed_Y);
    }
}
