using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The one ad sequencer of a run. It survives every scene load, starts the ad services, and for
/// each placement of <see cref="scenesArray"/> walks the configured network order, showing the
/// first network that has an ad ready. A finished rewarded video of the video-ad service raises
/// <see cref="onRewardedVideoAdCompletedEvent"/>, which the shop pays its reward from.
/// </summary>
public class AdsSequence : Behaviour
{
    /// <summary>The placement table (scene data); a placement index is a position in it.</summary>
    public AdScene[] scenesArray = Array.Empty<AdScene>();

    /// <summary>The one live sequencer; every request goes through it.</summary>
    public static AdsSequence instance = null!;

    /// <summary>Raised once per subscriber, in the order of subscription, when a rewarded video was watched to its end.</summary>
    public static event Action? onRewardedVideoAdCompletedEvent;

    /// <summary>
    /// Try the interstitial networks of placement <paramref name="i"/> of the live sequencer's
    /// table in order, logging each entry's number, and show the first that has an ad ready.
    /// </summary>
    public void ShowInterstitialAds(int i)
    {
        var live = instance;
        if (live == null || i < 0 || i >= live.scenesArray.Length) return;
        var ads = live.Runtime.Ads;
        var mediation = ads.Mediation;
        foreach (var e in live.scenesArray[i].interstialScene.interstitialAndVideoDetails)
        {
            live.Runtime.Log.Info(((int)e).ToString(System.Globalization.CultureInfo.InvariantCulture));
            switch (e)
            {
                case MyInterstitialAdsMediation.FACEBOOKINTERSTITIAL:
                    if (TryInterstitial(mediation, AdNetwork.AudienceNetwork)) return;
                    break;
                case MyInterstitialAdsMediation.ADCOLONY:
                    if (TryInterstitial(mediation, AdNetwork.AdColony)) return;
                    break;
                case MyInterstitialAdsMediation.CHARTBOOST:
                    if (TryInterstitial(mediation, AdNetwork.Chartboost)) return;
                    break;
                case MyInterstitialAdsMediation.ADMOBINTERSTITIAL:
                    if (TryInterstitial(mediation, AdNetwork.AdMob)) return;
                    break;
                case MyInterstitialAdsMediation.HOSTADS:
                    if (ads.Video.IsReady())
                    {
                        ads.Video.Show();
                        return;
                    }
                    break;
                case MyInterstitialAdsMediation.STARTAPPINTERSTITIAL:
                    live.Runtime.Log.Info("ad");
                    var startApp = StartAppAd.ins;
                    var ad = startApp != null ? startApp.LoadInterstitial() : null;
                    if (ad != null)
                    {
                        ad.LoadAd(StartAppAdType.FullScreen); // shows itself once it has loaded
                        return;
                    }
                    break;
                case MyInterstitialAdsMediation.APPLOVININTERSTITIAL:
                    break;
                default: // EMPTY and any value not listed
                    if (TryInterstitial(mediation, AdNetwork.AudienceNetwork)) return;
                    break;
            }
        }
    }

    private static bool TryInterstitial(AdMediation mediation, AdNetwork network)
    {
        if (!mediation.IsInterstitialReady(network)) return false;
        mediation.ShowInterstitial(network);
        return true;
    }

