using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// One running game: the objects of the current scene and those kept across loads, the clocks,
/// and every engine service (input, physics, settings, log, audio, UI, application). Behaviours
/// reach it through their object. Hosts call <see cref="Frame"/> once per frame; the order of a
/// frame is written on <see cref="Behaviour"/>.
/// </summary>
public sealed partial class Runtime
{
    private readonly List<SceneObject> _roots = new();
    internal readonly ObjectIndex Index = new();
    internal readonly SequenceRunner Sequences;
    internal readonly TimerRunner Timers;
    private readonly HookList _ticks = new(HookKind.Tick), _lateTicks = new(HookKind.LateTick), _fixedTicks = new(HookKind.FixedTick), _guis = new(HookKind.Gui);
    private readonly List<Behaviour> _pendingStart = new();
    private Behaviour[] _startSnapshot = new Behaviour[32];
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Behaviour> _pendingBehaviourRemoval = new();
    private readonly List<SceneObject> _scratch = new();
    private SceneDefinition? _pendingLoad;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log();
        Random = new RandomSource(options.Seed);
        Sequences = new SequenceRunner(this);
        Timers = new TimerRunner(this);
        Scenes = options.Scenes ?? new SceneTable();
        Settings = options.Settings ?? new Settings(null, Log);
        Preferences = options.Preferences ?? new Settings(null, Log, "options.json");
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Input = new Input(this, options.Bindings);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this);
        Gui = new Gui(this);
        Ui = new UiSystem(this);
        Render = new RenderRegistry(this);
        App = options.App ?? new AppServices(Log);
        Ads = new AdServices(this, options.Ads ?? new AdOptions { Enabled = false });
    }

    public GameTime Time { get; } = new();
    public Log Log { get; }
    public RandomSource Random { get; }
    public Input Input { get; }
    public Settings Settings { get; }
    /// <summary>The player's options (volumes, keys, display), kept apart from the progress in <see cref="Settings"/>.</summary>
    public Settings Preferences { get; }
    public SceneTable Scenes { get; }
    public Screen Screen { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public Gui Gui { get; }
    public UiSystem Ui { get; }
    public RenderRegistry Render { get; }
    public AppServices App { get; }
    public AdServices Ads { get; }

    /// <summary>When set, the time spent in each behaviour type's hooks and in the physics step is summed here.</summary>
    public FrameProfiler? Profiler { get; set; }

    /// <summary>Draws the frame; null in a headless run.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>The scene loaded last (null before the first load).</summary>
    public SceneDefinition? CurrentScene { get; private set; }

    /// <summary>The scene a load was asked for this frame, carried out at its end.</summary>
    public SceneDefinition? PendingScene => _pendingLoad;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Set when something asked the application to quit; hosts stop after this frame.</summary>
    public bool QuitRequested => App.QuitRequested;

    // --- scenes ----------------------------------------------------------------------------------

    /// <summary>Ask for the scene with this build index; it replaces the current one at the end of the frame.</summary>
    public void LoadScene(int index)
    {
        var s = Scenes.ByIndex(index);
        if (s == null) { Log.Error($"Scene with build index {index} couldn't be loaded because it has not been added to the build settings."); return; }
        _pendingLoad = s;
    }

    public void LoadScene(string name)
    {
        var s = Scenes.ByName(name);
        if (s == null) { Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings."); return; }
        _pendingLoad = s;
    }

    /// <summary>Replace the current scene at once (used by hosts to open the first scene, and by tests).</summary>
    public void LoadSceneNow(SceneDefinition scene)
    {
        _pendingLoad = null;
        UnloadCurrentScene();
        CurrentScene = scene;
        var builder = new SceneBuilder(this, scene);
        scene.Build(builder);
        AttachRoots(builder.Roots);
    }

    public void LoadSceneNow(int index) => LoadSceneNow(Scenes.ByIndex(index) ?? throw new ArgumentException($"no scene with index {index}"));

    public void LoadSceneNow(string name) => LoadSceneNow(Scenes.Resolve(name) ?? throw new ArgumentException($"no scene '{name}'"));

    /// <summary>Keep a root object (and its subtree) when the next scenes load.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        root.KeptAcrossLoads = true;
    }

    private void UnloadCurrentScene()
    {
        _scratch.Clear();
        foreach (var r in _roots) if (!r.KeptAcrossLoads) _scratch.Add(r);
        foreach (var r in _scratch) Destroy(r);
        FlushDestroyed();
        _scratch.Clear();
    }

    // --- objects ----------------------------------------------------------------------------------

    /// <summary>Add a detached object (and its subtree) to the scene as a root; it is findable at once.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.RuntimeRef != null) return root;
        if (root.Transform.Parent != null)
        {
            root.Transform.Parent.Object.RuntimeRef?.AttachSubtree(root);
            return root;
        }
        AttachRoots(new[] { root });
        return root;
    }

    /// <summary>Make a new empty object in the scene.</summary>
    public SceneObject Create(string name, Transform? parent = null, string tag = Tags.Untagged)
    {
        var o = new SceneObject(name, tag);
        if (parent != null) o.Transform.SetParent(parent, false);
        return Add(o);
    }

    /// <summary>Build a copy of a template at a position and rotation (world), optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = template.Build();
        o.Name = template.Name + Template.CopySuffix;
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        if (parent != null)
        {
            o.Transform.SetParent(parent, true);
            if (o.RuntimeRef == null) Add(o);
        }
        else Add(o);
        return o;
    }

    public SceneObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Destroy an object and its subtree: it stops ticking and is no longer found at once, and is
    /// removed (its disable and destroy hooks run) at the end of the frame.
    /// </summary>
    public void Destroy(SceneObject obj, float delaySeconds = 0f)
    {
        if (obj.Destroyed) return;
        if (delaySeconds > 0f) { Timers.DestroyLater(obj, delaySeconds); return; }
        MarkDestroyed(obj);
        _pendingDestroy.Add(obj);
    }

    internal void DestroyBehaviour(Behaviour b)
    {
        if (b.Removed) return;
        b.Removed = true;
        StopAndUnhook(b);
        Index.RemoveBehaviour(b);
        _pendingBehaviourRemoval.Add(b);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.Destroyed = true;
        if (obj.RuntimeRef != null) Index.Remove(obj);
        foreach (var b in obj.BehaviourList) StopAndUnhook(b);
        foreach (var c in obj.Transform.Children) if (!c.Object.Destroyed) MarkDestroyed(c.Object);
    }

    private void StopAndUnhook(Behaviour b)
    {
        Sequences.StopAll(b);
        Unhook(b);
    }

    // --- finding --------------------------------------------------------------------------------

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => Index.FirstByTag(tag);

    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        Index.AllByTag(tag, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="into"/> (not cleared) with the active objects with this tag; returns how many.</summary>
    public int FindAllWithTag(string tag, List<SceneObject> into) => Index.AllByTag(tag, into);

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name) => Index.FirstByName(name);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : Behaviour => Index.FirstOfType<T>(includeInactive);

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Behaviour
    {
        var list = new List<T>();
        Index.AllOfType(list, includeInactive);
        return list.ToArray();
    }

    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : Behaviour => Index.AllOfType(into, includeInactive);

    // --- the frame ----------------------------------------------------------------------------------

    /// <summary>Run one frame of <paramref name="realSeconds"/> real time, in the order written on <see cref="Behaviour"/>.</summary>
    public void Frame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realSeconds;
        t.UnscaledNow += realSeconds;
        float scaled = realSeconds * t.TimeScale;
        t.DeltaTime = scaled;
        t.NowPrecise += scaled;

        // 1. input and UI pointer events
        Input.BeginFrame();
        Ui.DispatchPointer();
        Input.ResolveVirtual();

        // 2. fixed steps
        t.FixedAccumulator += scaled;
        int steps = 0;
        float fdt = t.FixedDeltaTime;
        while (t.FixedAccumulator >= fdt - 1e-6f && fdt > 0f)
        {
            if (steps >= t.MaxFixedStepsPerFrame) { t.FixedAccumulator = 0f; break; }
            t.FixedAccumulator -= fdt;
            t.InFixedStep = true;
            t.DeltaTime = fdt;
            _fixedTicks.Run(static b => b.CallFixedTick());
            long p0 = Profiler != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            Physics.Step(fdt);
            Profiler?.Add(typeof(PhysicsWorld), System.Diagnostics.Stopwatch.GetTimestamp() - p0);
            t.FixedStepCount++;
            Sequences.ResumeFixed();
            t.InFixedStep = false;
            steps++;
        }
        t.DeltaTime = scaled;

        // 3. first-frame hooks
        long ph = Profiler != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        RunPendingStarts();
        Phase(ref ph, "first-frame hooks");

        // 4. frame ticks
        _ticks.Run(static b => b.CallTick());

        // 5. sequences and delayed calls
        Phase(ref ph, "frame ticks");
        Sequences.ResumeDue();
        Phase(ref ph, "timed sequences");
        Timers.RunDue();
        Phase(ref ph, "delayed calls");

        // 6. late ticks
        _lateTicks.Run(static b => b.CallLateTick());
        Audio.Update();
        Ads.Update();

        // 7. drawing: cameras, retained UI, GUI pass
        var renderer = Renderer;
        Phase(ref ph, "late ticks");
        renderer?.BeginFrame(this);
        renderer?.DrawCameras(this);
        Phase(ref ph, "cameras");
        renderer?.DrawUi(this);
        Phase(ref ph, "retained UI");
        Gui.BeginPass();
        _guis.Run(static b => b.CallOnGui());
        Ads.DrawOverlay(); // an ad on screen covers everything else
        Gui.EndPass();
        renderer?.DrawGui(this);
        Phase(ref ph, "GUI pass");
        renderer?.EndFrame(this);
        Phase(ref ph, "presenting the frame");

        // 8. end of frame
        EndOfFrame();
        Phase(ref ph, "end of frame");
    }

    private void Phase(ref long since, string name)
    {
        if (Profiler == null) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        Profiler.AddPhase(name, now - since);
        since = now;
    }

    private void EndOfFrame()
    {
        FlushDestroyed();
        if (_pendingLoad != null) LoadSceneNow(_pendingLoad);
        Settings.FlushIfChanged();
        Preferences.FlushIfChanged();
        App.EndFrame();
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            int n = _pendingStart.Count;
            if (_startSnapshot.Length < n) _startSnapshot = new Behaviour[Math.Max(n, _startSnapshot.Length * 2)];
            _pendingStart.CopyTo(_startSnapshot);
            _pendingStart.Clear();
            for (int i = 0; i < n; i++)
            {
                var b = _startSnapshot[i];
                _startSnapshot[i] = null!;
                if (b.Started) continue;
                if (b.Removed || b.OwnerRef is null or { Destroyed: true }) continue; // destroyed before its first frame
                if (!b.EffectivelyEnabled) continue; // starts when it is next enabled
                b.Started = true;
                b.CallOnStart();
            }
        }
    }

    private bool _rootsDirty;

    /// <summary>Remove what was destroyed this frame.</summary>
    internal void FlushDestroyed()
    {
        FlushDestroyedObjects();
        if (_rootsDirty)
        {
            _rootsDirty = false;
            _roots.RemoveAll(static r => r.RuntimeRef == null);
        }
        Index.Compact();
    }

    private void FlushDestroyedObjects()
    {
        while (_pendingDestroy.Count > 0 || _pendingBehaviourRemoval.Count > 0)
        {
            if (_pendingBehaviourRemoval.Count > 0)
            {
                var bs = _pendingBehaviourRemoval.ToArray();
                _pendingBehaviourRemoval.Clear();
                foreach (var b in bs)
                {
                    if (b.EffectivelyEnabled) SetEffective(b, false);
                    if (b.Created) SafeCall(b, static x => x.CallOnDestroyed());
                    b.OwnerRef?.BehaviourList.Remove(b);
                }
            }
            if (_pendingDestroy.Count > 0)
            {
                var objs = _pendingDestroy.ToArray();
                _pendingDestroy.Clear();
                foreach (var o in objs) Teardown(o);
            }
        }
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
            if (b.Created && !b.Removed) { b.Removed = true; SafeCall(b, static x => x.CallOnDestroyed()); }
        o.RuntimeRef = null;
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
                    Sequences.StopAll(b);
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
            if (i < children.Count && children[i].Object != c) i--; // a hook re-parented something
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

    private void SafeCall(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { Log.Error($"{b}: {e}"); }
    }

    /// <summary>Behaviours currently receiving frame ticks (for diagnostics and benchmarks).</summary>
    public int TickingCount => _ticks.Count;

    /// <summary>
    /// A list of behaviours to call in one phase. Calls go over a snapshot, so behaviours may
    /// enable, disable, create or destroy others while it runs.
    /// </summary>
    private sealed class HookList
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
            _items.RemoveAll(b =>
            {
                if (b.GetsHooks) return false;
                b.InHookLists &= ~kind;
                return true;
            });
        }

        public void Run(Action<Behaviour> call)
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
                    var profiler = b.OwnerRef?.RuntimeRef?.Profiler;
                    long t0 = profiler != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                    try { call(b); }
                    catch (Exception e) { b.OwnerRef?.RuntimeRef?.Log.Error($"{b}: {e}"); }
                    profiler?.Add(b.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - t0);
                }
            }
            finally { _running = false; }
        }
    }
}

