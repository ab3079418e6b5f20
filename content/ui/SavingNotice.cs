using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// A line that tells the player when progress is not being saved, and why; empty while saving
/// works. Shown in the main menu and on the pause panel.
/// </summary>
public sealed class SavingNotice : Behaviour
{
    public required UiText Line { get; set; }
    private string? _shown;

    /// <summary>A notice line under <paramref name="parent"/>.</summary>
    public static SavingNotice Build(Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize)
    {
        var line = UiKit.Text(parent, "SavingNotice", "", anchor, offset, size, fontSize);
        line.Color = new Color32(255, 150, 120);
        return line.Object.Add(new SavingNotice { Line = line });
    }

    protected override void OnEnabled() => Refresh();

    protected override void Tick() => Refresh();

    private void Refresh()
    {
        var reason = Runtime.Settings.NotSavingReason;
        if (ReferenceEquals(reason, _shown)) return;
        _shown = reason;
        Line.Text = reason == null ? "" : "Progress is not being saved: " + reason + ".";
    }
}
