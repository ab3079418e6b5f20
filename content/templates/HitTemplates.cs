using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// The objects that carry and show hits: the damage popup, the bite's hit box, the thrown spit,
/// the skill blast, their hit effects, the thorns zone, and the enemy bar's pictures.
/// </summary>
public static class HitTemplates
{
    // --- looks ------------------------------------------------------------------------------------

    /// <summary>Damage numbers: large, warm and outlined, so they read over grass, water and sky (one style shared by every popup).</summary>
    public static readonly GuiStyle PopupStyle = new()
    {
        FontSize = 30,
        TextColor = new Color32(255, 232, 110),
        Outline = true,
        OutlineColor = new Color32(40, 16, 0, 230),
        Alignment = TextAnchor.UpperLeft,
    };

    /// <summary>The name over the enemy bar.</summary>
    public static GuiStyle BarNameStyle() => new()
    {
        FontSize = 16,
        TextColor = Color32.White,
        Outline = true,
        OutlineColor = new Color32(0, 0, 0, 220),
        Alignment = TextAnchor.MiddleCenter,
    };

    private static Texture? _border, _fill;

    /// <summary>The frame of the enemy bar: a dark track with a pale rim.</summary>
    public static Texture BarBorder() => _border ??= MakeBorder();

    /// <summary>The fill of the enemy bar: red, lighter at the top.</summary>
    public static Texture BarFill() => _fill ??= MakeFill();

    private static Texture MakeBorder()
    {
        const int w = 100, h = 13;
        var t = new Texture("enemy bar border", w, h) { Repeat = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool rim = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                t[x, y] = rim ? new Color32(235, 225, 200, 255) : new Color32(20, 16, 14, 200);
            }
        return t;
    }

    private static Texture MakeFill()
    {
        const int w = 4, h = 16;
        var t = new Texture("enemy bar fill", w, h) { Repeat = false };
        for (int y = 0; y < h; y++)
        {
            var c = Color32.Lerp(new Color32(250, 110, 90), new Color32(150, 20, 24), y / (float)(h - 1));
            for (int x = 0; x < w; x++) t[x, y] = c;
        }
        return t;
    }

    /// <summary>Put the enemy bar on an attacker (the snake, or the arena's camera).</summary>
    public static ShowEnemyHealthC AddEnemyBar(SceneObject attacker)
    {
        var bar = attacker.Add<ShowEnemyHealthC>();
        bar.border = BarBorder();
        bar.hpBar = BarFill();
        bar.textStyle = BarNameStyle();
        return bar;
    }

