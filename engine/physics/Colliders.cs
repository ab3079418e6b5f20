using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Coil.Engine;

/// <summary>Up to four places in the sweep grid's entry array, kept inline (nothing to allocate).</summary>
[System.Runtime.CompilerServices.InlineArray(4)]
internal struct CellEntryList
{
    private int _first;
}

/// <summary>
/// A collision shape attached to a scene object. It joins the physics world while it is enabled on
/// an object active in the hierarchy and leaves it when switched off or destroyed. Without a
/// <see cref="Rigidbody"/> on its object it follows the object's transform (checked at each physics
/// step and before each query, skipped when <see cref="Transform.Version"/> did not change); with one,
/// it is part of that body. Sizes are in metres in the object's local frame and scale with it.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    /// <summary>A trigger reports overlaps (enter, stay, exit) instead of blocking.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>The rigid body this collider belongs to, or null for a static or transform-following collider.</summary>
    public Rigidbody? AttachedRigidbody => Rb;

    /// <summary>True while the collider is part of its runtime's physics world.</summary>
    public bool IsInWorld => World != null;

    internal int Id;
    internal PhysicsWorld? World;
    internal Jitter2.Dynamics.RigidBody? OwnBody;
    internal Rigidbody? Rb;
    // the shapes while it is in a world, in a list the world lends it; none (an empty list of no one's) while out
    internal List<RigidBodyShape> Shapes = NoShapes;
    internal static readonly List<RigidBodyShape> NoShapes = new(0);
    internal int SyncedVersion = int.MinValue;
    internal Vector3 SyncedScale;
    // the next of its object's parts that a sync places (see Transform.PhysicsParts)
    internal Behaviour? NextPhysicsPart;
    internal int QueryStamp;
    internal int QueryIndex;
    internal int EntryIndex = -1;
    // the cells of the sweep grid it is listed in (x0 > x1: none), or its place among the body colliders
    internal int CellX0 = 1, CellZ0, CellX1, CellZ1;
    internal bool InBodyList;
    internal bool InTriggerList;
    internal int SweepStamp;
    internal PhysicsWorld? IdWorld;
    internal List<Collider>? IgnoredWith;

    /// <summary>Colliders that never join a rigid body (meshes, controllers, terrain).</summary>
    internal virtual bool AlwaysOwnBody => false;

    /// <summary>
    /// Build the shapes in the object's local frame, scaled by <paramref name="scale"/>. A collider
    /// type that adds none is shapeless: it is never touched, found or hit (tests use such probes).
    /// </summary>
    internal virtual void CreateShapes(List<RigidBodyShape> into, Vector3 scale) { }

    /// <summary>For a trigger: take the shapes <see cref="CreateShapes"/> would make from those the world keeps, or false.</summary>
    internal virtual bool CreateKeptShapes(PhysicsWorld world, List<RigidBodyShape> into, Vector3 scale) => false;

    /// <summary>Call after changing a size: the collider is rebuilt in the world.</summary>
    protected void Changed() => World?.Rebuild(this);

    internal override void EngineEnabled() => Runtime.Physics.Register(this);

    internal override void EngineDisabled() => World?.Unregister(this);

    internal override void EngineDestroyed() => (World ?? IdWorld)?.Forget(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static JVector Offset(Vector3 center, Vector3 scale) => (center * scale).J();
}

/// <summary>An axis-aligned box in the object's frame: <see cref="Size"/> is the full extent.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre of the box in the object's frame.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>Full extent of the box along each axis.</summary>
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        s = Vector3.Max(s, new Vector3(1e-3f));
        into.Add(new ColliderShape(this, new BoxShape(s.X, s.Y, s.Z), Offset(_center, scale), JMatrix.Identity));
    }
}

/// <summary>A sphere in the object's frame, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    /// <summary>Centre of the sphere in the object's frame.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>Radius of the sphere.</summary>
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        into.Add(new ColliderShape(this, new SphereShape(ScaledRadius(scale)), Offset(_center, scale), JMatrix.Identity, keepable: IsTrigger));
    }

    internal override bool CreateKeptShapes(PhysicsWorld world, List<RigidBodyShape> into, Vector3 scale) =>
        world.TakeSphere(this, ScaledRadius(scale), Offset(_center, scale), into);

    private float ScaledRadius(Vector3 scale) => MathF.Max(1e-3f, _radius * MaxAbs(scale));
}

/// <summary>A capsule along the object's local Y axis: <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Centre of the capsule in the object's frame.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>Radius of the capsule.</summary>
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    /// <summary>Full height of the capsule, caps included.</summary>
    public float Height { get => _height; set { _height = value; Changed(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        float r = MathF.Max(1e-3f, _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float length = _height * MathF.Abs(scale.Y) - 2f * r;
        RigidBodyShape shape = length > 1e-3f ? new RayCapsuleShape(r, length) : new SphereShape(r);
        into.Add(new ColliderShape(this, shape, Offset(_center, scale), JMatrix.Identity));
    }
}

/// <summary>
/// A triangle mesh (the <see cref="Mesh"/>'s positions and indices in the object's frame). Rays hit
/// the front faces only (clockwise seen from the front, as the renderer draws them). A mesh collider
/// never joins a rigid body: it stays static or follows its transform.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    /// <summary>The mesh whose triangles collide (null: none).</summary>
    public Mesh? Mesh { get => _mesh; set { _mesh = value; Changed(); } }

    internal override bool AlwaysOwnBody => true;

    // the world boxes of its triangles (min x, y, z, max x, y, z each) when it has many, refreshed with its
    // bounds: a sweep passing by looks at no triangle it cannot touch
    internal float[]? ShapeBoxes;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        if (_mesh == null || _mesh.Indices.Length < 3) return;
        var verts = new JVector[_mesh.Positions.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = (_mesh.Positions[i] * scale).J();
        var tm = new TriangleMesh(verts, _mesh.Indices, ignoreDegenerated: true);
        foreach (var t in TriangleShape.CreateAllShapes(tm)) into.Add(t);
    }
}
