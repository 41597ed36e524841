using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// The services the hosts bind for the game: the advertising service (absent with --no-ads) and the
/// vehicle package. Process-wide, like the game state they serve.
/// </summary>
public static class Platform
{
    /// <summary>Null when the advertising service does not exist.</summary>
    public static IAdService? Ads { get; set; }

    public static IVehiclePackage Vehicles { get; set; } = new SchemeOnlyVehicles();

    private sealed class SchemeOnlyVehicles : IVehiclePackage
    {
        public int Scheme { get; private set; }
        public void SelectScheme(int scheme) => Scheme = scheme;
    }
}

/// <summary>Ad steps as the behaviours make them: each call is traced; a call to an absent service is skipped.</summary>
public static class AdSteps
{
    public static bool Exists => Platform.Ads != null;

    public static void ShowTopLeftBanner(Behaviour from) => Call(from, "show-top-left", static a => a.ShowTopLeftBanner());
    public static void HideTopLeftBanner(Behaviour from) => Call(from, "hide-top-left", static a => a.HideTopLeftBanner());
    public static void ShowTopRightBanner(Behaviour from) => Call(from, "show-top-right", static a => a.ShowTopRightBanner());
    public static void HideTopRightBanner(Behaviour from) => Call(from, "hide-top-right", static a => a.HideTopRightBanner());
    public static void ShowRectangleBanner(Behaviour from) => Call(from, "show-rectangle", static a => a.ShowRectangleBanner());
    public static void HideRectangleBanner(Behaviour from) => Call(from, "hide-rectangle", static a => a.HideRectangleBanner());
    public static void ShowInterstitial(Behaviour from) => Call(from, "interstitial", static a => a.ShowInterstitial());

    private static void Call(Behaviour from, string name, Action<IAdService> call)
    {
        var ads = Platform.Ads;
        var trace = from.Engine.Trace;
        if (trace.Enabled) trace.Event("ad", from.GameObject, TraceWriter.Str(ads == null ? name + " (no service)" : name));
        if (ads != null) call(ads);
    }
}

/// <summary>Scheme selection as the behaviours make it, traced.</summary>
public static class SchemeSteps
{
    public static void Select(Behaviour from, int scheme)
    {
        Platform.Vehicles.SelectScheme(scheme);
        var trace = from.Engine.Trace;
        if (trace.Enabled) trace.Event("scheme", from.GameObject, scheme.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
