namespace Coil.Engine;

public sealed partial class Runtime
{
    // --- scenes ----------------------------------------------------------------------------------

    /// <summary>Ask for the scene with this build index; it replaces the current one at the end of the frame.</summary>
    public void LoadScene(int index)
    {
        var s = Scenes.ByIndex(index);
        if (s == null) { Log.Error($"Scene with build index {index} couldn't be loaded because it has not been added to the build settings."); return; }
        _pendingLoad = s;
    }

    /// <summary>Ask for the scene with this name; it replaces the current one at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        var s = Scenes.ByName(name);
        if (s == null) { Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings."); return; }
        _pendingLoad = s;
    }

    /// <summary>Replace the current scene at once (used by hosts to open the first scene, and by tests).</summary>
    public void LoadSceneNow(SceneDefinition scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _pendingLoad = null;
        UnloadCurrentScene();
        CurrentScene = scene;
        var builder = new SceneBuilder(this, scene);
        scene.Build(builder);
        AttachRoots(builder.Roots);
    }

    /// <summary>Replace the current scene at once with the scene of this build index.</summary>
    public void LoadSceneNow(int index) => LoadSceneNow(Scenes.ByIndex(index) ?? throw new ArgumentException($"no scene with index {index}"));

    /// <summary>Replace the current scene at once with the scene of this name (or build index, given as text).</summary>
    public void LoadSceneNow(string name) => LoadSceneNow(Scenes.Resolve(name) ?? throw new ArgumentException($"no scene '{name}'"));

