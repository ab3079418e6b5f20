namespace Coil.Game;

/// <summary>A placement's label; the values are those of the scene data and must not change.</summary>
public enum AdsPlacement
{
    None = -1,
    MainMenu = 0,
    SelectionScene = 1,
    FinalScene = 2,
    OnSuccess = 3,
    OnFailure = 4,
    Gameplay = 5,
    LoadingScene1 = 6,
    onReward = 7,
}

/// <summary>The interstitial networks a placement can try; any value not listed tries Audience Network.</summary>
public enum MyInterstitialAdsMediation
{
    EMPTY = -1,
    FACEBOOKINTERSTITIAL = 0,
    HOSTADS = 1,
    ADCOLONY = 2,
    CHARTBOOST = 3,
    ADMOBINTERSTITIAL = 4,
    STARTAPPINTERSTITIAL = 5,
    APPLOVININTERSTITIAL = 6,
}

/// <summary>The rewarded-video networks a placement can try.</summary>
public enum MyRewardedVideoAdsMediation
{
    EMPTY = -1,
    HOSTADSREWARDEDVIDEO = 0,
    CHARTBOOST = 1,
    ADMOBREWARDEDVIDEO = 2,
}

/// <summary>Banner networks; kept with the placement table, no banner is ever shown.</summary>
public enum MyBannerAdsMediation
{
    EMPTY = -1,
    AdmobBanner = 0,
    FacebookBanner = 1,
    ApplovinBanner = 2,
}

/// <summary>One placement of the sequencer's table: the network orders for each kind of ad.</summary>
public class AdScene
{
    public AdsPlacement placeholderName = AdsPlacement.None;
    public InterstitialAds interstialScene = new();
    public RewardedAds rewardedScene = new();
    public BannerAds bannerScene = new();
}

public class InterstitialAds
{
    /// <summary>The interstitial networks, in the order to try.</summary>
    public MyInterstitialAdsMediation[] interstitialAndVideoDetails = Array.Empty<MyInterstitialAdsMediation>();
}

public class RewardedAds
{
    /// <summary>The rewarded networks, in the order to try.</summary>
    public MyRewardedVideoAdsMediation[] RewardedVideoDetails = Array.Empty<MyRewardedVideoAdsMediation>();
}

public class BannerAds
{
    public MyBannerAdsMediation[] bannerDetail = Array.Empty<MyBannerAdsMediation>();
}
