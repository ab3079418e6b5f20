using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// What one character controller move knows while its passes run: the capsule it sweeps, how far it
/// has come, what it touched and whether it has landed. The physics world keeps one and refills it
/// for every move.
/// </summary>
internal sealed class ControllerMove
{
    /// <summary>The controller moving now; null between moves.</summary>
    public CharacterController? Controller;
    public float Radius, Half, Skin, CosLimit;
    /// <summary>Unit direction of the whole motion asked for (zero for none).</summary>
    public Vector3 Direction;
    public CollisionFlags Flags;
    /// <summary>Distance covered so far in this pass run.</summary>
    public float Moved;
    public bool Landed;
    public Vector3 LandNormal;
    public readonly List<ControllerHit> Hits = new();
    /// <summary>Height of the capsule's foot when the move started.</summary>
    public float Foot0;
    /// <summary>How much of the step offset the up pass climbed.</summary>
    public float StepUsed;

    public void Begin(CharacterController cc, Vector3 motion)
    {
        Controller = cc;
        Radius = cc.WorldRadius;
        Half = cc.HalfSegment;
        Skin = MathF.Max(0.001f, cc.SkinWidth);
        CosLimit = MathF.Cos(MathX.Clamp(cc.SlopeLimit, 0f, 90f) * MathX.Deg2Rad);
        float length = motion.Length();
        Direction = length > 1e-9f ? motion / length : Vector3.Zero;
    }

    /// <summary>Forget what an earlier run of the passes found (a step taken back runs them again).</summary>
    public void StartPasses()
    {
        Flags = CollisionFlags.None;
        Hits.Clear();
        Moved = 0f;
        Landed = false;
    }
}
