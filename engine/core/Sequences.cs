namespace Coil.Engine;

/// <summary>Runs the timed sequences of one runtime.</summary>
internal sealed class SequenceRunner
{
    private readonly Runtime _rt;
    private readonly List<SequenceRun> _running = new();
    private SequenceRun[] _snapshot = new SequenceRun[64];
    // ended runs, kept for the next sequences started (a fight starts and ends many)
    private readonly Stack<SequenceRun> _free = new();

    public SequenceRunner(Runtime rt) { _rt = rt; }

    public int Count => _running.Count;

    public Sequence Start(Behaviour owner, string name, IEnumerator<Wait> routine)
    {
        var obj = owner.OwnerRef;
        if (obj == null || !obj.ActiveInHierarchyCache || obj.Destroyed || owner.Removed)
        {
            _rt.Log.Error($"Coroutine '{name}' couldn't be started because the game object '{obj?.Name}' is inactive!");
            return new Sequence(owner, name, null);
        }
        var s = _free.Count > 0 ? _free.Pop() : new SequenceRun();
        s.Begin(owner, name, routine);
        var handle = new Sequence(owner, name, s);
        s.LinkTo(owner);
        _running.Add(s);
        Step(s);
        return handle;
    }

    public static void Stop(Sequence handle)
    {
        if (handle.Current is { } s) Stop(s);
    }

    public static void Stop(SequenceRun s)
    {
        if (!s.IsRunning) return;
        s.IsRunning = false;
        s.Unlink();
    }

    public static void StopByName(Behaviour owner, string name)
    {
        for (var s = owner.Sequences; s != null;)
        {
            var next = s.NextOfOwner;
            if (s.Name == name) Stop(s);
            s = next;
        }
    }

    public static void StopAll(Behaviour owner)
    {
        while (owner.Sequences is { } s) Stop(s);
    }

    /// <summary>Resume the sequences whose scaled, unscaled or frame waits are due.</summary>
    public void ResumeDue() => Resume(fixedOnly: false);

    /// <summary>Resume the sequences waiting for fixed steps (after each physics step).</summary>
    public void ResumeFixed() => Resume(fixedOnly: true);

    private void Resume(bool fixedOnly)
    {
        int n = _running.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new SequenceRun[Math.Max(n, _snapshot.Length * 2)];
        _running.CopyTo(_snapshot);
        var time = _rt.Time;
        for (int i = 0; i < n; i++)
        {
            var s = _snapshot[i];
            _snapshot[i] = null!;
            if (!s.IsRunning) continue;
            bool due = s.Current.Kind switch
            {
                WaitKind.FixedSteps => fixedOnly && time.FixedStepCount >= s.WakeFixedStep,
                WaitKind.Frame => !fixedOnly && time.FrameCount > s.StartedFrame,
                WaitKind.Seconds => !fixedOnly && time.FrameCount > s.StartedFrame && time.NowPrecise >= s.WakeAt - 1e-6,
                WaitKind.UnscaledSeconds => !fixedOnly && time.FrameCount > s.StartedFrame && time.UnscaledNow >= s.WakeAt - 1e-6,
                _ => false,
            };
            if (due) Step(s);
        }
        // the ended ones leave the list and wait for reuse
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning) { _running[kept++] = s; continue; }
            s.Release();
            _free.Push(s);
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private void Step(SequenceRun s)
    {
        bool more;
        try
        {
            more = s.Routine!.MoveNext();
        }
        catch (Exception e)
        {
            _rt.Log.Error($"{s.Owner!.GetType().Name}.{s.Name}: {e}");
            more = false;
        }
        if (!s.IsRunning) return; // stopped from inside its own step
        if (!more)
        {
            Stop(s);
            return;
        }
        s.Current = s.Routine!.Current;
        var time = _rt.Time;
        s.StartedFrame = time.FrameCount;
        switch (s.Current.Kind)
        {
            case WaitKind.Seconds: s.WakeAt = time.NowPrecise + s.Current.Amount; break;
            case WaitKind.UnscaledSeconds: s.WakeAt = time.UnscaledNow + s.Current.Amount; break;
            case WaitKind.FixedSteps: s.WakeFixedStep = time.FixedStepCount + Math.Max(1, (long)s.Current.Amount); break;
        }
    }

}

