using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

// the timed parts of the creature brain: the attack rhythm, the flinch and the skills
public partial class AIsetC
{
    /// <summary>
    /// One attack: wind-up (<see cref="attackCast"/>), the damage object at the attack point,
    /// recovery (<see cref="attackDelay"/>), then the next step by distance. A flinch during the
    /// wind-up cancels it.
    /// </summary>
    public IEnumerator<Wait> Attack()
    {
        cancelAttack = false;
        freeze = true;
        attacking = true;
        if (useMecanim) { if (attackAnimation != null) animator?.Play(attackAnimation.Name); }
        else if (Object.Name == CreatureMotion.Crocodile && Enterwater.swim) CreatureMotion.Play(mainModel, ClipNames.SwimAttack);
        else CreatureMotion.Play(mainModel, attackAnimation);
        yield return Wait.Seconds(attackCast);

        if (cancelAttack)
        {
            freeze = false;
            attacking = false;
            yield break;
        }
        if (attackVoice != null && !flinch) Voice(attackVoice);
        Shoot(bulletPrefab);
        yield return Wait.Seconds(attackDelay);

        freeze = false;
        attacking = false;
        MovingClip();
        CheckDistance();
    }

    // a damage object at the attack point, handed this creature's values as the "Enemy" side
    private void Shoot(Template? prefab)
    {
        if (prefab == null) return;
        var point = attackPoint != null && attackPoint.Object.IsAlive ? attackPoint : Transform;
        var o = Instantiate(prefab, point.Position, point.Rotation);
        o.Get<BulletStatusC>()?.Setting(atk, matk, GameTags.Enemy, Object);
    }

    /// <summary>After an attack: attack again when still in reach, else chase (or idle without a target).</summary>
    private void CheckDistance()
    {
        switch (CreatureMotion.AfterAttack(Transform.Position, followTarget, approachDistance))
        {
            case CreatureMotion.FightStep.Idle: IdleClip(); followState = AIState.Idle; break;
            case CreatureMotion.FightStep.Strike: CreatureMotion.Face(Transform, followTarget.Position); StartSequence(Attack(), nameof(Attack)); break;
            default: followState = AIState.Moving; MovingClip(); break;
        }
    }

    /// <summary>
    /// The flinch message of a hit: unless <see cref="stability"/> is set, the creature cries out,
    /// cancels its running attack or skill, turns to its target and slides along
    /// <paramref name="dir"/> at 6 m/s for 0.2 s.
    /// </summary>
    public void Flinch(Vector3 dir)
    {
        if (stability) return;
        // a hit that killed the creature removes it: nothing left to flinch
        if (!Object.IsAlive) return;
        if (hurtVoice != null && Status is { health: > 0 }) Voice(hurtVoice);
        cancelAttack = true;
        knock = dir;
        if (HasTarget) CreatureMotion.Face(Transform, followTarget.Position);
        StartSequence(KnockBack(), nameof(KnockBack));
        if (!useMecanim)
        {
            CreatureMotion.PlayNow(mainModel, hurtAnimation);
            MovingClip();
        }
        followState = AIState.Moving;
    }

    public IEnumerator<Wait> KnockBack()
    {
        flinch = true;
        yield return Wait.Seconds(0.2f);
        flinch = false;
    }

    /// <summary>Cast a special attack (called by <see cref="MonsterSkillC"/>).</summary>
    /// <param name="skill">The skill's damage object.</param>
    /// <param name="castTime">Wind-up, seconds.</param>
    /// <param name="delay">Recovery, seconds.</param>
    /// <param name="anim">Clip (or state) to play.</param>
    /// <param name="dist">The target must be nearer than this, metres.</param>
    public void ActivateSkill(Template skill, float castTime, float delay, string anim, float dist) =>
        StartSequence(UseSkill(skill, castTime, delay, anim, dist), nameof(UseSkill));

    public IEnumerator<Wait> UseSkill(Template skill, float castTime, float delay, string anim, float dist)
    {
        cancelAttack = false;
        var status = Status;
        if (flinch || !HasTarget || Vector3.Distance(Transform.Position, followTarget.Position) >= dist
            || status is { silence: true } || status is { freeze: true } || castSkill)
            yield break;
        freeze = true;
        castSkill = true;
        if (useMecanim) { if (!string.IsNullOrEmpty(anim)) animator?.Play(anim); }
        else CreatureMotion.Play(mainModel, anim);
        yield return Wait.Seconds(castTime);

        if (cancelAttack)
        {
            freeze = false;
            castSkill = false;
            yield break;
        }
        Shoot(skill);
        yield return Wait.Seconds(delay);

        freeze = false;
        castSkill = false;
        MovingClip();
    }
}
