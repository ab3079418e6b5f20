/*
 * Runs StoreWriterChild in its own process 24 times on one folder, kills it at a random moment
 * after its first "saved" line, and opens what is left with Settings. The store must load without
 * a log line, hold at least the last value the child reported, and have all its keys from the same
 * write. The folder is kept between runs, so the counter may never fall back.
 */
using System.Diagnostics;
using System.Globalization;
using Coil.Bench;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Storage;

/// <summary>A process writing its progress is killed (SIGKILL) at random moments; what it leaves must hold.</summary>
public sealed class StoreCrashTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coil-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task KilledAtRandomMoments_EveryFileParses_AndNoValueTheDiskHadIsLost()
    {
        var rng = new Random(20261225);
        int lastDurable = 0, kills = 0;
        for (int run = 0; run < 24; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coil.Bench.dll"));
            psi.ArgumentList.Add(StoreWriterChild.Flag);
            psi.ArgumentList.Add(_dir);
            using var child = Process.Start(psi)!;
            int durable = -1;
            var saw = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    // The handler runs on another thread, hence the volatile write here and the
                    // volatile read after the kill.
                    Volatile.Write(ref durable, int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture));
                    saw.Set();
                }
            };
            child.BeginOutputReadLine();
            // Standard error is drained as well, or a child filling that pipe would block.
            var errors = child.StandardError.ReadToEndAsync();
            if (!saw.Wait(TimeSpan.FromSeconds(30)))
            {
                child.Kill();
                Assert.Fail("the writer did not come up: " + await errors);
            }
            Thread.Sleep(rng.Next(0, 120));
            child.Kill(); // SIGKILL: no handler, no flush, no clean-up
            // Also waits until the redirected output has been handled, so durable holds the last
            // line the child got out.
            await child.WaitForExitAsync();
            await errors;
            kills++;
            int said = Volatile.Read(ref durable);

            var log = new Log { Echo = false };
            var store = new Settings(_dir, log);
            Assert.Empty(log.Lines); // parsed as it is: nothing damaged, nothing set aside
            int counter = store.GetInt("Counter");
            // The file may be ahead, as the child can die after a write but before reporting it:
            // 41 on disk with 40 reported is fine, 39 is a lost value.
            Assert.True(counter >= said, $"run {run}: the file holds {counter}, the disk had {said}");
            Assert.True(counter >= lastDurable);
            Assert.Equal(counter.ToString(CultureInfo.InvariantCulture), store.GetString("Echo")); // all keys of one version
            // Integer division: a counter of 7 goes with a half of 3.
            Assert.Equal(counter / 2, store.GetInt("Half"));
            lastDurable = counter;
        }
        Assert.Equal(24, kills);
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.damaged-*"));
        Assert.True(lastDurable > 100, $"{lastDurable} values written in all");
    }
}
