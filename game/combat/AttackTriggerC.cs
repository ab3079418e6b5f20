using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The player's offensive state on the snake object: wires the snake to the main camera and the
/// minimap, keeps an attack point aimed, scans for the nearest hostile, turns the attack buttons
/// into combos and skills, runs the slow-motion strike <see cref="Attack"/>, and answers
/// "Flinch" with a short push and the hurt clip. The sequences that deliver the hits are in
/// AttackTriggerC.Sequences.cs.
/// </summary>
public partial class AttackTriggerC : Behaviour, IFlinch
{
    public enum whileAtk { MeleeFwd = 0, Immobile = 1, WalkFree = 2 }

    public enum AimType { Normal = 0, Raycast = 1 }

    /// <summary>The voices of attacks and hurts.</summary>
    public class AtkSound
    {
        public AudioClip?[] attackComboVoice = new AudioClip?[3];
        public AudioClip? magicCastVoice;
        public AudioClip? hurtVoice;
    }

    public SceneObject? mainModel;
    public Transform? attackPoint;
    public Transform? cameraZoomPoint;
    public Template? attackPrefab;
    public bool useMecanim;
    public whileAtk whileAttack = whileAtk.MeleeFwd;
    public AimType aimingType = AimType.Normal;
    public Template?[] skillPrefab = new Template?[3];
    public bool atkDelay;
    public bool freeze;
    public Texture?[] skillIcon = new Texture?[3];
    public int skillIconSize = 80;
    public float attackSpeed = 0.15f;
    public float nextFire;
    public float atkDelay1 = 0.1f;
    public float skillDelay = 0.3f;
    public AnimationClip?[] attackCombo = new AnimationClip?[3];
    public AnimationClip?[] attackCombo1 = new AnimationClip?[3];
    public float attackAnimationSpeed = 1.0f;
    public AnimationClip?[] skillAnimation = new AnimationClip?[3];
    public float skillAnimationSpeed = 1.0f;
    public int[] manaCost = new int[3];
    public AnimationClip? hurt;
    public float dist;
    public bool ready;
    public float detectRange = 10.0f;
    public bool meleefwd;
    public bool isCasting;
    public int c;
    public int conCombo;
    public Transform? Maincam;
    public SceneObject? MaincamPrefab;
    public Template? attackPointPrefab;
    public int str;
    public int matk;
    public Texture? aimIcon;
    public int aimIconSize = 40;
    public bool flinch;
    public int skillEquip;
    public Vector3 knock;
    public AtkSound sound = new();
    public SceneObject? pet;
    public SceneObject? AttackCam;
    public int Currentlevel;
    /// <summary>The target of the strike: the last hostile creature the scan found.</summary>
    public new Transform? Object;

    /// <summary>Attack input counts again this long after <see cref="nextFire"/> without restarting the combo.</summary>
    public const float ComboGrace = 0.5f;

    private readonly List<Collider> _scan = new();

    private SceneObject Self => base.Object;

    private StatusC? Status => Self.Get<StatusC>();

    private CharacterMotorC? Motor => Self.Get<CharacterMotorC>();

    private ARPGcameraC? Cam => Maincam != null && Maincam.Object.IsAlive ? Maincam.Object.Get<ARPGcameraC>() : null;

    private Animation? Legacy => mainModel != null && mainModel.IsAlive ? mainModel.Get<Animation>() : null;

    protected override void OnCreated()
    {
        if (mainModel == null) mainModel = Self;
        var status = Status;
        if (status != null)
        {
            status.mainModel = mainModel;
            status.useMecanim = useMecanim;
        }
        Maincam = FindWithTag(Tags.MainCamera)?.Transform;
        var cam = Cam;
        if (cam != null)
        {
            cam.target = Transform;
            cam.target = cameraZoomPoint != null && aimingType == AimType.Raycast ? cameraZoomPoint : Transform;
            cam.targetBody = Transform;
        }
        if (status != null)
        {
            str = status.addAtk;
            matk = status.addMatk;
        }
        var anim = Legacy;
        if (attackCombo.Length > 0 && !useMecanim && anim != null)
        {
            for (int i = 0; i < attackCombo.Length && attackCombo[i] != null; i++)
                StateOf(anim, attackCombo[i]!).Layer = 15;
        }
        if (attackPoint == null)
        {
            if (attackPointPrefab == null)
            {
                Log.Info("Please assign Attack Point");
                freeze = true;
                return;
            }
            var point = Instantiate(attackPointPrefab, Transform.Position, Transform.Rotation);
            point.Transform.SetParent(Transform, true);
            attackPoint = point.Transform;
        }
        if (!useMecanim)
        {
            var driver = Self.Get<PlayerAnimationC>();
            if (driver != null) hurt = driver.hurt;
        }
        if (aimingType == AimType.Raycast && cam != null) cam.lockOn = true;
        var map = FindWithTag(GameTags.Minimap)?.Get<MinimapOnOffC>();
        var mapCam = map?.minimapCam?.Get<MinimapCameraC>();
        if (mapCam != null) mapCam.target = Transform;
    }

