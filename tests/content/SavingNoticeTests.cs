/*
 * Checks the line that tells the player progress is not being stored, in the menu and in the pause
 * panel. Writes are made to fail by putting a folder where the store's file belongs, and work
 * again once it is removed. The notice must appear and vanish by itself while the rig is stepped.
 */
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Content;

[Collection("Statics")]
public sealed class SavingNoticeTests : IDisposable
{
    /// <summary>
    /// A folder for each case, since xUnit creates a new instance per case; the rig is disposed
    /// before Dispose deletes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("coil-notice-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("0", "Canvas")]
    [InlineData("world", "Pause")]
    public void WhenWritesFail_TheMenuAndThePausePanelSaySo_AndTheLineGoesWhenTheyWorkAgain(string scene, string holder)
    {
        // Retries 20 to 40 ms apart fit many times into the five-second waits below.
        using var rig = new TestRig(scenes: Catalog.Scenes(), options: o =>
            o.Settings = new Settings(_dir, o.Log!, options: new StoreOptions { FirstRetry = TimeSpan.FromMilliseconds(20), MaxRetry = TimeSpan.FromMilliseconds(40) }));
        rig.ExpectError("Could not write the stored settings");
        rig.Rt.LoadSceneNow(scene);
        rig.Step();
        rig.Rt.FindObjectOfType<Coil.Game.gameplay>()?.exit(); // the pause panel
        var notice = rig.Rt.FindObjectsOfType<SavingNotice>(includeInactive: true).Single();
        Assert.Equal(holder, notice.Object.Transform.Parent!.Object.Name);
        Assert.Equal("", notice.Line.Text);

        var file = rig.Store.FilePath!;
        Assert.True(rig.Store.Save());
        if (File.Exists(file)) File.Delete(file);
        Directory.CreateDirectory(file); // the file became a folder
        rig.Store.SetInt("Totalscore", 77);
        Assert.True(SpinWait.SpinUntil(() => { rig.Step(); return notice.Line.Text != ""; }, TimeSpan.FromSeconds(5)), "the notice appears");
        Assert.StartsWith("Progress is not being saved: the progress file cannot be written (", notice.Line.Text);

        Directory.Delete(file);
        Assert.True(SpinWait.SpinUntil(() => { rig.Step(); return notice.Line.Text == ""; }, TimeSpan.FromSeconds(5)), "the notice goes");
        // Read through a second Settings, so the value must have reached the disk without being
        // set again.
        Assert.Equal(77, new Settings(_dir, new Log { Echo = false }).GetInt("Totalscore"));
    }
}
