using Coil.Engine;

namespace Coil.Game;

// the stun and webbed clips: legacy clips on mainModel's clip player (layer 25), or a state of the
// state machine when the creature uses one
public partial class StatusC
{
    public AnimationClip stunAnimation = null!;
    public AnimationClip webbedUpAnimation = null!;

    private const int StateClipLayer = 25;

    partial void PlayStunClip() => PlayStateClip(stunAnimation);
    partial void StopStunClip() => StopStateClip(stunAnimation);
    partial void PlayWebbedClip() => PlayStateClip(webbedUpAnimation);
    partial void StopWebbedClip() => StopStateClip(webbedUpAnimation);

    private void PlayStateClip(AnimationClip? clip)
    {
        if (clip == null) return;
        if (!useMecanim)
        {
            var player = mainModel.Get<Animation>()!;
            var state = player[clip.Name] ?? player.AddClip(clip);
            state.Layer = StateClipLayer;
            player.Play(clip.Name);
        }
        else Get<PlayerMecanimAnimationC>()!.PlayAnim(clip.Name);
    }

    private void StopStateClip(AnimationClip? clip)
    {
        if (clip == null || useMecanim) return;
        mainModel.Get<Animation>()!.Stop(clip.Name);
    }
}
