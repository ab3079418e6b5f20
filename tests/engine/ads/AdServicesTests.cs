/*
 * Exercises the ad services of the runtime with simulated ads, from a load that takes time,
 * through an overlay that holds the screen, to the callbacks that report the outcome. AdRig
 * supplies short fixed durations, and a typical test requests an ad, runs the host past the load
 * time, shows the ad and closes it through the overlay. Waits sit just beside a limit, such as 1.1
 * s for the 1 s load or 2.1 s for the 2 s countdown, so changing a duration in AdRig shifts what
 * many tests measure. Small probe behaviours in the scene count what still reaches the game while
 * an ad is up.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Ads;

/// <summary>A headless runtime with the simulated ads; loads take 1 s, interstitials close after 2 s, videos run 4 s.</summary>
internal sealed class AdRig : TestRig
{
    /// <summary>
    /// Input is read once and the result dropped, so its getter has run before the first frame of a
    /// test.
    /// </summary>
    public AdRig(Action<AdOptions>? configure = null) : base(ads: Options(configure), gameFlags: false) => _ = Input;

    /// <summary>
    /// Static because it runs as an argument of the base constructor, before the instance exists.
    /// The callback comes last, so what a test sets wins over the values here.
    /// </summary>
    private static AdOptions Options(Action<AdOptions>? configure)
    {
        var options = new AdOptions { FillRate = 1f, LoadSeconds = 1f, InterstitialSeconds = 2f, RewardedSeconds = 4f, RetrySeconds = 3f, Seed = 7 };
        configure?.Invoke(options);
        return options;
    }

    public AdServices Ads => Rt.Ads;

    /// <summary>Press and release the left button at a window point (two frames).</summary>
    public void Click(Vector2 at)
    {
        // The position is set before the press, so both frames see the pointer at the same place.
        // The step between hold and release gives the runtime one frame with the button down and
        // one with it up.
        Input.MousePosition = at;
        Input.Hold(MouseButton.Left);
        Host.Step();
        Input.Release(MouseButton.Left);
        Host.Step();
    }
}

public class AdServicesTests
{
    [Fact]
    public void MediationLoad_AtTimeScaleZero_IsReadyAfterLoadTimeOfRealTimeOnly()
    {
        using var rig = new AdRig();
        var m = rig.Ads.Mediation;
        m.LoadInterstitial(AdNetwork.AdMob);
        Assert.False(m.IsInterstitialReady(AdNetwork.AdMob)); // not initialised: ignored
        m.Initialize();
        // Stops game time. The load must still finish, which shows that it counts real time.
        rig.Rt.Time.TimeScale = 0f;
        m.LoadInterstitial(AdNetwork.AdMob);
        // 0.9 s is short of the 1 s load, and the 0.2 s added below brings the total to 1.1 s,
        // just past it.
        rig.Host.RunSeconds(0.9f);
        Assert.True(m.IsLoading(AdNetwork.AdMob, false));
        Assert.False(m.IsInterstitialReady(AdNetwork.AdMob));
        rig.Host.RunSeconds(0.2f);
        Assert.True(m.IsInterstitialReady(AdNetwork.AdMob));
        // The request filled one slot only: another network's interstitial and the same network's
        // rewarded video stay empty.
        Assert.False(m.IsInterstitialReady(AdNetwork.Chartboost));
        Assert.False(m.IsRewardedVideoReady(AdNetwork.AdMob));
    }

    /// <summary>
    /// Two separate causes give the same result: ads switched off with a full fill rate, and ads
    /// switched on with a rate of zero.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Load_WithNoFillOrAdsOff_NeverGetsReady(bool enabled, float fill)
    {
        using var rig = new AdRig(o => { o.Enabled = enabled; o.FillRate = fill; });
        rig.Ads.Mediation.Initialize();
        rig.Ads.Mediation.LoadInterstitial(AdNetwork.AdMob);
        rig.Ads.Video.Initialize("1", testMode: false);
        // With no fill, the first video load fails after 1 s and the retry 3 s later ends at about
        // 5 s, so 8 s covers a failed retry as well as the first failure.
        rig.Host.RunSeconds(8f);
        Assert.False(rig.Ads.Mediation.IsInterstitialReady(AdNetwork.AdMob));
        Assert.False(rig.Ads.Video.IsReady(VideoAds.RewardedPlacement));
        Assert.False(rig.Ads.Mediation.IsLoading(AdNetwork.AdMob, false)); // a failed load frees the slot for the next request
    }

    [Fact]
    public void FillDraws_WithTheSameSeed_RepeatAndFollowTheRate()
    {
        // Each call builds a new rig, so the sequence of draws starts again from the seed.
        static List<bool> Draws(int seed)
        {
            using var rig = new AdRig(o => { o.FillRate = 0.5f; o.Seed = seed; });
            var m = rig.Ads.Mediation;
            m.Initialize();
            var got = new List<bool>();
            for (int i = 0; i < 200; i++)
            {
                m.LoadInterstitial(AdNetwork.Chartboost);
                rig.Host.RunSeconds(1.02f);
                got.Add(m.IsInterstitialReady(AdNetwork.Chartboost));
                // A filled slot is emptied before the next request, so that every round makes a
                // fresh draw. Setting Elapsed far beyond the 2 s countdown lets Close work at
                // once, without stepping frames.
                if (got[^1]) { m.ShowInterstitial(AdNetwork.Chartboost); rig.Ads.Overlay.Current!.Elapsed = 99f; rig.Ads.Overlay.Close(); }
            }
            return got;
        }
        var a = Draws(3);
        // Compares all 200 results in order, not just how many were filled.
        Assert.Equal(a, Draws(3));
        // 200 draws at a rate of 0.5 should give about 100 fills. The band of 30 either way is a
        // little over four standard deviations, and the fixed seed keeps the count the same from
        // run to run.
        Assert.InRange(a.Count(x => x), 70, 130);
    }

    [Fact]
    public void PerSourceFillRate_OverridesTheCommonRate()
    {
        // The entry for this network replaces the common rate of 1, while the network without an
        // entry falls back on it.
        using var rig = new AdRig(o => o.FillRates["AdMob"] = 0f);
        var m = rig.Ads.Mediation;
        m.Initialize();
        m.LoadInterstitial(AdNetwork.AdMob);
        m.LoadInterstitial(AdNetwork.AudienceNetwork);
        rig.Host.RunSeconds(1.1f);
        Assert.False(m.IsInterstitialReady(AdNetwork.AdMob));
        Assert.True(m.IsInterstitialReady(AdNetwork.AudienceNetwork));
    }

    [Fact]
    public void Interstitial_Shown_ClosesOnlyAfterCountdownAndReportsNetworkAndPlacementOnce()
    {
        using var rig = new AdRig();
        var m = rig.Ads.Mediation;
        m.Initialize();
        m.LoadInterstitial(AdNetwork.Chartboost);
        rig.Host.RunSeconds(1.1f);
        var closed = new List<(AdNetwork, string)>();
        // Collecting into a list, rather than setting a flag, makes a second report of the same ad
        // fail the comparison below.
        m.InterstitialCompleted += (n, p) => closed.Add((n, p));
        Assert.True(m.ShowInterstitial(AdNetwork.Chartboost));
        Assert.False(m.IsInterstitialReady(AdNetwork.Chartboost)); // used up
        Assert.Equal("Chartboost", rig.Ads.Overlay.Current!.Network);
        Assert.True(rig.Rt.Ui.Modal);
        rig.Host.RunSeconds(1f);
        // Only 1 s of the 2 s countdown has passed, so Close refuses, returns false and leaves the
        // ad up. After 2.1 s the same call succeeds.
        Assert.False(rig.Ads.Overlay.Close());
        rig.Host.RunSeconds(1.1f);
        Assert.True(rig.Ads.Overlay.Close());
        Assert.False(rig.Ads.Overlay.IsShowing);
        Assert.False(rig.Rt.Ui.Modal);
        Assert.Equal(new[] { (AdNetwork.Chartboost, AdMediation.DefaultPlacement) }, closed);
        // The show spent the loaded ad and nothing has requested another, so there is nothing to
        // show.
        Assert.False(m.ShowInterstitial(AdNetwork.Chartboost));
    }

    [Fact]
    public void RewardedVideo_SkippedEarlyOrWatchedToEnd_ReportsItsResultAndReloads()
    {
        using var rig = new AdRig();
        var v = rig.Ads.Video;
        Assert.False(v.IsReady(VideoAds.RewardedPlacement));
        v.Initialize("1234", testMode: false);
        rig.Host.RunSeconds(1.1f);
        Assert.True(v.IsReady());
        Assert.True(v.IsReady(VideoAds.RewardedPlacement));
        var results = new List<ShowResult>();
        v.Show(VideoAds.RewardedPlacement, results.Add);
        Assert.False(v.IsReady(VideoAds.RewardedPlacement));
        rig.Host.RunSeconds(1f);
        // Closing at 1 s of the 4 s video gives Skipped, the first entry expected at the end.
        Assert.True(rig.Ads.Overlay.Close()); // a rewarded video can be skipped at once
        // The test makes no new request here. The service loads its next video by itself, and that
        // one is ready again after this wait.
        rig.Host.RunSeconds(1.1f);
        Assert.True(v.IsReady(VideoAds.RewardedPlacement));
        v.Show(VideoAds.RewardedPlacement, results.Add);
        // 4.1 s passes the full 4 s length, so closing now reports Finished instead of Skipped.
        rig.Host.RunSeconds(4.1f);
        rig.Ads.Overlay.Close();
        Assert.Equal(new[] { ShowResult.Skipped, ShowResult.Finished }, results);
    }

    [Fact]
    public void VideoShow_NotReadyOrUnknownPlacement_FailsAtOnce()
    {
        using var rig = new AdRig();
        var results = new List<ShowResult>();
        // Shown before Initialize, so no video can be ready and the callback gets Failed.
        rig.Ads.Video.Show(VideoAds.RewardedPlacement, results.Add);
        rig.Ads.Video.Initialize("1", false);
        rig.Host.RunSeconds(1.1f);
        // A video is ready by now, so it is the unknown placement that fails. No frame runs
        // between this call and the assertion, so the callback must be invoked inside Show.
        rig.Ads.Video.Show("nowhere", results.Add);
        Assert.Equal(new[] { ShowResult.Failed, ShowResult.Failed }, results);
        Assert.False(rig.Ads.Overlay.IsShowing);
    }

    [Fact]
    public void VideoService_AfterNoFill_TriesAgainByItself()
    {
        using var rig = new AdRig(o => o.FillRates["Video"] = 0f);
        rig.Ads.Video.Initialize("1", false);
        rig.Host.RunSeconds(2f);
        Assert.False(rig.Ads.Video.IsReady(VideoAds.RewardedPlacement));
        // The rate is looked up again for each load, so removing the entry brings back the common
        // rate of 1 for the next try. The first load failed at 1 s, the retry starts at about 4 s
        // and is ready at about 5 s, within the 5.1 s run in total.
        rig.Ads.Options.FillRates.Remove("Video");
        rig.Host.RunSeconds(3.1f); // the retry after RetrySeconds
        Assert.True(rig.Ads.Video.IsReady(VideoAds.RewardedPlacement));
    }

    [Fact]
    public void Overlay_WhileShown_TakesThePointerFromUiAndGameGuiAndClosesByItsOwnControl()
    {
        using var rig = new AdRig();
        var clicks = 0;
        var canvas = new SceneObject("Canvas");
        var button = canvas.Add<UiButton>();
        button.Stretch = true; // covers the screen, under the ad
        button.OnClick.AddListener(() => clicks++);
        var gui = canvas.Add<GuiProbe>();
        rig.Rt.Add(canvas);
        var m = rig.Ads.Mediation;
        m.Initialize();
        m.LoadInterstitial(AdNetwork.AdMob);
        rig.Host.RunSeconds(1.1f);
        m.ShowInterstitial(AdNetwork.AdMob);
        // Runs past the 2 s countdown, so that the close control is there to be clicked.
        rig.Host.RunSeconds(2.1f);

        var close = AdOverlay.CloseControlCenter(rig.Rt.Screen.Width, rig.Rt.Screen.Height);
        // Widens the probe's button to the whole screen, so the close point lies on the ad's
        // control, the UI button and the GUI button at once.
        gui.Rect = new Rect(0, 0, rig.Rt.Screen.Width, rig.Rt.Screen.Height);
        rig.Click(close);
        Assert.Equal(0, clicks);
        Assert.Equal(0, gui.Pressed);
        rig.Host.Step(); // the close is carried out at the next update
        Assert.False(rig.Ads.Overlay.IsShowing);
        // The same point is clicked with the ad gone, and both buttons count it. This proves that
        // the zeros above came from the ad and not from a click that missed.
        rig.Click(close);
        Assert.Equal(1, clicks);
        Assert.Equal(1, gui.Pressed);
    }

    [Theory]
    [InlineData("esc")]
    [InlineData("pad")]
    public void Overlay_EscOrPadB_PressTheCloseControl_OnlyOnceItShows_AndReachNothingBeneath(string how)
    {
        using var rig = new AdRig();
        int escSeen = 0;
        var canvas = new SceneObject("Canvas");
        canvas.Add<KeyProbe>().Seen = () => escSeen++;
        rig.Rt.Add(canvas);
        var m = rig.Ads.Mediation;
        m.Initialize();
        m.LoadInterstitial(AdNetwork.AdMob);
        rig.Host.RunSeconds(1.1f);
        m.ShowInterstitial(AdNetwork.AdMob);
        // Presses the one input this case is about. KeyProbe listens for both, so a leak of either
        // would be counted.
        void Back()
        {
            if (how == "esc") rig.Press(Key.Escape);
            else rig.Press(PadButton.East);
        }
        rig.Host.RunSeconds(1f);
        Back();                          // the countdown still runs: no control to press yet
        Assert.True(rig.Ads.Overlay.IsShowing);
        rig.Host.RunSeconds(1.1f);
        Back();
        Assert.False(rig.Ads.Overlay.IsShowing);
        // Extra frames after the ad has gone give a press that was merely delayed the chance to
        // reach the probe and be counted.
        rig.Host.Run(3);
        Assert.Equal(0, escSeen);        // the press went to the ad, not to the menu under it
    }

    /// <summary>
    /// Stands in for a menu under the ad: it reads the keys in its own Tick and reports a press
    /// through Seen.
    /// </summary>
    private sealed class KeyProbe : Behaviour
    {
        public Action? Seen;
        protected override void Tick()
        {
            if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East)) Seen?.Invoke();
        }
    }

    [Fact]
    public void AdOnScreen_HoldsTheScene_WhileItsOwnCountdownRuns_ThenTheSceneGoesOn()
    {
        using var rig = new AdRig();
        var scene = new SceneObject("Hud");
        var probe = scene.Add<GuiProbe>();
        var life = scene.Add<SceneLife>();
        rig.Rt.Add(scene);
        rig.Ads.Video.Initialize("1", false);
        rig.Host.RunSeconds(1.1f);
        // The snapshot is a tuple of numbers, so the later comparison checks all the counters by
        // value.
        var before = life.Snapshot();
        float now = rig.Rt.Time.Now;
        // Makes sure that the hooks ran before the ad came up. Otherwise unchanged counters would
        // prove nothing.
        Assert.True(before.Ticks > 0 && before.Fixed > 0 && before.Gui > 0);

        var result = (ShowResult?)null;
        // Starts both 1 s waits right before the ad. About 2.1 s of real time pass under the ad
        // without counting towards them. Then 0.5 s of scene time is too little, and 0.6 s more
        // makes 1.1 s, so each fires once.
        life.Arm();
        rig.Ads.Video.Show(VideoAds.DefaultPlacement, r => result = r);
        rig.Host.RunSeconds(1f);
        Assert.True(rig.Rt.SceneHeld);
        Assert.Equal(before, life.Snapshot()); // no tick, late tick, fixed step, sequence, delayed call or GUI hook
        Assert.Equal(now, rig.Rt.Time.Now);
        // the ad runs on real time and covers the whole screen; the scene beneath is not drawn
        Assert.Equal(1f, rig.Ads.Overlay.Current!.Elapsed, 1);
        var cmds = rig.Rt.Gui.Commands;
        Assert.Contains(cmds, c => c.Kind == GuiCommandKind.Box && c.Rect == new Rect(0, 0, rig.Rt.Screen.Width, rig.Rt.Screen.Height));
        Assert.Contains(cmds, c => c.Text != null && c.Text.StartsWith("Close in ", StringComparison.Ordinal));
        // "probe" is the label that GuiProbe draws, so its absence shows that the scene's GUI hook
        // added nothing to this frame.
        Assert.DoesNotContain(cmds, c => c.Text == "probe");

        rig.Host.RunSeconds(1.1f);
        // 2.1 s of the 4 s video have run, so closing it counts as a skip.
        Assert.True(rig.Ads.Overlay.Close());
        Assert.Equal(ShowResult.Skipped, result); // the ad's callback ran on closing
        rig.Host.RunSeconds(0.5f);
        Assert.False(rig.Rt.SceneHeld);
        var after = life.Snapshot();
        Assert.True(after.Ticks > before.Ticks && after.Late > before.Late && after.Fixed > before.Fixed && after.Gui > before.Gui);
        Assert.Equal(0, life.Waited); // the 1 s wait started before the ad counts only the 0.5 s since
        Assert.Equal(0, life.Invoked);
        rig.Host.RunSeconds(0.6f);
        Assert.Equal((1, 1), (life.Waited, life.Invoked));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AdScreen_ShowsAMadeUpProduct_AndNamesNetworkAndIdentifiersOnlyWhenAsked(bool names)
    {
        var rig = new AdRig(o => { o.ShowNetworkNames = names; o.AdMobAppId = "ca-app-pub-42~7"; });
        rig.Ads.Mediation.Initialize();
        rig.Ads.Mediation.LoadInterstitial(AdNetwork.AdMob);
        rig.Host.RunSeconds(1.1f);
        rig.Ads.Mediation.ShowInterstitial(AdNetwork.AdMob);
        rig.Host.Step();
        var product = rig.Ads.Overlay.Current!.Product!;
        var cmds = rig.Rt.Gui.Commands;
        Assert.Contains(cmds, c => c.Kind == GuiCommandKind.Texture && c.Texture == product.Picture);
        Assert.Contains(cmds, c => c.Text == product.Name);
        Assert.Contains(cmds, c => c.Text != null && c.Text.StartsWith("Close in ", StringComparison.Ordinal));
        // Comparing with the flag tests both directions: the text must be present when names are
        // asked for and absent when they are not.
        Assert.Equal(names, cmds.Any(c => c.Text != null && c.Text.Contains("AdMob", StringComparison.Ordinal)));
        Assert.Equal(names, cmds.Any(c => c.Text != null && c.Text.Contains("ca-app-pub-42~7", StringComparison.Ordinal)));
    }

    /// <summary>Counts every hook of the scene it runs, and waits 1 s of game time by a sequence and a delayed call.</summary>
    private sealed class SceneLife : Behaviour
    {
        public int Ticks, Late, Fixed, Gui, Waited, Invoked;

        /// <summary>
        /// Copies the counters at this moment, so an earlier snapshot does not change as the
        /// behaviour goes on counting.
        /// </summary>
        public (int Ticks, int Late, int Fixed, int Gui, int Waited, int Invoked) Snapshot() => (Ticks, Late, Fixed, Gui, Waited, Invoked);

        protected override void Tick() => Ticks++;
        protected override void LateTick() => Late++;
        protected override void FixedTick() => Fixed++;
        protected override void OnGui() => Gui++;

        /// <summary>
        /// Starts the same 1 s wait in two ways, because a sequence and a delayed call must both
        /// stand still while the scene is held.
        /// </summary>
        public void Arm()
        {
            StartSequence(Wait1());
            // The delayed call finds its method by name. Using nameof keeps the two together if
            // Done is renamed.
            Invoke(nameof(Done), 1f);
        }

        public void Done() => Invoked++;

        private IEnumerator<Wait> Wait1()
        {
            yield return Wait.Seconds(1f);
            Waited++;
        }
    }

    [Fact]
    public void StartApp_LoadedAdShowsWhenAskedAndReportsShownClickedClosed_AndQueuesBehindAnAdOnScreen()
    {
        using var rig = new AdRig();
        var sdk = rig.Ads.StartApp;
        var seen = new List<string>();
        StartAppInterstitial Make(string id)
        {
            var ad = sdk.CreateInterstitial()!;
            // Shows the ad from inside its own load event. Both ads finish loading at the same
            // time, so b asks while a is on screen and has to wait its turn.
            ad.AdLoaded += () => { seen.Add(id + " loaded"); ad.ShowAd(); };
            ad.AdShown += () => seen.Add(id + " shown");
            ad.AdClosed += () => seen.Add(id + " closed");
            ad.AdClicked += () => seen.Add(id + " clicked");
            ad.LoadAd(StartAppAdType.FullScreen);
            return ad;
        }
        var a = Make("a");
        Make("b");
        a.LoadAd(StartAppAdType.FullScreen); // a second request on a loading interstitial changes nothing
        rig.Host.RunSeconds(1.1f);
        Assert.Equal(new[] { "a loaded", "a shown", "b loaded" }, seen);
        rig.Ads.Overlay.Click();
        rig.Host.RunSeconds(2.1f);
        rig.Ads.Overlay.Close();
        // b came up when a closed and has a 2 s countdown of its own, so a second full wait is
        // needed before it can close.
        rig.Host.RunSeconds(2.1f);
        rig.Ads.Overlay.Close();
        Assert.Equal(new[] { "a loaded", "a shown", "b loaded", "a clicked", "a closed", "b shown", "b closed" }, seen);
        // Counts the interstitials created, not the load requests, of which there were three.
        Assert.Equal(2, sdk.CreatedCount);
    }

    [Fact]
    public void StartApp_NoFillReportsTheMessage_AndWithAdsOffMakesNoInterstitial()
    {
        using var rig = new AdRig(o => o.FillRates["StartApp"] = 0f);
        string? error = null;
        var ad = rig.Ads.StartApp.CreateInterstitial()!;
        ad.AdLoadFailed += msg => error = msg;
        ad.LoadAd(StartAppAdType.FullScreen);
        rig.Host.RunSeconds(1.1f);
        Assert.Equal("No fill", error);
        Assert.False(ad.ShowAd());
        // With ads off the factory returns null rather than an interstitial that fails, so callers
        // have to check for it.
        Assert.Null(new AdRig(o => o.Enabled = false).Ads.StartApp.CreateInterstitial());
    }

    [Fact]
    public void ListenerFault_IsLoggedAndTheFrameGoesOn()
    {
        using var rig = new AdRig();
        rig.ExpectError("boom");
        var ad = rig.Ads.StartApp.CreateInterstitial()!;
        ad.AdLoaded += () => throw new InvalidOperationException("boom");
        ad.LoadAd(StartAppAdType.FullScreen);
        // The listener throws during this run. If the exception escaped the frame, the test would
        // end here before its assertions.
        rig.Host.RunSeconds(1.1f);
        Assert.Contains(rig.Rt.Log.Lines, l => l.StartsWith("Ads: ", StringComparison.Ordinal) && l.Contains("boom"));
        Assert.True(ad.IsLoaded);
    }

    /// <summary>
    /// Draws one button and counts its presses. A test can move or enlarge Rect, or look for the
    /// label among the draw commands.
    /// </summary>
    private sealed class GuiProbe : Behaviour
    {
        public Rect Rect = new(0, 0, 10, 10);
        public int Pressed;

        protected override void OnGui()
        {
            if (Runtime.Gui.Button(Rect, "probe")) Pressed++;
        }
    }
}
