using Coil.App;
using Coil.Game;
using Xunit;

namespace Coil.Tests.App;

[Collection("Statics")]
public sealed class LauncherTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "coil-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        gameplay.ResetStatics();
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
        var (code, _, err) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(named, err);
        Assert.Single(err.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Headless_RunsTheWorld_AndProgressSurvivesAnotherStart()
    {
        var (code, _, _) = Run("--headless", "--frames", "30", "--scene", "3", "--data-dir", _dir, "--level", "4");
        Assert.Equal(0, code);
        var (code2, _, _) = Run("--headless", "--frames", "5", "--scene", "3", "--data-dir", _dir);
        Assert.Equal(0, code2);
        var stored = File.ReadAllText(Path.Combine(_dir, "settings.json"));
        Assert.Contains("\"Level\": 4", stored);
    }

    [Fact]
    public void Help_ListsEveryOption()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var opt in new[] { "--headless", "--frames", "--data-dir", "--scene", "--level", "--seed", "--screenshot", "--debug" })
            Assert.Contains(opt, output);
    }
}
