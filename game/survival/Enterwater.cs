using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// On each water trigger volume: shows the drink button while the snake is in the water, and
/// keeps the one world-wide flag that a hostile creature is in the water (the crocodile swims).
/// </summary>
public class Enterwater : Behaviour
{
    /// <summary>The drink button's object.</summary>
    public SceneObject? Waterbtn;

    /// <summary>A creature tagged "Enemy" entered some water volume (and none has left one since).</summary>
    public static bool swim;

    protected override void OnStart() => Waterbtn?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.Object;
        if (o.CompareTag(GameTags.Player)) Waterbtn?.SetActive(true);
        if (o.CompareTag(GameTags.Enemy)) swim = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var o = other.Object;
        if (o.CompareTag(GameTags.Player)) Waterbtn?.SetActive(false);
        if (o.CompareTag(GameTags.Enemy)) swim = false;
    }
}
