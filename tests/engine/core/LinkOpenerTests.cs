/*
 * Checks how links are handed to an outside program, using a small shell script in a temporary
 * directory as that program. The script leaves a file behind, and each test judges by that file
 * what was started and with which arguments.
 */
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Core;

/// <summary>
/// Setting Unix file modes isn't supported on Windows; the attribute tells the analyzer so but
/// skips no test at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LinkOpenerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a directory of its own, deleted
    /// in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("coil-opener-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void TheOpenedProgram_GetsTheAddressAsOneArgument_AndCanStillWriteItsOutputAfterTheGameMovedOn()
    {
        // the stand-in browser waits a little, then writes to its output as a real one does; with
        // the streams handed to pipes that were closed at once, the writes fail and it says so
        var report = Path.Combine(_dir, "report");
        var opener = Path.Combine(_dir, "opener.sh");
        // Ignoring PIPE lets a failed echo return an error, which sets out=broken, instead of
        // killing the script before it reports. $# is the argument count.
        File.WriteAllText(opener, $"""
            #!/bin/sh
            sleep 0.3
            trap '' PIPE
            out=ok
            echo "opener: $1" || out=broken
            echo "opener: $1" >&2 || out=broken
            echo "$# $1 $out" > '{report}'
            """);
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new Log { Echo = false };
        var app = new AppServices(log) { LaunchUrls = true, Opener = opener };

        Assert.True(app.OpenUrl("https://example.com/a b?x=1;rm -rf /"));

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(report) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        // The shell creates the report before echo fills it, so the file can exist while still
        // empty.
        Thread.Sleep(50);
        Assert.Equal("1 https://example.com/a%20b?x=1;rm%20-rf%20/ ok", File.ReadAllText(report).Trim());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("example.com")]
    public void AnythingButHttpOrHttps_IsRefusedWithoutStartingAnything(string url)
    {
        var marker = Path.Combine(_dir, "started");
        var opener = Path.Combine(_dir, "opener.sh");
        File.WriteAllText(opener, $"#!/bin/sh\ntouch '{marker}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new Log { Echo = false };
        var app = new AppServices(log) { LaunchUrls = true, Opener = opener };
        Assert.False(app.OpenUrl(url));
        // Gives a script started by mistake time to leave its marker before the check.
        Thread.Sleep(100);
        Assert.False(File.Exists(marker));
        Assert.Single(log.Lines);
    }
}
