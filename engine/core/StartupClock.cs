using System.Diagnostics;

namespace Coil.Engine;

/// <summary>
/// Marks on the way from the start of the process to the first drawn frame: each mark keeps the
/// seconds since the process started and the time the JIT had spent compiling by then. The window
/// host writes them all in one info line after the first frame, so a slow start-up says where it
/// went. Marks may come from any thread.
/// </summary>
public static class StartupClock
{
    private static readonly object Gate = new();
    private static readonly List<(string What, double Seconds, double JitSeconds)> Marks = new();
    private static long _origin;
    private static double _originSeconds = double.NaN;

    /// <summary>Seconds since the process started.</summary>
    public static double Now
    {
        get
        {
            lock (Gate)
            {
                if (double.IsNaN(_originSeconds))
                {
                    using var self = Process.GetCurrentProcess();
                    _origin = Stopwatch.GetTimestamp();
                    _originSeconds = (DateTime.Now - self.StartTime).TotalSeconds;
                }
                return _originSeconds + Stopwatch.GetElapsedTime(_origin).TotalSeconds;
            }
        }
    }

    /// <summary>Note that <paramref name="what"/> is done now.</summary>
    public static void Mark(string what)
    {
        double now = Now;
        double jit = System.Runtime.JitInfo.GetCompilationTime().TotalSeconds;
        lock (Gate) Marks.Add((what, now, jit));
    }

    /// <summary>The marks so far, in the order they were made: "what 0.412 (jit 0.120)", comma separated.</summary>
    public static string Report()
    {
        lock (Gate)
            return string.Join(", ", Marks.Select(m => $"{m.What} {m.Seconds:F3} (jit {m.JitSeconds:F3})"));
    }

    /// <summary>Forget the marks (a second window in the same process starts a new list).</summary>
    public static void Clear()
    {
        lock (Gate) Marks.Clear();
    }
}
