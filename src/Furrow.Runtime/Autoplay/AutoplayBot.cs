using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Game;
using Furrow.Vehicles;

namespace Furrow.Runtime.Autoplay;

public enum AutoplayOutcome { Running, Won, Lost, TimedOut }

/// <summary>
/// Plays a level the way a player does: after each frame it reads the screen, presses the button a
/// player would press (only one that could be clicked), and drives the active vehicle through the
/// scripted driving input alone, towards the next objective, through the level's route markers and
/// over the crop field. It starts wherever the game is (splash, menu or level) and stops at the
/// victory panel, the failure panel or the time limit. Allocates nothing per frame once warmed up.
/// </summary>
public sealed class AutoplayBot
{
    public const double DefaultTimeLimit = 15 * 60;
    private const double PressInterval = 0.5;

    private readonly Engine.Engine _engine;
    private readonly ScreenReader _reader = new();
    private readonly IBotDriver _driver;
    private double _levelStart = double.NaN;
    private double _startUnscaled;
    private double _nextPress;
    private bool _driving;

    public AutoplayBot(Engine.Engine engine, int level, double timeLimitSeconds = DefaultTimeLimit, AutoplayMode mode = AutoplayMode.Full)
    {
        _engine = engine;
        Mode = mode;
        _driver = mode == AutoplayMode.Guided ? new GuidedPilot() : new RouteDriver();
        Level = level;
        TimeLimit = timeLimitSeconds;
        _reader.Level = level;
        _startUnscaled = engine.Time.UnscaledClock;
        if (IsLevelScene()) _levelStart = engine.Time.Clock;
        engine.Scenes.Loaded += OnSceneLoaded;
        engine.FrameEnded += Tick;
    }

    public int Level { get; }

    /// <summary>Whether the bot drives from the level's own route (full) or from the screen alone (guided).</summary>
    public AutoplayMode Mode { get; }

    /// <summary>Seconds of game time in the level scene before the run counts as timed out.</summary>
    public double TimeLimit { get; }

    public AutoplayOutcome Outcome { get; private set; }

    /// <summary>Game seconds from the level scene's start to the victory panel, once won.</summary>
    public double VictoryTime { get; private set; } = double.NaN;

    /// <summary>Game seconds spent in the level scene so far (NaN before it opens).</summary>
    public double LevelTime => double.IsNaN(_levelStart) ? double.NaN : _engine.Time.Clock - _levelStart;

    public int Presses { get; private set; }
    public int Recoveries => _driver.Recoveries;

    /// <summary>The guided bot's frames steered from the crop, the beacon, the ground arrows, the edge arrow and nothing (null for the full bot).</summary>
    public IReadOnlyList<int>? GuidedFrames => (_driver as GuidedPilot)?.FramesBy;

    /// <summary>The last action, for tests and the report.</summary>
    public BotAction LastAction { get; private set; }

    /// <summary>Ends a run that has not finished (its host stopped stepping it) as timed out.</summary>
    public void Expire()
    {
        if (Outcome == AutoplayOutcome.Running) Outcome = AutoplayOutcome.TimedOut;
        StopDriving();
    }

    /// <summary>Stops listening to the engine and lets go of the driving controls.</summary>
    public void Detach()
    {
        _engine.FrameEnded -= Tick;
        _engine.Scenes.Loaded -= OnSceneLoaded;
        StopDriving();
    }

    public string Summary()
    {
        var inv = CultureInfo.InvariantCulture;
        string who = Mode == AutoplayMode.Guided ? "autoplay (guided)" : "autoplay";
        return Outcome switch
        {
            AutoplayOutcome.Won => string.Format(inv, "{4}: level {0} won in {1:0.0} s of game time ({2} presses, {3} recoveries)", Level, VictoryTime, Presses, Recoveries, who),
            AutoplayOutcome.Lost => string.Format(inv, "{2}: level {0} lost after {1:0.0} s of game time (failure panel)", Level, LevelTime, who),
            AutoplayOutcome.TimedOut when LevelTime < TimeLimit =>
                string.Format(inv, "{2}: level {0} stopped unfinished after {1:0.0} s of game time", Level, LevelTime, who),
            AutoplayOutcome.TimedOut => string.Format(inv, "{2}: level {0} not finished within {1:0} s of game time", Level, TimeLimit, who),
            _ => string.Format(inv, "{1}: level {0} still running", Level, who),
        };
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!IsLevelScene()) return;
        _levelStart = _engine.Time.Clock;
        _reader.SkipPressed = false;
        _driver.Reset();
        _driving = false;
    }

    private bool IsLevelScene() => _engine.Scenes.Active != null && _engine.Scenes.Resolve(_engine.Scenes.ActiveName ?? "") == GameState.LevelScene;

    private void Tick()
    {
        if (Outcome != AutoplayOutcome.Running) return;
        try { Step(); }
        catch (Exception ex)
        {
            // The bot never takes the game down: a surprise in the scene is logged and the next frame tries again.
            _engine.Log.Info($"autoplay: {ex.GetType().Name}: {ex.Message}");
            StopDriving();
        }
    }

    private void Step()
    {
        if (OverTime())
        {
            Outcome = AutoplayOutcome.TimedOut;
            StopDriving();
            return;
        }
        var screen = _reader.Read(_engine);
        var action = BotBrain.Decide(screen);
        LastAction = action;
        switch (action.Kind)
        {
            case BotActionKind.Won:
                VictoryTime = LevelTime;
                Outcome = AutoplayOutcome.Won;
                StopDriving();
                break;
            case BotActionKind.Lost:
                Outcome = AutoplayOutcome.Lost;
                StopDriving();
                break;
            case BotActionKind.Press:
                StopDriving();
                Press(action.Button!, screen);
                break;
            case BotActionKind.Drive:
                Drive();
                break;
            default:
                StopDriving();
                break;
        }
    }

    private bool OverTime()
    {
        if (!double.IsNaN(_levelStart) && IsLevelScene()) return LevelTime > TimeLimit;
        // Outside the level (splash, menu): the same limit in real seconds of the run.
        return _engine.Time.UnscaledClock - _startUnscaled > TimeLimit;
    }

    private void Press(Button button, in ScreenState screen)
    {
        double now = _engine.Time.UnscaledClock;
        if (now < _nextPress) return;
        _nextPress = now + PressInterval;
        if (ReferenceEquals(button, screen.Skip)) _reader.SkipPressed = true;
        if (screen.Menu == MenuStep.Scheme) _reader.SchemeChosen = true;
        Presses++;
        button.Press();
        button.Click();
        button.Release();
    }

    private void Drive()
    {
        var input = _driver.Drive(_engine);
        if (input is not { } d)
        {
            StopDriving();
            return;
        }
        // Through the one scripted path, so a recording keeps what the bot held and replays without it.
        Boot.GameBootstrap.ScriptedDriving(_engine, new Scenarios.DriveInput(d.Throttle, d.Steer, d.Brake, d.Handbrake));
        _driving = true;
    }

    private void StopDriving()
    {
        if (!_driving) return;
        _driving = false;
        Boot.GameBootstrap.ScriptedDriving(_engine, default);
    }
}
