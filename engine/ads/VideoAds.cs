namespace Coil.Engine;

/// <summary>
/// The engine's simulated video-ad service. Once initialised with a game identifier it keeps each
/// placement loaded by itself: a placement with no fill is tried again after
/// <see cref="AdOptions.RetrySeconds"/>, and a shown one loads its next ad. The default placement
/// is a video that may be skipped after a countdown; <see cref="RewardedPlacement"/> is a rewarded
/// video whose result callback says whether it was watched to the end.
/// </summary>
public sealed class VideoAds
{
    /// <summary>The skippable video placement.</summary>
    public const string DefaultPlacement = "video";
    /// <summary>The rewarded video placement.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    private readonly AdServices _ads;
    private readonly Dictionary<string, bool> _ready = new(StringComparer.Ordinal);

    internal VideoAds(AdServices ads) { _ads = ads; }

    /// <summary>True once the service was initialised.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The game identifier it was initialised with (null before).</summary>
    public string? GameId { get; private set; }

    /// <summary>Test mode always fills, with test ads.</summary>
    public bool TestMode { get; private set; }

    /// <summary>The placements the service keeps loaded.</summary>
    public IReadOnlyCollection<string> Placements => _ready.Keys;

    /// <summary>Start the service and load every placement; later calls change nothing.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        foreach (var p in new[] { DefaultPlacement, RewardedPlacement })
        {
            _ready[p] = false;
            Load(p, _ads.Options.LoadSeconds);
        }
    }

    /// <summary>True when the placement (the default one when null) has an ad ready.</summary>
    public bool IsReady(string? placement = null) => _ready.TryGetValue(placement ?? DefaultPlacement, out bool r) && r;

    /// <summary>
    /// Show the placement's ad (the default one when null). The callback hears how it ended, at
    /// once with <see cref="ShowResult.Failed"/> when nothing could be shown.
    /// </summary>
    public void Show(string? placement = null, Action<ShowResult>? resultCallback = null)
    {
        var p = placement ?? DefaultPlacement;
        if (!IsReady(p))
        {
            if (resultCallback != null) _ads.Notify(() => resultCallback(ShowResult.Failed));
            return;
        }
        var o = _ads.Options;
        bool rewarded = p == RewardedPlacement;
        var view = rewarded
            ? new AdView(TestMode ? "Test ad" : "Video ad", "Rewarded video", $"game {GameId} / {p} (simulated)", new Color32(60, 40, 30), o.RewardedSeconds, 0f)
            : new AdView(TestMode ? "Test ad" : "Video ad", "Video", $"game {GameId} / {p} (simulated)", new Color32(50, 50, 56), o.RewardedSeconds, o.InterstitialSeconds);
        view.Closed = result =>
        {
            Load(p, o.LoadSeconds);
            resultCallback?.Invoke(result);
        };
        if (!_ads.Overlay.Show(view))
        {
            if (resultCallback != null) _ads.Notify(() => resultCallback(ShowResult.Failed));
            return;
        }
        _ready[p] = false;
    }

    private void Load(string placement, float seconds)
    {
        _ads.Request("Video", seconds, filled =>
        {
            if (filled || (TestMode && _ads.Options.Enabled)) _ready[placement] = true;
            else Load(placement, _ads.Options.RetrySeconds);
        });
    }
}
