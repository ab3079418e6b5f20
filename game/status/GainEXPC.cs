using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// An experience pickup: on its first frame it gives the player <see cref="expGain"/> experience,
/// once. The object stays in the scene; whatever carries it decides when it goes.
/// </summary>
public class GainEXPC : Behaviour
{
    public int expGain = 20;
    /// <summary>The player (found by its tag when the scene does not set it).</summary>
    public SceneObject? player;

    protected override void OnStart()
    {
        if (player == null) player = FindWithTag(GameTags.Player)!;
        // with no player in the scene there is nobody to give the experience to
        player?.Get<StatusC>()?.gainEXP(expGain);
    }
}
