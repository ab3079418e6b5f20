/*
 * Checks which trigger callbacks reach each side of an overlap, how often and in what order.
 * TriggerTests sets up small scenes, steps them, and counts the enter, stay and exit entries
 * gathered by a Recorder on the objects. TriggerListTests drives two identical scenes in lockstep,
 * one with ScanEveryColliderForTriggers on and one with it off, and requires equal logs. Callbacks
 * arrive while the fixture steps, so a change to a collider must be followed by steps before the
 * events are read.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Physics;

public class TriggerTests
{
    /// <summary>A trigger box at x = 5 with a recorder, and a controller with one, walking along +x.</summary>
    private static (PhysicsFixture f, Recorder zone, Recorder walker, CharacterController cc) Pass()
    {
        var f = new PhysicsFixture();
        f.Terrain();
        // Centred at x = 5 and 2 m wide, so it spans x = 4 to 6, clear of the walker's start at 0.
        var box = f.Box("zone", new Vector3(5f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var zone = box.Object.Add<Recorder>();
        var cc = f.Controller("walker", new Vector3(0f, 1.08f, 0f));
        var walker = cc.Object.Add<Recorder>();
        return (f, zone, walker, cc);
    }

    [Fact]
    public void Trigger_ControllerWalksThrough_OneEnterThenStaysThenOneExitOnBothSides()
    {
        var (f, zone, walker, cc) = Pass();
        // A hundred moves of 0.2 m reach about x = 20, far past the zone. Crossing its 2 m takes
        // ten moves or more, which is why more than two stays are expected. The small downward
        // part keeps the walker on the ground.
        for (int i = 0; i < 100; i++)
        {
            cc.Move(new Vector3(0.2f, -0.05f, 0f));
            f.Steps(1);
        }
        foreach (var (rec, other) in new[] { (zone, "walker"), (walker, "zone") })
        {
            // One enter and one exit, with the enter first and the exit last, leave every stay
            // between them.
            Assert.Equal(1, rec.Count("enter"));
            Assert.Equal(1, rec.Count("exit"));
            Assert.True(rec.Count("stay") > 2);
            Assert.StartsWith("enter:" + other, rec.Events[0]);
            Assert.StartsWith("exit:" + other, rec.Events[^1]);
        }
    }

    [Fact]
    public void Trigger_OverlapAtCreation_ReportsEnterAtNextStep()
    {
        using var f = new PhysicsFixture();
        var cc = f.Controller("walker", new Vector3(0f, 1f, 0f));
        var zone = f.Box("zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f), trigger: true).Object.Add<Recorder>();
        // Creating the overlap must not call back at once; the event waits for the physics step.
        Assert.Empty(zone.Events);
        f.Host.Step(); // 1/60 s: a fixed step of 0.02 s is not due yet
        // Two frames make 2/60 = 0.033 s, enough for one fixed step of 0.02 s but not two, so the
        // log holds a single enter and no stay.
        f.Host.Step();
        Assert.Equal(new[] { "enter:walker" }, zone.Events);
        _ = cc;
    }

    [Fact]
    public void Trigger_StaticColliderInside_NeverReports()
    {
        using var f = new PhysicsFixture();
        // Neither object has a rigidbody or a controller. Both carry a recorder, so silence is
        // checked from each end.
        var zone = f.Box("zone", Vector3.Zero, new Vector3(3f, 3f, 3f), trigger: true).Object.Add<Recorder>();
        var rock = f.Box("rock", Vector3.Zero, Vector3.One).Object.Add<Recorder>();
        f.Steps(10);
        Assert.Empty(zone.Events);
        Assert.Empty(rock.Events);
    }

    [Fact]
    public void Trigger_KinematicBodyTrigger_ReportsAgainstStaticWall()
    {
        using var f = new PhysicsFixture();
        // Solid, and 0.5 m thick: it spans x = 2.75 to 3.25.
        var wall = f.Box("wall", new Vector3(3f, 0f, 0f), new Vector3(0.5f, 4f, 4f)).Object.Add<Recorder>();
        var shot = f.Add("shot", Vector3.Zero);
        shot.Add<SphereCollider>().IsTrigger = true;
        shot.Add<Rigidbody>().IsKinematic = true;
        var rec = shot.Add<Recorder>();
        // The shot is placed by its transform, then stepped. It ends at x = 6, beyond the wall,
        // and each 0.3 m move is shorter than the wall is thick, so it cannot jump over without an
        // overlap.
        for (int i = 0; i < 20; i++) { shot.Transform.Position += new Vector3(0.3f, 0f, 0f); f.Steps(1); }
        Assert.Equal(1, rec.Count("enter"));
        Assert.Equal(1, wall.Count("enter"));
        Assert.Equal(1, wall.Count("exit"));
    }

    /// <summary>
    /// The numbers are the exits expected by the zone and by the walker. A destroyed side gets
    /// none, while a side that is only switched off or disabled still hears its exit.
    /// </summary>
    [Theory]
    [InlineData("destroy walker", 1, 0)]
    [InlineData("switch off walker", 1, 1)]
    [InlineData("disable zone collider", 1, 1)]
    [InlineData("destroy zone", 0, 1)]
    public void Trigger_SideEnds_ExitReportedOnceToWhatRemains(string ending, int zoneExits, int walkerExits)
    {
        using var f = new PhysicsFixture();
        var cc = f.Controller("walker", new Vector3(0f, 1f, 0f));
        var walker = cc.Object.Add<Recorder>();
        var box = f.Box("zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f), trigger: true);
        var zone = box.Object.Add<Recorder>();
        f.Steps(3);
        // Makes sure the overlap had begun, since without an enter there would be no exit to test.
        Assert.Equal(1, zone.Count("enter"));
        switch (ending)
        {
            case "destroy walker": f.Runtime.Destroy(cc.Object); break;
            case "switch off walker": cc.Object.SetActive(false); break;
            case "disable zone collider": box.Enabled = false; break;
            case "destroy zone": f.Runtime.Destroy(box.Object); break;
        }
        // Several steps rather than one, so an exit reported again on a later step would be
        // caught.
        f.Steps(5);
        Assert.Equal(zoneExits, zone.Count("exit"));
        Assert.Equal(walkerExits, walker.Count("exit"));
        // The ended pair must not enter anew in the steps after its exit.
        Assert.Equal(1, zone.Count("enter"));
        Assert.Equal(1, walker.Count("enter"));
    }

    [Fact]
    public void Trigger_DisabledBehaviour_StillGetsCallbacks()
    {
        using var f = new PhysicsFixture();
        f.Controller("walker", new Vector3(0f, 1f, 0f));
        var zone = f.Box("zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f), trigger: true).Object.Add<Recorder>();
        // Only the recorder is disabled; its object and collider stay on, so the overlap itself
        // still exists.
        zone.Enabled = false;
        f.Steps(3);
        Assert.Equal(1, zone.Count("enter"));
    }

    [Fact]
    public void Trigger_IgnoredPair_NeverReports()
    {
        using var f = new PhysicsFixture();
        var cc = f.Controller("walker", new Vector3(0f, 1f, 0f));
        var box = f.Box("zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f), trigger: true);
        var zone = box.Object.Add<Recorder>();
        // Set before the first step, so no enter can be reported ahead of it.
        f.World.IgnoreCollision(cc, box);
        f.Steps(5);
        Assert.Empty(zone.Events);
    }
}

/// <summary>
/// The trigger pass looks only at the colliders listed as triggers, a list kept as colliders join,
/// leave and change. Checked against the plain pass that looks for the triggers among every
/// collider: the same scene, with triggers made, destroyed, switched off and on and turned solid and
/// back while walkers and moving bodies pass through them, reports the same events in the same order.
/// </summary>
public class TriggerListTests
{
    /// <summary>
    /// Writes both names into each entry. All loggers of a scene share one list, so the order
    /// between different objects is compared too, not just the order within one.
    /// </summary>
    private sealed class Logger : Behaviour
    {
        /// <summary>
        /// Null until Logged assigns the scene's list, which has to happen before a step can call
        /// back.
        /// </summary>
        public List<string> Events = null!;

        protected override void OnTriggerEnter(Collider other) => Events.Add($"{Object.Name} enter {other.Object.Name}");

        protected override void OnTriggerStay(Collider other) => Events.Add($"{Object.Name} stay {other.Object.Name}");

        protected override void OnTriggerExit(Collider other) => Events.Add($"{Object.Name} exit {other.Object.Name}");
    }

    private sealed class Scene : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly List<string> Log = new();
        private readonly List<CharacterController> _walkers = new();
        private readonly List<SceneObject> _shots = new();
        private readonly BoxCollider _flipping;
        private readonly SphereCollider _blinking;
        private readonly SphereCollider _late;
        /// <summary>
        /// Spheres made during the run, destroyed oldest first.
        /// </summary>
        private readonly Queue<SceneObject> _made = new();

        public Scene(bool plain)
        {
            // Set before any collider exists, and the only difference between the two scenes.
            F.World.ScanEveryColliderForTriggers = plain;
            F.Terrain(size: 80f);
            // Plain solids without a logger, which give the full scan colliders it has to pass
            // over.
            for (int i = 0; i < 10; i++) F.Box("crate" + i, new Vector3(-12f + i * 2.7f, 0.5f, 6f), Vector3.One);
            for (int i = 0; i < 8; i++)
                Logged(F.Box("zone" + i, new Vector3(-9f + i * 2.5f, 1f, (i % 3 - 1) * 2f), new Vector3(1.5f, 2f, 1.5f), trigger: true).Object);
            _flipping = F.Box("flipping", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f)); // solid first: a trigger from the first frame on
            Logged(_flipping.Object);
            _blinking = Sphere("blinking", new Vector3(3f, 1f, -3f), 1.5f);
            _late = Sphere("late", new Vector3(-3f, 1f, 3f), 1.5f);
            // Sphere makes it an enabled trigger; here it is taken out and turned solid, so that
            // Drive can turn it back while it is disabled.
            _late.Enabled = false;
            _late.IsTrigger = false;
            for (int i = 0; i < 6; i++)
            {
                var cc = F.Controller("walker" + i, new Vector3(-6f + i * 2.4f, 1.1f, -4f + (i % 2) * 8f));
                Logged(cc.Object);
                _walkers.Add(cc);
            }
            for (int i = 0; i < 2; i++)
            {
                var shot = F.Add("shot" + i, new Vector3(-10f, 1f, -1f + 2f * i));
                shot.Add<SphereCollider>().IsTrigger = true;
                shot.Add<Rigidbody>().IsKinematic = true;
                Logged(shot);
                _shots.Add(shot);
            }
        }

        private SphereCollider Sphere(string name, Vector3 at, float radius)
        {
            var o = F.Add(name, at);
            var s = o.Add<SphereCollider>();
            s.Radius = radius;
            s.IsTrigger = true;
            Logged(o);
            return s;
        }

        private void Logged(SceneObject o) => o.Add<Logger>().Events = Log;

        /// <summary>
        /// Everything depends on the frame number alone, with no clock or random source, so two
        /// scenes given the same frames get the same input. Moves and switches come first and the
        /// single step last, so each change is seen in its own frame.
        /// </summary>
        public void Drive(int frame)
        {
            float t = frame * 0.03f;
            for (int i = 0; i < _walkers.Count; i++)
            {
                // The offset per walker sends each on its own heading, and the 0.7 below makes the
                // z swing slower than the x swing.
                float a = t + i * 1.1f;
                _walkers[i].Move(new Vector3(MathF.Cos(a) * 0.15f, -0.2f, MathF.Sin(a * 0.7f) * 0.15f));
            }
            // A shot gains 0.25 m a frame and wraps after 20 m: shot 0 starts at x = -10 and jumps
            // back there on frame 80, leaving whatever it overlapped at once. Shot 1 runs 7 m
            // ahead.
            for (int i = 0; i < _shots.Count; i++)
                _shots[i].Transform.Position = new Vector3(-10f + (frame * 0.25f + i * 7f) % 20f, 1f, -1f + 2f * i);
            // Frame 0 passes this test and the next, so the flipping box turns into a trigger and
            // the blinking sphere goes off before the first step.
            if (frame % 37 == 0) _flipping.IsTrigger = !_flipping.IsTrigger;
            if (frame % 23 == 0) _blinking.Enabled = !_blinking.Enabled;
            if (frame == 60) _late.IsTrigger = true; // turned into a trigger while out of the world
            if (frame == 90) _late.Enabled = true;
            // Made on frames 10, 60, 110 and so on, and destroyed 30 frames later, so at most one
            // is alive. The remainder shifts x: made10 stands at -6 + 10 = 4, made60 at -6.
            if (frame % 50 == 10) _made.Enqueue(Sphere("made" + frame, new Vector3(-6f + frame % 12f, 1f, 0f), 2f).Object);
            if (frame % 50 == 40 && _made.Count > 0) F.Runtime.Destroy(_made.Dequeue());
            F.Steps(1);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void ListedTriggers_ReportAsTheScanOfEveryCollider_ThroughMadeDestroyedSwitchedAndTurnedTriggers()
    {
        using var listed = new Scene(plain: false);
        using var plain = new Scene(plain: true);
        for (int frame = 0; frame < 400; frame++)
        {
            listed.Drive(frame);
            plain.Drive(frame);
            // Comparing counts each frame stops the run at the first frame where the logs differ
            // in length; the contents are compared once at the end.
            Assert.Equal(plain.Log.Count, listed.Log.Count);
        }
        Assert.Equal(plain.Log, listed.Log);
        // every kind of change was met by a mover
        foreach (var name in new[] { "flipping", "blinking", "late", "made10", "zone3" })
        {
            // Two empty logs would be equal as well, so each kind of trigger must have really been
            // entered and left.
            Assert.Contains(listed.Log, e => e.StartsWith(name + " enter ", StringComparison.Ordinal));
            Assert.Contains(listed.Log, e => e.StartsWith(name + " exit ", StringComparison.Ordinal));
        }
        // Shots and zones are both triggers, so this requires that a trigger meeting a trigger was
        // covered.
        Assert.Contains(listed.Log, e => e.StartsWith("shot", StringComparison.Ordinal) && e.Contains(" enter zone", StringComparison.Ordinal));
    }
}
