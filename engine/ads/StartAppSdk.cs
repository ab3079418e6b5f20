namespace Coil.Engine;

/// <summary>The kinds of ad a StartApp interstitial can load.</summary>
public enum StartAppAdType
{
    /// <summary>Whichever kind the network picks.</summary>
    Automatic,

    /// <summary>A full-screen interstitial.</summary>
    FullScreen,

    /// <summary>A wall of offers.</summary>
    OfferWall,
}

/// <summary>
/// The simulated StartApp SDK: it makes interstitials, each of which loads one full-screen ad and
/// shows it once. With ads turned off it makes none.
/// </summary>
public sealed class StartAppSdk
{
    private readonly AdServices _ads;

    internal StartAppSdk(AdServices ads) { _ads = ads; }

    /// <summary>The StartApp account the SDK reports to.</summary>
    public string AccountId => _ads.Options.StartAppAccountId;

    /// <summary>The StartApp application the SDK reports to.</summary>
    public string AppId => _ads.Options.StartAppAppId;

    /// <summary>Interstitials made so far.</summary>
    public int CreatedCount { get; private set; }

    /// <summary>A new interstitial, or null when the SDK has none to give (ads are off).</summary>
    public StartAppInterstitial? CreateInterstitial()
    {
        if (!_ads.Options.Enabled) return null;
        CreatedCount++;
        return new StartAppInterstitial(_ads);
    }
}

/// <summary>
/// One StartApp interstitial. <see cref="LoadAd"/> asks for an ad; the answer comes later as
/// <see cref="AdLoaded"/> or <see cref="AdLoadFailed"/> (with a message). <see cref="ShowAd"/>
/// puts a loaded ad on screen (<see cref="AdShown"/>); closing it raises <see cref="AdClosed"/>,
/// tapping it <see cref="AdClicked"/>. All on the main thread.
/// </summary>
public sealed class StartAppInterstitial
{
    private readonly AdServices _ads;

    internal StartAppInterstitial(AdServices ads) { _ads = ads; }

    /// <summary>An ad arrived; it can be shown now.</summary>
    public event Action? AdLoaded;
    /// <summary>No ad arrived; the text says why.</summary>
    public event Action<string>? AdLoadFailed;
    /// <summary>The loaded ad went on screen.</summary>
    public event Action? AdShown;
    /// <summary>The ad on screen was closed.</summary>
    public event Action? AdClosed;
    /// <summary>The player tapped the ad on screen.</summary>
    public event Action? AdClicked;

    /// <summary>True from a load request until its answer.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>True from a filled answer until the ad is shown.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Load requests made on this interstitial.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>The type of the last ad that arrived (null before any did).</summary>
    public StartAppAdType? LoadedType { get; private set; }

    /// <summary>Ask for an ad of that type; ignored while one is loading or loaded.</summary>
    public void LoadAd(StartAppAdType type)
    {
        LoadRequests++;
        if (IsLoading || IsLoaded) return;
        IsLoading = true;
        _ads.Request("StartApp", _ads.Options.LoadSeconds, filled =>
        {
            IsLoading = false;
            if (filled)
            {
                IsLoaded = true;
                LoadedType = type;
                AdLoaded?.Invoke();
            }
            else AdLoadFailed?.Invoke(_ads.Options.Enabled ? "No fill" : "Ads are turned off");
        });
    }

    /// <summary>Show the loaded ad (after the ad on screen, if there is one); false when none is loaded.</summary>
    public bool ShowAd(string? tag = null)
    {
        if (!IsLoaded) return false;
        var view = new AdView("StartApp", "Interstitial", $"account {_ads.Options.StartAppAccountId} / app {_ads.Options.StartAppAppId}{(tag != null ? " / " + tag : "")} (simulated)",
            new Color32(20, 100, 130), _ads.Options.InterstitialSeconds, _ads.Options.InterstitialSeconds)
        {
            Shown = () => AdShown?.Invoke(),
            Closed = _ => AdClosed?.Invoke(),
            Clicked = () => AdClicked?.Invoke(),
        };
        if (!_ads.Overlay.Show(view)) return false;
        IsLoaded = false;
        return true;
    }
}
