using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// Turns the controls into the snake's movement: hands the motor a move direction relative to
/// the body's facing and the jump button, runs the sprint on the left-shift key with its stamina
/// drain and regeneration, rolls the snake on double taps of a direction, and draws the stamina
/// bar while any of these runs. It never turns the snake: the follow camera does.
/// </summary>
public class PlayerInputControllerC : Behaviour
{
    /// <summary>Roll settings.</summary>
    public struct DodgeSetting
    {
        public DodgeSetting() { }

        public bool canDodgeRoll = false;
        public int staminaUse = 25;
        public AnimationClip? dodgeForward = null;
        public AnimationClip? dodgeLeft = null;
        public AnimationClip? dodgeRight = null;
        public AnimationClip? dodgeBack = null;
    }

    public SceneObject? mainModel;
    public float walkSpeed = 6.0f;
    public float sprintSpeed = 12.0f;
    public bool canSprint = true;
    public bool sprint;
    public bool recover;
    public float staminaRecover = 1.4f;
    public float useStamina = 0.04f;
    public bool dodging;
    public Texture? staminaGauge;
    public Texture? staminaBorder;
    public float maxStamina = 100.0f;
    public float stamina = 100.0f;
    public float lastTime;
    public float recoverStamina;
    public Vector3 dir = new(0f, 0f, 1f);
    public bool useMecanim = true;
    public DodgeSetting dodgeRollSetting = new();
    public CharacterMotorC? motor;
    public CharacterController? controller;

    /// <summary>A roll needs at least this much stamina.</summary>
    public const float RollStaminaNeeded = 25f;

    /// <summary>Speed of a roll, units per second, whatever the motor's limits.</summary>
    public const float RollSpeed = 8f;

    private StatusC? Status => _status.From(Object);

    private readonly CachedGet<StatusC> _status = new();

    // the sprint's limits were written in this frame's tick (see LateTick)
    private bool _sprintLimits;

    // floating in deep water counts as standing on ground
    private bool Grounded => CharacterMotorC.GroundTest(controller, motor);

    protected override void OnStart()
    {
        motor = Object.Get<CharacterMotorC>();
        controller = Object.Get<CharacterController>();
        stamina = maxStamina;
        if (mainModel == null) mainModel = Status?.mainModel;
        var atk = Object.Get<AttackTriggerC>();
        if (atk != null) useMecanim = atk.useMecanim;
    }

    protected override void Tick()
    {
        _sprintLimits = false;
        var status = Status;
        if (status != null && status.freeze)
        {
            if (motor != null) motor.inputMoveDirection = Vector3.Zero;
            return;
        }
        if (Time.TimeScale == 0f) return;
        if (dodging)
        {
            controller?.Move(Vector3.Transform(dir, Transform.Rotation) * RollSpeed * Time.DeltaTime);
            return;
        }

        if (recover && !sprint)
        {
            if (recoverStamina >= staminaRecover) StaminaRecovery();
            else recoverStamina += Time.DeltaTime;
        }

        var input = Input;
        if (dodgeRollSetting.canDodgeRoll) DoubleTaps(input);

        if (sprint && (input.GetAxis("Vertical") < 0.02f || stamina <= 0f || input.GetButtonDown("Fire1") || input.GetKeyUp(Key.LeftShift)))
        {
            sprint = false;
            recover = true;
            if (motor != null)
            {
                motor.movement.maxForwardSpeed = walkSpeed;
                motor.movement.maxSidewaysSpeed = walkSpeed;
            }
            recoverStamina = 0f;
        }

        var v = new Vector3(input.GetAxis("Horizontal"), 0f, input.GetAxis("Vertical"));
        if (v != Vector3.Zero)
        {
            float length = v.Length();
            v /= length;
            float k = MathF.Min(1f, length);
            v *= k * k;
        }
        if (motor != null)
        {
            motor.inputMoveDirection = Vector3.Transform(v, Transform.Rotation);
            motor.inputJump = input.GetButton("Jump");
        }

        if (sprint)
        {
            if (motor != null)
            {
                motor.movement.maxForwardSpeed = sprintSpeed;
                motor.movement.maxSidewaysSpeed = sprintSpeed;
                _sprintLimits = true;
            }
        }
        else if (input.GetKey(Key.LeftShift) && input.GetAxis("Vertical") > 0f && Grounded && canSprint && stamina > 0f)
        {
            sprint = true;
            // a sprint restarted while the last one's drain still waits keeps that drain: two
            // drains at once would empty the stamina twice as fast (or faster, on a wavering stick)
            if (RunningSequenceCount(nameof(Dasher)) == 0) StartSequence(Dasher(), nameof(Dasher));
        }
    }

