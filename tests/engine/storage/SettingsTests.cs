using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Storage;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "coil-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { Echo = false };

    public void Dispose()
    {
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
    public void Values_AreWrittenAtTheEndOfAFrameThatChangedThem_AndReadBackByANewStore()
    {
        using var rig = new TestRig(options: o => { o.Log = _log; o.Settings = new Settings(_dir, _log); }, gameFlags: false);
        var rt = rig.Rt;
        rt.Frame(0.01f);
        Assert.Equal(0, rt.Settings.WriteCount);
        rt.Settings.SetInt("Totalscore", 1200);
        rt.Settings.SetString("SceneSelection", "M2");
        rt.Frame(0.01f);
        rt.Frame(0.01f);
        Assert.Equal(1, rt.Settings.WriteCount);

        var again = new Settings(_dir, _log);
        Assert.Equal(1200, again.GetInt("Totalscore"));
        Assert.Equal("M2", again.GetString("SceneSelection"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("{\"Ints\": {\"Level\": \"high\"}}")]
    public void DamagedFile_IsMovedAside_WithOneLogLine_AndTheGameStartsFromDefaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, Settings.FileName), content);
        var s = new Settings(_dir, _log);
        Assert.Equal(0, s.GetInt("Level"));
        Assert.Single(_log.Lines);
        Assert.Single(Directory.GetFiles(_dir, Settings.FileName + ".damaged-*"));
        s.SetInt("Level", 2);
        s.Save();
        Assert.Equal(2, new Settings(_dir, _log).GetInt("Level"));
    }

    [Fact]
    public void RunKilledBeforeTheRename_LeavesTheOldValuesStanding()
    {
        var s = new Settings(_dir, _log);
        s.SetInt("Level", 3);
        s.Save();
        File.WriteAllText(Path.Combine(_dir, Settings.FileName + ".tmp"), "{\"Ints\":{\"Lev");
        var after = new Settings(_dir, _log);
        Assert.Equal(3, after.GetInt("Level"));
        Assert.Empty(_log.Lines);
        Assert.False(File.Exists(Path.Combine(_dir, Settings.FileName + ".tmp")));
    }
}
