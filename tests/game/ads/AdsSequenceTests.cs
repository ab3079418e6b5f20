/*
 * Checks AdsSequence, which holds a table of placements and walks the list of one placement until
 * an ad source takes the request. AdsFixture.Placement builds the rows, and Sequencer adds the
 * object and runs 1.1 s, so the first loads, which take 1 s, are over before an ad is asked for.
 * Tests then call the show methods by table index and read the log, the overlay and the request
 * list. The instance and the completion event are static and outlive a single fixture.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;
using I = Coil.Game.MyInterstitialAdsMediation;
using R = Coil.Game.MyRewardedVideoAdsMediation;

namespace Coil.Tests.Game.Ads;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel. Outside it, a test could replace
/// AdsSequence.instance while another is using it.
/// </summary>
[Collection("Statics")]
public class AdsSequenceTests
{
    [Fact]
    public void Creation_StartsTheServicesRequestsFirstAdsInOrder_AndSurvivesSceneLoads()
    {
        using var f = new AdsFixture();
        f.Rt.Scenes.Add(5, "other", b => b.Add("Thing"));
        var seq = f.Sequencer();
        Assert.Same(seq, AdsSequence.instance);
        Assert.True(f.Ads.Mediation.IsInitialized);
        Assert.Equal("g-17", f.Ads.Video.GameId);
        Assert.False(f.Ads.Video.TestMode);
        // Compared as a sequence, so order counts. AdMob is asked twice: for an interstitial,
        // then, with the flag true, for a rewarded video.
        Assert.Equal(new[]
        {
            new AdRequest(AdNetwork.AudienceNetwork, false, AdMediation.DefaultPlacement),
            new AdRequest(AdNetwork.AdMob, false, AdMediation.DefaultPlacement),
            new AdRequest(AdNetwork.AdMob, true, AdMediation.DefaultPlacement),
            new AdRequest(AdNetwork.Chartboost, false, AdMediation.DefaultPlacement),
        }, f.Ads.Mediation.Requests);
        f.Rt.LoadSceneNow("other");
        f.Host.Step();
        Assert.True(seq.IsAlive);
        Assert.True(AdsSequence.instance == seq);
    }

    [Fact]
    public void SecondSequencer_InALaterScene_DestroysItself_AndRequestsUseTheFirstTable()
    {
        using var f = new AdsFixture();
        var first = f.Sequencer(false, AdsFixture.Placement(new[] { I.APPLOVININTERSTITIAL }));
        f.Rt.Scenes.Add(5, "later", b =>
        {
            var o = b.Add("AdsSequence");
            o.Add<AdsSequence>().scenesArray = new[] { AdsFixture.Placement(new[] { I.HOSTADS }) };
        });
        f.Rt.LoadSceneNow("later");
        // Both objects exist right after the load; the copy removes itself during the next frame,
        // so the count drops to one after Step.
        Assert.Equal(2, f.Rt.FindObjectsOfType<AdsSequence>().Length);
        f.Host.Step();
        var left = Assert.Single(f.Rt.FindObjectsOfType<AdsSequence>(includeInactive: true));
        Assert.Same(first, left);
        Assert.True(AdsSequence.instance == first);
        var lines = f.LinesDuring(() => AdsSequence.instance.ShowInterstitialAds(0));
        // The copy's table would have logged 1, so 6 shows that the first table answered.
        Assert.Equal(new[] { "6" }, lines);
        Assert.Equal(4, f.Ads.Mediation.Requests.Count); // the copy requested nothing
    }

    /// <summary>
    /// An entry logs its enum number when the walk reaches it, so the expected lines show how far
    /// the walk went. EMPTY (-1) and the undefined 42 try Audience Network: with fill the walk ends
    /// there, without it the next entry follows and 4 is logged as well. APPLOVININTERSTITIAL logs
    /// 6 and shows nothing, even with all sources filling.
    /// </summary>
    public static TheoryData<I[], string[], string[], string?> Walks => new()
    {
        // list, sources without fill, expected log lines, network on screen
        { new[] { I.ADMOBINTERSTITIAL, I.HOSTADS }, new[] { "AdMob" }, new[] { "4", "1" }, "Video ad" },
        { new[] { I.EMPTY, I.ADMOBINTERSTITIAL }, Array.Empty<string>(), new[] { "-1" }, "Audience Network" },
        { new[] { I.EMPTY, I.ADMOBINTERSTITIAL }, new[] { "AudienceNetwork" }, new[] { "-1", "4" }, "AdMob" },
        { new[] { (I)42, I.CHARTBOOST }, Array.Empty<string>(), new[] { "42" }, "Audience Network" },
        { new[] { I.APPLOVININTERSTITIAL }, Array.Empty<string>(), new[] { "6" }, null },
        { new[] { I.ADCOLONY, I.FACEBOOKINTERSTITIAL, I.CHARTBOOST }, new[] { "AudienceNetwork" }, new[] { "2", "0", "3" }, "Chartboost" },
        { new[] { I.HOSTADS, I.ADMOBINTERSTITIAL }, new[] { "Video", "AdMob" }, new[] { "1", "4" }, null },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void ShowInterstitialAds_WalksTheListInOrder_ShowingTheFirstReadyNetworkOnly(I[] list, string[] empty, string[] lines, string? shown)
    {
        using var f = new AdsFixture(empty);
        // Row 0 is left empty, so a wrong index would log nothing and fail.
        f.Sequencer(false, AdsFixture.Placement(), AdsFixture.Placement(list));
        Assert.Equal(lines, f.LinesDuring(() => AdsSequence.instance.ShowInterstitialAds(1)));
        Assert.Equal(shown, f.Ads.Overlay.Current?.Network);
        Assert.Equal(0, f.Ads.Overlay.Queued);
    }

    /// <summary>
    /// The video service ends the walk whether or not it has an ad: in the first row it is empty,
    /// yet AdMob, though filled, isn't tried and nothing shows. AdMob ends the walk when it is
    /// ready, and otherwise lets it go on, as in the third row. EMPTY, CHARTBOOST and the undefined
    /// 9 are passed over.
    /// </summary>
    public static TheoryData<R[], string[], string?> RewardedWalks => new()
    {
        { new[] { R.HOSTADSREWARDEDVIDEO, R.ADMOBREWARDEDVIDEO }, new[] { "Video" }, null },
        { new[] { R.EMPTY, R.CHARTBOOST, R.ADMOBREWARDEDVIDEO, R.HOSTADSREWARDEDVIDEO }, Array.Empty<string>(), "AdMob" },
        { new[] { R.ADMOBREWARDEDVIDEO, R.HOSTADSREWARDEDVIDEO }, new[] { "AdMob" }, "Video ad" },
        { new[] { R.CHARTBOOST, (R)9 }, Array.Empty<string>(), null },
    };

    [Theory]
    [MemberData(nameof(RewardedWalks))]
    public void ShowRewardedAds_StopsAtTheVideoServiceReadyOrNot_AndTriesAdMobOnlyBeforeIt(R[] list, string[] empty, string? shown)
    {
        using var f = new AdsFixture(empty);
        f.Sequencer(false, AdsFixture.Placement(rewarded: list));
        Assert.Empty(f.LinesDuring(() => AdsSequence.instance.ShowRewardedAds(0)));
        Assert.Equal(shown, f.Ads.Overlay.Current?.Network);
    }

    [Fact]
    public void RewardedVideo_SkippedPaysNothing_WatchedToTheEndPaysEachSubscriberOnce()
    {
        using var f = new AdsFixture();
        f.Sequencer(false, AdsFixture.Placement(), AdsFixture.Placement(), AdsFixture.Placement(), AdsFixture.Placement(rewarded: new[] { R.HOSTADSREWARDEDVIDEO }));
        var paid = new List<string>();
        Action shop = () => paid.Add("shop"), other = () => paid.Add("other");
        AdsSequence.onRewardedVideoAdCompletedEvent += shop;
        AdsSequence.onRewardedVideoAdCompletedEvent += other;
        // The event is static and its handlers would outlive this test, so the finally block
        // resets the statics even when an assertion fails.
        try
        {
            AdsSequence.instance.ShowRewardedAds(3);
            Assert.True(f.Ads.Overlay.IsShowing);
            // Closing a 4 s video after 1 s counts as skipped; CloseAd's default of 4.1 s lets it
            // finish.
            var skipped = f.LinesDuring(() => f.CloseAd(1f));
            Assert.Equal(new[] { "The ad was skipped before reaching the end." }, skipped);
            Assert.Empty(paid);

            AdsSequence.instance.ShowRewardedAds(3); // the next video is still loading: nothing happens
            Assert.False(f.Ads.Overlay.IsShowing);
            f.Host.RunSeconds(1.1f);
            AdsSequence.instance.ShowRewardedAds(3);
            var finished = f.LinesDuring(() => f.CloseAd());
            Assert.Equal(new[] { "The ad was successfully shown." }, finished);
            Assert.Equal(new[] { "shop", "other" }, paid);

            AdsSequence.onRewardedVideoAdCompletedEvent -= shop;
            AdsSequence.instance.HandleShowResult(ShowResult.Finished);
            Assert.Equal(new[] { "shop", "other", "other" }, paid);
        }
        finally { GameStatics.Reset(); }
    }

    /// <summary>
    /// The completion event is raised from HandleShowResult, which receives the video service's
    /// results. An AdMob video doesn't pass through it, so watching one to the end logs no line and
    /// pays nothing.
    /// </summary>
    [Fact]
    public void AdMobRewardedVideo_WatchedToTheEnd_RaisesNoCompletionEvent()
    {
        using var f = new AdsFixture();
        f.Sequencer(false, AdsFixture.Placement(rewarded: new[] { R.ADMOBREWARDEDVIDEO }));
        int paid = 0;
        Action pay = () => paid++;
        AdsSequence.onRewardedVideoAdCompletedEvent += pay;
        try
        {
            AdsSequence.instance.ShowRewardedAds(0);
            Assert.Equal("AdMob", f.Ads.Overlay.Current?.Network);
            Assert.Empty(f.LinesDuring(() => f.CloseAd()));
            Assert.Equal(0, paid);
        }
        finally { GameStatics.Reset(); }
    }

    [Theory]
    [InlineData(HandleResult.Failed, "The ad failed to be shown.")]
    [InlineData(HandleResult.Skipped, "The ad was skipped before reaching the end.")]
    public void HandleShowResult_FailedOrSkipped_LogsItsLineOnlyAndPaysNothing(HandleResult result, string line)
    {
        using var f = new AdsFixture();
        f.ExpectError("The ad failed to be shown.");
        var seq = f.Sequencer(false);
        int paid = 0;
        Action pay = () => paid++;
        AdsSequence.onRewardedVideoAdCompletedEvent += pay;
        try
        {
            Assert.Equal(new[] { line }, f.LinesDuring(() => seq.HandleShowResult((ShowResult)result)));
            Assert.Equal(0, paid);
        }
        finally { GameStatics.Reset(); }
    }

    /// <summary>
    /// The numbers are taken from ShowResult, so the cast in the test above gives back the same
    /// result; a member with a number of its own would break that.
    /// </summary>
    public enum HandleResult { Failed = ShowResult.Failed, Skipped = ShowResult.Skipped }

    [Fact]
    public void ClosedInterstitial_IsLoggedWithTabs_WhileTheSequencerIsEnabledOnly()
    {
        using var f = new AdsFixture();
        var seq = f.Sequencer(false, AdsFixture.Placement(new[] { I.ADMOBINTERSTITIAL }));
        seq.ShowInterstitialAds(0);
        Assert.Equal(new[] { "Interstitial\tad\thas\tbeen\tclosed." }, f.LinesDuring(() => f.CloseAd(2.1f)));

        // A fresh ad is loaded by hand, given its 1 s and shown through the mediation itself, so
        // it doesn't depend on the disabled sequencer. What goes missing is the sequencer's log
        // line.
        f.Ads.Mediation.LoadInterstitial(AdNetwork.AdMob);
        f.Host.RunSeconds(1.1f);
        seq.Enabled = false;
        f.Ads.Mediation.ShowInterstitial(AdNetwork.AdMob);
        Assert.Empty(f.LinesDuring(() => f.CloseAd(2.1f)));
    }

    [Fact]
    public void StartAppEntry_MakesOneFullScreenRequest_AndTheAdShowsItselfWhenLoaded()
    {
        using var f = new AdsFixture();
        f.Sequencer(true, AdsFixture.Placement(new[] { I.STARTAPPINTERSTITIAL, I.ADMOBINTERSTITIAL }));
        // The bridge creates one interstitial on its first frame, so the check below is for one
        // more than this count.
        int created = f.Ads.StartApp.CreatedCount;
        // 5 is the entry's number and "ad" marks the attempt on the bridge. An accepted request
        // ends the walk before the ad has even loaded.
        Assert.Equal(new[] { "5", "ad" }, f.LinesDuring(() => AdsSequence.instance.ShowInterstitialAds(0)));
        Assert.Equal(created + 1, f.Ads.StartApp.CreatedCount);
        Assert.False(f.Ads.Overlay.IsShowing); // AdMob was not tried
        Assert.Equal(1, f.Ads.PendingLoads);
        var loaded = f.LinesDuring(() => f.Host.RunSeconds(1.1f));
        Assert.Equal(new[] { "Ad loaded", "Ad shown" }, loaded);
        Assert.Equal("StartApp", f.Ads.Overlay.Current?.Network);
        Assert.Equal(new[] { "Ad closed" }, f.LinesDuring(() => f.CloseAd(2.1f)));
    }

    [Fact]
    public void StartAppEntry_TwoRequestsInARow_MakeTwoInterstitialsEachShownWhenLoaded()
    {
        using var f = new AdsFixture();
        f.Sequencer(true, AdsFixture.Placement(new[] { I.STARTAPPINTERSTITIAL }));
        AdsSequence.instance.ShowInterstitialAds(0);
        AdsSequence.instance.ShowInterstitialAds(0);
        // Both loads finish in this time, but the overlay holds one ad at a time: the second is
        // shown once the first is closed.
        f.Host.RunSeconds(1.1f);
        Assert.Equal(2, f.Log.Count("Ad loaded"));
        Assert.Equal(1, f.Log.Count("Ad shown"));
        f.CloseAd(2.1f);
        Assert.Equal(2, f.Log.Count("Ad shown"));
        f.CloseAd(2.1f);
        Assert.Equal(2, f.Log.Count("Ad closed"));
    }

    [Fact]
    public void StartAppEntry_FailedLoad_LogsOneErrorLineAndNoOtherNetworkIsTried()
    {
        using var f = new AdsFixture("StartApp");
        f.Sequencer(true, AdsFixture.Placement(new[] { I.STARTAPPINTERSTITIAL, I.ADMOBINTERSTITIAL }));
        AdsSequence.instance.ShowInterstitialAds(0);
        // The request already ended the walk, so a load that fails 1 s later doesn't bring in
        // AdMob, although it has an ad ready.
        Assert.Equal(new[] { "Error No fill" }, f.LinesDuring(() => f.Host.RunSeconds(1.1f)));
        Assert.False(f.Ads.Overlay.IsShowing);
    }

    [Fact]
    public void StartAppEntry_WithoutABridgeOrWithAdsOff_GoesOnToTheNextEntry()
    {
        using var f = new AdsFixture();
        f.Sequencer(false, AdsFixture.Placement(new[] { I.STARTAPPINTERSTITIAL, I.ADMOBINTERSTITIAL }));
        Assert.Equal(new[] { "5", "ad", "4" }, f.LinesDuring(() => AdsSequence.instance.ShowInterstitialAds(0)));
        Assert.Equal("AdMob", f.Ads.Overlay.Current?.Network);

        using var off = new AdsFixture();
        // Switched off before the sequencer and its bridge are added: the bridge exists but takes
        // no request, so the walk goes on to 6.
        off.Ads.Options.Enabled = false;
        off.Sequencer(true, AdsFixture.Placement(new[] { I.STARTAPPINTERSTITIAL, I.APPLOVININTERSTITIAL }));
        Assert.Equal(new[] { "5", "ad", "6" }, off.LinesDuring(() => AdsSequence.instance.ShowInterstitialAds(0)));
    }

    [Fact]
    public void LoadAllInterstials_RequestsOnlyMissingOnes_AdMobThenAudienceNetworkThenChartboost()
    {
        // These two fail their first loads while AdMob fills, so AdMob is left out when the
        // missing ones are requested again.
        using var f = new AdsFixture("AudienceNetwork", "Chartboost");
        var seq = f.Sequencer(false);
        int before = f.Ads.Mediation.Requests.Count;
        seq.loadAllInterstials();
        Assert.Equal(new[] { AdNetwork.AudienceNetwork, AdNetwork.Chartboost }, f.Ads.Mediation.Requests.Skip(before).Select(r => r.Network));
    }

    [Fact]
    public void PlacementOutsideTheTable_ShowsNothingAndDoesNotThrow()
    {
        using var f = new AdsFixture();
        // Row 0 has both an interstitial and a video ready, so clamping 3 or -1 to it would put an
        // ad on screen.
        f.Sequencer(false, AdsFixture.Placement(new[] { I.ADMOBINTERSTITIAL }, new[] { R.HOSTADSREWARDEDVIDEO }));
        AdsSequence.instance.ShowInterstitialAds(3);
        AdsSequence.instance.ShowRewardedAds(-1);
        Assert.False(f.Ads.Overlay.IsShowing);
    }
}
