using System.Numerics;
using Jitter2.Dynamics;

namespace Coil.Engine;

/// <summary>
/// A simulated body made of the colliders on its own object (mesh colliders excepted). Each fixed
/// step the physics moves it (unless <see cref="IsKinematic"/>) and writes its pose back to the
/// transform; setting the transform (or, for a kinematic body, moving it) places the body there.
/// Velocities are in metres per second (world axes); gravity is <see cref="PhysicsWorld.Gravity"/>.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal RigidBody? Body;
    internal PhysicsWorld? World;
    internal int SyncedVersion = int.MinValue;
    // the next of its object's parts that a sync places (see Transform.PhysicsParts)
    internal Behaviour? NextPhysicsPart;

    /// <summary>Falls under gravity (dynamic bodies only).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Apply(); }
    }

    /// <summary>Moved only by its transform; pushes dynamic bodies but is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; Apply(); }
    }

    /// <summary>Contacts do not turn the body.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; Apply(); }
    }

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); UpdateMass(); }
    }

    /// <summary>Velocity in metres per second, world axes (setting it wakes the body).</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.N() : _velocity;
        set
        {
            _velocity = value;
            if (Body != null) { Body.Velocity = value.J(); Wake(); }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.N() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null) { Body.AngularVelocity = value.J(); Wake(); }
        }
    }

    /// <summary>Change the velocity at once by <paramref name="impulse"/> / mass.</summary>
    public void AddImpulse(Vector3 impulse) => Velocity += impulse / _mass;

    internal override void EngineEnabled() => Runtime.Physics.RegisterBody(this);

    internal override void EngineDisabled() => World?.UnregisterBody(this);

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void StoreVelocities(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }

    internal void Apply()
    {
        if (Body == null) return;
        Body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Body.AffectedByGravity = _useGravity;
        Body.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (_freezeRotation) Body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        if (_isKinematic) { Body.Velocity = Jitter2.LinearMath.JVector.Zero; Body.AngularVelocity = Jitter2.LinearMath.JVector.Zero; }
        Wake();
    }

    internal void UpdateMass()
    {
        if (Body == null) return;
        if (Body.Shapes.Count == 0) { Body.SetMassInertia(); return; }
        try { Body.SetMassInertia(_mass); }
        catch (Exception) { Body.SetMassInertia(); }
    }

    private void Wake()
    {
        if (Body != null && Body.MotionType != MotionType.Static) Body.SetActivationState(true);
    }
}
