namespace Coil.Engine;

/// <summary>
/// Steps a runtime with a fixed frame time and no window, no GL and no sound device: tests,
/// benchmarks, CI and <c>--headless</c> runs.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>A host that steps <paramref name="runtime"/> by <paramref name="frameSeconds"/> a frame.</summary>
    public HeadlessHost(Runtime runtime, float frameSeconds = 1f / 60f)
    {
        Runtime = runtime;
        FrameSeconds = frameSeconds;
    }

    /// <summary>The runtime it steps.</summary>
    public Runtime Runtime { get; }

    /// <summary>Real seconds handed to each frame.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Run one frame.</summary>
    public void Step() => Runtime.Frame(FrameSeconds);

    /// <summary>Run <paramref name="frames"/> frames (stops early when the game asked to quit).</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) Runtime.Frame(FrameSeconds);
    }

    /// <summary>Run frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Run(frames);
    }

    /// <summary>Run frames until the condition holds or the frame limit is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Frame(FrameSeconds);
        }
        return condition();
    }
}
