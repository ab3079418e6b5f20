/*
 * Exercises the main menu through MenuFixture, which loads the real scene headless and plays
 * clicks and key presses into it. Most tests get the fixture and the guimenu component from Menu,
 * act on a control by its object name, and then check panels, interactivity, volume, scene name or
 * opened pages. Some call guimenu's methods directly to reach behaviour apart from its controls.
 * The ad sequencer lives in a static field that outlasts a scene, so tests that depend on it end
 * with GameStatics.Reset.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Menus;

[Collection("Statics")]
public class GuiMenuTests
{
    private static readonly string[] MainControls = { "Play", "Rate", "More", "Sound", "Exit" };

    /// <summary>
    /// Steps one frame before looking the menu up, so its first-frame setup has already run. The ad
    /// services are off here, as no AdOptions are given.
    /// </summary>
    private static (MenuFixture F, guimenu Menu) Menu()
    {
        var f = new MenuFixture("menu");
        f.Host.Step();
        return (f, f.Rt.FindObjectOfType<guimenu>()!);
    }

    /// <summary>
    /// The order is play, rate, more, sound, exit; expected arrays such as the one in the noRate
    /// test depend on it.
    /// </summary>
    private static bool[] Interactivity(guimenu m) =>
        new[] { m.play.Interactable, m.rate.Interactable, m.more.Interactable, m.volumeBtn.Interactable, m.exit.Interactable };

    [Fact]
    public void FirstFrame_AfterAPausedWorld_RunsAtNormalSpeedInTheMenuState()
    {
        using var f = new MenuFixture("menu");
        // Stands in for a world left while paused; the menu's first frame must set the scale back
        // to 1.
        f.Rt.Time.TimeScale = 0f;
        f.Host.Step();
        var m = f.Rt.FindObjectOfType<guimenu>()!;
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        Assert.True(m.Mainmenu.ActiveSelf);
        Assert.False(m.quitMenu.ActiveSelf);
        Assert.False(m.rateUs.ActiveSelf);
        Assert.All(Interactivity(m), Assert.True);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void SoundToggle_FromAnyVolumeAboveZero_MutesShowingOff_ThenRestoresFullVolumeShowingOn(float start)
    {
        var (f, m) = Menu();
        // The earlier volume is not remembered: 0.3 goes to 0 and then to 1.
        f.Rt.Audio.ListenerVolume = start;
        f.Click("Sound");
        Assert.Equal(0f, f.Rt.Audio.ListenerVolume);
        Assert.Same(f.Rt.Render.Pictures.Load("off"), m.volumeBtn.Texture);
        // Without this, the check above would also pass if the picture were missing and both sides
        // were null.
        Assert.NotNull(m.volumeBtn.Texture);
        f.Click("Sound");
        Assert.Equal(1f, f.Rt.Audio.ListenerVolume);
        Assert.Same(f.Rt.Render.Pictures.Load("on"), m.volumeBtn.Texture);
        Assert.NotSame(f.Rt.Render.Pictures.Load("off"), f.Rt.Render.Pictures.Load("on"));
    }

    [Fact]
    public void SoundToggle_Muted_StaysMutedInTheNextScenes_AndTheMenuShowsOffWhenBack()
    {
        var (f, m) = Menu();
        f.Click("Sound");
        f.Click("Play");
        Assert.Equal("inap", f.SceneName);
        f.Click("Menu");
        Assert.Equal("menu", f.SceneName);
        Assert.Equal(0f, f.Rt.Audio.ListenerVolume);
        // Coming back loads the scene again with a new menu component, so the old reference has to
        // be replaced before its picture is read.
        m = f.Rt.FindObjectOfType<guimenu>()!;
        Assert.Same(f.Rt.Render.Pictures.Load("off"), m.volumeBtn.Texture);
    }

    [Fact]
    public void ExitThenNo_LocksTheMainControlsWhileAsking_AndAllFiveRespondAgainAfter()
    {
        var (f, m) = Menu();
        f.Click("Exit");
        Assert.False(m.Mainmenu.ActiveSelf);
        Assert.True(m.quitMenu.ActiveSelf);
        Assert.All(Interactivity(m), Assert.False);
        f.Click("No");
        Assert.True(m.Mainmenu.ActiveSelf);
        Assert.False(m.quitMenu.ActiveSelf);
        Assert.All(Interactivity(m), Assert.True);
        // Interactivity alone would not reveal a control hidden by an inactive panel, hence the
        // check that each is active as well.
        foreach (var name in MainControls) Assert.True(f.Button(name).IsActiveAndEnabled, name);
        Assert.False(f.Rt.QuitRequested);
    }

    [Fact]
    public void ExitThenYes_QuitsTheApplication()
    {
        var (f, _) = Menu();
        f.Click("Exit");
        f.Click("Yes");
        Assert.True(f.Rt.QuitRequested);
    }

    [Fact]
    public void PlayControl_OpensTheShop()
    {
        var (f, _) = Menu();
        f.Click("Play");
        Assert.Equal("inap", f.SceneName);
    }

    [Theory]
    [InlineData("rateWindow", true)]
    [InlineData("rateNow", true)]
    [InlineData("moreApps", false)]
    public void StoreLinks_OpenTheirPage(string operation, bool gamePage)
    {
        var (f, m) = Menu();
        // Calls the operation by name, so it must remain a public method without parameters.
        typeof(guimenu).GetMethod(operation)!.Invoke(m, null);
        // Goes through Uri because the opened addresses are recorded in that normalised form.
        var expected = new Uri(gamePage ? GameLinks.StorePage : GameLinks.MakerPage).AbsoluteUri;
        Assert.Equal(new[] { expected }, f.Rt.App.OpenedUrls);
    }

    [Fact]
    public void RateAndMoreControls_OpenTheGamePageAndTheMakerPage()
    {
        var (f, _) = Menu();
        f.Click("Rate");
        f.Click("More");
        Assert.Equal(new[] { new Uri(GameLinks.StorePage).AbsoluteUri, new Uri(GameLinks.MakerPage).AbsoluteUri }, f.Rt.App.OpenedUrls);
    }

    [Fact]
    public void NoRate_LeadsToTheExitConfirmation_KeepingTheControlsAsTheyWere()
    {
        var (_, m) = Menu();
        m.rateUs.SetActive(true);
        // One control is switched off beforehand; if noRate reset them all, or locked them all,
        // the expected pattern of one false and four true would break.
        m.play.Interactable = false;
        m.noRate();
        Assert.False(m.Mainmenu.ActiveSelf);
        Assert.False(m.rateUs.ActiveSelf);
        Assert.True(m.quitMenu.ActiveSelf);
        Assert.Equal(new[] { false, true, true, true, true }, Interactivity(m));
    }

    [Fact]
    public void Ok_GivesTheControlsBack_WithoutTouchingThePanels()
    {
        var (_, m) = Menu();
        m.ExitGame();
        // ExitGame locks the controls and swaps the panels; ok undoes only the lock, so the exit
        // question stays up.
        m.ok();
        Assert.All(Interactivity(m), Assert.True);
        Assert.False(m.Mainmenu.ActiveSelf);
        Assert.True(m.quitMenu.ActiveSelf);
    }

    [Fact]
    public void BackKey_AsksTheOneExitQuestion_AndBackAgainReturnsToTheMenu()
    {
        var (f, m) = Menu();
        f.Press(Key.Escape);
        Assert.True(m.quitMenu.ActiveSelf);
        Assert.False(m.rateUs.ActiveSelf);
        Assert.False(m.Mainmenu.ActiveSelf);
        Assert.All(Interactivity(m), Assert.False);
        f.Press(Key.Escape);
        Assert.False(m.quitMenu.ActiveSelf);
        Assert.True(m.Mainmenu.ActiveSelf);
        Assert.All(Interactivity(m), Assert.True);
        // The second press closed the question, so a third is needed before Yes can be clicked.
        f.Press(Key.Escape);
        f.Click("Yes");
        Assert.True(f.Rt.QuitRequested);
    }

    [Fact]
    public void Sequencer_StartsWithTheMenu_AndStaysTheOnlyOneAfterComingBack()
    {
        var (f, _) = Menu();
        var first = AdsSequence.instance;
        Assert.NotNull(first);
        f.Click("Play");
        f.Click("Menu");
        f.Host.Step();
        Assert.Equal("menu", f.SceneName);
        Assert.Same(first, AdsSequence.instance);
        Assert.Single(f.Rt.FindObjectsOfType<AdsSequence>());
        GameStatics.Reset();
    }

    [Fact]
    public void PlayControl_WithAnInterstitialReady_ShowsItOverTheShop()
    {
        using var f = new MenuFixture("menu", new AdOptions { FillRate = 1f, LoadSeconds = 0.2f });
        // An ad takes 0.2 seconds to load and a fill rate of 1 means it is found, so half a second
        // leaves one ready before the click.
        f.Host.RunSeconds(0.5f);
        f.Click("Play");
        Assert.Equal("inap", f.SceneName);
        Assert.True(f.Rt.Ads.Overlay.IsShowing);
        GameStatics.Reset();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void MenuSnake_WearsTheSkinThePlayerChose(int skin)
    {
        using var f = new MenuFixture("menu", ("setTexture", skin));
        f.Host.Step();
        var rig = f.Obj("MenuSnake").GetInChildren<SnakeRig>()!;
        // Requires the same texture object on each renderer, not merely an equal picture.
        Assert.All(rig.SkinRenderers, r => Assert.Same(SnakeSkins.Get(skin), r.SharedMaterial!.MainTexture));
    }
}
