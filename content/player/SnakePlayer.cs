using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>What <see cref="SnakePlayer.Build"/> made for the world scene.</summary>
public sealed class SnakePlayerParts
{
    /// <summary>The snake: tagged "Player", a root object, on the ground at the spawn point.</summary>
    public required SceneObject Player { get; init; }
    /// <summary>The model under the snake that carries the clip player and wears the skin.</summary>
    public required SceneObject Model { get; init; }
    public MeshRenderer[] SkinRenderers { get; init; } = Array.Empty<MeshRenderer>();
    /// <summary>The follow camera, tagged "MainCamera" (a root object).</summary>
    public required SceneObject Camera { get; init; }
    /// <summary>The camera of the slow-motion strike, under the snake, switched off.</summary>
    public required SceneObject AttackCamera { get; init; }
    /// <summary>The minimap camera (under the minimap object when one was given).</summary>
    public required SceneObject MinimapCamera { get; init; }
    /// <summary>The on-screen controls; place <see cref="OnScreenSet.Root"/> under the level's controls object.</summary>
    public required OnScreenSet Controls { get; init; }

    public required StatusC Status { get; init; }
    public required AttackTriggerC Attack { get; init; }
    public required PlayerInputControllerC Input { get; init; }
    public required PlayerAnimationC Animation { get; init; }
    public required CharacterMotorC Motor { get; init; }
    public required ARPGcameraC FollowCamera { get; init; }
}

/// <summary>
/// The player's snake with everything it carries (status, motor, input, clips, attacks, voices,
/// aim switch, enemy bar), its follow camera, the strike camera, the minimap camera and the
/// on-screen controls, with the values the game plays with.
/// </summary>
public static class SnakePlayer
{
    /// <param name="spawn">Where the snake lies (its pivot is on the ground).</param>
    /// <param name="yaw">Its heading in degrees.</param>
    /// <param name="skin">Skin 0 to 3.</param>
    /// <param name="pause">The pause operation the pause control and Esc call.</param>
    /// <param name="minimap">The object tagged "Minimap": it gets the minimap switch, and its frame is the minimap's window.</param>
    public static SnakePlayerParts Build(Vector3 spawn, float yaw = 0f, int skin = 0, Action? pause = null, SceneObject? minimap = null)
    {
        // the model's parts keep their own tags: only the root answers to "Player"
        var player = Models.Snake(skin, "Player");
        player.Tag = GameTags.Player;
        player.Transform.Position = spawn;
        player.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        var model = player.Transform.Find(SnakeModels.Model)!.Object;
        var anim = model.Get<Animation>()!;
        var rig = model.Get<SnakeRig>();
        AnimationClip Clip(string name) => anim.GetClip(name) ?? new AnimationClip(name, 0.5f);

        var body = player.Add<CharacterController>();
        body.Radius = 0.35f;
        body.Height = 0.9f;
        body.Center = new Vector3(0f, 0.47f, 0f);
        body.StepOffset = 0.3f;
        body.SlopeLimit = 50f;

        var motor = player.Add<CharacterMotorC>();
        motor.movement.maxForwardSpeed = 6f;
        motor.movement.maxSidewaysSpeed = 6f;
        motor.movement.maxBackwardsSpeed = 3f;
        motor.movement.gravity = 20f;
        motor.movement.maxFallSpeed = 25f;
        motor.jumping.baseHeight = 0.6f;
        motor.jumping.extraHeight = 0.9f;

        var status = player.Add<StatusC>();
        status.characterName = "Snake";
        status.level = 1;
        status.atk = 10; status.addAtk = 10;
        status.matk = 14; status.addMatk = 14;
        status.def = 4; status.addDef = 0;
        status.mdef = 3;
        status.maxHealth = 200; status.health = 200;
        status.maxMana = 100; status.mana = 100f;
        status.deathBody = new[] { DeathBodies.Snake };
        status.spawnPointName = "PlayerSpawn1";

        var voice = player.Add<AudioSource>();
        voice.Spatial = false;
        voice.Volume = 0.8f;

        // the attack point at the jaws; the zoom point over the snake's right side for ray-cast aiming
        var attackPoint = new SceneObject("AttackPoint", parent: player.Transform);
        attackPoint.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.75f);
        var zoomPoint = new SceneObject("CameraZoomPoint", parent: player.Transform);
        zoomPoint.Transform.LocalPosition = new Vector3(0.55f, 0f, 0f);

