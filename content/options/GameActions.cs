using Coil.Engine;

namespace Coil.Content;

/// <summary>How an action reaches the bindings.</summary>
public enum ActionKind
{
    /// <summary>The positive side of an axis (keys: <see cref="AxisBinding.Positive"/>, pad: <see cref="AxisBinding.PadPositive"/>).</summary>
    AxisPositive,
    AxisNegative,
    /// <summary>One or more virtual buttons that share their keys and pad buttons.</summary>
    Buttons,
    /// <summary>A key the game reads directly, held by the keys and pad buttons of its route.</summary>
    Route,
}

/// <summary>
/// One thing the player can do, as the options screen lists it: its name, where its keys live in
/// the bindings, and the key it keeps whatever the player binds (the game reads A, P and M, and
/// Esc pauses): rebinding adds keys that press such an action, it never takes the fixed one away.
/// </summary>
public sealed class GameAction
{
    public GameAction(string id, string label, ActionKind kind, params string[] names)
    {
        Id = id; Label = label; Kind = kind; Names = names;
    }

    public string Id { get; }
    public string Label { get; }
    public ActionKind Kind { get; }
    /// <summary>The axis or the virtual buttons.</summary>
    public string[] Names { get; }
    /// <summary>The key a route holds (for <see cref="ActionKind.Route"/>).</summary>
    public Key RouteKey { get; init; }
    /// <summary>A key that stays this action's whatever is bound (shown first, never removed).</summary>
    public Key? FixedKey { get; init; }
    /// <summary>What the pad's sticks do for it (shown, not rebindable), or null.</summary>
    public string? PadStick { get; init; }
}

/// <summary>Every action of the game with the keyboard and pad bindings, read and written.</summary>
public static class GameActions
{
    /// <summary>Keys no action can take: Esc goes back and frees the pointer, Enter confirms, F11 is full screen.</summary>
    public static readonly Key[] Reserved = { Key.Escape, Key.Enter, Key.F11 };

    public static readonly GameAction[] All =
    {
        new("forward", "MOVE FORWARD", ActionKind.AxisPositive, "Vertical") { PadStick = "L STICK" },
        new("back", "MOVE BACK", ActionKind.AxisNegative, "Vertical") { PadStick = "L STICK" },
        new("left", "TURN LEFT", ActionKind.AxisNegative, "Horizontal") { PadStick = "L STICK" },
        new("right", "TURN RIGHT", ActionKind.AxisPositive, "Horizontal") { PadStick = "L STICK" },
        new("sprint", "SPRINT", ActionKind.Route) { RouteKey = Key.LeftShift },
        new("jump", "JUMP", ActionKind.Buttons, "Jump"),
        new("run", "RUN / WALK", ActionKind.Buttons, "Run"),
        new("bite", "BITE", ActionKind.Buttons, "Fire4", "Fire1"),
        new("combo", "COMBO", ActionKind.Buttons, "Fire3"),
        new("flurry", "FLURRY", ActionKind.Route) { RouteKey = Key.A, FixedKey = Key.A },
        new("skill", "SKILL", ActionKind.Buttons, "Fire2"),
        new("strike", "STRIKE", ActionKind.Buttons, VirtualNames.Strike),
        new("eat", "EAT", ActionKind.Route) { RouteKey = Survival.EatKey },
        new("drink", "DRINK", ActionKind.Route) { RouteKey = Survival.DrinkKey },
        new("pick", "PICK", ActionKind.Route) { RouteKey = Survival.PickKey },
        new("sleep", "DEN: SLEEP", ActionKind.Route) { RouteKey = Survival.SleepKey },
        new("stay", "DEN: STAY", ActionKind.Route) { RouteKey = Survival.StayKey },
        new("rest", "DEN: REST", ActionKind.Route) { RouteKey = Survival.RestKey },
        new("aim", "AIM MODE", ActionKind.Route) { RouteKey = Key.P, FixedKey = Key.P },
        new("map", "MINIMAP", ActionKind.Route) { RouteKey = Key.M, FixedKey = Key.M },
        new("zoomin", "ZOOM IN", ActionKind.AxisPositive, "Mouse ScrollWheel"),
        new("zoomout", "ZOOM OUT", ActionKind.AxisNegative, "Mouse ScrollWheel"),
        new("pause", "PAUSE", ActionKind.Buttons, VirtualNames.Pause) { FixedKey = Key.Escape },
    };

