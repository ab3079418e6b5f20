using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The game's bridge to the StartApp SDK. At its first frame it registers itself as
/// <see cref="ins"/>; each <see cref="LoadInterstitial"/> makes a fresh StartApp interstitial with
/// logging handlers, and an interstitial shows itself as soon as its ad has loaded.
/// </summary>
public class StartAppAd : Behaviour
{
    public GuiStyle mGuiStyle = new();
    public Rect mShowFullscreenButton, mShowOfferwallButton, mShowRewardedVideoButton, mShowBannersButton, mShowPersonalizedAdsButton;
    public bool mStartAppInitialized;

    /// <summary>The most recently started bridge; the sequencer asks it for interstitials.</summary>
    public static StartAppAd ins = null!;

    // the handlers without state, made once and shared by every interstitial of this bridge
    private Action<string>? _failed;
    private Action? _shown, _closed, _clicked;

    protected override void OnStart()
    {
        ins = this;
        Runtime.Log.Info("StartAppSDK start initializing");
        LoadInterstitial();
    }

    /// <summary>A new StartApp interstitial with its handlers attached, or null when the SDK gives none.</summary>
    public StartAppInterstitial? LoadInterstitial()
    {
        var ad = Runtime.Ads.StartApp.CreateInterstitial();
        if (ad == null) return null;
        var log = Runtime.Log; // the interstitial may answer after this object is gone
        if (_failed == null)
        {
            _failed = message => log.Info($"Error {message}");
            _shown = () => log.Info("Ad shown");
            _closed = () => log.Info("Ad closed");
            _clicked = () => log.Info("Ad clicked");
        }
        ad.AdLoaded += () =>
        {
            log.Info("Ad loaded");
            ad.ShowAd();
        };
        ad.AdLoadFailed += _failed;
        ad.AdShown += _shown;
        ad.AdClosed += _closed;
        ad.AdClicked += _clicked;
        return ad;
    }

    /// <summary>During a GUI pass: a "Show Fullscreen" test button that requests and shows an interstitial.</summary>
    public void AddShowFullscreenButton(Rect showFullscreenButton)
    {
        if (Runtime.Gui.Button(showFullscreenButton, "Show Fullscreen", mGuiStyle))
            LoadInterstitial()?.LoadAd(StartAppAdType.FullScreen);
    }
}
