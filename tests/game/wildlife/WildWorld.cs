using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Tests.Game.Wildlife;

/// <summary>
/// A small headless world for the creature brains: a snake and creatures that stand on flat,
/// empty ground with character controllers, clips named like the scenes' and attack objects
/// that only record that they were made.
/// </summary>
internal sealed class WildWorld : TestRig
{
    public const string BiteTag = "bite";
    public const float Frame = 1f / 60f;


    public static readonly AnimationClip Idle = new("idle", 1f);
    public static readonly AnimationClip Walk = new("walk", 1f);
    public static readonly AnimationClip Run = new("run", 0.6f);
    public static readonly AnimationClip Bite = new("attack", 0.5f, WrapMode.Once);
    public static readonly AnimationClip Hurt = new("hurt", 0.3f, WrapMode.Once);
    public static readonly AnimationClip SwimLeg = new("Swiming Leg", 1f);
    public static readonly AnimationClip SwimAttack = new("Swiming Attack", 0.5f, WrapMode.Once);
    public static readonly AudioClip Call = new("call", new float[3000], 1000);

    /// <summary>An attack object that hurts nobody (it has no collider): tests count the copies.</summary>
    public static readonly Template BiteBox = new("bite", () =>
    {
        var o = new SceneObject("bite", BiteTag);
        o.Add<BulletStatusC>();
        return o;
    });

    public static readonly Template Body = new("body", () => new SceneObject("body", "ragdol"));

    public WildWorld(int seed = 1) : base(seed, Frame) { }

    /// <summary>The snake: a controller, a status record, tag "Player".</summary>
    public SceneObject Player(Vector3 at, string tag = "Player", string name = "Player")
    {
        var o = new SceneObject(name, tag);
        o.Transform.Position = at;
        o.Add(new CharacterController { Height = 1f, Radius = 0.4f, Center = new Vector3(0, 0.5f, 0) });
        o.Add<StatusC>().deathBody = new[] { Body };
        Rt.Add(o);
        return o;
    }

    /// <summary>A creature with its brain, status record and clips on its own object.</summary>
    public AIsetC Creature(Vector3 at, bool aggressive, Action<AIsetC>? set = null, string name = "wolf", string tag = "Enemy",
        bool patrol = false, Action<SceneObject>? extra = null)
    {
        var o = new SceneObject(name, tag);
        o.Transform.Position = at;
        o.Add(new CharacterController { Height = 1f, Radius = 0.4f, Center = new Vector3(0, 0.5f, 0) });
        var anim = o.Add<Animation>();
        foreach (var c in new[] { Idle, Walk, Run, Bite, Hurt, SwimLeg, SwimAttack }) anim.AddClip(c);
        var s = o.Add<StatusC>();
        s.deathBody = new[] { Body };
        s.atk = 7;
        s.matk = 3;
        var ai = o.Add<AIsetC>();
        ai.Agressive = aggressive;
        ai.movingAnimation = Run;
        ai.walkAnimation = Walk;
        ai.idleAnimation = Idle;
        ai.attackAnimation = Bite;
        ai.hurtAnimation = Hurt;
        ai.bulletPrefab = BiteBox;
        set?.Invoke(ai);
        if (patrol) o.Add<PatrollingAiC>();
        extra?.Invoke(o);
        Rt.Add(o);
        return ai;
    }

    /// <summary>The attack objects made so far, oldest first.</summary>
    public List<SceneObject> Bites()
    {
        var list = new List<SceneObject>();
        Rt.FindAllWithTag(BiteTag, list);
        return list;
    }

    /// <summary>A silent sound source tagged "attack" (lets animals call).</summary>
    public AudioSource SilentCaller(Vector3 at)
    {
        var o = new SceneObject("caller", "attack");
        o.Transform.Position = at;
        var a = o.Add<AudioSource>();
        Rt.Add(o);
        return a;
    }
}
