using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// A test ground for the animals ("wildlife"): the world's landscape with every level creature
/// switched on, the ambient callers and the swimming water, and the playable snake at the spawn.
/// G summons the pet beside the snake.
/// </summary>
public static class WildlifeGround
{
    public const int Index = 120;
    public const string Name = "wildlife";

    public static void Build(SceneBuilder b)
    {
        var land = Landscape.Build(b, 1);
        var plan = land.Plan;
        Wildlife.LevelCreatures(b, plan);
        Wildlife.AmbientCallers(b, plan);
        Wildlife.WaterFlags(land);
        var snake = SnakePlayer.Build(plan.PlayerSpawn, plan.PlayerSpawnYaw);
        b.Add(snake.Player);
        b.Add(snake.Camera);
        b.Add(snake.Controls.Root);
        snake.Player.Add<PetCaller>().Pet = Wildlife.SummonPet(plan.Water);
    }
}

/// <summary>G makes the summoning object beside the snake, as a summoning attack would.</summary>
public sealed class PetCaller : Behaviour
{
    public Template? Pet { get; set; }

    protected override void Tick()
    {
        if (Pet == null || !Input.GetKeyDown(Key.G)) return;
        var o = Instantiate(Pet, Transform.Position + Transform.Right * 1.2f, Transform.Rotation);
        o.Get<BulletStatusC>()?.Setting(0, 0, GameTags.Player, Object);
    }
}
