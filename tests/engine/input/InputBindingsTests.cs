/*
 * Checks how keyboard, mouse and gamepad state turns into the named axes, buttons and keys read
 * from the runtime's input. Each test takes a fresh runtime from Make, sets device state on the
 * scripted source, then advances the headless host before reading anything back. That order
 * matters, because the asserts look at the last frame stepped, and the down and up queries
 * describe a change in that one frame. A held control stays held until it is released, so several
 * frames can pass between two changes.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Input;

public class InputBindingsTests
{
    /// <summary>
    /// Attaches the scripted source before any frame runs, so the first step a caller makes already
    /// sees whatever it has set.
    /// </summary>
    private static (Runtime rt, HeadlessHost host, ScriptedInput input) Make()
    {
        var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var input = new ScriptedInput();
        rt.Input.AddSource(input);
        return (rt, rig.Host, input);
    }

    [Theory]
    [InlineData(Key.E, "Horizontal", 1)]
    [InlineData(Key.Q, "Horizontal", -1)]
    [InlineData(Key.Right, "Horizontal", 1)]
    [InlineData(Key.W, "Vertical", 1)]
    [InlineData(Key.S, "Vertical", -1)]
    public void KeyAxis_HeldThenReleased_StartsAboveMinimumRampsAndDropsToZero(Key key, string axis, int sign)
    {
        var (rt, host, input) = Make();
        input.Hold(key);
        host.Step();
        // Multiplying by sign lets one set of bounds serve both directions: an axis of -0.1 under
        // Q becomes 0.1.
        float first = rt.Input.GetAxis(axis) * sign;
        Assert.InRange(first, 0.03f, 0.2f);
        Assert.True(rt.Input.GetButtonDown(axis));
        host.Run(5);
        float later = rt.Input.GetAxis(axis) * sign;
        float max = rt.Input.Bindings.Axis(axis).KeyMax;
        Assert.True(later > first && later <= max);
        // By now 66 frames have passed since the press, and the exact comparison needs the ramp to
        // stop at KeyMax, not merely come near it.
        host.Run(60);
        Assert.Equal(max, rt.Input.GetAxis(axis) * sign);
        input.Release(key);
        // There is no ramp on the way down: a single frame after release must read exactly zero.
        host.Step();
        Assert.Equal(0f, rt.Input.GetAxis(axis));
        Assert.True(rt.Input.GetButtonUp(axis));
    }

    [Theory]
    [InlineData(Key.F, "Fire1,Fire4")]
    [InlineData(Key.Alpha1, "Fire2")]
    [InlineData(Key.Space, "Jump")]
    [InlineData(Key.R, "Run")]
    [InlineData(Key.G, "Strike")]
    public void Keyboard_EachButtonKey_HoldsItsVirtualButtonsOnly(Key key, string buttons)
    {
        var (rt, host, input) = Make();
        input.Hold(key);
        host.Step();
        // Splitting gives whole names to compare, so for F the loop expects Fire1 and Fire4 down
        // and the other five up.
        var want = buttons.Split(',');
        foreach (var b in new[] { "Fire1", "Fire2", "Fire3", "Fire4", "Jump", "Run", "Strike" })
            Assert.Equal(want.Contains(b), rt.Input.GetButtonDown(b));
    }

    [Theory]
    [InlineData(MouseButton.Left, "Fire1,Fire4")]
    [InlineData(MouseButton.Right, "Fire2")]
    [InlineData(MouseButton.Middle, "Fire3")]
    public void Mouse_EachButton_HoldsItsVirtualButtonsOnly(MouseButton button, string buttons)
    {
        var (rt, host, input) = Make();
        input.Hold(button);
        host.Step();
        var want = buttons.Split(',');
        foreach (var b in new[] { "Fire1", "Fire2", "Fire3", "Fire4", "Jump", "Run" })
            Assert.Equal(want.Contains(b), rt.Input.GetButton(b));
    }

    [Fact]
    public void KeyA_Held_SteersNothingButReadsAsKey()
    {
        var (rt, host, input) = Make();
        input.Hold(Key.A);
        // Three frames give a ramp time to show if A were bound to the axis.
        host.Run(3);
        Assert.Equal(0f, rt.Input.GetAxis("Horizontal"));
        Assert.False(rt.Input.GetButton("Horizontal"));
        Assert.True(rt.Input.GetKey(Key.A));
    }

    [Fact]
    public void KeyAxis_ReversedWhileHeld_StartsAgainFromTheOtherSide()
    {
        var (rt, host, input) = Make();
        input.Hold(Key.E);
        host.Run(30);
        // Both changes happen before one step, so the axis never gets a frame with no key held. A
        // value carried over from E would still be positive or near zero, outside the expected
        // range.
        input.Release(Key.E);
        input.Hold(Key.Q);
        host.Step();
        Assert.InRange(rt.Input.GetAxis("Horizontal"), -0.2f, -0.03f);
    }

    [Fact]
    public void SprintAndRun_AreTwoControls()
    {
        var (rt, host, input) = Make();
        input.Hold(Key.LeftShift);
        host.Step();
        Assert.True(rt.Input.GetKey(Key.LeftShift));
        Assert.False(rt.Input.GetButton("Run"));
        input.Release(Key.LeftShift);
        input.Hold(Key.R);
        host.Step();
        // The release of one control and the press of the other must both be visible in the same
        // frame.
        Assert.True(rt.Input.GetKeyUp(Key.LeftShift));
        Assert.True(rt.Input.GetButtonDown("Run"));
    }

    [Fact]
    public void MouseMovement_CountsAsLookOnlyWhilePointerLocked()
    {
        var (rt, host, input) = Make();
        input.MouseDelta = new Vector2(40, -20);
        host.Step();
        Assert.Equal(0f, rt.Input.GetAxis("Mouse X"));
        // The delta set above is still in place, so the lock is the only thing that changes
        // between the two readings.
        rt.App.LockPointer(true);
        host.Step();
        Assert.True(rt.Input.GetAxis("Mouse X") > 0f);
        Assert.True(rt.Input.GetAxis("Mouse Y") > 0f); // moving the mouse up looks up
        input.MouseDelta = Vector2.Zero;
        input.Scroll = 1f;
        rt.App.LockPointer(false);
        // Scrolling is read with the pointer unlocked, so unlike movement it does not depend on
        // the lock; one notch of 1 becomes 0.1.
        host.Step();
        Assert.Equal(0.1f, rt.Input.GetAxis("Mouse ScrollWheel"), 4);
    }

    [Fact]
    public void MouseClick_OnUiControl_NeverReachesFire1()
    {
        var (rt, host, input) = Make();
        var panel = new SceneObject("panel");
        var button = panel.Add<UiButton>();
        // Covers (0, 0) to (200, 200), so the click at (50, 50) lands on the control and the later
        // one at (900, 500) misses it.
        button.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(200, 200), Vector2.Zero);
        rt.Add(panel);
        input.MousePosition = new Vector2(50, 50);
        input.Hold(MouseButton.Left);
        host.Step();
        Assert.False(rt.Input.GetButton("Fire1"));
        Assert.False(rt.Input.GetButton("Fire4"));
        input.Release(MouseButton.Left);
        host.Step();
        // A press the control took must not surface later as a release, or game code would see an
        // up without a down.
        Assert.False(rt.Input.GetButtonUp("Fire1"));

        input.MousePosition = new Vector2(900, 500);
        input.Hold(MouseButton.Left);
        host.Step();
        Assert.True(rt.Input.GetButtonDown("Fire1"));
        Assert.True(rt.Input.GetButtonDown("Fire4"));
    }

    [Fact]
    public void Gamepad_InjectedState_DrivesEveryBinding()
    {
        var (rt, host, input) = Make();
        input.SetPadAxis(PadAxis.LeftX, 0.8f);
        input.SetPadAxis(PadAxis.LeftY, -1f); // stick pushed away from the player
        input.SetPadAxis(PadAxis.RightX, 0.5f);
        input.Hold(PadButton.South);
        input.Hold(PadButton.West);
        input.Hold(PadButton.East);
        input.Hold(PadButton.North);
        input.Hold(PadButton.LeftBumper);
        input.Hold(PadButton.LeftStick);
        input.Hold(PadButton.RightStick);
        input.Hold(PadButton.Select);
        input.Hold(PadButton.DpadUp);
        input.Hold(PadButton.RightBumper);
        // All pad state is set before this one step, so the down queries below still see P and M
        // as newly pressed.
        host.Step();
        var i = rt.Input;
        Assert.Equal(0.8f, i.GetAxis("Horizontal"), 4);
        // The stick's Y is negated on the way in: -1 reads as 1, which is forward.
        Assert.Equal(1f, i.GetAxis("Vertical"), 4);
        Assert.True(i.GetButton("Horizontal") && i.GetButton("Vertical"));
        Assert.True(i.GetAxis("Mouse X") > 0f);
        Assert.True(i.GetAxis("Mouse ScrollWheel") > 0f);
        foreach (var b in new[] { "Jump", "Fire1", "Fire2", "Fire3", "Fire4", "Run", VirtualNames.Strike })
            Assert.True(i.GetButton(b), b);
        Assert.True(i.GetKey(Key.LeftShift));
        Assert.True(i.GetKeyDown(Key.P));
        Assert.True(i.GetKeyDown(Key.M));
    }

    [Fact]
    public void Gamepad_StickInsideDeadZone_ReadsExactlyZeroAndHoldsNoButton()
    {
        var (rt, host, input) = Make();
        input.SetPadAxis(PadAxis.LeftX, 0.1f);
        input.SetPadAxis(PadAxis.LeftY, -0.3f);
        host.Step();
        Assert.Equal(0f, rt.Input.GetAxis("Horizontal"));
        // Outside the dead zone the value passes through unscaled, so -0.3 gives 0.3. That is
        // enough to move the axis but not to hold the button.
        Assert.Equal(0.3f, rt.Input.GetAxis("Vertical"), 4);
        Assert.False(rt.Input.GetButton("Vertical"));
    }
}
