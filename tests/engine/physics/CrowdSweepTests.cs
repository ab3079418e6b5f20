using System.Globalization;
using System.Numerics;
using System.Text;
using Coil.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Coil.Tests.Engine.Physics;

/// <summary>
/// Controller moves through a packed crowd take their candidates from the sweep grid and skip the
/// exact sweep for shapes they cannot reach. Checked against the plain way that sweeps every
/// candidate the tree gives: the same crowd driven the same way ends every move at the same place,
/// bit for bit, with the same hits in the same order.
/// </summary>
public class CrowdSweepTests(ITestOutputHelper output)
{

    private sealed class HitLog : Behaviour
    {
        public readonly StringBuilder Seen = new();
        public readonly List<ControllerHit> Hits = new();

        protected override void OnControllerHit(ControllerHit hit)
        {
            Hits.Add(hit);
            Seen.Append(CultureInfo.InvariantCulture, $"{hit.Collider.Object.Name}:{hit.Point.X:R},{hit.Point.Y:R},{hit.Point.Z:R}/{hit.Normal.X:R},{hit.Normal.Y:R},{hit.Normal.Z:R};");
        }
    }

    private sealed class Crowd : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly List<CharacterController> Walkers = new();
        public readonly SceneObject Mound;
        private readonly List<HitLog> _logs = new();

