/*
 * Plays the shop's ad paths from start to finish: a rewarded video, an interstitial over the
 * loading screen, and an offer made before a video has loaded. Shop() prepares a runtime with ads
 * already loaded and ClickClose() dismisses the ad on screen through scripted mouse input; the
 * last test builds its own rig because it needs the time before loading ends. Points are read from
 * the "Totalscore" setting. The tests that use Shop() reset the game's statics in a finally block,
 * so a failed assertion does not leave them set for the next test.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Content;

[Collection("Statics")]
public class AdsShopFlowTests
{
    private static (Runtime Rt, HeadlessHost Host, ScriptedInput Input) Shop()
    {
        var rig = new TestRig(scenes: Catalog.Scenes(), ads: new AdOptions { FillRate = 1f, LoadSeconds = 1f, RewardedSeconds = 4f });
        var rt = rig.Rt;
        var input = new ScriptedInput();
        rt.Input.AddSource(input);
        var host = rig.Host;
        rt.Add(AdsObjects.Sequencer());
        // Ads take LoadSeconds, 1 s, to load and FillRate 1 fills every request, so after 1.1 s
        // they are ready before the shop opens.
        host.RunSeconds(1.1f);
        rt.LoadSceneNow("inap");
        host.Step();
        return (rt, host, input);
    }

    /// <summary>
    /// The close control's place depends on the screen size, so it is computed at each call. Press
    /// and release fall in separate frames to form a click, and one more frame lets its effects
    /// settle.
    /// </summary>
    private static void ClickClose(Runtime rt, HeadlessHost host, ScriptedInput input)
    {
        input.MousePosition = AdOverlay.CloseControlCenter(rt.Screen.Width, rt.Screen.Height);
        input.Hold(MouseButton.Left);
        host.Step();
        input.Release(MouseButton.Left);
        host.Step();
        host.Step();
    }

    /// <summary>
    /// The video lasts 4 s: 4.2 s passes its end and pays 1000, making 1200 from 200, while 1.0 s
    /// leaves the score at 200.
    /// </summary>
    [Theory]
    [InlineData(4.2f, 1000)] // watched to the end
    [InlineData(1.0f, 0)]    // skipped
    public void ShopOffer_RewardedVideoClosedByThePlayer_PaysOnlyWhenWatchedToTheEnd(float watchSeconds, int reward)
    {
        var (rt, host, input) = Shop();
        try
        {
            rt.Settings.SetInt("Totalscore", 200);
            host.Step();
            rt.FindObjectOfType<inappurchase>()!.watch();
            Assert.Equal("Rewarded video", rt.Ads.Overlay.Current?.Kind);
            rt.Time.TimeScale = 0f; // the video plays on real time
            host.RunSeconds(watchSeconds);
            ClickClose(rt, host, input);
            Assert.False(rt.Ads.Overlay.IsShowing);
            Assert.Equal(200 + reward, rt.Settings.GetInt("Totalscore"));
        }
        finally { GameStatics.Reset(); }
    }

    [Fact]
    public void Play_UnderAnInterstitial_TheLoadingScreensFourSecondsRunOnlyOnceTheAdIsClosed()
    {
        var (rt, host, input) = Shop();
        try
        {
            input.MousePosition = rt.Find("Play")!.Get<UiButton>()!.ScreenRect.Center;
            input.Hold(MouseButton.Left);
            host.Step();
            input.Release(MouseButton.Left);
            host.Step(); // the click: the ad hook shows an interstitial, the shop asks for the loading screen
            Assert.True(rt.Ads.Overlay.IsShowing);
            Assert.Equal("loading", rt.CurrentScene!.Name);
            // Ten seconds would more than use up the four-second wait, so still being on "loading"
            // shows that the wait stands still under the ad.
            host.RunSeconds(10f);
            Assert.Equal("loading", rt.CurrentScene!.Name);
            ClickClose(rt, host, input);
            Assert.False(rt.Ads.Overlay.IsShowing);
            // Counted from the closing, 3.8 s is just short of four and 0.3 s more makes 4.1, past
            // it.
            host.RunSeconds(3.8f);
            Assert.Equal("loading", rt.CurrentScene!.Name);
            host.RunSeconds(0.3f);
            Assert.Equal("world", rt.CurrentScene!.Name);
        }
        finally { GameStatics.Reset(); }
    }

    [Fact]
    public void VideoOffer_SaysNoVideoReadyYet_UntilOneHasLoaded_AndWatchStaysAsItWas()
    {
        using var rig = new TestRig(scenes: Catalog.Scenes(), ads: new AdOptions { FillRate = 1f, LoadSeconds = 1f, RewardedSeconds = 4f, RetrySeconds = 30f });
        rig.Store.SetInt("Totalscore", 100);
        rig.Rt.Add(AdsObjects.Sequencer());
        rig.Step(); // the sequencer starts the ad services and asks for its first ads
        rig.Rt.LoadSceneNow("inap");
        rig.Step();
        var shop = rig.Rt.FindObjectOfType<inappurchase>()!;
        shop.textures();
        shop.buy(); // too few points: the offer
        rig.Step();
        var line = rig.Rt.Find("NoVideo")!.Get<UiText>()!;
        Assert.True(shop.watchVideo.ActiveSelf);
        Assert.Equal("No video ready yet", line.Text);

        shop.watch(); // nothing to show: the offer closes and nothing else happens
        rig.Step();
        Assert.False(shop.watchVideo.ActiveSelf || rig.Rt.Ads.Overlay.IsShowing);
        Assert.Equal(100, rig.Store.GetInt("Totalscore"));

        // With the frames already run, 1.2 s passes the 1 s load time, so the same offer now has a
        // video.
        rig.RunSeconds(1.2f); // the video service's rewarded video has loaded
        shop.buy();
        rig.Step();
        Assert.Equal("", line.Text);
        shop.watch();
        Assert.Equal("Rewarded video", rig.Rt.Ads.Overlay.Current?.Kind);
    }
}
