using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>The follow state of a companion (<c>Escape</c> is never entered).</summary>
public enum AIStatef { Moving = 0, Pausing = 1, Escape = 2, Idle = 3, FollowMaster = 4 }

public enum AIatkType { Immobile = 0, MeleeDash = 1 }

/// <summary>
/// The brain of the snake's companions (the mate and child in the den, the summoned pet): it
/// follows its <see cref="master"/>, stands beside it, turns on the nearest hostile creature in
/// reach, chases it and strikes it with a short combo, and goes back to its master when the fight
/// drifts too far. Tagged "Ally", so hostile creatures pick it as a target too.
/// </summary>
public partial class AIfriendC : Behaviour, IFlinch
{
    public const string NoMaster = "Please Assign It's Master first";

    /// <summary>The companion's owner (the snake).</summary>
    public Transform master = null!;
    public SceneObject mainModel = null!;
    public bool useMecanim;
    public Animator? animator;
    /// <summary>The creature currently fought.</summary>
    public Transform followTarget = null!;
    /// <summary>Strike distance, metres.</summary>
    public float approachDistance = 3f;
    /// <summary>Reach of the target search and of the chase, metres.</summary>
    public float detectRange = 15f;
    public float lostSight = 100f;
    /// <summary>Chase and follow speed, metres per second.</summary>
    public float speed = 4f;
    public AnimationClip movingAnimation = null!;
    public AnimationClip idleAnimation = null!;
    /// <summary>One clip per strike of the combo.</summary>
    public AnimationClip[] attackAnimation = new AnimationClip[1];
    /// <summary>Played over everything (layer 10).</summary>
    public AnimationClip? hurtAnimation;
    public bool flinch;
    public bool stability;
    /// <summary>True while a strike runs.</summary>
    public bool freeze;
    /// <summary>The strike's damage object.</summary>
    public Template? attackPrefab;
    public Transform attackPoint = null!;
    public SceneObject enemy = null!;
    public SceneObject enemy1 = null!;
    public SceneObject dummyTarget = null!;
    /// <summary>Wind-up of each strike, seconds.</summary>
    public float attackCast = 0.5f;
    /// <summary>Pause after the whole combo, seconds.</summary>
    public float attackDelay = 1f;
    /// <summary>Strikes per combo: the number of attack clips.</summary>
    public int continueAttack = 1;
    /// <summary>Pause between the strikes of a combo, seconds.</summary>
    public float continueAttackDelay = 0.8f;
    public AIStatef followState;
    /// <summary>Last horizontal distance to the target.</summary>
    public float distance;
    /// <summary>Last horizontal distance to the master.</summary>
    public float masterDistance;
    public int atk;
    public int mag;
    public bool cancelAttack;
    /// <summary>True during the 0.2-second forward dash of a dashing strike.</summary>
    public bool meleefwd;
    public float dist;
    public float dist1;
    public AIatkType attackType = AIatkType.Immobile;
    /// <summary>Voice of each strike of the combo.</summary>
    public AudioClip[] attackVoice = new AudioClip[3];
    public AudioClip? hurtVoice;

    public const int HurtLayer = 10;

    private StatusC? _status;
    private CharacterController? _controller;
    private readonly List<Collider> _found = new();
    private readonly List<SceneObject> _enemies = new();

    private StatusC? Status => _status != null ? _status : _status = Get<StatusC>();

    private bool HasTarget => CreatureMotion.Alive(followTarget);

    private bool HasMaster => CreatureMotion.Alive(master);

    protected override void OnStart()
    {
        Object.Tag = GameTags.Ally;
        if (mainModel == null) mainModel = Object;
        _controller = Get<CharacterController>();
        var status = Status;
        if (status != null) status.mainModel = mainModel;
        if (!HasMaster) Log.Info(NoMaster);
        if (attackPoint == null) attackPoint = Transform;
        continueAttack = attackAnimation.Length;
        if (status != null)
        {
            status.useMecanim = useMecanim;
            atk = status.atk;
            mag = status.matk;
        }
        followState = AIStatef.FollowMaster;
        if (!useMecanim)
        {
            CreatureMotion.Play(mainModel, movingAnimation);
            if (hurtAnimation != null && CreatureMotion.ClipPlayer(mainModel) is { } player)
                (player[hurtAnimation.Name] ?? player.AddClip(hurtAnimation)).Layer = HurtLayer;
        }
        else
        {
            if (animator == null) animator = mainModel.Get<Animator>()!;
            animator?.SetBool("run", true);
        }
        if (HasMaster && Get<Collider>() is { } own && master.Object.Get<Collider>() is { } theirs)
            Runtime.Physics.IgnoreCollision(own, theirs);
    }

    /// <summary>Search the creatures in reach every frame even where the nearest hostile then takes its place (the plain way, kept to check against).</summary>
    internal bool SearchEveryFrame;

