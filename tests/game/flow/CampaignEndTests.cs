/*
 * Checks what follows the eleventh and last scored level: the campaign screen, the free-hunt text
 * on the level bar and the animals that roam from level 12 on. Most tests seed a level and score
 * through WorldFixture, step the world and read its objects back. The kill count and the
 * CampaignShown mark live in the runtime's statistics, apart from the progress store. A test that
 * does not want the screen to stop time sets that mark before its first frame.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Flow;

/// <summary>
/// Kills are reported through a static flag on gameplay, so these tests must not overlap with
/// others that use it; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Statics")]
public class CampaignEndTests
{
    private static CampaignComplete Screen(WorldFixture w) => w.Rt.FindObjectOfType<CampaignComplete>()!;

    /// <summary>
    /// Inactive objects are searched too, so the lookup also works at a level where the herd is not
    /// running.
    /// </summary>
    private static RoamingWildlife Herd(WorldFixture w) => w.Rt.FindObjectOfType<RoamingWildlife>(includeInactive: true)!;

    [Fact]
    public void FinishingLevelEleven_LeadsThroughLoading_ToTheCampaignScreen_ShownOnce()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(11, score: 1200));
        w.Rt.Statistics.SetInt(GameStatistics.Kills, 40);
        w.Host.Step();
        Assert.False(Screen(w).Showing);
        // At level 11 each kill adds a tenth of the bar, so ten fill it; the 3.2 seconds then
        // outlast the three-second wait for the success panel.
        for (int k = 0; k < 10; k++) w.Kill();
        w.Host.RunSeconds(3.2f);
        Assert.True(w.Gp.Success.ActiveSelf);
        w.Gp.CompleteMission();
        w.Host.Step();
        Assert.Equal(12, w.Store.GetInt("Level"));
        Assert.Equal("loading", w.Rt.CurrentScene!.Name);
        // Just over the four seconds the loading screen lasts.
        w.Host.RunSeconds(4.1f);
        Assert.Equal("world", w.Rt.CurrentScene!.Name);
        w.Host.Step();

        // Looked up again because the world has been loaded anew since the first check.
        var screen = Screen(w);
        Assert.True(screen.Showing);
        // 1200 points to start, ten kills at 300 and the 300 bonus make 4500; 40 earlier kills and
        // these ten make 50.
        Assert.Equal(("11", "4500", "50"), (screen.Levels.Text, screen.Points.Text, screen.Kills.Text));
        Assert.Equal(0f, w.Rt.Time.TimeScale);
        Assert.False(w.Gp.cfpp.ActiveSelf || w.Gp.AllCanvases.ActiveSelf || w.Gp.Map.ActiveSelf);
        Assert.False(w.Rt.App.PointerLocked);
        var hud = w.Gp.Snake[0].Object.Get<HealthBarC>()!;
        Assert.False(hud.Enabled);

        w.Input.Hold(Key.Enter);
        w.Host.Step();
        w.Input.Release(Key.Enter);
        Assert.False(screen.Showing);
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        Assert.True(w.Gp.cfpp.ActiveSelf && w.Gp.AllCanvases.ActiveSelf && w.Gp.Map.ActiveSelf && hud.Enabled);

        // the next start of the world plays on without it; the counts never touch the progress
        w.Gp.Restart();
        w.Host.Run(2);
        Assert.False(Screen(w).Showing);
        // Both keys must be missing from the progress store, which shows that they are kept in the
        // statistics alone.
        Assert.False(w.Store.HasKey(GameStatistics.Kills) || w.Store.HasKey(GameStatistics.CampaignShown));
    }

    [Fact]
    public void OnAFirstVisit_TheHelpComesFirst_ThenTheCampaignScreen_AndTheDismissingKeyLeavesIt()
    {
        // Uses the plain rig because WorldFixture builds its scenes without asking for the
        // first-run help.
        using var rig = new TestRig(scenes: Catalog.Scenes(firstRunHelp: true));
        // AtLevel returns an action, so the second pair of brackets runs it on the store; this has
        // to happen before the world loads.
        WorldFixture.AtLevel(12)(rig.Store);
        rig.Rt.LoadSceneNow("world");
        rig.Steps(3);
        var help = rig.Rt.FindObjectOfType<HelpOverlay>()!;
        var screen = rig.Rt.FindObjectOfType<CampaignComplete>()!;
        Assert.True(help.Showing);
        Assert.False(screen.Showing);
        rig.Input.Hold(Key.Enter);
        // Enter stays down for two frames on purpose: the press that closes the help must not also
        // close the campaign screen that comes up behind it.
        rig.Steps(2);
        rig.Input.Release(Key.Enter);
        rig.Steps(2);
        Assert.False(help.Showing);
        Assert.True(screen.Showing);
        Assert.Equal(0f, rig.Rt.Time.TimeScale);
    }

    [Theory]
    [InlineData(11, 0)]
    [InlineData(12, 16)]
    [InlineData(30, 16)]
    public void RoamingWildlife_LivesFromLevelTwelveOn_OutsideTheLevelSlots(int level, int expected)
    {
        using var w = new WorldFixture(s => { WorldFixture.AtLevel(level)(s); });
        // With the screen marked as shown, it does not open and stop time at level 12.
        w.Rt.Statistics.SetInt(GameStatistics.CampaignShown, 1);
        w.Host.Run(3);
        var herd = Herd(w);
        Assert.Equal(expected, herd.AliveCount);
        var snake = w.Rt.FindWithTag("Player")!.Transform.Position;
        // Slots in the herd can be empty, so nulls are dropped before the checks.
        foreach (var a in herd.Animals.Where(a => a != null))
        {
            Assert.True(a!.ActiveInHierarchy);
            Assert.DoesNotContain(a, w.Gp.Enemy);
            Assert.True(Vector3.Distance(a.Transform.Position, snake) >= herd.StartDistance);
        }
        // Level 11 still switches on its own creatures, so the empty level slots are only expected
        // from 12 on.
        if (level >= 12) Assert.All(w.Gp.Enemy, e => Assert.False(e.ActiveSelf));
    }

    [Fact]
    public void RoamingKill_PaysPoints_CountsAKill_LeavesTheBar_AndTheAnimalComesBackOutOfSight()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(12, score: 100));
        w.Rt.Statistics.SetInt(GameStatistics.CampaignShown, 1);
        w.Host.Run(2);
        var herd = Herd(w);
        int slot = Array.IndexOf(herd.Herd, AnimalKind.Deer);
        var prey = herd.Animals[slot]!;
        var kind = herd.Herd[slot];
        var status = prey.Get<StatusC>()!;
        // Ten times full health leaves a wide margin, so a single hit is enough.
        status.OnDamage(status.maxHealth * 10, 0);
        w.Host.Run(2);

        Assert.False(prey.IsAlive);
        // 100 to start plus 300 for the kill; the bar stays at zero because level 12 has no
        // progress to fill.
        Assert.Equal(400, w.Store.GetInt("Totalscore"));
        Assert.Equal(1, w.Rt.Statistics.GetInt(GameStatistics.Kills));
        Assert.Equal(0f, w.Gp.lvlimg.FillAmount);
        Assert.Equal(15, herd.AliveCount);

        w.Host.RunSeconds(herd.RespawnSeconds + 0.5f);
        Assert.Equal(16, herd.AliveCount);
        var back = herd.Animals[slot]!;
        // The slot is refilled with a new object of the same kind, so a reference to the dead
        // animal must not be reused.
        Assert.NotSame(prey, back);
        Assert.Equal(kind, herd.Herd[slot]);
        Assert.True(Vector3.Distance(back.Transform.Position, w.Rt.FindWithTag("Player")!.Transform.Position) >= herd.MinDistance);
        var cam = w.Rt.Render.Main!.Transform;
        var to = Vector3.Normalize(back.Transform.Position - cam.Position);
        // Out of sight means far enough away or well off to the side: a dot product under 0.35 is
        // more than about 69 degrees from the camera's forward direction.
        Assert.True(Vector3.Distance(back.Transform.Position, cam.Position) >= herd.SightDistance || Vector3.Dot(to, cam.Forward) < 0.35f);
        Assert.Equal(0f, w.Gp.lvlimg.FillAmount);
    }

    [Theory]
    [InlineData(11, "0%", false)]
    [InlineData(12, "FREE HUNT · 8 KILLS", true)]
    public void LevelBar_AfterTheCampaign_ShowsTheFreeHuntAndItsKills_InsteadOfAStillPercentage(int level, string line, bool free)
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(level));
        w.Rt.Statistics.SetInt(GameStatistics.CampaignShown, 1);
        w.Rt.Statistics.SetInt(GameStatistics.Kills, 8);
        w.Host.Run(2);
        Assert.Equal((line, free), (w.Gp.lvltxt.Text, w.Gp.lvlimg.Hidden));
        w.Kill();
        w.Host.Run(2);
        // One more kill moves the free-hunt count from 8 to 9, while at level 11 it adds the first
        // tenth of the bar.
        Assert.Equal(free ? "FREE HUNT · 9 KILLS" : "10%", w.Gp.lvltxt.Text);
    }

    [Theory]
    [InlineData(0, "KeepHunting")]   // a plain Enter keeps hunting
    [InlineData(2, "MainMenu")]      // with MAIN MENU chosen, Enter is that control's alone
    public void CampaignScreen_Enter_PressesOneControlAsAClickDoes(int downs, string clicked)
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(12));
        w.Host.Step();
        Assert.True(Screen(w).Showing);
        for (int i = 0; i < downs; i++) w.Press(Key.Down);
        var seen = new List<string>();
        // Subscribed after the Down presses, so the list holds just what Enter clicked; a single
        // entry proves that one press did not fire two controls.
        w.Rt.Ui.Clicked += b => seen.Add(b.Object.Name);
        w.Press(Key.Enter);
        Assert.Equal(new[] { clicked }, seen);
        if (clicked == "MainMenu") Assert.Equal("menu", w.Rt.CurrentScene!.Name);
        else Assert.False(Screen(w).Showing);
    }
}
