namespace Furrow.Engine;

/// <summary>
/// Marks an on-screen control (with everything under it) that stands in for keys on a touch screen: a player who
/// drives with the keyboard or a gamepad does not need it, and the window may leave it out (not drawn, not
/// pressable) as the player's setting says. Leaving it out changes nothing in the scene.
/// </summary>
public sealed class TouchControl : Component
{
}
