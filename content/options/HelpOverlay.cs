using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// The help over the world: the keys for moving, looking, biting, sprinting, eating, drinking and
/// the den, as they are bound now. It shows by itself on the first visit to the world (then the
/// options remember it was seen) and again from the pause panel's CONTROLS. The world stands still
/// under it; any key, click or pad button closes it, and that press does nothing else.
/// </summary>
public sealed class HelpOverlay : Behaviour
{
    // set by the builder after Add<HelpOverlay>(), once the panel and its lines are made
    public SceneObject Panel { get; set; } = null!;
    public List<UiText> Lines { get; } = new();
    public UiText Moves { get; set; } = null!;
    /// <summary>The line under the keys: where any key takes the player.</summary>
    public UiText Hint { get; set; } = null!;

    /// <summary>Shown again when the help closes (the pause panel it was opened from), or null.</summary>
    private SceneObject? _returnTo;
    private bool _firstVisit;

    public bool Showing => Panel.ActiveSelf;

    /// <summary>Show the help on the first visit to the world.</summary>
    public bool ShowOnFirstVisit { get; set; }

    protected override void OnStart()
    {
        if (ShowOnFirstVisit && !OptionsKeeper.Ensure(Runtime).Options.HelpSeen)
        {
            _firstVisit = true;
            Show(null);
        }
    }

    /// <summary>Show the help; <paramref name="returnTo"/> is hidden meanwhile and shown again after.</summary>
    public void Show(SceneObject? returnTo)
    {
        _returnTo = returnTo;
        returnTo?.SetActive(false);
        Fill();
        Hint.Text = returnTo != null ? "PRESS ANY KEY TO GO BACK" : "PRESS ANY KEY TO PLAY";
        Panel.SetActive(true);
        Input.Blocked = true;
        Time.TimeScale = 0f;
    }

    protected override void Tick()
    {
        if (!Showing) return;
        Time.TimeScale = 0f; // the world's own first frames set time running; it waits under the help
        if (!Input.BlockedPress || Runtime.Ui.Modal) return;
        Input.Blocked = false;
        Panel.SetActive(false);
        if (_firstVisit)
        {
            _firstVisit = false;
            OptionsKeeper.Ensure(Runtime).Options.HelpSeen = true;
        }
        if (_returnTo != null) _returnTo.SetActive(true);
        else
        {
            // back to the world as it opens: running, the pointer taken for looking
            Time.TimeScale = 1f;
            Runtime.App.LockPointer(true);
        }
        _returnTo = null;
    }

    protected override void OnDisabled()
    {
        if (IsAttached) Input.Blocked = false;
    }

    private void Fill()
    {
        var b = Input.Bindings;
        string K(string id) => GameActions.ById(id) is { } a ? string.Join(" / ", GameActions.KeysOf(b, a).Select(GameActions.KeyName)) : "";
        string K1(string id) => GameActions.ById(id) is { } a && GameActions.KeysOf(b, a) is { Count: > 0 } keys ? GameActions.KeyName(keys[0]) : "";
        var lines = new[]
        {
            $"MOVE   {K1("forward")} / {K1("back")}    TURN   {K1("left")} / {K1("right")}",
            "LOOK   MOUSE  (ESC FREES THE POINTER)",
            $"BITE   {K("bite")} / LEFT CLICK     SKILL  {K("skill")}",
            $"SPRINT   HOLD {K("sprint")} WHILE MOVING",
            $"EAT   HOLD {K("eat")} BY A KILL",
            $"DRINK   HOLD {K("drink")} IN THE WATER",
            $"DEN   AT ITS DOOR: {K("sleep")} SLEEP  {K("stay")} STAY  {K("rest")} REST",
        };
        for (int i = 0; i < Lines.Count && i < lines.Length; i++) Lines[i].Text = lines[i];
        Moves.Text = $"JUMP {K("jump")}   STRIKE {K("strike")}   AIM {K("aim")}   MAP {K("map")}   PAUSE {K("pause")}";
    }

    public const int HelpLines = 7;

    /// <summary>Build the help panel (hidden) under <paramref name="parent"/>.</summary>
    public static HelpOverlay Build(Transform parent, SceneObject holder)
    {
        var panel = UiKit.Panel(parent, "Help", "HOW TO PLAY", new Vector2(900, 560));
        var card = panel.Transform.Find("Card")!;
        card.Object.Get<UiImage>()!.Color = new Color32(20, 34, 26, 245);
        var help = holder.Add<HelpOverlay>();
        for (int i = 0; i < HelpLines; i++)
        {
            var line = UiKit.Text(card, "Line" + i, "", new Vector2(0.5f, 0f), new Vector2(0, 120 + i * 44), new Vector2(800, 42), 28, TextAnchor.MiddleLeft);
            line.SortOrder = 30;
            help.Lines.Add(line);
        }
        var moves = UiKit.Text(card, "More", "", new Vector2(0.5f, 0f), new Vector2(0, 442), new Vector2(820, 36), 22);
        moves.SortOrder = 10;
        moves.Color = new Color32(200, 214, 190);
        var hint = UiKit.Text(card, "Hint", "PRESS ANY KEY TO PLAY", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(820, 40), 28);
        hint.SortOrder = 10;
        hint.Color = UiKit.AccentColor;
        foreach (var e in new UiElement[] { panel.Get<UiImage>()!, card.Object.Get<UiImage>()!, card.Find("Title")!.Object.Get<UiText>()! }) e.SortOrder = 30;
        moves.SortOrder = hint.SortOrder = 30;
        panel.SetActive(false);
        help.Panel = panel;
        help.Moves = moves;
        help.Hint = hint;
        return help;
    }
}
