using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Coil.Engine;

/// <summary>A few objects kept inline (nothing to allocate).</summary>
[System.Runtime.CompilerServices.InlineArray(Length)]
internal struct MoveEndObjects
{
    public const int Length = 7;
    private object? _first;
}

/// <summary>Which sides of a character controller touched something during a move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Touched nothing.</summary>
    None = 0,
    /// <summary>Touched something at its sides.</summary>
    Sides = 1,
    /// <summary>Touched something above.</summary>
    Above = 2,
    /// <summary>Touched something below: it stands on ground.</summary>
    Below = 4,
}

/// <summary>
/// An upright capsule moved by <see cref="Move"/> (collide and slide) rather than by forces. It
/// climbs steps up to <see cref="StepOffset"/>, does not walk up ground steeper than
/// <see cref="SlopeLimit"/>, keeps <see cref="SkinWidth"/> between itself and what it touches, and
/// rests on terrain by sampling the height field. Every collider touched during a move is reported
/// to the behaviours of this object (<see cref="Behaviour.OnControllerHit"/>) before the move
/// returns, whoever called it. Setting the transform's position teleports the controller.
/// Distances in metres, angles in degrees. It is also a collider: queries and triggers see it.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _height = 2f;
    private float _radius = 0.5f;
    private Vector3 _center;
    private Vector3 _scaledCenter;
    private float _simpleFallSpeed;

    /// <summary>Full height of the capsule, caps included.</summary>
    public float Height { get => _height; set { _height = value; Changed(); } }

    /// <summary>Radius of the capsule.</summary>
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    /// <summary>Centre of the capsule in the object's frame.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>Steepest ground, in degrees from the horizontal, that the controller walks up.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Highest step, in metres, that a grounded controller climbs while moving sideways.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>The flags of the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move touched something below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Distance actually travelled by the last move divided by the frame (or fixed step) time, in m/s.</summary>
    public Vector3 Velocity { get; private set; }

    internal float WorldRadius { get; private set; } = 0.5f;

    /// <summary>Half the length of the capsule's axis segment (between the centres of its caps).</summary>
    internal float HalfSegment { get; private set; } = 0.5f;

    internal override bool AlwaysOwnBody => true;

    // whether its object's behaviours heard hits, kept for the behaviour list as it was then (see PhysicsWorld.HearsHits)
    internal List<Behaviour>? HeardList;
    internal int HeardChanges;
    internal bool Hears;

    // its entries in the sweep grid's cells when they are few (CellEntryCount of them): placed again
    // within the same cells (nearly every move), it writes them directly
    internal CellEntryList CellEntries;
    internal int CellEntryCount;

    // what its last move touched late (its transform, its root's list of children, its shape and
    // body, the lists holding them): asked for again ahead of its next move (see
    // PhysicsWorld.FetchNextMoves). Only hints: nothing is read through them but addresses and lists.
    internal MoveEndObjects MoveEnd;
    // the controller that moved after it last time, and the one it moved after (each the other's)
    internal CharacterController? NextMover, PrevMover;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        float r = MathF.Max(1e-3f, _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = MathF.Max(2f * r, _height * MathF.Abs(scale.Y));
        WorldRadius = r;
        HalfSegment = h * 0.5f - r;
        _scaledCenter = _center * scale;
        into.Add(HalfSegment > 1e-4f ? new RayCapsuleShape(r, 2f * HalfSegment) { OnController = true } : new ControllerSphereShape(r));
    }

    /// <summary>World position of the capsule's centre.</summary>
    public Vector3 WorldCenter()
    {
        if (World == null) _scaledCenter = _center * Transform.LossyScale;
        return Transform.Position + Vector3.Transform(_scaledCenter, Transform.Rotation);
    }

    /// <summary>
    /// Move by <paramref name="motion"/> metres (world axes), sliding along what it meets; returns the
    /// flags of this move. A non-finite motion is refused with one log line and changes nothing. A
    /// controller that is switched off does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!MathX.IsFinite(motion))
        {
            Runtime.Log.Warning($"CharacterController.Move refused a non-finite offset {motion} on '{Object.Name}'");
            return CollisionFlags.None;
        }
        var world = World;
        if (world == null) return CollisionFlags.None;
        return world.MoveController(this, motion);
    }

    /// <summary>
    /// Walk at <paramref name="speed"/> m/s (its vertical part is ignored) for the current frame time,
    /// falling under gravity while not grounded; returns whether the controller is grounded.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (!MathX.IsFinite(speed))
        {
            Runtime.Log.Warning($"CharacterController.SimpleMove refused a non-finite speed {speed} on '{Object.Name}'");
            return IsGrounded;
        }
        float dt = Runtime.Time.DeltaTime;
        if (IsGrounded) _simpleFallSpeed = 0f;
        _simpleFallSpeed = MathF.Min(_simpleFallSpeed + MathF.Abs(Runtime.Physics.Gravity.Y) * dt, 100f);
        Move(new Vector3(speed.X * dt, -_simpleFallSpeed * dt, speed.Z * dt));
        return IsGrounded;
    }

    internal void Finish(CollisionFlags flags, Vector3 velocity)
    {
        CollisionFlags = flags;
        Velocity = velocity;
    }
}
