namespace Coil.Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a <see cref="Transform"/> with parent and
/// children, and attached behaviours. An object made with <c>new</c> is detached: it can be built
/// and filled freely, and joins the scene (indexed, then its hooks run) when it is added to a
/// runtime or parented under an object that is in one. A destroyed object compares equal to null
/// with <c>==</c>; <see cref="Equals(object?)"/> stays by reference.
/// </summary>
public sealed class SceneObject
{
    private string _name;
    private string _tag;
    private bool _activeSelf = true;
    internal bool ActiveInHierarchyCache;
    internal BehaviourList BehaviourList = BehaviourLists.Take();
    internal Runtime? RuntimeRef;
    internal bool Destroyed;
    internal bool KeptAcrossLoads;

    /// <summary>A detached object; with a parent, it joins the parent's runtime (if any) at once.</summary>
    public SceneObject(string name = "Object", string tag = Tags.Untagged, Transform? parent = null)
    {
        _name = name;
        _tag = tag;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    /// <summary>Position, rotation, scale and the parent and children.</summary>
    public Transform Transform { get; }

    /// <summary>The runtime this object lives in, or null while it is detached.</summary>
    public Runtime? Runtime => RuntimeRef;

    /// <summary>The object's name (finds by name see the new one at once).</summary>
    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            RuntimeRef?.Index.Rename(this, _name, value);
            _name = value;
        }
    }

    /// <summary>The object's tag (finds by tag see the new one at once).</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            RuntimeRef?.Index.Retag(this, _tag, value);
            _tag = value;
        }
    }

    /// <summary>True when the object carries exactly this tag.</summary>
    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>A free number that physics queries and cameras can filter on (0 to 31).</summary>
    public int Layer { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active and it lives in a runtime.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCache;

    /// <summary>Active flags of this object and all its ancestors, read now (true for a whole new scene before its hooks run).</summary>
    internal bool ActiveChain
    {
        get
        {
            if (RuntimeRef == null || Destroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object._activeSelf) return false;
            return true;
        }
    }

    /// <summary>False once destroyed (from the moment <c>Destroy</c> is called).</summary>
    public bool IsAlive => !Destroyed;

    /// <summary>The attached behaviours, in the order they were added (destroyed ones until the end of the frame).</summary>
    public ObjectBehaviours Behaviours => new(this);

    /// <summary>Switch the object (and so its whole subtree) on or off.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RuntimeRef?.RefreshActivation(this);
    }

    /// <summary>Attach a new behaviour. On an active object in a runtime its creation hook runs at once.</summary>
    public T Add<T>() where T : Behaviour, new() => Add(new T());

    /// <summary>Attach a behaviour made elsewhere. On an active object in a runtime its creation hook runs at once.</summary>
    public T Add<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.OwnerRef is not null) throw new InvalidOperationException("Behaviour is already attached.");
        behaviour.OwnerRef = this;
        if (ReferenceEquals(BehaviourList, BehaviourLists.None)) BehaviourList = new BehaviourList(); // an object removed before
        BehaviourList.Add(behaviour);
        BehaviourList.Changes++;
        RuntimeRef?.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    /// <summary>The first attached behaviour of type T (or derived), or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var b in BehaviourList)
            if (!b.Removed && b is T t) return t;
        return null;
    }

    /// <summary>The first attached behaviour of type T into <paramref name="behaviour"/>; false when there is none.</summary>
    public bool TryGet<T>(out T behaviour) where T : class
    {
        behaviour = Get<T>()!;
        return behaviour != null;
    }

    /// <summary>Fills <paramref name="into"/> (not cleared) with the attached behaviours of type T.</summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var b in BehaviourList)
            if (!b.Removed && b is T t) into.Add(t);
    }

    /// <summary>Every attached behaviour of type T.</summary>
    public T[] GetAll<T>() where T : class
    {
        var list = new List<T>();
        GetAll(list);
        return list.ToArray();
    }

    /// <summary>The first behaviour of type T on this object or a descendant (depth first).</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && RuntimeRef != null) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var c in Transform.Children)
        {
            if (!includeInactive && !c.Object.ActiveSelf) continue;
            var found = c.Object.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Fills <paramref name="into"/> (not cleared) with the behaviours of type T on this object and its descendants, depth first.</summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetAll(into);
        foreach (var c in Transform.Children) c.Object.GetAllInChildren(into, includeInactive);
    }

    /// <summary>Every behaviour of type T on this object and its descendants, depth first.</summary>
    public T[] GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetAllInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first behaviour of type T on this object or an ancestor.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var b = t.Object.Get<T>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>
    /// Deliver a named message: call <paramref name="call"/> on every behaviour of this object that
    /// implements <typeparamref name="T"/>, enabled or not. Returns how many received it; when
    /// <paramref name="requireReceiver"/> is set and none did, an error line is logged.
    /// </summary>
    public int Send<T>(Action<T> call, bool requireReceiver = false) where T : class
    {
        int n = 0;
        for (int i = 0; i < BehaviourList.Count; i++)
        {
            if (BehaviourList[i] is T t && !BehaviourList[i].Removed) { call(t); n++; }
        }
        if (n == 0 && requireReceiver) RuntimeRef?.Log.Error($"SendMessage {typeof(T).Name} has no receiver!");
        return n;
    }

    /// <summary>As <see cref="Send{T}(Action{T}, bool)"/>, passing an argument without capturing it.</summary>
    public int Send<T, TArg>(TArg arg, Action<T, TArg> call, bool requireReceiver = false) where T : class
    {
        int n = 0;
        for (int i = 0; i < BehaviourList.Count; i++)
        {
            if (BehaviourList[i] is T t && !BehaviourList[i].Removed) { call(t, arg); n++; }
        }
        if (n == 0 && requireReceiver) RuntimeRef?.Log.Error($"SendMessage {typeof(T).Name} has no receiver!");
        return n;
    }

    internal void OnParentChanged()
    {
        var parentRuntime = Transform.Parent?.Object.RuntimeRef;
        if (RuntimeRef == null) { if (parentRuntime != null) parentRuntime.AttachSubtree(this); }
        else RuntimeRef.Reparented(this);
    }

    // A destroyed object reads as missing, as the game expects of references it keeps.
    /// <summary>A destroyed object compares equal to null; otherwise by reference.</summary>
    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        bool an = a is null || a.Destroyed, bn = b is null || b.Destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    /// <summary>The opposite of <c>==</c>: a destroyed object differs from every live one and equals null.</summary>
    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);

    /// <summary>By reference: two destroyed objects are still two objects (lists, sets and maps rely on it).</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <inheritdoc/>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>The object's name.</summary>
    public override string ToString() => _name;
}

/// <summary>Tags the engine itself knows.</summary>
public static class Tags
{
    /// <summary>Objects nobody has tagged.</summary>
    public const string Untagged = "Untagged";
    /// <summary>The camera the game looks through.</summary>
    public const string MainCamera = "MainCamera";
}

/// <summary>
/// The behaviours of an object, read through the object each time (so a view kept past the
/// object's removal reads as empty). Going through it with <c>foreach</c> allocates nothing.
/// </summary>
public readonly struct ObjectBehaviours : IReadOnlyList<Behaviour>
{
    private readonly SceneObject _owner;

    internal ObjectBehaviours(SceneObject owner) { _owner = owner; }

    /// <summary>How many there are.</summary>
    public int Count => _owner.BehaviourList.Count;

    /// <summary>The behaviour at <paramref name="index"/>.</summary>
    public Behaviour this[int index] => _owner.BehaviourList[index];

    /// <summary>The behaviours in order, without boxing.</summary>
    public List<Behaviour>.Enumerator GetEnumerator() => _owner.BehaviourList.GetEnumerator();

    IEnumerator<Behaviour> IEnumerable<Behaviour>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
