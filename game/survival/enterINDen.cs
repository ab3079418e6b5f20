using Coil.Engine;

namespace Coil.Game;

/// <summary>The trigger volume at the den's mouth: <see cref="denEntrance"/> is set while the snake is inside it.</summary>
public class enterINDen : Behaviour
{
    /// <summary>The snake is at the den's entrance (between its trigger enter and exit).</summary>
    public static bool denEntrance;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag(GameTags.Player)) denEntrance = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.CompareTag(GameTags.Player)) denEntrance = false;
    }
}
