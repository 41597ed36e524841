using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The player's settings beyond the stored preferences, kept in <see cref="FileName"/> beside the preferences
/// file: one property per setting, each read with its default when the file lacks it or holds the wrong type,
/// and clamped into its range. Keys this build does not know stay in the file. Setters write the file at once
/// (a click, never per frame) and raise <see cref="Changed"/>. The key and button bindings live in
/// <see cref="Bindings"/> and the steering shaping in <see cref="Steering"/>; both are registered with the
/// engine by whoever opens the file. One per engine (<see cref="Of"/>).
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public const int MinWindowWidth = 640, MinWindowHeight = 360, MaxWindowSide = 16384, MaxWindowOffset = 32768;
    public const float MinDrawDistance = 100f, MaxDrawDistance = 2000f, MinFarScale = 0.25f, MaxFarScale = 2f;

    /// <summary>The frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144];

    /// <summary>The window sizes offered.</summary>
    public static readonly (int Width, int Height)[] WindowSizes =
        [(1024, 768), (1280, 720), (1280, 800), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    private readonly JsonObjectFile _file;
    private readonly Action<string>? _log;

    public GameSettings(JsonObjectFile file, Action<string>? log = null)
    {
        _file = file;
        _log = log;
        TipsAndCards = file.GetBool("tipsAndCards", true);
        WindowWidth = (int)Clamp(file.GetNumber("windowWidth"), 1280, MinWindowWidth, MaxWindowSide);
        WindowHeight = (int)Clamp(file.GetNumber("windowHeight"), 720, MinWindowHeight, MaxWindowSide);
        WindowX = file.GetNumber("windowX") is { } x ? (int)Math.Clamp(x, -MaxWindowOffset, MaxWindowOffset) : null;
        WindowY = file.GetNumber("windowY") is { } y ? (int)Math.Clamp(y, -MaxWindowOffset, MaxWindowOffset) : null;
        Mode = file.GetString("windowMode") == "borderless" ? WindowMode.Borderless : WindowMode.Windowed;
        VSync = file.GetBool("vsync", true);
        FrameCap = NearestCap(file.GetNumber("frameCap") ?? 0);
        UiScale = Clamp(file.GetNumber("uiScale"), 1f, UiLayout.MinUiScale, UiLayout.MaxUiScale);
        Quality = ParseQuality(file.GetString("quality"), QualityPreset.High);
        var q = QualityValues.Of(Quality);
        DrawDistance = Clamp(file.GetNumber("drawDistance"), q.DrawDistance, MinDrawDistance, MaxDrawDistance);
        FarDistanceScale = Clamp(file.GetNumber("farDistanceScale"), q.FarDistanceScale, MinFarScale, MaxFarScale);
        BlobShadows = file.GetBool("blobShadows", q.BlobShadows);
        GroundDetail = ParseQuality(file.GetString("groundDetail"), q.GroundDetail);
        DrivingScheme = (int)Clamp(file.GetNumber("drivingScheme"), ControlScheme.TouchButtons, ControlScheme.TouchButtons, ControlScheme.SteeringWheel);
        Units = file.GetString("speedUnits") == "mph" ? SpeedUnits.MilesPerHour : SpeedUnits.KilometresPerHour;
        TouchControls = file.GetString("touchControls") switch { "always" => TouchControlsMode.Always, "off" => TouchControlsMode.Off, _ => TouchControlsMode.Auto };
        Steering.Sensitivity = Clamp(file.GetNumber("steeringSensitivity"), 1f, SteeringFeel.MinSensitivity, SteeringFeel.MaxSensitivity);
        Steering.DeadZone = Clamp(file.GetNumber("deadZone"), 0.15f, SteeringFeel.MinDeadZone, SteeringFeel.MaxDeadZone);
        Steering.Invert = file.GetBool("invertSteering", false);
        ReadBindings();
        Bindings.Changed += SaveBindings;
    }

    /// <summary>Raised after any setter changed something (not for bindings: see <see cref="InputActions.Changed"/>).</summary>
    public event Action? Changed;

    public bool TipsAndCards { get; private set; }
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }
    /// <summary>The window's last position on the desktop; null until it has been placed once.</summary>
    public int? WindowX { get; private set; }
    public int? WindowY { get; private set; }
    public WindowMode Mode { get; private set; }
    public bool VSync { get; private set; }
    /// <summary>Frames per second at most, one of <see cref="FrameCaps"/>; 0 is no cap.</summary>
    public int FrameCap { get; private set; }
    /// <summary>Multiplies the layout's own scale, 0.75..1.5.</summary>
    public float UiScale { get; private set; }
    /// <summary>The preset last chosen; the four values below start from it and can each be set on their own.</summary>
    public QualityPreset Quality { get; private set; }
    /// <summary>Metres beyond which nothing is drawn.</summary>
    public float DrawDistance { get; private set; }
    /// <summary>Multiplies every mesh's far-version distance.</summary>
    public float FarDistanceScale { get; private set; }
    public bool BlobShadows { get; private set; }
    public QualityPreset GroundDetail { get; private set; }
    /// <summary>The on-screen driving scheme (<see cref="ControlScheme"/>'s numbers).</summary>
    public int DrivingScheme { get; private set; }
    public SpeedUnits Units { get; private set; }
    /// <summary>When the on-screen driving buttons show (the window applies it; the scene is the same either way).</summary>
    public TouchControlsMode TouchControls { get; private set; }

    /// <summary>The key and gamepad bindings read from the file; a rebind is written at once.</summary>
    public InputActions Bindings { get; } = new();

    /// <summary>The steering sensitivity, dead zone and inversion read from the file.</summary>
    public SteeringFeel Steering { get; } = new();

    public void SetTipsAndCards(bool on) { if (on != TipsAndCards) { TipsAndCards = on; _file.SetBool("tipsAndCards", on); Commit(); } }

    /// <summary>The window's size and place as the player left it (clamped as when read).</summary>
    public void SetWindow(int width, int height, int? x, int? y)
    {
        width = Math.Clamp(width, MinWindowWidth, MaxWindowSide);
        height = Math.Clamp(height, MinWindowHeight, MaxWindowSide);
        if (x is { } px) x = Math.Clamp(px, -MaxWindowOffset, MaxWindowOffset);
        if (y is { } py) y = Math.Clamp(py, -MaxWindowOffset, MaxWindowOffset);
        if (width == WindowWidth && height == WindowHeight && x == WindowX && y == WindowY) return;
        (WindowWidth, WindowHeight, WindowX, WindowY) = (width, height, x, y);
        _file.SetNumber("windowWidth", width);
        _file.SetNumber("windowHeight", height);
        if (x is { } wx) _file.SetNumber("windowX", wx); else _file.Remove("windowX");
        if (y is { } wy) _file.SetNumber("windowY", wy); else _file.Remove("windowY");
        Commit();
    }

    public void SetMode(WindowMode mode) { if (mode != Mode) { Mode = mode; _file.SetString("windowMode", mode == WindowMode.Borderless ? "borderless" : "windowed"); Commit(); } }
    public void SetVSync(bool on) { if (on != VSync) { VSync = on; _file.SetBool("vsync", on); Commit(); } }
    public void SetFrameCap(int fps) { fps = NearestCap(fps); if (fps != FrameCap) { FrameCap = fps; _file.SetNumber("frameCap", fps); Commit(); } }

    public void SetUiScale(float scale)
    {
        scale = Clamp(scale, 1f, UiLayout.MinUiScale, UiLayout.MaxUiScale);
        if (scale != UiScale) { UiScale = scale; _file.SetNumber("uiScale", Math.Round(scale, 3)); Commit(); }
    }

    /// <summary>Chooses a preset and sets its four values.</summary>
    public void SetQuality(QualityPreset preset)
    {
        var q = QualityValues.Of(preset);
        Quality = preset;
        _file.SetString("quality", Name(preset));
        DrawDistance = q.DrawDistance; _file.SetNumber("drawDistance", q.DrawDistance);
        FarDistanceScale = q.FarDistanceScale; _file.SetNumber("farDistanceScale", q.FarDistanceScale);
        BlobShadows = q.BlobShadows; _file.SetBool("blobShadows", q.BlobShadows);
        GroundDetail = q.GroundDetail; _file.SetString("groundDetail", Name(q.GroundDetail));
        Commit();
    }

    public void SetDrawDistance(float metres) { DrawDistance = Clamp(metres, DrawDistance, MinDrawDistance, MaxDrawDistance); _file.SetNumber("drawDistance", DrawDistance); Commit(); }
    public void SetFarDistanceScale(float scale) { FarDistanceScale = Clamp(scale, FarDistanceScale, MinFarScale, MaxFarScale); _file.SetNumber("farDistanceScale", FarDistanceScale); Commit(); }
    public void SetBlobShadows(bool on) { if (on != BlobShadows) { BlobShadows = on; _file.SetBool("blobShadows", on); Commit(); } }
    public void SetGroundDetail(QualityPreset detail) { if (detail != GroundDetail) { GroundDetail = detail; _file.SetString("groundDetail", Name(detail)); Commit(); } }

    public void SetDrivingScheme(int scheme)
    {
        scheme = Math.Clamp(scheme, ControlScheme.TouchButtons, ControlScheme.SteeringWheel);
        if (scheme != DrivingScheme) { DrivingScheme = scheme; _file.SetNumber("drivingScheme", scheme); Commit(); }
    }

    public void SetTouchControls(TouchControlsMode mode)
    {
        if (mode == TouchControls) return;
        TouchControls = mode;
        _file.SetString("touchControls", mode switch { TouchControlsMode.Always => "always", TouchControlsMode.Off => "off", _ => "auto" });
        Commit();
    }

    public void SetUnits(SpeedUnits units) { if (units != Units) { Units = units; _file.SetString("speedUnits", units == SpeedUnits.MilesPerHour ? "mph" : "km/h"); Commit(); } }

    public void SetSteeringSensitivity(float value) { Steering.Sensitivity = value; _file.SetNumber("steeringSensitivity", Math.Round(Steering.Sensitivity, 3)); Commit(); }
    public void SetDeadZone(float value) { Steering.DeadZone = value; _file.SetNumber("deadZone", Math.Round(Steering.DeadZone, 3)); Commit(); }
    public void SetInvertSteering(bool on) { if (on != Steering.Invert) { Steering.Invert = on; _file.SetBool("invertSteering", on); Commit(); } }

    /// <summary>The engine's settings; an engine set up without a file gets defaults kept in memory.</summary>
    public static GameSettings Of(Engine.Engine engine) =>
        engine.Services.GetOrAdd(static _ => new GameSettings(JsonObjectFile.InMemory()));

    /// <summary>Registers <see cref="Bindings"/> and <see cref="Steering"/> as the engine's, and itself.</summary>
    public void Register(Engine.Engine engine)
    {
        engine.Services.Set(this);
        engine.Services.Set(Bindings);
        engine.Services.Set(Steering);
    }

    private void Commit()
    {
        _file.Save();
        Changed?.Invoke();
    }

    private static float Clamp(double? value, float fallback, float min, float max) =>
        value is { } v && double.IsFinite(v) ? (float)Math.Clamp(v, min, max) : fallback;

    private static int NearestCap(double fps)
    {
        if (!double.IsFinite(fps) || fps <= 0) return 0;
        int best = FrameCaps[1];
        for (int i = 1; i < FrameCaps.Length; i++)
            if (Math.Abs(FrameCaps[i] - fps) < Math.Abs(best - fps)) best = FrameCaps[i];
        return best;
    }

    private static QualityPreset ParseQuality(string? name, QualityPreset fallback) => name switch
    {
        "low" => QualityPreset.Low,
        "medium" => QualityPreset.Medium,
        "high" => QualityPreset.High,
        _ => fallback,
    };

    private static string Name(QualityPreset p) => p switch { QualityPreset.Low => "low", QualityPreset.Medium => "medium", _ => "high" };

    private static string KeysKey(InputAction a) => "keys." + a;
    private static string PadKey(InputAction a) => "pad." + a;

    // Bindings are kept as "keys.Horn": "H" and "pad.Horn": "North" (slots separated by spaces). An action the
    // file names loses its defaults first; a name this build does not know, or one another action already holds,
    // is left out with a line in the log.
    private void ReadBindings()
    {
        for (var a = (InputAction)0; a < InputAction.Count; a++)
        {
            if (_file.GetString(KeysKey(a)) != null)
                for (int s = 0; s < InputActions.Slots; s++) Bindings.Rebind(a, Key.None, s);
            if (_file.GetString(PadKey(a)) != null)
                for (int s = 0; s < InputActions.Slots; s++) Bindings.Rebind(a, InputActions.NoButton, s);
        }
        for (var a = (InputAction)0; a < InputAction.Count; a++)
        {
            int slot = 0;
            foreach (var name in Split(_file.GetString(KeysKey(a))))
            {
                if (slot >= InputActions.Slots) break;
                string? why = Enum.TryParse(name, out Key k) && k is > Key.None and < Key.Count ? Bindings.Rebind(a, k, slot) : $"no key named '{name}'";
                if (why == null) slot++; else _log?.Invoke($"{FileName}: {KeysKey(a)}: {why}; left out");
            }
            slot = 0;
            foreach (var name in Split(_file.GetString(PadKey(a))))
            {
                if (slot >= InputActions.Slots) break;
                string? why = Enum.TryParse(name, out GamepadButton b) && b is >= GamepadButton.South and < GamepadButton.Count ? Bindings.Rebind(a, b, slot) : $"no button named '{name}'";
                if (why == null) slot++; else _log?.Invoke($"{FileName}: {PadKey(a)}: {why}; left out");
            }
        }
    }

    private static string[] Split(string? list) => list == null ? [] : list.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private void SaveBindings()
    {
        for (var a = (InputAction)0; a < InputAction.Count; a++)
        {
            _file.SetString(KeysKey(a), Join(Bindings.Keys(a)));
            _file.SetString(PadKey(a), Join(Bindings.Buttons(a)));
        }
        _file.Save();
    }

    private static string Join(ReadOnlySpan<Key> keys)
    {
        var parts = new List<string>();
        foreach (var k in keys) if (k != Key.None) parts.Add(k.ToString());
        return string.Join(' ', parts);
    }

    private static string Join(ReadOnlySpan<GamepadButton> buttons)
    {
        var parts = new List<string>();
        foreach (var b in buttons) if (b != InputActions.NoButton) parts.Add(b.ToString());
        return string.Join(' ', parts);
    }
}
