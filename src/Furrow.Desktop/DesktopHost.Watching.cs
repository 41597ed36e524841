using Furrow.Desktop.Input;
using Furrow.Desktop.Rendering;
using Furrow.Desktop.Ui;
using Furrow.Engine;
using Furrow.Game;
using Furrow.Runtime.Replays;
using Raylib_cs;

namespace Furrow.Desktop;

// Watching replays in the host's window: from the command line, or switched to from the running game and back.
public sealed partial class DesktopHost
{
    /// <summary>
    /// Opens the window and plays a replay in it until the player leaves (Esc) or closes the window
    /// (<c>furrow replay FILE</c>). The viewer is made by <paramref name="makeViewer"/> on a worker while the
    /// window opens (it loads the content); from then on only the window's thread runs it.
    /// </summary>
    /// <param name="settings">The player's settings the watching window takes its UI scale and drawing from; defaults when null.</param>
    public int Watch(Func<ReplayViewer> makeViewer, GameSettings? settings = null)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        var textures = new TextureCache { Provider = Textures };
        var faces = Task.Run(FontSet.Rasterise);
        var icon = Task.Run(WindowIcon.Draw);
        var making = Task.Run(() =>
        {
            var made = makeViewer();
            // As for the game: the level's textures and meshes are made ready here, the window only uploads them.
            if (made.Engine.Scenes.Active is { } scene) PrepareUploads(scene, made.Engine, textures);
            return made;
        });
        if (!OpenWindow(icon))
        {
            faces.GetAwaiter().GetResult().Free();
            return 1;
        }
        var kit = new WindowKit(textures, faces.GetAwaiter().GetResult());
        try
        {
            var layout = new UiLayout();
            if (settings != null)
            {
                layout.UiScale = settings.UiScale;
                kit.Renderer.DrawDistance = settings.DrawDistance;
                kit.Renderer.FarDistanceScale = settings.FarDistanceScale;
                kit.Renderer.Shadows = settings.BlobShadows;
            }
            var viewer = making.GetAwaiter().GetResult();
            new Replays.ReplayWindow(kit, Options, layout, Log, FrameFinished).Run(viewer);
            return 0;
        }
        finally
        {
            kit.Dispose();
            InputPoller.Shut();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Switches the running game to watching the replay at <paramref name="path"/>: at the end of the frame the game
    /// is let go (<see cref="GameLeaving"/> first: its recorder stopped, its play saved), the replay plays in this
    /// window, and when the player leaves it a fresh game boots (<see cref="AfterWatching"/>, its preferences read
    /// again). Call it from the game's frame (the menu's Replays list) on the window's thread. A file that cannot be
    /// read as a replay is reported in the log and the game goes on.
    /// </summary>
    public void Watch(string path) => _watchAsked = path;

    /// <summary>Called with the game's engine before it is let go for watching a replay (stop and save its recording).</summary>
    public Action<Engine.Engine>? GameLeaving { get; set; }

    /// <summary>The set-up of the game booted after watching (the menu, the title left out); the first game's when null.</summary>
    public Action<Engine.Engine>? AfterWatching { get; set; }

    /// <summary>The developer log of watching (speed, seeks, cameras); nothing when null.</summary>
    public Action<string>? Log { get; set; }

    private string? _watchAsked;

    private enum AfterWatch { SameGame, FreshGame, Close }

    /// <summary>
    /// Plays the asked replay in place of <paramref name="game"/>, which is shut first; the game goes on instead when
    /// the file cannot be read as a replay.
    /// </summary>
    private AfterWatch SwitchToWatching(BootedGame game, WindowKit kit)
    {
        string path = _watchAsked!;
        _watchAsked = null;
        var replay = ReplayCommand.Load(path, out var problem);
        if (replay == null)
        {
            Console.Error.WriteLine("furrow: " + problem);
            game.Engine.Log.Info("furrow: " + problem);
            return AfterWatch.SameGame;
        }
        var layout = game.Engine.Services.Find<UiLayout>() ?? new UiLayout();
        GameLeaving?.Invoke(game.Engine);
        game.Shut();
        kit.Router.Cancel();
        kit.Ui.Tree.Clear();
        kit.Ui.Looks.Hovered = kit.Ui.Looks.Pressed = kit.Ui.Looks.Focused = null;
        var viewer = new ReplayViewer(replay);
        return new Replays.ReplayWindow(kit, Options, layout, Log, FrameFinished).Run(viewer) == Replays.WatchEnd.Left ? AfterWatch.FreshGame : AfterWatch.Close;
    }
}
