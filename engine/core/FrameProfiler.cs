namespace Coil.Engine;

/// <summary>Sums the time spent per behaviour type (benchmarks turn it on to see where a frame goes).</summary>
public sealed class FrameProfiler
{
    private readonly Dictionary<Type, long> _ticks = new();

    private readonly Dictionary<string, long> _phases = new();

    private readonly Dictionary<Type, long> _bytes = new();

    internal void Add(Type type, long stopwatchTicks, long bytes = 0)
    {
        ref long v = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_ticks, type, out _);
        v += stopwatchTicks;
        if (bytes == 0) return;
        ref long b = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_bytes, type, out _);
        b += bytes;
    }

    /// <summary>Bytes allocated per behaviour type, largest first.</summary>
    public IEnumerable<(string Name, long Bytes)> Allocations() =>
        _bytes.OrderByDescending(p => p.Value).Select(p => (p.Key.Name, p.Value));

    internal void AddPhase(string name, long stopwatchTicks)
    {
        ref long v = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_phases, name, out _);
        v += stopwatchTicks;
    }

    /// <summary>Microseconds per behaviour type (and the physics step), largest first.</summary>
    public IEnumerable<(string Name, double Microseconds)> Totals() =>
        _ticks.OrderByDescending(p => p.Value)
              .Select(p => (p.Key.Name, p.Value * 1e6 / System.Diagnostics.Stopwatch.Frequency));

    /// <summary>Microseconds per part of the frame from the first-frame hooks on, in frame order.</summary>
    public IEnumerable<(string Name, double Microseconds)> Phases() =>
        _phases.Select(p => (p.Key, p.Value * 1e6 / System.Diagnostics.Stopwatch.Frequency));

    /// <summary>Forget every sum.</summary>
    public void Clear() { _ticks.Clear(); _phases.Clear(); _bytes.Clear(); }
}