        var attackCam = new SceneObject("AttackCam", parent: player.Transform);
        attackCam.Transform.LocalPosition = new Vector3(2.4f, 1.1f, 2.6f);
        attackCam.Transform.LookAt(player.Transform.TransformPoint(new Vector3(0f, 0.35f, 0.9f)));
        var strikeView = attackCam.Add<Camera>();
        strikeView.FieldOfView = 48f;
        strikeView.Depth = 1f;
        strikeView.Far = 400f;
        attackCam.Add<UnderwaterView>();
        attackCam.SetActive(false);

        // the driver of the movement clips comes before the input controller (see its LateTick)
        var clips = player.Add<PlayerAnimationC>();
        clips.idle = Clip(SnakeClips.Idle);
        clips.run = Clip(SnakeClips.Run);
        clips.walk = Clip(SnakeClips.Walk);
        clips.right = Clip(SnakeClips.TurnRight);
        clips.left = Clip(SnakeClips.TurnLeft);
        clips.back = Clip(SnakeClips.Back);
        clips.jump = Clip(SnakeClips.Jump);
        clips.hurt = Clip(SnakeClips.Hurt);
        clips.drink = Clip(SnakeClips.Drink);
        clips.swim = Clip(SnakeClips.Swim);
        clips.runMaxAnimationSpeed = 1.2f;
        clips.walkMaxAnimationSpeed = 0.8f;

        var atk = player.Add<AttackTriggerC>();
        atk.mainModel = model;
        atk.attackPoint = attackPoint.Transform;
        atk.cameraZoomPoint = zoomPoint.Transform;
        atk.attackPrefab = Bite;
        atk.skillPrefab = new Template?[] { HitTemplates.SkillBlast, HitTemplates.Spit, HitTemplates.Spit };
        atk.attackCombo = SnakeClips.Combo.Select(Clip).ToArray<AnimationClip?>();
        atk.attackCombo1 = SnakeClips.Combo2.Select(Clip).ToArray<AnimationClip?>();
        atk.skillAnimation = SnakeClips.Skills.Select(Clip).ToArray<AnimationClip?>();
        atk.manaCost = new[] { 25, 10, 10 };
        atk.attackAnimationSpeed = 1.2f;
        atk.detectRange = 12f;
        atk.whileAttack = AttackTriggerC.whileAtk.MeleeFwd;
        atk.AttackCam = attackCam;
        // the strike's camera frames the snake and what it strikes together
        attackCam.Add(new StrikeCamera { attack = atk });
        atk.sound = new AttackTriggerC.AtkSound
        {
            attackComboVoice = new AudioClip?[] { Sounds.Get(Sounds.Bite), Sounds.Get(Sounds.Hiss), Sounds.Get(Sounds.Bite) },
            magicCastVoice = Sounds.Get(Sounds.Hiss),
            hurtVoice = Sounds.Get(Sounds.Hurt),
        };

        var move = player.Add<PlayerInputControllerC>();
        move.mainModel = model;
        move.walkSpeed = 6f;
        move.sprintSpeed = 11f;
        move.staminaGauge = StaminaGauge;
        move.staminaBorder = StaminaBorder;
        move.dodgeRollSetting = new PlayerInputControllerC.DodgeSetting
        {
            canDodgeRoll = true,
            staminaUse = 25,
            dodgeForward = Clip(SnakeClips.DodgeForward),
            dodgeLeft = Clip(SnakeClips.DodgeLeft),
            dodgeRight = Clip(SnakeClips.DodgeRight),
            dodgeBack = Clip(SnakeClips.DodgeBack),
        };

