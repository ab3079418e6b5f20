/*
 * Gives the physics tests a runtime without a window and short ways to fill it. Box, Terrain and
 * Controller set up their component before the object enters the runtime, while Add registers a
 * bare object at once and leaves its parts to the caller. Recorder is a behaviour that tests
 * attach to log the callbacks its object gets.
 */
using System.Numerics;
using Coil.Engine;

namespace Coil.Tests.Engine.Physics;

/// <summary>A headless runtime with helpers to place colliders, bodies and controllers.</summary>
internal sealed class PhysicsFixture : TestRig
{
    public PhysicsFixture(int seed = 1) : base(seed, gameFlags: false) { }

    public Runtime Runtime => Rt;

    public PhysicsWorld World => Runtime.Physics;

    /// <summary>
    /// The object is already live when it is returned, so components the caller adds afterwards
    /// join a running world.
    /// </summary>
    public SceneObject Add(string name, Vector3 position, string tag = Tags.Untagged)
    {
        var o = new SceneObject(name, tag);
        o.Transform.Position = position;
        Runtime.Add(o);
        return o;
    }

    public BoxCollider Box(string name, Vector3 center, Vector3 size, bool trigger = false, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        if (rotation is { } r) o.Transform.Rotation = r;
        var b = o.Add<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        Runtime.Add(o);
        return b;
    }

    /// <summary>A flat or shaped terrain of <paramref name="size"/> metres with its corner at (-size/2, 0, -size/2).</summary>
    public TerrainCollider Terrain(float size = 100f, int resolution = 65, Func<float, float, float>? height = null)
    {
        var origin = new Vector3(-size / 2f, 0f, -size / 2f);
        var field = new HeightField(resolution, size, origin);
        // With no function the samples stay as the HeightField constructor left them. With one, it
        // gets world X and Z: for 100 m and 65 samples a cell is 1.5625 m, so x = 32 gives -50 +
        // 50 = 0.
        if (height != null)
            for (int z = 0; z < resolution; z++)
                for (int x = 0; x < resolution; x++)
                    field[x, z] = height(origin.X + x * field.CellSize, origin.Z + z * field.CellSize);
        var o = new SceneObject("Terrain");
        var t = o.Add<TerrainCollider>();
        t.HeightField = field;
        Runtime.Add(o);
        return t;
    }

    public CharacterController Controller(string name, Vector3 position, float height = 2f, float radius = 0.5f, string tag = Tags.Untagged)
    {
        var o = new SceneObject(name, tag);
        o.Transform.Position = position;
        var cc = o.Add<CharacterController>();
        cc.Height = height;
        cc.Radius = radius;
        Runtime.Add(o);
        return cc;
    }

}

/// <summary>Counts the trigger and controller callbacks its object receives.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Entries read "kind:name" in the order the callbacks came; Count relies on that form.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<ControllerHit> Hits = new();

    /// <summary>
    /// The colon makes the whole kind match: "enter:ball" counts for "enter" but not for "ent".
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Object.Name);

    protected override void OnTriggerStay(Collider other) => Events.Add("stay:" + other.Object.Name);

    protected override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Object.Name);

    protected override void OnControllerHit(ControllerHit hit) => Hits.Add(hit);
}