    /// <summary>
    /// The animation driver writes the forward limit in every frame too, and frame ticks run in no
    /// fixed order: a sprint's limits are written again after every tick, so the sprint wins.
    /// </summary>
    protected override void LateTick()
    {
        if (!_sprintLimits || motor == null) return;
        motor.movement.maxForwardSpeed = sprintSpeed;
        motor.movement.maxSidewaysSpeed = sprintSpeed;
    }

    /// <summary>The four double-tap rolls, sharing one timer.</summary>
    private void DoubleTaps(Input input)
    {
        bool grounded = Grounded;
        float h = input.GetAxis("Horizontal"), vert = input.GetAxis("Vertical");
        if (input.GetButtonDown("Vertical") && vert > 0f && grounded && h == 0f)
            Tap(0.1f, 0.4f, vert > 0.03f, new Vector3(0, 0, 1), dodgeRollSetting.dodgeForward);
        if (input.GetButtonDown("Vertical") && vert < 0f && grounded && h == 0f)
            Tap(0.1f, 0.4f, vert < -0.03f, new Vector3(0, 0, -1), dodgeRollSetting.dodgeBack);
        if (input.GetButtonDown("Horizontal") && h < 0f && grounded && !input.GetButton("Vertical"))
            Tap(0.15f, 0.3f, h < -0.03f, new Vector3(-1, 0, 0), dodgeRollSetting.dodgeLeft);
        if (input.GetButtonDown("Horizontal") && h > 0f && grounded && !input.GetButton("Vertical"))
            Tap(0.15f, 0.3f, h > 0.03f, new Vector3(1, 0, 0), dodgeRollSetting.dodgeRight);
    }

    private void Tap(float after, float before, bool strongEnough, Vector3 direction, AnimationClip? clip)
    {
        float now = Time.Now;
        float since = now - lastTime;
        lastTime = now;
        if (since > after && since < before && strongEnough)
        {
            dir = direction;
            StartSequence(DodgeRoll(clip), nameof(DodgeRoll));
        }
    }

    public void StaminaRecovery()
    {
        stamina += 1f;
        if (stamina >= maxStamina)
        {
            stamina = maxStamina;
            recover = false;
            recoverStamina = 0f;
        }
        else recoverStamina = staminaRecover - 0.02f;
    }

    /// <summary>The sprint's drain: one point per <see cref="useStamina"/> seconds while it runs.</summary>
    public IEnumerator<Wait> Dasher()
    {
        while (sprint)
        {
            yield return Wait.Seconds(useStamina);
            if (stamina > 0f) stamina -= 1f;
            else stamina = 0f;
        }
    }

    /// <summary>One roll: 0.5 s of immunity and no motor control while the frame tick carries the snake along <see cref="dir"/>.</summary>
    public IEnumerator<Wait> DodgeRoll(AnimationClip? clip)
    {
        // too tired, or already rolling: no roll
        if (stamina < RollStaminaNeeded || dodging) yield break;
        if (clip != null)
        {
            if (useMecanim) Object.Get<PlayerMecanimAnimationC>()?.AttackAnimation(clip.Name);
            else if (mainModel != null && mainModel.Get<Animation>() is { } anim)
            {
                AttackTriggerC.StateOf(anim, clip).Layer = 18;
                anim.PlayQueued(clip.Name, QueueMode.PlayNow);
            }
        }
        dodging = true;
        stamina -= dodgeRollSetting.staminaUse;
        var status = Status;
        if (status != null) status.dodge = true;
        if (motor != null) motor.canControl = false;
        yield return Wait.Seconds(0.5f);
        status = Status;
        if (status != null) status.dodge = false;
        recover = true;
        if (motor != null) motor.canControl = true;
        dodging = false;
        recoverStamina = 0f;
    }

    protected override void OnGui()
    {
        if (!sprint && !recover && !dodging) return;
        var gui = Runtime.Gui;
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        gui.DrawTexture(new Rect(w / 2 - 150, h - 120, stamina * 100f / maxStamina * 3f, 10), staminaGauge);
        gui.DrawTexture(new Rect(w / 2 - 153, h - 123, 306, 16), staminaBorder);
    }
}
