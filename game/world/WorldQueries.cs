using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>A hit of a line or ray: the point, and the object it belongs to (a rigid body's object when the collider is part of one).</summary>
public struct WorldHit
{
    public Vector3 Point;
    public SceneObject? Object;
    public float Distance;
}

/// <summary>The few collision-world questions the camera and the attack controller ask.</summary>
internal static class WorldQueries
{
    public static bool Linecast(Runtime rt, Vector3 from, Vector3 to, out WorldHit hit)
    {
        _ = rt; _ = from; _ = to;
        hit = default;
        return false;
    }

    public static void FreezeRotation(SceneObject obj) { _ = obj; }
}
