namespace Coil.Engine;

/// <summary>
/// How the simulated ad services behave, and the identifiers of the build. Identifiers are
/// settings, not secrets: the app fills them in (from its environment) over harmless placeholders.
/// Times are real (unscaled) seconds, so ads load and play while the game is paused.
/// </summary>
public sealed class AdOptions
{
    /// <summary>False turns every ad off: nothing ever loads, nothing is ever ready.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Chance (0 to 1) that a load request gets an ad.</summary>
    public float FillRate { get; set; } = 0.85f;

    /// <summary>
    /// Fill rates of single sources, over <see cref="FillRate"/>: the mediation networks by their
    /// <see cref="AdNetwork"/> names ("AdMob", "AudienceNetwork", "Chartboost", "AdColony"), the
    /// video-ad service as "Video" and the StartApp network as "StartApp".
    /// </summary>
    public Dictionary<string, float> FillRates { get; } = new(StringComparer.Ordinal);

    /// <summary>The fill rate of one source: its own if it has one, else <see cref="FillRate"/>.</summary>
    public float FillRateOf(string source) => FillRates.TryGetValue(source, out float r) ? r : FillRate;

    /// <summary>Seed of the fill draws (independent of the game's own random source).</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Real seconds a load request takes before it is answered.</summary>
    public float LoadSeconds { get; set; } = 1.5f;

    /// <summary>Real seconds before the video-ad service tries a placement again after no fill.</summary>
    public float RetrySeconds { get; set; } = 10f;

    /// <summary>Real seconds an interstitial stays before its close control appears.</summary>
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>Length of a rewarded video in real seconds; it can be skipped at any time (no reward).</summary>
    public float RewardedSeconds { get; set; } = 6f;

    /// <summary>Show on the ad screen which network served the ad and its identifiers (the game's --debug).</summary>
    public bool ShowNetworkNames { get; set; }

    /// <summary>The video-ad service's game identifier.</summary>
    public string GameId { get; set; } = "0000000";

    /// <summary>The AdMob application identifier.</summary>
    public string AdMobAppId { get; set; } = "ca-app-pub-0000000000000000~0000000000";
    /// <summary>The Audience Network placement identifier.</summary>
    public string AudienceNetworkId { get; set; } = "000000000000000_000000000000000";
    /// <summary>The Chartboost application identifier.</summary>
    public string ChartboostAppId { get; set; } = "000000000000000000000000";
    /// <summary>The AdColony application identifier.</summary>
    public string AdColonyAppId { get; set; } = "app00000000000000000";

    /// <summary>The StartApp account and application the SDK reports to.</summary>
    public string StartAppAccountId { get; set; } = "000000000";
    /// <summary>The StartApp application identifier.</summary>
    public string StartAppAppId { get; set; } = "000000000";
}
