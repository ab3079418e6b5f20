using System.Numerics;
using System.Reflection;

namespace Coil.Engine;

/// <summary>
/// Game logic attached to a <see cref="SceneObject"/>. Override only the hooks you need.
/// <para>One frame of the runtime, in this order:</para>
/// <list type="number">
/// <item>read input, dispatch UI pointer events (press, release, click), then resolve the virtual
/// axes and buttons;</item>
/// <item>zero or more fixed steps of 0.02 s of scaled time: <see cref="FixedTick"/> of every
/// behaviour, then the physics step (bodies move, trigger enter/stay/exit are reported), then
/// sequences waiting for fixed steps;</item>
/// <item><see cref="OnStart"/> of behaviours that are due (once, before their first frame tick);</item>
/// <item><see cref="Tick"/> of every behaviour;</item>
/// <item>timed sequences that are due, then delayed calls that are due;</item>
/// <item><see cref="LateTick"/> of every behaviour;</item>
/// <item>the engine's per-frame services, in real time: audio (voices advance, finished ones
/// stop), then ads (load requests are answered, the ad on screen runs);</item>
/// <item>drawing: cameras, then the retained UI, then the GUI pass (<see cref="OnGui"/>, then the
/// ad on screen above everything), then the frame is presented;</item>
/// <item>end of frame: destroyed objects are removed (their <see cref="OnDisabled"/> and
/// <see cref="OnDestroyed"/> run), a requested scene load is carried out, changed stored settings
/// are written.</item>
/// </list>
/// <para>While a full-screen ad is on screen (<see cref="Runtime.SceneHeld"/>) the scene is held,
/// as an app is under a phone's ad: after the input, only the services run and only the ad is
/// drawn, then the end of frame; scaled time stands still, and no fixed step, first-frame hook,
/// tick, sequence, delayed call or GUI hook of the scene runs. The ad layer's own notifications
/// (and what they call) still arrive, in the services' update.</para>
/// <para>Lifecycle: <see cref="OnCreated"/> runs once, when the object is first active in the
/// scene (a whole scene is built and indexed before any creation hook of it runs); then
/// <see cref="OnEnabled"/> whenever the behaviour becomes effectively enabled (its object active in
/// the hierarchy and <see cref="Enabled"/> set) and <see cref="OnDisabled"/> whenever it stops being
/// so, also on destroy and scene unload. Only effectively enabled behaviours get ticks. Disabling a
/// behaviour does not stop its timed sequences; switching its object off or destroying it does.
/// Named messages and trigger callbacks reach disabled behaviours too.</para>
/// </summary>
public abstract class Behaviour
{
    internal SceneObject? OwnerRef;
    internal ActivationState Activation = ActivationState.Enabled;
    internal readonly HookMask Hooks;
    internal HookKind InHookLists;

    /// <summary>Its creation hook has run.</summary>
    internal bool Created { get => Has(ActivationState.Created); set => Set(ActivationState.Created, value); }

    /// <summary>Its first-frame hook has run (or it is about to run).</summary>
    internal bool Started { get => Has(ActivationState.Started); set => Set(ActivationState.Started, value); }

    /// <summary>Its object is active in the hierarchy and it is enabled, and its enable hook has run.</summary>
    internal bool EffectivelyEnabled { get => Has(ActivationState.EffectivelyEnabled); set => Set(ActivationState.EffectivelyEnabled, value); }

    /// <summary>Destroyed (on its own or with its object); nothing but its destroy hook runs from now on.</summary>
    internal bool Removed { get => Has(ActivationState.Removed); set => Set(ActivationState.Removed, value); }

    private bool Has(ActivationState s) => (Activation & s) != 0;

    private void Set(ActivationState s, bool on) => Activation = on ? Activation | s : Activation & ~s;

    /// <summary>Gets its hooks called: effectively enabled and neither it nor its object destroyed.</summary>
    internal bool GetsHooks => EffectivelyEnabled && !Removed && OwnerRef is { Destroyed: false };
    /// <summary>The running sequences it started, newest first (linked through <see cref="SequenceRun.NextOfOwner"/>).</summary>
    internal SequenceRun? Sequences;

    /// <summary>Reads which hooks the concrete type overrides, so that the runtime calls only those.</summary>
    protected Behaviour() { Hooks = HookMask.Of(GetType()); }

