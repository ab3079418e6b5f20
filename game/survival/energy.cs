using Coil.Engine;

namespace Coil.Game;

/// <summary>An energy pickup's trigger volume: touching it raises <see cref="fuel"/> (the pickup stays).</summary>
public class energy : Behaviour
{
    /// <summary>The snake touched an energy pickup since the last pickup started.</summary>
    public static bool fuel;

    protected override void OnStart() => fuel = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(GameTags.Player)) return;
        fuel = true;
        Log.Info(fuel.ToString());
    }
}
