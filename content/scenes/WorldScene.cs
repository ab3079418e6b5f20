/*
 * Assembles the playable world in one pass: landscape, snake, creatures, HUD and panels, all wired
 * to one gameplay controller. The controller object is made early, because the snake and the panel
 * buttons take its methods as callbacks, and is attached near the end, once the objects it works
 * on have been handed to it. The landscape comes first, since its plan and spawn point feed the
 * snake, the creatures and the minimap marks. After the build, RunFigures keeps the death panel's
 * numbers in step with the stored settings, and DebugKeys, if asked for, drives the level loop
 * through static flags on the controller.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>Scene 3: the world, with the level controller, its panels and HUD, the snake and the level creatures.</summary>
public static class WorldScene
{
    public const int CreatureSlots = 23;

    /// <summary>
    /// Build the world; <paramref name="debugKeys"/> adds <see cref="DebugKeys"/> to the level
    /// controller, <paramref name="firstRunHelp"/> shows the help over the first visit.
    /// </summary>
    public static void Build(SceneBuilder b, bool debugKeys = false, bool firstRunHelp = false)
    {
        var rt = b.Runtime;
        OptionsKeeper.Ensure(rt);
        // The same seed goes to the landscape, and its plan then places the creatures, the den
        // mark and the roaming wildlife, so they must all read this one land.
        var land = Landscape.Build(b, rt.Random.Seed);
        // The marker gives just the heading (its yaw); the position comes from land.PlayerSpawn.
        var spawnMarker = land.Marker("PlayerSpawn1").Transform;
        var spawn = land.PlayerSpawn;

        // the minimap's object first: the snake's minimap camera draws into its frame
        var map = b.Add(new SceneObject("Map", GameTags.Minimap));
        var mapFrame = map.Add<UiImage>();
        mapFrame.Place(new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(200, 200));
        mapFrame.Color = new Color32(0, 0, 0, 120);
        mapFrame.BlocksPointer = false;

        // the snake, its cameras and its on-screen controls
        var ctrlObj = new SceneObject("GamePlay");
        // Not attached yet: the instance is needed now so that gp.exit and the button callbacks
        // below have a target. It joins ctrlObj after its references are set.
        var gp = new gameplay();
        // A stored skin outside 0 to 3 falls back to skin 0: 2 stays 2, while 5 gives 0 here,
        // although SnakeSkins.Get would wrap it to 1. The bounds are literals, so a fifth skin
        // needs this pattern widened as well as SnakeSkins.Count.
        var snake = SnakePlayer.Build(spawn, spawnMarker.EulerAngles.Y, rt.Settings.GetInt(StoredKeys.SetTexture) is int s and >= 0 and <= 3 ? s : 0, gp.exit, map);
        var player = b.Add(snake.Player);
        player.Add<HealthBarC>();
        var cam = b.Add(snake.Camera);
        // The array index is the skin number. Get returns cached textures, so these are the same
        // instances the shop shows, and painting into one would change both.
        var skins = Enumerable.Range(0, SnakeSkins.Count).Select(SnakeSkins.Get).ToArray();
        var renderers = snake.SkinRenderers;

        // the level creatures (prey tagged "innocent", hostiles "Enemy"), the ambient callers, the water
        var enemies = Wildlife.LevelCreatures(b, land.Plan);
        Wildlife.AmbientCallers(b, land.Plan);
        Wildlife.WaterFlags(land);
        var marks = snake.MinimapCamera.Add<MinimapMarks>();
        marks.Creatures = enemies;
        // One flag per planned creature, in plan order; filtering or sorting here would shift the
        // flags against Plan.Creatures.
        marks.Hostile = land.Plan.Creatures.Select(c => c.Hostile).ToArray();
        marks.Den = land.Plan.DenCenter;
        // after the last level the world's own wildlife roams instead (it stays away before)
        marks.Roaming = RoamingWildlife.For(b.Add(new SceneObject("Roaming")), land.Plan);

        var leaves = b.Add(new SceneObject("Leaves"));
        leaves.SetActive(false);

        // HUD canvases
        var all = b.Add(UiKit.Canvas("AllCanvases"));
        UiKit.Image(all.Transform, "LevelBarBack", new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(420, 30), new Color32(0, 0, 0, 150));
        var bar = UiKit.Image(all.Transform, "LevelBar", new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(412, 22), UiKit.AccentColor);
        bar.Filled = true;
        bar.FillAmount = 0f;
        // the level bar sits under the top centre, where the enemy bar shows the creature being fought
        var barText = UiKit.Text(all.Transform, "LevelText", "0%", new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(400, 30), 22);
        // FreeHuntBar and the controller share this bar and text: both are assigned to gp.lvlimg
        // and gp.lvltxt further down, so a change to either widget reaches both users.
        all.Add(new FreeHuntBar { Bar = bar, Line = barText });
        var pointsLabel = UiKit.Text(all.Transform, "PointsLabel", "POINTS", new Vector2(1f, 0f), new Vector2(-150, 24), new Vector2(160, 26), 20, TextAnchor.MiddleRight);
        pointsLabel.Color = UiKit.AccentColor;
        var points = UiKit.Text(all.Transform, "Points", "0", new Vector2(1f, 0f), new Vector2(-150, 52), new Vector2(160, 34), 30, TextAnchor.MiddleRight);

        // on-screen controls
        var cfpp = b.Add(UiKit.Canvas("cfpp", sortOrder: 5));

        // panels
        var panels = b.Add(UiKit.Canvas("Panels", sortOrder: 20));
        // The controller object enters the scene still without gp, but it has to exist by now
        // because the help overlay is built with it.
        b.Add(ctrlObj);

        var success = UiKit.Panel(panels.Transform, "Success", "LEVEL COMPLETE", new Vector2(560, 420));
        var sCard = success.Transform.Find("Card")!;
        UiKit.Text(sCard, "Bonus", "+300 bonus points", new Vector2(0.5f, 0f), new Vector2(0, 115), new Vector2(500, 40), 28);
        // every panel's buttons are walked by the keyboard and a pad too, not only clicked
        var next = UiKit.Button(sCard, "NextLevel", "NEXT LEVEL", new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(320, 70), gp.CompleteMission, 11);
        // Adding a component returns the component, and the cursor's own Add returns the cursor,
        // which is what lets the buttons be chained. A button left out of the chain is not
        // registered with the cursor.
        success.Add(new MenuCursor { Default = next })
            .Add(next)
            .Add(UiKit.Button(sCard, "Restart", "RESTART", new Vector2(0.5f, 0f), new Vector2(-85, 275), new Vector2(160, 56), gp.Restart, 11))
            .Add(UiKit.Button(sCard, "MainMenu", "MENU", new Vector2(0.5f, 0f), new Vector2(85, 275), new Vector2(160, 56), gp.mainmenu, 11))
            .Add(UiKit.Button(sCard, "Rate", "RATE US", new Vector2(0.5f, 0f), new Vector2(0, 355), new Vector2(200, 50), gp.rateWindow, 11));

        var fail = UiKit.Panel(panels.Transform, "Fail", "YOU DIED", new Vector2(520, 380));
        var fCard = fail.Transform.Find("Card")!;
        // what the run came to: the level and the points
        var figures = fail.Add<RunFigures>();
        // Both texts are placeholders that RunFigures overwrites with the stored values.
        figures.Level = UiKit.Text(fCard, "Level", "LEVEL 1", new Vector2(0.5f, 0f), new Vector2(-120, 112), new Vector2(220, 40), 28);
        figures.Points = UiKit.Text(fCard, "Points", "0 POINTS", new Vector2(0.5f, 0f), new Vector2(120, 112), new Vector2(240, 40), 28);
        var retry = UiKit.Button(fCard, "Restart", "TRY AGAIN", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(320, 70), gp.Restart, 11);
        fail.Add(new MenuCursor { Default = retry })
            .Add(retry)
            .Add(UiKit.Button(fCard, "MainMenu", "MAIN MENU", new Vector2(0.5f, 0f), new Vector2(0, 295), new Vector2(260, 56), gp.mainmenu, 11));

        // the pause panel, with the options and the help; the keyboard and a pad walk its buttons
        var pause = UiKit.Panel(panels.Transform, "Pause", "PAUSED", new Vector2(520, 520));
        var pCard = pause.Transform.Find("Card")!;
        var options = OptionsScreen.Build(panels.Transform);
        var help = HelpOverlay.Build(panels.Transform, ctrlObj);
        help.ShowOnFirstVisit = firstRunHelp;
        var cursor = pause.Add<MenuCursor>();
        var resume = UiKit.Button(pCard, "Resume", "RESUME", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(320, 66), gp.Resume, 11);
        // Cancel is set on the cursor, not on the button, so backing out of the pause panel and
        // its default choice both lead to Resume.
        cursor.Add(resume).Cancel = resume;
        cursor.Default = resume;
        cursor.Add(UiKit.Button(pCard, "OptionsButton", "OPTIONS", new Vector2(0.5f, 0f), new Vector2(0, 228), new Vector2(260, 56), () =>
        {
            // The pause panel is hidden while the options are open; the Closed handler below
            // brings it back. Without that handler, closing the options would leave no pause panel
            // to resume from.
            pause.SetActive(false);
            options.Open();
        }, 11));
        options.Closed += () => pause.SetActive(true);
        cursor.Add(UiKit.Button(pCard, "Controls", "CONTROLS", new Vector2(0.5f, 0f), new Vector2(0, 296), new Vector2(260, 56), () => help.Show(pause), 11));
        cursor.Add(UiKit.Button(pCard, "Restart", "RESTART", new Vector2(0.5f, 0f), new Vector2(0, 364), new Vector2(260, 56), gp.Restart, 11));
        cursor.Add(UiKit.Button(pCard, "MainMenu", "MAIN MENU", new Vector2(0.5f, 0f), new Vector2(0, 432), new Vector2(260, 56), gp.mainmenu, 11));
        SavingNotice.Build(pause.Transform, new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(1200, 36), 22);

        var campaign = CampaignPanel(panels.Transform, gp);

        snake.Controls.Root.Transform.SetParent(cfpp.Transform, false);
        // Receives gp before the assignments below, so anything in it that reads those members
        // must do so later, not during the build.
        Survival.Build(b, land, snake, gp);

        gp.Success = success;
        gp.fail = fail;
        gp.pause = pause;
        gp.lvlimg = bar;
        gp.lvltxt = barText;
        gp.totalScoreScene = points;
        gp.AllCanvases = all;
        gp.cfpp = cfpp;
        gp.Map = map;
        gp.SceneCam = cam;
        gp.Enemy = enemies;
        gp.Leaves = leaves;
        gp.SnakeForText = renderers;
        gp.texture = skins;
        gp.Snake = new[] { player.Transform };
        // Attached after the assignments above, so the component never sits on its object without
        // its panels, HUD and creatures.
        ctrlObj.Add(gp);
        ctrlObj.Add(campaign);
        if (debugKeys) ctrlObj.Add<DebugKeys>();
        Hud.Build(b, land, snake);
    }

    /// <summary>The campaign-complete screen: levels done, points and kills, then back to the hunt or to the menu.</summary>
    private static CampaignComplete CampaignPanel(Transform panels, gameplay gp)
    {
        var panel = UiKit.Panel(panels, "CampaignComplete", "CAMPAIGN COMPLETE", new Vector2(620, 540));
        var card = panel.Transform.Find("Card")!;
        UiKit.Text(card, "Story", "Every level is done. The wild goes on:", new Vector2(0.5f, 0f), new Vector2(0, 105), new Vector2(580, 32), 24);
        UiKit.Text(card, "Story2", "animals roam the world, and every kill still pays.", new Vector2(0.5f, 0f), new Vector2(0, 135), new Vector2(580, 32), 24);
        // Adds a label and a number at the same height and returns just the number's text, for
        // CampaignComplete to fill. Rows are 40 high and 45 apart (195, 240, 285), which leaves a
        // gap of 5.
        UiText Row(string name, string label, float y)
        {
            var l = UiKit.Text(card, name + "Label", label, new Vector2(0.5f, 0f), new Vector2(-90, y), new Vector2(260, 40), 28, TextAnchor.MiddleLeft);
            l.Color = UiKit.AccentColor;
            return UiKit.Text(card, name, "0", new Vector2(0.5f, 0f), new Vector2(150, y), new Vector2(180, 40), 32, TextAnchor.MiddleRight);
        }
        // Created before the buttons because KEEP HUNTING calls its KeepHunting method; Keep and
        // ChoiceMade depend on the buttons and the cursor, so they are filled in afterwards.
        var cc = new CampaignComplete
        {
            Controller = gp,
            Panel = panel,
            Levels = Row("Levels", "LEVELS DONE", 195),
            Points = Row("Points", "POINTS", 240),
            Kills = Row("Kills", "KILLS", 285),
        };
        var keep = UiKit.Button(card, "KeepHunting", "KEEP HUNTING", new Vector2(0.5f, 0f), new Vector2(0, 375), new Vector2(320, 70), cc.KeepHunting, 11);
        // No Default is set here, unlike on the success, fail and pause panels. ChoiceMade below
        // tests the cursor's Current, so giving this cursor a default could change its answer.
        var cursor = panel.Add<MenuCursor>()
            .Add(keep)
            .Add(UiKit.Button(card, "MainMenu", "MAIN MENU", new Vector2(0.5f, 0f), new Vector2(0, 465), new Vector2(260, 56), gp.mainmenu, 11));
        cc.Keep = keep;
        // Evaluated at each call, not now, so it reports the cursor's state at that moment.
        cc.ChoiceMade = () => cursor.Current != null;
        return cc;
    }
}

/// <summary>Keys for trying the level loop: K reports a kill, J kills the snake.</summary>
public sealed class DebugKeys : Behaviour
{
    /// <summary>
    /// The flags are static, so no reference to the controller is needed. The two tests are
    /// independent: pressing K and J in the same frame does both. J also switches the tagged player
    /// object off, and skips that step if none is found.
    /// </summary>
    protected override void Tick()
    {
        if (Input.GetKeyDown(Key.K)) gameplay.Isdead = true;
        if (Input.GetKeyDown(Key.J))
        {
            gameplay.playerdead = true;
            FindWithTag(GameTags.Player)?.SetActive(false);
        }
    }
}

/// <summary>A panel's figures of the run: the stored level and points, shown while the panel is.</summary>
public sealed class RunFigures : Behaviour
{
    public UiText? Level { get; set; }
    public UiText? Points { get; set; }

    /// <summary>
    /// Refreshes at once when the panel appears, so old figures are not left up until the next
    /// tick.
    /// </summary>
    protected override void OnEnabled() => Show();

    protected override void Tick() => Show();

    /// <summary>
    /// Last values seen. int.MinValue makes the first refresh write even when the stored number is
    /// 0; starting from 0, a stored level of 0 would match and leave the "LEVEL 1" placeholder
    /// standing.
    /// </summary>
    private int _level = int.MinValue, _points = int.MinValue;

    /// <summary>
    /// Reads the settings on each call but rebuilds a text only when its number differs from the
    /// last one seen. With points going from 300 to 450, one call writes "450 POINTS" and later
    /// calls leave it alone. Either text may be null and is then skipped.
    /// </summary>
    private void Show()
    {
        // Leaves before Runtime is used if the component is not attached; the remembered values
        // stay untouched, so a later call still writes.
        if (!IsAttached) return;
        var settings = Runtime.Settings;
        int level = settings.GetInt("Level"), points = settings.GetInt("Totalscore");
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (Level != null && level != _level) Level.Text = "LEVEL " + level.ToString(culture);
        if (Points != null && points != _points) Points.Text = points.ToString(culture) + " POINTS";
        _level = level;
        _points = points;
    }
}
