/*
 * Tests the game's command line from outside, by exit code, console text and the files left in a
 * data folder. LauncherTests calls the launcher inside the test process with string writers for
 * its two output streams, so static flags outlive a run and are reset after each test.
 * NewProcessTests starts the built program as a child process for what needs a real one: a window,
 * a signal, and progress handed on through the disk alone. Both classes use a temporary folder
 * with a fresh name for each test and delete it afterwards.
 */
using Coil.App;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Engine.Host;
using Xunit;

namespace Coil.Tests.App;

[Collection("Statics")]
public sealed class LauncherTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "coil-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so tests that created no folder pass
        // through here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GameStatics.Reset();
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Launcher.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames x", "--frames")]
    [InlineData("--level 0", "--level")]
    [InlineData("--scene nowhere", "nowhere")]
    public void BadOption_ExitsTwo_WithOneLineNamingIt(string args, string named)
    {
        // Splitting turns "--frames x" into an option and its value, while "--frames" alone stays
        // one argument and tests the missing value.
        var (code, _, err) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(named, err);
        Assert.Single(err.TrimEnd().Split('\n'));
    }

    [Theory]
    [InlineData("--bogus\nsecond line", "--bogus\\nsecond line")]
    [InlineData("--scene\u0001world\r\n", "--scene\\u0001world\\r\\n")]
    public void BadOption_WithControlCharacters_IsQuotedOnOneLine(string arg, string quoted)
    {
        // The argument goes in unsplit, so its line breaks and control characters reach the
        // launcher inside a single option.
        var (code, _, err) = Run(arg);
        Assert.Equal(2, code);
        Assert.Equal($"coil: unknown option '{quoted}' (see --help)", err.TrimEnd('\n'));
    }

    [Fact]
    public void VeryLongBadInput_IsCut_AndStaysOnOneLine()
    {
        // The name is 50,000 characters long, yet the message must stay under 1,000 and say that
        // more was left out.
        var (code, _, err) = Run("--scene", new string('x', 50_000) + "\n");
        Assert.Equal(2, code);
        Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.True(err.Length < 1000, $"{err.Length} characters");
        Assert.Contains("more characters", err);
    }

    public static TheoryData<string, string> BadDataFolders => new()
    {
        { "file", "it is a file" },
        { "file/below/it", "it sits below the file" },
        { "/proc/coil-data", "it cannot be written" },
        { "long-part", "its name is too long for the system" },
        { "long-whole", "its name is longer than 4096 bytes" },
        { "new\nline", "it sits below the file" },
    };

    [Theory]
    [MemberData(nameof(BadDataFolders))]
    public void DataFolderThatCannotHoldTheProgress_ExitsTwo_WithOneLineNamingIt_BeforeAnythingStarts(string kind, string reason)
    {
        Directory.CreateDirectory(_dir);
        // Two plain files serve as obstacles: a folder cannot be created below either of them.
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
        File.WriteAllText(Path.Combine(_dir, "new"), "x");
        // Turns each kind into a path that fails for its own reason. One part of 300 characters
        // passes the usual 255-byte limit for a name. 25 parts of 200 with 24 separators make
        // 5,024 characters, over 4,096 although each part is short enough. The line-break case
        // puts the break in the folder name, so the message has to quote it to stay on one line.
        string folder = kind switch
        {
            "long-part" => Path.Combine(_dir, new string('p', 300)),
            "long-whole" => Path.Combine(_dir, string.Join('/', Enumerable.Repeat(new string('w', 200), 25))),
            "new\nline" => Path.Combine(_dir, "new", "x\ny"),
            _ when kind.StartsWith('/') => kind,
            _ => Path.Combine(_dir, kind),
        };
        var (code, output, err) = Run("--headless", "--frames", "3", "--data-dir", folder);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        var line = Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.StartsWith($"coil: the data folder '{OneLine.Quote(folder)}' cannot be used: ", line);
        Assert.Contains(reason, line);
        // The refusal must leave nothing behind: no folder below the file, and only the two files
        // made above.
        Assert.False(Directory.Exists(Path.Combine(_dir, "file", "below")));
        Assert.Equal(new[] { "file", "new" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void DataHomeThatIsAFile_ExitsTwo_NamingTheFolderBelowIt()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "data-home");
        File.WriteAllText(file, "x");
        // The variable belongs to the whole test process, so its old value is kept and put back
        // even when an assertion fails.
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", file);
        try
        {
            var (code, _, err) = Run("--headless", "--frames", "3");
            Assert.Equal(2, code);
            // No --data-dir is given, so the launcher derives the folder from the variable; the
            // slash after the file's path shows that the message names a folder below it.
            Assert.Contains($"'{file}/", err);
            Assert.Contains("it sits below the file", err);
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", before); }
    }

    [Fact]
    public void Headless_RunsTheWorld_AndProgressSurvivesAnotherStart()
    {
        var (code, _, _) = Run("--headless", "--frames", "30", "--scene", "3", "--data-dir", _dir, "--level", "4");
        Assert.Equal(0, code);
        // This run gives no --level, so the 4 found afterwards has to come from what the first run
        // stored.
        var (code2, _, _) = Run("--headless", "--frames", "5", "--scene", "3", "--data-dir", _dir);
        Assert.Equal(0, code2);
        var stored = File.ReadAllText(Path.Combine(_dir, "settings.json"));
        Assert.Contains("\"Level\": 4", stored);
    }

    [Fact]
    public void Console_IsQuiet_VerboseEchoesEveryLine_AndTheLogFileKeepsThemAll()
    {
        var (_, quietOut, quietErr) = Run("--headless", "--frames", "5", "--data-dir", _dir);
        Assert.Equal("", quietOut + quietErr);
        GameStatics.Reset(); // a new process would start without the first run's sequencer
        var (_, loud, _) = Run("--headless", "--frames", "5", "--data-dir", _dir, "--verbose");
        Assert.Contains("StartAppSDK start initializing" + Environment.NewLine, loud);
        // the quiet run's lines went to its log file, which the second run moved down
        Assert.Contains("StartAppSDK start initializing\n", File.ReadAllText(Path.Combine(_dir, "coil.1.log")));
    }

    [Fact]
    public void Help_ListsEveryOption_AndEveryScene()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var opt in new[] { "--headless", "--frames", "--data-dir", "--scene", "--level", "--seed", "--screenshot", "--debug", "--verbose" })
            Assert.Contains(opt, output);
        var lines = output.Split('\n');
        var scenes = Coil.Content.Catalog.Scenes().All;
        // Fixes the size of the table, so the loop below cannot pass on an empty one. Each scene
        // needs a line with its index, its name and some further text.
        Assert.Equal(15, scenes.Count);
        foreach (var s in scenes)
            Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"^\s+{s.Index}\s+{s.Name}\s+\S"));
    }
}

