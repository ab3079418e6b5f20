/*
 * Runs the world scene headless and checks the level loop: which creatures a level switches on,
 * how kills fill the bar and pay points, and how success, death, pause and the loading screen
 * follow. WorldFixture, which other flow tests use too, seeds the store and then loads the scene.
 * Tests report a kill or a death by raising a static flag on gameplay and stepping a frame, then
 * read panels, texts and the store. Those flags are shared by the whole process, hence the common
 * Statics collection.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Flow;

/// <summary>The world scene headless, with settings in memory.</summary>
internal sealed class WorldFixture : TestRig
{
    public WorldFixture(Action<Settings>? seed = null, string scene = "world") : base(scenes: Catalog.Scenes())
    {
        // Seeding comes before the load so that the scene starts from these values; with no seed
        // the store is empty and the world behaves as on a first run.
        seed?.Invoke(Store);
        _ = Input;
        Rt.LoadSceneNow(scene);
    }

    /// <summary>
    /// Searched for on each access, so after a restart or scene change it gives the new scene's
    /// object; a reference kept in a local would still point at the old one.
    /// </summary>
    public gameplay Gp => Rt.FindObjectOfType<gameplay>()!;

    public static Action<Settings> AtLevel(int level, int score = 0) => s =>
    {
        // 2 is what the world itself stores on a first run, so a seeded store looks like a game
        // that has been started before.
        s.SetInt("StartLevel", 2);
        s.SetInt("Level", level);
        s.SetInt("Totalscore", score);
    };

    /// <summary>
    /// The flag is read once per frame, so each kill needs its own step; raising it twice before a
    /// step counts once.
    /// </summary>
    public void Kill() { gameplay.Isdead = true; Host.Step(); }
}

[Collection("Statics")]
public class LevelControllerTests
{
    [Fact]
    public void FirstRun_StoresLevelOne_AndSwitchesOnCreatures22And21Only()
    {
        using var w = new WorldFixture();
        w.Host.Step();
        Assert.Equal(1, w.Store.GetInt("Level"));
        Assert.Equal(2, w.Store.GetInt("StartLevel"));
        Assert.Equal(0, w.Store.GetInt("Totalscore"));
        Assert.Equal("", w.Store.GetString("SceneSelection"));
        // Pairs each creature with its index and keeps the active ones, so the indices come out in
        // ascending order whatever order they were switched on in.
        var on = w.Gp.Enemy.Select((e, i) => (e, i)).Where(p => p.e.ActiveSelf).Select(p => p.i).ToArray();
        Assert.Equal(new[] { 21, 22 }, on);
        Assert.Equal(1, w.Gp.i);
    }

    /// <summary>
    /// Shares add up and stop at full: level 4 goes 30, 60, 90 and then 100 rather than 120. The
    /// odd digits at level 11 are the rounding error of adding 0.1 in single precision, which shows
    /// in the text and is expected as it is.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { "30%", "60%", "90%", "100%" })]
    [InlineData(11, new[] { "10%", "20%", "30%", "40%", "50%", "60%", "70.00001%", "80.00001%", "90.00001%", "100%" })]
    [InlineData(1, new[] { "80%", "100%" })]
    public void Kills_FillTheBar_WithTheTextOfEachShare(int level, string[] texts)
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(level));
        w.Host.Step();
        var seen = new List<string>();
        foreach (var _ in texts)
        {
            w.Kill();
            seen.Add(w.Gp.lvltxt.Text);
        }
        Assert.Equal(texts, seen);
        // Only the kills are paid so far, 300 each; the bonus comes with the success panel, and no
        // time has passed for that.
        Assert.Equal(300 * texts.Length, w.Store.GetInt("Totalscore"));
    }

    [Fact]
    public void FullBar_ShowsSuccessThreeSecondsLater_PaysTheBonusOnce_AndStopsTime()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(4));
        w.Host.Step();
        for (int k = 0; k < 4; k++) w.Kill();
        Assert.Equal(1f, w.Gp.lvlimg.FillAmount);
        // 2.9 and then 0.2 seconds bracket the three-second wait, so a panel that comes early
        // fails as surely as one that comes late.
        w.Host.RunSeconds(2.9f);
        Assert.False(w.Gp.Success.ActiveSelf);
        w.Host.RunSeconds(0.2f);
        Assert.True(w.Gp.Success.ActiveSelf);
        Assert.False(w.Gp.cfpp.ActiveSelf);
        Assert.False(w.Gp.Map.ActiveSelf);
        Assert.Equal(0f, w.Rt.Time.TimeScale);
        // Four kills at 300 make 1200, and the bonus adds 300. The ten seconds that follow show
        // that it is not paid again while the panel is up.
        Assert.Equal(1500, w.Store.GetInt("Totalscore"));
        w.Host.RunSeconds(10f);
        Assert.Equal(1500, w.Store.GetInt("Totalscore"));

        // the points text follows the stored total while time stands still
        w.Store.SetInt("Totalscore", 4242);
        w.Host.Step();
        Assert.Equal("4242", w.Gp.totalScoreScene.Text);
    }

    [Fact]
    public void FullBar_StartsOneSuccessWait_NotOneAFrame_WhilePendingOrOnThePanel()
    {
        var w = new WorldFixture(WorldFixture.AtLevel(1));
        w.Host.Step();
        // Counts the running success waits by method name; nameof keeps the lookup right if the
        // method is renamed.
        int Waits() => w.Gp.RunningSequenceCount(nameof(gameplay.successwait));
        w.Kill();
        // 80% and then 100%: the second kill fills the bar. It stays full in the frames that
        // follow, and none of them may start another wait.
        w.Kill();
        w.Host.RunSeconds(1f);
        Assert.Equal(1, Waits());
        w.Host.RunSeconds(2.1f);
        Assert.True(w.Gp.Success.ActiveSelf);
        Assert.Equal(0, Waits());
        // Taken as the panel opens, as the ceiling for the ten minutes after it: sequences of any
        // kind must not pile up there.
        int panel = w.Rt.Sequences.Count;
        w.Host.RunSeconds(600f);
        Assert.Equal(0, Waits());
        Assert.True(w.Rt.Sequences.Count <= panel, $"{w.Rt.Sequences.Count} sequences after ten minutes on the panel, {panel} at its start");
        // Two kills and one bonus, 300 each.
        Assert.Equal(900, w.Store.GetInt("Totalscore"));
    }

    [Theory]
    [InlineData(int.MaxValue - 100)]
    [InlineData(int.MaxValue)]
    public void PointsNearTheLargestInteger_StopThereInsteadOfTurningNegative(int start)
    {
        var w = new WorldFixture(WorldFixture.AtLevel(1, start));
        w.Host.Step();
        // From 100 below the limit, a plain addition of 300 would wrap to a negative total; it has
        // to stop at the limit instead. The second kill and the bonus then try to push past it
        // again.
        w.Kill();
        Assert.Equal(int.MaxValue, w.Store.GetInt("Totalscore"));
        w.Kill();
        w.Host.RunSeconds(3.1f);
        Assert.True(w.Gp.Success.ActiveSelf);
        Assert.Equal(int.MaxValue, w.Store.GetInt("Totalscore"));
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Gp.totalScoreScene.Text);
    }

    [Fact]
    public void CompleteMission_AtTheLargestLevelNumber_StaysThere()
    {
        var w = new WorldFixture(WorldFixture.AtLevel(int.MaxValue));
        w.Host.Step();
        w.Gp.CompleteMission();
        // Adding one to the largest integer would wrap to the smallest, so the level has to stay
        // where it is.
        Assert.Equal(int.MaxValue, w.Store.GetInt("Level"));
    }

    [Fact]
    public void TwoKillReportsInOneFrame_CountOnce()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(4));
        w.Host.Step();
        gameplay.Isdead = true;
        // The flag is a bool, so the second report leaves no trace: one frame pays 300 points and
        // one 30% share.
        gameplay.Isdead = true;
        w.Host.Step();
        Assert.Equal("30%", w.Gp.lvltxt.Text);
        Assert.Equal(300, w.Store.GetInt("Totalscore"));
    }

    [Fact]
    public void LevelTwelve_SwitchesNothingOn_AndKillsPayWithoutProgress()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(12));
        w.Host.Step();
        Assert.All(w.Gp.Enemy, e => Assert.False(e.ActiveSelf));
        // Twelve kills pay 3600 points but leave the bar empty, so the four seconds below, longer
        // than the success wait, must bring no panel.
        for (int k = 0; k < 12; k++) w.Kill();
        Assert.Equal(0f, w.Gp.lvlimg.FillAmount);
        Assert.Equal(3600, w.Store.GetInt("Totalscore"));
        w.Host.RunSeconds(4f);
        Assert.False(w.Gp.Success.ActiveSelf);
    }

    /// <summary>
    /// The slots overlap between levels: 13 to 16 are on in all three cases, and level 9 uses 0 to
    /// 22.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 13, 14, 15, 16 })]
    [InlineData(7, new[] { 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22 })]
    [InlineData(9, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22 })]
    public void Level_SwitchesOnItsCreatures(int level, int[] expected)
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(level));
        w.Host.Step();
        var on = w.Gp.Enemy.Select((e, i) => (e, i)).Where(p => p.e.ActiveSelf).Select(p => p.i).ToArray();
        Assert.Equal(expected, on);
    }

    [Fact]
    public void PauseThenResume_HidesAndShowsEverything_AndStopsThenRunsTime()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(3));
        w.Host.Step();
        var hud = w.Gp.Snake[0].Object.Get<HealthBarC>()!;
        // Despite its name, exit() pauses: it opens the pause panel, hides the controls, canvases,
        // map and health bar, and stops time. Both calls act at once, so no step is needed between
        // them.
        w.Gp.exit();
        Assert.True(w.Gp.pause.ActiveSelf);
        Assert.False(w.Gp.cfpp.ActiveSelf);
        Assert.False(w.Gp.AllCanvases.ActiveSelf);
        Assert.False(w.Gp.Map.ActiveSelf);
        Assert.False(hud.Enabled);
        Assert.Equal(0f, w.Rt.Time.TimeScale);
        w.Gp.Resume();
        Assert.False(w.Gp.pause.ActiveSelf);
        Assert.True(w.Gp.cfpp.ActiveSelf && w.Gp.AllCanvases.ActiveSelf && w.Gp.Map.ActiveSelf && hud.Enabled);
        Assert.Equal(1f, w.Rt.Time.TimeScale);
    }

    [Fact]
    public void PlayerDeath_ShowsTheFailurePanelAfterTwoSeconds_WithTimeRunning_AndRestartKeepsTheLevel()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(5));
        w.Host.Step();
        gameplay.playerdead = true;
        w.Host.Step();
        // The frame that handles the death also lowers the flag, so one death starts one wait.
        Assert.False(gameplay.playerdead);
        // With the step above, 1.9 and 0.2 seconds bracket the two-second wait.
        w.Host.RunSeconds(1.9f);
        Assert.False(w.Gp.fail.ActiveSelf);
        w.Host.RunSeconds(0.2f);
        Assert.True(w.Gp.fail.ActiveSelf);
        // Unlike the success panel, this one leaves time running.
        Assert.Equal(1f, w.Rt.Time.TimeScale);

        w.Gp.Restart();
        // The restart is carried out on this step; the one further down lets the reloaded world
        // pass the stored Restart value on to gameplay.restart.
        w.Host.Step();
        Assert.Equal("world", w.Rt.CurrentScene!.Name);
        Assert.Equal(5, w.Store.GetInt("Level"));
        Assert.Equal(1, w.Store.GetInt("Restart"));
        w.Host.Step();
        Assert.Equal(1, gameplay.restart);
        Assert.False(w.Gp.fail.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false, "world")]   // YOU DIED: TRY AGAIN
    [InlineData(true, false, "loading")]  // LEVEL COMPLETE: NEXT LEVEL
    [InlineData(false, true, "world")]    // walked to by the arrows first
    [InlineData(true, true, "loading")]
    public void EndPanels_EnterPressesTheFirstButton_AsDoesWalkingToItWithTheKeyboard(bool win, bool walk, string next)
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(1));
        w.Host.Step();
        // At level 1 two kills fill the bar, so both ways lead to an end panel.
        if (win) { w.Kill(); w.Kill(); }
        else gameplay.playerdead = true;
        var panel = win ? w.Gp.Success : w.Gp.fail;
        // Five seconds covers either wait, three for success and two for failure.
        Assert.True(w.RunUntil(() => panel.ActiveSelf, 5f));
        w.Press(Key.Space);              // the jump key chooses nothing
        Assert.True(panel.ActiveSelf);
        // The first Down only lands on the first button, so Enter afterwards presses the same one
        // as without it.
        if (walk) w.Press(Key.Down);
        w.Press(Key.Enter);
        w.Host.Step();
        Assert.Equal(next, w.Rt.CurrentScene!.Name);
        // Trying again stores the restart mark; going on to the next level does not.
        Assert.Equal(win ? 0 : 1, w.Store.GetInt("Restart"));
    }

    [Fact]
    public void CompleteMission_StoresNextLevel_AndGoesThroughTheLoadingScreenIntoIt()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(1));
        w.Host.Step();
        w.Kill(); w.Kill();
        w.Host.RunSeconds(3.2f);
        Assert.Equal(0f, w.Rt.Time.TimeScale);
        w.Gp.CompleteMission();
        w.Host.Step();
        Assert.Equal(2, w.Store.GetInt("Level"));
        Assert.Equal("loading", w.Rt.CurrentScene!.Name);
        w.Host.RunSeconds(3.9f); // the loading screen set time going again
        Assert.Equal("loading", w.Rt.CurrentScene!.Name);
        // 3.9 seconds was still short of the loading screen's four; this goes past them.
        w.Host.RunSeconds(0.2f);
        Assert.Equal("world", w.Rt.CurrentScene!.Name);
        w.Host.Step();
        var on = w.Gp.Enemy.Select((e, i) => (e, i)).Where(p => p.e.ActiveSelf).Select(p => p.i).ToArray();
        // The creatures of level 2, which shows that the reloaded world read the new level from
        // the store.
        Assert.Equal(new[] { 13, 14, 15, 16 }, on);
        Assert.Equal(0f, w.Gp.lvlimg.FillAmount);
    }

    [Fact]
    public void SkinOutsideTheTable_PaintsSkinZero_AndLogsOnce()
    {
        using var w = new WorldFixture(s => { WorldFixture.AtLevel(1)(s); s.SetInt("setTexture", 9); });
        // Several frames, so that a message logged on each frame would be counted more than once.
        w.Host.Run(5);
        Assert.All(w.Gp.SnakeForText, r => Assert.Same(w.Gp.texture[0], r.SharedMaterial!.MainTexture));
        Assert.Equal(1, w.Rt.Log.Lines.Count(l => l.Contains("skin 9")));
        // Changed while the world is running: the next frame repaints the snake, so the stored
        // skin is not read just at load time.
        w.Store.SetInt("setTexture", 2);
        w.Host.Step();
        Assert.All(w.Gp.SnakeForText, r => Assert.Same(w.Gp.texture[2], r.SharedMaterial!.MainTexture));
    }

    [Fact]
    public void MainMenuAndRate_LoadSceneZero_AndOpenTheStorePage()
    {
        using var w = new WorldFixture(WorldFixture.AtLevel(1));
        w.Host.Step();
        w.Gp.rateWindow();
        Assert.Single(w.Rt.App.OpenedUrls);
        Assert.StartsWith("https://", w.Rt.App.OpenedUrls[0]);
        // Only asks for the scene change; the menu, scene 0, is there after the next step.
        w.Gp.mainmenu();
        w.Host.Step();
        Assert.Equal(0, w.Rt.CurrentScene!.Index);
    }
}
