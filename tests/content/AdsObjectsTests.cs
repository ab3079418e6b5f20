/*
 * Checks the objects AdsObjects builds for advertising: the placement table, the sequencer object
 * and the hook put on a button. The table and hook tests work on plain objects, while the
 * sequencer test drives scene loads through an AdsFixture and then reads the statics
 * AdsSequence.instance and StartAppAd.ins. Those statics belong to the whole process, so the class
 * joins the "Statics" collection, whose tests xunit runs one after another.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Game.Ads;
using Xunit;

namespace Coil.Tests.Content;

[Collection("Statics")]
public class AdsObjectsTests
{
    [Fact]
    public void PlacementTable_EntryIIsPlacementI_AndTheShopOfferEndsAtTheVideoService()
    {
        var table = AdsObjects.Placements();
        Assert.Equal(8, table.Length);
        for (int i = 0; i < table.Length; i++)
        {
            // The cast ties position to enum value: entry 3 must carry the placement numbered 3,
            // so a reordered table fails here.
            Assert.Equal((AdsPlacement)i, table[i].placeholderName);
            Assert.NotEmpty(table[i].interstialScene.interstitialAndVideoDetails);
        }
        Assert.Equal(MyRewardedVideoAdsMediation.HOSTADSREWARDEDVIDEO, table[3].rewardedScene.RewardedVideoDetails[0]);
    }

    [Fact]
    public void SequencerObject_BackInTheMenu_KeepsTheFirstSequencerAndStartAppBridge()
    {
        using var f = new AdsFixture();
        f.Rt.Scenes.Add(0, "menu", b => b.Add(AdsObjects.Sequencer()));
        f.Rt.Scenes.Add(1, "shop", b => b.Add("Shop"));
        f.Rt.LoadSceneNow("menu");
        f.Host.Step();
        var seq = AdsSequence.instance;
        var bridge = StartAppAd.ins;
        Assert.True(bridge != null && bridge.Object == seq.Object);
        Assert.Equal(1, f.Log.Count("StartAppSDK start initializing"));

        f.Rt.LoadSceneNow("shop");
        f.Host.Step();
        f.Rt.LoadSceneNow("menu");
        f.Host.RunSeconds(0.5f);
        Assert.True(AdsSequence.instance == seq);
        Assert.True(StartAppAd.ins == bridge);
        // The menu's builder adds a sequencer on each load; inactive objects are counted too, so a
        // merely switched-off duplicate would fail.
        Assert.Single(f.Rt.FindObjectsOfType<AdsSequence>(includeInactive: true));
        Assert.Single(f.Rt.FindObjectsOfType<LoadRewarded>(includeInactive: true));
        Assert.Equal(1, f.Log.Count("StartAppSDK start initializing"));
    }

    [Fact]
    public void AttachAdHook_GivesTheButtonItsPlacement()
    {
        var o = new SceneObject("Retry");
        var button = o.Add<UiButton>();
        var hook = AdsObjects.AttachAdHook(button, AdsPlacement.OnFailure);
        Assert.Equal(4, hook.argu);
        Assert.Same(hook, o.Get<Ad>());
    }
}
