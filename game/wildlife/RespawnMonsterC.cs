using Coil.Engine;

namespace Coil.Game;

/// <summary>Removes its own object <see cref="delay"/> + 1 seconds after its first frame.</summary>
public class RespawnMonsterC : Behaviour
{
    public float delay = 3f;

    protected override void OnStart() => Destroy(Object, delay + 1f);
}
