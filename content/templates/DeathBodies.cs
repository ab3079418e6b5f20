using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// What a creature leaves where it died. Prey and hostile bodies are tagged "ragdol" (edible) and
/// carry a rigid body without gravity and a trigger volume around them for the eating; the
/// snake's body is tagged "playerRg" and its renderer takes the chosen skin.
/// </summary>
public static class DeathBodies
{
    private static readonly Dictionary<string, Template> Bodies = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) { m = make(); Meshes[key] = m; }
            return m;
        }
    }

    /// <summary>The body template of a creature kind (one per name, made once).</summary>
    public static Template Creature(string name, Color32 coat, float length = 1.2f)
    {
        lock (Bodies)
        {
            if (!Bodies.TryGetValue(name, out var t))
            {
                t = new Template(name + " Body", () => BuildCreature(name, coat, length));
                Bodies[name] = t;
            }
            return t;
        }
    }

    private static SceneObject BuildCreature(string name, Color32 coat, float length)
    {
        // a stand-in: the trunk lying on its side with the legs pointing away from the ground
        var root = new SceneObject(name + " Body", "ragdol");
        var material = new Material(name + " coat", coat);
        float girth = length * 0.42f;
        var trunk = new SceneObject("trunk", "ragdol", root.Transform);
        trunk.Transform.LocalPosition = new Vector3(0, girth * 0.5f, 0);
        trunk.Add(new MeshRenderer { Mesh = Cached($"trunk {length}", () => Primitives.Box(girth, girth * 0.9f, length, "trunk")), SharedMaterial = material });
        var head = new SceneObject("head", "ragdol", root.Transform);
        head.Transform.LocalPosition = new Vector3(0, girth * 0.4f, length * 0.62f);
        head.Add(new MeshRenderer { Mesh = Cached($"head {length}", () => Primitives.Box(girth * 0.6f, girth * 0.55f, length * 0.35f, "head")), SharedMaterial = material });
        var leg = Cached($"leg {length}", () => Primitives.Cylinder(girth * 0.12f, length * 0.5f, 6, "leg"));
        for (int i = 0; i < 4; i++)
        {
            var l = new SceneObject("leg", "ragdol", root.Transform);
            l.Transform.LocalPosition = new Vector3(girth * 0.75f, girth * (i % 2 == 0 ? 0.25f : 0.7f), (i < 2 ? 0.32f : -0.32f) * length);
            l.Transform.LocalRotation = MathX.Euler(0, 0, 90);
            l.Add(new MeshRenderer { Mesh = leg, SharedMaterial = material });
        }
        Edible(root, new Vector3(girth * 2.2f, girth * 1.6f, length * 1.6f));
        return root;
    }

    /// <summary>The snake's body after its death; the death path paints its renderer with the stored skin.</summary>
    public static readonly Template Snake = new("Snake Body", BuildSnake);

    private static SceneObject BuildSnake()
    {
        var root = new SceneObject("Snake Body", "playerRg");
        var mesh = Cached("dead snake", DeadSnakeMesh);
        root.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = new Material("dead snake", Color32.White) });
        return root;
    }

    // a limp S-curve of boxes merged into one mesh, so that one renderer wears the whole skin
    private static Mesh DeadSnakeMesh()
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        const int segments = 10;
        for (int k = 0; k < segments; k++)
        {
            float r = 0.36f - k * 0.02f;
            var box = Primitives.Box(r * 2f, r * 1.4f, 0.62f);
            var at = new Vector3(MathF.Sin(k * 0.8f) * 0.6f, r * 0.7f, -k * 0.55f);
            var turn = MathX.Euler(0, MathF.Cos(k * 0.8f) * 35f, 0);
            int b = pos.Count;
            for (int i = 0; i < box.Positions.Length; i++)
            {
                pos.Add(at + Vector3.Transform(box.Positions[i], turn));
                nrm.Add(Vector3.Transform(box.Normals[i], turn));
                uv.Add(new Vector2(box.Uvs[i].X, (box.Uvs[i].Y + k) / segments));
            }
            foreach (int i in box.Indices) idx.Add(b + i);
        }
        var m = new Mesh("dead snake") { Positions = pos.ToArray(), Normals = nrm.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() };
        return m.MarkChanged();
    }

    // the kill's rigid body (no gravity) and the trigger volume around it that the eating needs
    private static void Edible(SceneObject root, Vector3 size)
    {
        root.Add(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2f, 0), IsTrigger = true });
        root.Add(new Rigidbody { UseGravity = false, FreezeRotation = true });
    }
}
