namespace Coil.Engine;

/// <summary>How <see cref="Animation.Play(string, PlayMode)"/> treats the other clips.</summary>
public enum PlayMode
{
    /// <summary>Stop the other clips of the same layer.</summary>
    StopSameLayer,

    /// <summary>Stop every other clip.</summary>
    StopAll,
}

/// <summary>When a queued clip starts.</summary>
public enum QueueMode
{
    /// <summary>After every other clip of its layer has stopped.</summary>
    CompleteOthers,
    /// <summary>At once, as a copy of the clip's state on that state's layer.</summary>
    PlayNow,
}

/// <summary>
/// The playing state of one clip on one model: its layer, speed, weight, time and whether it
/// is playing. Each <see cref="Animation"/> has one per clip (plus short-lived copies made by
/// <see cref="Animation.PlayQueued"/>). Changing <see cref="Layer"/> or <see cref="Speed"/> holds
/// for every later play of the clip.
/// </summary>
public sealed class AnimationState
{
    private float _time;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    /// <summary>The name the state is played by.</summary>
    public string Name { get; }
    /// <summary>The clip it plays.</summary>
    public AnimationClip Clip { get; }
    // A clip player may leave the time of a held model's state behind for a few frames: whatever
    // reads the time or changes what the state plays has the player bring it up to date first.

    /// <summary>Higher layers override lower ones.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            Holder?.CatchUp();
            _layer = value;
        }
    }

    private int _layer;

    /// <summary>Playback speed: 1 normal, 2 twice as fast, negative backwards.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            Holder?.CatchUp();
            _speed = value;
        }
    }

    private float _speed = 1f;

    /// <summary>Blend weight, 0 to 1 (cross-fades move it).</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            var holder = Holder;
            holder?.CatchUp();
            _weight = value;
            holder?.WeightChanged(this);
        }
    }

    private float _weight;
    /// <summary>True while the clip plays (advances and moves the model).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value == _enabled) return;
            Holder?.CatchUp();
            _enabled = value;
            Holder?.PlayingChanged();
        }
    }

    private bool _enabled;
    /// <summary><see cref="WrapMode.Default"/> follows the clip's wrap mode.</summary>
    public WrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            Holder?.CatchUp();
            _wrapMode = value;
        }
    }

    private WrapMode _wrapMode = WrapMode.Default;

    /// <summary>Seconds since the clip started (not wrapped).</summary>
    public float Time
    {
        get
        {
            Holder?.CatchUp();
            return _time;
        }
        set
        {
            Holder?.CatchUp();
            _time = Finite(value);
        }
    }

    /// <summary>The time as it is stored, for the clip player itself (it is never behind there).</summary>
    internal float RawTime
    {
        get => _time;
        set => _time = Finite(value);
    }

    internal static float Finite(float time) => float.IsFinite(time) ? time : 0f;

    /// <summary>The clip's length in seconds (at speed 1).</summary>
    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the length (1 = one full play).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>The wrap mode in force: the state's own, or its clip's.</summary>
    public WrapMode EffectiveWrapMode => _wrapMode == WrapMode.Default ? Clip.WrapMode : _wrapMode;

    // cross-fades
    internal float TargetWeight;
    internal float FadeSpeed;
    internal bool StopAtZero;
    // the mixer's binding of each curve of the clip
    internal int[]? Bindings;
    // copies made by PlayQueued
    internal AnimationState? Original;
    // ended copies of this state, ready for the next queued play
    internal List<AnimationState>? SpareCopies;
    internal bool Waiting;
    // the clip player whose states hold this one (its list of playing states follows Enabled)
    internal Animation? Holder;
    // what the clip player's held pose took from this state while it kept that pose itself
    internal float HeldTime, HeldWeight;
    internal int HeldLayer, HeldCurves;
    internal int[]? HeldBindings;
    /// <summary>The clip player this is a clip of, until the clip is removed (copies have none).</summary>
    public Animation? Owner { get; internal set; }

    internal bool IsCopy => Original != null;

    internal void FadeTo(float target, float seconds, bool stopAtZero)
    {
        TargetWeight = target;
        StopAtZero = stopAtZero && target <= 0f;
        FadeSpeed = seconds <= 0f ? float.PositiveInfinity : MathF.Abs(target - Weight) / seconds;
        if (float.IsInfinity(FadeSpeed)) { Weight = target; FadeSpeed = 0f; if (StopAtZero && target <= 0f) StopNow(); }
    }

    internal void StartFromBeginning()
    {
        RawTime = _speed < 0f ? Length : 0f;
        Enabled = true;
    }

    internal void StopNow()
    {
        Enabled = false;
        Weight = 0f;
        RawTime = 0f;
        FadeSpeed = 0f;
        TargetWeight = 0f;
        StopAtZero = false;
    }

    /// <summary>Name, layer, weight and time, for log lines.</summary>
    public override string ToString() => $"{Name} layer {Layer} w {Weight:0.##} t {Time:0.##}{(Enabled ? " playing" : "")}";
}
