/*
 * Drives the snake shop scene through its methods, buttons and keys, and checks what ends up in
 * the store and on screen. Most tests start from Shop, which seeds the stored values and runs one
 * frame, then browse with ShowSkin and act. The store is the main witness: points, the chosen skin
 * and one ownership key for each skin that is sold. Changes to the store show at once after a
 * call, while the score label is read after a further frame. Rewards from finished videos arrive
 * through a static call on the fixture, so they also test when the shop is listening.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Menus;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps tests that
/// touch shared static state apart.
/// </summary>
[Collection("Statics")]
public class ShopTests
{
    /// <summary>
    /// Indexed by skin number, 0 to 3. The two arrays below have no entry for the free skin 0, so
    /// they are indexed by skin - 1.
    /// </summary>
    private static readonly string[] Clips = { "move", "attack1", "attack2", "attack3" };
    private static readonly string[] OwnKeys = { "car0", "car1", "car2" };
    private static readonly int[] Prices = { 3000, 5000, 7000 };

    /// <summary>
    /// The stored values are given to the fixture before the first frame runs, so the shop opens
    /// with them already in place.
    /// </summary>
    private static (MenuFixture F, inappurchase Shop) Shop(params (string, int)[] stored)
    {
        var f = new MenuFixture("inap", stored);
        f.Host.Step();
        return (f, f.Rt.FindObjectOfType<inappurchase>()!);
    }

    /// <summary>
    /// Moves one skin at a time through the shop's own methods, so passing over an owned or free
    /// skin stores it on the way. The target must lie in 0 to 3: the shop stops at both ends, and a
    /// loop aimed beyond them would not finish.
    /// </summary>
    private static void ShowSkin(MenuFixture f, inappurchase shop, int skin)
    {
        while (shop.textureNo < skin) shop.textures();
        while (shop.textureNo > skin) shop.Bcktextures();
    }

    private static Texture? Worn(inappurchase shop) => shop.tiger.SharedMaterial?.MainTexture;

    [Fact]
    public void Opening_ShowsTheFreeSkinAndThePoints_AndLeavesTheStoredChoiceAlone()
    {
        // The stored choice 2 is an owned skin, yet the shop opens on 0. Browsing to skin 0 would
        // store 0, so the 2 found below shows that opening does not count as browsing.
        var (f, shop) = Shop(("Totalscore", 4200), ("setTexture", 2), ("car1", 1));
        Assert.Equal(0, shop.textureNo);
        Assert.Equal("4200", shop.scoretxt.Text);
        Assert.Contains("Totalscore: 4200", f.Rt.Log.Lines);
        Assert.False(shop.buyy.ActiveSelf);
        Assert.True(shop.play.ActiveSelf);
        Assert.False(shop.Tigerprice.Object.ActiveSelf);
        Assert.Same(shop.tigertexture[0], Worn(shop));
        Assert.True(shop.tigerAnim.IsPlaying("move"));
        Assert.Equal(2, f.Store.GetInt("setTexture"));
        Assert.False(shop.watchVideo.ActiveSelf);
    }

    [Fact]
    public void DisplaySnake_TurnsOnItsPedestal_AndWearsTheSkinOnEveryPart()
    {
        var (f, shop) = Shop();
        var turn = f.Obj("Turntable").Transform;
        float before = turn.EulerAngles.Y;
        f.Host.RunSeconds(1f);
        Assert.NotEqual(before, turn.EulerAngles.Y, 1);
        shop.textures();
        // Keeps the renderers that wear one of the shop's skin textures, which leaves out parts
        // with other materials. The length check matters because Assert.All passes on an empty
        // array.
        var skinned = f.Obj("DisplaySnake").GetAllInChildren<MeshRenderer>()
            .Where(r => r.SharedMaterial?.MainTexture is { } t && shop.tigertexture.Contains(t)).ToArray();
        Assert.True(skinned.Length >= 2, "the body and the head wear the skin");
        Assert.All(skinned, r => Assert.Same(shop.tigertexture[1], r.SharedMaterial!.MainTexture));
    }

    [Fact]
    public void NextOnTheLastSkin_AndPreviousOnTheFirst_ChangeNothing()
    {
        var (f, shop) = Shop(("setTexture", 2));
        // Already on skin 0, so this must return without storing: arriving at skin 0 from skin 1
        // would overwrite the 2.
        shop.Bcktextures();
        Assert.Equal(0, shop.textureNo);
        Assert.Equal(2, f.Store.GetInt("setTexture"));
        ShowSkin(f, shop, 3);
        // The price is read before the extra press, to be compared with what the label shows after
        // it.
        var price = shop.Tigerprice.Text;
        shop.textures();
        Assert.Equal(3, shop.textureNo);
        Assert.Equal(price, shop.Tigerprice.Text);
        Assert.Same(shop.tigertexture[3], Worn(shop));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void BrowsingToAnOwnedSkin_StoresItAtOnce_AndOffersPlay(int skin)
    {
        // One key is set, so for skin 3 the walk passes the locked skins 1 and 2, and the stored 3
        // can come from the last step alone.
        var (f, shop) = Shop((OwnKeys[skin - 1], 1));
        ShowSkin(f, shop, skin);
        Assert.Equal(skin, f.Store.GetInt("setTexture"));
        Assert.True(shop.play.ActiveSelf);
        Assert.False(shop.buyy.ActiveSelf);
        Assert.False(shop.Tigerprice.Object.ActiveSelf);
        Assert.Same(shop.tigertexture[skin], Worn(shop));
        Assert.True(shop.tigerAnim.IsPlaying(Clips[skin]));
    }

    [Theory]
    [InlineData(1, "$:3000")]
    [InlineData(2, "$:5000")]
    [InlineData(3, "$:7000")]
    public void BrowsingToALockedSkin_StoresNothing_HidesPlay_AndShowsItsPrice(int skin, string price)
    {
        var (f, shop) = Shop(("setTexture", 0));
        ShowSkin(f, shop, skin);
        Assert.Equal(0, f.Store.GetInt("setTexture"));
        Assert.False(shop.play.ActiveSelf);
        Assert.True(shop.buyy.ActiveSelf);
        Assert.True(shop.Tigerprice.Object.ActiveSelf);
        Assert.Equal(price, shop.Tigerprice.Text);
        Assert.True(shop.tigerAnim.IsPlaying(Clips[skin]));
        Assert.False(shop.tigerAnim.IsPlaying("move"));
    }

    [Fact]
    public void BackToTheFreeSkin_StoresIt_AndOffersPlay()
    {
        var (f, shop) = Shop(("setTexture", 3), ("car2", 1));
        // Skin 1 is locked here, so this step leaves the stored 3 alone and the 0 below must come
        // from the step back.
        ShowSkin(f, shop, 1);
        shop.Bcktextures();
        Assert.Equal(0, f.Store.GetInt("setTexture"));
        Assert.True(shop.play.ActiveSelf);
        Assert.False(shop.buyy.ActiveSelf);
        Assert.False(shop.Tigerprice.Object.ActiveSelf);
        Assert.True(shop.tigerAnim.IsPlaying("move"));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(2, 250)]
    public void Buy_WithEnoughPoints_PaysOwnsAndChoosesTheSkin_AndPlayIsReadyAtOnce(int skin, int spare)
    {
        int price = Prices[skin - 1];
        // A spare of 0 shows that having exactly the price is enough. With skin 2 and 250 spare,
        // 5250 points go down to 250.
        var (f, shop) = Shop(("Totalscore", price + spare));
        ShowSkin(f, shop, skin);
        shop.buy();
        Assert.Equal(spare, f.Store.GetInt("Totalscore"));
        Assert.Equal(1, f.Store.GetInt(OwnKeys[skin - 1]));
        Assert.Equal(skin, f.Store.GetInt("setTexture"));
        Assert.True(shop.play.ActiveSelf);
        Assert.False(shop.buyy.ActiveSelf);
        Assert.False(shop.Tigerprice.Object.ActiveSelf);
        // The score text needs a frame to catch up with the store, which buy has already changed.
        f.Host.Step();
        Assert.Equal(spare.ToString(), shop.scoretxt.Text);
        Assert.Equal(1, new[] { shop.purchasedcar0, shop.purchasedcar1, shop.purchasedcar2 }[skin - 1]);
        // the skin is owned now: leaving it and coming back stores it again, price and buy stay hidden
        shop.Bcktextures();
        shop.textures();
        Assert.True(shop.play.ActiveSelf);
        Assert.False(shop.buyy.ActiveSelf);
    }

    /// <summary>
    /// 2999 and 6999 are one point short of the prices 3000 and 7000. The free skin has nothing to
    /// sell, so even 100000 points lead to the video offer.
    /// </summary>
    [Theory]
    [InlineData(1, 2999)]
    [InlineData(3, 6999)]
    [InlineData(0, 100000)]
    public void Buy_WithTooFewPointsOrOnTheFreeSkin_OffersAVideo_AndDecliningRestoresTheShop(int skin, int points)
    {
        var (f, shop) = Shop(("Totalscore", points));
        ShowSkin(f, shop, skin);
        shop.buy();
        Assert.Equal(points, f.Store.GetInt("Totalscore"));
        // Absent keys read as 0, so a sum of 0 means that no ownership key was written.
        Assert.Equal(0, f.Store.GetInt("car0") + f.Store.GetInt("car1") + f.Store.GetInt("car2"));
        Assert.True(shop.watchVideo.ActiveSelf);
        Assert.All(shop.other, o => Assert.False(o.ActiveSelf));
        f.Click("NoWatch");
        Assert.False(shop.watchVideo.ActiveSelf);
        Assert.All(shop.other, o => Assert.True(o.ActiveSelf));
        // ActiveInHierarchy also takes the parents into account, so a buy button that is switched
        // on under a hidden parent would fail. On the free skin it must stay hidden after the shop
        // returns.
        Assert.Equal(skin > 0, shop.buyy.ActiveInHierarchy);
    }

    [Fact]
    public void VideoOffer_TextCoinAndButtons_DoNotOverlapOnTheCard()
    {
        var (f, shop) = Shop(("Totalscore", 10));
        ShowSkin(f, shop, 1);
        f.Click("Buy");
        f.Host.Step();
        // The comparisons are strict, so parts that merely touch do not overlap: spans 0 to 10 and
        // 10 to 20 give 10 < 10, which is false.
        static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        var parts = new[] { "Title", "Message", "NoVideo", "Coin", "Watch", "NoWatch" }
            .Select(n => (n, r: shop.watchVideo.Transform.Find("Card")!.Find(n)!.Object.Get<UiElement>()!.ScreenRect)).ToArray();
        var card = shop.watchVideo.Transform.Find("Card")!.Object.Get<UiElement>()!.ScreenRect;
        foreach (var (n, r) in parts)
        {
            Assert.True(r.X >= card.X && r.XMax <= card.XMax && r.Y >= card.Y && r.YMax <= card.YMax, $"{n} inside the card");
            // Comparing the names takes each pair once and skips a part against itself: six parts
            // make 15 pairs.
            foreach (var (m, q) in parts)
                if (string.CompareOrdinal(n, m) < 0) Assert.False(Overlap(r, q), $"{n} overlaps {m}");
        }
    }

    [Fact]
    public void Watch_WithNoSequencerRunning_ClosesTheOffer_AndGrantsNothing()
    {
        var (f, shop) = Shop(("Totalscore", 10));
        ShowSkin(f, shop, 1);
        f.Click("Buy");
        f.Click("Watch");
        Assert.False(shop.watchVideo.ActiveSelf);
        Assert.All(shop.other, o => Assert.True(o.ActiveSelf));
        // Three more frames give a late reward the chance to show up before the points are
        // checked.
        f.Host.Run(3);
        Assert.Equal(10, f.Store.GetInt("Totalscore"));
    }

    [Fact]
    public void FinishedVideo_AddsExactly1000OncePerVideo_WhileTheShopIsOpen()
    {
        var (f, shop) = Shop(("Totalscore", 2500));
        // The reward reaches the store inside this call, with no frame in between; the label
        // follows after a step.
        MenuFixture.FinishVideo();
        Assert.Equal(3500, f.Store.GetInt("Totalscore"));
        f.Host.Step();
        Assert.Equal("3500", shop.scoretxt.Text);
        MenuFixture.FinishVideo();
        Assert.Equal(4500, f.Store.GetInt("Totalscore"));
    }

    [Fact]
    public void FinishedVideo_NearTheLargestInteger_StopsThere()
    {
        // Adding 1000 here would pass the top of the int range and wrap to a negative number, so
        // the sum has to stop at int.MaxValue.
        var (f, _) = Shop(("Totalscore", int.MaxValue - 10));
        MenuFixture.FinishVideo();
        Assert.Equal(int.MaxValue, f.Store.GetInt("Totalscore"));
    }

    [Fact]
    public void RewardSubscription_ExistsExactlyWhileTheShopIsEnabled()
    {
        var (f, shop) = Shop(("Totalscore", 0));
        // Switching the component off must end the subscription, so this video pays nothing.
        shop.Enabled = false;
        MenuFixture.FinishVideo();
        Assert.Equal(0, f.Store.GetInt("Totalscore"));
        shop.Enabled = true;
        // Turning the object off and on again after enabling the component would leave a second
        // subscription if the two did not pair up, and one video would then pay 2000.
        shop.Object.SetActive(false);
        shop.Object.SetActive(true);
        f.Host.Step();
        MenuFixture.FinishVideo();
        Assert.Equal(1000, f.Store.GetInt("Totalscore")); // one subscription, not two
    }

    [Fact]
    public void FinishedVideo_AfterTheShopWasLeft_GrantsNothing()
    {
        var (f, _) = Shop(("Totalscore", 700));
        // Play moves on to another scene, and the subscription must go with the shop; a leftover
        // one would raise the 700 to 1700.
        f.Click("Play");
        Assert.Equal("loading", f.SceneName);
        MenuFixture.FinishVideo();
        Assert.Equal(700, f.Store.GetInt("Totalscore"));
    }

    [Fact]
    public void Shop_WalkedWithClicks_BuysTheTigerAndTakesItIntoTheWorld()
    {
        // The tiger costs 3000, so 300 points are left. The whole walk goes through clicks on
        // named scene objects instead of the shop's methods.
        var (f, _) = Shop(("Totalscore", 3300));
        f.Click("Next");
        Assert.Equal("$:3000", f.Obj("Price").Get<UiText>()!.Text);
        f.Click("Buy");
        Assert.Equal(300, f.Store.GetInt("Totalscore"));
        f.Click("Play");
        Assert.Equal("loading", f.SceneName);
        Assert.Equal(1, f.Store.GetInt("setTexture"));
        Assert.Equal(1, f.Store.GetInt("car0"));
    }

    [Fact]
    public void ArrowKeys_BrowseTheSkins_AndEnterBuysOrPlaysWhicheverIsShown()
    {
        var (f, shop) = Shop(("Totalscore", 3000));
        f.Press(Key.Right);
        Assert.Equal(1, shop.textureNo);
        // Skin 1 is locked, so the buy control is showing and Enter buys. Back on skin 0 play is
        // showing, and the same key leaves for the next scene.
        f.Press(Key.Enter);
        Assert.Equal(1, f.Store.GetInt("car0"));
        f.Press(Key.Left);
        Assert.Equal(0, shop.textureNo);
        f.Press(Key.Enter);
        Assert.Equal("loading", f.SceneName);
    }

    [Fact]
    public void Keys_WhileARewardedVideoCoversTheShop_DoNothing()
    {
        // Built directly, since the Shop helper takes no ad options. A fill rate of 1 and a load
        // time of 0.1 s let a video be ready within the 0.5 s run below.
        using var f = new MenuFixture("inap", new AdOptions { FillRate = 1f, LoadSeconds = 0.1f }, ("Totalscore", 0));
        f.Rt.Add(AdsObjects.Sequencer());
        f.Host.RunSeconds(0.5f);
        var shop = f.Rt.FindObjectOfType<inappurchase>()!;
        // With no points on the free skin, buy opens the video offer, which watch then accepts.
        shop.buy();
        shop.watch();
        // Confirms that the video is up; without it the key presses below would be testing an
        // uncovered shop.
        Assert.True(f.Rt.Ads.Overlay.IsShowing);
        f.Press(Key.Right);
        f.Press(Key.Escape);
        Assert.Equal(0, shop.textureNo);
        Assert.Equal("inap", f.SceneName);
        GameStatics.Reset();
    }

    [Fact]
    public void SkinLabels_AfterEachPurchase_AreTrueOfTheStoredChoiceAndOwnership()
    {
        // 3000 + 5000 + 7000 = 15000, so the three purchases bring the points down to exactly 0.
        var (f, shop) = Shop(("Totalscore", 15000));
        var state = f.Obj("SkinState").Get<UiText>()!;
        Assert.Equal("YOUR SNAKE", state.Text);
        for (int skin = 1; skin <= 3; skin++)
        {
            f.Press(Key.Right);
            Assert.Equal("LOCKED", state.Text);
            // Hold and a single step let the label be checked on the very frame of the purchase.
            // The release and extra step afterwards make the next Enter a fresh press.
            f.Input.Hold(Key.Enter);
            f.Host.Step(); // bought by the key, inside this frame's ticks
            Assert.Equal(1, f.Store.GetInt(OwnKeys[skin - 1]));
            Assert.Equal(skin, f.Store.GetInt("setTexture"));
            Assert.Equal("YOUR SNAKE", state.Text);
            f.Input.Release(Key.Enter);
            f.Host.Step();
        }
        f.Press(Key.Left); // an owned skin on show is the chosen one at once
        Assert.Equal((2, "YOUR SNAKE"), (f.Store.GetInt("setTexture"), state.Text));
        f.Store.SetInt("setTexture", 3); // changed elsewhere: the label follows the stored choice
        f.Host.Step();
        Assert.Equal("OWNED", state.Text);
        Assert.Equal(0, f.Store.GetInt("Totalscore"));
    }
}
