using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// The snake's status display and the experience orbs of the world scene. The display keeps the
/// layout its behaviour is made with (top left, frame at (20, 20)); the pause control and the
/// minimap move out of its way.
/// </summary>
public static class Hud
{
    public const int OrbExperience = 20;
    /// <summary>How high an orb floats over its marker, how far it bobs and how near the snake must come.</summary>
    public const float OrbHeight = 0.9f, OrbBob = 0.25f, OrbReach = 1.1f;
    /// <summary>The faint light over an orb that shows where it lies from afar.</summary>
    public const float BeamHeight = 9f;

    /// <summary>Where the pause control and the minimap go (reference pixels from the top left), clear of the status frame.</summary>
    public static readonly Vector2 PausePlace = new(346f, 26f), MinimapPlace = new(20f, 152f);

    /// <summary>The level number on the badge.</summary>
    public static GuiStyle LevelStyle() => new()
    {
        FontSize = 24,
        TextColor = Color32.White,
        Alignment = TextAnchor.MiddleCenter,
        Outline = true,
        OutlineColor = new Color32(60, 8, 4, 230),
    };

    /// <summary>The current/maximum texts inside the bars.</summary>
    public static GuiStyle BarTextStyle() => new()
    {
        FontSize = 14,
        TextColor = Color32.White,
        Alignment = TextAnchor.MiddleCenter,
        Outline = true,
        OutlineColor = new Color32(0, 0, 0, 220),
    };

    /// <summary>Add the status display's pieces to the world: the snake's display, the orbs at the "Exp" markers.</summary>
    public static void Build(SceneBuilder b, LandscapeResult land, SnakePlayerParts snake)
    {
        var hud = snake.Player.Get<HealthBarC>() ?? snake.Player.Add<HealthBarC>();
        Dress(hud, snake.Player, b.Runtime.Settings.GetInt(StoredKeys.SetTexture));
        MakeRoom(snake);

        var orbs = b.Add(new SceneObject("ExpPickups"));
        for (int i = 1; land.Markers.TryGetValue("Exp" + i, out var marker); i++)
            ExpOrb("ExpOrb" + i, marker.Transform.Position, orbs.Transform);
    }

    /// <summary>Give the display its pictures (the portrait in the snake's <paramref name="skin"/>) and text styles (and the player, when known).</summary>
    public static HealthBarC Dress(HealthBarC hud, SceneObject? player = null, int skin = 0)
    {
        hud.maxHpBar = HudPictures.FrameFor(skin);
        hud.hpBar = HudPictures.HealthBar;
        hud.mpBar = HudPictures.ManaBar;
        hud.expBar = HudPictures.ExpBar;
        hud.textStyle = LevelStyle();
        hud.hpTextStyle = BarTextStyle();
        if (player != null) hud.player = player;
        return hud;
    }

    // the pause control and the minimap were laid out for a screen without the status frame
    private static void MakeRoom(SnakePlayerParts snake)
    {
        var pause = snake.Controls?.Pause;
        pause?.Place(Vector2.Zero, PausePlace, pause.Size, Vector2.Zero);
        var frame = snake.MinimapCamera?.Transform.Parent?.Object.Get<UiImage>();
        frame?.Place(Vector2.Zero, MinimapPlace, frame.Size, Vector2.Zero);
    }

    // --- the orbs -----------------------------------------------------------------------------------

    private static readonly Color32 OrbGold = new(255, 214, 80);
    private static Mesh? _gem, _glow, _spark, _beam;
    private static Material? _gemMat, _glowMat, _sparkMat, _flashMat, _beamMat;

