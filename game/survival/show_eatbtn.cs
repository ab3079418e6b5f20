using System.Globalization;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The trigger volume around a kill: while the snake stays in it the eat button may show; once
/// an eating is finished it floats "Exp 10" over the spot (once) and removes its own object half
/// a second later. The kill itself is removed by the eating controller.
/// </summary>
public class show_eatbtn : Behaviour
{
    public const float RemoveDelay = 0.5f;
    public const int ShownExp = 10;

    public SceneObject player = null!;
    public float dist;
    /// <summary>The floating text to copy (carries <see cref="DamagePopupC"/>); may be empty.</summary>
    public Template? popup;
    /// <summary>1 once the popup was made for this kill.</summary>
    public int j;
    /// <summary>1 while the snake stays in the volume.</summary>
    public int i;

    /// <summary>The snake stands in a kill's volume.</summary>
    public static bool showeatbtn;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.Object.CompareTag(GameTags.Player)) return;
        i = 1;
        showeatbtn = true;
        if (!eatgameplay.end) return;
        if (popup != null && j == 0)
        {
            var copy = Instantiate(popup, Transform.Position, Transform.Rotation);
            var text = copy.Get<DamagePopupC>() ?? copy.GetInChildren<DamagePopupC>(true);
            if (text != null) text.damage = "Exp " + ShownExp.ToString(CultureInfo.InvariantCulture);
            j = 1;
        }
        // every physics step the snake stays while the eating is ready starts one more
        StartSequence(destroy(), nameof(destroy));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Object.CompareTag(GameTags.Player)) return;
        i = 0;
        showeatbtn = false;
    }

    /// <summary>Hide the eat button now; half a second later remove this volume and clear the eating.</summary>
    public IEnumerator<Wait> destroy()
    {
        showeatbtn = false;
        yield return Wait.Seconds(RemoveDelay);
        Destroy(Object);
        eatgameplay.end = false;
        j = 0;
    }
}
