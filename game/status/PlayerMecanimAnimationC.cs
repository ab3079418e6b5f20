using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The state-machine animation driver of creatures whose <see cref="StatusC.useMecanim"/> is set:
/// plays named states of the animator at once, and keeps the movement bools in step with how fast
/// the creature goes.
/// </summary>
public class PlayerMecanimAnimationC : Behaviour
{
    /// <summary>The animator driven; the first one on this object or below it when not set.</summary>
    public Animator animator;
    /// <summary>The bool that holds the jump state; attacks clear it.</summary>
    public string jumpState = "jump";
    /// <summary>The bool raised while the creature moves faster than <see cref="moveThreshold"/>.</summary>
    public string moveState = "run";
    /// <summary>Metres per second above which the creature counts as moving.</summary>
    public float moveThreshold = 0.1f;

    private System.Numerics.Vector3 _last;
    private bool _placed;

    protected override void OnStart()
    {
        animator ??= GetInChildren<Animator>()!;
    }

    /// <summary>Play the named state on the default layer at once.</summary>
    public void PlayAnim(string animName)
    {
        animator?.Play(animName);
    }

    /// <summary>Clear the jump bool, then play the named state at once.</summary>
    public void AttackAnimation(string animName)
    {
        if (animator == null) return;
        animator.SetBool(jumpState, false);
        animator.Play(animName);
    }

    protected override void LateTick()
    {
        if (animator == null || string.IsNullOrEmpty(moveState)) return;
        var p = Transform.Position;
        float dt = Time.DeltaTime;
        if (_placed && dt > 0f)
        {
            float speed = System.Numerics.Vector3.Distance(p, _last) / dt;
            animator.SetBool(moveState, speed > moveThreshold);
        }
        _last = p;
        _placed = true;
    }
}
