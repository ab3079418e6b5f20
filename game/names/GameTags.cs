namespace Coil.Game;

/// <summary>The tags the game finds and compares objects by, with their texts exactly as the scenes use them.</summary>
public static class GameTags
{
    /// <summary>The player's snake (only its root), and the side of the player's attacks.</summary>
    public const string Player = "Player";

    /// <summary>A hostile creature (every creature once its brain is on), and the side of hostile attacks.</summary>
    public const string Enemy = "Enemy";

    /// <summary>Prey.</summary>
    public const string Innocent = "innocent";

    /// <summary>A companion of the player's (the pet, the mate, the child); also an attack side.</summary>
    public const string Ally = "Ally";

    /// <summary>A creature's body after death, which the snake can eat.</summary>
    public const string Ragdol = "ragdol";

    /// <summary>The snake's own body after death.</summary>
    public const string PlayerRg = "playerRg";

    /// <summary>Rocks, cliffs, the den and tree trunks: the camera stops short of them, shots end on them.</summary>
    public const string Wall = "Wall";

    /// <summary>The sound sources that animals answer with alarm calls.</summary>
    public const string Attack = "attack";

    /// <summary>The minimap's root.</summary>
    public const string Minimap = "Minimap";
}
