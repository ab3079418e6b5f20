using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The state-machine animation driver of a creature whose <c>useMecanim</c> is set: plays named
/// states of the animator on its object (or below it). The game calls only <see cref="PlayAnim"/>
/// and <see cref="AttackAnimation"/>.
/// </summary>
public class PlayerMecanimAnimationC : Behaviour
{
    /// <summary>Name of the animator bool that holds the jump state.</summary>
    public string jumpState = "jump";
    public Animator? animator;

    private Animator? Machine => animator != null && animator.IsAlive ? animator : animator = Object.GetInChildren<Animator>();

    /// <summary>Play the named state on the default layer at once.</summary>
    public void PlayAnim(string anim) => Machine?.Play(anim);

    /// <summary>Clear the jump bool, then play the named state at once.</summary>
    public void AttackAnimation(string anim)
    {
        var m = Machine;
        if (m == null) return;
        m.SetBool(jumpState, false);
        m.Play(anim);
    }
}