    private static readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);

    private static Material Glow(string name, Color32 color)
    {
        lock (Materials)
        {
            if (!Materials.TryGetValue(name, out var m))
            {
                m = new Material(name, color) { Unlit = true, Transparent = color.A < 255 };
                Materials[name] = m;
            }
            return m;
        }
    }

    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) { m = make(); Meshes[key] = m; }
            return m;
        }
    }

    // the hit effects' mesh and looks are made with the templates, not at the first hit of a run (a fight's first bite would wait for them)
    private static readonly Mesh PuffMesh = Cached("puff", () => Primitives.Sphere(1f, 10, 6, "puff"));
    private static readonly Material BiteHitLook = Glow("BiteHit", new Color32(230, 40, 30, 160));
    private static readonly Material SpitSplashLook = Glow("SpitSplash", new Color32(120, 230, 60, 150));
    private static readonly Material BlastHitLook = Glow("BlastHit", new Color32(255, 150, 40, 160));

    private static SceneObject Puff(string name, Material look, float radius, float seconds, Transform? parent = null)
    {
        var o = new SceneObject(name, parent: parent);
        o.Add(new MeshRenderer { Mesh = PuffMesh, SharedMaterial = look, CastShadows = false });
        o.Add(new EffectLifetime { Seconds = seconds, StartScale = radius * 0.3f, EndScale = radius });
        return o;
    }

    // --- popups and effects -------------------------------------------------------------------

    public static readonly Template DamagePopup = new("DamagePopup", () =>
    {
        var o = new SceneObject("DamagePopup");
        o.Add(new DamagePopupC { fontStyle = PopupStyle });
        return o;
    });

    /// <summary>A bite landing: a small red burst.</summary>
    public static readonly Template BiteHit = new("BiteHit", () => Puff("BiteHit", BiteHitLook, 0.35f, 0.2f));

    /// <summary>Spit landing (on a creature or a wall): a green splash.</summary>
    public static readonly Template SpitSplash = new("SpitSplash", () => Puff("SpitSplash", SpitSplashLook, 0.4f, 0.25f));

    /// <summary>The skill blast landing: an orange flash.</summary>
    public static readonly Template BlastHit = new("BlastHit", () => Puff("BlastHit", BlastHitLook, 0.8f, 0.3f));

    // --- attack objects -----------------------------------------------------------------------------

    /// <summary>The bite's short-lived hit box in front of the jaws (the attacker removes it).</summary>
    public static readonly Template BiteHitBox = new("BiteHitBox", () =>
    {
        var o = new SceneObject("BiteHitBox");
        var b = o.Add<BulletStatusC>();
        b.Popup = DamagePopup;
        b.hitEffect = BiteHit;
        b.flinch = true;
        b.AttackType = AtkType.Physic;
        b.element = Elementala.Normal;
        Physical(o, 0.6f);
        return o;
    });

    /// <summary>Thrown venom: a glowing green ball that flies straight for a second.</summary>
    public static readonly Template Spit = new("Spit", () =>
    {
        var o = new SceneObject("Spit");
        o.Add(new MeshRenderer { Mesh = Cached("spit", () => Primitives.Sphere(0.18f, 10, 6, "spit")), SharedMaterial = Glow("Spit", new Color32(140, 240, 70)), CastShadows = false });
        var b = o.Add<BulletStatusC>();
        b.Popup = DamagePopup;
        b.hitEffect = SpitSplash;
        b.flinch = true;
        b.AttackType = AtkType.Physic;
        b.damage = 12;
        b.damageMax = 22;
        o.Add<BulletShotC>().Speed = 24f;
        Physical(o, 0.3f);
        return o;
    });

    /// <summary>
    /// A skill's fire blast: a penetrating magic ball that burns every creature it passes, with a
    /// trailing ember that carries the same damage.
    /// </summary>
    public static readonly Template SkillBlast = new("SkillBlast", () =>
    {
        var o = new SceneObject("SkillBlast");
        o.Add(new MeshRenderer { Mesh = Cached("blast", () => Primitives.Sphere(0.45f, 14, 8, "blast")), SharedMaterial = Glow("SkillBlast", new Color32(255, 140, 30)), CastShadows = false });
        var b = o.Add<BulletStatusC>();
        b.Popup = DamagePopup;
        b.hitEffect = BlastHit;
        b.penetrate = true;
        b.AttackType = AtkType.Magic;
        b.element = Elementala.Fire;
        b.damage = 25;
        b.damageMax = 40;
        var shot = o.Add<BulletShotC>();
        shot.Speed = 14f;
        shot.duration = 1.5f;
        Physical(o, 0.7f);

        var ember = new SceneObject("Ember", parent: o.Transform);
        ember.Transform.LocalPosition = new Vector3(0, 0, -0.9f);
        ember.Add(new MeshRenderer { Mesh = Cached("ember", () => Primitives.Sphere(0.2f, 8, 6, "ember")), SharedMaterial = Glow("Ember", new Color32(255, 210, 80)), CastShadows = false });
        var eb = ember.Add<BulletStatusC>();
        eb.Popup = DamagePopup;
        eb.penetrate = true;
        eb.AttackType = AtkType.Magic;
        eb.element = Elementala.Fire;
        ember.Add<BulletChildGetDamageC>().master = o;
        Physical(ember, 0.35f);
        return o;
    });

    /// <summary>A patch of thorns that hurts the snake each time it crawls in.</summary>
    public static readonly Template Thorns = new("Thorns", () =>
    {
        var o = new SceneObject("Thorns");
        o.Add<DamageAreaC>();
        var stem = Cached("thorn", () => Primitives.Cylinder(0.03f, 0.7f, 5, "thorn"));
        var bramble = new Material("Bramble", new Color32(70, 52, 36));
        var rng = new Random(17);
        for (int i = 0; i < 28; i++)
        {
            var t = new SceneObject("thorn", parent: o.Transform);
            t.Transform.LocalPosition = new Vector3((float)rng.NextDouble() * 2.6f - 1.3f, 0.3f, (float)rng.NextDouble() * 2.6f - 1.3f);
            t.Transform.LocalRotation = MathX.Euler((float)rng.NextDouble() * 50f - 25f, (float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 50f - 25f);
            t.Add(new MeshRenderer { Mesh = stem, SharedMaterial = bramble });
        }
        Zone(o, new Vector3(3f, 1f, 3f));
        return o;
    });

    // the trigger volume and kinematic body of an attack object
    private static void Physical(SceneObject o, float radius)
    {
        o.Add(new SphereCollider { Radius = radius, IsTrigger = true });
        o.Add(new Rigidbody { IsKinematic = true, UseGravity = false });
    }

    // a fixed trigger volume standing on the ground
    private static void Zone(SceneObject o, Vector3 size) =>
        o.Add(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2f, 0), IsTrigger = true });
}