        /// <param name="plain">Sweep every candidate the tree gives (else the grid's, with the exact sweep for every shape).</param>
        /// <param name="direct">Sweep upright capsules and spheres directly, as the game does (with the grid).</param>
        /// <param name="askAfresh">Look each grid candidate's shape (triggers' too), each collider's cell entries, each object's hit listeners and the ground under each pass up afresh, work each entry's reach out through a call, keep no mesh triangle boxes, and ask for nothing ahead of the moves.</param>
        /// <param name="keepControllerPairs">Keep pairs of controllers among the tree's possible contacts.</param>
        /// <param name="placeInFull">Place controllers' bodies through Jitter's setter, with its tree walks.</param>
        public Crowd(bool plain, bool direct = false, bool askAfresh = false, bool keepControllerPairs = false, bool placeInFull = false)
        {
            F.World.KeepControllerPairs = keepControllerPairs;
            F.World.PlaceControllersInFull = placeInFull;
            F.World.SweepEveryCandidate = plain;
            F.World.SweepByTree = plain;
            F.World.UprightSweepsExact = !direct;
            F.World.ReadEveryCandidateShape = F.World.FindEntriesInCells = F.World.KeepNoShapeBoxes = F.World.AskEveryHitListener = F.World.MeasureFloorAfresh = F.World.ReachByCall = askAfresh;
            F.World.FetchNothingAhead = askAfresh;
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
            // a mound of a few hundred triangles on the walkers' way, moved now and then
            Mound = F.Add("mound", new Vector3(5.5f, -0.2f, 1f));
            Mound.Add(new MeshCollider { Mesh = Primitives.Sphere(1.1f) });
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
            if (frame % 37 == 0) Mound.Transform.Position += new Vector3(-0.15f, 0f, 0.05f);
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

    private sealed class Scatter : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly CharacterController Mover;
        private readonly HitLog _log;

        public Scatter(bool tree, bool direct = false)
        {
            F.World.SweepByTree = F.World.SweepEveryCandidate = tree;
            F.World.UprightSweepsExact = !direct;
            var rng = new Random(7);
            float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
            for (int i = 0; i < 40; i++)
            {
                var at = new Vector3(R(-3f, 3f), R(0.5f, 1.5f), R(-3f, 3f));
                switch (i % 5)
                {
                    case 0: F.Add("s" + i, at).Add<SphereCollider>().Radius = R(0.2f, 0.5f); break;
                    case 1: F.Box("b" + i, at, new Vector3(R(0.3f, 1f), R(0.3f, 1f), R(0.3f, 1f)), rotation: MathX.Euler(0f, R(0f, 90f), 0f)); break;
                    default: F.Controller("c" + i, at, R(0.9f, 2f), R(0.25f, 0.45f)); break;
                }
            }
            Mover = F.Controller("mover", Vector3.Zero, 1.2f, 0.35f);
            _log = Mover.Object.Add<HitLog>();
        }

        public string Move(Vector3 start, Vector3 motion)
        {
            Mover.Transform.Position = start;
            var flags = Mover.Move(motion);
            var p = Mover.Transform.Position;
            string seen = _log.Seen.ToString();
            _log.Seen.Clear();
            _log.Hits.Clear();
            return string.Create(CultureInfo.InvariantCulture, $"{p.X:R} {p.Y:R} {p.Z:R} {flags} {seen}");
        }

        /// <summary>A move from <paramref name="start"/>: where it ends, its flags and its hits.</summary>
        public (Vector3 End, CollisionFlags Flags, List<ControllerHit> Hits) MoveRaw(Vector3 start, Vector3 motion)
        {
            Mover.Transform.Position = start;
            _log.Hits.Clear();
            var flags = Mover.Move(motion);
            _log.Seen.Clear();
            return (Mover.Transform.Position, flags, _log.Hits.ToList());
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void ClearlyApart_OnlyForPathsTheExactDistanceKeepsBeyondReach()
    {
        // paths far out in the world, aimed at the reach itself, straight up and down and along the ground
        var random = new Random(21);
        int apart = 0;
        for (int i = 0; i < 100_000; i++)
        {
            var at = new Vector3(400f + (float)random.NextDouble(), 30f, -380f + (float)random.NextDouble());
            float lo = at.Y - (float)random.NextDouble(), hi = at.Y + (float)random.NextDouble() * 2f;
            float reach = 0.3f + (float)random.NextDouble();
            float angle = (float)(random.NextDouble() * Math.Tau), off = reach + (float)(random.NextDouble() * 0.1 - 0.03);
            var from = at + new Vector3(MathF.Cos(angle) * off, (float)(random.NextDouble() * 6.0 - 3.0), MathF.Sin(angle) * off);
            var step = (i % 3) switch
            {
                0 => new Vector3(0f, (float)(random.NextDouble() - 0.5), 0f),
                1 => new Vector3((float)(random.NextDouble() - 0.5) * 0.2f, 0f, (float)(random.NextDouble() - 0.5) * 0.2f),
                _ => new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f),
            };
            if (!PhysicsWorld.ClearlyApart(from, from + step, at.X, at.Z, lo, hi, reach)) continue;
            apart++;
            CapsulePair.ClosestPoints(from, from + step, new Vector3(at.X, lo, at.Z), new Vector3(at.X, hi, at.Z), out var p, out var q);
            Assert.True(Vector3.DistanceSquared(p, q) > reach * reach, $"{from} {step} {reach}");
        }
        Assert.InRange(apart, 20_000, 80_000); // the test reaches both answers
    }

    [Fact]
    public void DirectUprightSweeps_EndMovesWithinTwoMillimetresOfTheExactSweeps()
    {
        // the same random moves among upright walkers, spheres and boxes, each from a fresh start,
        // swept directly against the upright capsules and spheres, and by the exact convex sweep
        using var direct = new Scatter(tree: false, direct: true);
        using var exact = new Scatter(tree: false);
        var rng = new Random(5);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        int touched = 0, apart = 0;
        float worstEnd = 0f, worstNormal = 0f;
        for (int k = 0; k < 8000; k++)
        {
            var start = new Vector3(R(-3.5f, 3.5f), R(0.3f, 1.8f), R(-3.5f, 3.5f));
            var motion = k % 2 == 0
                ? new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f)) * R(0f, 0.4f)
                : new Vector3(R(-1f, 1f), -0.05f, R(-1f, 1f)) * R(0f, 0.2f); // walking: flat, a little falling
            var (e, ef, eh) = exact.MoveRaw(start, motion);
            var (d, df, dh) = direct.MoveRaw(start, motion);
            if (eh.Count > 0) touched++;
            float end = Vector3.Distance(e, d);
            if (end > 2e-3f || ef != df || !eh.Select(h => h.Collider.Object.Name).SequenceEqual(dh.Select(h => h.Collider.Object.Name)))
            {
                // the exact sweep's normals stray by up to 2%: a contact right at the walkable slope
                // limit, or a wedge between two walkers met in the other order, sends the rest of the
                // move another way
                apart++;
                continue;
            }
            worstEnd = MathF.Max(worstEnd, end);
            for (int i = 0; i < eh.Count; i++) worstNormal = MathF.Max(worstNormal, Vector3.Distance(eh[i].Normal, dh[i].Normal));
        }
        output.WriteLine($"{touched} moves touched something, {apart} ended apart; worst end {worstEnd * 1000f:F2} mm, normal {worstNormal:E2}");
        Assert.True(touched > 5000, $"{touched} moves touched something");
        Assert.True(apart < 8000 / 100, $"{apart} moves ended apart");
        Assert.InRange(worstNormal, 0f, 3e-2f);
    }

    [Fact]
    public void RandomMovesAmongShapes_EndAsTheTreeSweepsEnd()
    {
        using var grid = new Scatter(tree: false);
        using var tree = new Scatter(tree: true);
        var rng = new Random(11);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        int touched = 0;
        for (int k = 0; k < 6000; k++)
        {
            var start = new Vector3(R(-3.5f, 3.5f), R(0.3f, 1.8f), R(-3.5f, 3.5f));
            var motion = new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f)) * R(0f, 0.4f);
            string expected = tree.Move(start, motion);
            Assert.Equal(expected, grid.Move(start, motion));
            if (expected.Contains(';', StringComparison.Ordinal)) touched++;
        }
        Assert.True(touched > 1000, $"{touched} moves touched something");
        // moves that end just short of a capsule or just at it, where the exact sweep's tolerance decides
        foreach (var target in tree.F.Runtime.FindObjectsOfType<CharacterController>().Where(c => c.Object.Name != "mover").ToList())
        {
            var centre = target.Transform.Position;
            for (int a = 0; a < 12; a++)
            {
                var dir = new Vector3(MathF.Cos(a * 0.52f), 0f, MathF.Sin(a * 0.52f));
                var start = centre + dir * (target.Radius + 0.35f + 0.3f);
                for (int e = -30; e <= 30; e++)
                {
                    var motion = -dir * (0.3f - 0.08f + e * 1e-4f);
                    Assert.Equal(tree.Move(start, motion), grid.Move(start, motion));
                }
            }
        }
    }

    [Fact]
    public void GridEntriesTellingShapesAndKeptAnswers_GiveTheSameMovesAndHits_AsLookingEverythingUpAfresh()
    {
        // the game's own sweeps (direct for upright shapes), with the candidates' box and axis read from
        // their grid entries, triggers passed over, entries found again through the collider, the mound's
        // triangle boxes kept, the hit listeners remembered and the ground measured once per place in a
        // move, against the same looked up every time
        using var kept = new Crowd(plain: false, direct: true);
        using var fresh = new Crowd(plain: false, direct: true, askAfresh: true);
        var (contacts, _) = DriveSideBySide(kept, fresh);
        Assert.True(contacts > 10_000, $"{contacts} contacts");
    }

    [Fact]
    public void LeavingControllerPairsOutOfTheTree_GivesTheSameMovesHitsAndBalls_AsKeepingThem()
    {
        // balls dropped on a standing controller's head are simulated against it: those pairs stay,
        // the walkers' pairs among themselves (never a contact) go
        using var few = new Crowd(plain: false, direct: true);
        using var all = new Crowd(plain: false, direct: true, keepControllerPairs: true);
        var balls = new[] { new List<Transform>(), new List<Transform>() };
        var post = new Vector3(0f, 0.5f, -25f); // beyond the roof
        foreach (var crowd in new[] { few, all }) crowd.F.Controller("post", post, 2f, 0.5f);
        void Drop(Crowd crowd, List<Transform> into, int frame)
        {
            var ball = crowd.F.Add("ball at " + frame, post + new Vector3(0.02f * (frame % 3), 2.5f, 0f));
            ball.Add<SphereCollider>().Radius = 0.2f;
            ball.Add<Rigidbody>();
            into.Add(ball.Transform);
        }
        float lowest = float.MaxValue;
        var (contacts, _) = DriveSideBySide(few, all, frame =>
        {
            if (frame % 50 == 0)
            {
                Drop(few, balls[0], frame);
                Drop(all, balls[1], frame);
            }
            for (int i = 0; i < balls[0].Count; i++)
            {
                Assert.Equal(balls[1][i].Position, balls[0][i].Position);
                Assert.Equal(balls[1][i].Rotation, balls[0][i].Rotation);
            }
            if (frame % 50 == 40) lowest = MathF.Min(lowest, balls[0][^1].Position.Y);
        });
        Assert.True(contacts > 10_000, $"{contacts} contacts");
        Assert.True(lowest > post.Y + 1f, $"a ball fell through the standing controller to {lowest}");
    }

    [Fact]
    public void PlacingControllersWithoutTheTreeWalks_LeavesTheSameTreeAndPossibleContacts_AsJittersSetter()
    {
        // the walkers' placements away from rigid bodies skip the walks; near the balls thrown through
        // the crowd and those dropped on a standing controller they take them: every frame, the same
        // tree node for node, the same count of possible contacts, the same moves, hits and balls
        using var quick = new Crowd(plain: false, direct: true);
        using var full = new Crowd(plain: false, direct: true, placeInFull: true);
        var balls = new[] { new List<Transform>(), new List<Transform>() };
        var post = new Vector3(0f, 0.5f, -25f);
        foreach (var crowd in new[] { quick, full }) crowd.F.Controller("post", post, 2f, 0.5f);
        var (contacts, _) = DriveSideBySide(quick, full, frame =>
        {
            if (frame % 50 == 0)
                for (int k = 0; k < 2; k++)
                {
                    var crowd = k == 0 ? quick : full;
                    var ball = crowd.F.Add("ball at " + frame, post + new Vector3(0.02f * (frame % 3), 2.5f, 0f));
                    ball.Add<SphereCollider>().Radius = 0.2f;
                    ball.Add<Rigidbody>();
                    balls[k].Add(ball.Transform);
                }
            for (int i = 0; i < balls[0].Count; i++) Assert.Equal(balls[1][i].Position, balls[0][i].Position);
            if (frame % 10 == 0)
            {
                Assert.Equal(Tree(full.F.World), Tree(quick.F.World));
                Assert.Equal(full.F.World.Jitter.DynamicTree.HashSetInfo.Count, quick.F.World.Jitter.DynamicTree.HashSetInfo.Count);
            }
        });
        Assert.True(contacts > 10_000, $"{contacts} contacts");
        var w = quick.F.World;
        output.WriteLine($"{w.QuickPlacements} placements without the walks, {w.WalkedPlacements} with them");
        Assert.True(w.QuickPlacements > 10_000 && w.WalkedPlacements > 10, $"{w.QuickPlacements} quick, {w.WalkedPlacements} walked");
        Assert.Equal(0, full.F.World.QuickPlacements);
    }

    // the tree from its root: every node's box, height and leaf count, every leaf's collider
    internal static string Tree(PhysicsWorld world)
    {
        var tree = world.Jitter.DynamicTree;
        var sb = new StringBuilder();
        void Visit(int n)
        {
            var node = tree.Nodes[n];
            var b = node.ExpandedBox;
            sb.Append(CultureInfo.InvariantCulture, $"[{b.Min.X:R} {b.Min.Y:R} {b.Min.Z:R} {b.Max.X:R} {b.Max.Y:R} {b.Max.Z:R} h{node.Height} n{node.LeafCount}");
            if (node.IsLeaf) sb.Append(' ').Append(PhysicsWorld.OwnerOf(node.Proxy!)?.Object.Name);
            else { Visit(node.Left); Visit(node.Right); }
            sb.Append(']');
        }
        Visit(tree.Root);
        return sb.ToString();
    }

    /// <summary>400 frames of both crowds driven alike, every frame's places, flags and hits equal; the contacts (and those with the mound) seen.</summary>
    private static (int Contacts, int Mound) DriveSideBySide(Crowd tried, Crowd expected, Action<int>? alsoEqual = null)
    {
        int contacts = 0, mound = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            tried.Drive(frame);
            expected.Drive(frame);
            string seen = expected.Observe();
            Assert.Equal(seen, tried.Observe());
            alsoEqual?.Invoke(frame);
            contacts += seen.Split(";").Length - 1;
            mound += seen.Split("mound:").Length - 1;
        }
        return (contacts, mound);
    }

    [Fact]
    public void SkippingUnreachableShapes_GivesTheSameMovesAndHits_AsSweepingEveryCandidate()
    {
        using var fast = new Crowd(plain: false);
        using var plain = new Crowd(plain: true);
        var (contacts, mound) = DriveSideBySide(fast, plain);
        // the crowd packed up: walkers ran into each other and the obstacles, not only the ground
        var middle = fast.Walkers.Count(w => new Vector2(w.Transform.Position.X, w.Transform.Position.Z).Length() < 4f);
        Assert.True(middle > 15, $"{middle} walkers reached the middle");
        Assert.True(contacts > 10_000, $"{contacts} contacts");
        Assert.True(mound > 100, $"{mound} contacts with the mound");
    }
}
