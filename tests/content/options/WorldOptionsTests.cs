/*
 * Plays the "world" scene headlessly and checks how the device in use, the pointer lock, window
 * focus and stored options decide which controls, panels and key labels show. Each test builds its
 * own OptionsRig, feeds it keys, pad buttons or clicks, steps frames, then reads the UI list, the
 * time scale or the options. Options changed in code take effect through OptionsKeeper's Apply, so
 * tests that set them call it before looking. The tests share a static flag for the eat button,
 * and the class runs in the "Statics" collection, which xunit does not run in parallel with
 * itself.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Content.Options;

/// <summary>The options at work in the world: on-screen controls, the focus pause, the help, the key labels.</summary>
[Collection("Statics")]
public sealed class WorldOptionsTests
{
    /// <summary>
    /// Looks the controls up by object name, so renaming one in the scene breaks the tests here
    /// rather than at compile time.
    /// </summary>
    private static OnScreenSet Controls(OptionsRig rig)
    {
        var root = rig.Rt.FindObjectOfType<OnScreenControls>()!;
        OnScreenButton Button(string name) => rig.Obj(name).Get<OnScreenButton>()!;
        return new OnScreenSet
        {
            Root = root.Object, Controls = root,
            Stick = rig.Obj("Stick").Get<OnScreenStick>()!, Look = rig.Obj("Look").Get<OnScreenLookArea>()!,
            Bite = Button("Bite"), Combo = Button("Combo"), Skill = Button("Skill"), Strike = Button("Strike"),
            Jump = Button("Jump"), Sprint = Button("Sprint"), Run = Button("Run"), Pause = Button("Pause"),
        };
    }

    /// <summary>
    /// Being in the UI's element list counts as being on screen. A hidden control leaves that list
    /// while its object lives on, which is why tests can still read its ScreenRect.
    /// </summary>
    private static bool Drawn(OptionsRig rig, UiElement e) => rig.Rt.Ui.Elements.Contains(e);

    private static void ShowEatButton(OptionsRig rig)
    {
        // The flag is static and outlives a rig, so each test that needs the button sets it for
        // itself. The button appears only after a step, and a missing object gives null, which
        // fails the assert too.
        show_eatbtn.showeatbtn = true;
        rig.Host.Step();
        Assert.True(rig.Rt.Find("EatButton")?.ActiveSelf);
    }

    [Fact]
    public void Auto_HidesStickLookAndActionButtonsUnderTheKeyboard_TheEatButtonStillShows_AFreeClickBringsThemBack_AndTakingThePointerHidesThem()
    {
        using var rig = new OptionsRig("world");
        var c = Controls(rig);
        ShowEatButton(rig);
        var eatFace = rig.Obj("EatButton").Get<UiButton>()!;
        Assert.True(Drawn(rig, c.Bite) && Drawn(rig, c.Stick) && Drawn(rig, c.Look));

        rig.Press(Key.W);
        Assert.Equal(InputDevice.Keyboard, rig.Rt.Input.LastDevice);
        Assert.False(Drawn(rig, c.Bite) || Drawn(rig, c.Stick) || Drawn(rig, c.Look));
        Assert.True(Drawn(rig, eatFace), "the eat button keeps its own rule");
        Assert.True(Drawn(rig, c.Pause));
        // Leaving the list must also take the button out of hit testing, or an unseen control
        // would swallow clicks.
        Assert.NotSame(c.Bite, rig.Rt.Ui.HitTest(c.Bite.ScreenRect.Center));
        // a hidden button's key still works: the strike's G strikes
        rig.Input.Hold(Key.G);
        rig.Host.Step();
        Assert.Equal(0.4f, rig.Rt.Time.TimeScale, 3);
        rig.Input.Release(Key.G);
        rig.Host.Run(4 * 60);

        // the first tap on a hidden button's place brings the controls back and presses it
        rig.Rt.App.LockPointer(false);
        // The hidden button's rectangle still gives its place, so the click can be aimed at it
        // before it is drawn again.
        rig.Input.MousePosition = c.Bite.ScreenRect.Center;
        rig.Input.Hold(MouseButton.Left);
        // One step has to do it all: notice the pointer, show the controls and press the one under
        // it. Were they shown a frame late, this tap would be lost.
        rig.Host.Step();
        Assert.Equal(InputDevice.Pointer, rig.Rt.Input.LastDevice);
        Assert.True(c.Bite.IsHeld);
        Assert.True(Drawn(rig, c.Bite) && Drawn(rig, c.Stick));
        rig.Input.Release(MouseButton.Left);
        rig.Host.Step();

        // a click into the view takes the pointer back for looking: the controls it could no longer press go
        rig.ClickAt(c.Pause.ScreenRect.Center + new System.Numerics.Vector2(300, 300));
        Assert.True(rig.Rt.App.PointerLocked);
        rig.Host.Step();
        Assert.False(Drawn(rig, c.Bite) || Drawn(rig, c.Stick));
    }

    [Theory]
    [InlineData(OnScreenMode.Always, true)]
    [InlineData(OnScreenMode.Never, false)]
    public void AlwaysAndNever_HoldWhateverTheInput(OnScreenMode mode, bool shown)
    {
        using var rig = new OptionsRig("world");
        rig.Options.OnScreen = mode;
        // Setting the option alone is not enough; Apply carries it to the running world.
        OptionsKeeper.Ensure(rig.Rt).Apply();
        var c = Controls(rig);
        ShowEatButton(rig);
        // W hides the controls under Auto, so it is the input that tests Always; the freed
        // pointer's click then tests the other device. The eat button must stay through both,
        // whatever the mode.
        foreach (Action input in new Action[] { () => rig.Press(Key.W), () => { rig.Rt.App.LockPointer(false); rig.ClickAt(c.Pause.ScreenRect.Center + new System.Numerics.Vector2(0, 300)); } })
        {
            input();
            Assert.Equal(shown, Drawn(rig, c.Bite));
            Assert.Equal(shown, Drawn(rig, c.Stick));
            Assert.True(Drawn(rig, rig.Obj("EatButton").Get<UiButton>()!));
        }
    }

    [Fact]
    public void FocusLost_WhilePlaying_OpensThePausePanel_AWindowThatNeverHadFocusDoesNot()
    {
        using var rig = new OptionsRig("world");
        var gp = rig.Rt.FindObjectOfType<gameplay>()!;
        rig.Rt.App.ReportFocus(false);     // never had it
        rig.Host.Step();
        Assert.False(gp.pause.ActiveSelf);
        // Focus has to be gained before its loss counts, so the same false report that did nothing
        // above now pauses.
        rig.Rt.App.ReportFocus(true);
        rig.Host.Step();
        rig.Rt.App.ReportFocus(false);
        rig.Host.Step();
        Assert.True(gp.pause.ActiveSelf);
        Assert.Equal(0f, rig.Rt.Time.TimeScale);
        // Focus stays lost for three more frames, which must neither pause again nor toggle the
        // panel shut.
        rig.Host.Run(3);
        Assert.True(gp.pause.ActiveSelf, "one loss, one pause");
    }

    [Fact]
    public void FocusLost_OnTheSuccessPanel_DoesNotPause()
    {
        using var rig = new OptionsRig("world");
        var gp = rig.Rt.FindObjectOfType<gameplay>()!;
        // Without this the later loss would be ignored as never having had focus, and the test
        // would pass without proving anything about the success panel.
        rig.Rt.App.ReportFocus(true);
        // A full level bar brings up the success panel within the 240 frames that follow.
        gp.lvlimg.FillAmount = 1f;
        rig.Host.Run(4 * 60);
        Assert.True(gp.Success.ActiveSelf);
        rig.Rt.App.ReportFocus(false);
        rig.Host.Run(2);
        Assert.False(gp.pause.ActiveSelf);
        Assert.True(gp.Success.ActiveSelf);
    }

    [Fact]
    public void Help_OnTheFirstVisit_PausesTheWorld_AnyKeyClosesIt_DoingNothingElse_AndItStaysAway()
    {
        // Both rigs get this one settings object, so what the first stores as seen is what the
        // second reads.
        var prefs = new Settings(null, new Log { Echo = false }, PlayerOptions.FileName);
        using (var rig = new OptionsRig("world", help: true, preferences: prefs))
        {
            var help = rig.Rt.FindObjectOfType<HelpOverlay>()!;
            Assert.True(help.Showing);
            Assert.Equal(0f, rig.Rt.Time.TimeScale);
            Assert.Contains(help.Lines, l => l.Text.StartsWith("SPRINT") && l.Text.Contains("SHIFT"));
            Assert.Equal("PRESS ANY KEY TO PLAY", help.Hint.Text);
            // Held rather than pressed, so the key is still down in the frames after the help
            // closes; that is where a stray jump would show.
            rig.Input.Hold(Key.Space);
            rig.Host.Run(5);
            Assert.False(help.Showing);
            Assert.Equal(1f, rig.Rt.Time.TimeScale);
            Assert.False(rig.Rt.Input.GetButton("Jump"), "the key that closed the help does not jump while held");
            rig.Input.Release(Key.Space);
            rig.Host.Step();
            rig.Input.Hold(Key.Space);
            rig.Host.Step();
            Assert.True(rig.Rt.Input.GetButton("Jump"), "pressed again, it jumps");
            Assert.True(rig.Options.HelpSeen);
        }
        // The help is asked for again here, so only the stored mark can keep it closed.
        using var next = new OptionsRig("world", help: true, preferences: prefs);
        Assert.False(next.Rt.FindObjectOfType<HelpOverlay>()!.Showing);
        Assert.Equal(1f, next.Rt.Time.TimeScale);
    }

    [Fact]
    public void Help_FromThePausePanelsControls_ShowsAgain_AndGoesBackToThePause()
    {
        using var rig = new OptionsRig("world");
        var gp = rig.Rt.FindObjectOfType<gameplay>()!;
        var help = rig.Rt.FindObjectOfType<HelpOverlay>()!;
        Assert.False(help.Showing);
        // Called here to bring up the pause panel, whose Controls button is clicked next.
        gp.exit();
        rig.Host.Step();
        rig.Click("Controls");
        Assert.True(help.Showing);
        Assert.False(gp.pause.ActiveSelf);
        Assert.Equal("PRESS ANY KEY TO GO BACK", help.Hint.Text); // it goes back to the pause, not to play
        // A click on the panel itself closes the help just as a key does.
        rig.Click(help.Panel.Get<UiImage>()!);
        Assert.False(help.Showing);
        Assert.True(gp.pause.ActiveSelf);
        // Closing the help must not set time running again, since the pause panel is back in
        // charge of it.
        Assert.Equal(0f, rig.Rt.Time.TimeScale);
    }

    [Fact]
    public void PausePanel_ThePadWalksToTheOptions_AndBackOutToThePause()
    {
        using var rig = new OptionsRig("world");
        var gp = rig.Rt.FindObjectOfType<gameplay>()!;
        rig.Press(PadButton.Start);
        Assert.True(gp.pause.ActiveSelf);
        // Nothing is selected when the panel opens: the first press down lands on RESUME, the
        // second on OPTIONS.
        rig.Press(PadButton.DpadDown);   // RESUME
        rig.Press(PadButton.DpadDown);   // OPTIONS
        rig.Press(PadButton.South);
        Assert.True(rig.Menu.IsOpen);
        Assert.False(gp.pause.ActiveSelf);
        rig.Press(PadButton.DpadRight);  // master volume up from 100: stays
        rig.Press(PadButton.DpadLeft);
        // The steps are of 10 and stop at 100: right leaves 100, left gives 90. Without the stop,
        // right would reach 110 and left only bring it back to 100.
        Assert.Equal(90, rig.Options.MasterVolume);
        // The option is a percentage and the audio takes a fraction, so 90 arrives as 0.9.
        Assert.Equal(0.9f, rig.Rt.Audio.MasterVolume, 3);
        rig.Press(Key.Escape);
        Assert.False(rig.Menu.IsOpen);
        Assert.True(gp.pause.ActiveSelf);
        Assert.Equal(0f, rig.Rt.Time.TimeScale);
    }

    [Fact]
    public void PausePanel_EscOrStartLeavesItAsResumeDoes_AndThePressThatOpensItDoesNotCloseIt()
    {
        using var rig = new OptionsRig("world");
        var gp = rig.Rt.FindObjectOfType<gameplay>()!;
        // With the pointer locked, the first Escape would only free it; freeing it here lets a
        // single Escape pause.
        rig.Rt.App.LockPointer(false);
        int clicks = 0;
        rig.Rt.Ui.Clicked += _ => clicks++;
        foreach (var (open, leave) in new (Action, Action)[]
        {
            (() => rig.Press(Key.Escape), () => rig.Press(Key.Escape)),
            (() => rig.Press(PadButton.Start), () => rig.Press(PadButton.Start)),
            (() => rig.Press(Key.Escape), () => rig.Press(PadButton.East)),
            (() => rig.Press(Key.Escape), () => rig.Press(Key.Enter)),
        })
        {
            open();
            // Extra frames give the opening press time to leak through and close the panel, if it
            // could.
            rig.Host.Run(3);
            Assert.True(gp.pause.ActiveSelf, "the press that paused stays paused");
            Assert.Equal(0f, rig.Rt.Time.TimeScale);
            // Counted after opening, so only clicks made while leaving enter the sum; exactly one
            // shows that the key went through the RESUME button once.
            int before = clicks;
            leave();
            rig.Host.Run(3);
            Assert.False(gp.pause.ActiveSelf, "the same key resumes");
            Assert.Equal(1f, rig.Rt.Time.TimeScale);
            Assert.Equal(before + 1, clicks); // RESUME clicked, with its sound
        }
    }

    [Fact]
    public void Capture_UnderThePausePanel_TheKeysPressedReachNothingElse()
    {
        using var rig = new OptionsRig("world");
        var attack = rig.Rt.FindObjectOfType<AttackTriggerC>()!;
        // P switches the aim mode in play, so a changed value would betray a key that slipped past
        // the capture.
        var aim = attack.aimingType;
        rig.Press(Key.Escape);           // frees the pointer
        rig.Press(Key.Escape);           // pauses
        rig.Click("OptionsButton");
        rig.Click(rig.Menu.ToKeys);
        rig.Rebind("jump", () => rig.Press(Key.P));
        // P already belongs to aim mode and the message names that action, which shows that the
        // capture did receive the key.
        Assert.Contains("AIM MODE", rig.Menu.Message.Text);
        Assert.Equal(aim, attack.aimingType);
        rig.Press(Key.Escape);           // ends the capture only
        Assert.True(rig.Menu.IsOpen);
        rig.Press(Key.P);                // outside a capture the game hears it as before
        Assert.NotEqual(aim, attack.aimingType);
    }

    [Fact]
    public void KeyLabels_NameTheBoundKeyWhileTheKeyboardIsInUse()
    {
        using var rig = new OptionsRig("world");
        // Under Auto the keyboard would hide the bite button; Always keeps it drawn so that its
        // label can be followed across devices.
        rig.Options.OnScreen = OnScreenMode.Always;
        OptionsKeeper.Ensure(rig.Rt).Apply();
        ShowEatButton(rig);
        var bite = rig.Obj("Bite").Get<OnScreenButton>()!;
        var eat = rig.Obj("EatButton").Get<UiButton>()!;
        Assert.Equal("BITE", bite.Label);
        rig.Press(Key.W);
        Assert.Equal("BITE · F", bite.Label);
        Assert.Equal("EAT · C", eat.Label);
        // a rebind shows at once
        var b = rig.Rt.Input.Bindings.Clone();
        GameActions.SetKeys(b, GameActions.ById("bite")!, new[] { Key.T });
        rig.Options.SaveAction(b, GameActions.ById("bite")!);
        OptionsKeeper.Ensure(rig.Rt).Apply();
        rig.Host.Step();
        Assert.Equal("BITE · T", bite.Label);
        rig.Rt.App.LockPointer(false);
        rig.ClickAt(bite.ScreenRect.Center); // the free pointer presses a control
        Assert.Equal("BITE", bite.Label);
        rig.ClickAt(eat.ScreenRect.Center + new System.Numerics.Vector2(-300, 0)); // a click into the view takes the pointer for looking
        rig.Host.Step();
        // The last input was a mouse click, yet the key name returns: with the pointer locked for
        // looking, the buttons cannot be clicked and the keys matter again.
        Assert.Equal("BITE · T", bite.Label);
    }
}
