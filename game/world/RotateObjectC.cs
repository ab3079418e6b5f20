using Coil.Engine;

namespace Coil.Game;

/// <summary>Turns its object about its own axes, degrees per second of game time.</summary>
public class RotateObjectC : Behaviour
{
    public float rotateX;
    public float rotateY = 5f;
    public float rotateZ;

    protected override void Tick()
    {
        float dt = Time.DeltaTime;
        Transform.Rotate(rotateX * dt, rotateY * dt, rotateZ * dt);
    }
}
