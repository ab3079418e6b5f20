using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Coil.Engine;

/// <summary>Conversions between System.Numerics and Jitter2's own vector types.</summary>
internal static class JitterInterop
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>A Jitter2 shape that knows the collider it was made for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transformation, bool keepable = false)
        : base(shape, translation, transformation)
    {
        Owner = owner;
        Keepable = keepable;
    }

    /// <summary>The collider it belongs to; none while the world keeps it for reuse.</summary>
    public Collider? Owner { get; set; }

    /// <summary>A trigger's plain sphere, which the world may keep for the next trigger of that size.</summary>
    public bool Keepable { get; }

    // rays go to the inner shape's own (exact) test rather than the general convex one
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = origin - Translation;
        return OriginalShape.LocalRayCast(in o, in direction, out normal, out lambda);
    }
}

/// <summary>A capsule along local Y whose ray test is exact and cheap.</summary>
internal sealed class RayCapsuleShape : CapsuleShape
{
    public RayCapsuleShape(float radius, float length) : base(radius, length) { }

    /// <summary>The shape of a character controller, on the controller's own body (which is always static).</summary>
    public bool OnController { get; init; }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        float r = Radius, h = Length * 0.5f;
        normal = JVector.Zero;
        lambda = 0f;
        // inside: a hit at 0 with no normal, as the other shapes report it
        float cy = MathF.Max(-h, MathF.Min(h, origin.Y));
        float ix = origin.X, iy = origin.Y - cy, iz = origin.Z;
        if (ix * ix + iy * iy + iz * iz <= r * r) return true;
        float best = float.PositiveInfinity;
        // the side of the cylinder
        float a = direction.X * direction.X + direction.Z * direction.Z;
        if (a > 1e-12f)
        {
            float b = origin.X * direction.X + origin.Z * direction.Z;
            float c = origin.X * origin.X + origin.Z * origin.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = origin.Y + t * direction.Y;
                if (t >= 0f && y >= -h && y <= h)
                {
                    best = t;
                    normal = new JVector(origin.X + t * direction.X, 0f, origin.Z + t * direction.Z) * (1f / r);
                }
            }
        }
        // the two caps
        for (int k = -1; k <= 1; k += 2)
        {
            float oy = origin.Y - k * h;
            float qa = JVector.Dot(direction, direction);
            float qb = origin.X * direction.X + oy * direction.Y + origin.Z * direction.Z;
            float qc = origin.X * origin.X + oy * oy + origin.Z * origin.Z - r * r;
            float disc = qb * qb - qa * qc;
            if (disc < 0f || qa < 1e-12f) continue;
            float t = (-qb - MathF.Sqrt(disc)) / qa;
            if (t < 0f || t >= best) continue;
            float y = origin.Y + t * direction.Y;
            if (k < 0 ? y > -h : y < h) continue;
            best = t;
            normal = new JVector(origin.X + t * direction.X, oy + t * direction.Y, origin.Z + t * direction.Z) * (1f / r);
        }
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        return true;
    }
}

/// <summary>Support map of an upright capsule centred at its origin (radius, half the cylinder length).</summary>
internal struct CapsuleSupport : ISupportMappable
{
    public float Radius;
    public float HalfLength;

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        float len = MathF.Sqrt(direction.X * direction.X + direction.Y * direction.Y + direction.Z * direction.Z);
        if (len < 1e-12f) { result = new JVector(0f, HalfLength + Radius, 0f); return; }
        float k = Radius / len;
        result = new JVector(direction.X * k, direction.Y * k + (direction.Y >= 0f ? HalfLength : -HalfLength), direction.Z * k);
    }

    public readonly void GetCenter(out JVector point) => point = JVector.Zero;
}

/// <summary>Support map of a sphere centred at its origin.</summary>
internal struct SphereSupport : ISupportMappable
{
    public float Radius;

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        float len = MathF.Sqrt(direction.X * direction.X + direction.Y * direction.Y + direction.Z * direction.Z);
        if (len < 1e-12f) { result = new JVector(0f, Radius, 0f); return; }
        float k = Radius / len;
        result = new JVector(direction.X * k, direction.Y * k, direction.Z * k);
    }

    public readonly void GetCenter(out JVector point) => point = JVector.Zero;
}

/// <summary>Collects tree candidates into a reused list without allocating.</summary>
internal struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> Items;

    public readonly void Add(in IDynamicTreeProxy item) => Items.Add(item);
}

/// <summary>The sphere of a character controller no taller than it is wide, on the controller's own (always static) body.</summary>
internal sealed class ControllerSphereShape : SphereShape
{
    public ControllerSphereShape(float radius) : base(radius) { }
}
