using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The player's settings beyond the stored preferences, kept in <see cref="FileName"/> beside the preferences
/// file: one property per setting, each read with its default when the file lacks it. Keys this build does not
/// know stay in the file. One per engine (<see cref="Of"/>).
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    private const string TipsAndCardsKey = "tipsAndCards";

    private readonly JsonObjectFile _file;

    public GameSettings(JsonObjectFile file)
    {
        _file = file;
        TipsAndCards = file.GetBool(TipsAndCardsKey, true);
    }

    /// <summary>The house tips and cards (banners and interstitials). On by default.</summary>
    public bool TipsAndCards { get; private set; }

    /// <summary>Changes the switch and writes the file at once (a click, never per frame).</summary>
    public void SetTipsAndCards(bool on)
    {
        if (on == TipsAndCards) return;
        TipsAndCards = on;
        _file.SetBool(TipsAndCardsKey, on);
        _file.Save();
    }

    /// <summary>The engine's settings; an engine set up without a file gets defaults kept in memory.</summary>
    public static GameSettings Of(Engine.Engine engine) =>
        engine.Services.GetOrAdd(static _ => new GameSettings(JsonObjectFile.InMemory()));
}
