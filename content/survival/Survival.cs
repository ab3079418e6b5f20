using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>What <see cref="Survival.Build"/> added to the world.</summary>
public sealed class SurvivalParts
{
    public required eat EatButton { get; init; }
    public required Pick PickButton { get; init; }
    public required water DrinkButton { get; init; }
    /// <summary>The eating controller, on the snake's model.</summary>
    public required eatgameplay Eating { get; init; }
    public Enterwater[] Water { get; init; } = Array.Empty<Enterwater>();
    public required enterINDen DenEntrance { get; init; }
    public required InDen Den { get; init; }
    /// <summary>The den panel: sleep, stay and sit.</summary>
    public required SceneObject DenPanel { get; init; }
    public required UiButton SleepControl { get; init; }
    public required UiButton StayControl { get; init; }
    public required UiButton SitControl { get; init; }
    /// <summary>The snake's mate and child (companions, starting in the den).</summary>
    public required AIfriendC Mate { get; init; }
    public required AIfriendC Child { get; init; }
    public required findMate WaitingMate { get; init; }
    public energy[] Energy { get; init; } = Array.Empty<energy>();
}

/// <summary>
/// The survival side of the world: the eat, pick and drink hold buttons in the room the controls
/// keep free for them, the eating controller on the snake's model, the water behaviours on the
/// lake and pools, the den's entrance and panel, the mate and child in the den, the mate waiting
/// in the world and the energy pickups. Keyboard: C eats, X drinks, V picks, 2, 3 and 4 are the den's controls.
/// </summary>
public static class Survival
{
    public const Key EatKey = Key.C, DrinkKey = Key.X, PickKey = Key.V;
    /// <summary>Keys of the den panel's three controls.</summary>
    public const Key SleepKey = Key.Alpha2, StayKey = Key.Alpha3, RestKey = Key.Alpha4;
    /// <summary>The layer of the den's rest clips, over the movement clips (which keep playing under a sit).</summary>
    public const int RestLayer = 3;
    /// <summary>Hold buttons draw over the look area and the other controls.</summary>
    public const int ButtonSort = PlayerControls.Sort + 2;

    public static SurvivalParts Build(SceneBuilder b, LandscapeResult land, SnakePlayerParts snake, gameplay? gp = null)
    {
        _ = gp; // the level controller needs nothing from here: the flags cross by themselves
        var controls = snake.Controls.Root.Transform;
        var room = OnScreenSet.ActionRoom;

        // the hold buttons, hidden until the eating controller or the water shows them
        var eatObj = HoldButton(controls, "EatButton", "EAT", new Vector2(room.X, room.Y), EatKey, new Color32(236, 150, 60, 255), out var eatRing);
        // each ring shows its hold's progress: full when the hold ends (0.7 of a turn for eating)
        eatRing.FillScale = 1f / eat.Full;
        var eatButton = eatObj.Add(new eat { im = eatRing });
        KeyLabel.Add(eatObj.Get<UiButton>()!, "eat");
        var pickObj = HoldButton(controls, "PickButton", "PICK", new Vector2(room.X + room.Width - ButtonSize, room.Y), PickKey, new Color32(140, 210, 90, 255), out var pickRing);
        pickRing.FillScale = 1f / Pick.Full;
        var pickButton = pickObj.Add(new Pick { im = pickRing });
        KeyLabel.Add(pickObj.Get<UiButton>()!, "pick");
        var drinkObj = HoldButton(controls, "DrinkButton", "DRINK", new Vector2(room.X + (room.Width - ButtonSize) / 2f, room.Y + room.Height - ButtonSize), DrinkKey, new Color32(90, 170, 240, 255), out var drinkRing);
        drinkRing.FillScale = 1f / water.Full;
        var drinkButton = drinkObj.Add(new water { im = drinkRing });
        KeyLabel.Add(drinkObj.Get<UiButton>()!, "drink");
        drinkObj.Add<FreePointerOnShow>();

        var eating = snake.Model.Add(new eatgameplay { eatbtn = eatObj, pickbtn = pickObj });
        snake.Model.Add(new AudioSource { Loop = true, Spatial = false, Volume = 0.7f });
        snake.Model.Add(new FeedingVoice { Eating = Sounds.Get(Sounds.Eating), Drinking = Sounds.Get(Sounds.Drinking) });

        // one water behaviour per volume: the one the wildlife may have put there gets the button
        var waters = new List<Enterwater>();
        foreach (var w in land.Water)
            if (land.WaterObjects.TryGetValue(w.Name, out var o))
            {
                var flags = o.Get<Enterwater>() ?? o.Add<Enterwater>();
                flags.Waterbtn = drinkObj;
                waters.Add(flags);
                o.Add(new WaterSplash { Voice = snake.Player.Get<AudioSource>(), Splash = Sounds.Get(Sounds.Splash) });
            }

        // the family in the den, and the den's rest controls
        var root = b.Add(new SceneObject("Survival"));
        var mate = Companion(root, Models.Mate(), land.Marker("MateSpot").Transform, snake, Models.MateSize, 120, 8, land.Plan.Water);
        var child = Companion(root, Models.Child(), land.Marker("ChildSpot").Transform, snake, Models.ChildSize, 70, 4, land.Plan.Water);
        RestOnTop(snake.Model.Get<Animation>());

        var entrance = land.Marker("DenEntrance").Add<enterINDen>();
        var denObj = new SceneObject("DenRest", parent: land.Den.Transform);
        var den = denObj.Add<InDen>();
        var panel = DenPanel(controls, den, out var sleep, out var stay, out var sit);
        den.pati = panel;
        den.cfpp1 = snake.Controls.Stick.Object;
        den.Playeranim = snake.Model.Get<Animation>()!;
        den.player = snake.Animation;
        den.mate = mate;
        den.child = child;
        den.Mateanim = mate.mainModel.Get<Animation>()!;
        den.Childanim = child.mainModel.Get<Animation>()!;

        var waiting = WaitingMate(root, land);
        var pickups = EnergyPickups(root, land);

        return new SurvivalParts
        {
            EatButton = eatButton,
            PickButton = pickButton,
            DrinkButton = drinkButton,
            Eating = eating,
            Water = waters.ToArray(),
            DenEntrance = entrance,
            Den = den,
            DenPanel = panel,
            SleepControl = sleep,
            StayControl = stay,
            SitControl = sit,
            Mate = mate,
            Child = child,
            WaitingMate = waiting,
            Energy = pickups,
        };
    }

