using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Moves its object back and forth along its own axes: at the speeds given (units per second of
/// game time) for <see cref="duration"/> seconds plus one frame, then the other way, and so on.
/// </summary>
public class UpDownObjectC : Behaviour
{
    public float moveX;
    public float moveY = 5f;
    public float moveZ;
    /// <summary>Seconds run since the last turn.</summary>
    public float wait;
    /// <summary>Seconds between turns.</summary>
    public float duration = 1f;

    protected override void Tick()
    {
        float dt = Time.DeltaTime;
        Transform.Translate(new Vector3(moveX, moveY, moveZ) * dt);
        if (wait >= duration)
        {
            moveX = -moveX;
            moveY = -moveY;
            moveZ = -moveZ;
            wait = 0f;
        }
        else wait += dt;
    }
}
