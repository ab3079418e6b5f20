/*
 * Drives a CharacterController through small scenes and checks where it ends, which collision
 * flags it reports and who receives its hits. Each test builds and disposes its own
 * PhysicsFixture, so no bodies or log lines carry over. Move takes a displacement, not a velocity,
 * so the tests multiply speeds by Dt and call it in a loop, mostly through Walk. SimpleMove is
 * instead called from the nested SimpleMover while the fixture's host runs. Expected positions
 * rest on a controller whose centre is 1 m above its feet, with a radius of 0.5 and a skin of
 * 0.08, hence the frequent start height of 1.08.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Physics;

public class ControllerTests
{
    private const float Dt = 0.02f;

    /// <summary>Walk along +x at <paramref name="speed"/> with a steady push down, as a motor does, for <paramref name="steps"/> steps.</summary>
    private static void Walk(CharacterController cc, float speed, int steps, float push = 0.4f)
    {
        // The push is metres per move and is not scaled by Dt: at 5 m/s a step goes 0.1 m forward
        // and, by default, 0.4 m down, which holds the controller to the ground as it walks.
        for (int i = 0; i < steps; i++) cc.Move(new Vector3(speed * Dt, -push, 0f));
    }

    [Fact]
    public void Move_OnFlatTerrain_RestsAtSkinAboveGroundAndIsGrounded()
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        var cc = f.Controller("cc", new Vector3(0f, 5f, 0f));
        // The feet start 4 m up and drop 0.4 m a move, so about ten of the 40 moves are spent
        // falling; x must advance 0.1 m in those too for the total of 4 m below.
        Walk(cc, 5f, 40);
        Assert.True(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
        Assert.Equal(1f + cc.SkinWidth, cc.Transform.Position.Y, 3);
        Assert.Equal(40 * 5f * Dt, cc.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData("terrain")]
    [InlineData("thin box")]
    public void Move_FallingAtAnySpeed_NeverPassesThroughTheGround(string ground)
    {
        using var f = new PhysicsFixture();
        if (ground == "terrain") f.Terrain();
        else f.Box("floor", new Vector3(0f, -0.05f, 0f), new Vector3(40f, 0.1f, 40f));
        // The moves are 0.1, 0.4 and 1.2 m long, the last far longer than the box is thick.
        // Controllers from earlier rounds stay in the scene, so x depends on speed (-9, -6 and 2)
        // to keep one from landing on another.
        foreach (float speed in new[] { 5f, 20f, 60f })
        {
            var cc = f.Controller("cc" + speed, new Vector3(speed / 5f - 10f, 15f, 0f));
            for (int i = 0; i < 200; i++) cc.Move(new Vector3(0f, -speed * Dt, 0f));
            Assert.True(cc.IsGrounded, $"{ground} at {speed} m/s");
            // Below 1 the feet would be under the surface at y = 0; the upper bound leaves room
            // for the skin.
            Assert.InRange(cc.Transform.Position.Y, 1f, 1.1f);
        }
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    public void Move_IntoAWall_StopsAtItsSideAndReportsSides(float speed)
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        var wall = f.Box("wall", new Vector3(6f, 2f, 0f), new Vector3(0.3f, 4f, 10f));
        var cc = f.Controller("cc", new Vector3(0f, 1.08f, 0f));
        var rec = cc.Object.Add<Recorder>();
        CollisionFlags last = CollisionFlags.None;
        for (int i = 0; i < 60; i++) last = cc.Move(new Vector3(speed * Dt, -0.3f, 0f));
        // The wall's near face is at 6 - 0.15 = 5.85, so the centre can come no nearer than 5.35;
        // up to 0.2 m of gap is accepted. At 60 m/s one move is 1.2 m, four times the wall's
        // thickness.
        Assert.InRange(cc.Transform.Position.X, 5.85f - 0.5f - 0.2f, 5.85f - 0.5f);
        Assert.True(last.HasFlag(CollisionFlags.Sides));
        Assert.Contains(rec.Hits, h => h.Collider == wall && h.Normal.X < -0.9f && h.MoveDirection.X > 0f);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.4f, false)]
    public void Move_OntoAStep_ClimbsOnlyUpToTheStepOffset(float stepHeight, bool climbs)
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        // The step covers x from 3 to 7 with its top at stepHeight. Seventy moves of 0.08 m give
        // 5.6 m, so a controller that climbs is still standing on it when its height is checked.
        f.Box("step", new Vector3(5f, stepHeight / 2f, 0f), new Vector3(4f, stepHeight, 4f));
        var cc = f.Controller("cc", new Vector3(0f, 1.08f, 0f));
        cc.StepOffset = 0.3f;
        Walk(cc, 4f, 70);
        // A blocked controller stops with its centre about 0.5 m before the edge at x = 3, hence
        // the limit of 2.6.
        if (climbs)
        {
            Assert.True(cc.Transform.Position.X > 4f);
            Assert.Equal(1f + stepHeight + cc.SkinWidth, cc.Transform.Position.Y, 2);
        }
        else Assert.True(cc.Transform.Position.X < 3f - 0.4f);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(70f, false)]
    public void Move_UpARamp_WalksOnlyUpToTheSlopeLimit(float degrees, bool climbs)
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        // a long plank rotated about z so that its top face rises along +x
        float a = degrees * MathX.Deg2Rad;
        // Places the low edge of the plank's top face at ground level: from the centre, half the
        // thickness up the normal and 5 m back down the slope gives y = 0 and x = 3 - 0.5 sin a,
        // about 2.83 at 20 degrees. Without the cosine term in y the edge would stand up as a
        // step.
        var centre = new Vector3(3f + 5f * MathF.Cos(a), 5f * MathF.Sin(a) - 0.5f * MathF.Cos(a), 0f);
        f.Box("ramp", centre, new Vector3(10f, 1f, 6f), rotation: MathX.Euler(0f, 0f, degrees));
        var cc = f.Controller("cc", new Vector3(0f, 1.08f, 0f));
        cc.SlopeLimit = 45f;
        Walk(cc, 4f, 150);
        if (climbs) Assert.True(cc.Transform.Position.Y > 2.5f, $"y {cc.Transform.Position.Y}");
        else Assert.True(cc.Transform.Position.Y < 1.5f && cc.Transform.Position.X < 3.5f, $"at {cc.Transform.Position}");
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(70f, false)]
    public void Move_UpATerrainSlope_WalksOnlyUpToTheSlopeLimit(float degrees, bool climbs)
    {
        using var f = new PhysicsFixture();
        float k = MathF.Tan(degrees * MathX.Deg2Rad);
        // Flat up to x = 2, then rising k per metre: about 0.36 at 20 degrees and 2.75 at 70.
        f.Terrain(size: 64f, resolution: 129, height: (x, _) => x > 2f ? (x - 2f) * k : 0f);
        // SlopeLimit is left at its default here, so this test also needs that default to lie
        // between 20 and 70 degrees.
        var cc = f.Controller("cc", new Vector3(0f, 1.08f, 0f));
        Walk(cc, 4f, 150);
        if (climbs) Assert.True(cc.Transform.Position.Y > 3f, $"y {cc.Transform.Position.Y}");
        else Assert.True(cc.Transform.Position.Y < 2f, $"at {cc.Transform.Position}");
    }

    [Fact]
    public void Move_UpIntoACeiling_StopsAndReportsAbove()
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        f.Box("ceiling", new Vector3(0f, 3f, 0f), new Vector3(4f, 0.2f, 4f));
        var cc = f.Controller("cc", new Vector3(0f, 1.08f, 0f));
        var flags = cc.Move(new Vector3(0f, 3f, 0f));
        Assert.Equal(CollisionFlags.Above, flags);
        // The ceiling's underside is at 2.9 and the controller's top is 1 m above its centre, so
        // only about 0.8 m of the 3 m asked for is available.
        Assert.InRange(cc.Transform.Position.Y + 1f, 2.7f, 2.9f);
    }

    [Fact]
    public void Move_NonFiniteOffset_RefusedWithOneLogLineAndNothingChanges()
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        var cc = f.Controller("cc", new Vector3(0f, 1.08f, 0f));
        // An accepted move comes first, so the state compared below is that of a controller that
        // has already moved.
        cc.Move(new Vector3(0f, -0.1f, 0f));
        var before = (cc.Transform.Position, cc.CollisionFlags, cc.Velocity);
        int lines = f.Runtime.Log.Lines.Count;
        foreach (var bad in new[] { new Vector3(float.NaN, 0f, 0f), new Vector3(0f, float.PositiveInfinity, 0f) })
        {
            Assert.Equal(CollisionFlags.None, cc.Move(bad));
            Assert.Equal(before, (cc.Transform.Position, cc.CollisionFlags, cc.Velocity));
        }
        // One line for each refused call: the second refusal must be logged as well.
        Assert.Equal(lines + 2, f.Runtime.Log.Lines.Count);
        Assert.Contains("non-finite", f.Runtime.Log.Lines[^1]);
    }

    [Fact]
    public void Move_AfterSettingThePosition_StartsFromThere()
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        var cc = f.Controller("cc", new Vector3(0f, 1.08f, 0f));
        f.Box("wall", new Vector3(1.5f, 1f, 0f), new Vector3(0.5f, 2f, 4f));
        cc.Transform.Position = new Vector3(20f, 1.08f, 0f);
        cc.Move(new Vector3(0.5f, -0.1f, 0f));
        Assert.Equal(20.5f, cc.Transform.Position.X, 3);
        var found = new List<Collider>();
        // Asks the physics world as well as the transform, since the collider has to be found at
        // the new place too.
        f.World.OverlapSphere(new Vector3(20.5f, 1f, 0f), 0.1f, found);
        Assert.Contains(cc, found);
    }

    [Fact]
    public void Move_ColliderOnAChildOfTheController_IsFoundWhereTheControllerTookIt()
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        var cc = f.Controller("cc", new Vector3(0f, 1.08f, 0f));
        var snout = new SceneObject("snout", parent: cc.Transform);
        snout.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var zone = snout.Add(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        var found = new List<Collider>();
        f.World.OverlapSphere(new Vector3(0f, 1.08f, 1f), 0.1f, found); // in step before the move
        cc.Move(new Vector3(5f, -0.1f, 0f));
        // No step is run between the move and this query, so the child's collider must be up to
        // date without one.
        f.World.OverlapSphere(new Vector3(5f, 1.08f, 1f), 0.1f, found);
        Assert.Contains(zone, found);
    }

    [Fact]
    public void Move_HitsGoToTheControllersOwnObject_WhoeverMoves()
    {
        using var f = new PhysicsFixture();
        var ground = f.Terrain();
        var cc = f.Controller("cc", new Vector3(0f, 1.3f, 0f));
        var own = cc.Object.Add<Recorder>();
        var elsewhere = f.Add("other", Vector3.Zero).Add<Recorder>();
        cc.Move(new Vector3(0.1f, -0.5f, 0f)); // a move made from outside any behaviour of the object
        var hit = Assert.Single(own.Hits);
        Assert.Same(ground, hit.Collider);
        Assert.Same(cc, hit.Controller);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.99f && hit.MoveDirection.Y < 0f);
        Assert.Empty(elsewhere.Hits);
    }

    [Fact]
    public void Move_IgnoredWall_IsPassedThrough()
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        var wall = f.Box("wall", new Vector3(3f, 1f, 0f), new Vector3(0.5f, 2f, 4f));
        var cc = f.Controller("cc", new Vector3(0f, 1.08f, 0f));
        f.World.IgnoreCollision(cc, wall);
        // Six metres of walking, enough to clear the wall at 2.75 to 3.25; the second walk is just
        // as long, so only the restored pair can stop it.
        Walk(cc, 5f, 60);
        Assert.True(cc.Transform.Position.X > 5f);
        f.World.IgnoreCollision(cc, wall, false);
        cc.Transform.Position = new Vector3(0f, 1.08f, 0f);
        Walk(cc, 5f, 60);
        Assert.True(cc.Transform.Position.X < 3f);
    }

    [Fact]
    public void SimpleMove_InTheAir_FallsUnderGravityAndLands()
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        var cc = f.Controller("cc", new Vector3(0f, 11f, 0f));
        var mover = cc.Object.Add<SimpleMover>();
        f.Host.RunSeconds(0.5f);
        Assert.False(cc.IsGrounded);
        // Free fall over 0.5 s is about 1.23 m. The bounds use 0.4 s and 0.6 s (0.16 and 0.36
        // squared), with 0.3 m more below, to allow for tick count and stepwise integration.
        Assert.InRange(cc.Transform.Position.Y, 11f - 0.5f * 9.81f * 0.36f - 0.3f, 11f - 0.5f * 9.81f * 0.16f);
        // Falling 9.92 m takes about 1.4 s, so 2.5 s in total leaves time to land, and 1.5 m/s
        // along z gives well over 2 m.
        f.Host.RunSeconds(2f);
        Assert.True(mover.Grounded);
        Assert.Equal(1.08f, cc.Transform.Position.Y, 2);
        Assert.True(cc.Transform.Position.Z > 2f);
    }

    [Fact]
    public void Hits_ReachTheListenersTheObjectHasAtEachMove_AsBehavioursComeAndGo()
    {
        using var f = new PhysicsFixture();
        f.Terrain();
        f.Box("wall", new Vector3(0f, 1f, 1.5f), new Vector3(6f, 2f, 0.4f));
        var cc = f.Controller("cc", new Vector3(0f, 1.08f, 0f));
        var o = cc.Object;
        // Repeats one move from the same place, into the ground and the wall's face at z = 1.3,
        // and returns how many hits r gained. With null it only makes the move.
        int Push(Recorder? r)
        {
            cc.Transform.Position = new Vector3(0f, 1.08f, 0f);
            int before = r?.Hits.Count ?? 0;
            cc.Move(new Vector3(0f, -0.1f, 1f));
            return (r?.Hits.Count ?? 0) - before;
        }
        var plain = o.Add<SimpleMover>();
        // Disabled so that its Tick does not move the controller during the steps below.
        plain.Enabled = false;
        Push(null); // the object as it is now: nobody hears
        // the plain behaviour goes, then a listener comes: as many behaviours as before, a new last one
        plain.Destroy(plain);
        f.Steps(1);
        var heard = o.Add<Recorder>();
        Assert.True(Push(heard) > 0);
        // Pushed twice, to cover both the first move after the change and one with the behaviours
        // unchanged.
        Assert.True(Push(heard) > 0);
        // the listener goes, another comes after a plain one; then only plain ones are left
        heard.Destroy(heard);
        f.Steps(1);
        var later = o.Add<SimpleMover>();
        later.Enabled = false;
        // The destroyed recorder's list can still be read, so a gain of zero shows that hits no
        // longer reach it.
        Assert.Equal(0, Push(heard));
        var again = o.Add<Recorder>();
        Assert.True(Push(again) > 0);
        again.Destroy(again);
        f.Steps(1);
        Assert.Equal(0, Push(again));
    }

    private sealed class SimpleMover : Behaviour
    {
        public bool Grounded;

        /// <summary>
        /// The upward 5 must have no effect: over half a second it would add 2.5 m and break the
        /// fall range checked in the test. Needs a CharacterController on the same object.
        /// </summary>
        protected override void Tick() => Grounded = Get<CharacterController>()!.SimpleMove(new Vector3(0f, 5f, 1.5f));
    }
}