/// <summary>Delayed calls of named operations and delayed destroys, on the scaled clock.</summary>
internal sealed class TimerRunner
{
    private sealed class Timer
    {
        public Behaviour? Owner;
        public string? Operation;
        public SceneObject? Target;
        public double At;
        public float Repeat;
        public bool Cancelled;
        public bool Queued;
        public bool Free;
    }

    // timers that have run or were dropped wait here for the next delayed call or destroy
    private readonly Stack<Timer> _free = new();

    private Timer Take()
    {
        if (!_free.TryPop(out var t)) return new Timer();
        t.Free = false;
        return t;
    }

    private void Release(Timer t)
    {
        if (t.Free || t.Queued) return;
        t.Owner = null;
        t.Operation = null;
        t.Target = null;
        t.At = 0;
        t.Repeat = 0f;
        t.Cancelled = false;
        t.Free = true;
        _free.Push(t);
    }

    private readonly Runtime _rt;
    // soonest first; among timers due at the same moment, the one made first
    private readonly PriorityQueue<Timer, (double At, long Order)> _queue = new();
    private readonly List<Timer> _due = new();
    private long _made;

    public TimerRunner(Runtime rt) { _rt = rt; }

    public int Count => _queue.Count;

    private void Schedule(Timer t)
    {
        t.Queued = true;
        _queue.Enqueue(t, (t.At, _made++));
    }

    public void Invoke(Behaviour owner, string operation, float delay, float repeat)
    {
        var t = Take();
        t.Owner = owner;
        t.Operation = operation;
        t.At = _rt.Time.NowPrecise + Math.Max(0f, delay);
        t.Repeat = repeat;
        Schedule(t);
    }

    public void DestroyLater(SceneObject target, float delay)
    {
        var t = Take();
        t.Target = target;
        t.At = _rt.Time.NowPrecise + delay;
        Schedule(t);
    }

    public void Cancel(Behaviour owner, string? operation)
    {
        foreach (var (t, _) in _queue.UnorderedItems)
            if (ReferenceEquals(t.Owner, owner) && (operation == null || t.Operation == operation)) t.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string? operation)
    {
        foreach (var (t, _) in _queue.UnorderedItems)
            if (!t.Cancelled && ReferenceEquals(t.Owner, owner) && (operation == null || t.Operation == operation)) return true;
        return false;
    }

    private readonly List<(Timer, (double, long))> _keep = new();

    /// <summary>
    /// Drop the timers of destroyed behaviours and the delayed destroys of destroyed objects: they
    /// would do nothing when due, and until then they would keep what was destroyed (and through
    /// it, a whole unloaded scene) reachable.
    /// </summary>
    public void ForgetDestroyed()
    {
        if (_queue.Count == 0) return;
        bool any = false;
        foreach (var (t, _) in _queue.UnorderedItems)
            if (Dead(t)) { any = true; break; }
        if (!any) return;
        _keep.Clear();
        foreach (var item in _queue.UnorderedItems)
        {
            if (!Dead(item.Element)) _keep.Add(item);
            else item.Element.Queued = false;
        }
        foreach (var item in _queue.UnorderedItems) Release(item.Element); // the dropped ones only
        _queue.Clear();
        foreach (var (t, key) in _keep) _queue.Enqueue(t, key);
        _keep.Clear();
    }

    private static bool Dead(Timer t) =>
        t.Cancelled || (t.Target is { } target ? target.Destroyed : t.Owner is not { IsAlive: true });

    public void RunDue()
    {
        if (_queue.Count == 0) return;
        double now = _rt.Time.NowPrecise;
        _due.Clear();
        while (_queue.TryPeek(out var head, out var key) && now >= key.At - 1e-6)
        {
            _queue.Dequeue();
            head.Queued = false;
            if (!head.Cancelled) _due.Add(head);
            else Release(head);
        }
        foreach (var t in _due)
        {
            if (t.Cancelled) continue;
            if (t.Target is not null) // by reference: a target destroyed meanwhile reads as null
            {
                _rt.Destroy(t.Target);
                continue;
            }
            var owner = t.Owner!;
            if (!owner.IsAlive) continue; // its behaviour or object is gone
            if (t.Repeat > 0f) { t.At += t.Repeat; Schedule(t); }
            if (!SequenceOperations.Call(owner, t.Operation!))
                _rt.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{t.Operation} couldn't be called.");
        }
        foreach (var t in _due) Release(t); // all but the repeating ones, queued again
        _due.Clear();
    }

}
