using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Speeds, acceleration, gravity and the current velocity of a <see cref="CharacterMotorC"/>.</summary>
public class CharacterMotorMovement
{
    /// <summary>Speed limit moving forward, units/s.</summary>
    public float maxForwardSpeed = 6.0f;
    public float maxSidewaysSpeed = 6.0f;
    public float maxBackwardsSpeed = 6.0f;
    /// <summary>Speed factor by the angle (degrees) of the velocity above the horizontal.</summary>
    public SlopeCurve slopeSpeedMultiplier = new(new SlopeCurve.Key(-90f, 1f), new SlopeCurve.Key(0f, 1f), new SlopeCurve.Key(90f, 0f));
    /// <summary>Units/s².</summary>
    public float maxGroundAcceleration = 30.0f;
    public float maxAirAcceleration = 20.0f;
    public float gravity = 10.0f;
    public float maxFallSpeed = 20.0f;
    /// <summary>Flags of the last move as reported by the character controller.</summary>
    public CollisionFlags collisionFlags;
    /// <summary>Velocity actually achieved in the last step.</summary>
    public Vector3 velocity;
    /// <summary>Velocity inherited from moving ground.</summary>
    public Vector3 frameVelocity = Vector3.Zero;
    public Vector3 hitPoint = Vector3.Zero;
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0f, 0f);
}

/// <summary>Jump settings and state of a <see cref="CharacterMotorC"/>.</summary>
public class CharacterMotorJumping
{
    public bool enabled = true;
    /// <summary>Height reached by a tap, units.</summary>
    public float baseHeight = 1.0f;
    /// <summary>Extra height while the button is held.</summary>
    public float extraHeight = 4.1f;
    /// <summary>How much a jump leans towards the ground normal on walkable ground (0..1).</summary>
    public float perpAmount = 0.0f;
    /// <summary>The same on too-steep ground.</summary>
    public float steepPerpAmount = 0.5f;
    public bool jumping;
    public bool holdingJumpButton;
    /// <summary>Game time at which the current jump began.</summary>
    public float lastStartTime;
    /// <summary>Game time of the last buffered jump press; -100 means none.</summary>
    public float lastButtonDownTime = -100f;
    public Vector3 jumpDir = Vector3.UnitY;
}

/// <summary>How the ground's motion carries over when leaving it.</summary>
public enum MovementTransferOnJump
{
    None = 0,
    InitTransfer = 1,
    PermaTransfer = 2,
    PermaLocked = 3,
}

/// <summary>Moving-ground state of a <see cref="CharacterMotorC"/>.</summary>
public class CharacterMotorMovingPlatform
{
    public bool enabled = true;
    public MovementTransferOnJump movementTransfer = MovementTransferOnJump.PermaTransfer;
    /// <summary>Ground object touched in the current move.</summary>
    public Transform? hitPlatform;
    /// <summary>Ground object the snake is attached to.</summary>
    public Transform? activePlatform;
    public Vector3 activeLocalPoint;
    public Vector3 activeGlobalPoint;
    public Quaternion activeLocalRotation = new(0f, 0f, 0f, 0f);
    public Quaternion activeGlobalRotation = new(0f, 0f, 0f, 0f);
    /// <summary>The ground object's local-to-world matrix at the last fixed step.</summary>
    public Matrix4x4 lastMatrix;
    public Vector3 platformVelocity;
    public bool newPlatform;
}

/// <summary>Steep-slope sliding settings of a <see cref="CharacterMotorC"/>.</summary>
public class CharacterMotorSliding
{
    /// <summary>Reported by <see cref="CharacterMotorC.IsSliding"/>; the sliding motion itself does not test it.</summary>
    public bool enabled = true;
    /// <summary>Speed down a too-steep slope, units/s.</summary>
    public float slidingSpeed = 15.0f;
    /// <summary>Weight of input across the slide direction.</summary>
    public float sidewaysControl = 1.0f;
    /// <summary>Weight of input along the slide direction.</summary>
    public float speedControl = 0.4f;
}

/// <summary>
/// A curve through keys (x, value) with in and out tangents, evaluated as cubic Hermite segments
/// and held flat outside the first and last key (as the motor's slope factor is drawn).
/// </summary>
public sealed class SlopeCurve
{
    public readonly record struct Key(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

    public SlopeCurve(params Key[] keys)
    {
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public Key[] Keys { get; }

    public float Evaluate(float x)
    {
        var k = Keys;
        if (k.Length == 0) return 0f;
        if (x <= k[0].Time || float.IsNaN(x)) return k[0].Value;
        if (x >= k[^1].Time) return k[^1].Value;
        int i = 0;
        while (x > k[i + 1].Time) i++;
        var a = k[i]; var b = k[i + 1];
        float dx = b.Time - a.Time;
        float s = (x - a.Time) / dx;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * dx * a.OutTangent
             + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * dx * b.InTangent;
    }
}

/// <summary>
/// Swimming settings and state of a <see cref="CharacterMotorC"/>: in water deeper than the
/// controller is tall the snake floats with the bottom of its capsule <see cref="draft"/> below the surface and
/// swims at <see cref="speedFactor"/> of whatever limits the motor has.
/// </summary>
public class CharacterMotorSwimming
{
    public bool enabled = true;
    /// <summary>Share of the motor's speed limits while swimming.</summary>
    public float speedFactor = 0.6f;
    /// <summary>How far the bottom of the capsule floats below the surface, units.</summary>
    public float draft = 0.2f;
    /// <summary>How fast buoyancy closes the gap to the floating height, per second.</summary>
    public float buoyancy = 4f;
    /// <summary>Fastest rise to the surface, units/s.</summary>
    public float maxRiseSpeed = 3f;
    /// <summary>The snake floats: the motor swims instead of walking, and this counts as standing on ground.</summary>
    public bool floating;
    /// <summary>Surface height of the water the snake is in; NaN out of water.</summary>
    public float surface = float.NaN;
    /// <summary>Height of the bed below the snake in the last step (negative infinity when none was found).</summary>
    public float bed = float.NegativeInfinity;
}
