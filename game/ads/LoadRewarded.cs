using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Keeps a rewarded video on hand: every 15 seconds of game time it asks AdMob for one when
/// neither AdMob nor the video-ad service has one ready. The first check is on the first frame.
/// </summary>
public class LoadRewarded : Behaviour
{
    /// <summary>Seconds left until the next check.</summary>
    public float interval = 10f;

    protected override void OnStart() => interval = 0f;

    protected override void Tick()
    {
        if (interval > 0f)
        {
            interval -= Time.DeltaTime;
            return;
        }
        interval = 15f;
        var ads = Runtime.Ads;
        if (!ads.Mediation.IsRewardedVideoReady(AdNetwork.AdMob) && !ads.Video.IsReady(VideoAds.RewardedPlacement))
            ads.Mediation.LoadRewardedVideo(AdNetwork.AdMob);
    }

    public void ConvertTimer() => interval -= Time.DeltaTime;
}

/// <summary>A marker some scenes carry; it does nothing.</summary>
public class adAvailable : Behaviour
{
}
