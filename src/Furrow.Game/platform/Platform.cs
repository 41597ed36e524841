using Furrow.Engine;

namespace Furrow.Game;

/// <summary>
/// Ad steps as the behaviours make them: each call is traced; a call is skipped when the engine has no
/// <see cref="IAdService"/> (a run with --no-ads, or tips and cards turned off).
/// </summary>
public static class AdSteps
{
    /// <summary>Whether <paramref name="from"/>'s engine has an advertising service.</summary>
    public static bool Exists(Behaviour from) => from.Engine.Services.Find<IAdService>() != null;

    public static void ShowTopLeftBanner(Behaviour from) => Call(from, "show-top-left", static a => a.ShowTopLeftBanner());
    public static void HideTopLeftBanner(Behaviour from) => Call(from, "hide-top-left", static a => a.HideTopLeftBanner());
    public static void ShowTopRightBanner(Behaviour from) => Call(from, "show-top-right", static a => a.ShowTopRightBanner());
    public static void HideTopRightBanner(Behaviour from) => Call(from, "hide-top-right", static a => a.HideTopRightBanner());
    public static void ShowRectangleBanner(Behaviour from) => Call(from, "show-rectangle", static a => a.ShowRectangleBanner());
    public static void HideRectangleBanner(Behaviour from) => Call(from, "hide-rectangle", static a => a.HideRectangleBanner());
    public static void ShowInterstitial(Behaviour from) => Call(from, "interstitial", static a => a.ShowInterstitial());

    /// <summary>The three banners hidden: top left, top right, then the rectangle (each call traced, served or not).</summary>
    public static void HideBanners(Behaviour from)
    {
        HideTopLeftBanner(from);
        HideTopRightBanner(from);
        HideRectangleBanner(from);
    }

    /// <summary><see cref="HideBanners"/> when there is a service; with none, nothing is called or traced (a scene's start).</summary>
    public static void HideBannersIfServed(Behaviour from)
    {
        if (Exists(from)) HideBanners(from);
    }

    /// <summary>The pause panel's banners: the rectangle, then top left and top right.</summary>
    public static void ShowPauseBanners(Behaviour from)
    {
        ShowRectangleBanner(from);
        ShowTopLeftBanner(from);
        ShowTopRightBanner(from);
    }

    /// <summary>The menu's banners when there is a service: top left and top right shown, the rectangle hidden.</summary>
    public static void ShowMenuBannersIfServed(Behaviour from)
    {
        if (!Exists(from)) return;
        ShowTopLeftBanner(from);
        ShowTopRightBanner(from);
        HideRectangleBanner(from);
    }

    private static void Call(Behaviour from, string name, Action<IAdService> call)
    {
        var ads = from.Engine.Services.Find<IAdService>();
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
        ControlScheme.Of(from.Engine).Select(scheme);
        var trace = from.Engine.Trace;
        if (trace.Enabled) trace.Event("scheme", from.GameObject, scheme.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
