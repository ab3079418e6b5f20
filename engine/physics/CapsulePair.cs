using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Coil.Engine;

/// <summary>
/// Two overlapping capsules (a sphere is a capsule of no length) pushed apart directly: the
/// closest points of their axis segments give the normal and the depth, where the general convex
/// solver would search for them. Used when a controller starts a move inside another controller
/// or a capsule or sphere collider.
/// </summary>
internal static class CapsulePair
{
    /// <summary>
    /// The axis segment and radius of a capsule or sphere shape of a body, in world axes; false for
    /// any other shape.
    /// </summary>
    public static bool AxisOf(RigidBodyShape shape, out Vector3 a, out Vector3 b, out float radius)
    {
        a = b = default;
        radius = 0f;
        var body = shape.RigidBody;
        if (body == null) return false;
        var inner = shape;
        var offset = Vector3.Zero;
        if (shape is ColliderShape cs)
        {
            inner = cs.OriginalShape;
            offset = cs.Translation.N();
        }
        var rot = body.Orientation.N();
        var centre = body.Position.N() + (offset == Vector3.Zero ? Vector3.Zero : Vector3.Transform(offset, rot));
        switch (inner)
        {
            case CapsuleShape cap:
            {
                var half = Vector3.Transform(new Vector3(0f, cap.Length * 0.5f, 0f), rot);
                a = centre - half;
                b = centre + half;
                radius = cap.Radius;
                return true;
            }
            case SphereShape s:
                a = b = centre;
                radius = s.Radius;
                return true;
        }
        return false;
    }

    /// <summary>
    /// Separate capsule B (segment b0-b1, radius rb) from capsule A: the normal points from A to B,
    /// <paramref name="penetration"/> is positive while they overlap, <paramref name="pointOnA"/> is
    /// A's surface point deepest in B. False when the axes meet (no direction to push in).
    /// </summary>
    public static bool Separate(Vector3 a0, Vector3 a1, float ra, Vector3 b0, Vector3 b1, float rb,
        out Vector3 pointOnA, out Vector3 normal, out float penetration)
    {
        ClosestPoints(a0, a1, b0, b1, out var qa, out var qb);
        var d = qb - qa;
        float dist = d.Length();
        if (dist < 1e-5f)
        {
            pointOnA = qa;
            normal = default;
            penetration = 0f;
            return false;
        }
        normal = d / dist;
        penetration = ra + rb - dist;
        pointOnA = qa + normal * ra;
        return true;
    }

    /// <summary>The closest points of two segments; of parallel ones, those in the middle of their common stretch.</summary>
    internal static void ClosestPoints(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        const float eps = 1e-10f;
        float s, t;
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps)
        {
            s = 0f;
            t = MathX.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = MathX.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                if (denom <= 1e-8f * a * e)
                {
                    // parallel: the middle of the stretch where the two overlap, seen along the first
                    float lo = MathX.Clamp01(-c / a), hi = MathX.Clamp01((b - c) / a);
                    s = (MathF.Min(lo, hi) + MathF.Max(lo, hi)) * 0.5f;
                }
                else s = MathX.Clamp01((b * f - c * e) / denom);
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = MathX.Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = MathX.Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
