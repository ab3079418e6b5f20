namespace Coil.Game;

/// <summary>The keys of the stored progress, as the stored file names them (shared by game, content and app).</summary>
public static class StoredKeys
{
    /// <summary>The level the player is on (1 to 12).</summary>
    public const string Level = "Level";

    /// <summary>2 once the first run has set the level up.</summary>
    public const string StartLevel = "StartLevel";

    /// <summary>The coins: the shop's prices are paid from it.</summary>
    public const string TotalScore = "Totalscore";

    /// <summary>The skin the player chose in the shop.</summary>
    public const string SetTexture = "setTexture";

    /// <summary>1 once the player restarted a level.</summary>
    public const string Restart = "Restart";

    /// <summary>Set to 1 when the shop's locked skins (slots 1, 2, 3) are bought.</summary>
    public const string Car0 = "car0", Car1 = "car1", Car2 = "car2";

    /// <summary>Read by the eating controller; nothing in the game writes it.</summary>
    public const string Level1 = "Level1";

    /// <summary>Read by the eating controller as text ("M2" lets the first level pick up); nothing writes it.</summary>
    public const string SceneSelection = "SceneSelection";
}
