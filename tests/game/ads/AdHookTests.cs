/*
 * Clicks a hooked button and runs the LoadRewarded timer in the headless runtime that AdsFixture
 * sets up. HookedButton builds the button for the click tests, which then compare the log lines,
 * listener counts or mediation requests that follow. The timer tests add no sequencer, so they
 * start the services by hand and count AdMob's rewarded requests as game time passes.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;
using I = Coil.Game.MyInterstitialAdsMediation;

namespace Coil.Tests.Game.Ads;

[Collection("Statics")]
public class AdHookTests
{
    /// <summary>
    /// Button and hook share one object, and argu and the scene listener are set before that object
    /// enters the runtime, so both are in place from its first frame.
    /// </summary>
    private static (UiButton Button, Ad Hook) HookedButton(AdsFixture f, int argu, Action? sceneListener = null)
    {
        var o = new SceneObject("Next");
        var button = o.Add<UiButton>();
        button.Place(new(0.5f, 0.5f), default, new(200, 80));
        if (sceneListener != null) button.OnClick.AddSceneListener(sceneListener);
        var hook = o.Add<Ad>();
        hook.argu = argu;
        f.Rt.Add(o);
        return (button, hook);
    }

    [Fact]
    public void Click_OnAHookedButton_AsksForItsPlacementOnceThenPreloadsMissingInterstitials()
    {
        using var f = new AdsFixture("AdMob", "Chartboost");
        // argu 2 must pick the third row: either of the first two would log 1 instead of 3 and 6.
        f.Sequencer(false,
            AdsFixture.Placement(new[] { I.HOSTADS }),
            AdsFixture.Placement(new[] { I.HOSTADS }),
            AdsFixture.Placement(new[] { I.CHARTBOOST, I.APPLOVININTERSTITIAL }));
        int sceneClicks = 0;
        var (button, _) = HookedButton(f, 2, () => sceneClicks++);
        // Taken after the sequencer's start-up requests, so Skip(before) leaves those caused by
        // the click.
        int before = f.Ads.Mediation.Requests.Count;
        var lines = f.LinesDuring(() => f.Click(button.ScreenRect.Center));
        Assert.Equal(new[] { "3", "6" }, lines);
        Assert.Equal(1, sceneClicks);
        // Audience Network is ready from the sequencer's own first request
        Assert.Equal(new[] { AdNetwork.AdMob, AdNetwork.Chartboost }, f.Ads.Mediation.Requests.Skip(before).Select(r => r.Network));
    }

    [Fact]
    public void DisableAndEnable_LeaveExactlyOneHookListenerAndTheSceneOnes()
    {
        using var f = new AdsFixture();
        f.Sequencer(false, AdsFixture.Placement(new[] { I.APPLOVININTERSTITIAL }));
        var (button, hook) = HookedButton(f, 0, () => { });
        button.OnClick.AddListener(() => { });
        hook.Object.SetActive(false);
        // Going inactive also drops the plain listener added above, which is why this count is 0
        // and, after re-enabling, 1 rather than 2. Scene listeners are counted apart and stay.
        Assert.Equal(0, button.OnClick.ListenerCount);
        hook.Object.SetActive(true);
        hook.Enabled = false;
        hook.Enabled = true;
        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.Equal(1, button.OnClick.SceneListenerCount);
        Assert.Equal(new[] { "6" }, f.LinesDuring(button.OnClick.Invoke));
    }

    [Fact]
    public void Click_WithNoSequencerInTheRun_DoesNothingAndOtherListenersRun()
    {
        using var f = new AdsFixture();
        int clicks = 0;
        var (button, _) = HookedButton(f, 1, () => clicks++);
        f.Click(button.ScreenRect.Center);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    private static int AdMobRewardedRequests(AdsFixture f) => f.Ads.Mediation.Requests.Count(r => r.Network == AdNetwork.AdMob && r.Rewarded);

    [Fact]
    public void LoadRewarded_WithBothSourcesEmpty_RequestsOnTheFirstFrameThenEvery15GameSeconds()
    {
        // With neither source filling, no rewarded video becomes ready, so the timer has reason to
        // ask again.
        using var f = new AdsFixture("AdMob", "Video");
        f.Ads.Mediation.Initialize();
        f.Ads.Video.Initialize("g", false);
        var timer = new SceneObject("Rewards").Add<LoadRewarded>();
        Assert.Equal(10f, timer.interval);
        f.Rt.Add(timer.Object);
        f.Host.Step();
        Assert.Equal(1, AdMobRewardedRequests(f));
        // The period is 15 s although interval reads 10: 14.9 s brings nothing new, 15.1 s the
        // second request and 30.1 s the third.
        f.Host.RunSeconds(14.9f);
        Assert.Equal(1, AdMobRewardedRequests(f));
        f.Host.RunSeconds(0.2f);
        Assert.Equal(2, AdMobRewardedRequests(f));
        f.Host.RunSeconds(15f);
        Assert.Equal(3, AdMobRewardedRequests(f));
        f.Rt.Time.TimeScale = 0f; // the countdown is game time
        f.Host.RunSeconds(40f);
        Assert.Equal(3, AdMobRewardedRequests(f));
    }

    [Theory]
    [InlineData("AdMob")] // only the video-ad service has one
    [InlineData("Video")] // only AdMob has one
    public void LoadRewarded_WithARewardedVideoReady_MakesNoRequest(string empty)
    {
        using var f = new AdsFixture(empty);
        f.Ads.Mediation.Initialize();
        f.Ads.Video.Initialize("g", false);
        f.Ads.Mediation.LoadRewardedVideo(AdNetwork.AdMob);
        f.Host.RunSeconds(1.1f);
        int before = AdMobRewardedRequests(f);
        f.Rt.Add(new SceneObject("Rewards").Add<LoadRewarded>().Object);
        // 16 s covers both the first-frame check and the one at 15 s.
        f.Host.RunSeconds(16f);
        Assert.Equal(before, AdMobRewardedRequests(f));
    }
}
