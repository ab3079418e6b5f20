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
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transformation)
        : base(shape, translation, transformation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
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
