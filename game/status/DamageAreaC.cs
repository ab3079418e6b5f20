using Coil.Engine;

namespace Coil.Game;

/// <summary>A fixed zone (thorns) that hurts the player once each time it enters.</summary>
public class DamageAreaC : Behaviour
{
    public int damage = 50;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(GameTags.Player)) return;
        var status = other.Object.Get<StatusC>()!;
        int before = status.health;
        status.OnDamage(damage, 0);
        var report = new HurtReport(before - status.health, Transform.Position, Object, false);
        other.Object.Send<IHurt, HurtReport>(report, static (h, r) => h.Hurt(r));
    }
}
