namespace Furrow.Engine;

/// <summary>A UI panel. A modal panel takes all input while it shows: nothing drawn below it can be pressed.</summary>
public sealed class Panel : Component
{
    public bool Modal;
}
