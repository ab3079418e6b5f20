using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>What <see cref="PlayerControls.Build"/> made: the root to place under the level's controls object, and its controls.</summary>
public sealed class OnScreenSet
{
    public required SceneObject Root { get; init; }
    public required OnScreenControls Controls { get; init; }
    public required OnScreenStick Stick { get; init; }
    public required OnScreenLookArea Look { get; init; }
    public required OnScreenButton Sprint { get; init; }
    public required OnScreenButton Run { get; init; }
    public required OnScreenButton Jump { get; init; }
    public required OnScreenButton Bite { get; init; }
    public required OnScreenButton Combo { get; init; }
    public required OnScreenButton Skill { get; init; }
    public required OnScreenButton Strike { get; init; }
    public required OnScreenButton Pause { get; init; }

    /// <summary>
    /// Room kept free for the eat, drink and pick buttons (reference pixels from the top left,
    /// right-hand side above the attack buttons).
    /// </summary>
    public static readonly Rect ActionRoom = new(1090, 190, 170, 170);
}

/// <summary>
/// The snake's on-screen controls: a left stick, a look area over the right of the screen, and
/// the buttons for sprint, run, jump, bite, the second combo, the skill, the strike and pause.
/// They work with the mouse (while the pointer is free) and with fingers.
/// </summary>
public static class PlayerControls
{
    public const int Sort = 6;

    private static readonly Color32 Fill = new(20, 30, 24, 120), Rim = new(236, 236, 220, 170);
    private static readonly Color32 AttackFill = new(120, 30, 30, 140), AttackRim = new(255, 210, 190, 190);

    private static Texture? _disc, _attackDisc, _ring, _knob;

    private static Texture Disc => _disc ??= OnScreenArt.Disc("onscreen/disc", 96, Fill, Rim);
    private static Texture AttackDisc => _attackDisc ??= OnScreenArt.Disc("onscreen/attack", 128, AttackFill, AttackRim);
    private static Texture Ring => _ring ??= OnScreenArt.Disc("onscreen/ring", 160, new Color32(20, 30, 24, 70), Rim, 0.05f);
    private static Texture Knob => _knob ??= OnScreenArt.Disc("onscreen/knob", 96, new Color32(236, 236, 220, 150), Rim);

    /// <param name="strike">Called by the strike control (the attack controller's strike).</param>
    /// <param name="pause">Called by the pause control and by Esc with a free pointer.</param>
    public static OnScreenSet Build(Action? strike, Action? pause, Transform? parent = null)
    {
        var root = new SceneObject("OnScreenControls", parent: parent);
        var controls = root.Add<OnScreenControls>();
        controls.SortOrder = Sort;

        var look = new SceneObject("Look", parent: root.Transform).Add<OnScreenLookArea>();
        look.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(740, 720), new Vector2(1, 0));
        look.SortOrder = Sort;

        var stick = new SceneObject("Stick", parent: root.Transform).Add<OnScreenStick>();
        stick.Place(new Vector2(0, 1), new Vector2(50, -40), new Vector2(230, 230), new Vector2(0, 1));
        stick.Texture = Ring;
        stick.Color = Color32.White;
        stick.SortOrder = Sort + 1;
        var knob = new SceneObject("Knob", parent: stick.Object.Transform).Add<UiImage>();
        knob.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        knob.Texture = Knob;
        knob.BlocksPointer = false;
        knob.SortOrder = Sort + 1;
        stick.Knob = knob;

        var set = new OnScreenSet
        {
            Root = root,
            Controls = controls,
            Stick = stick,
            Look = look,
            // the attack cluster, bottom right: bite biggest, the others around it
            Bite = Button(root, "Bite", "BITE", new Vector2(-40, -40), 150, AttackDisc, button: "Fire4"),
            Combo = Button(root, "Combo", "COMBO", new Vector2(-205, -30), 100, AttackDisc, button: "Fire3"),
            Skill = Button(root, "Skill", "SKILL", new Vector2(-195, -150), 100, AttackDisc, button: "Fire2"),
            Strike = Button(root, "Strike", "STRIKE", new Vector2(-60, -205), 100, AttackDisc, shortcut: VirtualNames.Strike),
            // movement helpers next to the cluster
            Jump = Button(root, "Jump", "JUMP", new Vector2(-330, -40), 90, Disc, button: "Jump"),
            Sprint = Button(root, "Sprint", "SPRINT", new Vector2(-320, -150), 90, Disc, key: Key.LeftShift),
            Run = Button(root, "Run", "RUN", new Vector2(-300, -255), 80, Disc, button: "Run"),
            Pause = Button(root, "Pause", "II", new Vector2(20, 20), 64, Disc, anchor: new Vector2(0, 0)),
        };
        if (strike != null) set.Strike.Pressed += strike;
        if (pause != null) set.Pause.Pressed += pause;
        controls.PauseButton = set.Pause;
        foreach (var (b, action) in new[] { (set.Bite, "bite"), (set.Combo, "combo"), (set.Skill, "skill"), (set.Strike, "strike"),
                     (set.Jump, "jump"), (set.Sprint, "sprint"), (set.Run, "run"), (set.Pause, "pause") })
            KeyLabel.Add(b, action);
        // the pause control stays whatever the on-screen mode: it is the mouse's way to the pause panel
        controls.Optional.AddRange(new UiElement[] { look, stick, set.Bite, set.Combo, set.Skill, set.Strike, set.Jump, set.Sprint, set.Run });
        return set;
    }

    private static OnScreenButton Button(SceneObject root, string name, string label, Vector2 offset, float size, Texture texture,
        string? button = null, Key? key = null, string? shortcut = null, Vector2? anchor = null)
    {
        var b = new SceneObject(name, parent: root.Transform).Add<OnScreenButton>();
        var at = anchor ?? new Vector2(1, 1);
        b.Place(at, offset, new Vector2(size, size), at);
        b.Texture = texture;
        b.Color = Color32.White;
        b.Label = label;
        b.LabelSize = size >= 120 ? 26 : size >= 90 ? 20 : 18;
        b.ButtonName = button;
        b.HoldKey = key;
        b.Shortcut = shortcut;
        b.SortOrder = Sort + 1;
        return b;
    }
}