    /// <summary>Keep a root object (and its subtree) when the next scenes load.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Keeping an object is asked of the runtime it lives in, as loading is.")]
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        root.KeptAcrossLoads = true;
    }

    /// <summary>
    /// The one <typeparamref name="T"/> of the run: found, or made on an object of its own named
    /// <paramref name="objectName"/> that is kept across loads (its creation hook runs at once).
    /// </summary>
    public T KeptBehaviour<T>(string objectName) where T : Behaviour, new()
    {
        var found = FindObjectOfType<T>();
        if (found != null) return found;
        var o = new SceneObject(objectName);
        var made = o.Add<T>();
        Add(o);
        KeepAcrossLoads(o);
        return made;
    }

    private void UnloadCurrentScene()
    {
        _scratch.Clear();
        foreach (var r in _roots) if (!r.KeptAcrossLoads) _scratch.Add(r);
        foreach (var r in _scratch) Destroy(r);
        FlushDestroyed();
        _scratch.Clear();
    }

    private bool _rootsDirty;

    /// <summary>Remove what was destroyed this frame.</summary>
    internal void FlushDestroyed()
    {
        bool any = _pendingDestroy.Count > 0 || _pendingBehaviourRemoval.Count > 0;
        FlushDestroyedObjects();
        if (any) Timers.ForgetDestroyed();
        if (_rootsDirty)
        {
            _rootsDirty = false;
            _roots.RemoveAll(static r => r.RuntimeRef == null);
        }
        Index.Compact();
    }

    private void FlushDestroyedObjects()
    {
        // a hook that flushes again from inside (a scene loaded from a destroy hook) works on copies of its own
        bool nested = _flushing;
        _flushing = true;
        try
        {
            while (_pendingDestroy.Count > 0 || _pendingBehaviourRemoval.Count > 0)
            {
                if (_pendingBehaviourRemoval.Count > 0)
                {
                    var bs = TakeAll(_pendingBehaviourRemoval, ref _removing, nested, out int n);
                    for (int i = 0; i < n; i++)
                    {
                        var b = bs[i];
                        bs[i] = null!;
                        if (b.EffectivelyEnabled) SetEffective(b, false);
                        if (b.Created) SafeCall(b, static x => x.CallOnDestroyed());
                        b.EngineDestroyed();
                        if (b.OwnerRef is { } owner && owner.BehaviourList.Remove(b)) owner.BehaviourList.Changes++;
                    }
                }
                if (_pendingDestroy.Count > 0)
                {
                    var objs = TakeAll(_pendingDestroy, ref _destroying, nested, out int n);
                    for (int i = 0; i < n; i++)
                    {
                        var o = objs[i];
                        objs[i] = null!;
                        Teardown(o);
                    }
                }
            }
        }
        finally { _flushing = nested; }
    }

    // the list's items moved into the reused buffer (a fresh array when nested), the list emptied
    private static T[] TakeAll<T>(List<T> list, ref T[] buffer, bool fresh, out int n)
    {
        n = list.Count;
        T[] into;
        if (fresh) into = new T[n];
        else
        {
            if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
            into = buffer;
        }
        list.CopyTo(into);
        list.Clear();
        return into;
    }

    private void Teardown(SceneObject o)
    {
        if (o.RuntimeRef == null) return;
        // switch the subtree off (OnDisabled), then OnDestroyed, children first
        RefreshActivation(o);
        TeardownRecursive(o);
        var parent = o.Transform.Parent;
        if (parent != null && !parent.Object.Destroyed)
        {
            o.Transform.SetParentSilently(null);
        }
        _rootsDirty = true; // dropped from the roots once the whole flush is done
    }

    private void TeardownRecursive(SceneObject o)
    {
        foreach (var c in o.Transform.Children.ToArray()) TeardownRecursive(c.Object);
        foreach (var b in o.BehaviourList)
        {
            if (b.Created && !b.Removed)
            {
                b.Removed = true;
                if (b.InHookLists != 0) NoteGone(b);
                SafeCall(b, static x => x.CallOnDestroyed());
            }
            b.EngineDestroyed();
        }
        if (!o.Destroyed) Index.LeftWithoutRemove();
        o.RuntimeRef = null;
        _removedThisFrame.Add(o);
    }

    // objects removed this frame; their behaviour lists go to the next objects made, once the
    // frame is over and nothing can still be walking them
    private readonly List<SceneObject> _removedThisFrame = new();

    private void HandOnBehaviourLists()
    {
        var removed = _removedThisFrame;
        for (int i = 0; i < removed.Count; i++)
            if (removed[i].RuntimeRef == null) BehaviourLists.HandOn(removed[i]);
        removed.Clear();
    }

    // --- attaching and activation -------------------------------------------------------------------

    private void AttachRoots(IReadOnlyList<SceneObject> roots)
    {
        foreach (var r in roots)
        {
            if (r.RuntimeRef != null) continue;
            _roots.Add(r);
            IndexSubtree(r);
        }
        foreach (var r in roots) RefreshActivation(r);
    }

    // one root, as AttachRoots does it for a list of one
    private void AttachRoot(SceneObject root)
    {
        if (root.RuntimeRef == null)
        {
            _roots.Add(root);
            IndexSubtree(root);
        }
        RefreshActivation(root);
    }

    internal void Reparented(SceneObject obj)
    {
        if (obj.Transform.Parent == null) { if (!_roots.Contains(obj)) _roots.Add(obj); }
        else _roots.Remove(obj);
        RefreshActivation(obj);
    }

    internal void AttachSubtree(SceneObject obj)
    {
        IndexSubtree(obj);
        RefreshActivation(obj);
    }

    private void IndexSubtree(SceneObject o)
    {
        o.RuntimeRef = this;
        if (!o.Destroyed) Index.Add(o);
        foreach (var c in o.Transform.Children) IndexSubtree(c.Object);
    }

    /// <summary>Recompute the active-in-hierarchy state of an object's subtree and run the hooks that it changes.</summary>
    internal void RefreshActivation(SceneObject o)
    {
        var parent = o.Transform.Parent?.Object;
        bool active = o.ActiveSelf && !o.Destroyed && o.RuntimeRef == this
                      && (parent == null ? true : parent.ActiveInHierarchyCache);
        if (active != o.ActiveInHierarchyCache)
        {
            o.ActiveInHierarchyCache = active;
            var list = o.BehaviourList;
            for (int i = 0; i < list.Count; i++)
            {
                if (o.ActiveInHierarchyCache != active) return; // a hook changed it again; that call finished the job
                var b = list[i];
                if (b.Removed) continue;
                if (active)
                {
                    if (!b.Created) { b.Created = true; SafeCall(b, static x => x.CallOnCreated()); }
                    if (o.ActiveInHierarchyCache && b.Enabled && !b.Removed) SetEffective(b, true);
                }
                else
                {
                    SequenceRunner.StopAll(b);
                    if (b.EffectivelyEnabled) SetEffective(b, false);
                }
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].Object;
            bool expected = c.ActiveSelf && !c.Destroyed && c.RuntimeRef == this && o.ActiveInHierarchyCache;
            if (expected != c.ActiveInHierarchyCache) RefreshActivation(c);
            if (i < children.Count && !ReferenceEquals(children[i].Object, c)) i--; // a hook re-parented something
        }
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        var o = b.OwnerRef!;
        if (!o.Destroyed) Index.AddBehaviour(b);
        if (!o.ActiveInHierarchyCache) return;
        if (!b.Created) { b.Created = true; SafeCall(b, static x => x.CallOnCreated()); }
        if (o.ActiveInHierarchyCache && b.Enabled && !b.Removed) SetEffective(b, true);
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        var o = b.OwnerRef;
        if (o == null || o.RuntimeRef != this || b.Removed) return;
        bool want = o.ActiveInHierarchyCache && b.Enabled;
        if (want == b.EffectivelyEnabled) return;
        SetEffective(b, want);
    }

    private void SetEffective(Behaviour b, bool on)
    {
        if (b.EffectivelyEnabled == on) return;
        b.EffectivelyEnabled = on;
        if (on)
        {
            b.EngineEnabled();
            Hook(b);
            SafeCall(b, static x => x.CallOnEnabled());
            if (!b.Started) _pendingStart.Add(b);
        }
        else
        {
            Unhook(b);
            SafeCall(b, static x => x.CallOnDisabled());
            b.EngineDisabled();
        }
    }

    private void Hook(Behaviour b)
    {
        var h = b.Hooks;
        if (h.Has(HookKind.Tick)) _ticks.Add(b);
        if (h.Has(HookKind.LateTick)) _lateTicks.Add(b);
        if (h.Has(HookKind.FixedTick)) _fixedTicks.Add(b);
        if (h.Has(HookKind.Gui)) _guis.Add(b);
    }

    private void Unhook(Behaviour b)
    {
        var h = b.Hooks;
        if (h.Has(HookKind.Tick)) _ticks.Remove(b);
        if (h.Has(HookKind.LateTick)) _lateTicks.Remove(b);
        if (h.Has(HookKind.FixedTick)) _fixedTicks.Remove(b);
        if (h.Has(HookKind.Gui)) _guis.Remove(b);
    }

    // still listed though it gets no hooks now: the lists' next compactions must look at it
    private void NoteGone(Behaviour b)
    {
        var k = b.InHookLists;
        if ((k & HookKind.Tick) != 0) _ticks.Note(b);
        if ((k & HookKind.LateTick) != 0) _lateTicks.Note(b);
        if ((k & HookKind.FixedTick) != 0) _fixedTicks.Note(b);
        if ((k & HookKind.Gui) != 0) _guis.Note(b);
    }

    private void SafeCall(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { Log.Error($"{b}: {e}"); }
    }

    /// <summary>Behaviours currently receiving frame ticks (for diagnostics and benchmarks).</summary>
    public int TickingCount => _ticks.Count;
}
