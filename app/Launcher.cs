using System.Runtime.InteropServices;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.App;

/// <summary>Parses the command line and runs the game in the chosen host.</summary>
public static class Launcher
{
    /// <summary>The folder under the user's data home where progress is stored; players' saves live in "coil".</summary>
    public const string DataFolder = "coil";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        StartupClock.Mark("main");
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine($"coil: {error}");
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(Options.Usage(Catalog.Scenes()));
            return 0;
        }
        if (!options.Headless) JitProfile.Start(CacheDirectory());
        ReplayFile? replay = null;
        if (options.Replay != null)
        {
            replay = ReplayFile.Read(options.Replay, out var why);
            if (replay == null)
            {
                stderr.WriteLine($"coil: cannot replay '{OneLine.Quote(options.Replay)}': {why}");
                return 2;
            }
            if (replay.GameVersion != Records.GameVersion)
                stderr.WriteLine($"coil: '{OneLine.Quote(options.Replay)}' was recorded by version {OneLine.Quote(replay.GameVersion)} and this is {Records.GameVersion}: it may play differently");
        }
        bool debug = replay != null ? Records.Fact(replay, Records.DebugFact) : options.Debug;
        bool firstRunHelp = replay == null || Records.Fact(replay, Records.HelpFact);
        var scenes = Catalog.Scenes(debug, firstRunHelp);
        var sceneName = replay?.Scene ?? options.Scene;
        var first = sceneName == null ? scenes.ByIndex(0) : scenes.Resolve(sceneName);
        if (first == null)
        {
            stderr.WriteLine($"coil: no scene '{OneLine.Quote(sceneName)}' (known: {string.Join(", ", scenes.All.Select(s => $"{s.Index} {s.Name}"))})");
            return 2;
        }
        var dataDir = options.DataDir ?? Settings.DefaultDirectory(DataFolder);
        // a replay reads and writes nothing of the player's: its stores live in memory
        if (replay == null && StoreFolder.Problem(dataDir) is string problem)
        {
            stderr.WriteLine($"coil: the data folder '{OneLine.Quote(dataDir)}' cannot be used: {problem}");
            return 2;
        }
        if (!options.Headless && !HasDisplay())
        {
            stderr.WriteLine("coil: no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run");
            return 1;
        }

        // the console shows warnings and errors (everything with --verbose); the log file gets every line
        var log = new Log { Out = stdout, ErrorOut = stderr, EchoLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        using var logFile = replay == null ? LogFile.Start(dataDir, log) : null;
        string? storeDir = replay == null ? dataDir : null;
        var settings = new Settings(storeDir, log);
        var statistics = new Settings(storeDir, log, GameStatistics.FileName);
        var preferences = new Settings(storeDir, log, PlayerOptions.FileName);
        Settings[] stores = [settings, statistics, preferences];
        StartupClock.Mark("stores");
        if (replay != null) Records.Restore(replay, stores);
        else if (options.Level is int level)
        {
            settings.SetInt(StoredKeys.Level, level);
            settings.SetInt(StoredKeys.StartLevel, 2);
        }
        EnvironmentSettings.ApplyLinks(Environment.GetEnvironmentVariable);
        // the land's colour map is kept in the user's cache folder between runs (never in the data folder)
        if (!options.Headless) WorldMeshes.CacheFolder = CacheDirectory();
        // what the run reads from the environment goes into a record, and comes from it in a replay
        var environment = new Dictionary<string, string?>(StringComparer.Ordinal);
        Func<string, string?> get = replay != null
            ? name => replay.Facts.GetValueOrDefault(Records.EnvironmentFact + name)
            : name => environment[name] = Environment.GetEnvironmentVariable(name);
        using var runtime = new Runtime(new RuntimeOptions
        {
            Seed = replay?.Seed ?? options.Seed,
            Log = log,
            Scenes = scenes,
            Settings = settings,
            Statistics = statistics,
            Preferences = preferences,
            App = new AppServices(log) { LaunchUrls = !options.Headless && replay == null },
            Ads = AdsFor(get, debug),
            Bindings = DefaultBindings.Create(),
        });
        StartupClock.Mark("runtime");
        ReplayRecorder? recorder = null;
        if (options.Record != null)
        {
            recorder = Records.Start(first, options.Seed, debug, firstRunHelp, environment, stores);
            recorder.Attach(runtime);
        }
        ReplayPlayer? player = null;
        if (replay != null)
        {
            player = new ReplayPlayer(replay);
            player.Attach(runtime);
        }
        SoundKeeper.MakeAhead(first);
        OptionsKeeper.Ensure(runtime);
        SoundKeeper.Ensure(runtime);
        using var window = options.Headless ? null : new WindowHost(runtime, WindowOptionsFor(options));
        LoadFirstScene(runtime, first, window);

        // SIGTERM (a logout, a shutdown, kill) ends the game like its quit control: the frame loop
        // stops and the last write of the progress is finished before the process ends
        using var term = QuitOnSignal(runtime, stores);
        int code;
        try
        {
            code = RunHost(options, runtime, window, replay?.FrameCount, stdout, stderr);
            if (recorder != null && !Records.Save(recorder, runtime, options.Record!, stdout, stderr)) code = code == 0 ? 1 : code;
            if (player != null && !Records.Report(player, runtime, stdout, stderr)) code = code == 0 ? 3 : code;
        }
        finally
        {
            foreach (var store in stores) store.Save();
        }
        return code;
    }

    // the window opens while the first scene is built on another thread: building touches nothing
    // of the window's, and the window nothing of the runtime's, until both are done (the runtime is
    // the main thread's again from then on)
    private static void LoadFirstScene(Runtime runtime, SceneDefinition first, WindowHost? window)
    {
        if (window == null)
        {
            runtime.LoadSceneNow(first);
            StartupClock.Mark("scene");
            return;
        }
        var building = Task.Run(() =>
        {
            runtime.LoadSceneNow(first);
            StartupClock.Mark("scene");
        });
        try { window.OpenWindow(); }
        finally { ((IAsyncResult)building).AsyncWaitHandle.WaitOne(); }
        building.GetAwaiter().GetResult();
    }

    private static WindowOptions WindowOptionsFor(Options options) => new()
    {
        ScreenshotPath = options.Screenshot,
        ScreenshotAfterFrames = options.Frames ?? 120,
        MaxFrames = options.Screenshot == null ? options.Frames ?? 0 : 0,
        SoundLibraryErrors = options.Verbose,
    };

    private static int RunHost(Options options, Runtime runtime, WindowHost? window, int? replayFrames, TextWriter stdout, TextWriter stderr)
    {
        if (window == null)
        {
            var host = new HeadlessHost(runtime);
            host.Run(options.Frames ?? replayFrames ?? 600);
            return 0;
        }
        int code = window.Run();
        if (options.Screenshot != null)
        {
            if (File.Exists(options.Screenshot)) stdout.WriteLine($"coil: saved {OneLine.Quote(options.Screenshot)}");
            else { stderr.WriteLine($"coil: could not save {OneLine.Quote(options.Screenshot)}"); code = 1; }
        }
        return code;
    }

    private static PosixSignalRegistration? QuitOnSignal(Runtime runtime, Settings[] stores)
    {
        if (OperatingSystem.IsWindows()) return null;
        return PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            runtime.App.Quit();
            // a frame loop that does not come round again in time still gets its last write finished
            var watchdog = new Thread(() =>
            {
                Thread.Sleep(TimeSpan.FromSeconds(5));
                foreach (var store in stores) store.FinishWrites(TimeSpan.FromSeconds(2));
                Environment.Exit(143);
            })
            { IsBackground = true, Name = "quit on SIGTERM" };
            watchdog.Start();
        });
    }

    // ad screens name their network and identifiers only in a debug run
    private static AdOptions AdsFor(Func<string, string?> get, bool debug)
    {
        var ads = EnvironmentSettings.Ads(get);
        ads.ShowNetworkNames = debug;
        return ads;
    }

    private static bool HasDisplay() => WindowHost.DisplayAvailable;

    /// <summary>$XDG_CACHE_HOME/coil, else ~/.cache/coil.</summary>
    internal static string CacheDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, DataFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".cache", DataFolder);
    }
}
