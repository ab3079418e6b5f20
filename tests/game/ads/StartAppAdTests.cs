/*
 * Checks the StartAppAd bridge without a sequencer: what its first frame does, and the full-screen
 * button it draws when another behaviour calls it from OnGui.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Ads;

[Collection("Statics")]
public class StartAppAdTests
{
    [Fact]
    public void FirstFrame_RegistersTheLatestBridge_LogsAndMakesOneInterstitialWithoutLoadingIt()
    {
        using var f = new AdsFixture();
        var a = new SceneObject("A").Add<StartAppAd>();
        f.Rt.Add(a.Object);
        var lines = f.LinesDuring(f.Host.Step);
        Assert.Equal(new[] { "StartAppSDK start initializing" }, lines);
        Assert.True(StartAppAd.ins == a);
        Assert.Equal(1, f.Ads.StartApp.CreatedCount);
        Assert.Equal(0, f.Ads.PendingLoads);

        // A later bridge takes over the static ins, so code that goes through it reaches the last
        // one started.
        var b = new SceneObject("B").Add<StartAppAd>();
        f.Rt.Add(b.Object);
        f.Host.Step();
        Assert.True(StartAppAd.ins == b);
    }

    [Fact]
    public void ShowFullscreenButton_PressedInTheGuiPass_LoadsAndShowsAnInterstitial()
    {
        using var f = new AdsFixture();
        var o = new SceneObject("StartApp");
        o.Add<StartAppAd>();
        o.Add<TestButton>();
        f.Rt.Add(o);
        f.Host.Step();
        // The point lies inside the 200 by 60 button. Click spends one frame pressed and one
        // released, so the GUI pass gets to see both.
        f.Click(new System.Numerics.Vector2(50, 30));
        Assert.Contains(f.Rt.Gui.Commands, c => c.Text == "Show Fullscreen");
        f.Host.RunSeconds(1.1f);
        Assert.Equal(1, f.Log.Count("Ad loaded"));
        Assert.Equal("StartApp", f.Ads.Overlay.Current?.Network);
    }

    /// <summary>
    /// Sits on the same object as the bridge, because Get looks the bridge up there.
    /// </summary>
    private sealed class TestButton : Behaviour
    {
        protected override void OnGui() => Get<StartAppAd>()!.AddShowFullscreenButton(new Rect(0, 0, 200, 60));
    }
}
