using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The level scene's controller. Its fields are the scene wiring that every behaviour of the level
/// scene reads through <see cref="instac"/>; nothing but the scene sets them.
/// </summary>
public sealed partial class gamemanager : Behaviour
{
    /// <summary>The running controller; set when the level scene starts, never cleared.</summary>
    public static gamemanager? instac;

    public GameObject? chasecam;
    public GameObject? allsounds;
    public GameObject? playerbtn;
    public GameObject? city;
    public GameObject? w8panal2;
    public GameObject? load0;
    public GameObject? tarrain0;
    public GameObject[] levels = [];
    public GameObject[] startposition = [];
    public GameObject[] startpostrolly = [];
    public GameObject? hervester;
    public GameObject? skip;
    public GameObject? fillerbar;
    public GameObject? tractor;
    public GameObject? trolly;
    public GameObject? pausepanal;
    public GameObject? controlbtn;
    public GameObject? handbreak;
    public GameObject? breakposition;
    public GameObject? breakposition1;
    public GameObject? waitpnl;

    /// <summary>Set when the player leaves a level for the level list; the menu opens on it once.</summary>
    public static bool levelsss;
}
