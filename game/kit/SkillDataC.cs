using Coil.Engine;

namespace Coil.Game;

/// <summary>The kit's table of skills.</summary>
public class SkillDataC : Behaviour
{
    public Skil[] skill = new Skil[3];

    /// <summary>A skill: its icon, the attack object it makes, its clip and its mana cost.</summary>
    [Serializable]
    public class Skil
    {
        public string skillName = "";
        public Texture icon = null!;
        /// <summary>The template of the skill's attack object.</summary>
        public Template skillPrefab = null!;
        public AnimationClip skillAnimation = null!;
        public int manaCost = 10;
        public string description = "";
    }
}
