using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// On the attack camera of the slow-motion strike: keeps the snake and the creature it strikes
/// in view together. It looks from the snake's side at the middle of the two, far enough back for
/// both to fit, and follows them smoothly while they move. With no target it keeps the pose the
/// scene gave it, framing the snake alone. It never goes under the ground.
/// </summary>
public sealed class StrikeCamera : Behaviour
{
    /// <summary>The snake's attack controller, whose scan target the strike turns to.</summary>
    public AttackTriggerC? attack;
    /// <summary>Metres kept round the two in the frame (the snake's body trails behind its head).</summary>
    public float margin = 2.5f;
    /// <summary>How quickly the camera follows, per second.</summary>
    public float follow = 6f;

    private Vector3 _restLocalPosition;
    private Quaternion _restLocalRotation;
    private bool _placed;
    private Camera? _view;

    protected override void OnCreated()
    {
        _restLocalPosition = Transform.LocalPosition;
        _restLocalRotation = Transform.LocalRotation;
        _view = Object.Get<Camera>();
    }

    protected override void OnEnabled() => _placed = false;

    protected override void OnDisabled()
    {
        // back to the scene's pose for the next strike
        Transform.LocalPosition = _restLocalPosition;
        Transform.LocalRotation = _restLocalRotation;
    }

    protected override void LateTick()
    {
        var target = attack?.Object;
        var snake = attack?.Transform;
        if (snake == null || target == null || !target.Object.IsAlive)
        {
            Transform.LocalPosition = _restLocalPosition;
            Transform.LocalRotation = _restLocalRotation;
            if (_view != null && snake != null) _view.SeeThroughFocus = snake.Position + new Vector3(0f, 0.5f, 0f);
            return;
        }
        var s = snake.Position;
        var t = target.Position;
        var flat = new Vector3(t.X - s.X, 0f, t.Z - s.Z);
        float separation = flat.Length();
        var dir = separation > 1e-3f ? flat / separation : snake.Forward with { Y = 0f };
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitZ;
        dir = Vector3.Normalize(dir);
        var side = Vector3.Cross(Vector3.UnitY, dir); // the snake's right as it faces the target
        var middle = (s + t) * 0.5f + new Vector3(0f, 0.6f, 0f);

        // far enough back that half the span and the margin fit in the narrower half-angle
        float fov = _view?.FieldOfView ?? 60f;
        float aspect = _view?.Aspect ?? 16f / 9f;
        float tanHalf = MathF.Tan(fov * 0.5f * MathX.Deg2Rad) * MathF.Min(1f, aspect);
        float back = (separation * 0.5f + margin) / MathF.Max(0.1f, tanHalf);
        var want = middle + side * (back * 0.9f) - dir * (back * 0.35f) + new Vector3(0f, 1f + back * 0.2f, 0f);
        if (Runtime.Physics.GroundHeight(want.X, want.Z, out float ground) && want.Y < ground + 0.5f) want.Y = ground + 0.5f;

        // real seconds: the strike runs in slow motion
        var p = _placed ? Vector3.Lerp(Transform.Position, want, MathX.Clamp01(follow * Time.UnscaledDeltaTime)) : want;
        _placed = true;
        Transform.Position = p;
        Transform.LookAt(middle);
        if (_view != null) _view.SeeThroughFocus = middle;
    }
}
