using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The music player's state on the Settings panel: the current track's name on <see cref="track"/>, and
/// "Pause" or "Play" on <see cref="pauseLabel"/> as the music runs or is held. Texts change only when the
/// state does.
/// </summary>
public sealed class MusicReadout : Behaviour
{
    public MusicPlayer? player;
    public Text? track;
    public Text? pauseLabel;

    private int _shownTrack = -1;
    private bool _shownPaused;
    private string[] _names = [];

    protected override void OnEnable() => _shownTrack = -1;

    protected override void Update()
    {
        if (player == null || player.GameObject.IsDestroyed) return;
        int index = player.currentTrackIndex;
        bool paused = player.isPaused;
        if (index == _shownTrack && paused == _shownPaused) return;
        _shownTrack = index;
        _shownPaused = paused;
        if (_names.Length != player.musicList.Length)
        {
            _names = new string[player.musicList.Length];
            for (int i = 0; i < _names.Length; i++) _names[i] = "Now playing: " + TitleOf(player.musicList[i]?.Name ?? "");
        }
        if (track != null) track.Value = index >= 0 && index < _names.Length ? _names[index] : "";
        if (pauseLabel != null) pauseLabel.Value = paused ? "Play" : "Pause";
    }

    /// <summary>The title a player reads for a track, by the clip name the scenes use; an unknown clip shows its name.</summary>
    public static string TitleOf(string clip) => clip switch
    {
        "music-1" => "Morning in the Fields",
        "music-2" => "The Hay Wagon Reel",
        "music-3" => "Sunset over the Barn",
        _ => clip,
    };
}
