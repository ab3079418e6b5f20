using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>The shop's display snake: its root, its clip player and the renderer that wears the skin.</summary>
public readonly record struct DisplaySnake(SceneObject Root, Animation Clips, MeshRenderer Skin);

/// <summary>Builds the shop's display snake and its skins.</summary>
public static class ShopDisplay
{
    /// <summary>The display snake is a little smaller than the player's, so that it rings the pedestal.</summary>
    public const float Size = 0.8f;

    /// <summary>Radius of the ring the snake's head follows round the pedestal: its body closes the ring.</summary>
    public static readonly float RingRadius = SnakeModels.PlayerLength * Size / MathF.Tau * 1.03f;

    public static readonly string[] SkinNames = SnakeSkins.Names;

    /// <summary>The four skins, by skin number.</summary>
    public static Texture[] Skins() => SnakeSkins.All();

    /// <summary>
    /// The snake with the clips "move", "attack1", "attack2" and "attack3". Its body follows the
    /// track of its root, so the scene turns it by carrying the root round a ring. Every part that
    /// wears the skin shares one material, the own material of <see cref="DisplaySnake.Skin"/>, so
    /// painting that renderer paints the whole snake.
    /// </summary>
    public static DisplaySnake Build(Texture skin)
    {
        var root = SnakeModels.Build("DisplaySnake", skin, Size);
        var rig = root.Transform.Find(SnakeModels.Model)!.Object.Get<SnakeRig>()!;
        var anim = rig.Object.Add(new Animation { PlayAutomatically = false });
        SnakeClips.AddTo(anim, Size, inappurchase.Clips);
        var shared = rig.SkinRenderers[0].SharedMaterial!.Clone();
        foreach (var r in rig.SkinRenderers) r.Material = shared;
        return new DisplaySnake(root, anim, rig.SkinRenderers[0]);
    }

    /// <summary>Where the root goes on the ring: at +X of the ring's centre, heading along the ring.</summary>
    public static void PlaceOnRing(SceneObject root, Transform ring)
    {
        root.Transform.SetParent(ring, false);
        root.Transform.LocalPosition = new Vector3(RingRadius, 0f, 0f);
        // the turntable turns to the right (clockwise from above): at +X that heads towards -Z
        root.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
    }
}
