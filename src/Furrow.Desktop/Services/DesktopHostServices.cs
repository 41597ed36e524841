using Furrow.Engine;

namespace Furrow.Desktop.Services;

/// <summary>The window's host services: links through the system browser, and quitting after the frame.</summary>
internal sealed class DesktopHostServices : IHostServices
{
    private Engine.Engine? _engine;

    public bool QuitRequested { get; private set; }

    public void Bind(Engine.Engine engine) => _engine = engine;

    public void OpenLink(string link) => LinkOpener.TryOpen(link, Log);

    public void Quit() => QuitRequested = true;

    private void Log(string line)
    {
        if (_engine != null) _engine.Log.Info(line);
        else Console.Error.WriteLine(line);
    }
}
