using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The pick button: the same hold as the eat button for <see cref="PickAnimal"/>, with a higher
/// threshold (the 31st frame from empty) and no other flag raised when the ring is full.
/// </summary>
public class Pick : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float Step = 0.03f;
    public const float Full = 0.9f;

    /// <summary>The button's fill ring.</summary>
    public UiImage im = null!;

    /// <summary>Flipped by every press and release of the pick button, and by a full ring.</summary>
    public static bool PickAnimal;

    public void OnPointerDown(PointerEvent e) => PickAnimal = !PickAnimal;

    public void OnPointerUp(PointerEvent e) => PickAnimal = !PickAnimal;

    protected override void Tick()
    {
        if (!PickAnimal || im == null) return;
        im.FillAmount += Step;
        if (im.FillAmount > Full)
        {
            PickAnimal = !PickAnimal;
            im.FillAmount = 0f;
        }
    }
}
