/*
 * Finds the benchmarks by reflection, so a new concrete IBench with a public parameterless
 * constructor is listed and run without registration, and combines their results into the exit
 * code.
 */
using System.Reflection;

namespace Coil.Bench;

/// <summary>Runs the benchmarks named on the command line, or all of them.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Must precede the name check, which would reject the flag as an unknown benchmark.
        if (args.Length == 2 && args[0] == StoreWriterChild.Flag) return StoreWriterChild.Run(args[1]);
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--help") || args.Contains("-h") || args.Contains("--list"))
        {
            Console.WriteLine("usage: dotnet run --project bench -c Release -- [NAME...]");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return 0;
        }
        // Filtering the sorted list means name order, not argument order, and a repeated name runs
        // once.
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
        // The first unknown name ends the process before any benchmark has run.
        foreach (var name in args.Where(a => all.All(b => b.Name != a)))
        {
            Console.Error.WriteLine($"unknown benchmark '{name}' (try --list)");
            return 2;
        }
        int result = 0;
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            // OR keeps earlier failures while later benchmarks still run: 0, 1, 0 gives 1.
            result |= b.Run(Console.Out);
        }
        return result;
    }
}
