using System.Numerics;

namespace Coil.Engine;

/// <summary>What a character controller touched during a move (world axes, metres).</summary>
public readonly struct ControllerHit
{
    /// <summary>A hit without the controller that moved (for hits made up in code).</summary>
    public ControllerHit(Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
        : this(null, collider, point, normal, moveDirection, moveLength) { }

    /// <summary>A hit of <paramref name="controller"/> on <paramref name="collider"/>.</summary>
    public ControllerHit(CharacterController? controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    /// <summary>The controller that moved.</summary>
    public CharacterController? Controller { get; }

    /// <summary>The collider it touched.</summary>
    public Collider Collider { get; }

    /// <summary>The touched collider's object.</summary>
    public SceneObject Object => Collider.Object;

    /// <summary>The touched collider's transform.</summary>
    public Transform Transform => Collider.Object.Transform;

    /// <summary>The rigid body the touched collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Contact point on the touched surface.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal of the touched surface at the contact, pointing towards the controller.</summary>
    public Vector3 Normal { get; }

    /// <summary>Unit direction of the whole move.</summary>
    public Vector3 MoveDirection { get; }

    /// <summary>How far the controller had travelled in this move when it touched.</summary>
    public float MoveLength { get; }
}
