using Coil.Engine;

namespace Coil.Game;

/// <summary>The timed sequences that deliver the player's hits: the two combos, the skill and the lunge.</summary>
public partial class AttackTriggerC
{
    public IEnumerator<Wait> AttackCombo() => Combo(attackCombo);

    public IEnumerator<Wait> AttackCombo1() => Combo(attackCombo1);

    /// <summary>
    /// One combo run: plays clip <see cref="c"/>, hits after the wind-up, and goes on while hits are
    /// asked for; after the last clip of the array it pauses for that clip's length with input
    /// blocked. Both combos share <see cref="c"/>; an index past this array starts it again at clip 0.
    /// </summary>
    private IEnumerator<Wait> Combo(AnimationClip?[] clips)
    {
        float wait = 0f;
        if (c >= clips.Length) c = 0;
        if (clips.Length == 0 || clips[c] == null)
        {
            Log.Info("Please assign attack animation in Attack Combo");
            yield break;
        }
        var status = Status;
        if (status != null)
        {
            str = status.addAtk;
            matk = status.addMatk;
        }
        isCasting = true;
        if (whileAttack == whileAtk.MeleeFwd)
        {
            SetControl(false);
            StartSequence(MeleeDash(), nameof(MeleeDash));
        }
        else if (whileAttack == whileAtk.Immobile) SetControl(false);
        var voices = sound.attackComboVoice;
        if (c < voices.Length && voices[c] != null) PlayVoice(voices[c]!);

        while (true)
        {
            if (conCombo <= 0)
            {
                // combos that passed the loop head together may have delivered more hits than
                // were asked for; a debt left below 0 would swallow the next presses
                if (conCombo < 0) conCombo = 0;
                isCasting = false;
                SetControl(true);
                yield break;
            }
            if (c >= clips.Length || clips[c] == null) c = 0; // another combo moved the shared index
            var clip = clips[c];
            if (clip == null)
            {
                isCasting = false;
                SetControl(true);
                yield break;
            }
            wait = PlayAttackClip(clip, attackAnimationSpeed, 0, queued: true);
            yield return Wait.Seconds(atkDelay1);
            c++;
            nextFire = Time.Now + attackSpeed;
            Hit(attackPrefab);
            conCombo--;
            if (c < clips.Length)
            {
                yield return Wait.Seconds(attackSpeed);
            }
            else
            {
                c = 0;
                atkDelay = true;
                yield return Wait.Seconds(wait);
                atkDelay = false;
            }
        }
    }

    /// <summary>Cast skill <paramref name="skillID"/>: refused without enough mana (strictly more than its cost) or when silenced; paid after the hit.</summary>
    public IEnumerator<Wait> MagicSkill(int skillID)
    {
        float wait = 0f;
        if (skillID < 0 || skillID >= skillAnimation.Length || skillAnimation[skillID] == null)
        {
            Log.Info("Please assign skill animation in Skill Animation");
            yield break;
        }
        var status = Status;
        if (status == null) yield break;
        str = status.addAtk;
        matk = status.addMatk;
        int cost = skillID < manaCost.Length ? manaCost[skillID] : 0;
        if (!(status.mana > cost) || status.silence) yield break;

        if (sound.magicCastVoice != null) PlayVoice(sound.magicCastVoice);
        isCasting = true;
        SetControl(false);
        float d = PlayAttackClip(skillAnimation[skillID]!, skillAnimationSpeed, 16, queued: false);
        wait = d - 0.3f;
        nextFire = Time.Now + skillDelay;
        var cam = Cam;
        if (cam != null) cam.lockOn = true;
        yield return Wait.Seconds(wait);

        cam = Cam;
        if (aimingType == AimType.Normal && cam != null) cam.lockOn = false;
        Hit(skillID < skillPrefab.Length ? skillPrefab[skillID] : null);
        yield return Wait.Seconds(skillDelay);
        isCasting = false;
        SetControl(true);
        status.mana -= cost;
    }

    /// <summary>The lunge of a forward combo: the frame tick moves the snake forward while it runs.</summary>
    public IEnumerator<Wait> MeleeDash()
    {
        meleefwd = true;
        yield return Wait.Seconds(0.2f);
        meleefwd = false;
    }

    /// <summary>Play an attack or skill clip and return how long it lasts (its length; the state machine uses the clip's length too).</summary>
    private float PlayAttackClip(AnimationClip clip, float speed, int layer, bool queued)
    {
        if (useMecanim)
        {
            Self.Get<PlayerMecanimAnimationC>()?.AttackAnimation(clip.Name);
            return clip.Length;
        }
        var anim = Legacy;
        if (anim == null) return clip.Length;
        var state = StateOf(anim, clip);
        if (queued)
        {
            var played = anim.PlayQueued(clip.Name, QueueMode.PlayNow) ?? state;
            played.Speed = speed;
            return played.Length;
        }
        state.Layer = layer;
        state.Speed = speed;
        anim.Play(clip.Name);
        return state.Length;
    }

    /// <summary>Make an attack object at the attack point and hand it the player's attack values.</summary>
    private void Hit(Template? prefab)
    {
        if (prefab == null || attackPoint == null) return;
        var shot = Instantiate(prefab, attackPoint.Position, attackPoint.Rotation);
        var bullet = shot.Get<BulletStatusC>() ?? shot.GetInChildren<BulletStatusC>();
        bullet?.Setting(str, matk, GameTags.Player, Self);
    }

    private void SetControl(bool on)
    {
        var motor = Motor;
        if (motor != null) motor.canControl = on;
    }
}
