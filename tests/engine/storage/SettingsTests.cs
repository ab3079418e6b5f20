/*
 * Checks Settings, a store of numbers and texts kept in one JSON file with the tables "Ints" and
 * "Texts". A Set call changes memory at once, FlushIfChanged hands changes to a background writer,
 * and Save waits and tells whether the values reached the file. A second Settings on the same
 * folder then shows what was really stored. A file that cannot be accepted is moved aside under a
 * ".damaged-" name; if it cannot be moved, the store works from memory and does not save. Many
 * tests count the lines in _log, because a lasting problem must be reported once, not once per
 * frame.
 */
using System.Security.Cryptography;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Storage;

/// <summary>
/// The tests rely on mkfifo, stat, /dev and /proc.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "coil-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { Echo = false };

    private string FilePath => Path.Combine(_dir, Settings.FileName);

    public void Dispose()
    {
        // A test that saves nothing may leave no folder; DirectoryNotFoundException is an
        // IOException, so that case passes quietly too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void MissingKeys_ReadDefaults_AndKeysAreCaseSensitive()
    {
        var s = new Settings(_dir, _log);
        Assert.Equal(0, s.GetInt("Level"));
        Assert.Equal("", s.GetString("SceneSelection"));
        s.SetInt("Level", 4);
        Assert.Equal(0, s.GetInt("level"));
        Assert.Equal(4, s.GetInt("Level"));
    }

    [Fact]
    public void Values_GoToTheWriterAtTheEndOfAFrame_OffTheMainThread_AndAreReadBackByANewStore()
    {
        using var rig = new TestRig(gameFlags: false, options: o => o.Settings = new Settings(_dir, o.Log!));
        var rt = rig.Rt;
        rt.Frame(0.01f);
        Assert.False(rt.Settings.HasUnsavedChanges);
        rt.Settings.SetInt("Totalscore", 1200);
        rt.Settings.SetString("SceneSelection", "M2");
        Assert.Equal(1200, rt.Settings.GetInt("Totalscore")); // in memory at once
        rt.Frame(0.01f);
        // Nothing waits between the frame and this check, so false means the values were handed to
        // the writer; Save below is what waits for the disk.
        Assert.False(rt.Settings.HasUnsavedChanges);
        rt.Frame(0.01f);
        Assert.True(rt.Settings.Save());
        // Both Set calls fall in one frame and share one write; the idle frame and Save add no
        // other.
        Assert.Equal(1, rt.Settings.WriteCount);
        Assert.Equal(0, rt.Settings.DiskCallsOnMainThread);
        Assert.Equal(rt.Settings.Version, rt.Settings.SavedVersion);

        var again = new Settings(_dir, rig.Log);
        Assert.Equal(1200, again.GetInt("Totalscore"));
        Assert.Equal("M2", again.GetString("SceneSelection"));
    }

    [Fact]
    public void ManyChangesInQuickSuccession_AreCoalesced_AndTheFileEndsWithTheLast()
    {
        var s = new Settings(_dir, _log);
        for (int i = 1; i <= 2000; i++)
        {
            s.SetInt("Totalscore", i);
            s.FlushIfChanged();
        }
        Assert.True(s.Save());
        // At most 1999 writes for 2000 flushes means that at least one write was skipped because a
        // newer value replaced it. How many are skipped depends on disk speed, so no exact count
        // is expected.
        Assert.InRange(s.WriteCount, 1, 1999);
        Assert.Equal(2000, new Settings(_dir, _log).GetInt("Totalscore"));
    }

    [Fact]
    public void TodaysFile_IsReadAsItIs_AndWrittenBackInTheSameForm()
    {
        Directory.CreateDirectory(_dir);
        // The indentation of the closing quotes is stripped and no line break follows the last
        // brace, which matters because the text is compared character by character below.
        const string stored = """
            {
              "Ints": {
                "Level": 7,
                "StartLevel": 2,
                "Totalscore": 2147483547,
                "car0": 1
              },
              "Texts": {
                "SceneSelection": ""
              }
            }
            """;
        File.WriteAllText(FilePath, stored);
        var s = new Settings(_dir, _log);
        Assert.Equal(7, s.GetInt("Level"));
        Assert.Equal(2147483547, s.GetInt("Totalscore"));
        s.SetInt("Level", 8);
        // Level ends at its stored value, so whatever Save writes must match the old text exactly,
        // with the same indentation, key order and empty string.
        s.SetInt("Level", 7);
        s.FlushIfChanged();
        Assert.True(s.Save());
        Assert.Equal(stored, File.ReadAllText(FilePath));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void KeysInsideTheTables_AreThePlayersData_KeptWithTheirCase_AndAByteOrderMarkIsAccepted()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. """{"Ints":{"Level":3,"level":9,"LEVEL":-1,"ünï":5},"Texts":{"A":"x","a":"y\n"}}"""u8]);
        var s = new Settings(_dir, _log);
        Assert.Empty(_log.Lines);
        Assert.Equal((3, 9, -1, 5), (s.GetInt("Level"), s.GetInt("level"), s.GetInt("LEVEL"), s.GetInt("ünï")));
        // Adding one key makes the store write the whole file again, which would lose any key it
        // had merged or dropped on reading.
        s.SetInt("Totalscore", 1);
        Assert.True(s.Save());
        var back = new Settings(_dir, _log);
        Assert.Equal((3, 9, -1, 5, 1), (back.GetInt("Level"), back.GetInt("level"), back.GetInt("LEVEL"), back.GetInt("ünï"), back.GetInt("Totalscore")));
        Assert.Equal(("x", "y\n"), (back.GetString("A"), back.GetString("a")));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.damaged-*"));
    }

    /// <summary>What stands at the file's name when the game starts.</summary>
    public static TheoryData<string> HostileFiles => new()
    {
        "named pipe", "link to /dev/zero", "link to /dev/urandom", "folder", "50 MB of junk", "2 MB of valid JSON",
        "empty", "truncated", "random bytes", "top level in the wrong case", "unknown top-level member",
        "array", "bare number", "Ints not an object", "fraction", "number too large", "text as number",
        "key twice", "trailing bytes", "comment", "invalid UTF-8",
    };

    /// <summary>
    /// Puts one kind from HostileFiles at the settings file's name. A kind listed there without a
    /// case here throws, so it cannot pass by testing nothing.
    /// </summary>
    private void Make(string kind)
    {
        Directory.CreateDirectory(_dir);
        // .NET seeds string hashes per process, so the junk differs between test runs; the test
        // compares fingerprints taken within one run and needs no fixed bytes.
        var rng = new Random(kind.GetHashCode(StringComparison.Ordinal));
        byte[] Junk(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }
        void Text(string t) => File.WriteAllText(FilePath, t);
        switch (kind)
        {
            case "named pipe":
                // Opening a pipe for reading blocks until someone opens it for writing, so a store
                // that simply opened the file would hang at start.
                using (var p = System.Diagnostics.Process.Start("mkfifo", FilePath)) p.WaitForExit();
                break;
            // Reading this device never reaches an end, so the store must not read until end of
            // file.
            case "link to /dev/zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(FilePath, "/dev/urandom"); break;
            case "folder":
                Directory.CreateDirectory(FilePath);
                File.WriteAllText(Path.Combine(FilePath, "inside.txt"), "kept");
                break;
            case "50 MB of junk": File.WriteAllBytes(FilePath, Junk(50 << 20)); break;
            case "2 MB of valid JSON":
                // About 1.8 MB that would parse without error, so it can be refused only by a
                // limit and not by the parser.
                Text("{\"Ints\":{" + string.Join(",", Enumerable.Range(0, 120_000).Select(i => $"\"k{i}\":{i}")) + "}}");
                break;
            case "empty": Text(""); break;
            case "truncated": Text("{\"Ints\": {\"Level\": 7, \"Totalsc"); break;
            case "random bytes": File.WriteAllBytes(FilePath, Junk(4096)); break;
            // Taken as merely unknown, "ints" would read as an empty store, and the next save
            // would wipe out the stored level.
            case "top level in the wrong case": Text("{\"ints\":{\"Level\":7}}"); break;
            case "unknown top-level member": Text("{\"Ints\":{\"Level\":7},\"Texts\":{},\"Version\":2}"); break;
            case "array": Text("[{\"Ints\":{\"Level\":7}}]"); break;
            case "bare number": Text("7"); break;
            case "Ints not an object": Text("{\"Ints\":[7]}"); break;
            case "fraction": Text("{\"Ints\":{\"Level\":7.5}}"); break;
            // One more than int.MaxValue, 2147483647.
            case "number too large": Text("{\"Ints\":{\"Totalscore\":2147483648}}"); break;
            case "text as number": Text("{\"Ints\":{\"Level\":\"high\"}}"); break;
            case "key twice": Text("{\"Ints\":{\"Level\":7,\"Level\":8}}"); break;
            case "trailing bytes": Text("{\"Ints\":{\"Level\":7}} {}"); break;
            case "comment": Text("{\"Ints\":{\"Level\":7 /* seven */}}"); break;
            // 0xC3 opens a two-byte sequence, but 0x28 is not a valid second byte.
            case "invalid UTF-8": File.WriteAllBytes(FilePath, [.. "{\"Texts\":{\"A\":\""u8, 0xC3, 0x28, .. "\"}}"u8]); break;
            default: throw new ArgumentException(kind);
        }
    }

    // what the copy kept aside must still be: bytes by hash, a link by its target, a folder by its contents
    private static string Fingerprint(string path) => Kind(path) switch
    {
        "symbolic link" => "link to " + new FileInfo(path).LinkTarget,
        "directory" => "folder of " + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName).Order()),
        "fifo" => "pipe",
        var k when k.StartsWith("regular", StringComparison.Ordinal) => "bytes " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))),
        var k => k,
    };

    /// <summary>
    /// stat says "regular file" or "regular empty file", so the prefix covers both.
    /// </summary>
    private static bool IsRegular(string path) => Kind(path).StartsWith("regular", StringComparison.Ordinal);

    // what the system says stands at the name, links not followed
    private static string Kind(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true })!;
        // Read to the end before waiting: a child blocked on a full output pipe would never exit.
        string kind = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return kind;
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void HostileFile_IsKeptAsideUntouched_WithOneWarning_TheGameStartsFromDefaults_AndSavesANewFile(string kind)
    {
        Make(kind);
        string before = Fingerprint(FilePath);

        var start = DateTime.UtcNow;
        var s = new Settings(_dir, _log);
        Assert.True(DateTime.UtcNow - start < TimeSpan.FromSeconds(5), "reading the file must not wait or read without end");

        Assert.Equal(0, s.GetInt("Level"));
        var warning = Assert.Single(_log.Lines);
        Assert.Contains("moved aside to", warning);
        // The warning stays on one line whatever the parser's message or the file holds.
        Assert.DoesNotContain('\n', warning);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, Settings.FileName + ".damaged-*"));
        Assert.Equal(before, Fingerprint(aside));
        // Moving the file aside frees its name, so saving stays switched on.
        Assert.Null(s.NotSavingReason);

        s.SetInt("Level", 2);
        Assert.True(s.Save());
        // The new file must stand at the name itself; writing through a leftover link would send
        // the values to the device.
        Assert.True(IsRegular(FilePath));
        Assert.Equal(2, new Settings(_dir, _log).GetInt("Level"));
        // Compared again after a save and a reload, since neither may touch the copy.
        Assert.Equal(before, Fingerprint(aside));
    }

    [Fact]
    public void TwoDamagedFilesInOneSecond_KeepTwoCopies()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "first {");
        // Each constructor moves the current file aside and frees the name for the next one. The
        // three follow so quickly that a time in whole seconds could not tell the copies apart.
        _ = new Settings(_dir, _log);
        File.WriteAllText(FilePath, "second {");
        _ = new Settings(_dir, _log);
        File.WriteAllText(FilePath, "third {");
        _ = new Settings(_dir, _log);
        var copies = Directory.GetFiles(_dir, Settings.FileName + ".damaged-*").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "first {", "second {", "third {" }, copies);
    }

    [Fact]
    public void FileThatCannotBeMovedAside_IsLeftInPlace_NeverWrittenOver_AndSaidOnce()
    {
        // a process status file: the system lets it be read but never renamed
        var s = new Settings("/proc/self", _log, "status");
        // The status text is not JSON, so it counts as damaged and defaults apply.
        Assert.Equal(0, s.GetInt("Level"));
        var warning = Assert.Single(_log.Lines);
        Assert.Contains("left in place", warning);
        Assert.NotNull(s.NotSavingReason);
        for (int i = 0; i < 5; i++)
        {
            s.SetInt("Level", i + 1);
            s.FlushIfChanged();
        }
        Assert.False(s.Save());
        // Values still work in memory for this run, although Save reports failure and nothing is
        // written.
        Assert.Equal(5, s.GetInt("Level"));
        Assert.Equal(0, s.WriteCount);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void StoreThatStopsBeingWritable_LogsOnce_RetriesWithADoublingDelay_AndLogsOnceWhenItWorksAgain()
    {
        // Short delays let the test see the doubling and the upper limit within a fraction of a
        // second.
        var s = new Settings(_dir, _log, options: new StoreOptions { FirstRetry = TimeSpan.FromMilliseconds(20), MaxRetry = TimeSpan.FromMilliseconds(80) });
        s.SetInt("Level", 1);
        Assert.True(s.Save());

        File.Delete(FilePath);
        // A file cannot be renamed over a folder, so every write fails from here on.
        Directory.CreateDirectory(FilePath); // the file became a folder
        s.SetInt("Level", 2);
        // Sixty sleeps of 10 ms give at least 600 ms, while the first four delays add up to 20 +
        // 40 + 80 + 80 = 220 ms.
        for (int frame = 0; frame < 60; frame++)
        {
            s.FlushIfChanged();
            Thread.Sleep(10);
            // New changes arrive during the failure, the last at frame 50; they must neither
            // restart the delays nor log again.
            if (frame % 10 == 0) s.SetInt("Totalscore", frame);
        }
        var error = Assert.Single(_log.Lines);
        Assert.StartsWith($"Could not write the stored settings to {FilePath}: ", error);
        Assert.Contains("cannot be written", s.NotSavingReason);
        var delays = s.Writer!.RetryDelays.ToArray();
        Assert.True(delays.Length >= 4, $"{delays.Length} retries");
        Assert.Equal(new[] { 20, 40, 80, 80 }, delays.Take(4).Select(d => (int)d.TotalMilliseconds));

        Directory.Delete(FilePath);
        // The writer may still be waiting out a delay, so keep flushing as a running game would
        // until a retry succeeds.
        Assert.True(SpinWait.SpinUntil(() => { s.FlushIfChanged(); return s.NotSavingReason == null; }, TimeSpan.FromSeconds(5)));
        Assert.Equal(2, _log.Lines.Count);
        Assert.Equal($"The stored settings are written to {FilePath} again.", _log.Lines[1]);
        Assert.True(s.Save());
        var back = new Settings(_dir, _log);
        // Level was set just before the failures and Totalscore during them; neither may be lost.
        Assert.Equal((2, 50), (back.GetInt("Level"), back.GetInt("Totalscore")));
    }

    [Fact]
    public void RunKilledBeforeTheRename_LeavesTheOldValuesStanding()
    {
        var s = new Settings(_dir, _log);
        s.SetInt("Level", 3);
        s.Save();
        // What a process killed halfway through writing would leave: a cut-off temporary file
        // beside the intact old one.
        File.WriteAllText(Path.Combine(_dir, Settings.FileName + ".tmp"), "{\"Ints\":{\"Lev");
        var after = new Settings(_dir, _log);
        Assert.Equal(3, after.GetInt("Level"));
        Assert.Empty(_log.Lines);
        // Opening the store clears the leftover away without taking it for damage to the real
        // file.
        Assert.False(File.Exists(Path.Combine(_dir, Settings.FileName + ".tmp")));
    }

    [Fact]
    public void PipeAtTheTemporaryName_NeitherHoldsTheWriterNorIsFollowed()
    {
        var s = new Settings(_dir, _log);
        s.SetInt("Level", 3);
        Assert.True(s.Save());
        // Opening this pipe for writing would block until a reader came.
        using (var p = System.Diagnostics.Process.Start("mkfifo", FilePath + ".tmp")) p.WaitForExit();
        s.SetInt("Level", 4);
        // With a time limit, a stuck writer makes Save return false instead of hanging the test.
        Assert.True(s.Save(TimeSpan.FromSeconds(5)));
        Assert.Equal(4, new Settings(_dir, _log).GetInt("Level"));
    }
}
