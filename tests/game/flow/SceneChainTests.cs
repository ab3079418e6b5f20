/*
 * Moves between the scenes as a player would, by clicking controls on screen, and checks what
 * carries over from one scene to the next. Click finds a control by its object's name in the
 * current scene and takes two frames, one with the mouse button down and one after its release.
 * The last test raises static flags and has to lower them again itself.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Flow;

[Collection("Statics")]
public class SceneChainTests
{
    private static void Click(WorldFixture w, string name)
    {
        var button = w.Rt.Find(name)!.Get<UiElement>()!;
        var at = button.ScreenRect.Center;
        w.Input.MousePosition = at;
        w.Input.Hold(MouseButton.Left);
        w.Host.Step();
        w.Input.Release(MouseButton.Left);
        w.Host.Step();
    }

    [Fact]
    public void MenuShopLoadingWorld_CanBeWalkedWithClicks_AndTheClicksNeverReachFire1()
    {
        using var w = new WorldFixture(scene: "menu");
        bool fire1 = false;
        Click(w, "Play");
        Assert.Equal("inap", w.Rt.CurrentScene!.Name);
        // The shop has a control named Play as well; the lookup finds this scene's one because the
        // menu has been left.
        Click(w, "Play");
        Assert.Equal("loading", w.Rt.CurrentScene!.Name);
        fire1 |= w.Rt.Input.GetButton("Fire1");
        w.Host.RunSeconds(4.1f);
        Assert.Equal("world", w.Rt.CurrentScene!.Name);
        Assert.False(fire1);
    }

    [Fact]
    public void LoadingScreen_EnteredWithTimeStopped_StillOpensTheWorldAfterFourSeconds()
    {
        using var w = new WorldFixture(scene: "loading");
        // With time stopped, a wait on scaled time would never end, so the loading screen has to
        // count real frame time.
        w.Rt.Time.TimeScale = 0f;
        w.Host.RunSeconds(4.1f);
        Assert.Equal("world", w.Rt.CurrentScene!.Name);
    }

    [Fact]
    public void PauseButtonOnScreen_PausesTheGame()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(2));
        w.Host.Step();
        // the world starts with the pointer captured for looking; Esc gives it back to the controls
        w.Input.Hold(Key.Escape);
        w.Host.Step();
        w.Input.Release(Key.Escape);
        w.Host.Step();
        Assert.False(w.Rt.App.PointerLocked);
        Click(w, "Pause");
        Assert.True(w.Gp.pause.ActiveSelf);
        Assert.Equal(0f, w.Rt.Time.TimeScale);
        Click(w, "Resume");
        Assert.False(w.Gp.pause.ActiveSelf);
        Assert.False(w.Rt.Input.GetButton("Fire1"));
    }

    [Fact]
    public void ClassWideFlags_SurviveASceneLoad()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(2));
        // (find is no witness here: the world's waiting mate lowers it on its next frame tick)
        gameplay.leaf = true;
        eat.press = true;
        w.Gp.mainmenu();
        w.Host.Step();
        Assert.True(gameplay.leaf);
        Assert.True(eat.press);
        // Static flags outlive the fixture, so they are lowered here to keep them from later
        // tests.
        GameStatics.Reset();
        eat.press = false;
    }
}
