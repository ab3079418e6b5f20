using System.Globalization;
using Coil.Engine;
using Coil.Game;

namespace Coil.App;

/// <summary>
/// The build's settings that the environment may override: the ad services and the store links.
/// They are settings, not secrets; unset variables keep harmless placeholders.
/// </summary>
public static class EnvironmentSettings
{
    /// <summary>
    /// The ad options: COIL_ADS ("off", "0" or "false" turns ads off), COIL_ADS_FILL,
    /// COIL_ADS_SEED, COIL_ADS_GAME_ID, COIL_ADS_ADMOB_APP, COIL_ADS_AUDIENCE_ID, COIL_ADS_CHARTBOOST_APP,
    /// COIL_ADS_ADCOLONY_APP, COIL_ADS_STARTAPP_ACCOUNT, COIL_ADS_STARTAPP_APP, read through <paramref name="get"/>.
    /// </summary>
    public static AdOptions Ads(Func<string, string?> get)
    {
        var o = new AdOptions();
        if (get("COIL_ADS") is { Length: > 0 } on)
            o.Enabled = !(on.Equals("off", StringComparison.OrdinalIgnoreCase) || on == "0" || on.Equals("false", StringComparison.OrdinalIgnoreCase));
        if (float.TryParse(get("COIL_ADS_FILL"), NumberStyles.Float, CultureInfo.InvariantCulture, out float fill) && float.IsFinite(fill))
            o.FillRate = Math.Clamp(fill, 0f, 1f);
        if (int.TryParse(get("COIL_ADS_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
            o.Seed = seed;
        o.GameId = Text(get, "COIL_ADS_GAME_ID", o.GameId);
        o.AdMobAppId = Text(get, "COIL_ADS_ADMOB_APP", o.AdMobAppId);
        o.AudienceNetworkId = Text(get, "COIL_ADS_AUDIENCE_ID", o.AudienceNetworkId);
        o.ChartboostAppId = Text(get, "COIL_ADS_CHARTBOOST_APP", o.ChartboostAppId);
        o.AdColonyAppId = Text(get, "COIL_ADS_ADCOLONY_APP", o.AdColonyAppId);
        o.StartAppAccountId = Text(get, "COIL_ADS_STARTAPP_ACCOUNT", o.StartAppAccountId);
        o.StartAppAppId = Text(get, "COIL_ADS_STARTAPP_APP", o.StartAppAppId);
        return o;
    }

    /// <summary>COIL_STORE_PAGE and COIL_MAKER_PAGE override the store links (only http and https addresses are ever opened).</summary>
    public static void ApplyLinks(Func<string, string?> get)
    {
        GameLinks.StorePage = Text(get, "COIL_STORE_PAGE", GameLinks.StorePage);
        GameLinks.MakerPage = Text(get, "COIL_MAKER_PAGE", GameLinks.MakerPage);
    }

    private static string Text(Func<string, string?> get, string name, string fallback) =>
        get(name) is { Length: > 0 } v ? v.Trim() : fallback;
}
