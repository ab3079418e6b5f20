using Coil.Engine;

namespace Coil.Game;

/// <summary>A fixed zone (thorns) that hurts the player once each time it enters.</summary>
public class DamageAreaC : Behaviour
{
    public int damage = 50;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag(GameTags.Player)) other.Object.Get<StatusC>()!.OnDamage(damage, 0);
    }
}
