using System.Numerics;
using System.Reflection;
using Coil.Engine;
using Jitter2.Dynamics;
using Xunit;

namespace Coil.Tests.Engine.Physics;

/// <summary>
/// Trigger volumes that come and go (bites, spit) take their Jitter2 bodies and spheres from those
/// the world kept: each reuse must be what a new one is.
/// </summary>
public class KeptBodiesTests
{
    // a bite's hit box: a trigger sphere on a kinematic body, placed at x
    private static SceneObject Bite(PhysicsFixture f, float x, float radius = 0.6f)
    {
        var o = new SceneObject("bite");
        o.Transform.Position = new Vector3(x, 1f, 0f);
        o.Add(new SphereCollider { Radius = radius, IsTrigger = true });
        o.Add(new Rigidbody { IsKinematic = true, UseGravity = false });
        return f.Runtime.Add(o);
    }

    // what can be read of a Jitter2 body, bar what names it
    private static List<string> StateOf(RigidBody body)
    {
        var skip = new HashSet<string> { "Data", "Handle", "Island", "World", "Tag", "Connections", "Contacts", "Constraints", "Shapes" };
        var state = new List<string>();
        foreach (var p in typeof(RigidBody).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (!skip.Contains(p.Name) && p.GetIndexParameters().Length == 0) state.Add($"{p.Name}={p.GetValue(body)}");
        state.Add($"Shapes={body.Shapes.Count}");
        foreach (var s in body.Shapes) state.Add($"shape {s.GetType().Name} {s.WorldBoundingBox.Min} {s.WorldBoundingBox.Max}");
        state.Add($"Contacts={body.Contacts.Count} Connections={body.Connections.Count} Constraints={body.Constraints.Count}");
        return state;
    }

    [Fact]
    public void KeptBody_TakenAgain_ReadsAsANewOne_BeforeAndAfterASteps()
    {
        using var fresh = new PhysicsFixture();
        using var reused = new PhysicsFixture();
        // the second world has had a bite of every size come and go first, and keeps its body and sphere
        foreach (float r in new[] { 0.6f, 0.7f })
        {
            var old = Bite(reused, 3f, r);
            old.Transform.Position += new Vector3(0.5f, 0f, 0.2f);
            reused.Steps(3);
            reused.Runtime.Destroy(old);
            reused.Steps(1);
        }
        var kept = reused.World.KeptCount;
        Assert.True(kept.Bodies >= 2 && kept.Shapes == 2, $"kept {kept}");

        var a = Bite(fresh, 1f).Get<Rigidbody>()!;
        var b = Bite(reused, 1f).Get<Rigidbody>()!;
        Assert.Equal(kept.Shapes - 1, reused.World.KeptCount.Shapes); // the 0.6 m sphere came back
        Assert.Equal(StateOf(a.Body!), StateOf(b.Body!));
        a.Transform.Position += Vector3.UnitX;
        b.Transform.Position += Vector3.UnitX;
        fresh.Steps(2);
        reused.Steps(2);
        Assert.Equal(StateOf(a.Body!), StateOf(b.Body!));
    }
}
