using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Drives the snake model's movement clips from the same input that moves it, owns the run
/// toggle ("Run") with the motor's forward speed limit, and spends and refills the run energy
/// kept in the status record's mana. Rates are per frame, not per second.
/// </summary>
public class PlayerAnimationC : Behaviour
{
    public float runMaxAnimationSpeed = 1.0f;
    public float walkMaxAnimationSpeed = 0.5f;
    public float backMaxAnimationSpeed = 1.0f;
    public float sprintAnimationSpeed = 1.5f;
    public bool changeAnim = true;
    public SceneObject? player;
    public SceneObject? mainModel;
    public AnimationClip? idle;
    public AnimationClip? run;
    public AnimationClip? walk;
    public AnimationClip? right;
    public AnimationClip? left;
    public AnimationClip? back;
    public AnimationClip? jump;
    public AnimationClip? hurt;
    public AnimationClip? drink;
    /// <summary>Swimming: plays in place of every movement clip while the snake floats.</summary>
    public AnimationClip? swim;
    public bool change;

    public const float RunEnergyNeeded = 5.0f;
    public const float RunCost = 0.04f;
    public const float WalkGain = 0.06f;
    public const float RunLimit = 7.0f;
    public const float WalkLimit = 2.0f;
    public const float DeadZone = 0.1f;

    private bool _floating;

    private Animation? Legacy => mainModel != null && mainModel.IsAlive ? _legacy.From(mainModel) : null;

    // the same objects are asked for the same behaviours every frame
    private readonly CachedGet<Animation> _legacy = new();
    private readonly CachedGet<CharacterMotorC> _motor = new();
    private readonly CachedGet<CharacterController> _body = new();
    private readonly CachedGet<StatusC> _status = new();

    protected override void OnStart()
    {
        if (player == null) player = Object;
        TakeModel();
        var atk = Object.Get<AttackTriggerC>();
        if (atk != null) atk.useMecanim = false;
        SetSpeed(run, runMaxAnimationSpeed);
        SetSpeed(right, walkMaxAnimationSpeed);
        SetSpeed(left, walkMaxAnimationSpeed);
        SetSpeed(back, backMaxAnimationSpeed);
        SetSpeed(walk, walkMaxAnimationSpeed);
        SetSpeed(drink, walkMaxAnimationSpeed);
        if (hurt != null && Legacy is { } anim) AttackTriggerC.StateOf(anim, hurt).Layer = 5;
    }

    protected override void Tick()
    {
        var input = Input;
        if (input.GetButtonDown("Run")) change = !change;
        var motor = _motor.From(Object);
        if (motor != null) motor.movement.maxForwardSpeed = change ? RunLimit : WalkLimit;

        var body = player != null && player.IsAlive ? _body.From(player) : null;
        // floating in deep water counts as standing on ground
        _floating = motor != null && motor.IsFloating();
        bool grounded = CharacterMotorC.GroundTest(body, motor);
        _ = input.GetButtonDown("Jump"); // polled as the driver always did; the motor jumps
        if (!grounded)
        {
            changeAnim = false;
            CrossFade(jump);
            // idle waits for one second after the last airborne frame
            StopSequence(nameof(idleAnim));
            _idleRun = StartSequence(idleAnim(), nameof(idleAnim));
            return;
        }

        var status = _status.From(Object);
        float h = input.GetAxis("Horizontal");
        if (h > DeadZone || h < -DeadZone)
        {
            if (!change)
            {
                CrossFade(h > 0f ? right : left);
                return;
            }
            if (status == null || status.mana < RunEnergyNeeded) return;
            CrossFade(run);
            status.mana -= RunCost;
            return;
        }

        float v = input.GetAxis("Vertical");
        if (v > DeadZone)
        {
            if (change && status != null && status.mana >= RunEnergyNeeded)
            {
                CrossFade(run);
                status.mana -= RunCost;
                return;
            }
            if (change) change = false; // out of energy: the run ends
            CrossFade(walk);
            Regain(status);
            return;
        }
        if (v < -DeadZone)
        {
            CrossFade(back);
            return;
        }
        if (!changeAnim) return;
        CrossFade(idle);
        Regain(status);
    }

    private static void Regain(StatusC? status)
    {
        if (status != null && status.mana <= 100f) status.mana += WalkGain;
    }

    /// <summary>Waits one second, then lets the idle clip play again.</summary>
    public IEnumerator<Wait> idleAnim()
    {
        // restarted on every airborne frame: the one routine is rewound rather than a new one made,
        // unless the last one still runs (started again without being stopped)
        if (_idleRun.IsRunning || _idle == null) return _idle = new IdleWait(this);
        return _idle.Rewind();
    }

    private IdleWait? _idle;
    private Sequence _idleRun;

    private sealed class IdleWait : IEnumerator<Wait>
    {
        private readonly PlayerAnimationC _owner;
        private int _step;

        public IdleWait(PlayerAnimationC owner) { _owner = owner; }

        public IdleWait Rewind() { _step = 0; return this; }

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0: Current = Wait.Seconds(1f); return true;
                case 1: _owner.changeAnim = true; return false;
                default: return false;
            }
        }

        public void Reset() => _step = 0;

        public void Dispose() { }
    }

    public void AnimationSpeedSet()
    {
        TakeModel();
        SetSpeed(run, runMaxAnimationSpeed);
        SetSpeed(right, runMaxAnimationSpeed);
        SetSpeed(left, runMaxAnimationSpeed);
        SetSpeed(back, backMaxAnimationSpeed);
    }

    private void TakeModel()
    {
        var atk = Object.Get<AttackTriggerC>();
        mainModel = atk != null && atk.mainModel != null ? atk.mainModel : Object;
    }

    private void SetSpeed(AnimationClip? clip, float speed)
    {
        if (clip != null && Legacy is { } anim) AttackTriggerC.StateOf(anim, clip).Speed = speed;
    }

    private void CrossFade(AnimationClip? clip)
    {
        if (_floating && swim != null) clip = swim;
        if (clip != null && Legacy is { } anim)
        {
            AttackTriggerC.StateOf(anim, clip);
            anim.CrossFade(clip.Name);
        }
    }
}
