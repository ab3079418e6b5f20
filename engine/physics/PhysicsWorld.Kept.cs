using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Coil.Engine;

/// <summary>
/// Trigger volumes come and go with every bite, spit and blast: the Jitter2 bodies and sphere
/// shapes they leave behind are kept for the next ones instead of made anew. A kept body stays in
/// the Jitter2 world, static and shapeless (so nothing meets it and no step visits it); taken
/// again, it is set back to what a new body is. Only bodies that carry triggers alone come and go
/// here: a trigger makes no contacts, so nothing of the old use can reach the new one.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int MostKept = 256;

    private readonly Stack<RigidBody> _keptBodies = new();
    private readonly List<ColliderShape> _keptSpheres = new();
    private BodyState _newBody;
    private bool _newBodyKnown;

    /// <summary>Bodies and shapes kept for reuse (for tests and diagnostics).</summary>
    internal (int Bodies, int Shapes) KeptCount => (_keptBodies.Count, _keptSpheres.Count);

    // a body for a collider or rigid body: a kept one when it will carry triggers alone
    private RigidBody NewBody(bool triggersOnly)
    {
        if (!triggersOnly || _keptBodies.Count == 0)
        {
            var made = Jitter.CreateRigidBody();
            if (!_newBodyKnown) { _newBody = BodyState.Of(made); _newBodyKnown = true; }
            return made;
        }
        var body = _keptBodies.Pop();
        _newBody.ApplyTo(body);
        return body;
    }

    // let go of a body whose shapes were removed: kept when it carried triggers alone and touches
    // nothing, else removed from the world
    private void FreeBody(RigidBody body, bool triggersOnly)
    {
        bool keep = triggersOnly && body.Shapes.Count == 0 && body.Contacts.Count == 0 && body.Constraints.Count == 0
                    && body.Connections.Count == 0 && _keptBodies.Count < MostKept;
        if (!keep) { Jitter.Remove(body); return; }
        body.MotionType = MotionType.Static;
        body.Tag = null;
        _keptBodies.Push(body);
    }

    private static bool OnlyTriggers(SceneObject o)
    {
        bool any = false;
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider c || c.AlwaysOwnBody) continue;
            if (!c.IsTrigger) return false;
            any = true;
        }
        return any;
    }

    // a kept sphere of exactly this size and place, or false
    internal bool TakeSphere(Collider owner, float radius, JVector offset, List<RigidBodyShape> into)
    {
        for (int i = _keptSpheres.Count - 1; i >= 0; i--)
        {
            var s = _keptSpheres[i];
            if (((SphereShape)s.OriginalShape).Radius != radius || s.Translation != offset) continue;
            _keptSpheres.RemoveAt(i);
            s.Owner = owner;
            into.Add(s);
            return true;
        }
        return false;
    }

    // the removed shapes of a trigger: its plain spheres are kept, the rest go
    private void FreeShapes(List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not ColliderShape { Keepable: true, RigidBody: null } s || _keptSpheres.Count >= MostKept) continue;
            s.Owner = null;
            _keptSpheres.Add(s);
        }
    }

    // the lists colliders keep their shapes in while they are in the world
    private readonly Stack<List<RigidBodyShape>> _shapeLists = new();

    private List<RigidBodyShape> TakeShapeList() => _shapeLists.TryPop(out var list) ? list : new List<RigidBodyShape>(1);

    private void GiveBackShapeList(Collider c)
    {
        var list = c.Shapes;
        list.Clear();
        if (ReferenceEquals(list, Collider.NoShapes)) return;
        c.Shapes = Collider.NoShapes;
        if (_shapeLists.Count < MostKept) _shapeLists.Push(list);
    }

    private static void AddShapes(RigidBody body, List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++) body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private static void RemoveShapes(RigidBody body, List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++)
            if (ReferenceEquals(shapes[i].RigidBody, body)) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>What a new Jitter2 body starts with, to give a kept one back.</summary>
    private readonly struct BodyState
    {
        private readonly MotionType _motion;
        private readonly bool _gravity, _ccd, _gyro;
        private readonly float _friction, _restitution;
        private readonly (float, float) _damping;
        private readonly TimeSpan _deactivationTime;
        private readonly (float, float) _deactivationThreshold;
        private readonly MotionAxes _allowed;

        private BodyState(RigidBody b)
        {
            _motion = b.MotionType;
            _gravity = b.AffectedByGravity;
            _ccd = b.EnableCcd;
            _gyro = b.EnableGyroscopicForces;
            _friction = b.Friction;
            _restitution = b.Restitution;
            _damping = b.Damping;
            _deactivationTime = b.DeactivationTime;
            _deactivationThreshold = b.DeactivationThreshold;
            _allowed = b.AllowedMotion;
        }

        public static BodyState Of(RigidBody b) => new(b);

        public void ApplyTo(RigidBody b)
        {
            b.MotionType = _motion;
            b.AffectedByGravity = _gravity;
            b.EnableCcd = _ccd;
            b.EnableGyroscopicForces = _gyro;
            b.Friction = _friction;
            b.Restitution = _restitution;
            b.Damping = _damping;
            b.DeactivationTime = _deactivationTime;
            b.DeactivationThreshold = _deactivationThreshold;
            b.AllowedMotion = _allowed;
            b.SetMassInertia();
            b.Position = JVector.Zero;
            b.Orientation = JQuaternion.Identity;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.Force = JVector.Zero;
            b.Torque = JVector.Zero;
            b.SetActivationState(true);
        }
    }
}