    /// <summary>Try the rewarded networks of placement <paramref name="i"/> of the live sequencer's table in order.</summary>
    public void ShowRewardedAds(int i)
    {
        var live = instance;
        if (live == null || i < 0 || i >= live.scenesArray.Length) return;
        var mediation = live.Runtime.Ads.Mediation;
        foreach (var e in live.scenesArray[i].rewardedScene.RewardedVideoDetails)
        {
            switch (e)
            {
                case MyRewardedVideoAdsMediation.HOSTADSREWARDEDVIDEO:
                    live.ShowRewardedAd();
                    return; // the walk ends here, ready or not
                case MyRewardedVideoAdsMediation.ADMOBREWARDEDVIDEO:
                    if (mediation.IsRewardedVideoReady(AdNetwork.AdMob))
                    {
                        mediation.ShowRewardedVideo(AdNetwork.AdMob);
                        return;
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Whether <see cref="ShowRewardedAds"/> with <paramref name="i"/> would put a video on screen
    /// now: the same walk, showing nothing (the shop's offer says when no video is ready yet).
    /// </summary>
    public static bool RewardedReady(int i)
    {
        var live = instance;
        if (live == null || i < 0 || i >= live.scenesArray.Length) return false;
        var ads = live.Runtime.Ads;
        foreach (var e in live.scenesArray[i].rewardedScene.RewardedVideoDetails)
        {
            switch (e)
            {
                case MyRewardedVideoAdsMediation.HOSTADSREWARDEDVIDEO:
                    return ads.Video.IsReady(VideoAds.RewardedPlacement);
                case MyRewardedVideoAdsMediation.ADMOBREWARDEDVIDEO:
                    if (ads.Mediation.IsRewardedVideoReady(AdNetwork.AdMob)) return true;
                    break;
            }
        }
        return false;
    }

    /// <summary>Pre-load the interstitials of AdMob, Audience Network and Chartboost that are not ready.</summary>
    public void loadAllInterstials()
    {
        var mediation = Runtime.Ads.Mediation;
        foreach (var network in PreloadOrder)
            if (!mediation.IsInterstitialReady(network)) mediation.LoadInterstitial(network);
    }

    private static readonly AdNetwork[] PreloadOrder = { AdNetwork.AdMob, AdNetwork.AudienceNetwork, AdNetwork.Chartboost };

    /// <summary>Show the video-ad service's rewarded video if one is ready.</summary>
    public void ShowRewardedAd()
    {
        var video = Runtime.Ads.Video;
        if (video.IsReady(VideoAds.RewardedPlacement)) video.Show(VideoAds.RewardedPlacement, HandleShowResult);
    }

    /// <summary>The mediation layer's notice that an interstitial was closed.</summary>
    public void InterstitialAdCompletedHandler(AdNetwork network, string location) =>
        Runtime.Log.Info("Interstitial\tad\thas\tbeen\tclosed.");

    /// <summary>Raise the completion event of a rewarded video.</summary>
    public void onRewardedVideoAdCompleted() => onRewardedVideoAdCompletedEvent?.Invoke();

    /// <summary>The video-ad service's result callback for a rewarded video.</summary>
    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Runtime.Log.Error("The ad failed to be shown.");
                break;
            case ShowResult.Skipped:
                Runtime.Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Finished:
                Runtime.Log.Info("The ad was successfully shown.");
                onRewardedVideoAdCompleted();
                break;
        }
    }

    /// <summary>Forget every subscriber of the completion event (see <see cref="GameStatics.Reset"/>).</summary>
    internal static void ForgetSubscribers() => onRewardedVideoAdCompletedEvent = null;

    protected override void OnEnabled() => Runtime.Ads.Mediation.InterstitialCompleted += InterstitialAdCompletedHandler;

    protected override void OnDisabled() => Runtime.Ads.Mediation.InterstitialCompleted -= InterstitialAdCompletedHandler;

    /// <summary>The first sequencer stays for the whole run; a later copy removes itself.</summary>
    protected override void OnStart()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(Object);
            return;
        }
        instance = this;
        var ads = Runtime.Ads;
        if (!ads.Mediation.IsInitialized) ads.Mediation.Initialize();
        Runtime.KeepAcrossLoads(Object);
        ads.Video.Initialize(ads.Options.GameId, false);
        ads.Mediation.LoadInterstitial(AdNetwork.AudienceNetwork);
        ads.Mediation.LoadInterstitial(AdNetwork.AdMob);
        ads.Mediation.LoadRewardedVideo(AdNetwork.AdMob);
        ads.Mediation.LoadInterstitial(AdNetwork.Chartboost);
    }
}
