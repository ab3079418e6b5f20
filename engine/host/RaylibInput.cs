/*
 * Translates raylib's current device state into the engine's input frame, once for each call of
 * Poll. Two static tables pair engine keys and pad buttons with raylib's, and Poll walks them,
 * then reads mouse, gamepad 0 and touches. Keys and buttons are only ever written as held, so
 * clearing the previous state is not done here. Touches bypass the frame and replace the UI's
 * list, and only when a UI was given.
 */
using System.Numerics;
using R = Raylib_cs.Raylib;
using RC = Raylib_cs;

namespace Coil.Engine;

/// <summary>
/// Keyboard, mouse, wheel and the first gamepad of the window, written into the input frame;
/// touch points go to the UI's pointers (desktop touch emulated from the mouse is left out, the
/// mouse already is a pointer).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// A list of pairs rather than a dictionary, because one engine key may have several raylib
    /// keys: Minus and Equals also come from the keypad.
    /// </summary>
    private static readonly (Key Key, RC.KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private readonly UiSystem? _ui;

    /// <summary>Input from the window; touch points go to <paramref name="ui"/> when there is one.</summary>
    public RaylibInput(UiSystem? ui = null) { _ui = ui; }

    private static (Key, RC.KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, RC.KeyboardKey)>();
        // Counts on both enums numbering the letters in a row, so i = 2 pairs C with C. The digit
        // and function key loops need the same of their ranges.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, RC.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, RC.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, RC.KeyboardKey.F1 + i));
        list.AddRange(new (Key, RC.KeyboardKey)[]
        {
            (Key.Space, RC.KeyboardKey.Space), (Key.Escape, RC.KeyboardKey.Escape), (Key.Enter, RC.KeyboardKey.Enter),
            (Key.Tab, RC.KeyboardKey.Tab), (Key.Backspace, RC.KeyboardKey.Backspace),
            (Key.LeftShift, RC.KeyboardKey.LeftShift), (Key.RightShift, RC.KeyboardKey.RightShift),
            (Key.LeftControl, RC.KeyboardKey.LeftControl), (Key.RightControl, RC.KeyboardKey.RightControl),
            (Key.LeftAlt, RC.KeyboardKey.LeftAlt), (Key.RightAlt, RC.KeyboardKey.RightAlt),
            (Key.Up, RC.KeyboardKey.Up), (Key.Down, RC.KeyboardKey.Down), (Key.Left, RC.KeyboardKey.Left), (Key.Right, RC.KeyboardKey.Right),
            (Key.Minus, RC.KeyboardKey.Minus), (Key.Equals, RC.KeyboardKey.Equal), (Key.Minus, RC.KeyboardKey.KpSubtract), (Key.Equals, RC.KeyboardKey.KpAdd),
        });
        return list.ToArray();
    }

    /// <summary>
    /// Face buttons are matched by position, not by label: South is the lower one. The number 1
    /// triggers are the bumpers; the number 2 triggers are listed as buttons here and also reported
    /// as axes by Poll.
    /// </summary>
    private static readonly (PadButton Pad, RC.GamepadButton Raylib)[] PadMap =
    {
        (PadButton.South, RC.GamepadButton.RightFaceDown), (PadButton.East, RC.GamepadButton.RightFaceRight),
        (PadButton.West, RC.GamepadButton.RightFaceLeft), (PadButton.North, RC.GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, RC.GamepadButton.LeftTrigger1), (PadButton.RightBumper, RC.GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, RC.GamepadButton.LeftTrigger2), (PadButton.RightTrigger, RC.GamepadButton.RightTrigger2),
        (PadButton.Select, RC.GamepadButton.MiddleLeft), (PadButton.Start, RC.GamepadButton.MiddleRight),
        (PadButton.LeftStick, RC.GamepadButton.LeftThumb), (PadButton.RightStick, RC.GamepadButton.RightThumb),
        (PadButton.DpadUp, RC.GamepadButton.LeftFaceUp), (PadButton.DpadDown, RC.GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, RC.GamepadButton.LeftFaceLeft), (PadButton.DpadRight, RC.GamepadButton.LeftFaceRight),
    };

    private static bool Held(RC.MouseButton b) => R.IsMouseButtonDown(b);

    /// <inheritdoc/>
    public void Poll(InputFrame frame)
    {
        // Released keys are skipped rather than written as false; otherwise an idle keypad minus
        // would cancel a held Minus that shares its engine key.
        foreach (var (key, rk) in KeyMap) if (R.IsKeyDown(rk)) frame.SetKey(key, true);
        // a key that went down and up again between two frames is held for this one frame: the
        // window's queue of pressed keys still has it
        for (int code = R.GetKeyPressed(); code != 0; code = R.GetKeyPressed())
            foreach (var (key, rk) in KeyMap)
                if ((int)rk == code) frame.SetKey(key, true);
        if (Held(RC.MouseButton.Left)) frame.SetMouseButton(MouseButton.Left, true);
        if (Held(RC.MouseButton.Right)) frame.SetMouseButton(MouseButton.Right, true);
        if (Held(RC.MouseButton.Middle)) frame.SetMouseButton(MouseButton.Middle, true);
        var mouse = R.GetMousePosition();
        frame.MousePosition = mouse;
        // Movement and wheel are added to what the frame already holds, while the position above
        // replaces it.
        frame.MouseDelta += R.GetMouseDelta();
        frame.Scroll += R.GetMouseWheelMove();

        // Without a pad in slot 0, nothing about pads is written, not even that it is
        // disconnected.
        if (R.IsGamepadAvailable(0))
        {
            frame.PadConnected = true;
            foreach (var (pad, rb) in PadMap) if (R.IsGamepadButtonDown(0, rb)) frame.SetPadButton(pad, true);
            // Stick values are passed on as raylib reports them, with no dead zone applied here.
            frame.SetPadAxis(PadAxis.LeftX, R.GetGamepadAxisMovement(0, RC.GamepadAxis.LeftX));
            frame.SetPadAxis(PadAxis.LeftY, R.GetGamepadAxisMovement(0, RC.GamepadAxis.LeftY));
            frame.SetPadAxis(PadAxis.RightX, R.GetGamepadAxisMovement(0, RC.GamepadAxis.RightX));
            frame.SetPadAxis(PadAxis.RightY, R.GetGamepadAxisMovement(0, RC.GamepadAxis.RightY));
            // triggers rest at -1
            frame.SetPadAxis(PadAxis.LeftTrigger, (R.GetGamepadAxisMovement(0, RC.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            // Maps -1..1 to 0..1: at rest -1 gives 0, halfway 0 gives 0.5, fully pulled 1 gives 1.
            frame.SetPadAxis(PadAxis.RightTrigger, (R.GetGamepadAxisMovement(0, RC.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }

        if (_ui != null)
        {
            // Emptied on each poll, so a lifted finger disappears from the list.
            _ui.Touches.Clear();
            int n = R.GetTouchPointCount();
            bool mouseDown = R.IsMouseButtonDown(RC.MouseButton.Left);
            for (int i = 0; i < n; i++)
            {
                var p = R.GetTouchPosition(i);
                // The distance is squared, so the limit is one pixel: a touch 0.5 away gives 0.25
                // and is dropped, one 2 away gives 4 and stays. With the left button up, no touch
                // is dropped.
                if (mouseDown && Vector2.DistanceSquared(p, mouse) < 1f) continue; // the mouse, seen again as a touch
                // Ids are shifted by one, so raylib's touch 0 is listed as 1 and does not take
                // pointer id 0.
                _ui.Touches.Add((R.GetTouchPointId(i) + 1, p));
            }
        }
    }
}
