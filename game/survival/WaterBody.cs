using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// On a water trigger volume: where the water's surface lies. A snake inside the volume floats at
/// that height wherever the water is deeper than the snake is tall, and a camera inside it under
/// the surface sees through the water.
/// </summary>
public class WaterBody : Behaviour
{
    /// <summary>Height of the surface, world units.</summary>
    public float surface;

    /// <summary>A point lies in this water: inside its trigger box and under the surface.</summary>
    public bool Covers(Vector3 p)
    {
        if (p.Y >= surface) return false;
        var box = Get<BoxCollider>();
        if (box == null) return false;
        var local = Transform.InverseTransformPoint(p) - box.Center;
        var half = box.Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }
}
