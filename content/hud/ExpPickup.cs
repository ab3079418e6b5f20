using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// An experience orb lying in the world: when the snake touches its trigger, the orb makes a copy of
/// <see cref="Gain"/> (which carries the experience gain) where it floats and is gone.
/// </summary>
public sealed class ExpPickup : Behaviour
{
    public Template? Gain { get; set; }

    private bool _taken;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_taken || !other.Object.CompareTag(GameTags.Player)) return;
        _taken = true;
        if (Gain != null) Instantiate(Gain, Transform.Position, System.Numerics.Quaternion.Identity);
        Destroy(Object);
    }
}
