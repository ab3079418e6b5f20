using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Tests.Game.Status;

/// <summary>A collider with no shape: lets a test hand a trigger contact to the behaviours directly.</summary>
internal sealed class ProbeCollider : Collider { }

/// <summary>
/// A small headless world for status and damage tests: creatures with a status record and a
/// collider, attack objects and a main camera.
/// </summary>
internal sealed class StatusWorld : TestRig
{
    public static readonly Template Body = new("creature body", () => new SceneObject("body", "ragdol"));

    public static readonly Template Popup = new("popup", () =>
    {
        var o = new SceneObject("popup");
        o.Add<DamagePopupC>();
        return o;
    });

    public static readonly Template Spark = new("spark", () => new SceneObject("spark"));

    public StatusWorld(int seed = 1, float frameSeconds = 1f / 60f) : base(seed, frameSeconds) { }

    public StatusC Creature(string tag, Vector3 position = default, Action<StatusC>? set = null, string? name = null)
    {
        var o = new SceneObject(name ?? tag, tag);
        o.Transform.Position = position;
        o.Add<ProbeCollider>();
        var s = o.Add<StatusC>();
        s.deathBody = new[] { Body };
        set?.Invoke(s);
        Rt.Add(o);
        return s;
    }

    /// <summary>An attack object made and set up the way an attacker does it.</summary>
    public BulletStatusC Bullet(string side, Vector3 position = default, Action<BulletStatusC>? set = null, SceneObject? shooter = null, int str = 5)
    {
        var o = new SceneObject("bullet");
        o.Transform.Position = position;
        var b = o.Add<BulletStatusC>();
        b.Popup = Popup;
        set?.Invoke(b);
        Rt.Add(o);
        b.Setting(str, str, side, shooter!);
        return b;
    }

    public Camera MainCamera(Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject("camera", Tags.MainCamera);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var c = o.Add<Camera>();
        Rt.Add(o);
        return c;
    }

    public static void Enter(Behaviour b, SceneObject other) => b.CallOnTriggerEnter(other.Get<Collider>()!);

    public List<SceneObject> Named(string name)
    {
        var list = new List<SceneObject>();
        foreach (var r in Rt.Roots) if (r.IsAlive && r.Name == name) list.Add(r);
        return list;
    }
}
