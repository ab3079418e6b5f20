using Coil.Engine;

namespace Coil.Game;

/// <summary>The kit's table of crafting recipes.</summary>
public class CraftingDataC : Behaviour
{
    public CraftData[] craftingData = new CraftData[3];
}

/// <summary>A recipe: the ingredients it takes and the item it makes.</summary>
[Serializable]
public class CraftData
{
    public string itemName = "";
    public Ingredients[] ingredient = new Ingredients[2];
    /// <summary>The product (none until the scene gives one).</summary>
    public Ingredients gotItem = null!;
}

/// <summary>An item of a table, by number and kind, with a quantity.</summary>
[Serializable]
public class Ingredients
{
    public int itemId = 1;
    public ItType itemType = ItType.Usable;
    public int quantity = 1;
}
