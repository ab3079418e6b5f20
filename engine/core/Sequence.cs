namespace Coil.Engine;

/// <summary>
/// A running timed sequence: an iterator of <see cref="Wait"/>s owned by a behaviour. It ends when
/// the iterator ends, when it is stopped, or when its object is switched off or destroyed.
/// Disabling the behaviour alone does not stop it.
/// </summary>
public sealed class Sequence
{
    internal readonly IEnumerator<Wait> Routine;
    internal Wait Current;
    internal double WakeAt;          // scaled or unscaled clock value, by Current.Kind
    internal long WakeFixedStep;
    internal int StartedFrame;

    internal Sequence(Behaviour owner, string name, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Name = name;
        Routine = routine;
    }

    /// <summary>The behaviour that started it.</summary>
    public Behaviour Owner { get; }

    /// <summary>The operation that made it (for stopping by name).</summary>
    public string Name { get; }

    /// <summary>False once it has ended or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stop the sequence; it will not resume again.</summary>
    public void Stop() => Owner.StopSequence(this);

    /// <summary>The name and whether it runs, for log lines.</summary>
    public override string ToString() => $"{Name} ({(IsRunning ? "running" : "ended")})";
}
