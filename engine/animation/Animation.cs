namespace Coil.Engine;

/// <summary>
/// Clip animation of a model: clips by name, one <see cref="AnimationState"/> per clip, and the
/// operations the game plays them with. Play switches a clip on at full weight and stops the
/// other clips of its layer; CrossFade fades it in and the others of its layer out; PlayQueued in
/// the play-now mode starts a copy of the clip's state at once on that state's layer. Higher
/// layers override lower ones. Times advance with scaled game time and the pose is sampled in the
/// late tick, after the game's frame ticks have chosen what to play.
/// </summary>
public sealed class Animation : Behaviour
{
    /// <summary>Seconds a cross-fade takes unless told otherwise.</summary>
    public const float DefaultFade = 0.3f;

    private readonly List<AnimationState> _states = new();
    private readonly Dictionary<string, AnimationState> _byName = new(StringComparer.Ordinal);
    private PoseMixer? _mixer;
    private readonly List<AnimationState> _ended = new();
    private int _copies; // queued copies among the states

    // The states that play, in the order of _states, walked every frame instead of every state.
    // Made again at the next use after any state is switched on or off, added or taken out; until
    // then it may still hold states switched off since, so every walk checks Enabled.
    private AnimationState[] _playing = new AnimationState[4];
    private int _playingCount;
    private bool _playingStale = true;
    // the first of them, also here: most models play one clip, and then the walk reads no array
    private AnimationState? _playing0;

    private AnimationState PlayingAt(AnimationState[] playing, int i) => i == 0 ? _playing0! : playing[i];

    /// <summary>
    /// Off: the playing states are looked for among every state at each use, and every held pose
    /// goes to the mixer (the plain ways, kept to check against).
    /// </summary>
    internal bool KeepPlayingList { get; set; } = true;

    internal void PlayingChanged()
    {
        _playingStale = true;
        _resting = null;
    }

    // A clip that plays alone at full weight, no fade running, as the last cross-fade to it left it
    // (a sleeping animal fades to its idle clip every frame): fading to it again changes nothing.
    // Forgotten when any state is switched on or off, added or taken out, when its weight is set,
    // and by every other play, fade, blend, queue or stop.
    private AnimationState? _resting;

    internal void WeightChanged(AnimationState s)
    {
        if (ReferenceEquals(s, _resting)) _resting = null;
    }

    private int Playing(out AnimationState[] playing)
    {
        if (_playingStale || !KeepPlayingList) FindPlaying();
        playing = _playing;
        return _playingCount;
    }

    private void FindPlaying()
    {
        _playingStale = false;
        int n = 0;
        for (int i = 0; i < _states.Count; i++) if (_states[i].Enabled) n++;
        if (_playing.Length < n) _playing = new AnimationState[Math.Max(n, _playing.Length * 2)];
        int k = 0;
        for (int i = 0; i < _states.Count; i++) if (_states[i].Enabled) _playing[k++] = _states[i];
        if (_playingCount > k) Array.Clear(_playing, k, _playingCount - k);
        _playingCount = k;
        _playing0 = k > 0 ? _playing[0] : null;
    }

    private void AddState(AnimationState s)
    {
        s.Holder = this;
        if (s.IsCopy) _copies++;
        _states.Add(s);
        PlayingChanged();
    }

    /// <summary>The clip played by <see cref="Play(PlayMode)"/> and, with <see cref="PlayAutomatically"/>, at start.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Play <see cref="Clip"/> at start when nothing else was asked for.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Every state, the copies of queued plays included.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>How many clips were added.</summary>
    public int ClipCount => _byName.Count;

