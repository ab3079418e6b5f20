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

    /// <summary>What <see cref="SweepUpright"/> found.</summary>
    public enum SweepAnswer
    {
        /// <summary>Certainly no contact on the way.</summary>
        Miss,
        /// <summary>A clean first contact.</summary>
        Hit,
        /// <summary>Too close to call (touching at the start, grazing, or ending at the contact): ask the exact sweep.</summary>
        Unsure,
    }

    // within this distance of a contact, a start, a graze or the end of the way is left to the exact sweep
    internal const float SweepBand = 0.001f;

    /// <summary>
    /// An upright capsule (centre <paramref name="from"/>, half segment <paramref name="half"/>,
    /// radius <paramref name="radius"/>) moved by <paramref name="delta"/> times a parameter from 0
    /// to <paramref name="maxLambda"/>, against the still upright capsule or sphere b0-b1 of radius
    /// <paramref name="rb"/>: the parameter of first contact, the contact point on the other shape
    /// and the normal from the moving capsule to it. Both being upright, the moving centre meets the
    /// other axis lengthened by the capsule's own half segment, at the sum of the radii.
    /// </summary>
    public static SweepAnswer SweepUpright(Vector3 from, Vector3 delta, float half, float radius, float maxLambda,
        Vector3 b0, Vector3 b1, float rb, out float lambda, out Vector3 pointB, out Vector3 normal)
    {
        lambda = 0f;
        pointB = normal = default;
        float R = radius + rb;
        float yb0 = MathF.Min(b0.Y, b1.Y), yb1 = MathF.Max(b0.Y, b1.Y);
        float lo = yb0 - half, hi = yb1 + half;
        var e0 = new Vector3(b0.X, lo, b0.Z);
        var e1 = new Vector3(b0.X, hi, b0.Z);
        float len = delta.Length();
        if (!(len > 1e-6f) || !(R > 0f)) return SweepAnswer.Unsure;
        // the whole way: clear of the contact distance, or only just reaching it
        ClosestPoints(from, from + delta * maxLambda, e0, e1, out var wp, out var wq);
        float near = Vector3.Distance(wp, wq);
        if (near > R + SweepBand) return SweepAnswer.Miss;
        if (near > R - SweepBand) return SweepAnswer.Unsure;
        // the start: touching is left to the exact sweep, and so is a start inside
        ClosestPoints(from, from, e0, e1, out _, out var sq);
        if (Vector3.Distance(from, sq) < R + SweepBand) return SweepAnswer.Unsure;

        // first the side of the lengthened cylinder, then the end it is met at
        float hx = from.X - b0.X, hz = from.Z - b0.Z;
        float a = delta.X * delta.X + delta.Z * delta.Z;
        float bq = hx * delta.X + hz * delta.Z;
        float c = hx * hx + hz * hz - R * R;
        float t;
        float endY;
        if (c > 0f)
        {
            // reaching it takes closing in sideways: otherwise only rounding has the way reach it
            if (!(a > 0f) || bq >= 0f) return SweepAnswer.Unsure;
            float disc = bq * bq - a * c;
            if (disc < 0f) return SweepAnswer.Unsure;
            t = (-bq - MathF.Sqrt(disc)) / a;
            float y = from.Y + t * delta.Y;
            if (y >= lo && y <= hi) goto Found;
            endY = y > hi ? hi : lo;
        }
        else endY = from.Y > hi ? hi : lo;
        {
            var m = from - new Vector3(b0.X, endY, b0.Z);
            float dd = Vector3.Dot(delta, delta), b = Vector3.Dot(m, delta), cc = Vector3.Dot(m, m) - R * R;
            float disc = b * b - dd * cc;
            if (cc <= 0f || b >= 0f || disc < 0f) return SweepAnswer.Unsure;
            t = (-b - MathF.Sqrt(disc)) / dd;
        }
    Found:
        if (!(t >= 0f) || (maxLambda - t) * len < SweepBand) return SweepAnswer.Unsure;
        var p = from + delta * t;
        var q = new Vector3(b0.X, Math.Clamp(p.Y, lo, hi), b0.Z);
        var n = q - p;
        float nl = n.Length();
        if (!(nl > 0.5f * R)) return SweepAnswer.Unsure;
        n /= nl;
        // a contact met edge on leaves the choice to the exact sweep's tolerance
        if (Vector3.Dot(n, delta) < 0.25f * len) return SweepAnswer.Unsure;
        // the contact on the other shape: its axis point nearest the moved capsule's (the middle of a shared stretch)
        var up = new Vector3(0f, half, 0f);
        ClosestPoints(p - up, p + up, new Vector3(b0.X, yb0, b0.Z), new Vector3(b0.X, yb1, b0.Z), out _, out var onB);
        lambda = t;
        normal = n;
        pointB = onB - n * rb;
        return SweepAnswer.Hit;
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
