using Coil.Engine;

namespace Coil.Game;

/// <summary>The kit's table of playable characters.</summary>
public class CharacterDataC : Behaviour
{
    public PlayerData[] player = new PlayerData[3];
}

/// <summary>One playable character of the kit.</summary>
[Serializable]
public class PlayerData
{
    public string playerName = "";
    /// <summary>The template the character is made from.</summary>
    public Template playerPrefab = null!;
    /// <summary>The model shown while choosing the character.</summary>
    public SceneObject characterSelectModel = null!;
    public TextDialogue description = null!;
    public Texture guiDescription = null!;
}

/// <summary>Up to four lines of text.</summary>
[Serializable]
public class TextDialogue
{
    public string textLine1 = "";
    public string textLine2 = "";
    public string textLine3 = "";
    public string textLine4 = "";
}
