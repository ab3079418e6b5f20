using System.Globalization;
using System.Reflection;
using Coil.Engine;
using Coil.Game;

namespace Coil.App;

/// <summary>
/// Records of runs (--record) and their replays (--replay): what a record starts from, and how the
/// end of each is told. A record holds the seed, the first scene, the stored values of every store,
/// the switches and environment settings that change the course of a run, and every frame's input.
/// </summary>
public static class Records
{
    /// <summary>The debug keys were on.</summary>
    public const string DebugFact = "debug";
    /// <summary>The first visit to the world shows the controls.</summary>
    public const string HelpFact = "first-run help";
    /// <summary>Prefix of the environment settings the run read.</summary>
    public const string EnvironmentFact = "env:";

    /// <summary>The version of this build (with its source revision when the build knows it).</summary>
    public static string GameVersion { get; } =
        typeof(Records).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Records).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>A yes/no fact of a record.</summary>
    public static bool Fact(ReplayFile file, string name) => file.Facts.GetValueOrDefault(name) == "1";

    /// <summary>A recorder for a run about to start: its header holds what the run starts from.</summary>
    public static ReplayRecorder Start(SceneDefinition first, int seed, bool debug, bool firstRunHelp,
        IReadOnlyDictionary<string, string?> environment, IEnumerable<Settings> stores)
    {
        var file = new ReplayFile { GameVersion = GameVersion, Seed = seed, Scene = first.Name };
        file.Facts[DebugFact] = debug ? "1" : "0";
        file.Facts[HelpFact] = firstRunHelp ? "1" : "0";
        foreach (var (name, value) in environment) if (value != null) file.Facts[EnvironmentFact + name] = value;
        foreach (var store in stores) file.Stores[store.StoreFileName] = StoreValues.Of(store);
        return new ReplayRecorder(file);
    }

    /// <summary>Fill the stores of a replay (in memory) with what the record started from.</summary>
    public static void Restore(ReplayFile file, IEnumerable<Settings> stores)
    {
        foreach (var store in stores)
            if (file.Stores.TryGetValue(store.StoreFileName, out var values)) values.Into(store);
    }

    /// <summary>Write the record of the run that ended; false (and one line) when it cannot be written.</summary>
    public static bool Save(ReplayRecorder recorder, Runtime runtime, string path, TextWriter stdout, TextWriter stderr)
    {
        var file = recorder.Finish(StateHash.Of(runtime));
        try
        {
            file.Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"coil: could not write the record '{OneLine.Quote(path)}': {OneLine.Quote(e.Message)}");
            return false;
        }
        stdout.WriteLine($"coil: recorded {file.FrameCount} frames to {OneLine.Quote(path)} (state hash {Hex(file.EndHash)})");
        return true;
    }

    /// <summary>Say how the replay ended; false when it did not reach the recorded state.</summary>
    public static bool Report(ReplayPlayer player, Runtime runtime, TextWriter stdout, TextWriter stderr)
    {
        ulong hash = StateHash.Of(runtime);
        var file = player.File;
        if (player.FramesPlayed < file.FrameCount)
        {
            stderr.WriteLine($"coil: the replay stopped after {player.FramesPlayed} of {file.FrameCount} frames (state hash {Hex(hash)})");
            return false;
        }
        if (hash != file.EndHash)
        {
            stderr.WriteLine($"coil: replayed {player.FramesPlayed} frames: state hash {Hex(hash)} differs from the recorded run's {Hex(file.EndHash)}");
            return false;
        }
        stdout.WriteLine($"coil: replayed {player.FramesPlayed} frames: state hash {Hex(hash)}, the same as the recorded run");
        return true;
    }

    private static string Hex(ulong h) => h.ToString("x16", CultureInfo.InvariantCulture);
}