    private static Mesh Gem => _gem ??= Primitives.Sphere(0.3f, 6, 4, "exp gem");
    private static Mesh Glow => _glow ??= Primitives.Sphere(0.46f, 16, 10, "exp glow");
    private static Mesh Spark => _spark ??= Primitives.Box(0.12f, 0.12f, 0.12f, "exp spark");
    private static Mesh Beam => _beam ??= Primitives.Cylinder(0.22f, BeamHeight, 12, "exp beam");
    private static Material GemMaterial => _gemMat ??= new Material("exp gem", OrbGold) { Unlit = true };
    private static Material GlowMaterial => _glowMat ??= new Material("exp glow", new Color32(255, 240, 150, 95)) { Unlit = true, Transparent = true };
    private static Material BeamMaterial => _beamMat ??= new Material("exp beam", new Color32(255, 236, 140, 36)) { Unlit = true, Transparent = true, DoubleSided = true };
    private static Material SparkMaterial => _sparkMat ??= new Material("exp spark", new Color32(255, 250, 210)) { Unlit = true };
    private static Material FlashMaterial => _flashMat ??= new Material("exp flash", new Color32(255, 236, 140, 120)) { Unlit = true, Transparent = true };

    /// <summary>The popup of a gain, gold like the orbs.</summary>
    public static readonly GuiStyle GainStyle = new()
    {
        FontSize = 26,
        TextColor = new Color32(255, 226, 96),
        Outline = true,
        OutlineColor = new Color32(50, 30, 0, 230),
        Alignment = TextAnchor.UpperLeft,
    };

    /// <summary>What a taken orb leaves: the experience gain, a swelling flash and a "+20 EXP" popup, gone after 1.5 s.</summary>
    public static readonly Template ExpGain = new("ExpGain", () =>
    {
        var o = new SceneObject("ExpGain");
        o.Add(new GainEXPC { expGain = OrbExperience });
        o.Add(new DestroyObjectC { duration = 1.5f });
        var flash = new SceneObject("Flash", parent: o.Transform);
        var r = flash.Add<MeshRenderer>();
        r.Mesh = Glow;
        r.SharedMaterial = FlashMaterial;
        flash.Add(new EffectLifetime { Seconds = 0.45f, StartScale = 0.6f, EndScale = 2.6f });
        var popup = new SceneObject("Popup", parent: o.Transform);
        popup.Add(new DamagePopupC { damage = "+" + OrbExperience + " EXP", fontStyle = GainStyle, duration = 1.2f });
        return o;
    });

    /// <summary>An orb floating over <paramref name="ground"/>: a turning gem in a glow, circled by sparks, bobbing.</summary>
    public static SceneObject ExpOrb(string name, Vector3 ground, Transform? parent = null)
    {
        var orb = new SceneObject(name, parent: parent);
        orb.Transform.Position = ground + new Vector3(0f, OrbHeight, 0f);
        orb.Add(new SphereCollider { IsTrigger = true, Radius = OrbReach });
        orb.Add(new ExpPickup { Gain = ExpGain });
        orb.Add(new UpDownObjectC { moveY = OrbBob, duration = 1f });

        var gem = new SceneObject("Gem", parent: orb.Transform);
        var g = gem.Add<MeshRenderer>();
        g.Mesh = Gem;
        g.SharedMaterial = GemMaterial;
        gem.Add(new Rotate { angleYPerSecond = 90f });

        var glow = new SceneObject("Glow", parent: orb.Transform);
        var gl = glow.Add<MeshRenderer>();
        gl.Mesh = Glow;
        gl.SharedMaterial = GlowMaterial;

        // the light rises from a little under the ground, so that the bob never lifts its foot into view
        var beam = new SceneObject("Beam", parent: orb.Transform);
        beam.Transform.LocalPosition = new Vector3(0f, BeamHeight / 2f - OrbHeight - 0.3f, 0f);
        var br = beam.Add<MeshRenderer>();
        br.Mesh = Beam;
        br.SharedMaterial = BeamMaterial;

        var sparks = new SceneObject("Sparks", parent: orb.Transform);
        sparks.Transform.LocalRotation = MathX.Euler(20f, 0f, 0f);
        sparks.Add(new RotateObjectC { rotateY = -140f });
        for (int k = 0; k < 3; k++)
        {
            float a = k * MathF.PI * 2f / 3f;
            var s = new SceneObject("Spark", parent: sparks.Transform);
            s.Transform.LocalPosition = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.55f;
            var sr = s.Add<MeshRenderer>();
            sr.Mesh = Spark;
            sr.SharedMaterial = SparkMaterial;
        }
        return orb;
    }
}
