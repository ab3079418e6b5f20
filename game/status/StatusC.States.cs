/*
 * Turns a numbered state or buff request into a sequence that sets a flag, waits, and then undoes
 * what it changed. ApplyAbnormalStat and ApplyBuff only start the sequence; the sequence itself
 * tests its flag and, for an abnormal state, asks TakesHold for a roll against statusResist. Flags
 * and buff amounts are fields shared with the rest of the class: OnDamage and OnMagicDamage
 * subtract buffDef and buffMdef directly, while CalculateStatus folds buffAtk and buffMatk into
 * addAtk and addMatk.
 */
using Coil.Engine;

namespace Coil.Game;

// Buffs and abnormal states: each one is a timed sequence of the record that neither stacks nor
// refreshes while it runs, and ends with the record's object.
public partial class StatusC
{
    /// <summary>Try to inflict a state: 0 poison (dur whole ticks), 1 silence, 2 stun, 3 webbed up.</summary>
    public void ApplyAbnormalStat(int statId, float dur)
    {
        // A number outside 0 to 3 starts nothing and reports nothing.
        switch (statId)
        {
            // Poison counts ticks, not seconds: a dur of 3.9 becomes 3 ticks, about 2.1 seconds.
            case 0: StartSequence(OnPoison((int)MathF.Floor(dur)), nameof(OnPoison)); break;
            case 1: StartSequence(OnSilence(dur), nameof(OnSilence)); break;
            case 2: StartSequence(OnStun(dur), nameof(OnStun)); break;
            case 3: StartSequence(OnWebbedUp(dur), nameof(OnWebbedUp)); break;
        }
    }

    /// <summary>Grant a buff for dur seconds: 1 barrier, 2 magic barrier, 3 brave, 4 faith.</summary>
    public void ApplyBuff(int statId, float dur, int amount)
    {
        switch (statId)
        {
            case 1: StartSequence(OnBarrier(amount, dur), nameof(OnBarrier)); break;
            case 2: StartSequence(OnMagicBarrier(amount, dur), nameof(OnMagicBarrier)); break;
            case 3: StartSequence(OnBrave(amount, dur), nameof(OnBrave)); break;
            case 4: StartSequence(OnFaith(amount, dur), nameof(OnFaith)); break;
        }
    }

    /// <summary>True when a state with this resistance takes hold (a roll of 0 to 99 against 100 - resistance).</summary>
    private bool TakesHold(int resistance)
    {
        int chance = 100 - resistance;
        // The comparison below includes equality, so without this exit a resistance of 100 would
        // still let a roll of 0 through.
        if (chance <= 0) return false;
        return Runtime.Random.Range(0, 100) <= chance;
    }

    /// <summary>
    /// Returns null when no template is assigned; the state then runs without a visual.
    /// </summary>
    private SceneObject? Effect(Template? effect, bool ownRotation)
    {
        if (effect == null) return null;
        return ownRotation
            ? Runtime.Instantiate(effect, Transform.Position, Transform)
            : Runtime.Instantiate(effect, Transform.Position, Transform.Rotation, Transform);
    }

    public IEnumerator<Wait> OnPoison(int hurtTime)
    {
        // The flag is tested first, so a creature already poisoned makes no new roll.
        if (poison || !TakesHold(statusResist.poisonResist)) yield break;
        poison = true;
        // Two percent of the maximum at onset, in whole points: 100 and 120 both give 2. Later
        // changes to maxHealth do not alter a running poison.
        int perTick = maxHealth * 2 / 100;
        while (poison && hurtTime > 0)
        {
            var eff = Effect(poisonEffect, ownRotation: true);
            yield return Wait.Seconds(0.7f);
            health -= perTick;
            // Poison stops at 1 health and never calls Death.
            if (health <= 1) health = 1;
            Destroy(eff);
            hurtTime--;
            if (hurtTime < 1) poison = false;
        }
    }

    public IEnumerator<Wait> OnSilence(float dur)
    {
        if (silence || !TakesHold(statusResist.silenceResist)) yield break;
        silence = true;
        var eff = Effect(silenceEffect, ownRotation: false);
        yield return Wait.Seconds(dur);
        Destroy(eff);
        silence = false;
    }

    public IEnumerator<Wait> OnStun(float dur)
    {
        if (stun || !TakesHold(statusResist.stunResist)) yield break;
        stun = true;
        freeze = true;
        var eff = Effect(stunEffect, ownRotation: true);
        PlayStunClip();
        yield return Wait.Seconds(dur);
        Destroy(eff);
        StopStunClip();
        freeze = false;
        stun = false;
    }

    public IEnumerator<Wait> OnWebbedUp(float dur)
    {
        if (web || !TakesHold(statusResist.webResist)) yield break;
        web = true;
        freeze = true;
        var eff = Effect(webbedUpEffect, ownRotation: false);
        PlayWebbedClip();
        yield return Wait.Seconds(dur);
        Destroy(eff);
        StopWebbedClip();
        freeze = false;
        web = false;
    }

    public IEnumerator<Wait> OnBarrier(int amount, float dur)
    {
        if (barrier) yield break;
        barrier = true;
        // OnDamage reads this value itself, so the protection counts from the next hit.
        buffDef = amount;
        CalculateStatus();
        yield return Wait.Seconds(dur);
        buffDef = 0;
        barrier = false;
        CalculateStatus();
    }

    public IEnumerator<Wait> OnMagicBarrier(int amount, float dur)
    {
        if (mbarrier) yield break;
        mbarrier = true;
        buffMdef = amount;
        CalculateStatus();
        yield return Wait.Seconds(dur);
        buffMdef = 0;
        mbarrier = false;
        CalculateStatus();
    }

    public IEnumerator<Wait> OnBrave(int amount, float dur)
    {
        if (brave) yield break;
        brave = true;
        // Takes effect through the recompute: with atk 20, weaponAtk 5 and amount 10, addAtk
        // becomes 35.
        buffAtk = amount;
        CalculateStatus();
        yield return Wait.Seconds(dur);
        // Must be zeroed before the recompute, or addAtk would keep the bonus after the buff
        // ended.
        buffAtk = 0;
        brave = false;
        CalculateStatus();
    }

    public IEnumerator<Wait> OnFaith(int amount, float dur)
    {
        if (faith) yield break;
        faith = true;
        buffMatk = amount;
        CalculateStatus();
        yield return Wait.Seconds(dur);
        // As with brave, cleared first so that the recompute drops the bonus from addMatk.
        buffMatk = 0;
        faith = false;
        CalculateStatus();
    }

    // the clips of the two states that hold a creature still (legacy clip player or state machine)
    partial void PlayStunClip();
    partial void StopStunClip();
    partial void PlayWebbedClip();
    partial void StopWebbedClip();
}
