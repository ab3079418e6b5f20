using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The drink button: press and release each flip <see cref="drinkWater"/>; while it is set the
/// ring fills by a fixed step per frame, and the snake drinks (the eating controller plays
/// "Eating" and tops up the run energy). A full ring ends the drink and hides the button until
/// the snake next enters water.
/// </summary>
public class water : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float Step = 0.05f;
    /// <summary>A fill above this ends the drink (the 18th frame from empty).</summary>
    public const float Full = 0.9f;

    /// <summary>The button's fill ring.</summary>
    public UiImage im = null!;

    /// <summary>The snake is drinking.</summary>
    public static bool drinkWater;

    public void OnPointerDown(PointerEvent e) => drinkWater = !drinkWater;

    public void OnPointerUp(PointerEvent e) => drinkWater = !drinkWater;

    // A button hidden mid-drink (the snake left the water, the controls were hidden) hears no
    // release: end the drink here, or the snake would go on drinking on dry land.
    protected override void OnDisabled()
    {
        if (drinkWater) drinkWater = false;
    }

    protected override void Tick()
    {
        if (!drinkWater || im == null) return;
        im.FillAmount += Step;
        if (im.FillAmount > Full)
        {
            drinkWater = !drinkWater;
            Object.SetActive(false);
            im.FillAmount = 0f;
        }
    }
}
