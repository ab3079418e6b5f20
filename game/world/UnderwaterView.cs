using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// On a camera: while the camera is under the surface of a body of water the view is tinted and
/// fogged by the water (murky green-blue, a few metres of sight); above it the view is clear.
/// Runs after the camera has been placed for the frame.
/// </summary>
public class UnderwaterView : Behaviour
{
    public ViewMedium water = new(new Color32(38, 84, 96), 0.5f, 22f, new Color32(30, 90, 110, 70));

    private readonly List<WaterBody> _bodies = new();

    protected override void OnStart() => Runtime.FindObjectsOfType(_bodies);

    protected override void LateTick()
    {
        var cam = Get<Camera>();
        if (cam == null) return;
        var p = Transform.Position;
        bool under = false;
        for (int i = 0; i < _bodies.Count && !under; i++)
        {
            var w = _bodies[i];
            under = w.IsActiveAndEnabled && w.Covers(p);
        }
        cam.Medium = under ? water : null;
    }
}
