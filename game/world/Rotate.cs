using Coil.Engine;

namespace Coil.Game;

/// <summary>Turns its object about its own vertical axis, degrees per second of game time.</summary>
public class Rotate : Behaviour
{
    /// <summary>Kept for scene data; the turn uses only the vertical rate.</summary>
    public float angleXPerSecond;
    public float angleYPerSecond;
    /// <summary>Kept for scene data; the turn uses only the vertical rate.</summary>
    public float angleZPerSecond = 140f;

    protected override void Tick()
    {
        Transform.Rotate(0f, angleYPerSecond * Time.DeltaTime, 0f);
    }
}
