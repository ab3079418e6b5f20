namespace Coil.Engine;

public sealed partial class Runtime
{
    /// <summary>Bumped whenever any transform of this runtime changes; lets the physics skip syncing.</summary>
    internal int PoseStamp;
}
