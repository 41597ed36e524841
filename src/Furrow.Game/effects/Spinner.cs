using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// Turns its UI rectangle clockwise at <see cref="speed"/> degrees per real second: a wait's spinner keeps
/// turning while game time is frozen. Allocates nothing.
/// </summary>
public sealed class Spinner : Behaviour
{
    public float speed = 300f;

    private RectTransform? _rect;

    protected override void Start() => _rect = GameObject.GetComponent<RectTransform>();

    protected override void Update()
    {
        if (_rect == null) return;
        // Counter-clockwise is positive on the canvas; kept within one turn so the angle never loses precision.
        _rect.Rotation = (_rect.Rotation - speed * Time.UnscaledDeltaTime) % 360f;
    }
}
