using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>The shop's display snake: its root, its clip player and the renderer that wears the skin.</summary>
public readonly record struct DisplaySnake(SceneObject Root, Animation Clips, MeshRenderer Skin);

/// <summary>Builds the shop's display snake and its skins.</summary>
public static class ShopDisplay
{
    public static readonly string[] SkinNames = { "Forest Python", "Tiger", "Coral", "Royal" };

    /// <summary>The four skins, by skin number.</summary>
    public static Texture[] Skins()
    {
        var all = new Texture[4];
        var colors = new[] { new Color32(84, 132, 52), new Color32(214, 128, 40), new Color32(206, 70, 64), new Color32(70, 64, 150) };
        for (int i = 0; i < all.Length; i++) all[i] = Texture.Solid("shop skin " + i, colors[i]);
        return all;
    }

    /// <summary>
    /// The snake coiled on its pedestal, facing the camera (-Z), with the clips "move", "attack1",
    /// "attack2" and "attack3". Every part that wears the skin shares the one material of
    /// <see cref="DisplaySnake.Skin"/>, so painting that renderer paints the whole snake.
    /// </summary>
    public static DisplaySnake Build(Texture skin)
    {
        var root = new SceneObject("DisplaySnake");
        var model = new SceneObject("model", parent: root.Transform);
        var body = new SceneObject("body", parent: model.Transform);
        var r = body.Add<MeshRenderer>();
        r.Mesh = CoilMesh();
        r.Material = new Material("display snake", Color32.White, skin);
        var head = new SceneObject("head", parent: model.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.78f, -0.25f);
        var hr = head.Add<MeshRenderer>();
        hr.Mesh = Primitives.Sphere(0.2f, 14, 10, "display head");
        hr.Material = r.Material;
        head.Transform.LocalScale = new Vector3(1f, 0.75f, 1.35f);

        var anim = model.Add<Animation>();
        foreach (var clip in Clips()) anim.AddClip(clip);
        anim.PlayAutomatically = false;
        return new DisplaySnake(root, anim, r);
    }

    private static IEnumerable<AnimationClip> Clips()
    {
        yield return new AnimationClip("move", 2.4f)
            .Position("head", t => new Vector3(MathF.Sin(t * MathF.Tau / 2.4f) * 0.08f, 0.78f + MathF.Sin(t * MathF.Tau / 1.2f) * 0.02f, -0.25f));
        yield return new AnimationClip("attack1", 1.6f)
            .SmoothPosition("head", (0f, new Vector3(0, 0.78f, -0.25f)), (0.5f, new Vector3(0, 0.9f, -0.05f)), (0.75f, new Vector3(0, 0.7f, -0.75f)), (1.6f, new Vector3(0, 0.78f, -0.25f)));
        yield return new AnimationClip("attack2", 1.8f)
            .SmoothPosition("head", (0f, new Vector3(0, 0.78f, -0.25f)), (0.6f, new Vector3(0, 1.15f, -0.1f)), (0.9f, new Vector3(0.1f, 0.8f, -0.7f)), (1.8f, new Vector3(0, 0.78f, -0.25f)))
            .SmoothRotation("", (0f, Vector3.Zero), (0.9f, new Vector3(0, 20, 0)), (1.8f, Vector3.Zero));
        yield return new AnimationClip("attack3", 2f)
            .SmoothPosition("head", (0f, new Vector3(0, 0.78f, -0.25f)), (0.4f, new Vector3(-0.2f, 1f, 0f)), (0.7f, new Vector3(0.2f, 0.75f, -0.8f)), (1.1f, new Vector3(-0.1f, 0.95f, -0.3f)), (2f, new Vector3(0, 0.78f, -0.25f)))
            .SmoothScale("", (0f, Vector3.One), (0.7f, new Vector3(1.08f)), (2f, Vector3.One));
    }

    /// <summary>A rising spiral of spheres merged into one mesh.</summary>
    private static Mesh CoilMesh()
    {
        var ball = Primitives.Sphere(1f, 12, 8, "ball");
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        const int count = 26;
        for (int k = 0; k < count; k++)
        {
            float f = k / (float)(count - 1);
            float angle = f * MathF.Tau * 1.7f;
            float radius = 0.62f - f * 0.38f;
            float size = 0.2f - f * 0.06f;
            var at = new Vector3(MathF.Sin(angle) * radius, size + f * 0.5f, MathF.Cos(angle) * radius);
            int first = pos.Count;
            for (int i = 0; i < ball.Positions.Length; i++)
            {
                pos.Add(at + ball.Positions[i] * size);
                nrm.Add(ball.Normals[i]);
                uv.Add(ball.Uvs[i]);
            }
            foreach (int i in ball.Indices) idx.Add(first + i);
        }
        return new Mesh("display coil") { Positions = pos.ToArray(), Normals = nrm.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() }.MarkChanged();
    }
}
