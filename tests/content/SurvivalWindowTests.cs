/*
 * Walks one snake through the survival stages in a live window, asserting at the kill, the lake
 * and the den that the matching button or panel is on, and saving a picture at each stop. The
 * scene's build callback fills the snake, parts and land locals, so they are null until the scene
 * has loaded. Run only steps frames, while Shot names a file and then steps one more frame to draw
 * it. The stages share one scene and move the same snake, so their order matters.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Engine.Host;
using Coil.Tests.Game.Survival;
using Xunit;

namespace Coil.Tests.Content;

/// <summary>
/// The survival side in a real window: the snake at a kill with the eat button half filled, in
/// the lake with the drink button, and at the den's mouth with the den panel and its family.
/// Screenshots go into $COIL_SURVIVAL_DIR (default: the temp folder's coil-survival).
/// </summary>
[Collection("Window")]
public sealed class SurvivalWindowTests
{
    [WindowFact]
    public void Survival_InAWindow_ShowsItsButtonsPanelAndFamily()
    {
        // An empty variable counts as unset, so the temp folder is used then too.
        string dir = Environment.GetEnvironmentVariable("COIL_SURVIVAL_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "coil-survival");
        Directory.CreateDirectory(dir);
        SnakePlayerParts snake = null!;
        SurvivalParts parts = null!;
        LandscapeResult land = null!;
        var table = new SceneTable();
        table.Add(0, "survival", b =>
        {
            land = Landscape.Build(b, 1);
            snake = SnakePlayer.Build(land.PlayerSpawn, 0f);
            b.Add(snake.Player);
            b.Add(snake.Camera);
            b.Add(snake.Controls.Root);
            parts = Survival.Build(b, land, snake);
        });
        using var rig = new TestRig(scenes: table);
        var rt = rig.Rt;
        var input = rig.Input;
        rt.LoadSceneNow(0);
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        void Run(int frames) { for (int i = 0; i < frames; i++) host.Step(); }
        void Shot(string name)
        {
            host.Renderer!.CapturePath = Path.Combine(dir, name + ".png");
            host.Step();
        }
        var p = snake.Player.Transform;

        Run(30);
        rt.Instantiate(DeathBodies.For(AnimalKind.Deer), p.Position + p.Forward * 1.5f, p.Rotation);
        Run(10);
        Assert.True(parts.EatButton.Object.ActiveSelf);
        input.Hold(Survival.EatKey);
        // At 1/60 s a frame the key is down 0.2 s here; the shot adds one frame and the next run
        // 14, so 27 frames (0.45 s) pass before the release.
        Run(12);
        Shot("1-eat");
        Run(14);
        input.Release(Survival.EatKey);
        Run(20);
        Shot("2-eaten");

        var lake = land.Water.First(w => w.Name == "Lake");
        p.Position = lake.BoxCenter;
        Run(40);
        Assert.True(parts.DrinkButton.Object.ActiveSelf);
        Shot("3-lake");

        var entrance = land.Marker("DenEntrance").Transform;
        p.Position = entrance.Position + new Vector3(0, 0.5f, 0);
        p.Rotation = entrance.Rotation;
        // The mate goes 2 m to the right of the entrance and the child 2 m to the left, so the two
        // don't stand inside each other.
        foreach (var c in new[] { parts.Mate, parts.Child }) c.Transform.Position = entrance.Position + entrance.Right * (c == parts.Mate ? 2f : -2f);
        Run(60);
        Assert.True(parts.DenPanel.ActiveInHierarchy);
        Shot("4-den");
        parts.Den.SitinDen();
        Run(60);
        Shot("5-rest");
        parts.Den.SitinDen();

        var pickup = parts.Energy[0].Transform;
        p.Position = pickup.Position - new Vector3(0, 0, 4f);
        p.Rotation = Quaternion.Identity;
        Run(40);
        Shot("6-energy");

        // The waiting mate is reached through its button, whose object hangs directly under it.
        var mate = parts.WaitingMate.Object.Transform.Parent!;
        p.Position = mate.Position - new Vector3(0, 0, 5f);
        Run(40);
        Shot("7-waiting-mate");
    }
}
