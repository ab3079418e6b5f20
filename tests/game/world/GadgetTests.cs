/*
 * Checks the small scene gadgets: turning and bobbing objects, timed removal and the map
 * teleporter. Each test puts a configured behaviour on an object of its own, runs a known number
 * of frames and compares the result with rate times elapsed time. The rig's frame is a sixteenth
 * of a second, so 16 frames are exactly one second and sums of frame times carry no rounding
 * error. The teleporter tests use a scene table whose builders write down their names, which shows
 * what was loaded and how often.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.World;

public class GadgetTests
{
    private sealed class Rig : TestRig
    {
        /// <summary>A frame time that sums exactly, so that turns fall on known frames.</summary>
        public const float Frame = 0.0625f;

        public Rig(SceneTable? scenes = null) : base(frame: Frame, scenes: scenes, gameFlags: false) { }

        /// <summary>
        /// Puts the behaviour on a new object and adds that to the running world. Fields and
        /// rotation are set before the object enters the world, so its first frame already sees
        /// them.
        /// </summary>
        public T Gadget<T>(T behaviour, Quaternion? rotation = null) where T : Behaviour
        {
            var o = new SceneObject(typeof(T).Name);
            o.Transform.Rotation = rotation ?? Quaternion.Identity;
            o.Add(behaviour);
            Rt.Add(o);
            return behaviour;
        }
    }

    private static float Yaw(Behaviour b) => MathX.ToEuler(b.Transform.Rotation).Y;

    [Fact]
    public void Rotate_TurnsOnlyAboutItsVerticalAxis_AndNotAtItsDefaults()
    {
        using var rig = new Rig();
        var idle = rig.Gadget(new Rotate());
        // The x and z rates are set to show that they have no effect; only the 30 degrees about y
        // may appear after one second.
        var turning = rig.Gadget(new Rotate { angleXPerSecond = 50f, angleYPerSecond = 30f, angleZPerSecond = 70f });
        rig.Host.Run(16); // 1 s
        Assert.Equal(Quaternion.Identity, idle.Transform.Rotation);
        var e = MathX.ToEuler(turning.Transform.Rotation);
        Assert.Equal(30f, e.Y, 2);
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
    }

    [Fact]
    public void RotateObject_TurnsAboutItsOwnAxes_ByTheRatesTimesTheFrameTime()
    {
        using var rig = new Rig();
        var tilted = MathX.Euler(0f, 0f, 90f); // its own y axis lies along the world's x axis
        var r = rig.Gadget(new RotateObjectC { rotateY = 45f }, tilted);
        rig.Host.Run(32); // 2 s
        // Two seconds at 45 degrees make a quarter turn. Multiplying it on the right applies it
        // about the object's own y axis; on the left it would turn about the world's.
        var expected = tilted * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, r.Transform.Rotation)) > 0.9999f, $"{r.Transform.Rotation}");
    }

    [Fact]
    public void UpDown_WithItsDefaults_BobsFiveUnitsUpAndBackAlongItsOwnAxis()
    {
        using var rig = new Rig();
        var m = rig.Gadget(new UpDownObjectC());
        var ys = new List<float>();
        // Heights are noted after each step, so ys[16] is the result of the 17th frame. 68 frames
        // cover four legs of 17, two full cycles.
        for (int i = 0; i < 68; i++) { rig.Host.Step(); ys.Add(m.Transform.Position.Y); }
        // 17 frames up (1 s plus one frame at 5 units a second), then 17 down, and again
        Assert.Equal(5.3125f, ys[16], 4);
        Assert.Equal(5.3125f, ys.Max(), 4);
        Assert.Equal(0f, ys[33], 4);
        Assert.Equal(5.3125f, ys[50], 4);
        Assert.Equal(0f, ys[67], 4);
        Assert.Equal(0f, ys.Min(), 4);
    }

    [Fact]
    public void UpDown_DurationZero_ReversesEveryFrame_AndStaysInPlace()
    {
        using var rig = new Rig();
        var m = rig.Gadget(new UpDownObjectC { moveX = 2f, moveY = 0f, duration = 0f });
        var xs = new List<float>();
        for (int i = 0; i < 10; i++) { rig.Host.Step(); xs.Add(m.Transform.Position.X); }
        // One frame moves 2 * 0.0625 = 0.125 units and the next takes it back, so x stays between
        // 0 and 0.125 with a little slack for rounding.
        Assert.All(xs, x => Assert.InRange(x, -0.001f, 0.126f));
        Assert.Equal(0f, m.wait);
    }

    [Fact]
    public void Movers_AtTimeScaleZero_NeitherMoveNorTurnNorCount()
    {
        using var rig = new Rig();
        var up = rig.Gadget(new UpDownObjectC());
        var rot = rig.Gadget(new Rotate { angleYPerSecond = 90f });
        var rob = rig.Gadget(new RotateObjectC { rotateX = 20f });
        // A few frames run first, so that position, rotations and wait have all left their
        // starting values and a reset would be noticed as well as a movement.
        rig.Host.Run(3);
        var (p, r1, r2, wait) = (up.Transform.Position, rot.Transform.Rotation, rob.Transform.Rotation, up.wait);
        rig.Rt.Time.TimeScale = 0f;
        rig.Host.Run(30);
        Assert.Equal((p, r1, r2, wait), (up.Transform.Position, rot.Transform.Rotation, rob.Transform.Rotation, up.wait));
    }

    [Fact]
    public void DestroyObject_RemovesItsObjectAfterItsDuration_CountedFromItsFirstFrame()
    {
        using var rig = new Rig();
        var d = rig.Gadget(new DestroyObjectC());
        rig.Host.Run(22); // 1.375 s
        Assert.True(d.Object.IsAlive);
        // The object must go somewhere between 1.375 and 1.625 seconds; the gap keeps the test
        // from depending on the exact frame.
        rig.Host.Run(4);
        Assert.False(d.Object.IsAlive);

        // a copy made later lives its own duration from its own first frame
        var t = new Template("puff", () => { var o = new SceneObject("puff"); o.Add(new DestroyObjectC { duration = 0.5f }); return o; });
        var copy = rig.Rt.Instantiate(t);
        // Half a second is 8 frames: the copy must still live after 6 and be gone after 10. Its
        // count owes nothing to the 26 frames that ran before it was made.
        rig.Host.Run(6);
        Assert.True(copy.IsAlive);
        rig.Host.Run(4);
        Assert.False(copy.IsAlive);
    }

    /// <summary>
    /// A builder runs only when its scene is loaded, so the list holds the loads in order, repeats
    /// included. Cave also contains the object that the teleporter names as spawn point.
    /// </summary>
    private static SceneTable Maps(List<string> built)
    {
        var table = new SceneTable();
        table.Add(0, "Start", b => built.Add("Start"));
        table.Add(1, "Cave", b =>
        {
            built.Add("Cave");
            b.Add(new SceneObject("Mouth"));
        });
        return table;
    }

    [Fact]
    public void Teleporter_PlayerEnters_TellsItsStatusWhereToAppear_AndLoadsTheMap()
    {
        var built = new List<string>();
        using var rig = new Rig(Maps(built));
        var gate = rig.Gadget(new TeleporterC { teleportToMap = "Cave", spawnPointName = "Mouth" });
        gate.Object.Add(new SphereCollider { IsTrigger = true, Radius = 1f });
        var player = new SceneObject("Snake", "Player");
        // Ten units away is well outside the gate's radius of 1, so the first frames show that
        // nothing loads before the snake enters.
        player.Transform.Position = new Vector3(0f, 0f, 10f);
        var status = player.Add<StatusC>();
        player.Add<CharacterController>();
        rig.Rt.Add(player);
        rig.Host.Run(3);
        Assert.Empty(built);

        player.Transform.Position = Vector3.Zero;
        rig.Host.Run(3);
        Assert.Equal("Mouth", status.spawnPointName);
        // A single entry also shows that staying inside the trigger for several frames does not
        // load the map again.
        Assert.Equal(new[] { "Cave" }, built);
    }

    [Theory]
    [InlineData("innocent")]
    [InlineData("Enemy")]
    [InlineData("Untagged")]
    public void Teleporter_OtherColliders_LoadNothing(string tag)
    {
        var built = new List<string>();
        using var rig = new Rig(Maps(built));
        var gate = rig.Gadget(new TeleporterC { teleportToMap = "Cave", spawnPointName = "Mouth" });
        gate.Object.Add(new SphereCollider { IsTrigger = true, Radius = 1f });
        // The animal stands at the origin, inside the gate from the start, and carries the same
        // status and controller as the snake, so its tag is what must keep the gate shut.
        var deer = new SceneObject("deer", tag);
        var s = deer.Add<StatusC>();
        deer.Add<CharacterController>();
        rig.Rt.Add(deer);
        rig.Host.Run(5);
        Assert.Empty(built);
        Assert.Equal("", s.spawnPointName);
    }

    [Fact]
    public void Teleporter_ChangeMap_LoadsTheMap_AndAnUnknownMapOnlyLogs()
    {
        var built = new List<string>();
        using var rig = new Rig(Maps(built));
        var gate = rig.Gadget(new TeleporterC { teleportToMap = "Cave" });
        rig.Host.Step();
        gate.ChangeMap();
        // The load is checked after another frame, not straight after the call.
        rig.Host.Step();
        Assert.Equal(new[] { "Cave" }, built);

        var lost = rig.Gadget(new TeleporterC()); // "Level1" is no map here
        // The expected error is announced before the call that causes it. The list must then still
        // hold the one earlier load.
        rig.ExpectError("Scene 'Level1' couldn't be loaded");
        lost.ChangeMap();
        rig.Host.Step();
        Assert.Equal(new[] { "Cave" }, built);
        Assert.Contains(rig.Rt.Log.Lines, l => l.Contains("Level1"));
    }

}