    /// <summary>The object this behaviour is attached to.</summary>
    public SceneObject Object => OwnerRef ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The transform of the object this behaviour is attached to.</summary>
    public Transform Transform => Object.Transform;

    /// <summary>The runtime of the object (null while detached).</summary>
    public Runtime Runtime => OwnerRef?.RuntimeRef ?? throw new InvalidOperationException($"{GetType().Name} is not in a running scene.");

    /// <summary>True while the behaviour is on an object that lives in a runtime.</summary>
    public bool IsAttached => OwnerRef?.RuntimeRef != null;

    /// <summary>The behaviour's own switch; it gets hooks only while this is set and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => Has(ActivationState.Enabled);
        set
        {
            if (Enabled == value) return;
            Set(ActivationState.Enabled, value);
            OwnerRef?.RuntimeRef?.RefreshBehaviour(this);
        }
    }

    /// <summary>True when the object is active in the hierarchy and this behaviour is enabled.</summary>
    public bool IsActiveAndEnabled => EffectivelyEnabled;

    /// <summary>False once the behaviour or its object is destroyed.</summary>
    public bool IsAlive => !Removed && OwnerRef is { Destroyed: false };

    // --- hooks -------------------------------------------------------------------------------

    /// <summary>Once, when the object is first active in the scene.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Once, before the first frame tick.</summary>
    protected virtual void OnStart() { }

    /// <summary>Every frame, also at time scale 0.</summary>
    protected virtual void Tick() { }

    /// <summary>Every frame after all frame ticks and due sequences.</summary>
    protected virtual void LateTick() { }

    /// <summary>Every fixed step (0.02 s of scaled time), before the physics step.</summary>
    protected virtual void FixedTick() { }

    /// <summary>Once per frame in the GUI pass; draw through <see cref="Runtime.Gui"/> in window pixels.</summary>
    protected virtual void OnGui() { }

    /// <summary>Whenever the behaviour becomes effectively enabled (also right after <see cref="OnCreated"/>).</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Whenever the behaviour stops being effectively enabled, also when it is destroyed or its scene unloads.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>When the object is removed (end of frame after a destroy, or a scene unload).</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>A collider of this object's first fixed step overlapping a trigger (or a trigger of this object touched).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every fixed step while a collider of this object stays inside a trigger (or something stays inside this object's trigger).</summary>
    protected virtual void OnTriggerStay(Collider other) { }

    /// <summary>The fixed step after a collider of this object left a trigger (or something left this object's trigger).</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>This object's character controller touched a collider during a move.</summary>
    protected virtual void OnControllerHit(ControllerHit hit) { }

    /// <summary>
    /// Called a call or two before each of this behaviour's frame hooks in a walk over many
    /// behaviours: ask the processor (<see cref="CacheHint.Fetch"/>) for what the hook will read
    /// first, found through this behaviour's own fields. Only a hint: it must change nothing, and it
    /// may come for a behaviour whose hook then does not run.
    /// </summary>
    protected virtual void FetchAhead() { }


    // the runtime calls the hooks through these
    internal void CallOnCreated() => OnCreated();
    internal void CallOnStart() => OnStart();
    internal void CallTick() => Tick();
    internal void CallLateTick() => LateTick();
    internal void CallFixedTick() => FixedTick();
    internal void CallOnGui() => OnGui();
    internal void CallOnEnabled() => OnEnabled();
    internal void CallOnDisabled() => OnDisabled();
    internal void CallOnDestroyed() => OnDestroyed();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnControllerHit(ControllerHit hit) => OnControllerHit(hit);
    internal void CallFetchAhead() => FetchAhead();

    /// <summary>Engine components use these to register before the game's own hooks see them.</summary>
    internal virtual void EngineEnabled() { }

    internal virtual void EngineDisabled() { }

    /// <summary>The behaviour is gone for good (its object destroyed, or itself removed), started or not.</summary>
    internal virtual void EngineDestroyed() { }

    // --- services --------------------------------------------------------------------------------

    /// <summary>The runtime's clocks.</summary>
    protected GameTime Time => Runtime.Time;

    /// <summary>The runtime's virtual input.</summary>
    protected Input Input => Runtime.Input;

    /// <summary>The runtime's log.</summary>
    protected Log Log => Runtime.Log;

    // --- timed sequences ---------------------------------------------------------------------------

    /// <summary>Start a timed sequence; its first step runs at once, inside this call.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine, string? name = null) =>
        Runtime.Sequences.Start(this, name ?? "sequence", routine);

    /// <summary>Start a timed sequence from an iterator; its first step runs at once, inside this call.</summary>
    public Sequence StartSequence(IEnumerable<Wait> routine, string? name = null) =>
        StartSequence(routine.GetEnumerator(), name);

    /// <summary>Start the timed sequence returned by this behaviour's operation of that name.</summary>
    public Sequence StartSequence(string operation)
    {
        var routine = SequenceOperations.Create(this, operation);
        if (routine == null)
        {
            Runtime.Log.Error($"Coroutine '{operation}' couldn't be started!");
            return new Sequence(this, operation, null);
        }
        return Runtime.Sequences.Start(this, operation, routine);
    }

    /// <summary>Stop one running sequence; it never resumes.</summary>
    public void StopSequence(Sequence sequence)
    {
        if (OwnerRef?.RuntimeRef != null) SequenceRunner.Stop(sequence);
    }

    /// <summary>Stop every running sequence of this behaviour started under that name.</summary>
    public void StopSequence(string operation)
    {
        if (OwnerRef?.RuntimeRef != null) SequenceRunner.StopByName(this, operation);
    }

    /// <summary>Stop every running sequence of this behaviour.</summary>
    public void StopAllSequences()
    {
        if (OwnerRef?.RuntimeRef != null) SequenceRunner.StopAll(this);
    }

    /// <summary>How many sequences of this behaviour are running (only those of one operation when it is named).</summary>
    public int RunningSequenceCount(string? operation = null)
    {
        int n = 0;
        for (var s = Sequences; s != null; s = s.NextOfOwner)
            if (s.IsRunning && (operation == null || s.Name == operation)) n++;
        return n;
    }

    /// <summary>Call this behaviour's operation of that name after a delay of scaled seconds.</summary>
    public void Invoke(string operation, float delaySeconds) => Runtime.Timers.Invoke(this, operation, delaySeconds, -1f);

    /// <summary>Call this behaviour's operation of that name after a delay, then again every <paramref name="repeatSeconds"/> scaled seconds.</summary>
    public void InvokeRepeating(string operation, float delaySeconds, float repeatSeconds) =>
        Runtime.Timers.Invoke(this, operation, delaySeconds, repeatSeconds);

    /// <summary>Cancel this behaviour's delayed calls (only those of one operation when it is named).</summary>
    public void CancelInvoke(string? operation = null) => OwnerRef?.RuntimeRef?.Timers.Cancel(this, operation);

    /// <summary>True while a delayed call of this behaviour is waiting (of one operation when it is named).</summary>
    public bool IsInvoking(string? operation = null) => OwnerRef?.RuntimeRef?.Timers.IsInvoking(this, operation) ?? false;

    // --- scene helpers -------------------------------------------------------------------------------

    /// <summary>The first behaviour of type T on this object, or null.</summary>
    public T? Get<T>() where T : class => Object.Get<T>();

    /// <summary>The first behaviour of type T on this object or a descendant, or null.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Object.GetInChildren<T>(includeInactive);

    /// <summary>The first behaviour of type T on this object or an ancestor, or null.</summary>
    public T? GetInParent<T>() where T : class => Object.GetInParent<T>();

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);

    /// <summary>Every active object with this tag.</summary>
    public SceneObject[] FindAllWithTag(string tag) => Runtime.FindAllWithTag(tag);

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? Find(string name) => Runtime.Find(name);

    /// <summary>The first effectively enabled behaviour of type T in the runtime, or null.</summary>
    public T? FindObjectOfType<T>() where T : Behaviour => Runtime.FindObjectOfType<T>();

    /// <summary>Build a copy of a template at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);

    /// <summary>Build a copy of a template at the world origin.</summary>
    public SceneObject Instantiate(Template template) => Runtime.Instantiate(template);

    /// <summary>Destroy an object and its subtree, now or after a delay in scaled seconds; null is ignored.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null) return;
        Runtime.Destroy(obj, delaySeconds);
    }

    /// <summary>Remove one behaviour (at the end of the frame).</summary>
    public void Destroy(Behaviour? behaviour)
    {
        if (behaviour is null) return;
        Runtime.DestroyBehaviour(behaviour);
    }

    // A destroyed behaviour reads as missing, as the game expects of references it keeps.
    /// <summary>A destroyed behaviour (or one on a destroyed object) compares equal to null; otherwise by reference.</summary>
    public static bool operator ==(Behaviour? a, Behaviour? b)
    {
        bool an = a is null || !a.IsAliveOrDetached, bn = b is null || !b.IsAliveOrDetached;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    /// <summary>The opposite of <c>==</c>: a destroyed behaviour differs from every live one and equals null.</summary>
    public static bool operator !=(Behaviour? a, Behaviour? b) => !(a == b);

    private bool IsAliveOrDetached => !Removed && (OwnerRef is null || !OwnerRef.Destroyed);

    /// <summary>By reference: two destroyed behaviours are still two behaviours (lists, sets and maps rely on it).</summary>
    public sealed override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <inheritdoc/>
    public sealed override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>The object's name and the behaviour's type, for log lines.</summary>
    public override string ToString() => $"{OwnerRef?.Name ?? "(detached)"} ({GetType().Name})";
}

