/*
 * Checks Transform's directions, path lookup, parenting and change tracking. The simpler tests
 * compare with poses worked out by hand, where forward is +Z at rest. Two others compare with a
 * plainer way to the same answer: Find with FindBySplitting, and moves that pass over settled
 * children with moves that visit every child. The latter is chosen by the static
 * Transform.MarkEveryChild, which RigsMovedAtRandom sets for its run and puts back afterwards.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

public class TransformTests
{
    [Fact]
    public void PositiveYaw_TurnsRight_AndPositivePitch_LooksDown()
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(Vector3.UnitX, t.Forward) < 1e-5f);
        // Replaces the yaw set before. A pitch of 30 degrees gives Forward.Y = -sin 30 = -0.5,
        // which the bound of -0.49 allows for rounding, and leaves Right on +X.
        t.EulerAngles = new Vector3(30, 0, 0);
        Assert.True(t.Forward.Y < -0.49f);
        Assert.True(Vector3.Distance(Vector3.UnitX, t.Right) < 1e-5f);
    }

    // the lookup by splitting the path, as it was first written: the walk by segments must agree with it
    private static Transform? FindBySplitting(Transform t, string path)
    {
        // Split keeps empty parts, so "Head/" asks for a nameless child of Head, and "" asks for a
        // nameless child of the start itself.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child of that name is taken for good: if the rest of the path fails below
            // it, later children of the same name are not tried.
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).Object.Name == part) { next = t.GetChild(i); break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    [Theory]
    [InlineData("Head")]
    [InlineData("Head/Jaw")]
    [InlineData("Head/Jaw/Tongue")]
    [InlineData("Jaw")]
    [InlineData("Head/Tongue")]
    [InlineData("Head/")]
    [InlineData("/Head")]
    [InlineData("Head//Jaw")]
    [InlineData("")]
    [InlineData("Hea")]
    [InlineData("Head/Jaw/Tongue/Tip")]
    public void Find_ByPath_AgreesWithSplittingThePath(string path)
    {
        var root = new SceneObject("root").Transform;
        var head = new SceneObject("Head", parent: root).Transform;
        var jaw = new SceneObject("Jaw", parent: head).Transform;
        _ = new SceneObject("Tongue", parent: jaw);
        _ = new SceneObject("", parent: head); // a nameless part: "Head/" reaches it
        // With children in the order they were added, the reference stops at the bare nameless one
        // above and gives null for "Head//Jaw". A walk that went back and tried this one would
        // find its Jaw and differ.
        _ = new SceneObject("Jaw", parent: new SceneObject("", parent: head).Transform);
        // Also passes when both give null, as they must for "Jaw", "/Head" and "Hea".
        Assert.Same(FindBySplitting(root, path), root.Find(path));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 45, 5)]
    [InlineData(60, 180, 0)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.ToEuler(q);
        // Compares rotations and not angles, because different Euler triples can stand for the
        // same rotation.
        var q2 = MathX.Euler(back);
        Assert.True(MathX.Angle(q, q2) < 0.01f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
    }

    [Fact]
    public void Child_FollowsParent_AndKeepsWorldPoseWhenReparented()
    {
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c", parent: parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        // The yaw of 90 turns the local offset (0, 0, 2) into (2, 0, 0), and the parent's (10, 0,
        // 0) makes it (12, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 2))) < 1e-4f);

        // Called without keepWorldPose, so this also pins the default: the world position and
        // facing stay as they were under the parent.
        child.SetParent(null);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, child.Forward) < 1e-4f);
    }

    [Fact]
    public void LookAt_PointsForwardAtTheTarget()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        // The target is 6 units away along -Z, so it must lie at (0, 0, 6) in local space,
        // straight ahead.
        t.LookAt(new Vector3(1, 1, -5));
        Assert.True(Vector3.Distance(-Vector3.UnitZ, t.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 6), t.InverseTransformPoint(new Vector3(1, 1, -5))) < 1e-4f);
    }

    // a crowd of small rigs moved, read, re-parented and given colliders at random, with physics
    // steps between: every Version after every operation, and at the end every pose and what the
    // world finds, as a list of lines
    private static List<string> RigsMovedAtRandom(bool visitEveryChild)
    {
        bool was = Transform.MarkEveryChild;
        Transform.MarkEveryChild = visitEveryChild;
        try
        {
            using var f = new Coil.Tests.Engine.Physics.PhysicsFixture();
            // A fixed seed gives both runs the same rigs and operations, so any difference in the
            // trace comes from the flag.
            var rnd = new Random(7);
            var all = new List<Transform>();
            for (int r = 0; r < 6; r++)
            {
                var root = f.Add("root" + r, new Vector3(r * 3f, 0f, 0f));
                all.Add(root.Transform);
                if (r % 2 == 0) root.Add<BoxCollider>();
                for (int c = 0; c < 4; c++)
                {
                    // The parent may be any transform made so far, from an earlier rig too, which
                    // gives chains of uneven depth.
                    var child = new SceneObject($"r{r}c{c}", parent: all[rnd.Next(all.Count)]);
                    child.Transform.LocalPosition = new Vector3(1f, 0f, c * 0.5f);
                    all.Add(child.Transform);
                }
            }
            var trace = new List<string>();
            for (int op = 0; op < 3000; op++)
            {
                var t = all[rnd.Next(all.Count)];
                switch (rnd.Next(12))
                {
                    case < 4: t.LocalPosition += new Vector3(0.1f, 0f, 0f); break;
                    case 4: t.Rotation = MathX.Euler(0f, op % 360, 0f); break;
                    // The read matters though its value is dropped: later moves then meet both
                    // clean and dirty transforms.
                    case < 7: _ = t.Position; break; // worked out again: clean, as a reader leaves it
                    case 7:
                        var to = all[rnd.Next(all.Count)];
                        // Putting t under its own descendant would close a loop, so t becomes a
                        // root instead.
                        if (to.IsChildOf(t)) to = null;
                        t.SetParent(to, keepWorldPose: rnd.Next(2) == 0);
                        break;
                    case 8:
                        // The second draw happens only when there is no collider yet. Both runs
                        // still draw alike, because they add the same colliders at the same
                        // operations.
                        if (t.Object.Get<Collider>() is null && rnd.Next(8) == 0) t.Object.Add<SphereCollider>().Radius = 0.3f;
                        break;
                    case 9: f.Steps(1); break;
                    default: t.LocalScale = new Vector3(1f + (op % 3) * 0.5f); break;
                }
                // Recorded after each operation, so a mismatch points at the operation that caused
                // it and not just at a wrong end state.
                trace.Add(string.Join(" ", all.Select(x => x.Version)));
            }
            f.Steps(1);
            var found = new List<Collider>();
            f.World.OverlapSphere(new Vector3(6f, 0f, 0f), 30f, found);
            trace.Add(string.Join(" ", found.Select(c => c.Object.Name)));
            foreach (var x in all) trace.Add($"{x.Object.Name} {x.Position} {x.Rotation} {x.LossyScale}");
            return trace;
        }
        finally { Transform.MarkEveryChild = was; }
    }

    [Fact]
    public void MovesPassingOverSettledChildren_GiveEveryVersionPoseAndQuery_AsVisitingEachChild()
    {
        var plain = RigsMovedAtRandom(visitEveryChild: true);
        var passed = RigsMovedAtRandom(visitEveryChild: false);
        Assert.Equal(plain.Count, passed.Count);
        // The index tells where the runs part: 0 to 2999 is the operation, 3000 the sphere query,
        // and 3001 to 3030 the final poses of the 30 transforms.
        for (int i = 0; i < plain.Count; i++) Assert.True(plain[i] == passed[i], $"line {i}:\n{plain[i]}\n{passed[i]}");
    }

    [Fact]
    public void ChildWatchedAfterItsParentPassedOverIt_IsToldOfTheParentsNextMove()
    {
        using var f = new Coil.Tests.Engine.Physics.PhysicsFixture();
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child", parent: parent).Transform;
        _ = parent.Position;
        parent.LocalPosition = Vector3.UnitX; // visits the dirty child: from now on moves pass over it
        _ = parent.Position;
        parent.LocalPosition = Vector3.UnitY; // passed over
        int before = child.Version;
        child.Watcher = f.World; // as the world does when a collider comes, without working the child out first
        // Reads the parent only. Reading the child would work it out and undo the passed-over
        // state this test is about.
        _ = parent.Position;
        parent.LocalPosition = Vector3.UnitZ;
        Assert.True(child.WaitingForSync);
        // One more and no further: the move passed over earlier is not counted late.
        Assert.Equal(before + 1, child.Version);
    }
}
