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

    public GameObject chasecam = null!;
    public GameObject allsounds = null!;
    public GameObject playerbtn = null!;
    public GameObject city = null!;
    public GameObject w8panal2 = null!;
    public GameObject load0 = null!;
    public GameObject tarrain0 = null!;
    public GameObject[] levels = [];
    public GameObject[] startposition = [];
    public GameObject[] startpostrolly = [];
    public GameObject hervester = null!;
    public GameObject skip = null!;
    public GameObject fillerbar = null!;
    public GameObject tractor = null!;
    public GameObject trolly = null!;
    public GameObject pausepanal = null!;
    public GameObject controlbtn = null!;
    public GameObject handbreak = null!;
    public GameObject breakposition = null!;
    public GameObject breakposition1 = null!;
    public GameObject waitpnl = null!;

    /// <summary>Set when the player leaves a level for the level list; the menu opens on it once.</summary>
    public static bool levelsss;
}
