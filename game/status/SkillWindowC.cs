using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The kit's skill window, reduced to what levelling up needs: a table of skills with the level
/// at which each is learned, and the list of skills learned so far.
/// </summary>
public class SkillWindowC : Behaviour
{
    [Serializable]
    public class LearnSkillLV
    {
        public int level = 1;
        public int skillId;
    }

    public LearnSkillLV[] learnSkill = Array.Empty<LearnSkillLV>();
    public List<int> learnedSkills = new();

    /// <summary>Learn every skill of the table whose level has been reached (each once).</summary>
    public void LearnSkillByLevel(int lv)
    {
        foreach (var s in learnSkill)
            if (s.level <= lv && !learnedSkills.Contains(s.skillId)) learnedSkills.Add(s.skillId);
    }
}
