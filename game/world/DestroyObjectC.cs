using Coil.Engine;

namespace Coil.Game;

/// <summary>Removes its own object <see cref="duration"/> seconds of game time after its first frame.</summary>
public class DestroyObjectC : Behaviour
{
    public float duration = 1.5f;

    protected override void OnStart()
    {
        Destroy(Object, duration);
    }
}
