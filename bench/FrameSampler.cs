using System.Diagnostics;

namespace Coil.Bench;

/// <summary>
/// Times frames one by one, with a sample taken every so many frames whose own allocations are
/// not counted as the frames'.
/// </summary>
internal static class FrameSampler
{
    /// <summary>The frame times in microseconds (sorted), the bytes allocated a frame and the gen-0 collections.</summary>
    public readonly record struct Result(double[] Sorted, double BytesPerFrame, int Collections)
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
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            step();
            times[i] = sw.Elapsed.TotalMicroseconds;
            if (i % every != every - 1) continue;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sample();
            before += GC.GetAllocatedBytesForCurrentThread() - b0; // the sampling is not the frame's
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gc0;
        Array.Sort(times);
        return new Result(times, allocated / (double)frames, collections);
    }
}
