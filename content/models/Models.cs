using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// The creatures the scenes place. Each call builds a fresh, detached object tree (pivot on the
/// ground, facing +Z); meshes, textures and materials are shared and cached for the run.
/// Behaviours, colliders and clips are added by the scenes (and by <c>Clips</c> once attached).
/// </summary>
public static class Models
{
    public const float MateSize = 0.85f, ChildSize = 0.5f;

    /// <summary>The player's snake wearing skin 0 to 3 (see <see cref="SnakeRig"/>).</summary>
    public static SceneObject Snake(int skin, string name = "Snake", string tag = Tags.Untagged) =>
        WithClips(SnakeModels.Build(name, SnakeSkins.Get(skin), 1f, tag), 1f, SnakeClips.Player);

    /// <summary>The snake's mate: a little smaller, in its own sand-and-umber skin.</summary>
    public static SceneObject Mate(string name = "Mate") =>
        WithClips(SnakeModels.Build(name, SnakeSkins.Mate(), MateSize), MateSize, SnakeClips.Companion);

    /// <summary>The snake's child: half size, pale and spotted.</summary>
    public static SceneObject Child(string name = "Child") =>
        WithClips(SnakeModels.Build(name, SnakeSkins.Child(), ChildSize), ChildSize, SnakeClips.Companion);

    /// <summary>The mate waiting somewhere in the world, lying coiled up.</summary>
    public static SceneObject WaitingMate(string name = "WaitingMate")
    {
        var mate = WithClips(SnakeModels.Build(name, SnakeSkins.Mate(), MateSize), MateSize, SnakeClips.Waiting);
        var rig = mate.Transform.Find(SnakeModels.Model)!.Object.Get<SnakeRig>()!;
        rig.Pose.LocalPosition = new System.Numerics.Vector3(1f, 0f, 0f);
        rig.Body.Rebuild();
        return mate;
    }

    /// <summary>An animal with its clip player (on "model", default clip "idle").</summary>
    public static SceneObject Animal(AnimalKind kind, string tag = Tags.Untagged)
    {
        var root = AnimalModels.Build(kind, tag);
        AnimalClips.AddTo(root.Transform.Find(AnimalParts.Model)!.Object.Add(new Animation()), kind);
        return root;
    }

    /// <summary>The clip player of a model built here (on its "model" object).</summary>
    public static Animation? ClipPlayer(SceneObject root) => root.Transform.Find("model")?.Object.Get<Animation>();

    /// <summary>The rig of a snake built here.</summary>
    public static SnakeRig? Rig(SceneObject root) => root.Transform.Find(SnakeModels.Model)?.Object.Get<SnakeRig>();

    private static SceneObject WithClips(SceneObject snake, float size, string[] clips)
    {
        SnakeClips.AddTo(snake.Transform.Find(SnakeModels.Model)!.Object.Add(new Animation()), size, clips);
        return snake;
    }

    public static SceneObject Deer(string tag = Tags.Untagged) => Animal(AnimalKind.Deer, tag);
    public static SceneObject Rabbit(string tag = Tags.Untagged) => Animal(AnimalKind.Rabbit, tag);
    public static SceneObject Boar(string tag = Tags.Untagged) => Animal(AnimalKind.Boar, tag);
    public static SceneObject Goat(string tag = Tags.Untagged) => Animal(AnimalKind.Goat, tag);
    public static SceneObject Wolf(string tag = Tags.Untagged) => Animal(AnimalKind.Wolf, tag);
    public static SceneObject Bear(string tag = Tags.Untagged) => Animal(AnimalKind.Bear, tag);
    /// <summary>Named "crocodile", the name the swim clips look for.</summary>
    public static SceneObject Crocodile(string tag = Tags.Untagged) => Animal(AnimalKind.Crocodile, tag);

    /// <summary>An animal's body after death (tag "ragdol" unless told otherwise).</summary>
    public static SceneObject DeathBody(AnimalKind kind, string tag = GameTags.Ragdol) => AnimalModels.DeathBody(kind, tag);

    /// <summary>The dead snake (tag "playerRg"); its root's renderer is the one to paint with the skin.</summary>
    public static SceneObject SnakeDeathBody(int skin, string name = "Dead Snake", string tag = GameTags.PlayerRg) =>
        SnakeModels.DeathBody(name, SnakeSkins.Get(skin), 1f, tag);

    /// <summary>
    /// How far away a part is still drawn: beyond about 250 times its radius it would cover only
    /// two or three pixels, so tails, jaws and eyes drop out long before bodies do.
    /// </summary>
    public static float DrawDistanceOf(Mesh mesh) => MathF.Max(15f, (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * 250f);

    /// <summary>Prey kinds and hostile kinds, as the levels use them.</summary>
    public static readonly AnimalKind[] Prey = { AnimalKind.Deer, AnimalKind.Rabbit, AnimalKind.Boar, AnimalKind.Goat };
    public static readonly AnimalKind[] Hostile = { AnimalKind.Wolf, AnimalKind.Bear, AnimalKind.Crocodile };
}
