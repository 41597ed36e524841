using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Furrow.Game;
using Raylib_cs;

namespace Furrow.Desktop;

/// <summary>
/// Carries the player's <see cref="GameSettings"/> to the window, the frame pacing, the UI layout and the
/// renderer: all of them when the game starts, again whenever a setting changes (checked once a frame, a flag
/// read), and the window's size, place and mode back into the settings when it closes.
/// Vsync changes live through the window library's swap interval; blob shadows and ground detail are kept
/// for the renderer parts that draw them.
/// </summary>
internal sealed class SettingsApplier
{
    private readonly GameSettings _settings;
    private readonly UiLayout _layout;
    private readonly SceneRenderer _renderer;
    private readonly DesktopOptions _options;
    private bool _dirty = true, _sizeApplied;
    private (int W, int H) _windowSize;

    public SettingsApplier(GameSettings settings, UiLayout layout, SceneRenderer renderer, DesktopOptions options)
    {
        _settings = settings;
        _layout = layout;
        _renderer = renderer;
        _options = options;
        settings.Changed += () => _dirty = true;
    }

    /// <summary>The window was given its size on the command line, or is a measuring run: leave its shape alone.</summary>
    private bool ShapeFixed => _options.Width != 1280 || _options.Height != 720 || _options.Fullscreen
        || _options.ScreenshotPath != null || _options.MaxFrames > 0;

    /// <summary>Once a frame, before drawing; does nothing unless a setting changed.</summary>
    public void Apply()
    {
        if (!_dirty) return;
        _dirty = false;
        _layout.UiScale = _settings.UiScale;
        _renderer.DrawDistance = _settings.DrawDistance;
        _renderer.FarDistanceScale = _settings.FarDistanceScale;
        _renderer.Shadows = _settings.BlobShadows;
        Raylib.SetTargetFPS(_settings.FrameCap);
        if (!_options.NoVsync)
        {
            if (_settings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (ShapeFixed) return;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var size = (_settings.WindowWidth, _settings.WindowHeight);
        if (!_sizeApplied || size != _windowSize)
        {
            if (borderless) Raylib.ToggleBorderlessWindowed();
            borderless = false;
            Raylib.SetWindowSize(size.Item1, size.Item2);
            if (!_sizeApplied && _settings.WindowX is { } x && _settings.WindowY is { } y) Raylib.SetWindowPosition(x, y);
            _windowSize = size;
        }
        _sizeApplied = true;
        if ((_settings.Mode == WindowMode.Borderless) != borderless) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The full-screen key toggled the window: the setting follows it.</summary>
    public void Toggled()
    {
        if (!ShapeFixed)
            _settings.SetMode(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless : WindowMode.Windowed);
    }

    /// <summary>At close: the windowed size and place are remembered (a borderless window's are the monitor's).</summary>
    public void Remember()
    {
        if (ShapeFixed || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var at = Raylib.GetWindowPosition();
        _settings.SetWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y);
    }
}
