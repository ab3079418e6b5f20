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
    }

    // removal is lazy: the entry is skipped from now on and dropped at the next run
    public void Remove(Behaviour b) => _dirty = true;

    private void Compact()
    {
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
            for (int i = 0; i < n; i++)
            {
                var b = _snapshot[i];
                _snapshot[i] = null!;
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
}