/// <summary>
/// Runs coil.dll through dotnet in processes of its own. Static state ends with each process, so
/// what a second run knows must come from files or arguments.
/// </summary>
[Collection("Statics")]
public sealed class NewProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "coil-proc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private int RunGame(params string[] args) => RunGame(null, args).Code;

    private static (int Code, string Console) RunGame(Dictionary<string, string?>? env, params string[] args)
    {
        // The program is expected beside the test assembly, in the test's output folder.
        var app = Path.Combine(AppContext.BaseDirectory, "coil.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading one after the other could hang both sides once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        // Standard output has already ended here, so the 60 seconds cover only the rest of the
        // shutdown.
        p.WaitForExit(60_000);
        return (p.ExitCode, output + err.Result);
    }

    [WindowFact]
    public void FreshWindowRun_WithAdsOff_SaysAtMostThatThereIsNoSound()
    {
        // played into the world; with no sound card the sound library's own complaints stay hidden
        var env = new Dictionary<string, string?> { ["COIL_ADS"] = "off", ["ALSA_CONFIG_PATH"] = null };
        var (code, console) = RunGame(env, "--scene", "3", "--frames", "240", "--data-dir", _dir);
        Assert.Equal(0, code);
        var lines = console.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length <= 2, console);
        // An empty console passes as well, which is the case on a machine with a sound device.
        Assert.All(lines, l => Assert.Equal(Coil.Engine.WindowHost.NoSoundDevice, l.TrimEnd('\r')));
        // The window library's own messages must land in the log file, since the checks above
        // allow none of them on the console.
        Assert.Contains("raylib: INFO: ", File.ReadAllText(Path.Combine(_dir, "coil.log")));
    }

    [WindowFact]
    public void WindowRun_BuiltWhileItsWindowOpens_ReplaysWithoutAWindowToTheSameState()
    {
        // a window run builds its first scene on another thread while the window opens; the
        // replay, with no window, builds it on its own
        Directory.CreateDirectory(_dir);
        // The record lies beside the data folder, and the replay is given only this file, with no
        // scene, level or data folder.
        var rec = Path.Combine(_dir, "window.rec");
        var env = new Dictionary<string, string?> { ["COIL_ADS"] = "off", ["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache") };
        var (code, console) = RunGame(env, "--scene", "3", "--level", "9", "--frames", "90", "--data-dir", Path.Combine(_dir, "data"), "--record", rec);
        Assert.True(code == 0, console);
        (code, console) = RunGame(env, "--headless", "--replay", rec);
        Assert.True(code == 0, console);
        Assert.Contains("the same as the recorded run", console);
    }

    [Fact]
    public void Progress_WrittenByOneRun_IsReadBackByTheNextProcess()
    {
        Assert.Equal(0, RunGame("--headless", "--frames", "5", "--scene", "3", "--level", "7", "--data-dir", _dir));
        // the second run starts the world from what the first one stored, and stores it again
        Assert.Equal(0, RunGame("--headless", "--frames", "5", "--scene", "3", "--data-dir", _dir));
        // Reads the stored file with the game's own settings class, after both processes have
        // ended.
        var settings = new Coil.Engine.Settings(_dir, new Coil.Engine.Log { Echo = false });
        Assert.Equal(7, settings.GetInt("Level"));
        Assert.Equal(2, settings.GetInt("StartLevel"));
    }

    [Fact]
    public async Task Sigterm_EndsTheGameLikeItsQuitControl_WithTheProgressWritten()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // So many frames that the run is still going when the signal arrives.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "coil.dll"), "--headless", "--frames", "100000000", "--scene", "3", "--level", "6", "--data-dir", _dir })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are drained in the background, so a full pipe cannot stall the game while
        // the test waits for the file.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        var file = Path.Combine(_dir, "settings.json");
        // The settings file is the sign that the game is up; a signal sent earlier could hit a
        // process that has stored nothing yet.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(file), TimeSpan.FromSeconds(60)), "the game started and wrote its progress");
        // Uses the kill command because Process.Kill sends SIGKILL on Unix, which a program cannot
        // handle.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(p.WaitForExit(20_000), "the game ends on SIGTERM");
        // A process ended by the signal's default action would report 143 (128 + 15), so 0 shows
        // that the game shut itself down.
        Assert.Equal(0, p.ExitCode);
        Assert.Equal(6, new Coil.Engine.Settings(_dir, new Coil.Engine.Log { Echo = false }).GetInt("Level"));
        Assert.DoesNotContain("Could not", await errors);
        await output;
    }
}
