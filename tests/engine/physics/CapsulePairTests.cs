using System.Numerics;
using Coil.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Xunit;

namespace Coil.Tests.Engine.Physics;

/// <summary>The direct push between two capsules lands within a millimetre or so of the general convex solver's, and is exact where the answer is known.</summary>
public class CapsulePairTests
{
    private struct Upright : ISupportMappable
    {
        public float Radius, Half;

        public readonly void SupportMap(in JVector d, out JVector result)
        {
            float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
            if (len < 1e-12f) { result = new JVector(0f, Half + Radius, 0f); return; }
            float k = Radius / len;
            result = new JVector(d.X * k, d.Y * k + (d.Y >= 0f ? Half : -Half), d.Z * k);
        }

        public readonly void GetCenter(out JVector point) => point = JVector.Zero;
    }

    [Theory]
    [InlineData("upright capsule", 0f)]
    [InlineData("tilted capsule", 35f)]
    [InlineData("lying capsule", 90f)]
    [InlineData("sphere", 0f)]
    public void Separate_MatchesTheGeneralSolver_WithinAMillimetre(string other, float tilt)
    {
        var rng = new Random(other.Length * 7 + (int)tilt);
        var world = new Jitter2.World();
        int compared = 0;
        for (int i = 0; i < 600; i++)
        {
            float ra = 0.3f + (float)rng.NextDouble() * 0.5f, rb = 0.3f + (float)rng.NextDouble() * 0.4f;
            float lengthA = other == "sphere" ? 0f : 0.5f + (float)rng.NextDouble() * 2f, halfB = (float)rng.NextDouble() * 0.8f;
            var body = world.CreateRigidBody();
            RigidBodyShape shape = other == "sphere" ? new SphereShape(ra) : new CapsuleShape(ra, lengthA);
            body.AddShape(shape);
            body.MotionType = Jitter2.Dynamics.MotionType.Static;
            var rot = MathX.Euler((float)rng.NextDouble() * tilt, (float)rng.NextDouble() * 360f, 0f);
            body.Orientation = rot.J();
            body.Position = JVector.Zero;
            // the moving capsule pressed up to 10 cm into the other, as a controller is by one that moved into it
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, ((float)rng.NextDouble() - 0.5f) * 0.6f, (float)rng.NextDouble() - 0.5f));
            var along = Vector3.Transform(new Vector3(0f, ((float)rng.NextDouble() - 0.5f) * lengthA, 0f), rot);
            var c = along + dir * (ra + rb - 0.002f - (float)rng.NextDouble() * 0.028f);

            Assert.True(CapsulePair.AxisOf(shape, out var a0, out var a1, out float r));
            Assert.Equal(ra, r);
            var up = new Vector3(0f, halfB, 0f);
            CapsulePair.ClosestPoints(a0, a1, c - up, c + up, out var qa, out var qb);
            if (Vector3.Distance(qa, qb) < 0.05f) continue; // axes (nearly) meeting: no push direction to compare
            Assert.True(CapsulePair.Separate(a0, a1, ra, c - up, c + up, rb, out var point, out var n, out float pen));

            var cap = new Upright { Radius = rb, Half = halfB };
            var q = body.Orientation;
            var p = body.Position;
            var identity = JQuaternion.Identity;
            var jc = c.J();
            if (!NarrowPhase.Collision(in shape, in cap, in q, in identity, in p, in jc, out _, out _, out var jn, out float jpen)) continue;
            var jnn = Vector3.Normalize(jn.N());
            if (jpen <= 0f || jpen > 0.03f) continue;
            Assert.True(pen > 0f, $"{other} case {i}: overlap missed");
            // where the capsule ends up (pushed out to the skin), and the depth; the solver's own
            // normal strays by about 1% (against the exact sphere case too), so 1.5 mm after the skin
            const float skin = 0.08f;
            Assert.InRange(Vector3.Distance(c + n * pen, c + jnn * jpen), 0f, 1e-3f);
            Assert.InRange(Vector3.Distance(c + n * (pen + skin), c + jnn * (jpen + skin)), 0f, 1.5e-3f);
            Assert.InRange(MathF.Abs(pen - jpen), 0f, 1e-3f);
            // the contact reported lies on the other's surface (the solver's own wanders by millimetres)
            CapsulePair.ClosestPoints(a0, a1, point, point, out var onAxis, out _);
            Assert.InRange(Vector3.Distance(onAxis, point), ra - 1e-4f, ra + 1e-4f);
            compared++;
            world.Remove(body);
        }
        Assert.True(compared > 20, $"only {compared} cases compared");
    }

    [Fact]
    public void Separate_SphereFromUprightCapsule_IsExact()
    {
        // a sphere of 0.5 at the origin, a capsule of radius 0.4 whose axis runs from (0.7, -1, 0) to (0.7, 1, 0)
        Assert.True(CapsulePair.Separate(Vector3.Zero, Vector3.Zero, 0.5f, new Vector3(0.7f, -1f, 0f), new Vector3(0.7f, 1f, 0f), 0.4f,
            out var point, out var n, out float pen));
        Assert.Equal(0.2f, pen, 5);
        Assert.Equal(Vector3.UnitX, n);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), point);
        // its top cap over the sphere: pushed straight up
        Assert.True(CapsulePair.Separate(Vector3.Zero, Vector3.Zero, 0.5f, new Vector3(0f, 0.8f, 0f), new Vector3(0f, 2f, 0f), 0.4f, out _, out n, out pen));
        Assert.Equal(Vector3.UnitY, n);
        Assert.Equal(0.1f, pen, 5);
    }

    [Fact]
    public void ControllersPushedApart_EndWhereTheyEndedBefore()
    {
        // two controllers started inside each other, then one walks out: the direct push is used
        using var f = new PhysicsFixture();
        f.Terrain();
        var a = f.Controller("a", new Vector3(0f, 1.1f, 0f));
        var b = f.Controller("b", new Vector3(0.6f, 1.1f, 0.2f));
        b.Move(new Vector3(0.05f, -0.1f, 0f));
        var away = b.Transform.Position - a.Transform.Position;
        away.Y = 0f;
        Assert.InRange(away.Length(), 1f + b.SkinWidth - 1e-3f, 1.2f);
        Assert.True(b.CollisionFlags.HasFlag(CollisionFlags.Sides));
    }
}
