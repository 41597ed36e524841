using Furrow.Engine;

namespace Furrow.Runtime.Autoplay;

/// <summary>Which scene the bot is looking at.</summary>
public enum BotScene { Other, Splash, Menu, Level }

/// <summary>Which step of the menu's way to a level a menu button serves.</summary>
public enum MenuStep { None, Play, Scheme, Confirm, Level }

/// <summary>
/// What the screen shows, as the player would read it: the outcome panels, the pause panel, a wait
/// panel, the showing prompt panel's button, the skip button, the menu button of the next step, and
/// whether the driving controls show.
/// </summary>
public readonly record struct ScreenState(
    BotScene Scene,
    bool Victory = false,
    bool Failure = false,
    bool Waiting = false,
    Button? Resume = null,
    Button? Prompt = null,
    Button? Skip = null,
    Button? MenuButton = null,
    MenuStep Menu = MenuStep.None,
    bool Driving = false);
