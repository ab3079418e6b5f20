using Coil.Engine;

namespace Coil.Game;

/// <summary>Locks and hides the pointer when the world starts (Esc gives it back).</summary>
public class LockMouseC : Behaviour
{
    protected override void OnStart() => Runtime.App.LockPointer(true);
}
