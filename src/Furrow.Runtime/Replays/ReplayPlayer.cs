using Furrow.Engine;
using Furrow.Game;
using Furrow.Runtime.Boot;
using Furrow.Runtime.Scenarios;

namespace Furrow.Runtime.Replays;

/// <summary>
/// Runs a recorded play again on a fresh engine: the level started as the recording found it (preferences,
/// control scheme, ads), then frame by frame the recorded input put back, the events between frames applied
/// by button path through the same pressability rule the player's clicks meet, and the frame run with its
/// recorded time step. Stops at the first divergence: a checkpoint whose state differs, an event that cannot
/// be applied, or an end other than the recorded one.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly Replay _replay;
    private int _nextEvent;
    private int _nextCheckpoint;
    private int _lastMatched;
    private bool _started;

    /// <summary>Builds the engine and starts the level (throws <see cref="ContentRefusedException"/> for refused content).</summary>
    public ReplayPlayer(Replay replay, EngineOptions? options = null)
    {
        _replay = replay;
        GameState.ResetProcessState();
        var prefs = PreferenceStore.InMemory();
        foreach (var (k, v) in replay.PrefInts) prefs.SetInt(k, v);
        foreach (var (k, v) in replay.PrefFloats) prefs.SetFloat(k, v);
        Engine = new Engine.Engine(new EngineOptions { Prefs = prefs, Trace = options?.Trace, LogSink = options?.LogSink, Audio = options?.Audio, Host = options?.Host });
        ControlScheme.Of(Engine).Select(replay.Scheme);
        Engine.Scenes.Entering += OnEntering;
        GameBootstrap.Configure(Engine, new BootOptions { Level = replay.Level, NoAds = !replay.Ads, Headless = true });
        // The level starts where the recording's did: a level reached from the menu or the loading card inherits
        // the clocks and the fixed-step remainder of the scenes before it.
        Engine.RestoreClocks(replay.StartClocks);
        _started = true;
    }

    public Engine.Engine Engine { get; }

    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }

    /// <summary>How the re-run ended, once it has (<see cref="ReplayOutcome.Unfinished"/> while it runs).</summary>
    public ReplayOutcome Outcome { get; private set; }

    /// <summary>Null while the re-run follows the recording; else the first frame where it did not, and how.</summary>
    public (int Frame, string What)? Divergence { get; private set; }

    /// <summary>True once every frame has run or the run diverged.</summary>
    public bool Done => Divergence != null || Frame >= _replay.FrameCount || Outcome != ReplayOutcome.Unfinished;

    /// <summary>Runs one recorded frame; false when there is none left to run.</summary>
    public bool Step()
    {
        if (Done) return false;
        var f = _replay.Frames[Frame];
        Engine.Input.BeginFrame();
        Engine.Input.Apply(f.Input);
        while (_nextEvent < _replay.Events.Count && _replay.Events[_nextEvent].Frame == Frame)
        {
            if (!Apply(_replay.Events[_nextEvent++])) return false;
        }
        Engine.RunFrame(f.Seconds);
        Frame++;
        if (Divergence != null) return false;
        if (_nextCheckpoint < _replay.Checkpoints.Count && _replay.Checkpoints[_nextCheckpoint].Frame == Frame)
        {
            if (_replay.Checkpoints[_nextCheckpoint++].Hash != LevelEnd.StateHash(Engine))
            {
                Diverge(Frame, $"the state differs from the recording's at frame {Frame} (it matched at frame {_lastMatched})");
                return false;
            }
            _lastMatched = Frame;
        }
        if (Outcome == ReplayOutcome.Unfinished) Outcome = LevelEnd.PanelShowing(Engine);
        if (Outcome != ReplayOutcome.Unfinished && Frame < _replay.FrameCount)
            Diverge(Frame, $"the level ended {Describe(Outcome)} at frame {Frame}, the recording goes on to frame {_replay.FrameCount}");
        else if (Frame == _replay.FrameCount && Outcome != _replay.Outcome)
            Diverge(Frame, $"the level {(Outcome == ReplayOutcome.Unfinished ? "had not ended" : "ended " + Describe(Outcome))} at frame {Frame}, the recording {(_replay.Outcome == ReplayOutcome.Unfinished ? "had not ended" : "ended " + Describe(_replay.Outcome))}");
        return Divergence == null;
    }

    /// <summary>Runs to the end or the first divergence.</summary>
    public void RunToEnd()
    {
        while (Step()) { }
        if (Divergence == null && Frame == _replay.FrameCount && Outcome != _replay.Outcome)
            Diverge(Frame, $"the level {Describe(Outcome)} at frame {Frame}, the recording {Describe(_replay.Outcome)}");
    }

    public static string Describe(ReplayOutcome o) => o switch
    {
        ReplayOutcome.Won => "won",
        ReplayOutcome.Lost => "lost",
        ReplayOutcome.Left => "left",
        _ => "unfinished",
    };

    private void OnEntering(string name)
    {
        // Any scene after the first replaces the level: the player left it.
        if (_started && Outcome == ReplayOutcome.Unfinished) Outcome = ReplayOutcome.Left;
    }

    private bool Apply(ReplayEvent e)
    {
        switch (e.Kind)
        {
            case ReplayEventKind.ButtonPress or ReplayEventKind.ButtonClick or ReplayEventKind.ButtonRelease:
                return Press(e);
            case ReplayEventKind.Drive:
                GameBootstrap.ScriptedDriving(Engine, new DriveInput(e.Throttle, e.Steer, e.Brake, e.Handbrake));
                return true;
            case ReplayEventKind.Pause:
                GameBootstrap.RequestPause(Engine);
                return true;
            case ReplayEventKind.CloseCard:
                Engine.Services.Find<HouseAdService>()?.CloseInterstitial();
                return true;
        }
        return true;
    }

    private bool Press(ReplayEvent e)
    {
        string path = e.Path ?? "";
        var scene = Engine.Scenes.Active;
        if (scene == null) return Diverge(Frame, $"the button '{path}' is not there (no scene)");
        if (!ScenePaths.TryResolve(scene, path, out var obj, out var error)) return Diverge(Frame, $"the button '{path}' is not there ({error})");
        if (obj!.GetComponent<Button>() is not { } button) return Diverge(Frame, $"'{path}' is not a button");
        // A release goes to the button pressed before, wherever the pointer is now, as the player's does.
        if (e.Kind != ReplayEventKind.ButtonRelease && UiQueries.PressBlockOf(obj, out _) is var block && block != PressBlock.None)
            return Diverge(Frame, $"the button '{path}' cannot be pressed ({block})");
        if (e.Kind == ReplayEventKind.ButtonPress) button.Press();
        else if (e.Kind == ReplayEventKind.ButtonClick) button.Click();
        else button.Release();
        return true;
    }

    private bool Diverge(int frame, string what)
    {
        Divergence ??= (frame, what);
        return false;
    }
}