    /// <summary>The state of the clip of that name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            // brains ask by the same name string frame after frame: the last state found is kept
            // while its clip is still this player's (a clip removed or replaced loses its owner)
            if (_lastFound is { } last && ReferenceEquals(name, _lastName) && ReferenceEquals(last.Owner, this)) return last;
            var s = _byName.GetValueOrDefault(name);
            if (s != null)
            {
                _lastName = name;
                _lastFound = s;
            }
            return s;
        }
    }

    private string? _lastName;
    private AnimationState? _lastFound;

    /// <summary>True while any clip plays.</summary>
    public bool AnyPlaying
    {
        get
        {
            int n = Playing(out var playing);
            for (int i = 0; i < n; i++) if (PlayingAt(playing, i).Enabled) return true;
            return false;
        }
    }

    /// <summary>Add a clip under its own name (or <paramref name="name"/>); a clip of the same name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        CatchUp();
        name ??= clip.Name;
        if (_byName.ContainsKey(name)) RemoveClip(name);
        var s = new AnimationState(name, clip) { Owner = this };
        AddState(s);
        _byName[name] = s;
        Clip ??= clip;
        return s;
    }

    /// <summary>Remove a clip and its state (queued copies included).</summary>
    public void RemoveClip(string name)
    {
        CatchUp();
        if (!_byName.Remove(name, out var s)) return;
        s.Owner = null;
        _states.RemoveAll(x =>
        {
            if (x != s && x.Original != s) return false;
            x.Holder = null;
            if (x.IsCopy) _copies--;
            return true;
        });
        PlayingChanged();
    }

    /// <summary>The clip of that name, or null.</summary>
    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>True while the clip of that name (or a queued copy of it) plays.</summary>
    public bool IsPlaying(string name)
    {
        int n = Playing(out var playing);
        for (int i = 0; i < n; i++)
        {
            var s = PlayingAt(playing, i);
            if (s.Enabled && (s.Name == name || s.Original?.Name == name)) return true;
        }
        return false;
    }

    /// <summary>Play the default clip.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer) => Clip != null && Play(Clip.Name, mode);

    /// <summary>
    /// Play a clip at full weight at once, stopping the other clips of its layer (or of every
    /// layer). A clip that is already playing goes on from where it is. False when no clip has
    /// that name.
    /// </summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        _resting = null;
        CatchUp();
        var s = this[name];
        if (s == null) return false;
        StopOthers(s, mode);
        if (!s.Enabled) s.StartFromBeginning();
        s.FadeTo(1f, 0f, false);
        return true;
    }

    /// <summary>
    /// Fade a clip in over <paramref name="fadeLength"/> seconds and the other clips of its layer
    /// (or of every layer) out; those stop when their weight reaches 0. A clip that is not playing
    /// starts from its beginning.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = DefaultFade, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = this[name];
        return s != null && CrossFade(s, fadeLength, mode);
    }

    /// <summary>
    /// <see cref="CrossFade(string, float, PlayMode)"/> to a clip's state already found (for callers
    /// that fade to the same clip every frame). False when the state is not one of this player's clips.
    /// </summary>
    public bool CrossFade(AnimationState state, float fadeLength = DefaultFade, PlayMode mode = PlayMode.StopSameLayer)
    {
        ArgumentNullException.ThrowIfNull(state);
        var s = state;
        // the same fade again to a clip resting at full weight (a NaN length would spoil its fade speed)
        if (ReferenceEquals(s, _resting) && KeepPlayingList && !float.IsNaN(fadeLength)) return true;
        _resting = null;
        CatchUp();
        if (!ReferenceEquals(s.Owner, this)) return false;
        bool alone = true;
        int n = Playing(out var playing);
        for (int i = 0; i < n; i++)
        {
            var o = PlayingAt(playing, i);
            if (o == s || !o.Enabled) continue;
            if (mode == PlayMode.StopAll || o.Layer == s.Layer) o.FadeTo(0f, fadeLength, true);
            alone &= !o.Enabled;
        }
        if (!s.Enabled) { s.StartFromBeginning(); s.Weight = 0f; }
        s.FadeTo(1f, fadeLength, false);
        if (alone && s.Weight == 1f && s.FadeSpeed == 0f) _resting = s;
        return true;
    }

    /// <summary>Fade one clip towards a weight without touching the others.</summary>
    public bool Blend(string name, float targetWeight = 1f, float fadeLength = DefaultFade)
    {
        _resting = null;
        CatchUp();
        var s = this[name];
        if (s == null) return false;
        if (!s.Enabled) { s.StartFromBeginning(); s.Weight = 0f; }
        s.FadeTo(MathX.Clamp01(targetWeight), fadeLength, false);
        return true;
    }

    /// <summary>
    /// Play a copy of the clip's state (its layer, speed and wrap mode): at once in the play-now
    /// mode (stopping the other clips of that layer), or after the other clips of that layer
    /// have stopped. The copy goes away when it ends, and is used again by a later queued play of
    /// the same clip: keep it no longer than its own play. Returns the copy, or null when no clip
    /// has that name.
    /// </summary>
    public AnimationState? PlayQueued(string name, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
    {
        _resting = null;
        CatchUp();
        var original = this[name];
        if (original == null) return null;
        var spare = original.SpareCopies;
        AnimationState copy;
        if (spare != null && spare.Count > 0)
        {
            copy = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            copy.StopNow();
        }
        else copy = new AnimationState(name + " - Queued Clone", original.Clip) { Original = original };
        copy.Layer = original.Layer;
        copy.Speed = original.Speed;
        copy.WrapMode = original.WrapMode;
        copy.Waiting = false;
        AddState(copy);
        if (queue == QueueMode.PlayNow) StartCopy(copy, mode);
        else copy.Waiting = true;
        return copy;
    }

    /// <summary>Take the copies that have ended (every copy, with <paramref name="all"/>) out of the states, keeping the others' order.</summary>
    private void RemoveCopies(AnimationState? keep = null, bool all = false)
    {
        int kept = 0;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s != keep && s.IsCopy && (all || (!s.Enabled && !s.Waiting)))
            {
                var original = s.Original!;
                // a copy of a clip removed since has nowhere to go back to
                if (_byName.TryGetValue(original.Name, out var current) && current == original)
                    (original.SpareCopies ??= new List<AnimationState>(2)).Add(s);
                s.Holder = null;
                _copies--;
                continue;
            }
            _states[kept++] = s;
        }
        if (kept < _states.Count)
        {
            _states.RemoveRange(kept, _states.Count - kept);
            PlayingChanged();
        }
    }

    /// <summary>Stop every clip (rewinding them).</summary>
    public void Stop()
    {
        _resting = null;
        CatchUp();
        foreach (var s in _states) s.StopNow();
        RemoveCopies(all: true);
    }

    /// <summary>Stop one clip and its queued copies.</summary>
    public void Stop(string name)
    {
        _resting = null;
        CatchUp();
        foreach (var s in _states)
            if (s.Name == name || s.Original?.Name == name) s.StopNow();
        RemoveCopies();
    }

    /// <summary>Set the time of the clip of that name back to its start.</summary>
    public void Rewind(string name)
    {
        var s = this[name];
        if (s != null) s.Time = 0f; // brought up to date first by the state itself
    }

    /// <summary>Move the model to the current pose now (the late tick does this every frame).</summary>
    public void Sample()
    {
        CatchUp();
        WritePose(false);
    }

    private void WritePose(bool mayWait)
    {
        _mixer ??= new PoseMixer(Transform);
        _keptHeldNow = false;
        if (mayWait && _canKeepHeld && KeepHeldAgain())
        {
            _keptHeldNow = true;
            return;
        }
        if (_keptHeld) PutBackHeld();
        _mixer.Begin();
        int n = Playing(out var playing);
        for (int i = 0; i < n; i++)
        {
            var s = PlayingAt(playing, i);
            if (s.Enabled) _mixer.Add(s.Clip, ref s.Bindings, ClipTime(s), s.Weight, s.Layer);
        }
        KeepAhead(_mixer.BindingStore, _mixer.FrameStore, _playing0?.Bindings);
        _aheadBindingLines = _mixer.BindingLines;
        if (mayWait && _mixer.CoversAll())
        {
            _mixer.Hold();
            RememberHeld();
        }
        else
        {
            _mixer.Apply();
            _canKeepHeld = false;
        }
    }

    private static float ClipTime(AnimationState s) => AnimationClip.WrapTime(s.RawTime, s.Length, s.EffectiveWrapMode);

    // What the mixer adds of a state (the same test as its own).
    private static bool Adds(AnimationState s) => s.Enabled && s.Weight > 0f && s.Clip.CurveList.Count > 0;

    // A held pose kept here instead of in the mixer. While a model stays unseen with the same
    // clips, the frame the mixer would hold differs from the one it holds only in clip times and
    // weights, and it would give its remembered cover answer again. So those frames keep their
    // times and weights on the states (HeldTime, HeldWeight) and leave the mixer alone until it is
    // next used, when the last of them is handed over as if it had been held there.
    private AnimationState[] _heldStates = new AnimationState[2];
    private int _heldCount;
    // the first of them, also here (as the first playing state)
    private AnimationState? _held0;

    private AnimationState HeldAt(int i) => i == 0 ? _held0! : _heldStates[i];
    private bool _canKeepHeld, _keptHeld;
    private int _heldLost;

    // after the mixer held a frame: may the next ones be kept here?
    private void RememberHeld()
    {
        _canKeepHeld = false;
        if (!KeepPlayingList || !_mixer!.KeepsCoverAnswer(out _heldLost)) return;
        int n = Playing(out var playing), k = 0;
        for (int i = 0; i < n; i++)
        {
            var s = PlayingAt(playing, i);
            if (!Adds(s)) continue;
            if (k == _heldStates.Length) Array.Resize(ref _heldStates, k * 2);
            _heldStates[k++] = s;
            s.HeldLayer = s.Layer;
            s.HeldBindings = s.Bindings;
            s.HeldCurves = s.Clip.CurveList.Count;
        }
        if (_heldCount > k) Array.Clear(_heldStates, k, _heldCount - k);
        _heldCount = k;
        _held0 = k > 0 ? _heldStates[0] : null;
        _canKeepHeld = k > 0;
    }

    // the same states add the same clips on the same layers as in the frame held: keep this one too
    private bool KeepHeldAgain()
    {
        var runtime = OwnerRef?.RuntimeRef;
        if (runtime == null || runtime.PosedPartsLost != _heldLost || !runtime.Render.PoseViews.RememberParts) return false;
        int n = Playing(out var playing), k = 0;
        for (int i = 0; i < n; i++)
        {
            var s = PlayingAt(playing, i);
            if (!Adds(s)) continue;
            if (k == _heldCount || HeldAt(k) != s || s.Layer != s.HeldLayer || s.Bindings != s.HeldBindings
                || s.Clip.CurveList.Count != s.HeldCurves) return false;
            k++;
        }
        if (k != _heldCount) return false;
        for (int i = 0; i < k; i++)
        {
            var s = HeldAt(i);
            s.HeldTime = ClipTime(s);
            s.HeldWeight = s.Weight;
        }
        _keptHeld = true;
        return true;
    }

    // hand the last frame kept here to the mixer, held as it would have held it
    private void PutBackHeld()
    {
        _keptHeld = false;
        var mixer = _mixer!;
        mixer.Begin();
        for (int i = 0; i < _heldCount; i++)
        {
            var s = HeldAt(i);
            mixer.AddAsHeld(s.Clip, s.HeldBindings!, s.HeldTime, s.HeldWeight, s.HeldLayer);
        }
        mixer.Hold();
    }

    private PoseSchedule _schedule;

    /// <summary>The late tick's first reads are not asked for ahead (the plain way, kept to measure against).</summary>
    internal static bool NoFetchAhead;

    // What the late tick reads first through this player's fields, kept where the fetch hook finds it
    // without waiting: the model's parent (its world place leads to the model's), and the mixer's
    // values, its list of what was added and the first state's value list, as the last pose written
    // left them. Only hints: one gone out of date since costs a wasted fetch, nothing more.
    private Transform? _aheadParent;
    private object? _aheadBindings, _aheadFrame, _aheadKeys;
    private int _aheadBindingLines;

    // stored only when they change: they mostly stay the same, and a store costs more than the look
    private void KeepAhead(object bindings, object frame, object? keys)
    {
        if (!ReferenceEquals(bindings, _aheadBindings)) _aheadBindings = bindings;
        if (!ReferenceEquals(frame, _aheadFrame)) _aheadFrame = frame;
        if (!ReferenceEquals(keys, _aheadKeys)) _aheadKeys = keys;
    }

    /// <summary>
    /// Two calls before the late tick, the hook list has brought this player's first lines in: what
    /// the tick reads through them is asked for here, so that in a crowd it does not begin by waiting
    /// for each of those in turn.
    /// </summary>
    protected override void FetchAhead()
    {
        if (NoFetchAhead) return;
        if (_playing0 is { } s) CacheHint.Fetch(s, 3);
        if (_mixer is { } m) CacheHint.Fetch(m, 2);
        if (_aheadParent is { } p) CacheHint.Fetch(p, 3);
        if (_aheadBindings is { } b) CacheHint.Fetch(b, _aheadBindingLines);
        if (_aheadFrame is { } f) CacheHint.Fetch(f, 2);
        if (_aheadKeys is { } k) CacheHint.Fetch(k, 2);
    }

    /// <summary>Play <see cref="Clip"/> when <see cref="PlayAutomatically"/> is set and nothing plays yet.</summary>
    protected override void OnStart()
    {
        if (PlayAutomatically && Clip != null && !AnyPlaying) Play(Clip.Name);
    }

    /// <summary>Advance the states by scaled time and write the pose.</summary>
    protected override void LateTick()
    {
        if (Transform.Parent is var parent && !ReferenceEquals(parent, _aheadParent)) _aheadParent = parent;
        _mayWait = _schedule.MayWait(this);
        var time = Runtime.Time;
        if (_lazy)
        {
            if (_mayWait && LazyAgain(time)) { _mayWait = false; return; }
            CatchUp();
        }
        Advance(time.DeltaTime);
        WritePose(_mayWait);
        if (_keptHeldNow) GoLazy(time);
        _mayWait = false;
    }

    // A held model playing one looping clip at a steady weight (a sleeping animal's idle) goes on
    // keeping its pose while it stays unseen; what changes from frame to frame is only that clip's
    // time, which moves by the frame's time step times the clip's speed. So those frames only note
    // that they passed (the steps are in PoseViews.Steps) and leave the state alone; whatever reads
    // or changes a state of the player first brings the time up to date (CatchUp), adding the same
    // steps one by one as the frames would have, and the held time and weight become those of the
    // last of those frames.
    private bool _lazy, _keptHeldNow;
    private long _lazyFrom, _lazyTo;
    private PoseSteps? _lazySteps;
    private AnimationClip? _lazyClip;
    private int _lazyCurves;
    private float _lazyLength;
    private WrapMode _lazyWrap, _lazyClipWrap;

    /// <summary>At most this many frames pass before a held time is brought up to date in the late tick.</summary>
    internal const int MostFramesBehind = 48;

    // the frame just kept its held pose: may the next ones leave its one state alone?
    private void GoLazy(GameTime time)
    {
        _keptHeldNow = false;
        if (!KeepPlayingList || _copies != 0 || _heldCount != 1 || _playingStale || _playingCount != 1) return;
        var s = _held0!;
        if (!ReferenceEquals(_playing0, s) || s.FadeSpeed != 0f) return;
        var wrap = s.EffectiveWrapMode;
        if (wrap == WrapMode.Once) return;
        var steps = OwnerRef?.RuntimeRef?.Render.PoseViews.Steps;
        if (steps == null) return;
        _lazySteps = steps;
        _lazyClip = s.Clip;
        _lazyCurves = s.HeldCurves;
        _lazyLength = s.Clip.Length;
        _lazyWrap = wrap;
        _lazyClipWrap = s.Clip.WrapMode;
        _lazyFrom = _lazyTo = steps.Note(time.FrameCount, time.DeltaTime);
        _lazy = true;
    }

    // another frame of the same held pose, if nothing it rests on has changed
    private bool LazyAgain(GameTime time)
    {
        var runtime = OwnerRef?.RuntimeRef;
        if (runtime == null || runtime.PosedPartsLost != _heldLost || !runtime.Render.PoseViews.RememberParts || !KeepPlayingList) return false;
        var clip = _lazyClip!;
        if (clip.CurveList.Count != _lazyCurves || clip.Length != _lazyLength || clip.WrapMode != _lazyClipWrap) return false;
        var steps = _lazySteps!;
        if (steps != runtime.Render.PoseViews.Steps || _lazyTo - _lazyFrom >= MostFramesBehind) return false;
        _lazyTo = steps.Note(time.FrameCount, time.DeltaTime);
        return true;
    }

    /// <summary>Bring a held state's time left behind up to date, as the frames since would have moved it.</summary>
    internal void CatchUp()
    {
        if (!_lazy) return;
        _lazy = false;
        if (_lazyTo == _lazyFrom) return;
        var s = _held0!;
        var steps = _lazySteps!;
        System.Diagnostics.Debug.Assert(steps.Count - _lazyFrom < PoseSteps.Kept, "a held time fell further behind than the steps kept");
        float t = s.RawTime, speed = s.Speed;
        for (long i = _lazyFrom + 1; i <= _lazyTo; i++) t = AnimationState.Finite(t + steps[i] * speed);
        s.RawTime = t;
        s.HeldTime = AnimationClip.WrapTime(t, _lazyLength, _lazyWrap);
    }

    internal override void EngineDisabled() => CatchUp();

    internal override void EngineDestroyed() => CatchUp();

    private bool _mayWait;

    /// <summary>Move every playing state on by <paramref name="dt"/> seconds of game time.</summary>
    internal void Advance(float dt)
    {
        StartWaitingCopies();
        bool removeCopies = false, ended = false;
        int n = Playing(out var playing);
        for (int i = 0; i < n; i++)
        {
            var s = PlayingAt(playing, i);
            if (!s.Enabled) continue;
            if (s.FadeSpeed > 0f)
            {
                s.Weight = MathX.MoveTowards(s.Weight, s.TargetWeight, s.FadeSpeed * dt);
                if (s.Weight == s.TargetWeight)
                {
                    s.FadeSpeed = 0f;
                    if (s.StopAtZero && s.Weight <= 0f) { s.StopNow(); removeCopies |= s.IsCopy; continue; }
                }
            }
            s.RawTime += dt * s.Speed;
            var wrap = s.EffectiveWrapMode;
            if (wrap == WrapMode.Once && (s.Speed >= 0f ? s.RawTime >= s.Length : s.RawTime <= 0f))
            {
                // the last pose is shown this frame, then the clip is over
                _ended.Add(s);
                ended = true;
            }
        }
        if (ended)
        {
            // sample the end pose before switching them off
            foreach (var s in _ended) s.RawTime = s.Speed >= 0f ? s.Length : 0f;
            WritePose(_mayWait);
            foreach (var s in _ended) { s.StopNow(); removeCopies |= s.IsCopy; }
            _ended.Clear();
        }
        if (removeCopies) RemoveCopies();
    }

    private void StartWaitingCopies()
    {
        // only queued copies wait
        if (_copies == 0) return;
        for (int i = 0; i < _states.Count; i++)
        {
            var c = _states[i];
            if (!c.Waiting) continue;
            bool busy = false;
            foreach (var o in _states)
                if (o != c && o.Enabled && o.Layer == c.Layer) { busy = true; break; }
            if (!busy) StartCopy(c, PlayMode.StopSameLayer);
        }
    }

    private void StartCopy(AnimationState copy, PlayMode mode)
    {
        copy.Waiting = false;
        StopOthers(copy, mode);
        copy.StartFromBeginning();
        copy.FadeTo(1f, 0f, false);
    }

    private void StopOthers(AnimationState keep, PlayMode mode)
    {
        bool removeCopies = false;
        int n = Playing(out var playing);
        for (int i = 0; i < n; i++)
        {
            var o = PlayingAt(playing, i);
            if (o == keep || !o.Enabled) continue;
            if (mode == PlayMode.StopAll || o.Layer == keep.Layer) { o.StopNow(); removeCopies |= o.IsCopy; }
        }
        if (removeCopies) RemoveCopies(keep);
    }
}
