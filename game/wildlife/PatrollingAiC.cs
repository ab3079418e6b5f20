using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// A prey animal's wandering: walk for <see cref="moveDuration"/> seconds in a random direction,
/// stand for <see cref="Duration"/> seconds, turn again. While the brain's prey check has set
/// <see cref="Run"/>, it runs off in a new direction at once and stands only 0.1 s between runs.
/// It moves only while the brain is idle or moving.
/// </summary>
public class PatrollingAiC : Behaviour
{
    /// <summary>Wander speed, metres per second (2 after every turn).</summary>
    public float speed = 4f;
    public AIsetC? ai;
    /// <summary>0 standing, 1 walking.</summary>
    public int state;
    public AnimationClip? movingAnimation;
    public AnimationClip walkAnimation = null!;
    public AnimationClip idleAnimation = null!;
    public SceneObject mainModel = null!;
    /// <summary>Standing time before the next turn, seconds.</summary>
    public float idleDuration = 2f;
    /// <summary>Walking time per turn, seconds.</summary>
    public float moveDuration = 3f;
    /// <summary>Standing time after a walk, seconds.</summary>
    public float Duration;
    public bool useMecanim;
    public Animator? animator;
    /// <summary>Set and cleared by the brain's prey check.</summary>
    public bool Run;
    /// <summary>Seconds spent in the current state.</summary>
    public float wait;
    /// <summary>1 once the current running phase has made its turn.</summary>
    public int i;

    private CharacterController? _controller;

    protected override void OnStart()
    {
        ai = Get<AIsetC>()!;
        _controller = Get<CharacterController>();
        mainModel = ai != null && ai.mainModel != null ? ai.mainModel : Object;
        if (ai == null) return;
        useMecanim = ai.useMecanim;
        movingAnimation = ai.movingAnimation;
        idleAnimation = ai.idleAnimation;
        walkAnimation = ai.walkAnimation;
        if (useMecanim) animator = ai.animator != null ? ai.animator : mainModel.Get<Animator>()!;
    }

    protected override void Tick()
    {
        if (Run && i == 0)
        {
            RandomTurning();
            i = 1;
        }
        if (ai != null && ai.followState != AIState.Idle && ai.followState != AIState.Moving) return;
        float dt = Time.DeltaTime;
        if (state == 1) _controller?.Move(Transform.Forward * speed * dt);
        if (wait >= idleDuration && state == 0) RandomTurning();
        if (wait >= moveDuration && state == 1)
        {
            if (useMecanim) animator?.SetBool("run", false);
            else CreatureMotion.CrossFade(mainModel, idleAnimation, 0.2f);
            wait = 0f;
            state = 0;
        }
        wait += dt;
    }

    /// <summary>One turn: a random whole-degree heading, then walk (or run) on.</summary>
    public void RandomTurning()
    {
        int heading = Runtime.Random.Range(0, 360);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new System.Numerics.Vector3(e.X, heading, e.Z);
        if (movingAnimation != null && !useMecanim)
        {
            speed = 2f;
            if (Run)
            {
                idleDuration = 0.1f;
                CreatureMotion.MovingClip(Object, mainModel, movingAnimation);
            }
            else
            {
                i = 0;
                idleDuration = Duration;
                CreatureMotion.MovingClip(Object, mainModel, walkAnimation);
            }
        }
        else if (useMecanim) animator?.SetBool("run", true);
        wait = 0f;
        state = 1;
    }
}