        // the red edge, the attacker marker and the heartbeat when hurt
        var heart = new SceneObject("Heart", parent: player.Transform).Add<AudioSource>();
        heart.Spatial = false;
        heart.Volume = 0.9f;
        player.Add(new HurtFeedback
        {
            edge = HurtPictures.Edge,
            markers = HurtPictures.Markers,
            hurtVoice = Sounds.Get(Sounds.Hurt),
            heartbeat = Sounds.Get(Sounds.Heartbeat),
            heartSource = heart,
        });

        var aim = player.Add<SwitchAimModeC>();
        aim.targetHeightNormal = 1.2f;
        aim.targetHeightRayCast = 1.0f;
        HitTemplates.AddEnemyBar(player);

        // the follow camera, behind the snake
        var camObj = new SceneObject("Main Camera", Tags.MainCamera);
        var heading = MathX.Euler(18f, yaw, 0f);
        camObj.Transform.Rotation = heading;
        camObj.Transform.Position = spawn + new Vector3(0f, 1.2f, 0f) - Vector3.Transform(Vector3.UnitZ, heading) * 6f;
        var view = camObj.Add<Camera>();
        view.FieldOfView = 60f;
        view.Near = 0.1f;
        view.Far = 600f;
        // a crown in front of the snake is cut away this far round the point the camera orbits
        view.SeeThroughRadius = 3f;
        camObj.Add<AudioListener>();
        var follow = camObj.Add<ARPGcameraC>();
        // the snake is five metres long: the camera keeps it all in view
        follow.distance = 6f;
        follow.minDistance = 2f;
        follow.maxDistance = 10f;
        follow.targetHeight = 1.2f;
        follow.yMinLimit = -10f;
        follow.yMaxLimit = 70f;
        camObj.Add<LockMouseC>();
        // after the follow camera, so that it sees where the camera ended up
        camObj.Add<UnderwaterView>();
        camObj.Add(new BodyCutaway { Strike = attackCam });

