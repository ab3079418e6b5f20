/*
 * Checks LogFile, which copies the lines of a Log into a file from Start until it is disposed.
 * Files are named by age: age 0 is the current run, and each Start moves the older ones down by
 * one. Start returns null when the name cannot be freed, and the Log then goes on without a file.
 * The tests read the file after Flush or Dispose, since lines may still be buffered before that.
 */
using System.Text;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Game.Ads;
using Xunit;

namespace Coil.Tests.Engine.Storage;

/// <summary>
/// xUnit runs classes of the same collection one after another, so tests sharing static state do
/// not overlap.
/// </summary>
[Collection("Statics")]
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "coil-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string At(int age) => Path.Combine(_dir, LogFile.NameOf(age));

    [Fact]
    public void AdClosedLine_ReachesTheFile_ByteForByte()
    {
        using var f = new AdsFixture();
        using var file = LogFile.Start(_dir, f.Log)!;
        var seq = f.Sequencer(false, AdsFixture.Placement(new[] { MyInterstitialAdsMediation.ADMOBINTERSTITIAL }));
        seq.ShowInterstitialAds(0);
        f.CloseAd(2.1f);
        file.Flush();
        var bytes = File.ReadAllBytes(At(0));
        var expected = "\nInterstitial\tad\thas\tbeen\tclosed.\n"u8.ToArray();
        Assert.True(bytes.AsSpan().IndexOf(expected) >= 0, Encoding.UTF8.GetString(bytes));
        // every kept line is in the file, in order, nothing added
        Assert.Equal(string.Concat(f.Log.Lines.Select(l => l + "\n")), Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void EachRun_StartsAFreshFile_AndTheLastFiveRunsAreKept()
    {
        for (int run = 1; run <= 7; run++)
        {
            var log = new Log { Echo = false };
            // Disposed at the end of each pass, so a run's file is closed before the next Start
            // renames it.
            using var file = LogFile.Start(_dir, log)!;
            log.Info("run " + run);
        }
        Assert.Equal(LogFile.KeptRuns, Directory.GetFiles(_dir).Length);
        // Age 0 holds run 7, age 1 run 6, and so on; the earliest runs have dropped off the end.
        for (int age = 0; age < LogFile.KeptRuns; age++)
            Assert.Equal($"run {7 - age}\n", File.ReadAllText(At(age)));
    }

    [Fact]
    public void FullFile_StopsAtTheCap_WithOneLastLineSayingSo()
    {
        var log = new Log { Echo = false };
        const long cap = 4096;
        using (var file = LogFile.Start(_dir, log, cap)!)
        {
            // About 15 KB in all, nearly four times the cap.
            for (int i = 0; i < 500; i++) log.Info($"line {i} of a long run of play");
            Assert.True(file.Full);
            log.Error("an error after the cap");
        }
        var text = File.ReadAllText(At(0));
        // The closing line counts towards the cap too, so room for it has to be held back before
        // the file is full.
        Assert.True(new FileInfo(At(0)).Length <= cap);
        Assert.StartsWith("line 0 of a long run of play\n", text);
        Assert.EndsWith("\n" + LogFile.FullLine + "\n", text);
        Assert.Equal(500, log.Lines.Count(l => l.StartsWith("line ", StringComparison.Ordinal))); // the log itself keeps going
    }

    [Fact]
    public void LinkInTheWay_IsMovedDown_NeverOpened()
    {
        // Opening this name would write to the device. Renaming acts on the link itself, so it
        // turns up at age 1 with the same target.
        File.CreateSymbolicLink(At(0), "/dev/zero");
        var log = new Log { Echo = false };
        using (var file = LogFile.Start(_dir, log)!)
            log.Info("fresh");
        Assert.Equal("/dev/zero", new FileInfo(At(1)).LinkTarget);
        Assert.Equal("fresh\n", File.ReadAllText(At(0)));
    }

    [Fact]
    public void FolderInTheWay_StaysPut_WithOneWarning()
    {
        Directory.CreateDirectory(At(0));
        File.WriteAllText(Path.Combine(At(0), "keep"), "mine");
        var log = new Log { Echo = false };
        Assert.Null(LogFile.Start(_dir, log));
        log.Info("console only");
        Assert.Single(log.Lines, l => l.Contains(At(0), StringComparison.Ordinal));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(At(0), "keep")));
        Assert.False(File.Exists(At(1)));
    }
}
