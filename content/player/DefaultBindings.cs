using Coil.Engine;

namespace Coil.Content;

/// <summary>The game's keyboard, mouse and gamepad bindings, handed to the runtime by the app.</summary>
public static class DefaultBindings
{
    /// <summary>
    /// The desktop defaults (the README's controls section lists them for players). The key A is
    /// read directly by the game as the second combo, so it steers nothing; steering is on Q and
    /// E and the arrow keys.
    /// </summary>
    public static InputBindings Create()
    {
        var b = new InputBindings();
        var h = b.Axis("Horizontal");
        h.Positive.AddRange(new[] { Key.E, Key.Right }); h.Negative.AddRange(new[] { Key.Q, Key.Left });
        h.Pad = PadAxis.LeftX;
        // steering also turns the camera a fixed step per frame, so the keys ease in and stop at
        // a turn a player can aim with (about 180 degrees a second at 60 frames)
        h.Sensitivity = 2f;
        h.KeyMax = 0.6f;
        var v = b.Axis("Vertical");
        v.Positive.AddRange(new[] { Key.W, Key.Up }); v.Negative.AddRange(new[] { Key.S, Key.Down });
        v.Pad = PadAxis.LeftY; v.InvertPad = true;
        var mx = b.Axis("Mouse X"); mx.Mouse = 'x'; mx.MouseScale = 0.05f; mx.Pad = PadAxis.RightX; mx.PadScale = 0.6f;
        var my = b.Axis("Mouse Y"); my.Mouse = 'y'; my.MouseScale = 0.08f; my.Pad = PadAxis.RightY; my.InvertPad = true; my.PadScale = 0.8f;
        var mw = b.Axis("Mouse ScrollWheel"); mw.Mouse = 'w'; mw.MouseScale = 0.1f; mw.MouseNeedsLock = false;
        mw.PadPositive.Add(PadButton.DpadUp); mw.PadNegative.Add(PadButton.DpadDown); mw.PadScale = 0.01f;
        mw.Positive.Add(Key.Equals); mw.Negative.Add(Key.Minus); mw.Snap = true; mw.KeyMax = 0.01f;

        var fire1 = b.Button("Fire1");
        fire1.MouseButtons.Add(MouseButton.Left); fire1.Keys.Add(Key.F); fire1.PadButtons.Add(PadButton.West);
        var fire4 = b.Button("Fire4");
        fire4.MouseButtons.Add(MouseButton.Left); fire4.Keys.Add(Key.F); fire4.PadButtons.Add(PadButton.West);
        var fire3 = b.Button("Fire3");
        fire3.MouseButtons.Add(MouseButton.Middle); fire3.PadButtons.Add(PadButton.East);
        var fire2 = b.Button("Fire2");
        fire2.MouseButtons.Add(MouseButton.Right); fire2.Keys.Add(Key.Alpha1); fire2.PadButtons.Add(PadButton.North);
        b.Button("Jump").Keys.Add(Key.Space); b.Button("Jump").PadButtons.Add(PadButton.South);
        b.Button("Run").Keys.Add(Key.R); b.Button("Run").PadButtons.Add(PadButton.LeftStick);
        b.Button(VirtualNames.Strike).Keys.Add(Key.G); b.Button(VirtualNames.Strike).PadButtons.Add(PadButton.RightBumper);
        b.Button(VirtualNames.Pause).PadButtons.Add(PadButton.Start);

        // the keys the game reads directly, and the pad buttons that hold them
        b.Route(Key.LeftShift).PadButtons.AddRange(new[] { PadButton.LeftBumper, PadButton.LeftTrigger });
        b.Route(Key.P).PadButtons.Add(PadButton.RightStick);
        b.Route(Key.M).PadButtons.Add(PadButton.Select);
        b.Route(Key.A);
        b.Route(Survival.EatKey).PadButtons.Add(PadButton.DpadLeft);
        b.Route(Survival.DrinkKey).PadButtons.Add(PadButton.DpadRight);
        b.Route(Survival.PickKey);
        b.Route(Survival.SleepKey);
        b.Route(Survival.StayKey);
        b.Route(Survival.RestKey);
        return b;
    }
}
