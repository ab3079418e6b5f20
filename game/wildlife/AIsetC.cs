using System.Numerics;
using System.Runtime.InteropServices;
using Coil.Engine;

namespace Coil.Game;

/// <summary>The follow state of a creature brain (<c>Patrol</c> is never entered).</summary>
public enum AIState { Moving = 0, Pausing = 1, Idle = 2, Patrol = 3 }

/// <summary>
/// The brain of every wild animal, hostile and prey alike, beside its <see cref="StatusC"/> and a
/// character controller. An aggressive creature looks for the snake (or an ally) within 15 m,
/// chases it, stops at attack distance and strikes in a fixed rhythm (wind-up, damage object,
/// recovery); a hit makes it flinch; a target 100 m away is given up and the creature heals. A
/// prey animal never looks for targets: its <see cref="PatrollingAiC"/> wanders, and this brain
/// makes it run while the snake is within 15 m (until it is farther than 17 m).
/// </summary>
public partial class AIsetC : Behaviour, IFlinch
{
    public bool Agressive;
    /// <summary>The object with the clip player; the own object when not set.</summary>
    public SceneObject mainModel = null!;
    public Transform followTarget = null!;
    /// <summary>Attack distance, metres.</summary>
    public float approachDistance = 2f;
    /// <summary>15 m for an aggressive creature, 0 for prey (set every frame).</summary>
    public float detectRange = 15f;
    /// <summary>A chased target this far away is given up, metres.</summary>
    public float lostSight = 100f;
    /// <summary>Chase speed, metres per second.</summary>
    public float speed = 4f;
    public bool useMecanim;
    public Animator? animator;
    public AnimationClip movingAnimation = null!;
    public AnimationClip walkAnimation = null!;
    public AnimationClip idleAnimation = null!;
    public AnimationClip? attackAnimation;
    public AnimationClip hurtAnimation = null!;
    /// <summary>True during the 0.2-second knock-back.</summary>
    public bool flinch;
    /// <summary>Ignores flinch messages.</summary>
    public bool stability;
    /// <summary>True while an attack or a skill runs.</summary>
    public bool freeze;
    /// <summary>The attack's damage object.</summary>
    public Template bulletPrefab = null!;
    public Transform attackPoint = null!;
    /// <summary>Wind-up from the attack's start to the damage object, seconds.</summary>
    public float attackCast = 0.3f;
    /// <summary>Recovery after the damage object, seconds.</summary>
    public float attackDelay = 0.5f;
    public AIState followState;
    /// <summary>Last horizontal distance to the target (refreshed when idle or pausing).</summary>
    public float distance;
    public int atk;
    public int matk;
    /// <summary>Knock-back direction of the current flinch.</summary>
    public Vector3 knock;
    public bool cancelAttack;
    public bool attacking;
    public bool castSkill;
    /// <summary>The snake as last found by the prey check.</summary>
    public SceneObject? gos;
    public AudioClip? attackVoice;
    public AudioClip? hurtVoice;
    /// <summary>Last distance to the snake measured by the prey check.</summary>
    public float distance1;

    private StatusC? _status;
    private CharacterController? _controller;
    private readonly List<Collider> _found = new();
    private readonly CachedGet<PatrollingAiC> _patrol = new();

    private StatusC? Status => _status != null ? _status : _status = Get<StatusC>();

    private bool HasTarget => CreatureMotion.Alive(followTarget);

    protected override void OnStart()
    {
        Object.Tag = GameTags.Enemy;
        if (attackPoint == null) attackPoint = Transform;
        if (mainModel == null) mainModel = Object;
        _controller = Get<CharacterController>();
        var status = Status;
        if (status != null)
        {
            status.useMecanim = useMecanim;
            status.mainModel = mainModel;
            atk = status.atk;
            matk = status.matk;
        }
        followState = AIState.Idle;
        if (!useMecanim) CreatureMotion.Play(mainModel, idleAnimation);
        else if (animator == null) animator = mainModel.Get<Animator>()!;
    }