    protected override void Tick()
    {
        var self = Transform.Position;
        var status = Status;
        bool recordFrozen = status is { freeze: true };
        // The last prey or hostile in reach becomes the target, and then the nearest hostile of
        // all takes its place whenever there is one. So the search counts only on the frames that
        // stop before that (no master, a dash, a strike, a flinch, the jump back to the master)
        // or that find no hostile at all; on the others only its first step is taken here, the
        // physics catching up with what moved, so that everything after goes on as it did.
        bool searchNow = SearchEveryFrame || !HasMaster || (meleefwd && !recordFrozen) || freeze || recordFrozen || flinch
                         || Vector3.Distance(self, master.Position) > 100f;
        if (searchNow) SearchInReach(self);
        else if (MathX.IsFinite(self) && float.IsFinite(detectRange) && detectRange >= 0f) Runtime.Physics.SyncTransforms();

        if (!HasMaster)
        {
            status?.Death();
            return;
        }
        float dt = Time.DeltaTime;
        if (meleefwd && !recordFrozen)
        {
            _controller?.Move(Transform.Forward * 5f * dt);
            return;
        }
        if (freeze || recordFrozen) return;
        if (useMecanim) animator?.SetBool("hurt", flinch);
        if (flinch)
        {
            cancelAttack = true;
            _controller?.SimpleMove(-Transform.Forward * 5f);
            return;
        }
        if (Vector3.Distance(self, master.Position) > 100f) Transform.Position = master.Position;
        if (!FindClosest() && !searchNow) SearchInReach(self);

        switch (followState)
        {
            case AIStatef.FollowMaster:
                if (Vector3.Distance(Transform.Position, master.Position) > 3f)
                {
                    _controller?.Move(Transform.Forward * speed * dt);
                    CreatureMotion.Face(Transform, GetMasterPosition());
                }
                else
                {
                    followState = AIStatef.Idle;
                    IdleClip();
                }
                break;
            case AIStatef.Idle:
                Measure();
                if (HasTarget && distance < detectRange && MathF.Abs(followTarget.Position.Y - Transform.Position.Y) <= 4f)
                {
                    followState = AIStatef.Moving;
                    MovingClip();
                }
                else if (masterDistance > 3f)
                {
                    followState = AIStatef.FollowMaster;
                    MovingClip();
                }
                break;
            case AIStatef.Moving:
                masterDistance = CreatureMotion.Horizontal(Transform.Position, GetMasterPosition());
                if (masterDistance > detectRange + 5f || !HasTarget)
                {
                    // too far from the master, or nothing left to fight: back to the master
                    followState = AIStatef.FollowMaster;
                    MovingClip();
                    break;
                }
                float d = Vector3.Distance(Transform.Position, followTarget.Position);
                if (d <= approachDistance)
                {
                    followState = AIStatef.Pausing;
                    IdleClip();
                    StartSequence(Attack(), nameof(Attack));
                }
                else if (d < lostSight)
                {
                    _controller?.Move(Transform.Forward * speed * dt);
                    CreatureMotion.Face(Transform, followTarget.Position);
                }
                else
                {
                    if (status != null) status.health = status.maxHealth;
                    followState = AIStatef.Idle;
                    IdleClip();
                }
                break;
            case AIStatef.Pausing:
                if (!HasTarget)
                {
                    followState = AIStatef.FollowMaster;
                    MovingClip();
                    break;
                }
                CreatureMotion.Face(Transform, followTarget.Position);
                Measure();
                if (masterDistance > 12f)
                {
                    followState = AIStatef.FollowMaster;
                    MovingClip();
                }
                else if (distance > approachDistance)
                {
                    followState = AIStatef.Moving;
                    MovingClip();
                }
                break;
        }
    }

    // horizontal distances to the target (when there is one) and to the master
    private void Measure()
    {
        var self = Transform.Position;
        if (HasTarget) distance = CreatureMotion.Horizontal(self, followTarget.Position);
        masterDistance = CreatureMotion.Horizontal(self, GetMasterPosition());
    }

    // every prey or hostile whose collider touches the reach round the companion, the last one found becoming the target
    private void SearchInReach(Vector3 self)
    {
        Runtime.Physics.OverlapSphereTagged(self, detectRange, GameTags.Innocent, GameTags.Enemy, _found);
        foreach (var c in _found) followTarget = c.Object.Transform;
        _found.Clear();
    }

    /// <summary>The nearest active object tagged "Enemy" becomes the target; none leaves the target as it is (false).</summary>
    private bool FindClosest()
    {
        _enemies.Clear();
        Runtime.FindAllWithTag(GameTags.Enemy, _enemies);
        var self = Transform.Position;
        Transform? best = null;
        float bestSq = float.PositiveInfinity;
        foreach (var o in _enemies)
        {
            float sq = Vector3.DistanceSquared(o.Transform.Position, self);
            if (sq < bestSq) { bestSq = sq; best = o.Transform; }
        }
        _enemies.Clear();
        if (best == null) return false;
        followTarget = best;
        return true;
    }

    /// <summary>The target's position at the companion's own height.</summary>
    public Vector3 GetDestination() => CreatureMotion.AtHeight(followTarget.Position, Transform.Position.Y);

    /// <summary>The master's position at the companion's own height (zero without a master).</summary>
    public Vector3 GetMasterPosition() => HasMaster ? CreatureMotion.AtHeight(master.Position, Transform.Position.Y) : Vector3.Zero;

    private void MovingClip()
    {
        if (useMecanim) animator?.SetBool("run", true);
        else CreatureMotion.CrossFade(mainModel, movingAnimation, 0.2f);
    }

    private void IdleClip()
    {
        if (useMecanim) animator?.SetBool("run", false);
        else CreatureMotion.CrossFade(mainModel, idleAnimation, 0.2f);
    }

    private void Voice(AudioClip clip)
    {
        var source = Get<AudioSource>() ?? GetInChildren<AudioSource>();
        source?.PlayOneShot(clip);
    }
}