    public const float ButtonSize = 84f;

    private static Texture? _disc;
    private static readonly Dictionary<Color32, Texture> Rings = new();

    private static Texture Disc => _disc ??= OnScreenArt.Disc("survival/disc", 128, new Color32(20, 30, 24, 150), new Color32(236, 236, 220, 190), 0.06f);

    private static Texture Ring(Color32 color)
    {
        lock (Rings)
        {
            if (!Rings.TryGetValue(color, out var t))
            {
                t = OnScreenArt.Disc($"survival/ring {color.R},{color.G},{color.B}", 128, Color32.Clear, color, 0.16f);
                Rings[color] = t;
            }
            return t;
        }
    }

    // a round control at a reference-pixel position (top left of its square) with a fill ring over it
    private static SceneObject HoldButton(Transform parent, string name, string label, Vector2 topLeft, Key key, Color32 ringColor, out UiImage ring)
    {
        var o = new SceneObject(name, parent: parent);
        var face = o.Add<UiButton>();
        face.Place(Vector2.Zero, topLeft, new Vector2(ButtonSize, ButtonSize), Vector2.Zero);
        face.Texture = Disc;
        face.Color = Color32.White;
        face.Label = label;
        face.LabelSize = 20;
        face.SortOrder = ButtonSort;
        ring = new SceneObject("Ring", parent: o.Transform).Add<UiImage>();
        ring.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ButtonSize, ButtonSize));
        ring.Texture = Ring(ringColor);
        ring.Color = Color32.White;
        ring.Filled = true;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0f;
        ring.BlocksPointer = false;
        ring.SortOrder = ButtonSort;
        o.Add<HoldKey>().Key = key;
        o.SetActive(false);
        return o;
    }

    // bottom centre, clear of the stick and the attack buttons; hidden until the snake is at the entrance
    private static SceneObject DenPanel(Transform parent, InDen den, out UiButton sleep, out UiButton stay, out UiButton sit)
    {
        var panel = new SceneObject("DenPanel", parent: parent);
        // between the stick (right edge at 280) and the jump button (left edge at 860)
        var back = panel.Add<UiImage>();
        back.Place(new Vector2(0f, 1f), new Vector2(570f, -60f), new Vector2(440f, 84f), new Vector2(0.5f, 0.5f));
        back.Color = UiKit.PanelColor;
        back.SortOrder = ButtonSort;
        UiButton Control(string name, string label, float x, Action call, Key key, string action)
        {
            var btn = UiKit.Button(panel.Transform, name, label, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(134f, 64f), call, ButtonSort);
            btn.LabelSize = 20;
            btn.Object.Add<ClickKey>().Key = key;
            KeyLabel.Add(btn, action);
            return btn;
        }
        sleep = Control("Sleep", "SLEEP", -142f, den.sleep, SleepKey, "sleep");
        stay = Control("Stay", "STAY HERE", 0f, den.stayinDen, StayKey, "stay");
        sit = Control("Sit", "REST", 142f, den.SitinDen, RestKey, "rest");
        var labels = panel.Add<DenPanelLabels>();
        labels.Den = den;
        labels.Sleep = sleep;
        labels.Stay = stay;
        labels.Sit = sit;
        panel.Add<FreePointerOnShow>();
        panel.SetActive(false);
        return panel;
    }

    // a companion snake of the den: follows the player, fights beside it, rests when told
    private static AIfriendC Companion(SceneObject root, SceneObject snakeObj, Transform spot, SnakePlayerParts player, float size, int health, int atk, IReadOnlyList<WaterVolume> water)
    {
        snakeObj.Transform.SetParent(root.Transform, false);
        snakeObj.Transform.Position = spot.Position;
        snakeObj.Transform.Rotation = spot.Rotation;
        var clips = snakeObj.Transform.Find(SnakeModels.Model)!.Object.Get<Animation>()!;
        clips.Clip = clips.GetClip(SnakeClips.Idle);
        RestOnTop(clips);

        // they follow the snake into the lake and swim beside it at the surface
        var brain = Wildlife.Companion(snakeObj, size, water);
        // the den's family: a slimmer body, its own strength, dashing strikes, close by the player
        var body = snakeObj.Get<CharacterController>()!;
        body.Radius = 0.35f * size;
        body.Height = 0.9f * size;
        body.Center = new Vector3(0f, 0.47f * size, 0f);
        body.StepOffset = 0.3f * size;
        var status = snakeObj.Get<StatusC>()!;
        status.maxHealth = status.health = health;
        status.atk = status.addAtk = atk;
        status.matk = status.addMatk = atk / 2;
        brain.attackPoint.LocalPosition = new Vector3(0f, 0.3f * size, 0.75f * size);
        brain.master = player.Player.Transform;
        brain.approachDistance = 2.4f;
        brain.speed = 6f;
        brain.attackType = AIatkType.MeleeDash;
        snakeObj.Get<StayOnGround>()!.Draft = 0.1f;
        return brain;
    }

    // the den's clips play over the movement clips, so a resting snake that moves keeps its pose
    private static void RestOnTop(Animation? clips)
    {
        if (clips == null) return;
        foreach (var name in SnakeClips.RestClips)
            if (clips[name] is { } state) state.Layer = RestLayer;
    }

    private static findMate WaitingMate(SceneObject root, LandscapeResult land)
    {
        var mate = Models.WaitingMate();
        mate.Transform.SetParent(root.Transform, false);
        var at = land.Marker("WaitingMate").Transform;
        mate.Transform.Position = at.Position;
        mate.Transform.Rotation = at.Rotation;
        if (Models.Rig(mate) is { } rig)
        {
            rig.Body.Ground = land.Ground;
            mate.Add(new PauseWhenFar { Target = rig.Body, Distance = 100f });
        }
        // a body to bump into, not to walk through
        mate.Add(new CapsuleCollider { Radius = 0.6f, Height = 1.2f, Center = new Vector3(0f, 0.3f, 0f) });
        var model = mate.Transform.Find(SnakeModels.Model)!.Object;
        return model.Add<findMate>();
    }

    private static Mesh? _crystal;
    private static Material? _glow;

    private static energy[] EnergyPickups(SceneObject root, LandscapeResult land)
    {
        _crystal ??= Crystal();
        _glow ??= new Material("Energy Glow", new Color32(150, 255, 120), Palette.WhiteTexture()) { Unlit = true };
        var made = new List<energy>();
        for (int i = 1; land.Markers.TryGetValue("Energy" + i, out var marker); i++)
        {
            var o = new SceneObject("Energy" + i + " Pickup", parent: root.Transform);
            o.Transform.Position = marker.Transform.Position;
            o.Add(new SphereCollider { Radius = 1.1f, Center = new Vector3(0f, 0.8f, 0f), IsTrigger = true });
            made.Add(o.Add<energy>());
            var glow = new SceneObject("Crystal", parent: o.Transform);
            glow.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
            glow.Add(new MeshRenderer { Mesh = _crystal, SharedMaterial = _glow, CastShadows = false, DrawDistance = 120f });
            glow.Add<Hover>();
        }
        return made.ToArray();
    }

    // a six-sided double point, 0.9 m tall
    private static Mesh Crystal()
    {
        var m = new MeshBuilder();
        m.Cone(Vector3.Zero, new Vector3(0f, 0.5f, 0f), 0.22f, 6, capBase: false);
        m.Cone(Vector3.Zero, new Vector3(0f, -0.4f, 0f), 0.22f, 6, capBase: false);
        return m.Build("energy crystal");
    }
}
