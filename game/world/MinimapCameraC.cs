using Coil.Engine;

namespace Coil.Game;

/// <summary>Keeps the minimap camera above its target at the camera's own height.</summary>
public class MinimapCameraC : Behaviour
{
    public Transform? target;

    protected override void Tick()
    {
        if (target == null || !target.Object.IsAlive) return;
        var p = target.Position;
        Transform.Position = new System.Numerics.Vector3(p.X, Transform.Position.Y, p.Z);
    }

    public void FindTarget()
    {
        if (target != null) return;
        var p = FindWithTag(GameTags.Player);
        if (p != null) target = p.Transform;
    }
}
