namespace Coil.Engine;

/// <summary>
/// A small state machine of clips for creatures animated by named states and bools: each state
/// plays one clip; transitions move from a state (or from any state) to another when a bool has
/// a value, or when the current clip has played once. <see cref="Play"/> and
/// <see cref="CrossFade"/> jump to a state directly. Like <see cref="Animation"/>, it advances with
/// scaled game time and samples in the late tick.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>A state of the machine.</summary>
    public sealed class State
    {
        internal State(string name, AnimationClip clip) { Name = name; Clip = clip; }

        /// <summary>The name the state is played by.</summary>
        public string Name { get; }
        /// <summary>The clip it plays.</summary>
        public AnimationClip Clip { get; }
        /// <summary>Playback speed: 1 normal.</summary>
        public float Speed { get; set; } = 1f;
        /// <summary>What happens past the clip's end (default: the clip's own wrap mode).</summary>
        public WrapMode WrapMode { get; set; } = WrapMode.Default;
        /// <summary>The clip's length in seconds.</summary>
        public float Length => Clip.Length;
        internal WrapMode EffectiveWrap => WrapMode == WrapMode.Default ? Clip.WrapMode : WrapMode;
        internal int[]? Bindings;
    }

    private sealed class Transition
    {
        public State? From;
        public State To = null!;
        public string? Bool;
        public bool Value;
        public bool AtEnd;
        public float Duration;
    }

    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly List<Transition> _transitions = new();
    private PoseMixer? _mixer;

    private State? _current, _previous;
    private float _time, _previousTime;
    private float _fade = 1f, _fadeSpeed;

    /// <summary>The state entered at start (the first one added, unless set).</summary>
    public string? DefaultState { get; set; }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The name of the current state (the one being faded to during a cross-fade), or "".</summary>
    public string CurrentStateName => _current?.Name ?? "";

    /// <summary>How far the current state's clip has played: 1 is one full play.</summary>
    public float NormalizedTime => _current != null && _current.Length > 0f ? _time / _current.Length : 0f;

    /// <summary>The current state's clip length in seconds (0 without a state).</summary>
    public float CurrentStateLength => _current?.Length ?? 0f;

    /// <summary>True during a cross-fade.</summary>
    public bool InTransition => _previous != null;

    /// <summary>Add (or replace) a state; the first one added is the default state.</summary>
    public State AddState(string name, AnimationClip clip, float speed = 1f)
    {
        var s = new State(name, clip) { Speed = speed };
        _states[name] = s;
        DefaultState ??= name;
        return s;
    }

    /// <summary>True when a state of that name was added.</summary>
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>The state of that name, or null.</summary>
    public State? GetState(string name) => _states.GetValueOrDefault(name);

    /// <summary>Add a transition that fires when <paramref name="boolName"/> has <paramref name="value"/>; from null means from any state.</summary>
    public void AddTransition(string? from, string to, string boolName, bool value, float duration = 0.25f) =>
        _transitions.Add(new Transition { From = from == null ? null : Need(from), To = Need(to), Bool = boolName, Value = value, Duration = duration });

    /// <summary>Add a transition that fires when the state's clip has played once.</summary>
    public void AddExitTransition(string from, string to, float duration = 0.25f) =>
        _transitions.Add(new Transition { From = Need(from), To = Need(to), AtEnd = true, Duration = duration });

    /// <summary>Set a bool the transitions read.</summary>
    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>A bool the transitions read (false when never set).</summary>
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    /// <summary>True while the current state has that name.</summary>
    public bool IsInState(string name) => _current?.Name == name;

    /// <summary>Jump to a state at once, from its beginning. Unknown names are ignored (false).</summary>
    public bool Play(string state)
    {
        if (!_states.TryGetValue(state, out var s)) return false;
        _current = s;
        _time = 0f;
        _previous = null;
        _fade = 1f;
        _fadeSpeed = 0f;
        return true;
    }

    /// <summary>Fade to a state over <paramref name="seconds"/>, from its beginning.</summary>
    public bool CrossFade(string state, float seconds = 0.25f)
    {
        if (!_states.TryGetValue(state, out var s)) return false;
        if (_current == null || seconds <= 0f) return Play(state);
        _previous = _current;
        _previousTime = _time;
        _current = s;
        _time = 0f;
        _fade = 0f;
        _fadeSpeed = 1f / seconds;
        return true;
    }

    /// <summary>Enter the default state when nothing was played yet.</summary>
    protected override void OnStart()
    {
        if (_current == null && DefaultState != null) Play(DefaultState);
    }

    /// <summary>Follow the transitions, advance by scaled time and write the pose.</summary>
    protected override void LateTick()
    {
        bool mayWait = _schedule.MayWait(this);
        Advance(Runtime.Time.DeltaTime);
        WritePose(mayWait);
    }

    private PoseSchedule _schedule;

    internal void Advance(float dt)
    {
        if (_current == null) return;
        foreach (var t in _transitions)
        {
            if (t.From != null && t.From != _current) continue;
            if (t.To == _current) continue;
            if (t.AtEnd ? NormalizedTime < 1f : GetBool(t.Bool!) != t.Value) continue;
            CrossFade(t.To.Name, t.Duration);
            break;
        }
        _time += dt * _current.Speed * Speed;
        if (_previous != null)
        {
            _previousTime += dt * _previous.Speed * Speed;
            _fade = MathF.Min(1f, _fade + _fadeSpeed * dt);
            if (_fade >= 1f) _previous = null;
        }
    }

    /// <summary>Move the model to the current pose now (the late tick does this every frame).</summary>
    public void Sample() => WritePose(false);

    private void WritePose(bool mayWait)
    {
        if (_current == null) return;
        _mixer ??= new PoseMixer(Transform);
        _mixer.Begin();
        if (_previous != null) _mixer.Add(_previous.Clip, ref _previous.Bindings, AnimationClip.WrapTime(_previousTime, _previous.Length, _previous.EffectiveWrap), 1f - _fade, 0);
        _mixer.Add(_current.Clip, ref _current.Bindings, AnimationClip.WrapTime(_time, _current.Length, _current.EffectiveWrap), _previous != null ? _fade : 1f, 0);
        if (mayWait && _mixer.CoversAll()) _mixer.Hold();
        else _mixer.Apply();
    }

    private State Need(string name) => _states.TryGetValue(name, out var s) ? s : throw new ArgumentException($"no state '{name}'");
}
