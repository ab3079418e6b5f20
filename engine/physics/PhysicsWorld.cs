namespace Coil.Engine;

/// <summary>The collision world of a runtime (colliders, bodies, triggers, queries).</summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) { _runtime = runtime; }

    public Runtime Runtime => _runtime;

    /// <summary>One physics step of <paramref name="dt"/> scaled seconds: bodies move, triggers report.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }
}

/// <summary>A collision shape attached to a scene object.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps instead of blocking.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>What a character controller touched during a move.</summary>
public readonly struct ControllerHit
{
    public ControllerHit(Collider collider, System.Numerics.Vector3 point, System.Numerics.Vector3 normal, System.Numerics.Vector3 moveDirection, float moveLength)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public Collider Collider { get; }
    public SceneObject Object => Collider.Object;
    public System.Numerics.Vector3 Point { get; }
    public System.Numerics.Vector3 Normal { get; }
    public System.Numerics.Vector3 MoveDirection { get; }
    public float MoveLength { get; }
}