        // the minimap: a camera straight above the snake, drawn into the minimap's frame
        var mapCam = new SceneObject("Minimap Camera", parent: minimap?.Transform);
        // high up, so the map draws the far, coarse copies of the land (it is small on screen)
        mapCam.Transform.Position = spawn + new Vector3(0f, 220f, 0f);
        mapCam.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
        var mapView = mapCam.Add<Camera>();
        mapView.Orthographic = true;
        mapView.OrthographicSize = 40f;
        mapView.Depth = 2f;
        mapView.Far = 400f;
        mapView.DrawSky = false;
        mapView.Background = new Color32(40, 60, 40);
        mapCam.Add<MinimapCameraC>().target = player.Transform;
        if (minimap != null)
        {
            minimap.Add<MinimapOnOffC>().minimapCam = mapCam;
            var frame = minimap.Get<UiImage>();
            if (frame != null)
            {
                // top left, clear of the attack buttons; a rim around the view and the snake's mark in its centre
                frame.Place(new Vector2(0f, 0f), new Vector2(20f, 100f), new Vector2(190f, 190f), new Vector2(0f, 0f));
                // the frame only places the view; its rim and the mark are under the camera, so that
                // "m" hides them with the map; they are laid out in the frame
                frame.Texture = null;
                frame.Color = Color32.Clear;
                var rim = new SceneObject("Minimap Rim", parent: mapCam.Transform).Add<UiImage>();
                rim.Stretch = true;
                rim.Texture = MinimapRim;
                rim.BlocksPointer = false;
                var mark = new SceneObject("Snake Mark", parent: mapCam.Transform).Add<UiImage>();
                mark.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12f, 12f));
                mark.Texture = OnScreenArt.Disc("minimap/mark", 24, new Color32(255, 220, 60), new Color32(40, 30, 0));
                mark.BlocksPointer = false;
                mapCam.Add<ViewportFromUi>().Frame = frame;
            }
            else mapView.Viewport = new Rect(0.015f, 0.6f, 0.15f, 0.27f);
        }
        else mapView.Viewport = new Rect(0.015f, 0.6f, 0.15f, 0.27f);

        var controls = PlayerControls.Build(atk.Attack, pause);

        return new SnakePlayerParts
        {
            Player = player,
            Model = model,
            SkinRenderers = rig?.SkinRenderers ?? Array.Empty<MeshRenderer>(),
            Camera = camObj,
            AttackCamera = attackCam,
            MinimapCamera = mapCam,
            Controls = controls,
            Status = status,
            Attack = atk,
            Input = move,
            Animation = clips,
            Motor = motor,
            FollowCamera = follow,
        };
    }

    /// <summary>The bite: the hit box in front of the jaws, gone a moment after it is made.</summary>
    public static readonly Template Bite = new("Bite", () =>
    {
        var o = HitTemplates.BiteHitBox.Build();
        var record = o.Get<BulletStatusC>()!;
        record.damage = 14;
        record.damageMax = 17;
        record.variance = 5;
        o.Add<DestroyObjectC>().duration = 0.12f;
        return o;
    });

    /// <summary>
    /// Make a stand-in creature something the snake can bite to death: a solid body, a status
    /// record and a death body. Its tag ("innocent" or "Enemy") decides which kill it counts as.
    /// </summary>
    public static StatusC Biteable(SceneObject creature, AnimalKind kind, int health, Vector3 size)
    {
        string name = AnimalModels.NameOf(kind);
        var box = creature.Get<BoxCollider>() ?? creature.Add<BoxCollider>();
        box.Size = size;
        var s = creature.Get<StatusC>() ?? creature.Add<StatusC>();
        s.characterName = name;
        s.maxHealth = health;
        s.health = health;
        s.def = 2;
        s.deathBody = new[] { DeathBodies.For(kind) };
        return s;
    }

    private static Texture? _gauge, _border, _rim;

    /// <summary>The minimap's frame: a pale rim, open inside so the map shows through.</summary>
    public static Texture MinimapRim => _rim ??= OnScreenArt.Panel("minimap/rim", 96, Color32.Clear, new Color32(235, 228, 205, 230), 0.06f);

    /// <summary>The stamina bar's fill: green-gold, lighter along the top.</summary>
    public static Texture StaminaGauge => _gauge ??= MakeGauge();

    /// <summary>The stamina bar's frame: a dark rim three pixels wide, open inside.</summary>
    public static Texture StaminaBorder => _border ??= MakeBorder();

    private static Texture MakeGauge()
    {
        var t = new Texture("stamina gauge", 4, 10) { Repeat = false };
        for (int y = 0; y < 10; y++)
        {
            var c = Color32.Lerp(new Color32(250, 235, 120), new Color32(120, 190, 40), y / 9f);
            for (int x = 0; x < 4; x++) t[x, y] = c;
        }
        return t;
    }

    private static Texture MakeBorder()
    {
        const int w = 306, h = 16;
        var t = new Texture("stamina border", w, h) { Repeat = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool rim = x < 3 || y < 3 || x >= w - 3 || y >= h - 3;
                bool edge = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                t[x, y] = edge ? new Color32(240, 230, 200, 230) : rim ? new Color32(20, 20, 16, 220) : Color32.Clear;
            }
        return t;
    }
}

/// <summary>Keeps a camera's viewport on a UI element's rectangle (the minimap in its frame).</summary>
public sealed class ViewportFromUi : Behaviour
{
    public UiElement? Frame { get; set; }

    protected override void LateTick()
    {
        var cam = Object.Get<Camera>();
        if (cam == null || Frame == null || !Frame.IsAlive) return;
        var r = Frame.ScreenRect;
        float w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        // UI rectangles run from the top; viewports from the bottom
        cam.Viewport = new Rect(r.X / w, (h - r.YMax) / h, r.Width / w, r.Height / h);
    }
}
