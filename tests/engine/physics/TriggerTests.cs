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
        for (int i = 0; i < 100; i++)
        {
            cc.Move(new Vector3(0.2f, -0.05f, 0f));
            f.Steps(1);
        }
        foreach (var (rec, other) in new[] { (zone, "walker"), (walker, "zone") })
        {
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
        Assert.Empty(zone.Events);
        f.Host.Step(); // 1/60 s: a fixed step of 0.02 s is not due yet
        f.Host.Step();
        Assert.Equal(new[] { "enter:walker" }, zone.Events);
        _ = cc;
    }

    [Fact]
    public void Trigger_StaticColliderInside_NeverReports()
    {
        using var f = new PhysicsFixture();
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
        var wall = f.Box("wall", new Vector3(3f, 0f, 0f), new Vector3(0.5f, 4f, 4f)).Object.Add<Recorder>();
        var shot = f.Add("shot", Vector3.Zero);
        shot.Add<SphereCollider>().IsTrigger = true;
        shot.Add<Rigidbody>().IsKinematic = true;
        var rec = shot.Add<Recorder>();
        for (int i = 0; i < 20; i++) { shot.Transform.Position += new Vector3(0.3f, 0f, 0f); f.Steps(1); }
        Assert.Equal(1, rec.Count("enter"));
        Assert.Equal(1, wall.Count("enter"));
        Assert.Equal(1, wall.Count("exit"));
    }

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
        Assert.Equal(1, zone.Count("enter"));
        switch (ending)
        {
            case "destroy walker": f.Runtime.Destroy(cc.Object); break;
            case "switch off walker": cc.Object.SetActive(false); break;
            case "disable zone collider": box.Enabled = false; break;
            case "destroy zone": f.Runtime.Destroy(box.Object); break;
        }
        f.Steps(5);
        Assert.Equal(zoneExits, zone.Count("exit"));
        Assert.Equal(walkerExits, walker.Count("exit"));
        Assert.Equal(1, zone.Count("enter"));
        Assert.Equal(1, walker.Count("enter"));
    }

    [Fact]
    public void Trigger_DisabledBehaviour_StillGetsCallbacks()
    {
        using var f = new PhysicsFixture();
        f.Controller("walker", new Vector3(0f, 1f, 0f));
        var zone = f.Box("zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f), trigger: true).Object.Add<Recorder>();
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
        f.World.IgnoreCollision(cc, box);
        f.Steps(5);
        Assert.Empty(zone.Events);
    }
}
