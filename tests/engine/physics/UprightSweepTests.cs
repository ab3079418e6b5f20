using System.Numerics;
using Coil.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Xunit;
using Xunit.Abstractions;

namespace Coil.Tests.Engine.Physics;

/// <summary>
/// The direct sweep of an upright capsule against another upright capsule or a sphere lands where
/// the exact convex sweep does, within a tenth of a millimetre, over many random moves: head on,
/// grazing, starting at the contact, straight down onto a cap and alongside. Where it is not sure
/// it says so, and the exact sweep decides.
/// </summary>
public class UprightSweepTests
{
    private readonly ITestOutputHelper _out;

    public UprightSweepTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData("capsule")]
    [InlineData("turned capsule")]
    [InlineData("sphere")]
    public void SweepUpright_AgreesWithTheExactSweep(string other)
    {
        var rng = new Random(other.Length * 31);
        var world = new Jitter2.World();
        int hits = 0, misses = 0, unsure = 0;
        float worstTravel = 0f, worstGap = 0f, worstNormal = 0f, worstPoint = 0f;
        for (int i = 0; i < 20000; i++)
        {
            float ra = 0.2f + (float)rng.NextDouble() * 0.5f, rb = 0.2f + (float)rng.NextDouble() * 0.5f;
            float lengthB = other == "sphere" ? 0f : (float)rng.NextDouble() * 3f, halfA = (float)rng.NextDouble() * 0.8f;
            var body = world.CreateRigidBody();
            RigidBodyShape shape = other == "sphere" ? new SphereShape(rb) : new CapsuleShape(rb, lengthB);
            body.AddShape(shape);
            body.MotionType = Jitter2.Dynamics.MotionType.Static;
            var centre = new Vector3((float)rng.NextDouble() * 20f - 10f, (float)rng.NextDouble() * 4f, (float)rng.NextDouble() * 20f - 10f);
            body.Position = centre.J();
            if (other == "turned capsule") body.Orientation = MathX.Euler(0f, (float)rng.NextDouble() * 360f, 0f).J();
            Assert.True(CapsulePair.AxisOf(shape, out var b0, out var b1, out _));

            // where the moving capsule starts and where it heads
            float R = ra + rb;
            int kind = i % 6;
            var dirOut = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, ((float)rng.NextDouble() - 0.5f) * 2f, (float)rng.NextDouble() - 0.5f));
            float ey = lengthB * 0.5f + halfA;
            var from = centre + new Vector3(dirOut.X * (R + 0.05f + (float)rng.NextDouble()), dirOut.Y * (ey + R + 0.05f + (float)rng.NextDouble()), dirOut.Z * (R + 0.05f + (float)rng.NextDouble()));
            var target = centre + new Vector3(((float)rng.NextDouble() - 0.5f) * 2f * R, ((float)rng.NextDouble() - 0.5f) * 2f * (ey + R), ((float)rng.NextDouble() - 0.5f) * 2f * R);
            var delta = target - from;
            switch (kind)
            {
                case 1: // flat, as walkers mostly move
                    delta.Y = 0f;
                    from.Y = centre.Y + ((float)rng.NextDouble() - 0.5f) * 2f * ey;
                    break;
                case 2: // straight down or up onto a cap
                    from = centre + new Vector3(((float)rng.NextDouble() - 0.5f) * 2f * R, (rng.Next(2) * 2 - 1) * (ey + R + 0.05f + (float)rng.NextDouble()), ((float)rng.NextDouble() - 0.5f) * 2f * R);
                    delta = new Vector3(0f, centre.Y - from.Y, 0f);
                    break;
                case 3: // grazing: aimed at the contact distance
                {
                    var side = Vector3.Normalize(new Vector3(-delta.Z, 0f, delta.X));
                    target = centre + side * (R + ((float)rng.NextDouble() - 0.5f) * 0.01f);
                    target.Y = from.Y;
                    delta = (target - from) * 2f;
                    break;
                }
                case 4: // starting at the contact, or just off it
                {
                    var h = Vector3.Normalize(new Vector3(dirOut.X, 0f, dirOut.Z));
                    from = centre + h * (R + ((float)rng.NextDouble() - 0.3f) * 0.004f);
                    from.Y = centre.Y + ((float)rng.NextDouble() - 0.5f) * ey;
                    break;
                }
                case 5: // short steps, as a frame's move
                    delta = Vector3.Normalize(delta) * (0.01f + (float)rng.NextDouble() * 0.2f);
                    break;
            }
            float maxLambda = 1f + (float)rng.NextDouble() * 0.3f;
            var answer = CapsulePair.SweepUpright(from, delta, halfA, ra, maxLambda, b0, b1, rb, out float lambda, out var pointB, out var normal);

            var support = SupportPrimitives.CreateCapsule(ra, halfA);
            var q = JQuaternion.Identity;
            var pos = from.J();
            var d = delta.J();
            bool jhit = shape.Sweep(in support, in q, in pos, in d, out _, out var jpb, out var jn, out float jl) && jl <= maxLambda;
            bool joverlap = jhit && jn.X == 0f && jn.Y == 0f && jn.Z == 0f;
            world.Remove(body);
            float len = delta.Length();
            var up = new Vector3(0f, halfA, 0f);
            CapsulePair.ClosestPoints(from - up, from + up, b0, b1, out var s0, out var s1);
            float startGap = Vector3.Distance(s0, s1) - R;
            if (MathF.Abs(startGap) < CapsulePair.SweepBand)
                Assert.True(answer == CapsulePair.SweepAnswer.Unsure, $"{other} case {i}: touching at the start, answered {answer}");
            if (answer == CapsulePair.SweepAnswer.Unsure) { unsure++; continue; }
            if (answer == CapsulePair.SweepAnswer.Miss)
            {
                Assert.False(jhit, $"{other} case {i}: missed, the exact sweep hits at {jl}");
                misses++;
                continue;
            }
            Assert.True(jhit && !joverlap, $"{other} case {i}: hit at {lambda}, the exact sweep {(joverlap ? "overlaps" : "misses")}");
            hits++;
            // on the contact itself
            var at = from + delta * lambda;
            CapsulePair.ClosestPoints(at - up, at + up, b0, b1, out var c0, out var c1);
            Assert.InRange(Vector3.Distance(c0, c1) - R, -2e-6f, 2e-6f);
            Assert.InRange(Vector3.Distance(normal, Vector3.Normalize(c1 - c0)), 0f, 1e-5f);
            // the exact sweep stops up to a tenth of a millimetre short, and its normal strays by up to 2%
            var jnormal = Vector3.Normalize(jn.N());
            worstTravel = MathF.Max(worstTravel, MathF.Abs(lambda - jl) * len);
            worstGap = MathF.Max(worstGap, MathF.Abs(lambda - jl) * Vector3.Dot(normal, delta));
            worstNormal = MathF.Max(worstNormal, Vector3.Distance(normal, jnormal));
            var jp = jpb.N();
            if (MathF.Abs(normal.Y) < 1e-6f) jp.Y = pointB.Y; // side by side: any height of the shared stretch is the contact
            worstPoint = MathF.Max(worstPoint, Vector3.Distance(pointB, jp));
        }
        _out.WriteLine($"{other}: {hits} hits, {misses} misses, {unsure} unsure; worst travel {worstTravel * 1000f:F3} mm, gap {worstGap * 1000f:F3} mm, normal {worstNormal:E2}, point {worstPoint * 1000f:F2} mm");
        Assert.True(hits > 6000 && misses > 4000, $"{hits} hits, {misses} misses");
        Assert.True(unsure < 20000 / 4, $"{unsure} left to the exact sweep");
        Assert.InRange(worstGap, 0f, 1.5e-4f);
        Assert.InRange(worstTravel, 0f, 5e-4f);
        Assert.InRange(worstNormal, 0f, 3e-2f);
        Assert.InRange(worstPoint, 0f, 3e-3f);
    }
}
