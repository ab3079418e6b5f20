using Coil.Engine;

namespace Coil.Game;

/// <summary>A part of an attack object (a blast's shards) that carries its master's rolled damage and side.</summary>
public class BulletChildGetDamageC : Behaviour
{
    public SceneObject master = null!;

    protected override void OnStart()
    {
        var own = Get<BulletStatusC>()!;
        var from = master.Get<BulletStatusC>()!;
        own.totalDamage = from.totalDamage;
        own.shooterTag = from.shooterTag;
    }
}