    protected override void Tick()
    {
        detectRange = Agressive ? 15f : 0f;
        FindClosestEnemy();
        if (!Agressive) FindClosest();
        if (useMecanim) animator?.SetBool("hurt", flinch);
        if (flinch)
        {
            _controller?.Move(knock * 6f * Time.DeltaTime);
            return;
        }
        if (freeze || Status is { freeze: true } || !HasTarget) return;

        var self = Transform.Position;
        var target = followTarget.Position;
        switch (followState)
        {
            case AIState.Idle:
            {
                distance = CreatureMotion.Horizontal(self, target);
                bool hurt = Hurt;
                if (distance >= detectRange && !hurt) break;
                if (distance < detectRange && !hurt && MathF.Abs(target.Y - self.Y) > 4f) break;
                followState = AIState.Moving;
                MovingClip();
                break;
            }
            case AIState.Moving:
            {
                float d = Vector3.Distance(self, target);
                if (d <= approachDistance)
                {
                    followState = AIState.Pausing;
                    IdleClip();
                    StartSequence(Attack(), nameof(Attack));
                }
                else if (d < lostSight)
                {
                    _controller?.Move(Transform.Forward * speed * Time.DeltaTime);
                    if (Agressive) CreatureMotion.Face(Transform, target);
                }
                else GiveUp();
                break;
            }
            case AIState.Pausing:
                CreatureMotion.Face(Transform, target);
                distance = CreatureMotion.Horizontal(self, target);
                if (distance > approachDistance)
                {
                    followState = AIState.Moving;
                    MovingClip();
                }
                break;
        }
    }

    private bool Hurt => Status is { } s && s.health < s.maxHealth;

    /// <summary>The target lost: health back to full, idle again.</summary>
    private void GiveUp()
    {
        if (Status is { } s) s.health = s.maxHealth;
        followState = AIState.Idle;
        IdleClip();
    }

    /// <summary>
    /// The target search: an aggressive creature takes the nearest collider tagged "Player" or
    /// "Ally" within <see cref="detectRange"/> (widened by <see cref="lostSight"/> + 3 m while
    /// hurt) as its target; nothing found keeps the old one. Prey never takes one here.
    /// </summary>
    private void FindClosestEnemy()
    {
        // prey would only look and never take what it finds
        if (!Agressive) return;
        float radius = detectRange;
        if (Hurt) radius += lostSight + 3f;
        var self = Transform.Position;
        Transform? best;
        if (FillOwnList)
        {
            Runtime.Physics.OverlapSphereTagged(self, radius, GameTags.Player, GameTags.Ally, _found);
            best = Closest(CollectionsMarshal.AsSpan(_found), self);
            _found.Clear();
        }
        else best = Closest(Runtime.Physics.OverlapSphereTagged(self, radius, GameTags.Player, GameTags.Ally), self);
        if (best != null) followTarget = best;
    }

    /// <summary>The target search fills a list of the creature's own (the plain way, kept to measure against).</summary>
    internal static bool FillOwnList;

    private static Transform? Closest(ReadOnlySpan<Collider> found, Vector3 self)
    {
        Transform? best = null;
        float bestSq = float.PositiveInfinity;
        foreach (var c in found)
        {
            var o = c.Object;
            float sq = Vector3.DistanceSquared(o.Transform.Position, self);
            if (sq < bestSq) { bestSq = sq; best = o.Transform; }
        }
        return best;
    }

    /// <summary>The prey check: run while the snake is within 15 m, stop once it is farther than 17 m.</summary>
    private void FindClosest()
    {
        gos = FindWithTag(GameTags.Player)!;
        if (gos != null) distance1 = Vector3.Distance(gos.Transform.Position, Transform.Position);
        var patrol = _patrol.From(Object);
        if (patrol == null) return;
        if (distance1 < 15f) patrol.Run = true;
        if (distance1 > 17f) patrol.Run = false;
    }

    /// <summary>The target's position at the creature's own height.</summary>
    public Vector3 GetDestination() => CreatureMotion.AtHeight(followTarget.Position, Transform.Position.Y);

    private void MovingClip()
    {
        if (useMecanim) animator?.SetBool("run", true);
        else CreatureMotion.MovingClip(Object, mainModel, movingAnimation);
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
