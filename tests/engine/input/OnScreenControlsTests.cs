/*
 * Drives the on-screen stick, look area and buttons with a mouse or touches and checks what they
 * feed into the runtime's input. Each test builds its own Rig, which lays the controls out on a
 * 1280 by 720 screen, and then acts through helpers that change the pointer and step one frame.
 * The coordinates in the tests depend on that layout, so moving a control means updating them too.
 * Several tests also cover the pointer lock, which decides whether a click goes to a control or to
 * the game.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Input;

public class OnScreenControlsTests
{
    private sealed class Rig : TestRig
    {
        public readonly SceneObject Root = new("cfpp");
        public readonly OnScreenControls Controls;
        public readonly OnScreenStick Stick;
        public readonly OnScreenLookArea Look;
        public readonly OnScreenButton Bite, Sprint, Pause;
        public int Pauses;

        public Rig() : base(gameFlags: false)
        {
            // The value is thrown away, so this read matters only for what the getter does; it
            // runs before any control exists.
            _ = Input;
            Controls = Root.Add<OnScreenControls>();
            Look = new SceneObject("look", parent: Root.Transform).Add<OnScreenLookArea>();
            // Spans x 580 to 1280 over the full height, so it lies beneath the three buttons.
            // Their SortOrder of 1 is what lets them win the pointer there.
            Look.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(700, 720), new Vector2(1, 0));
            Stick = new SceneObject("stick", parent: Root.Transform).Add<OnScreenStick>();
            Stick.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(240, 240), new Vector2(0, 1)); // centre (160, 560)
            Bite = new SceneObject("bite", parent: Root.Transform).Add<OnScreenButton>();
            Bite.ButtonName = "Fire4";
            Bite.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(100, 100), new Vector2(1, 1)); // (1140..1240, 580..680)
            Bite.SortOrder = 1;
            Sprint = new SceneObject("sprint", parent: Root.Transform).Add<OnScreenButton>();
            Sprint.HoldKey = Key.LeftShift;
            Sprint.Place(new Vector2(1, 1), new Vector2(-160, -40), new Vector2(100, 100), new Vector2(1, 1)); // (1020..1120)
            Sprint.SortOrder = 1;
            Pause = new SceneObject("pause", parent: Root.Transform).Add<OnScreenButton>();
            Pause.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(60, 60), new Vector2(1, 0));
            Pause.SortOrder = 1;
            Pause.Pressed += () => Pauses++;
            Controls.PauseButton = Pause;
            Rt.Add(Root);
        }

        /// <summary>
        /// The position is set before the button goes down, so the press begins at the new point.
        /// With one step per helper, down and up queries can be read straight after a call.
        /// </summary>
        public void Press(Vector2 at) { Input.MousePosition = at; Input.Hold(MouseButton.Left); Host.Step(); }
        public void MoveTo(Vector2 at) { Input.MousePosition = at; Host.Step(); }
        public void Lift() { Input.Release(MouseButton.Left); Host.Step(); }
        public Coil.Engine.Input In => Rt.Input;
    }

    [Fact]
    public void Stick_DraggedStraightRight_SetsAxisAndButtonOnlyOnThatAxis_AndReleaseZeroesAtOnce()
    {
        using var r = new Rig();
        r.Press(new Vector2(160, 560));
        // This is 140 right and 5 down from the centre. The slight slant must be dropped
        // completely, since Vertical has to be exactly zero.
        r.MoveTo(new Vector2(300, 565));
        Assert.Equal(1f, r.In.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, r.In.GetAxis("Vertical"));
        Assert.True(r.In.GetButton("Horizontal"));
        Assert.False(r.In.GetButton("Vertical"));
        Assert.False(r.In.GetButton("Fire1"));
        r.MoveTo(new Vector2(160, 500)); // up a little: forward, not past half way
        Assert.Equal(0f, r.In.GetAxis("Horizontal"));
        // Moving 60 up is half of the control's 120 half-height yet reads over 0.6, so the stick
        // reaches 1 before its edge.
        Assert.InRange(r.In.GetAxis("Vertical"), 0.6f, 0.65f);
        r.Lift();
        Assert.Equal(0f, r.In.GetAxis("Vertical"));
        Assert.True(r.In.GetButtonUp("Vertical"));
    }

    [Fact]
    public void Controls_HiddenWhileHeld_ReleaseEverything()
    {
        using var r = new Rig();
        // Three fingers at once: 100 above the stick's centre, and the middles of the bite and
        // sprint buttons.
        r.Rt.Ui.Touches.Add((1, new Vector2(160, 460)));
        r.Rt.Ui.Touches.Add((2, new Vector2(1190, 630)));
        r.Rt.Ui.Touches.Add((3, new Vector2(1070, 630)));
        r.Host.Step();
        Assert.Equal(1f, r.In.GetAxis("Vertical"), 3);
        Assert.True(r.In.GetButton("Fire4"));
        Assert.True(r.In.GetKey(Key.LeftShift));
        // The touches are still down here, so hiding alone has to let go of everything, including
        // a proper key-up for sprint.
        r.Root.SetActive(false);
        r.Host.Step();
        Assert.Equal(0f, r.In.GetAxis("Vertical"));
        Assert.False(r.In.GetButton("Fire4"));
        Assert.False(r.In.GetKey(Key.LeftShift));
        Assert.True(r.In.GetKeyUp(Key.LeftShift));
        // Clearing the touches before showing the controls again means any IsHeld that is still
        // true would be left over from before.
        r.Rt.Ui.Touches.Clear();
        r.Root.SetActive(true);
        r.Host.Step();
        Assert.False(r.Stick.IsHeld || r.Bite.IsHeld || r.Sprint.IsHeld);
    }

    [Fact]
    public void Button_PressedByMouse_HoldsItsVirtualButtonButNotFire1()
    {
        using var r = new Rig();
        r.Press(new Vector2(1190, 630));
        Assert.True(r.In.GetButtonDown("Fire4"));
        // A left click in the open also holds Fire4, so the absence of Fire1 shows that the press
        // came through the control.
        Assert.False(r.In.GetButton("Fire1"));
        r.Host.Run(3);
        Assert.True(r.In.GetButton("Fire4"));
        r.Lift();
        Assert.True(r.In.GetButtonUp("Fire4"));
    }

    [Fact]
    public void LookArea_Drag_TurnsLookAxesAndClickLocksPointer()
    {
        using var r = new Rig();
        r.Press(new Vector2(800, 300));
        r.MoveTo(new Vector2(830, 290));
        // The drag is 30 right and 10 up, giving 0.9 and 0.5; Y changes sign because screen Y
        // grows downward.
        Assert.Equal(30 * 0.03f, r.In.GetAxis("Mouse X"), 3);
        Assert.Equal(10 * 0.05f, r.In.GetAxis("Mouse Y"), 3);
        Assert.False(r.In.GetButton("Fire1"));
        // Look follows movement per frame, so holding the pointer still must bring it back to
        // zero.
        r.Host.Step();
        Assert.Equal(0f, r.In.GetAxis("Mouse X"));
        r.Lift();
        Assert.False(r.Rt.App.PointerLocked); // that was a drag
        // Press and release at the same point count as a click, and that is what takes the lock.
        r.Press(new Vector2(800, 300));
        r.Lift();
        Assert.True(r.Rt.App.PointerLocked);
    }

    [Fact]
    public void Escape_FreesLockedPointerThenPauses_AndLockedPointerClicksReachTheGame()
    {
        using var r = new Rig();
        var hud = new SceneObject("hud").Add<UiImage>(); // any picture of the HUD blocks pointers by default
        // Covers x 440 to 840 and y 0 to 60, with (640, 30) at its middle.
        hud.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(400, 60), new Vector2(0.5f, 0f));
        r.Rt.Add(hud.Object);
        r.Rt.App.LockPointer(true);
        r.Host.Step();
        r.Press(new Vector2(1190, 630)); // over the bite control, but the pointer is locked
        Assert.True(r.In.GetButton("Fire1"));
        r.Lift();
        r.Press(new Vector2(640, 30)); // the hidden pointer drifted over the HUD
        Assert.True(r.In.GetButton("Fire1"));
        r.Lift();
        r.Input.Hold(Key.Escape);
        r.Host.Step();
        Assert.False(r.Rt.App.PointerLocked);
        Assert.Equal(0, r.Pauses);
        // Escape must be seen up for a frame before it can count as a second press, which then
        // fires the pause button's Pressed event.
        r.Input.Release(Key.Escape);
        r.Host.Step();
        r.Input.Hold(Key.Escape);
        r.Host.Step();
        Assert.Equal(1, r.Pauses);
    }

    [Fact]
    public void Pointer_TimeStopped_IsFreedForThePanels()
    {
        using var r = new Rig();
        r.Rt.App.LockPointer(true);
        r.Rt.Time.TimeScale = 0f;
        r.Host.Step();
        Assert.False(r.Rt.App.PointerLocked);
        // The same click locks the pointer in the look area test, so stopped time is what prevents
        // it here.
        r.Press(new Vector2(800, 300));
        r.Lift();
        Assert.False(r.Rt.App.PointerLocked); // no relock while time stands still
    }

    [Fact]
    public void Button_Shortcut_PressesItWhileShown()
    {
        using var r = new Rig();
        int strikes = 0;
        r.Bite.Shortcut = VirtualNames.Strike;
        r.Bite.Pressed += () => strikes++;
        r.Input.Hold(Key.G);
        // Holding G for three frames must give one press, so the shortcut acts on the key going
        // down.
        r.Host.Run(3);
        Assert.Equal(1, strikes);
        r.Input.Release(Key.G);
        r.Root.SetActive(false);
        // This frame registers the release while the controls are hidden, making the next hold a
        // fresh press that must be ignored.
        r.Host.Step();
        r.Input.Hold(Key.G);
        r.Host.Step();
        Assert.Equal(1, strikes);
    }
}
