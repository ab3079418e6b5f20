using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

public enum AtkType { Physic = 0, Magic = 1 }

public enum Elementala { Normal = 0, Fire = 1, Ice = 2, Earth = 3, Lightning = 4 }

/// <summary>
/// The damage record of an attack object (a bite's hit box, a projectile, a skill's blast): it
/// rolls the damage when the attacker hands it its values and applies it to the first suitable
/// creature whose trigger it enters.
/// </summary>
public class BulletStatusC : Behaviour
{
    public int damage = 10;
    /// <summary>Upper bound (exclusive) of the base damage roll.</summary>
    public int damageMax = 20;
    public int playerAttack = 5;
    public int totalDamage;
    /// <summary>Spread of the damage in percent.</summary>
    public int variance = 15;
    /// <summary>The attacker's side: "Player" or "Enemy" ("Ally" hits prey only).</summary>
    public string shooterTag = GameTags.Player;
    public SceneObject? shooter;
    /// <summary>The damage popup template shown at every hit.</summary>
    public Template Popup = null!;
    public Template? hitEffect;
    public bool flinch;
    /// <summary>The object survives its hits and can hit again.</summary>
    public bool penetrate;
    public string popDamage = "";
    public AtkType AttackType;
    public Elementala element;

    /// <summary>Called by the attacker right after making this object: its attack values, side and itself.</summary>
    public void Setting(int str, int mag, string tag, SceneObject owner)
    {
        playerAttack = AttackType == AtkType.Physic ? str : mag;
        shooterTag = tag;
        shooter = owner;
        var random = Runtime.Random;
        int roll = random.Range(damage, damageMax);
        int spread = random.Range(100 - variance, 100 + variance);
        totalDamage = spread * (playerAttack + roll) / 100;
    }

    protected override void OnStart()
    {
        if (variance >= 100) variance = 100;
        if (variance <= 1) variance = 1;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.Object;
        string t = target.Tag;
        string s = shooterTag;
        if ((s == GameTags.Player && (t == GameTags.Enemy || t == GameTags.Innocent)) || (s == GameTags.Ally && t == GameTags.Innocent))
        {
            HitCreature(target);
        }
        else if (s == GameTags.Enemy && (t == GameTags.Player || t == GameTags.Ally))
        {
            var status = target.Get<StatusC>()!;
            int before = status.health;
            popDamage = Strike(status);
            ShowPopup(Transform.Position, Transform.Rotation);
            var report = new HurtReport(before - status.health, shooter != null && shooter.IsAlive ? shooter.Transform.Position : Transform.Position, shooter, flinch);
            target.Send<IHurt, HurtReport>(report, static (h, r) => h.Hurt(r));
        }
        else return;
        Finish(target);
    }

    private void HitCreature(SceneObject target)
    {
        var popup = Runtime.Instantiate(Popup, target.Transform.Position, Transform.Rotation);
        var status = target.Get<StatusC>()!;
        popDamage = Strike(status);
        if (shooter != null && shooter.Get<ShowEnemyHealthC>() is { } bar)
            bar.GetHP(status.maxHealth, target, target.Name);
        SetText(popup);
    }

    private string Strike(StatusC status) => AttackType == AtkType.Physic
        ? status.OnDamage(totalDamage, (int)element)
        : status.OnMagicDamage(totalDamage, (int)element);

    private void ShowPopup(Vector3 position, Quaternion rotation) => SetText(Runtime.Instantiate(Popup, position, rotation));

    private void SetText(SceneObject popup)
    {
        var text = popup.Get<DamagePopupC>();
        if (text != null) text.damage = popDamage;
    }

    private void Finish(SceneObject target)
    {
        var rt = Runtime;
        if (hitEffect != null) rt.Instantiate(hitEffect, Transform.Position, Transform.Rotation);
        // a hit that killed its target flinches nothing: the player's object is switched off by then
        if (flinch && target.ActiveInHierarchy)
        {
            var dir = MathX.Normalized(target.Transform.Position - Transform.Position);
            target.Send<IFlinch, Vector3>(dir, static (h, d) => h.Flinch(d));
        }
        if (!penetrate) rt.Destroy(Object);
    }
}
