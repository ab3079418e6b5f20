using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The status record of every creature that can be hurt (the snake, prey, hostile animals,
/// companions): level, attack and defence values, health, mana, experience, buffs and abnormal
/// states, and the rules for taking damage, healing, levelling up and dying. Element numbers:
/// 0 Normal, 1 Fire, 2 Ice, 3 Earth, 4 Lightning.
/// </summary>
public partial class StatusC : Behaviour
{
    public string characterName = "";
    public int characterId;
    public int level = 1;
    public int atk;
    public int def;
    public int matk;
    public int mdef;
    public int exp;
    public int maxExp = 100;
    public int maxHealth = 100;
    public int health = 100;
    public int maxMana = 100;
    /// <summary>Also the snake's stamina and thirst bar.</summary>
    public float mana = 100f;
    public int statusPoint;
    public bool dead;
    /// <summary>The model whose clip player plays the stun and webbed clips.</summary>
    public SceneObject mainModel = null!;
    public int addAtk;
    public int addDef;
    public int addMatk;
    public int addMdef;
    public int addHPpercent;
    public int addMPpercent;
    /// <summary>Death body templates; entry 0 is copied at death.</summary>
    public Template[] deathBody = Array.Empty<Template>();
    /// <summary>Where an already existing player is placed when a scene starts.</summary>
    public string spawnPointName = "";
    public int buffAtk;
    public int buffDef;
    public int buffMatk;
    public int buffMdef;
    public int weaponAtk;
    public int weaponMatk;
    public bool poison;
    public bool silence;
    public bool web;
    public bool stun;
    /// <summary>The creature cannot act (stunned or webbed up).</summary>
    public bool freeze;
    /// <summary>The creature is rolling and evades every hit.</summary>
    public bool dodge;
    public bool brave;
    public bool barrier;
    public bool mbarrier;
    public bool faith;
    public Template poisonEffect = null!;
    public Template silenceEffect = null!;
    public Template stunEffect = null!;
    public Template webbedUpEffect = null!;
    /// <summary>Copy of the stored skin number, taken when the player dies.</summary>
    public int setTexture;
    /// <summary>Damage percentages per element, indexed by element number.</summary>
    public elem[] elementEffective = { new(), new(), new(), new(), new() };
    public resist statusResist = new();
    /// <summary>Animated by <see cref="PlayerMecanimAnimationC"/> instead of legacy clips.</summary>
    public bool useMecanim;
    /// <summary>Copy of the stored level, taken at death.</summary>
    public int Currentlevel = 1;

    /// <summary>The one-hit-kill state of the player's special strike; every death lowers it.</summary>
    public static bool Power;

    public const string DeathBodyMissing = "This Object didn't assign the Death Body";

    /// <summary>The share of damage one element deals to this creature.</summary>
    [Serializable]
    public class elem
    {
        public string elementName = "";
        public int effective = 100;
    }

    /// <summary>Percentages that lower the chance of each abnormal state; 100 or more is immunity.</summary>
    [Serializable]
    public class resist
    {
        public int poisonResist;
        public int silenceResist;
        public int webResist;
        public int stunResist;
    }

    /// <summary>A physical hit; returns the damage dealt as text, "Evaded", or the raw amount once dead.</summary>
    public string OnDamage(int amount, int element)
    {
        if (dead) return NumberText.Of(amount);
        if (dodge) return "Evaded";
        int damage = Scale(amount - def - addDef - buffDef, element);
        if (!Power) health -= damage;
        if (Power && !Object.CompareTag(GameTags.Player)) health = 0;
        DieIfSpent();
        return NumberText.Of(damage);
    }

    /// <summary>A magical hit: as <see cref="OnDamage"/> against the magic defence; the strike's one-hit state plays no part.</summary>
    public string OnMagicDamage(int amount, int element)
    {
        if (dead) return NumberText.Of(amount);
        if (dodge) return "Evaded";
        int damage = Scale(amount - mdef - addMdef - buffMdef, element);
        health -= damage;
        DieIfSpent();
        return NumberText.Of(damage);
    }

    private int Scale(int d, int element)
    {
        int p = elementEffective[element].effective * d;
        return p >= 100 ? p / 100 : 1;
    }

    private void DieIfSpent()
    {
        if (health >= 1) return;
        health = 0;
        Enabled = false;
        dead = true;
        Death();
    }

    public void Heal(int hp, int mp)
    {
        health = Math.Min(health + hp, maxHealth);
        mana += mp;
        if (mana >= maxMana) mana = maxMana;
    }

    /// <summary>End this creature's life: the level flags, the death body, and the removal of its object.</summary>
    public void Death()
    {
        Power = false;
        var rt = Runtime;
        Currentlevel = rt.Settings.GetInt(StoredKeys.Level);
        var self = Object;
        if (self.CompareTag(GameTags.Player))
        {
            gameplay.playerdead = true;
            self.SetActive(false);
            setTexture = rt.Settings.GetInt(StoredKeys.SetTexture);
            var controller = rt.FindObjectOfType<gameplay>();
            rt.Instantiate(deathBody[0], Transform.Position, Transform.Rotation);
            var body = rt.FindWithTag(GameTags.PlayerRg);
            var skin = body?.GetInChildren<MeshRenderer>();
            if (skin != null && controller != null) skin.SetMainTexture(SkinFor(controller.texture, setTexture));
            rt.Log.Info(body?.ToString() ?? "Null");
        }
        else if (self.CompareTag(GameTags.Innocent) || self.CompareTag(GameTags.Enemy))
        {
            Destroy(self);
            gameplay.Isdead = true;
            rt.Instantiate(deathBody[0], Transform.Position, Transform.Rotation);
            return;
        }
        else
        {
            // companions: the pet spawner and the companion brain call this to end one and
            // expect it gone; it leaves no body and is no kill
            rt.Log.Info(DeathBodyMissing);
            Destroy(self);
            return;
        }
        rt.Log.Info(DeathBodyMissing);
    }

    private Texture? SkinFor(Texture[] skins, int number)
    {
        if (number >= 0 && number < skins.Length) return skins[number];
        Log.Warning($"Stored skin {number} is not in the skin table; painting skin 0.");
        return skins.Length > 0 ? skins[0] : null;
    }

    public void gainEXP(int gain)
    {
        exp += gain;
        if (exp >= maxExp) LevelUp(exp - maxExp);
    }

    public void LevelUp(int remainingEXP)
    {
        exp = remainingEXP;
        level++;
        statusPoint += 5;
        maxExp = maxExp * 125 / 100;
        maxHealth += 20;
        maxMana += 10;
        health = maxHealth;
        mana = maxMana;
        gainEXP(0);
        Get<SkillWindowC>()?.LearnSkillByLevel(level);
    }

    /// <summary>Recompute the totals after a buff or an equipment change.</summary>
    public void CalculateStatus()
    {
        addAtk = buffAtk + atk + weaponAtk;
        addMatk = buffMatk + matk + weaponMatk;
        maxHealth += maxHealth * addHPpercent / 100;
        maxMana += maxMana * addMPpercent / 100;
        if (health >= maxHealth) health = maxHealth;
        if (mana >= maxMana) mana = maxMana;
    }
}