    public static GameAction? ById(string id)
    {
        foreach (var a in All) if (a.Id == id) return a;
        return null;
    }

    /// <summary>The keys that do the action: the fixed one first, then those bound.</summary>
    public static List<Key> KeysOf(InputBindings b, GameAction a)
    {
        var keys = new List<Key>();
        if (a.FixedKey is Key f) keys.Add(f);
        foreach (var k in BoundKeys(b, a)) if (!keys.Contains(k)) keys.Add(k);
        return keys;
    }

    public static List<PadButton> PadsOf(InputBindings b, GameAction a) => a.Kind switch
    {
        ActionKind.AxisPositive => new(b.Axis(a.Names[0]).PadPositive),
        ActionKind.AxisNegative => new(b.Axis(a.Names[0]).PadNegative),
        ActionKind.Buttons => new(b.Button(a.Names[0]).PadButtons),
        _ => new(b.Route(a.RouteKey).PadButtons),
    };

    private static List<Key> BoundKeys(InputBindings b, GameAction a) => a.Kind switch
    {
        ActionKind.AxisPositive => b.Axis(a.Names[0]).Positive,
        ActionKind.AxisNegative => b.Axis(a.Names[0]).Negative,
        ActionKind.Buttons => b.Button(a.Names[0]).Keys,
        _ => b.Route(a.RouteKey).Keys,
    };

    /// <summary>Bind exactly these keys (the fixed key stays, whatever the list says).</summary>
    public static void SetKeys(InputBindings b, GameAction a, IEnumerable<Key> keys)
    {
        var list = new List<Key>();
        if (a.FixedKey is Key f && a.Kind == ActionKind.Route) list.Add(f);
        foreach (var k in keys) if (k != Key.None && k != a.FixedKey && !list.Contains(k)) list.Add(k);
        if (a.Kind == ActionKind.Buttons)
            foreach (var n in a.Names) Replace(b.Button(n).Keys, list);
        else Replace(BoundKeys(b, a), list);
    }

    public static void SetPads(InputBindings b, GameAction a, IEnumerable<PadButton> pads)
    {
        var list = pads.Distinct().ToList();
        switch (a.Kind)
        {
            case ActionKind.AxisPositive: Replace(b.Axis(a.Names[0]).PadPositive, list); break;
            case ActionKind.AxisNegative: Replace(b.Axis(a.Names[0]).PadNegative, list); break;
            case ActionKind.Buttons: foreach (var n in a.Names) Replace(b.Button(n).PadButtons, list); break;
            default: Replace(b.Route(a.RouteKey).PadButtons, list); break;
        }
    }

    private static void Replace<T>(List<T> into, List<T> from)
    {
        into.Clear();
        into.AddRange(from);
    }

    /// <summary>The action other than <paramref name="except"/> that <paramref name="key"/> already does, or null.</summary>
    public static GameAction? KeyOwner(InputBindings b, Key key, GameAction? except = null)
    {
        foreach (var a in All)
            if (a != except && KeysOf(b, a).Contains(key)) return a;
        return null;
    }

    public static GameAction? PadOwner(InputBindings b, PadButton pad, GameAction? except = null)
    {
        foreach (var a in All)
            if (a != except && PadsOf(b, a).Contains(pad)) return a;
        return null;
    }

    /// <summary>How a key reads on a label and in the options ("F", "SHIFT", "1").</summary>
    public static string KeyName(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "CTRL",
        Key.RightControl => "R CTRL",
        Key.LeftAlt => "ALT",
        Key.RightAlt => "R ALT",
        Key.Escape => "ESC",
        Key.Backspace => "BACKSPACE",
        Key.Equals => "=",
        Key.Minus => "-",
        _ => k.ToString().ToUpperInvariant(),
    };

    public static string PadName(PadButton p) => p switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.Select => "BACK",
        PadButton.Start => "START",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        PadButton.DpadUp => "D-UP",
        PadButton.DpadDown => "D-DOWN",
        PadButton.DpadLeft => "D-LEFT",
        PadButton.DpadRight => "D-RIGHT",
        _ => p.ToString().ToUpperInvariant(),
    };
}
