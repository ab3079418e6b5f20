namespace Coil.Bench;

/// <summary>One benchmark of the suite; `dotnet run --project bench -c Release -- NAME` runs it.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    /// <summary>Run and print the figures; return 0 when the targets are met, 1 otherwise.</summary>
    int Run(TextWriter output);
}
