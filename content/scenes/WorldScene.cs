using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>Options of the run that scenes read (set by the app from its command line).</summary>
public static class LaunchOptions
{
    /// <summary>Debug keys on: K reports a kill, J kills the snake.</summary>
    public static bool Debug { get; set; }
}

/// <summary>Scene 3: the world, with the level controller, its panels and HUD, the snake and the level creatures.</summary>
public static class WorldScene
{
    public const int CreatureSlots = 23;

    public static void Build(SceneBuilder b)
    {
        var rt = b.Runtime;
        var render = rt.Render;
        render.Ambient = new Color32(100, 110, 120);
        render.FogColor = new Color32(175, 200, 215);

        var sun = b.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = MathX.Euler(50f, -30f, 0f);
        sun.Add<Light>();

        var spawn = new Vector3(0, 0, 0);
        var ground = b.Add(new SceneObject("Ground"));
        var gr = ground.Add<MeshRenderer>();
        gr.Mesh = Primitives.Plane(400f, 8, "ground");
        gr.SharedMaterial = new Material("grass", new Color32(86, 140, 64)) { Tiling = new Vector2(40, 40) };

        // the snake
        var skins = StandInSkins();
        var player = b.Add(new SceneObject("Player", "Player"));
        player.Transform.Position = spawn + new Vector3(0, 0.4f, 0);
        var bodyMaterial = new Material("snake", Color32.White, skins[0]);
        var renderers = new List<MeshRenderer>();
        for (int k = 0; k < 8; k++)
        {
            var seg = new SceneObject($"Segment{k}", parent: player.Transform);
            seg.Transform.LocalPosition = new Vector3(MathF.Sin(k * 0.7f) * 0.4f, 0, -k * 0.55f);
            var r = seg.Add<MeshRenderer>();
            r.Mesh = Primitives.Sphere(0.38f - k * 0.02f, 12, 8, "segment");
            r.SharedMaterial = bodyMaterial;
            renderers.Add(r);
        }
        var hud = player.Add<HealthBarC>();
        _ = hud;

        var cam = b.Add(new SceneObject("SceneCam", Tags.MainCamera));
        cam.Transform.Position = spawn + new Vector3(0, 3.2f, -6.5f);
        cam.Transform.LookAt(spawn + new Vector3(0, 0.8f, 2f));
        cam.Add<Camera>().FieldOfView = 60f;

        // level creatures: stand-ins until the wildlife arrives
        var creatures = b.Add(new SceneObject("Creatures"));
        var enemies = new SceneObject[CreatureSlots];
        var preyMat = new Material("prey", new Color32(170, 120, 70));
        var hostileMat = new Material("hostile", new Color32(90, 90, 100));
        var boxMesh = Primitives.Box(0.8f, 1f, 1.4f, "creature");
        for (int k = 0; k < CreatureSlots; k++)
        {
            bool hostile = k % 3 == 2;
            var c = new SceneObject($"Creature{k:00}", hostile ? "Enemy" : "innocent", creatures.Transform);
            float angle = k * (360f / CreatureSlots) * MathX.Deg2Rad;
            c.Transform.Position = spawn + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * (14f + (k % 4) * 6f) + new Vector3(0, 0.5f, 0);
            var r = c.Add<MeshRenderer>();
            r.Mesh = boxMesh;
            r.SharedMaterial = hostile ? hostileMat : preyMat;
            enemies[k] = c;
        }

        var leaves = b.Add(new SceneObject("Leaves"));
        leaves.SetActive(false);

        // HUD canvases
        var all = b.Add(UiKit.Canvas("AllCanvases"));
        UiKit.Image(all.Transform, "LevelBarBack", new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(420, 30), new Color32(0, 0, 0, 150));
        var bar = UiKit.Image(all.Transform, "LevelBar", new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(412, 22), UiKit.AccentColor);
        bar.Filled = true;
        bar.FillAmount = 0f;
        var barText = UiKit.Text(all.Transform, "LevelText", "0%", new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(400, 30), 22);
        var pointsLabel = UiKit.Text(all.Transform, "PointsLabel", "POINTS", new Vector2(1f, 0f), new Vector2(-150, 24), new Vector2(160, 26), 20, TextAnchor.MiddleRight);
        pointsLabel.Color = UiKit.AccentColor;
        var points = UiKit.Text(all.Transform, "Points", "0", new Vector2(1f, 0f), new Vector2(-150, 52), new Vector2(160, 34), 30, TextAnchor.MiddleRight);

        // on-screen controls
        var cfpp = b.Add(UiKit.Canvas("cfpp", sortOrder: 5));

        // the minimap frame (the minimap camera draws into it)
        var map = b.Add(new SceneObject("Map", "Minimap"));
        var mapFrame = map.Add<UiImage>();
        mapFrame.Place(new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(200, 200));
        mapFrame.Color = new Color32(0, 0, 0, 120);
        mapFrame.BlocksPointer = false;

        // panels
        var panels = b.Add(UiKit.Canvas("Panels", sortOrder: 20));
        var ctrlObj = b.Add(new SceneObject("GamePlay"));
        var gp = new gameplay();

        var success = UiKit.Panel(panels.Transform, "Success", "LEVEL COMPLETE", new Vector2(560, 420));
        var sCard = success.Transform.Find("Card")!;
        UiKit.Text(sCard, "Bonus", "+300 bonus points", new Vector2(0.5f, 0f), new Vector2(0, 115), new Vector2(500, 40), 28);
        UiKit.Button(sCard, "NextLevel", "NEXT LEVEL", new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(320, 70), gp.CompleteMission, 11);
        UiKit.Button(sCard, "Restart", "RESTART", new Vector2(0.5f, 0f), new Vector2(-85, 275), new Vector2(160, 56), gp.Restart, 11);
        UiKit.Button(sCard, "MainMenu", "MENU", new Vector2(0.5f, 0f), new Vector2(85, 275), new Vector2(160, 56), gp.mainmenu, 11);
        UiKit.Button(sCard, "Rate", "RATE US", new Vector2(0.5f, 0f), new Vector2(0, 355), new Vector2(200, 50), gp.rateWindow, 11);

        var fail = UiKit.Panel(panels.Transform, "Fail", "YOU DIED", new Vector2(520, 340));
        var fCard = fail.Transform.Find("Card")!;
        UiKit.Button(fCard, "Restart", "TRY AGAIN", new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(320, 70), gp.Restart, 11);
        UiKit.Button(fCard, "MainMenu", "MAIN MENU", new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(260, 56), gp.mainmenu, 11);

        var pause = UiKit.Panel(panels.Transform, "Pause", "PAUSED", new Vector2(520, 400));
        var pCard = pause.Transform.Find("Card")!;
        UiKit.Button(pCard, "Resume", "RESUME", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(320, 70), gp.Resume, 11);
        UiKit.Button(pCard, "Restart", "RESTART", new Vector2(0.5f, 0f), new Vector2(0, 245), new Vector2(260, 56), gp.Restart, 11);
        UiKit.Button(pCard, "MainMenu", "MAIN MENU", new Vector2(0.5f, 0f), new Vector2(0, 320), new Vector2(260, 56), gp.mainmenu, 11);

        UiKit.Button(cfpp.Transform, "Pause", "II", new Vector2(0f, 0f), new Vector2(50, 50), new Vector2(64, 64), gp.exit, 6);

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
        gp.SnakeForText = renderers.ToArray();
        gp.texture = skins;
        gp.Snake = new[] { player.Transform };
        ctrlObj.Add(gp);
        if (LaunchOptions.Debug) ctrlObj.Add<DebugKeys>();
    }

    /// <summary>Four plain striped skins until the real ones are painted.</summary>
    private static Texture[] StandInSkins()
    {
        var colors = new[] { (new Color32(70, 130, 60), new Color32(30, 60, 25)), (new Color32(200, 160, 40), new Color32(60, 40, 10)),
            (new Color32(60, 90, 170), new Color32(230, 230, 240)), (new Color32(170, 40, 40), new Color32(20, 20, 20)) };
        var skins = new Texture[4];
        for (int s = 0; s < 4; s++)
        {
            var t = new Texture($"skin{s}", 16, 16);
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                    t[x, y] = ((x + y) / 4) % 2 == 0 ? colors[s].Item1 : colors[s].Item2;
            skins[s] = t;
        }
        return skins;
    }
}

/// <summary>Keys for trying the level loop: K reports a kill, J kills the snake.</summary>
public sealed class DebugKeys : Behaviour
{
    protected override void Tick()
    {
        if (Input.GetKeyDown(Key.K)) gameplay.Isdead = true;
        if (Input.GetKeyDown(Key.J))
        {
            gameplay.playerdead = true;
            FindWithTag("Player")?.SetActive(false);
        }
    }
}
