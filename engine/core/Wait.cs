namespace Coil.Engine;

/// <summary>What a timed sequence waits for before its next step.</summary>
public enum WaitKind : byte
{
    /// <summary>The next frame.</summary>
    Frame,

    /// <summary>Seconds of scaled game time.</summary>
    Seconds,

    /// <summary>Real seconds.</summary>
    UnscaledSeconds,

    /// <summary>Fixed steps.</summary>
    FixedSteps,
}

/// <summary>
/// A wait yielded by a timed sequence: <c>yield return Wait.Seconds(3)</c>. Seconds count scaled game
/// time (suspended at time scale 0), unscaled seconds count real time, a frame wait resumes in the
/// next frame, fixed steps resume after that many physics steps.
/// </summary>
public readonly struct Wait
{
    /// <summary>What it waits for.</summary>
    public WaitKind Kind { get; }
    /// <summary>How many seconds or fixed steps (unused for a frame wait).</summary>
    public float Amount { get; }

    private Wait(WaitKind kind, float amount) { Kind = kind; Amount = amount; }

    /// <summary>Resume in the next frame, after its frame ticks.</summary>
    public static Wait Frame => new(WaitKind.Frame, 0f);

    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static Wait UnscaledSeconds(float seconds) => new(WaitKind.UnscaledSeconds, seconds);

    /// <summary>Resume after this many fixed steps.</summary>
    public static Wait FixedSteps(int steps) => new(WaitKind.FixedSteps, steps);

    /// <summary>The kind and amount, for log lines.</summary>
    public override string ToString() => $"{Kind}({Amount})";
}
