using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The top of a body of water: a level disc of <see cref="Radius"/> metres around its object, at
/// its object's height. What must stay out of the water (the camera) or float on it asks here.
/// </summary>
public sealed class WaterSurface : Behaviour
{
    /// <summary>Horizontal reach of the surface from its object's position, metres.</summary>
    public float Radius = 10f;

    /// <summary>The surface's height when (x, z) lies over it.</summary>
    public bool Covers(float x, float z, out float surfaceY)
    {
        var p = Transform.Position;
        float dx = x - p.X, dz = z - p.Z;
        surfaceY = p.Y;
        return dx * dx + dz * dz <= Radius * Radius;
    }

    /// <summary>The highest of <paramref name="surfaces"/> over (x, z), if any lies there.</summary>
    public static bool HighestAt(List<WaterSurface> surfaces, float x, float z, out float surfaceY)
    {
        surfaceY = float.NegativeInfinity;
        bool found = false;
        for (int i = 0; i < surfaces.Count; i++)
        {
            if (!surfaces[i].Covers(x, z, out float y) || y <= surfaceY) continue;
            surfaceY = y;
            found = true;
        }
        return found;
    }
}
