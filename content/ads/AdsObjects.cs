using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// The ad objects of the scenes: the sequencer object of the main menu (it survives every scene
/// load; a copy in a later visit removes itself) and the ad hook of buttons.
/// </summary>
public static class AdsObjects
{
    private static readonly MyRewardedVideoAdsMediation[] Rewarded =
        { MyRewardedVideoAdsMediation.HOSTADSREWARDEDVIDEO, MyRewardedVideoAdsMediation.ADMOBREWARDEDVIDEO };

    /// <summary>
    /// The sequencer object: the ad sequencer with its placement table, the StartApp bridge and the
    /// rewarded pre-load timer. The sequencer comes first, so that a later copy removes itself
    /// before its bridge could register.
    /// </summary>
    public static SceneObject Sequencer()
    {
        var o = new SceneObject("AdsSequence");
        var seq = o.Add<AdsSequence>();
        seq.scenesArray = Placements();
        o.Add<StartAppAd>();
        o.Add<LoadRewarded>();
        return o;
    }

    /// <summary>The placement table; entry i is the placement with the value i (the shop's rewarded offer uses 3).</summary>
    public static AdScene[] Placements() => new[]
    {
        Placement(AdsPlacement.MainMenu, MyInterstitialAdsMediation.ADMOBINTERSTITIAL, MyInterstitialAdsMediation.FACEBOOKINTERSTITIAL, MyInterstitialAdsMediation.STARTAPPINTERSTITIAL),
        Placement(AdsPlacement.SelectionScene, MyInterstitialAdsMediation.FACEBOOKINTERSTITIAL, MyInterstitialAdsMediation.ADMOBINTERSTITIAL, MyInterstitialAdsMediation.HOSTADS),
        Placement(AdsPlacement.FinalScene, MyInterstitialAdsMediation.ADMOBINTERSTITIAL, MyInterstitialAdsMediation.HOSTADS, MyInterstitialAdsMediation.CHARTBOOST),
        Placement(AdsPlacement.OnSuccess, MyInterstitialAdsMediation.ADMOBINTERSTITIAL, MyInterstitialAdsMediation.FACEBOOKINTERSTITIAL, MyInterstitialAdsMediation.HOSTADS),
        Placement(AdsPlacement.OnFailure, MyInterstitialAdsMediation.CHARTBOOST, MyInterstitialAdsMediation.ADMOBINTERSTITIAL, MyInterstitialAdsMediation.FACEBOOKINTERSTITIAL),
        Placement(AdsPlacement.Gameplay, MyInterstitialAdsMediation.ADMOBINTERSTITIAL, MyInterstitialAdsMediation.CHARTBOOST, MyInterstitialAdsMediation.HOSTADS),
        Placement(AdsPlacement.LoadingScene1, MyInterstitialAdsMediation.STARTAPPINTERSTITIAL, MyInterstitialAdsMediation.ADMOBINTERSTITIAL),
        Placement(AdsPlacement.onReward, MyInterstitialAdsMediation.HOSTADS, MyInterstitialAdsMediation.ADMOBINTERSTITIAL),
    };

    private static AdScene Placement(AdsPlacement label, params MyInterstitialAdsMediation[] interstitials) => new()
    {
        placeholderName = label,
        interstialScene = new InterstitialAds { interstitialAndVideoDetails = interstitials },
        rewardedScene = new RewardedAds { RewardedVideoDetails = (MyRewardedVideoAdsMediation[])Rewarded.Clone() },
        bannerScene = new BannerAds { bannerDetail = new[] { MyBannerAdsMediation.AdmobBanner } },
    };

    /// <summary>Give a button the ad hook: each click shows an interstitial of that placement (see <see cref="AdsPlacement"/>).</summary>
    public static Ad AttachAdHook(UiButton button, int placement)
    {
        var hook = button.Object.Add<Ad>();
        hook.argu = placement;
        return hook;
    }

    public static Ad AttachAdHook(UiButton button, AdsPlacement placement) => AttachAdHook(button, (int)placement);
}
