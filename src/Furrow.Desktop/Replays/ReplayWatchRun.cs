using Furrow.Engine;
using Furrow.Game;
using Furrow.Runtime.Boot;
using Furrow.Runtime.Replays;

namespace Furrow.Desktop.Replays;

/// <summary><c>furrow replay FILE</c>: the replay read (a damaged file is one line and exit 2), then watched in the window.</summary>
internal static class ReplayWatchRun
{
    public static int Run(string file, DesktopOptions options, Action<string>? log = null)
    {
        // The file first: a damaged one says so wherever it is opened.
        var replay = ReplayCommand.Load(file, out var problem);
        if (replay == null)
        {
            Console.Error.WriteLine("furrow: " + problem);
            return 2;
        }
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return 2;
        }
        if (!replay.ContentHash.AsSpan().SequenceEqual(ContentHash.Shipped()))
            Console.Error.WriteLine($"furrow: {file}: recorded with other content (game {replay.GameVersion}); trying anyway");
        try { return new DesktopHost(options) { Log = log }.Watch(() => new ReplayViewer(replay), PlayerSettings()); }
        catch (ContentRefusedException ex) { return ex.Report(); }
    }

    /// <summary>The player's settings as saved (UI scale, drawing), read only; null with no home folder to read them from.</summary>
    private static GameSettings? PlayerSettings()
    {
        string path;
        try { path = PreferenceStore.DefaultPath(); }
        catch (InvalidOperationException) { return null; }
        string? folder = Path.GetDirectoryName(path);
        return folder == null ? null : new GameSettings(JsonObjectFile.Open(Path.Combine(folder, GameSettings.FileName), Console.Error.WriteLine));
    }
}
