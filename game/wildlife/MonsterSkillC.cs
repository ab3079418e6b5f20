using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// An optional skill caster beside a creature brain: every <see cref="delay"/> seconds (after a
/// first pause of 1.5 s) it picks one of its skills and has the brain cast it, showing the cast
/// effect meanwhile.
/// </summary>
public class MonsterSkillC : Behaviour
{
    public SceneObject mainModel = null!;
    /// <summary>The target must be nearer than this for a cast, metres.</summary>
    public float skillDistance = 4.5f;
    /// <summary>Seconds between casts.</summary>
    public float delay = 2f;
    public bool begin;
    public bool onSkill;
    /// <summary>Seconds since the last cast.</summary>
    public float wait;
    /// <summary>The cast effect of the running cast.</summary>
    public SceneObject? eff;
    public SkillSetting[] skillSet = { new() };

    /// <summary>One special attack.</summary>
    [Serializable]
    public class SkillSetting
    {
        public string skillName = "";
        /// <summary>The skill's damage object.</summary>
        public Template skillPrefab = null!;
        public AnimationClip? skillAnimation;
        /// <summary>Shown at the model while the skill winds up.</summary>
        public Template? castEffect;
        public float castTime = 0.5f;
        public float delayTime = 1.5f;
    }

    protected override void OnStart()
    {
        if (mainModel == null) mainModel = Object;
        StartSequence(Begin(), nameof(Begin));
    }

    public IEnumerator<Wait> Begin()
    {
        yield return Wait.Seconds(1.5f);
        begin = true;
    }

    protected override void Tick()
    {
        if (!begin || onSkill) return;
        if (wait >= delay)
        {
            StartSequence(UseSkill(), nameof(UseSkill));
            wait = 0f;
        }
        else wait += Time.DeltaTime;
    }

    public IEnumerator<Wait> UseSkill()
    {
        if (Get<StatusC>() is { freeze: true }) yield break;
        int index = skillSet.Length > 1 ? Runtime.Random.Range(0, skillSet.Length) : 0;
        var skill = skillSet[index];
        onSkill = true;
        if (skill.castEffect != null)
            eff = Instantiate(skill.castEffect, mainModel.Transform.Position, mainModel.Transform.Rotation, Transform);
        Get<AIsetC>()?.ActivateSkill(skill.skillPrefab, skill.castTime, skill.delayTime, skill.skillAnimation?.Name ?? "", skillDistance);
        yield return Wait.Seconds(skill.castTime);
        if (eff != null) Destroy(eff);
        yield return Wait.Seconds(skill.delayTime);
        onSkill = false;
    }
}
