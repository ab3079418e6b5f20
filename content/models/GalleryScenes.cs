using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// Viewing grounds for the content: "gallery" shows every model and skin in rows, and the
/// "landscape" scenes show the world's landscape from a few spots with the models standing
/// where the level creatures, the snake and the waiting mate go (no behaviours: a still life).
/// </summary>
public static class GalleryScenes
{
    public const int GalleryIndex = 101;
    public const string GalleryName = "gallery";

    /// <summary>Landscape spots: name, build index, camera position and where it looks.</summary>
    public static readonly (string Name, int Index, Vector3 Eye, Vector3 Target)[] Spots =
    {
        ("landscape-spawn", 110, new Vector3(0f, 9f, -62f), new Vector3(-15f, 3f, 10f)),
        ("landscape-lake", 111, new Vector3(28f, 9f, 14f), new Vector3(70f, 1f, 55f)),
        ("landscape-den", 112, new Vector3(-35f, 6.5f, 8f), new Vector3(-45f, 3.5f, 22f)),
        ("landscape-forest", 113, new Vector3(-70f, 8f, 0f), new Vector3(-100f, 2f, 45f)),
        ("landscape-above", 114, new Vector3(0f, 95f, -140f), new Vector3(0f, 0f, 20f)),
    };

    /// <summary>Adds the viewing grounds (indices 101 and 110 to 116) without touching other scenes.</summary>
    public static void Register(SceneTable table)
    {
        table.Add(GalleryIndex, GalleryName, b => Gallery(b, new Vector3(0.3f, 5.6f, -11f), new Vector3(0.3f, 0.3f, 1.8f)));
        table.Add(115, "gallery-snakes", b => Gallery(b, new Vector3(-2f, 2.6f, -1.2f), new Vector3(-2f, 0.2f, 4.5f)));
        table.Add(116, "gallery-animals", b => Gallery(b, new Vector3(1f, 2.8f, -10.5f), new Vector3(1f, 0.5f, 0f)));
        foreach (var s in Spots)
        {
            var spot = s;
            table.Add(spot.Index, spot.Name, b => Landscape(b, spot.Eye, spot.Target));
        }
    }

    private static SceneObject Camera(SceneBuilder b, Vector3 eye, Vector3 target, float fov = 55f)
    {
        var cam = b.Add(new SceneObject("Camera", Tags.MainCamera));
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        var c = cam.Add<Camera>();
        c.FieldOfView = fov;
        c.Far = 600f;
        return cam;
    }

    /// <summary>Every model: the four skins, mate, child, the waiting mate, the dead snake, then each animal with its body.</summary>
    public static void Gallery(SceneBuilder b, Vector3 eye, Vector3 target)
    {
        var render = b.Runtime.Render;
        global::Coil.Content.Landscape.ApplyAtmosphere(render);
        render.FogStart = 60f;
        render.FogEnd = 200f;
        var sun = b.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = MathX.Euler(50f, 30f, 0f);
        sun.Add(new Light());

        var ground = b.Add(new SceneObject("Ground"));
        ground.Add(new MeshRenderer
        {
            Mesh = Primitives.Plane(80f, 4, "gallery ground"),
            SharedMaterial = Palette.Get("Gallery Ground", new Color32(120, 160, 84), Palette.FurTexture()),
        });

        // snakes along the back row, heads towards the camera, bodies trailing away
        var snakes = new List<SceneObject>();
        for (int i = 0; i < SnakeSkins.Count; i++) snakes.Add(Models.Snake(i, "Snake " + i));
        snakes.Add(Models.Mate());
        snakes.Add(Models.Child());
        snakes.Add(Models.WaitingMate());
        float x = -9.5f;
        foreach (var s in snakes)
        {
            s.Transform.Position = new Vector3(x, 0f, 4f);
            s.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
            b.Add(s);
            x += 2.6f;
        }
        var dead = Models.SnakeDeathBody(1);
        dead.Transform.Position = new Vector3(x + 0.5f, 0f, 3f);
        dead.Transform.Rotation = MathX.Euler(0f, 200f, 0f);
        b.Add(dead);

        // animals in the front row, turned three-quarters to the camera, their bodies behind them
        x = -9f;
        foreach (var kind in Enum.GetValues<AnimalKind>())
        {
            var a = Models.Animal(kind);
            a.Transform.Position = new Vector3(x, 0f, -1f);
            a.Transform.Rotation = MathX.Euler(0f, 235f, 0f);
            b.Add(a);
            var body = Models.DeathBody(kind);
            body.Transform.Position = new Vector3(x + 0.3f, 0f, 1.4f);
            body.Transform.Rotation = MathX.Euler(0f, 250f, 0f);
            b.Add(body);
            x += kind is AnimalKind.Bear or AnimalKind.Crocodile ? 3.4f : 2.6f;
        }

        Camera(b, eye, target, 60f);
    }

    /// <summary>The landscape seen from one spot, with still models where the creatures will stand.</summary>
    public static void Landscape(SceneBuilder b, Vector3 eye, Vector3 target)
    {
        var land = global::Coil.Content.Landscape.Build(b, 1);
        var plan = land.Plan;
        foreach (var slot in plan.Creatures)
        {
            var a = Models.Animal(slot.Kind);
            a.Transform.Position = slot.Position;
            a.Transform.Rotation = MathX.Euler(0f, slot.Yaw, 0f);
            b.Add(a);
        }
        var snake = Models.Snake(0, "Player", GameTags.Player);
        snake.Transform.Position = plan.PlayerSpawn;
        Models.Rig(snake)!.Body.Ground = plan.Ground;
        b.Add(snake);
        var mate = Models.WaitingMate();
        mate.Transform.Position = plan.WaitingMate;
        Models.Rig(mate)!.Body.Ground = plan.Ground;
        b.Add(mate);
        float y = plan.HeightAt(eye.X, eye.Z);
        Camera(b, new Vector3(eye.X, MathF.Max(eye.Y, y + 2f), eye.Z), target, 60f);
    }
}
