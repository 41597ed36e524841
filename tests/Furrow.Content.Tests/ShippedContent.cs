namespace Furrow.Content.Tests;

/// <summary>The scene files as shipped beside the binaries, with the types the game registers.</summary>
internal static class ShippedContent
{
    public static string Dir => Path.Combine(AppContext.BaseDirectory, "Scenes");

    public static ContentOptions Options()
    {
        var o = new ContentOptions();
        o.Types.Register(typeof(Furrow.Vehicles.Vehicle).Assembly);
        return o;
    }

    private static readonly Lazy<ContentLoadResult> Loaded = new(() => SceneLibrary.Load(Dir, Options()));

    public static ContentLoadResult Result => Loaded.Value;
}