    protected override void Tick()
    {
        Currentlevel = Runtime.Settings.GetInt(StoredKeys.Level);
        Scan();

        var status = Status;
        if (freeze || atkDelay || Time.TimeScale == 0f || (status != null && status.freeze)) return;

        var body = Self.Get<CharacterController>();
        if (flinch)
        {
            body?.Move(knock * 6f * Time.DeltaTime);
            return;
        }
        if (meleefwd) body?.Move(Transform.Forward * 5f * Time.DeltaTime);

        if (aimingType == AimType.Raycast) Aiming();
        else if (attackPoint != null && Cam is { } cam && cam.aim != default) attackPoint.Rotation = cam.aim;

        var input = Input;
        float now = Time.Now;
        bool keyA = input.GetKey(Key.A);
        if ((input.GetButton("Fire3") && now > nextFire && !isCasting) || keyA)
        {
            if (now > nextFire + ComboGrace) c = 0;
            if (attackCombo1.Length > 0)
            {
                conCombo++;
                StartSequence(AttackCombo1(), nameof(AttackCombo1));
            }
        }
        if ((input.GetButton("Fire4") && now > nextFire && !isCasting) || keyA)
        {
            if (now > nextFire + ComboGrace) c = 0;
            if (attackCombo.Length > 0)
            {
                conCombo++;
                StartSequence(AttackCombo(), nameof(AttackCombo));
            }
        }
        if (input.GetButtonDown("Fire2") && now > nextFire && !isCasting)
        {
            if (now > nextFire + ComboGrace) c = 0;
            if (skillAnimation.Length > 0)
            {
                conCombo++;
                StartSequence(MagicSkill(skillEquip), nameof(MagicSkill));
            }
        }
    }

    /// <summary>The nearest-hostile scan: every collider touching the detection sphere, in query order.</summary>
    private void Scan()
    {
        _scan.Clear();
        var at = Transform.Position;
        Runtime.Physics.OverlapSphere(at, detectRange, _scan);
        foreach (var col in _scan)
        {
            if (col.Object.CompareTag(GameTags.Enemy))
            {
                Object = col.Transform;
                dist = Vector3.Distance(at, col.Transform.Position);
                ready = true;
            }
            else ready = false;
        }
    }

    /// <summary>Aim the attack point at what the centre of the view points at.</summary>
    public void Aiming()
    {
        if (attackPoint == null || Maincam == null) return;
        var camera = Maincam.Object.Get<Camera>();
        if (camera == null) return;
        var ray = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        if (Runtime.Physics.Raycast(ray.Origin, ray.Direction, out var hit)) attackPoint.LookAt(hit.Point);
        else attackPoint.Rotation = Maincam.Rotation;
    }

    /// <summary>The slow-motion strike, called by an on-screen control: one combo at 0.4 time scale that kills at one hit.</summary>
    public void Attack()
    {
        if (attackCombo.Length == 0) return;
        conCombo++;
        Time.TimeScale = 0.4f;
        if (Object != null && Object.Object.IsAlive)
        {
            // turn about the vertical only: the snake stays on its belly whatever the target's height
            var to = Object.Position - Transform.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(to);
        }
        AttackCam?.SetActive(true);
        StatusC.Power = true;
        StartSequence(AttackCombo(), nameof(AttackCombo));
        StartSequence(time(), nameof(time));
    }

    public IEnumerator<Wait> time()
    {
        yield return Wait.Seconds(1.5f);
        Time.TimeScale = 1f;
        Maincam?.Object.SetActive(true);
        AttackCam?.SetActive(false);
    }

    /// <summary>The hurt reaction: a voice, a short push along <paramref name="dir"/>, the hurt clip, and control handed back.</summary>
    public void Flinch(Vector3 dir)
    {
        var status = Status;
        if (sound.hurtVoice != null && status != null && status.health > 0) PlayVoice(sound.hurtVoice);
        knock = dir;
        StartSequence(KnockBack(), nameof(KnockBack));
        if (!useMecanim && hurt != null && Legacy is { } anim)
        {
            StateOf(anim, hurt);
            anim.PlayQueued(hurt.Name, QueueMode.PlayNow);
        }
        var motor = Motor;
        if (motor != null) motor.canControl = true;
    }

    public IEnumerator<Wait> KnockBack()
    {
        flinch = true;
        yield return Wait.Seconds(0.2f);
        flinch = false;
    }

    public IEnumerator<Wait> infoPanel()
    {
        yield return Wait.Seconds(2f);
    }

    public void WhileAttackSet(int watk)
    {
        whileAttack = watk switch
        {
            2 => whileAtk.WalkFree,
            1 => whileAtk.Immobile,
            _ => whileAtk.MeleeFwd,
        };
    }

    private void PlayVoice(AudioClip clip)
    {
        var source = Self.Get<AudioSource>();
        if (source == null) return;
        source.Clip = clip;
        source.Play();
    }

    /// <summary>The clip's state on a model, added to it when the model does not have the clip yet.</summary>
    internal static AnimationState StateOf(Animation anim, AnimationClip clip) => anim[clip.Name] ?? anim.AddClip(clip);
}
