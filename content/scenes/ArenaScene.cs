/*
 * Builds a hit-testing scene and drives the attacks thrown in it. Build lays out the light,
 * ground, wall, creatures and thorns, then puts the camera and an ArenaShooter on one object,
 * which the shooter relies on to find its Camera. From then on Tick turns keys, clicks and the
 * volley timer into calls of Throw, which spawns an attack in front of the camera. The two classes
 * share no fields: the shooter finds its targets by the tags that Creatures assigns.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// A test ground for hits: a few creatures standing still in front of the camera, a wall behind
/// them and a thorns patch. F, Space or a click throws spit from the camera (toward the pointer
/// for a click), B casts the fire blast, T switches the automatic volley on and off.
/// </summary>
public static class ArenaScene
{
    public const int Index = 102;
    public const string Name = "arena";

    /// <summary>
    /// Set holds only what differs from the StatusC defaults; the wolf, for example, changes dodge
    /// alone and keeps its default health.
    /// </summary>
    internal sealed record Kind(AnimalKind Animal, string Tag, Action<StatusC> Set);

    /// <summary>
    /// The order here is the order of standing: Build derives each creature's place and facing from
    /// its index.
    /// </summary>
    internal static readonly Kind[] Creatures =
    {
        new(AnimalKind.Deer, GameTags.Innocent, s => { s.maxHealth = s.health = 100; }),
        new(AnimalKind.Rabbit, GameTags.Innocent, s => { s.maxHealth = 60; s.health = 25; }),
        new(AnimalKind.Boar, GameTags.Enemy, s => { s.maxHealth = s.health = 180; s.def = 6; }),
        new(AnimalKind.Wolf, GameTags.Enemy, s => { s.dodge = true; }),   // always rolling: "Evaded"
        new(AnimalKind.Bear, GameTags.Enemy, s => { s.maxHealth = s.health = 400; s.def = 4; s.elementEffective[(int)Elementala.Fire].effective = 200; }),
    };

    public static void Build(SceneBuilder b)
    {
        var render = b.Runtime.Render;
        render.Ambient = new Color32(105, 112, 124);

        var sun = b.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = MathX.Euler(55f, -35f, 0f);
        sun.Add<Light>();

        var ground = b.Add(new SceneObject("Ground"));
        ground.Add(new MeshRenderer { Mesh = Primitives.Plane(80f, 4, "arena ground"), SharedMaterial = new Material("arena grass", new Color32(92, 138, 70)) });

        var wall = b.Add(new SceneObject("Wall", GameTags.Wall));
        wall.Transform.Position = new Vector3(0, 1.5f, 14f);
        wall.Add(new MeshRenderer { Mesh = Primitives.Box(24f, 3f, 0.6f, "arena wall"), SharedMaterial = new Material("arena stone", new Color32(132, 128, 120)) });
        Solid(wall, new Vector3(24f, 3f, 0.6f));

        for (int i = 0; i < Creatures.Length; i++)
        {
            var k = Creatures[i];
            // Centres the row on x = 0 and staggers its depth. With five kinds, x runs -6.4, -3.2,
            // 0, 3.2, 6.4 and z alternates 7, 8.5.
            var at = new Vector3((i - (Creatures.Length - 1) / 2f) * 3.2f, 0f, 7f + (i % 2) * 1.5f);
            // The 2 is the middle index of five kinds, so yaw runs 150, 165, 180, 195, 210
            // degrees; a different number of kinds needs a different middle.
            b.Add(Creature(k, at, MathX.Euler(0f, 180f + (i - 2) * 15f, 0f)));
        }

        var thorns = b.Add(HitTemplates.Thorns.Build());
        thorns.Transform.Position = new Vector3(-6f, 0f, 3f);

        var cam = b.Add(new SceneObject("Main Camera", Tags.MainCamera));
        cam.Transform.Position = new Vector3(0f, 2.8f, -1.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.8f, 8f));
        cam.Add<Camera>().FieldOfView = 52f;
        HitTemplates.AddEnemyBar(cam);
        cam.Add<ArenaShooter>();
    }

    internal static SceneObject Creature(Kind k, Vector3 at, Quaternion facing)
    {
        var o = Models.Animal(k.Animal, k.Tag);
        o.Transform.Position = at;
        o.Transform.Rotation = facing;
        var s = o.Add<StatusC>();
        s.characterName = o.Name;
        s.mainModel = o.Transform.Find(AnimalParts.Model)!.Object;
        s.deathBody = new[] { DeathBodies.For(k.Animal) };
        // Runs after the common fields are filled, so a kind may override any of them.
        k.Set(s);
        var (min, max) = DeathBodies.Bounds(o);
        o.Add(new BoxCollider { Center = (min + max) / 2f, Size = max - min });
        return o;
    }

    private static void Solid(SceneObject o, Vector3 size) => o.Add(new BoxCollider { Size = size });
}

/// <summary>The arena's thrower on the camera: spit and blasts at the creatures, by key, click or volley.</summary>
public sealed class ArenaShooter : Behaviour
{
    /// <summary>Throw at the next standing creature every <see cref="VolleySeconds"/> while set.</summary>
    public bool AutoFire { get; set; } = true;
    public float VolleySeconds { get; set; } = 0.22f;
    public int Strength { get; set; } = 5;

    private float _nextVolley;
    private int _turn;
    private readonly List<SceneObject> _targets = new();
    private static readonly GuiStyle HintStyle = new() { FontSize = 18, Alignment = TextAnchor.LowerLeft };

    protected override void Tick()
    {
        var input = Input;
        var cam = Get<Camera>()!;
        if (input.GetKeyDown(Key.T)) AutoFire = !AutoFire;
        if (input.GetKeyDown(Key.F) || input.GetKeyDown(Key.Space)) Throw(HitTemplates.Spit, Transform.Forward);
        if (input.GetKeyDown(Key.B)) Throw(HitTemplates.SkillBlast, Transform.Forward);
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            var m = input.MousePosition;
            // Y is flipped because the pointer and the ray measure height from opposite edges of
            // the screen. Only the ray's direction is used; Throw picks the starting point.
            Throw(HitTemplates.Spit, cam.ScreenPointToRay(new Vector2(m.X, Runtime.Screen.Height - m.Y)).Direction);
        }
        if (AutoFire && Time.Now >= _nextVolley)
        {
            // The wait counts from this frame, not from the missed due time, so a slow frame gives
            // one throw and no burst to catch up. It restarts even when no target is found.
            _nextVolley = Time.Now + VolleySeconds;
            var target = NextTarget();
            if (target != null)
            {
                var body = target.Get<BoxCollider>();
                var centre = body != null ? target.Transform.TransformPoint(body.Center) : target.Transform.Position;
                var aim = centre - Transform.Position;
                // NextTarget has already advanced _turn, so throws 6, 13, 20 and so on are blasts.
                // As 7 and 5 share no factor, five standing targets each get a blast in time.
                Throw(_turn % 7 == 6 ? HitTemplates.SkillBlast : HitTemplates.Spit, aim);
            }
        }
    }

    private SceneObject? NextTarget()
    {
        _targets.Clear();
        Runtime.FindAllWithTag(GameTags.Innocent, _targets);
        Runtime.FindAllWithTag(GameTags.Enemy, _targets);
        if (_targets.Count == 0) return null;
        // The turn outlives the list, which is refilled on each call; when a creature drops out,
        // the modulo shifts and the rotation may skip or repeat one.
        return _targets[_turn++ % _targets.Count];
    }

    /// <summary>Make an attack object at the camera facing <paramref name="direction"/> and hand it the thrower's values.</summary>
    public BulletStatusC Throw(Template template, Vector3 direction)
    {
        var dir = MathX.Normalized(direction);
        // The direction has unit length here, so the attack starts 0.8 units from the camera
        // however far the target is.
        var o = Runtime.Instantiate(template, Transform.Position + dir * 0.8f, MathX.LookRotation(dir));
        var b = o.Get<BulletStatusC>()!;
        // Strength is read at the moment of the throw, so changing it affects later attacks only;
        // the default 5 passes 5 and 15.
        b.Setting(Strength, Strength * 3, GameTags.Player, Object);
        return b;
    }

    protected override void OnGui()
    {
        Runtime.Gui.Label(new Rect(16, Runtime.Screen.Height - 40, 900, 30),
            $"F/Space/click: spit   B: fire blast   T: volley {(AutoFire ? "on" : "off")}", HintStyle);
    }
}
