namespace Coil.Engine;

/// <summary>
/// A timed sequence that was started: an iterator of <see cref="Wait"/>s owned by a behaviour. It
/// ends when the iterator ends, when it is stopped, or when its object is switched off or
/// destroyed. Disabling the behaviour alone does not stop it. This is a handle: once its sequence
/// has ended it reads as ended for good, and stopping it does nothing, whatever runs since.
/// </summary>
public readonly struct Sequence
{
    private readonly SequenceRun? _run;
    private readonly int _generation;

    internal Sequence(Behaviour owner, string name, SequenceRun? run)
    {
        Owner = owner;
        Name = name;
        _run = run;
        _generation = run?.Generation ?? 0;
    }

    /// <summary>The behaviour that started it.</summary>
    public Behaviour Owner { get; }

    /// <summary>The operation that made it (for stopping by name).</summary>
    public string Name { get; }

    /// <summary>False once it has ended or was stopped.</summary>
    public bool IsRunning => Current is { IsRunning: true };

    // the run this handle was given, while it still belongs to it
    internal SequenceRun? Current => _run != null && _run.Generation == _generation ? _run : null;

    // the run this handle was given, whoever has it now (for tests)
    internal SequenceRun? Given => _run;

    /// <summary>Stop the sequence; it will not resume again.</summary>
    public void Stop()
    {
        if (Current is { } run) run.Owner!.StopSequence(this);
    }

    /// <summary>The name and whether it runs, for log lines.</summary>
    public override string ToString() => $"{Name} ({(IsRunning ? "running" : "ended")})";
}

/// <summary>
/// The state of one running sequence. The runner keeps ended ones for the next sequence started:
/// <see cref="Generation"/> counts the uses, so that an old <see cref="Sequence"/> handle never
/// reaches the sequence that runs in it now.
/// </summary>
internal sealed class SequenceRun
{
    internal Behaviour? Owner;
    internal string Name = "";
    internal IEnumerator<Wait>? Routine;
    internal Wait Current;
    internal double WakeAt;          // scaled or unscaled clock value, by Current.Kind
    internal long WakeFixedStep;
    internal int StartedFrame;
    internal int Generation;

    /// <summary>False once it has ended or was stopped.</summary>
    internal bool IsRunning;

    // the owner's running sequences, linked through themselves (newest first)
    internal SequenceRun? NextOfOwner;
    private SequenceRun? _previousOfOwner;

    internal void LinkTo(Behaviour owner)
    {
        NextOfOwner = owner.Sequences;
        if (NextOfOwner != null) NextOfOwner._previousOfOwner = this;
        _previousOfOwner = null;
        owner.Sequences = this;
    }

    internal void Unlink()
    {
        if (_previousOfOwner != null) _previousOfOwner.NextOfOwner = NextOfOwner;
        else if (Owner is not null && ReferenceEquals(Owner.Sequences, this)) Owner.Sequences = NextOfOwner; // by identity: a destroyed owner reads as null
        if (NextOfOwner != null) NextOfOwner._previousOfOwner = _previousOfOwner;
        NextOfOwner = null;
        _previousOfOwner = null;
    }

    internal void Begin(Behaviour owner, string name, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Name = name;
        Routine = routine;
        Current = default;
        WakeAt = 0;
        WakeFixedStep = 0;
        StartedFrame = 0;
        IsRunning = true;
    }

    // ended and let go by the runner: nothing of the old sequence stays reachable
    internal void Release()
    {
        Generation++;
        Owner = null;
        Name = "";
        Routine = null;
        IsRunning = false;
    }
}
