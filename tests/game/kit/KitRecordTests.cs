/*
 * Guards the default values of the item, character, skill and crafting records, the numbers of
 * their enumerations and the title of the separator attribute. The tests construct the records
 * directly, with no runtime, and compare whole arrays or tuples, so a changed default or slot
 * count shows up at once.
 */
using System.Reflection;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Kit;

public class KitRecordTests
{
    [Fact]
    public void Tables_FreshlyBuilt_HoldThreeEmptySlotsEach()
    {
        var item = new ItemDataC();
        var tables = new object?[][]
        {
            item.usableItem, item.equipment, new CharacterDataC().player, new SkillDataC().skill, new CraftingDataC().craftingData,
        };
        // Arrays are compared element by element: a table passes only with exactly three slots,
        // each null.
        Assert.All(tables, t => Assert.Equal(new object?[3], t));
    }

    [Fact]
    public void Equip_FreshlyBuilt_HasItsWeaponDefaults_AndThreeEmptyComboClips()
    {
        var e = new ItemDataC.Equip();
        Assert.Equal((5, 10, 0.18f, 0.12f), (e.attack, e.price, e.attackSpeed, e.attackDelay));
        Assert.Equal((0, 0, 0, 0), (e.weaponType, e.defense, e.magicAttack, e.magicDefense));
        Assert.True(e.assignAllWeapon);
        Assert.Equal((ItemDataC.Equip.EqType.Weapon, ItemDataC.Equip.whileAtk.MeleeFwd), (e.EquipmentType, e.whileAttack));
        Assert.Equal(new AnimationClip?[3], e.attackCombo);
        Assert.Equal(("", ""), (e.itemName, e.description));
    }

    [Fact]
    public void CraftData_FreshlyBuilt_HoldsTwoEmptyIngredientSlotsAndNoProduct()
    {
        var c = new CraftData();
        Assert.Equal(new Ingredients?[2], c.ingredient);
        Assert.Null(c.gotItem);
        var i = new Ingredients();
        Assert.Equal((1, ItType.Usable, 1), (i.itemId, i.itemType, i.quantity));
    }

    [Fact]
    public void Enumerations_KeepTheirNumbers_AndTheAttackMovesMatchTheAttackController()
    {
        Assert.Equal((0, 1), ((int)ItType.Usable, (int)ItType.Equipment));
        Assert.Equal((0, 1), ((int)ItemDataC.Equip.EqType.Weapon, (int)ItemDataC.Equip.EqType.Armor));
        // Pairs each move's name with its number, in numeric order. A move added, renamed or
        // renumbered in one enumeration alone breaks the match, so a number keeps its meaning when
        // carried from one to the other.
        var kit = Enum.GetValues<ItemDataC.Equip.whileAtk>().Select(v => (v.ToString(), (int)v));
        var controller = Enum.GetValues<AttackTriggerC.whileAtk>().Select(v => (v.ToString(), (int)v));
        Assert.Equal(controller, kit);
    }

    /// <summary>
    /// Exists only to carry the attribute. Its fields must stay public, because GetField with a
    /// name alone finds no private ones.
    /// </summary>
    private sealed class Annotated
    {
        [Separator] public int plain = 1;
        [Separator("Stats")] public int stats = 2;
    }

    [Fact]
    public void Separator_TitleIsEmptyWithoutOne_ElseTheGivenTitle()
    {
        string Title(string field) => typeof(Annotated).GetField(field)!.GetCustomAttribute<SeparatorAttribute>()!.title;
        Assert.Equal("", Title("plain"));
        Assert.Equal("Stats", Title("stats"));
    }
}
