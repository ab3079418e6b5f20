using System.Numerics;

namespace Coil.Game;

/// <summary>
/// The "Flinch" message: a hit that makes its target flinch sends it with the unit direction from
/// the attack object to the target. The attack controller and the creature brains receive it.
/// </summary>
public interface IFlinch
{
    void Flinch(Vector3 dir);
}
