using Coil.Engine;

namespace Coil.Game;

/// <summary>The kit's tables of usable items and of equipment.</summary>
public class ItemDataC : Behaviour
{
    public Usable[] usableItem = new Usable[3];
    public Equip[] equipment = new Equip[3];

    /// <summary>An item that is used up: it restores health and mana and may raise the stats.</summary>
    [Serializable]
    public class Usable
    {
        public string itemName = "";
        public Texture icon = null!;
        public SceneObject model = null!;
        public string description = "";
        public int price = 10;
        public int hpRecover;
        public int mpRecover;
        public int atkPlus;
        public int defPlus;
        public int matkPlus;
        public int mdefPlus;
        public bool unusable;
    }

    /// <summary>A weapon or a piece of armour, with the attack it gives and the clips it moves with.</summary>
    [Serializable]
    public class Equip
    {
        public enum EqType { Weapon = 0, Armor = 1 }

        /// <summary>How the wearer moves while attacking (as the attack controller's own setting).</summary>
        public enum whileAtk { MeleeFwd = 0, Immobile = 1, WalkFree = 2 }

        public string itemName = "";
        public Texture icon = null!;
        public SceneObject model = null!;
        public bool assignAllWeapon = true;
        public string description = "";
        public int price = 10;
        public int weaponType;
        public int attack = 5;
        public int defense;
        public int magicAttack;
        public int magicDefense;
        public EqType EquipmentType = EqType.Weapon;
        public Template attackPrefab = null!;
        public AnimationClip[] attackCombo = new AnimationClip[3];
        public AnimationClip idleAnimation = null!;
        public AnimationClip runAnimation = null!;
        public AnimationClip rightAnimation = null!;
        public AnimationClip leftAnimation = null!;
        public AnimationClip backAnimation = null!;
        public AnimationClip jumpAnimation = null!;
        public whileAtk whileAttack = whileAtk.MeleeFwd;
        public float attackSpeed = 0.18f;
        public float attackDelay = 0.12f;
    }
}

/// <summary>Whether an item number points into the usable items or the equipment.</summary>
public enum ItType { Usable = 0, Equipment = 1 }
