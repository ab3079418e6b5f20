using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// On a water trigger volume: where the water's surface lies. A snake inside the volume floats at
/// that height wherever the water is deeper than the snake is tall.
/// </summary>
public class WaterBody : Behaviour
{
    /// <summary>Height of the surface, world units.</summary>
    public float surface;
}
