using System.Globalization;
using System.Numerics;
using System.Text;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Physics;

/// <summary>
/// Controller moves through a packed crowd take their candidates from the sweep grid and skip the
/// exact sweep for shapes they cannot reach. Checked against the plain way that sweeps every
/// candidate the tree gives: the same crowd driven the same way ends every move at the same place,
/// bit for bit, with the same hits in the same order.
/// </summary>
public class CrowdSweepTests
{
    private sealed class HitLog : Behaviour
    {
        public readonly StringBuilder Seen = new();

        protected override void OnControllerHit(ControllerHit hit) =>
            Seen.Append(CultureInfo.InvariantCulture, $"{hit.Collider.Object.Name}:{hit.Point.X:R},{hit.Point.Y:R},{hit.Point.Z:R}/{hit.Normal.X:R},{hit.Normal.Y:R},{hit.Normal.Z:R};");
    }

    private sealed class Crowd : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly List<CharacterController> Walkers = new();
        private readonly List<HitLog> _logs = new();

        public Crowd(bool plain)
        {
            F.World.SweepEveryCandidate = plain;
            F.World.SweepByTree = plain;
            F.Terrain(size: 200f, height: (x, z) => 0.4f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f));
            // upright trunks, a leaning log, a rock ball, crates, a ramp and a trigger in the way
            for (int i = 0; i < 6; i++)
            {
                var trunk = F.Add("trunk" + i, new Vector3(-4f + i * 1.7f, 1.5f, (i % 2) * 1.3f - 0.6f));
                var cap = trunk.Add<CapsuleCollider>();
                cap.Radius = 0.3f;
                cap.Height = 4f;
            }
            var log = F.Add("log", new Vector3(2f, 0.6f, 3f));
            log.Transform.Rotation = MathX.Euler(0f, 30f, 70f);
            var logCap = log.Add<CapsuleCollider>();
            logCap.Radius = 0.35f;
            logCap.Height = 3f;
            F.Add("rock", new Vector3(-2f, 0.4f, -3f)).Add<SphereCollider>().Radius = 0.8f;
            F.Box("crate", new Vector3(3f, 0.5f, -2f), new Vector3(1f, 1f, 1f));
            F.Box("ramp", new Vector3(-3f, 0.2f, 3f), new Vector3(3f, 0.4f, 2f), rotation: MathX.Euler(12f, 20f, 0f));
            F.Box("zone", Vector3.Zero, new Vector3(10f, 3f, 10f), trigger: true);
            F.Box("roof", new Vector3(0f, 2.35f, 0f), new Vector3(40f, 0.2f, 40f)); // wider than the grid lists by cell
            // balls thrown through the crowd, pushed about by the solver
            for (int i = 0; i < 3; i++)
            {
                var ball = F.Add("ball" + i, new Vector3(-6f + 6f * i, 1.2f, -6f));
                ball.Add<SphereCollider>().Radius = 0.3f;
                ball.Add<Rigidbody>().Velocity = new Vector3(0.5f * (1 - i), 0f, 3f);
            }
            // walkers of two sizes on a ring, each heading through the middle
            for (int i = 0; i < 40; i++)
            {
                float a = i * MathF.Tau / 40f, r = 9f + (i % 3);
                var cc = F.Controller("w" + i, new Vector3(r * MathF.Cos(a), 1.5f, r * MathF.Sin(a)), i % 2 == 0 ? 1.2f : 0.9f, i % 2 == 0 ? 0.35f : 0.28f);
                cc.Center = new Vector3(0f, i % 2 == 0 ? 0.6f : 0.45f, 0f);
                _logs.Add(cc.Object.Add<HitLog>());
                Walkers.Add(cc);
            }
        }

        public void Dispose() => F.Dispose();

        public void Drive(int frame)
        {
            for (int i = 0; i < Walkers.Count; i++)
            {
                var cc = Walkers[i];
                var p = cc.Transform.Position;
                // toward a point that wanders about the middle, falling, now and then a jump or a stand
                var goal = new Vector3(MathF.Sin(frame * 0.01f + i) * 1.5f, p.Y, MathF.Cos(frame * 0.013f) * 1.5f);
                var to = goal - p;
                to.Y = 0f;
                float len = to.Length();
                var step = len > 1e-4f ? to / len * 0.07f : Vector3.Zero;
                step.Y = (frame + i) % 97 == 0 ? 0.4f : -0.15f;
                if ((frame + i) % 13 == 0) step = Vector3.Zero;
                if (i % 4 == 0 && (frame + i) % 41 == 0 && frame < 300)
                {
                    // dropped between two others, inside both: the pushes out come in the tree's order
                    var a = Walkers[(i + 1) % Walkers.Count].Transform.Position;
                    var b = Walkers[(i + 2) % Walkers.Count].Transform.Position;
                    cc.Transform.Position = (a + b) * 0.5f + new Vector3(0.05f, 0f, 0.02f);
                }
                cc.Move(step);
            }
            F.Steps(1);
        }

        public string Observe()
        {
            var sb = new StringBuilder();
            for (int i = 0; i < Walkers.Count; i++)
            {
                var p = Walkers[i].Transform.Position;
                sb.Append(CultureInfo.InvariantCulture, $"{i} {p.X:R} {p.Y:R} {p.Z:R} {Walkers[i].CollisionFlags} {_logs[i].Seen}\n");
                _logs[i].Seen.Clear();
            }
            return sb.ToString();
        }
    }

    [Fact]
    public void SkippingUnreachableShapes_GivesTheSameMovesAndHits_AsSweepingEveryCandidate()
    {
        using var fast = new Crowd(plain: false);
        using var plain = new Crowd(plain: true);
        int contacts = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            fast.Drive(frame);
            plain.Drive(frame);
            string expected = plain.Observe();
            Assert.Equal(expected, fast.Observe());
            contacts += expected.Split(";").Length - 1;
        }
        // the crowd packed up: walkers ran into each other and the obstacles, not only the ground
        var middle = fast.Walkers.Count(w => new Vector2(w.Transform.Position.X, w.Transform.Position.Z).Length() < 4f);
        Assert.True(middle > 15, $"{middle} walkers reached the middle");
        Assert.True(contacts > 10_000, $"{contacts} contacts");
    }
}
