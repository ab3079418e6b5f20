using Coil.Engine;

namespace Coil.Game;

/// <summary>The player's health display; the level controller switches it off while paused.</summary>
public partial class HealthBarC : Behaviour
{
}
