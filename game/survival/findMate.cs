using Coil.Engine;

namespace Coil.Game;

/// <summary>The mate waiting in the world: it lies resting until the level controller's <see cref="gameplay.find"/> is raised, then gets up.</summary>
public class findMate : Behaviour
{

    /// <summary>The clip player of this object, taken on the first frame.</summary>
    public Animation anim = null!;

    protected override void OnStart()
    {
        anim = Get<Animation>()!;
        anim?.Play(ClipNames.Rest);
    }

    protected override void Tick()
    {
        if (!gameplay.find) return;
        anim?.Play(ClipNames.EndRest);
        gameplay.find = false;
    }
}
