using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// What a creature leaves where it died. Prey and hostile bodies are tagged "ragdol" (edible) and
/// carry a rigid body without gravity, a trigger volume around them, and a child "EatVolume" with
/// the eating's trigger (<see cref="show_eatbtn"/>, floating "Exp 10" when eaten); the
/// snake's body is tagged "playerRg" and its one renderer takes the chosen skin.
/// </summary>
public static class DeathBodies
{
    private static readonly Dictionary<AnimalKind, Template> Bodies = new();

    /// <summary>The body template of an animal kind (made once per kind).</summary>
    public static Template For(AnimalKind kind)
    {
        lock (Bodies)
        {
            if (!Bodies.TryGetValue(kind, out var t))
            {
                t = new Template(AnimalModels.NameOf(kind) + " Body", () => Edible(Models.DeathBody(kind), BodyCutaway.IsLarge(kind)));
                Bodies[kind] = t;
            }
            return t;
        }
    }

    /// <summary>The snake's body after its death; the death path paints its renderer with the stored skin.</summary>
    public static readonly Template Snake = new("Snake Body", () => Models.SnakeDeathBody(0));

    // the kill's rigid body (no gravity) and the trigger volume around it that the eating needs;
    // the eating's own volume is a child, so that it can go before the body does
    private static SceneObject Edible(SceneObject root, bool large)
    {
        // a dead crocodile or bear still hides the snake as the live one did
        if (large) root.Add<BigBody>();
        var (min, max) = Bounds(root);
        var pad = new Vector3(0.3f);
        root.Add(new BoxCollider { Center = (min + max) / 2f, Size = max - min + pad * 2f, IsTrigger = true });
        root.Add(new Rigidbody { UseGravity = false, FreezeRotation = true });
        var volume = new SceneObject("EatVolume", parent: root.Transform);
        volume.Add(new BoxCollider { Center = (min + max) / 2f, Size = max - min + pad * 2f, IsTrigger = true });
        volume.Add(new show_eatbtn { popup = HitTemplates.DamagePopup });
        return root;
    }

    /// <summary>The box around every mesh of a detached tree, in its root's frame.</summary>
    internal static (Vector3 Min, Vector3 Max) Bounds(SceneObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var toRoot = root.Transform.WorldToLocal;
        foreach (var r in root.GetAllInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh == null) continue;
            var m = r.Transform.LocalToWorld * toRoot;
            var lo = r.Mesh.BoundsMin;
            var hi = r.Mesh.BoundsMax;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) return (Vector3.Zero, Vector3.One);
        return (min, max);
    }
}
