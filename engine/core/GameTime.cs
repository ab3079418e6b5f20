namespace Coil.Engine;

/// <summary>
/// The clocks of one runtime. <see cref="DeltaTime"/> and <see cref="Now"/> are scaled game time;
/// the fixed step is <see cref="FixedDeltaTime"/> seconds of scaled time, so a time scale of 0 runs
/// no fixed step at all. All values in seconds.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scale of game time against real time; 0 stops it. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled seconds of the current frame (the fixed step length inside a fixed step).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the runtime started, as of the start of this frame.</summary>
    public double NowPrecise { get; internal set; }

    /// <summary>Scaled seconds since the runtime started (the game clock).</summary>
    public float Now => (float)NowPrecise;

    /// <summary>Real seconds since the runtime started.</summary>
    public double UnscaledNow { get; internal set; }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many fixed steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Frames begun since the runtime started (the first frame is 1).</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Fixed steps run since the runtime started.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>True while fixed hooks and the physics step run.</summary>
    public bool InFixedStep { get; internal set; }

    internal float FixedAccumulator;
}
