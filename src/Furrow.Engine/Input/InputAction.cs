namespace Furrow.Engine;

/// <summary>What the player can do with a key or a gamepad button; each is bound in <see cref="InputActions"/>.</summary>
public enum InputAction
{
    Throttle, BrakeReverse, SteerLeft, SteerRight, HandBrake, Camera, Horn, Pause, Screenshot, FullScreen,
    Count
}
