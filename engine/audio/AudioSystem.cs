namespace Coil.Engine;

/// <summary>The sound side of a runtime: the listener volume and the playing sources.</summary>
public sealed partial class AudioSystem
{
    private readonly Runtime _runtime;

    internal AudioSystem(Runtime runtime) { _runtime = runtime; }

    public Runtime Runtime => _runtime;

    /// <summary>The global listener volume, 0 to 1.</summary>
    public float ListenerVolume { get; set; } = 1f;

    /// <summary>Called once per frame after the late ticks.</summary>
    internal void Update() { }
}
