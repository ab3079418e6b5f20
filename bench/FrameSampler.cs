using System.Diagnostics;
using System.Reflection;

namespace Coil.Bench;

/// <summary>
/// Times frames one by one, with a sample taken every so many frames whose own allocations are
/// not counted as the frames'.
/// </summary>
internal static class FrameSampler
{
    /// <summary>
    /// The frame times in microseconds (sorted), the bytes allocated a frame and the gen-0 collections.
    /// <paramref name="TypeTestCacheBytes"/>: of the bytes, those the runtime took for a larger table
    /// of its type-test cache (where it keeps the answers to tests such as "x is ISomething"). It doubles that
    /// table, kept for the whole process, when one of its buckets fills; the buckets go by where types
    /// were loaded in memory, which differs from process to process, so the doubling falls inside the
    /// measured frames in some runs and not in others.
    /// </summary>
    public readonly record struct Result(double[] Sorted, double BytesPerFrame, int Collections, long TypeTestCacheBytes)
    {
        public double Median => Sorted[Sorted.Length / 2];
        public double P95 => Sorted[(int)(Sorted.Length * 0.95)];
        public double Max => Sorted[^1];
    }

    /// <summary>Run <paramref name="step"/> <paramref name="frames"/> times; <paramref name="sample"/> runs after every <paramref name="every"/>th.</summary>
    public static Result Run(int frames, Action step, int every, Action sample)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        int gc0 = GC.CollectionCount(0);
        var table = TypeTestTable();
        long tableBytes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            step();
            times[i] = sw.Elapsed.TotalMicroseconds;
            if (i % every != every - 1) continue;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sample();
            var now = TypeTestTable();
            if (!ReferenceEquals(now, table) && now != null) tableBytes += ArrayBytes(now);
            table = now;
            before += GC.GetAllocatedBytesForCurrentThread() - b0; // the sampling is not the frame's
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gc0;
        var last = TypeTestTable();
        if (!ReferenceEquals(last, table) && last != null) tableBytes += ArrayBytes(last);
        Array.Sort(times);
        return new Result(times, allocated / (double)frames, collections, tableBytes);
    }

    // the runtime's own table, read where this runtime keeps it (null where it is kept elsewhere)
    private static readonly FieldInfo? TypeTestField =
        typeof(object).Assembly.GetType("System.Runtime.CompilerServices.CastHelpers")?.GetField("s_table", BindingFlags.Static | BindingFlags.NonPublic);

    private static int[]? TypeTestTable() => TypeTestField?.GetValue(null) as int[];

    private static long ArrayBytes(int[] a) => 24 + 4L * a.Length;
}
