using Furrow.Desktop.Input;
using Furrow.Desktop.Rendering;
using Furrow.Desktop.Ui;

namespace Furrow.Desktop;

/// <summary>
/// The window's drawing parts, made once the window is open and kept until it closes: whichever engine runs (the
/// game, a replay, the fresh re-run a seek makes, the game booted again after watching) is drawn with them. Each
/// notices a new scene by reference and starts afresh; the meshes and textures they upload are shared by name, so
/// a new engine of the same content uploads nothing new.
/// </summary>
internal sealed class WindowKit : IDisposable
{
    public WindowKit(TextureCache textures, FontSet.Faces faces)
    {
        Textures = textures;
        Renderer = new SceneRenderer(textures);
        Fonts = new FontSet(faces);
        Ui = new UiRenderer(Fonts, textures);
        Router = new InputRouter(Ui.Tree, Ui.Looks);
    }

    public TextureCache Textures { get; }
    public SceneRenderer Renderer { get; }
    public FontSet Fonts { get; }
    public UiRenderer Ui { get; }
    public InputRouter Router { get; }

    public void Dispose()
    {
        Renderer.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
    }
}
