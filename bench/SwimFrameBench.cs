using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>The world frame with the snake swimming slow circles in the middle of the lake, its family beside it.</summary>
public sealed class SwimFrameBench : WorldFrameBench
{
    public override string Name => "world-swim";
    public override string Description => "headless world scene, the snake swimming in the lake: median microseconds and bytes per frame (targets 200 us, 64 B)";

    protected override void Prepare(Runtime rt, ScriptedInput input)
    {
        var snake = rt.FindWithTag(GameTags.Player)!;
        var lake = rt.FindObjectsOfType<WaterBody>().Single(w => w.Object.Name == "Lake");
        var at = lake.Transform.Position + new Vector3(-6f, 0f, 0f);
        snake.Transform.Position = new Vector3(at.X, lake.surface - 0.2f, at.Z);
        input.SetAxis("Vertical", 1f);
        input.SetAxis("Horizontal", 0.02f); // the camera turns a little every frame: circles of a few metres
    }
}