/// <summary>Sums the time spent per behaviour type (benchmarks turn it on to see where a frame goes).</summary>
public sealed class FrameProfiler
{
    private readonly Dictionary<Type, long> _ticks = new();

    private readonly Dictionary<string, long> _phases = new();

    internal void Add(Type type, long stopwatchTicks)
    {
        ref long v = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_ticks, type, out _);
        v += stopwatchTicks;
    }

    internal void AddPhase(string name, long stopwatchTicks)
    {
        ref long v = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_phases, name, out _);
        v += stopwatchTicks;
    }

    /// <summary>Microseconds per behaviour type (and the physics step), largest first.</summary>
    public IEnumerable<(string Name, double Microseconds)> Totals() =>
        _ticks.OrderByDescending(p => p.Value)
              .Select(p => (p.Key.Name, p.Value * 1e6 / System.Diagnostics.Stopwatch.Frequency));

    /// <summary>Microseconds per part of the frame from the first-frame hooks on, in frame order.</summary>
    public IEnumerable<(string Name, double Microseconds)> Phases() =>
        _phases.Select(p => (p.Key, p.Value * 1e6 / System.Diagnostics.Stopwatch.Frequency));

    public void Clear() { _ticks.Clear(); _phases.Clear(); }
}

/// <summary>How a runtime is made.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; set; } = 1;
    public Log? Log { get; set; }
    public SceneTable? Scenes { get; set; }
    public Settings? Settings { get; set; }
    /// <summary>The store of the player's options (null: kept in memory only).</summary>
    public Settings? Preferences { get; set; }
    public AppServices? App { get; set; }
    /// <summary>How the simulated ad services behave (null: ads off).</summary>
    public AdOptions? Ads { get; set; }
    /// <summary>How keys, mouse and pad map to the virtual input (null: no bindings, only keys read directly).</summary>
    public InputBindings? Bindings { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}

/// <summary>The size of the window (or of the virtual screen of a headless run), in real pixels.</summary>
public sealed class Screen
{
    public Screen(int width, int height) { Width = width; Height = height; }

    public int Width { get; internal set; }
    public int Height { get; internal set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>What a host draws with; the runtime calls it in the drawing part of each frame.</summary>
public interface IFrameRenderer
{
    void BeginFrame(Runtime runtime);
    void DrawCameras(Runtime runtime);
    void DrawUi(Runtime runtime);
    void DrawGui(Runtime runtime);
    void EndFrame(Runtime runtime);
}
