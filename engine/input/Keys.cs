namespace Coil.Engine;

/// <summary>Keyboard keys the game and its bindings know.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,
#pragma warning disable CS1591 // each of these is the name printed on the key
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Enter, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals,
#pragma warning restore CS1591
    /// <summary>How many keys there are (not a key).</summary>
    Count,
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton
{
    /// <summary>The main button.</summary>
    Left,

    /// <summary>The secondary button.</summary>
    Right,

    /// <summary>The wheel, pressed.</summary>
    Middle,

    /// <summary>How many buttons there are (not a button).</summary>
    Count,
}

/// <summary>Gamepad buttons in the usual layout (south = A on an Xbox pad).</summary>
public enum PadButton
{
#pragma warning disable CS1591 // the face buttons by compass point, the others by the name on the pad
    South, East, West, North,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
#pragma warning restore CS1591
    /// <summary>How many buttons there are (not a button).</summary>
    Count,
}

/// <summary>Gamepad axes: the two sticks (-1 to 1, y down) and the analogue triggers.</summary>
public enum PadAxis
{
#pragma warning disable CS1591 // the sticks' axes and the triggers by the name on the pad
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
#pragma warning restore CS1591
    /// <summary>How many axes there are (not an axis).</summary>
    Count,
}