/// <summary>Where a behaviour stands in its lifecycle; the runtime moves it along.</summary>
[Flags]
internal enum ActivationState : byte
{
    None = 0,
    /// <summary>Its own switch (<see cref="Behaviour.Enabled"/>).</summary>
    Enabled = 1,
    Created = 2,
    Started = 4,
    EffectivelyEnabled = 8,
    Removed = 16,
}

/// <summary>Which hooks a behaviour type overrides, so that the runtime calls only those.</summary>
[Flags]
internal enum HookKind { None = 0, Tick = 1, LateTick = 2, FixedTick = 4, Gui = 8, Start = 16, ControllerHit = 32, FetchAhead = 64 }

internal readonly struct HookMask
{
    private static readonly Dictionary<Type, HookKind> Cache = new();
    public readonly HookKind Kinds;

    private HookMask(HookKind kinds) { Kinds = kinds; }

    public bool Has(HookKind k) => (Kinds & k) != 0;

    public static HookMask Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var kinds))
            {
                kinds = HookKind.None;
                if (Overrides(type, "Tick")) kinds |= HookKind.Tick;
                if (Overrides(type, "LateTick")) kinds |= HookKind.LateTick;
                if (Overrides(type, "FixedTick")) kinds |= HookKind.FixedTick;
                if (Overrides(type, "OnGui")) kinds |= HookKind.Gui;
                if (Overrides(type, "OnStart")) kinds |= HookKind.Start;
                if (Overrides(type, "OnControllerHit", typeof(ControllerHit))) kinds |= HookKind.ControllerHit;
                if (Overrides(type, "FetchAhead")) kinds |= HookKind.FetchAhead;
                Cache[type] = kinds;
            }
            return new HookMask(kinds);
        }
    }

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Finds the operations that timed sequences and delayed calls are started by name with.</summary>
internal static class SequenceOperations
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Routines = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> Calls = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    public static IEnumerator<Wait>? Create(Behaviour owner, string name)
    {
        MethodInfo? m;
        lock (Routines)
        {
            var key = (owner.GetType(), name);
            if (!Routines.TryGetValue(key, out m))
            {
                m = Lookup(owner.GetType(), name, t => typeof(IEnumerator<Wait>).IsAssignableFrom(t) || typeof(IEnumerable<Wait>).IsAssignableFrom(t));
                Routines[key] = m;
            }
        }
        if (m == null) return null;
        var result = m.Invoke(owner, null);
        return result switch
        {
            IEnumerator<Wait> e => e,
            IEnumerable<Wait> e => e.GetEnumerator(),
            _ => null,
        };
    }

    public static bool Call(Behaviour owner, string name)
    {
        MethodInfo? m;
        lock (Calls)
        {
            var key = (owner.GetType(), name);
            if (!Calls.TryGetValue(key, out m))
            {
                m = Lookup(owner.GetType(), name, _ => true);
                Calls[key] = m;
            }
        }
        if (m == null) return false;
        var result = m.Invoke(owner, null);
        if (result is IEnumerator<Wait> routine) owner.Runtime.Sequences.Start(owner, name, routine);
        return true;
    }

    private static MethodInfo? Lookup(Type type, string name, Func<Type, bool> returnOk)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && returnOk(m.ReturnType)) return m;
        }
        return null;
    }
}
