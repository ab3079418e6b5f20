using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The text over a hit (the damage dealt, "Evaded", an experience gain): drawn over its object's
/// point in the GUI pass, rising while it lives, gone after <see cref="duration"/> seconds.
/// </summary>
public class DamagePopupC : Behaviour
{
    /// <summary>Where the text is drawn: GUI pixels (origin top left) and the depth in front of the camera.</summary>
    public Vector3 targetScreenPosition;
    /// <summary>The text to show; set by the maker right after making the popup.</summary>
    public string damage = "";
    public GuiStyle fontStyle = null!;
    /// <summary>Lifetime in seconds of scaled game time.</summary>
    public float duration = 0.5f;
    /// <summary>How far above its point the text is drawn, in pixels; grows while the popup lives.</summary>
    public int glide = 50;

    protected override void OnStart()
    {
        Destroy(Object, duration);
        StartSequence(Glide(), nameof(Glide));
    }

    /// <summary>Lift the text by 2 pixels every 0.03 s for as long as the popup lives.</summary>
    public IEnumerator<Wait> Glide()
    {
        while (true)
        {
            yield return Wait.Seconds(0.03f);
            glide += 2;
        }
    }

    protected override void OnGui()
    {
        var rt = Runtime;
        var cam = rt.Render.Main;
        if (cam == null) return;
        var p = cam.WorldToScreenPoint(Transform.Position);
        targetScreenPosition = new Vector3(p.X - 6f, rt.Screen.Height - p.Y - glide, p.Z);
        if (p.Z > 0f)
            rt.Gui.Label(new Rect(targetScreenPosition.X, targetScreenPosition.Y, 200f, 50f), damage, fontStyle);
    }
}
