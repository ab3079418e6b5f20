namespace Coil.Bench;

/// <summary>
/// A fight that never ends: the snake in the world scene biting in combos while three hostile
/// animals strike it from round about, over 10,000 frames. Bytes allocated per frame and garbage
/// collections, as a fight should make none.
/// </summary>
public sealed class FightBench : IBench
{
    public string Name => "fight";
    public string Description => "10,000 frames of a scripted fight in the world: at most 64 bytes a frame and no collection";

    private const int Frames = 10_000;
    private const double GoalBytes = 64;

    public int Run(TextWriter output)
    {
        using var world = new WorldFrameBench.World(WorldFrameBench.World.Mode.Fight);
        world.Run(600);
        var m = world.Measure(Frames);
        bool okBytes = m.Bytes <= GoalBytes, okGc = m.Collections == 0;
        output.WriteLine($"frames: {Frames}, {m.Hunting:F1} hostiles fighting on average; median frame {m.Median:F1} us (p95 {m.P95:F1} us)");
        output.WriteLine($"allocated: {m.Bytes:F1} bytes a frame, goal at most {GoalBytes}: {(okBytes ? "met" : "MISSED")}{WorldFrameBench.TypeTestNote(m.TypeTestCacheBytes, Frames)}");
        output.WriteLine($"collections: {m.Collections}, goal none: {(okGc ? "met" : "MISSED")}");
        world.Profile(600, out var bytes);
        output.WriteLine("bytes a frame by behaviour (the rest: sequences, the physics step, destroying):");
        foreach (var (name, b) in bytes) output.WriteLine($"  {name,-22} {b:F0}");
        return okBytes && okGc ? 0 : 1;
    }
}
