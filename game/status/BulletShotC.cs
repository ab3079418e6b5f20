using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Flies an attack object along a direction of its own frame until a wall or the end of its lifetime.</summary>
public class BulletShotC : Behaviour
{
    public float Speed = 20f;
    /// <summary>Direction of flight in the object's own frame.</summary>
    public Vector3 relativeDirection = new(0f, 0f, 1f);
    /// <summary>Lifetime in seconds.</summary>
    public float duration = 1f;
    public string shooterTag = GameTags.Player;
    public Template? hitEffect;

    protected override void OnStart()
    {
        hitEffect = Get<BulletStatusC>()!.hitEffect;
        var body = Get<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        Destroy(Object, duration);
    }

    protected override void Tick()
    {
        var t = Transform;
        t.Position += Vector3.Transform(relativeDirection, t.Rotation) * Speed * Time.DeltaTime;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(GameTags.Wall)) return;
        if (hitEffect != null) Runtime.Instantiate(hitEffect, Transform.Position, Transform.Rotation);
        Destroy(Object);
    }
}
