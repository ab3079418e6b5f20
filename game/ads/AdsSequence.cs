using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The one ad sequencer of a run. It survives every scene load, starts the ad services, and for
/// each placement of <see cref="scenesArray"/> walks the configured network order, showing the
/// first network that has an ad ready. A finished rewarded video of the video-ad service raises
/// <see cref="onRewardedVideoAdCompletedEvent"/>, which the shop pays its reward from.
/// </summary>
public partial class AdsSequence : Behaviour
{
    /// <summary>The placement table (scene data); a placement index is a position in it.</summary>
    public AdScene[] scenesArray = Array.Empty<AdScene>();

    /// <summary>The one live sequencer; every request goes through it.</summary>
    public static AdsSequence instance;

    /// <summary>Raised once per subscriber, in the order of subscription, when a rewarded video was watched to its end.</summary>
    public static event Action? onRewardedVideoAdCompletedEvent;

    /// <summary>Try the interstitial networks of placement <paramref name="i"/> in order.</summary>
    public void ShowInterstitialAds(int i) => WalkInterstitials(i);

    /// <summary>Try the rewarded networks of placement <paramref name="i"/> in order.</summary>
    public void ShowRewardedAds(int i) => WalkRewarded(i);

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

    /// <summary>Forget the live sequencer and every subscriber of the completion event (tests only).</summary>
    internal static void ResetStatics()
    {
        instance = null!;
        onRewardedVideoAdCompletedEvent = null;
    }

    partial void WalkInterstitials(int i);

    partial void WalkRewarded(int i);
}
