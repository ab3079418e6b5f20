using System.Globalization;
using Coil.Engine;

namespace Coil.Bench;

/// <summary>
/// A process that does nothing but change stored values as fast as a busy game would and say,
/// on its standard output, which values the disk has. The crash test kills it at random moments
/// and checks the file it leaves (`dotnet Coil.Bench.dll --store-writer DIR`).
/// </summary>
public static class StoreWriterChild
{
    public const string Flag = "--store-writer";

    public static int Run(string dir)
    {
        var store = new Settings(dir, new Log { Echo = false });
        var pending = new Queue<(long Version, int Value)>();
        var rng = new Random(Environment.ProcessId);
        int value = store.GetInt("Counter");
        var output = Console.Out;
        while (true)
        {
            value++;
            store.SetInt("Counter", value);
            store.SetString("Echo", value.ToString(CultureInfo.InvariantCulture));
            store.SetInt("Half", value / 2);
            store.FlushIfChanged(); // what the end of a frame does
            pending.Enqueue((store.Version, value));

            long saved = store.SavedVersion;
            int durable = -1;
            while (pending.Count > 0 && pending.Peek().Version <= saved) durable = pending.Dequeue().Value;
            if (durable >= 0)
            {
                output.WriteLine("saved " + durable.ToString(CultureInfo.InvariantCulture));
                output.Flush();
            }
            if (rng.Next(4) == 0) Thread.Sleep(rng.Next(2));
        }
    }
}
