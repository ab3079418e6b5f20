namespace Coil.Engine;

/// <summary>
/// A list of behaviours to call in one phase. Calls go over a snapshot, so behaviours may
/// enable, disable, create or destroy others while it runs.
/// </summary>
internal sealed class HookList
{
    private readonly List<Behaviour> _items = new();
    private readonly HookKind _kind;
    private Behaviour[] _snapshot = new Behaviour[64];
    private bool _running, _dirty;

    public HookList(HookKind kind) { _kind = kind; }

    public int Count => _items.Count;

    public void Add(Behaviour b)
    {
        if ((b.InHookLists & _kind) != 0) return; // still listed from before a same-frame switch-off
        b.InHookLists |= _kind;
        _items.Add(b);
        if (!b.GetsHooks) Note(b); // e.g. added to an object already destroyed
    }

    // removal is lazy: the entry is skipped from now on and dropped at the next run
    public void Remove(Behaviour b)
    {
        _dirty = true;
        Note(b);
    }

    /// <summary>A listed behaviour may have stopped getting hooks: the next compaction looks at it.</summary>
    public void Note(Behaviour b)
    {
        if (_mayBeGone.Count < MostNoted) _mayBeGone.Add(b);
        else _noteLost = true;
    }

    // Every listed behaviour that no longer gets hooks passed through Remove or Note on its way
    // there (switched off, destroyed with its object or alone, added where it cannot get hooks), so
    // the compaction looks at those alone and reads the rest of the list as references, instead of
    // reading every behaviour and its object: at 1,000 creatures that was a first touch of each,
    // in nearly every frame (some animal wakes or falls asleep every frame).
    private readonly List<Behaviour> _mayBeGone = new();
    private readonly List<Behaviour> _gone = new();
    private bool _noteLost;
    private const int MostNoted = 32;

    /// <summary>Compaction reads every listed behaviour (the plain way, kept to measure against).</summary>
    internal static bool CompactByWalking;

    private void Compact()
    {
        bool walk = CompactByWalking || _noteLost;
        _noteLost = false;
        if (!walk)
        {
            DropNoted();
            return;
        }
        _mayBeGone.Clear();
        _dirty = false;
        var kind = _kind;
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var b = _items[i];
            if (b.GetsHooks) _items[kept++] = b;
            else b.InHookLists &= ~kind;
        }
        _items.RemoveRange(kept, _items.Count - kept);
    }

    private void DropNoted()
    {
        _dirty = false;
        var gone = _gone;
        foreach (var b in _mayBeGone)
            if (!b.GetsHooks && (b.InHookLists & _kind) != 0)
            {
                b.InHookLists &= ~_kind;
                gone.Add(b);
            }
        _mayBeGone.Clear();
        if (gone.Count == 0)
        {
            AssertAllGetHooks();
            return;
        }
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        int kept = 0, left = gone.Count;
        for (int i = 0; i < items.Length; i++)
        {
            var b = items[i];
            if (left > 0 && IsIn(gone, b))
            {
                left--;
                continue;
            }
            items[kept++] = b;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        gone.Clear();
        AssertAllGetHooks();
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private void AssertAllGetHooks()
    {
        foreach (var b in _items)
            System.Diagnostics.Debug.Assert(b.GetsHooks, $"{b} no longer gets hooks but was never noted");
    }

    private static bool IsIn(List<Behaviour> few, Behaviour b)
    {
        foreach (var x in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(few))
            if (ReferenceEquals(x, b)) return true;
        return false;
    }

    /// <summary>Call every listed behaviour that gets hooks; with a profiler, each call's time and bytes go to its type.</summary>
    public void Run(Action<Behaviour> call, FrameProfiler? profiler)
    {
        if (_running) return;
        if (_dirty) Compact();
        int n = _items.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Behaviour[Math.Max(n, _snapshot.Length * 2)];
        _items.CopyTo(_snapshot);
        _running = true;
        try
        {
            var snapshot = _snapshot;
            bool ahead = FetchAhead && CacheHint.Works;
            for (int i = 0; i < n; i++)
            {
                if (ahead) FetchFor(snapshot, i, n);
                var b = snapshot[i];
                snapshot[i] = null!;
                if (!b.GetsHooks) continue;
                if (profiler == null)
                {
                    try { call(b); }
                    catch (Exception e) { b.OwnerRef?.RuntimeRef?.Log.Error($"{b}: {e}"); }
                    continue;
                }
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                try { call(b); }
                catch (Exception e) { b.OwnerRef?.RuntimeRef?.Log.Error($"{b}: {e}"); }
                profiler.Add(b.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - a0);
            }
        }
        finally { _running = false; }
    }

    /// <summary>Ask the processor early for what the next calls will touch first (off: the plain walk, kept to measure against).</summary>
    internal static bool FetchAhead = true;

    /// <summary>Behaviours' own fetch-ahead hooks are not called (the plain way, kept to measure against).</summary>
    internal static bool SkipFetchHooks;

    /// <summary>Only the transform's first two lines are asked for (the old count, kept to measure against).</summary>
    internal static bool FetchTwoTransformLines;

    // How many calls ahead each stage asks. In a crowd nearly every call begins with a first touch of
    // the behaviour, then of its object (is it destroyed? which runtime?) and of its transform, each
    // found through the one before, so each waits for the last (at 1,000 creatures they have long
    // left the caches since the frame before). Asked for in stages, each stage reads only what an
    // earlier one fetched, and they arrive while the calls before run. A call is microseconds long,
    // so one or two calls ahead are enough.
    private const int BehaviourAhead = 4, ObjectAhead = 2, TransformAhead = 1;

    // the first four lines of the behaviour (a brain's own fields run well past the second; measured:
    // two lines 0.95-0.975 of the frame at 1,000, three 0.98-0.99 of that, four 0.97-0.98 of that,
    // six no better), the first three of the transform (its world position lies in the third for
    // most places an object can start at in its line: two lines left a still sleeper's ground check
    // waiting; four no better), the object's first (its second: no better); with the object, the
    // behaviour's own hook asks for what its call reads through its fields
    private static void FetchFor(Behaviour[] snapshot, int i, int n)
    {
        if (i + BehaviourAhead < n) CacheHint.Fetch(snapshot[i + BehaviourAhead], 4);
        if (i + ObjectAhead < n)
        {
            var b = snapshot[i + ObjectAhead];
            if (b.OwnerRef is { } o) CacheHint.Fetch(o, 1);
            if (b.Hooks.Has(HookKind.FetchAhead) && !SkipFetchHooks) b.CallFetchAhead();
        }
        if (i + TransformAhead < n && snapshot[i + TransformAhead].OwnerRef is { } p) CacheHint.Fetch(p.Transform, FetchTwoTransformLines ? 2 : 3);
    }
}
