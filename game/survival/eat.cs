using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The eat button: press and release each flip <see cref="press"/>, and while it is set the ring
/// fills by a fixed step per frame (not per second). Past <see cref="Full"/> the eating is ready
/// (<see cref="eatgameplay.end"/>), the flag flips once more and the ring empties.
/// </summary>
public class eat : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Fill added per frame while the button is held.</summary>
    public const float Step = 0.03f;
    /// <summary>A fill above this ends the hold (the 24th frame from empty).</summary>
    public const float Full = 0.7f;

    /// <summary>The button's fill ring.</summary>
    public UiImage im = null!;

    /// <summary>Flipped by every press and release of the eat button, and by a full ring.</summary>
    public static bool press;

    public void OnPointerDown(PointerEvent e) => press = !press;

    public void OnPointerUp(PointerEvent e) => press = !press;

    // A button hidden mid-hold (the snake moved out of reach, the controls were hidden) hears no
    // release: let go here, or the snake would chew on while any kill lies anywhere. A button
    // hidden by the eating itself (the ring was full) keeps the press, which carries the eating.
    protected override void OnDisabled()
    {
        if (press && !eatgameplay.end) press = false;
    }

    protected override void Tick()
    {
        if (!press || im == null) return;
        im.FillAmount += Step;
        if (im.FillAmount > Full)
        {
            eatgameplay.end = true;
            press = !press;
            im.FillAmount = 0f;
        }
    }
}
