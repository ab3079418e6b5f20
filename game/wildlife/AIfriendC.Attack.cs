using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

// the companion's combo, dash and flinch
public partial class AIfriendC
{
    /// <summary>
    /// The combo: one strike per attack clip, each a wind-up of <see cref="attackCast"/> and a
    /// damage object on the player's side, <see cref="continueAttackDelay"/> apart; then
    /// <see cref="attackDelay"/> of rest and the next step by distance. A flinch cuts it short.
    /// </summary>
    public IEnumerator<Wait> Attack()
    {
        var status = Status;
        if (status != null)
        {
            atk = status.atk;
            mag = status.matk;
        }
        cancelAttack = false;
        int c = 0;
        if (flinch) yield return Wait.Frame;

        while (c < continueAttack && HasTarget)
        {
            freeze = true;
            if (attackType == AIatkType.MeleeDash) StartSequence(MeleeDash(), nameof(MeleeDash));
            CreatureMotion.Face(Transform, followTarget.Position);
            var clip = c < attackAnimation.Length ? attackAnimation[c] : null;
            if (useMecanim) { if (clip != null) animator?.Play(clip.Name); }
            else CreatureMotion.PlayNow(mainModel, clip);
            yield return Wait.Seconds(attackCast);

            bool recordFrozen = status is { freeze: true };
            if (flinch || recordFrozen)
            {
                freeze = false;
                c = continueAttack;
                yield return Wait.Frame;
                recordFrozen = status is { freeze: true };
            }
            if (cancelAttack && !recordFrozen)
            {
                freeze = false;
                c = continueAttack;
                continue;
            }
            if (c >= 0 && c < attackVoice.Length && attackVoice[c] != null) Voice(attackVoice[c]);
            Strike();
            c++;
            yield return Wait.Seconds(continueAttackDelay);
        }

        yield return Wait.Seconds(attackDelay);
        // a combo cut short leaves the companion free during this rest, and the frame tick may
        // begin a new combo meanwhile: that one is in charge now, or the two would run side by side
        if (RunningSequenceCount(nameof(Attack)) > 1) yield break;
        freeze = false;
        CheckDistance();
    }

    // a damage object at the attack point, on the player's side
    private void Strike()
    {
        if (attackPrefab == null) return;
        var point = attackPoint != null && attackPoint.Object.IsAlive ? attackPoint : Transform;
        var o = Instantiate(attackPrefab, point.Position, point.Rotation);
        o.Get<BulletStatusC>()?.Setting(atk, mag, GameTags.Player, Object);
    }

    public IEnumerator<Wait> MeleeDash()
    {
        meleefwd = true;
        yield return Wait.Seconds(0.2f);
        meleefwd = false;
    }

    /// <summary>After a combo: back to the master when far, else fight on, chase or stand.</summary>
    private void CheckDistance()
    {
        masterDistance = CreatureMotion.Horizontal(Transform.Position, GetMasterPosition());
        if (masterDistance > detectRange + 8f)
        {
            followState = AIStatef.FollowMaster;
            MovingClip();
            return;
        }
        switch (CreatureMotion.AfterAttack(Transform.Position, followTarget, approachDistance))
        {
            case CreatureMotion.FightStep.Idle: IdleClip(); followState = AIStatef.Idle; break;
            case CreatureMotion.FightStep.Strike: CreatureMotion.Face(Transform, followTarget.Position); StartSequence(Attack(), nameof(Attack)); break;
            default: followState = AIStatef.Moving; MovingClip(); break;
        }
    }

    /// <summary>The flinch message of a hit (its direction is not used): knocked back for 0.2 s, the combo cut short.</summary>
    public void Flinch(Vector3 dir)
    {
        if (stability || !Object.IsAlive) return;
        if (hurtVoice != null && Status is { health: > 0 }) Voice(hurtVoice);
        cancelAttack = true;
        if (HasTarget) CreatureMotion.Face(Transform, followTarget.Position);
        StartSequence(KnockBack(), nameof(KnockBack));
        if (!useMecanim)
        {
            CreatureMotion.PlayNow(mainModel, hurtAnimation);
            CreatureMotion.CrossFade(mainModel, movingAnimation, 0.2f);
        }
        followState = AIStatef.Moving;
    }

    public IEnumerator<Wait> KnockBack()
    {
        flinch = true;
        yield return Wait.Seconds(0.2f);
        flinch = false;
    }
}
