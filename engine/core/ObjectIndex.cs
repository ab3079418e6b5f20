namespace Coil.Engine;

/// <summary>Finds objects by tag, name and behaviour type without walking the scene.</summary>
internal sealed class ObjectIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byTag = new();
    private readonly Dictionary<string, List<SceneObject>> _byName = new();
    private readonly Dictionary<Type, List<Behaviour>> _byType = new();

    public void Add(SceneObject o)
    {
        AddTo(_byTag, o.Tag, o);
        AddTo(_byName, o.Name, o);
        foreach (var b in o.BehaviourList) if (!b.Removed) AddBehaviour(b);
    }

    /// <summary>
    /// Forget a destroyed object. Its entries stay in the lists (every query skips destroyed
    /// objects) until <see cref="Compact"/> drops them all in one pass at the end of the frame.
    /// </summary>
    public void Remove(SceneObject o)
    {
        if (_byTag.TryGetValue(o.Tag, out var t)) _dirtyObjects.Add(t);
        if (_byName.TryGetValue(o.Name, out var n)) _dirtyObjects.Add(n);
        foreach (var b in o.BehaviourList) RemoveBehaviour(b);
    }

    private readonly HashSet<List<SceneObject>> _dirtyObjects = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<List<Behaviour>> _dirtyTypes = new(ReferenceEqualityComparer.Instance);

    /// <summary>Drop the entries of destroyed objects and removed behaviours from the lists they left.</summary>
    public void Compact()
    {
        if (_dirtyObjects.Count > 0)
        {
            foreach (var list in _dirtyObjects) list.RemoveAll(static o => o.Destroyed || o.RuntimeRef == null);
            _dirtyObjects.Clear();
        }
        if (_dirtyTypes.Count > 0)
        {
            foreach (var list in _dirtyTypes) list.RemoveAll(static b => b.Removed || b.OwnerRef == null || b.OwnerRef.Destroyed || b.OwnerRef.RuntimeRef == null);
            _dirtyTypes.Clear();
        }
    }

    public void AddBehaviour(Behaviour b)
    {
        for (var t = b.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new List<Behaviour>();
            list.Add(b);
        }
    }

    /// <summary>Forget a removed behaviour (lazily, as <see cref="Remove"/>).</summary>
    public void RemoveBehaviour(Behaviour b)
    {
        for (var t = b.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
            if (_byType.TryGetValue(t, out var list)) _dirtyTypes.Add(list);
    }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (o.Destroyed) return;
        RemoveFrom(_byTag, oldTag, o);
        AddTo(_byTag, newTag, o);
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        if (o.Destroyed) return;
        RemoveFrom(_byName, oldName, o);
        AddTo(_byName, newName, o);
    }

    public SceneObject? FirstByTag(string tag) => FirstActive(_byTag, tag);

    public SceneObject? FirstByName(string name) => FirstActive(_byName, name);

    public int AllByTag(string tag, List<SceneObject> into)
    {
        int n = 0;
        if (_byTag.TryGetValue(tag, out var list))
            foreach (var o in list)
                if (o.ActiveChain) { into.Add(o); n++; }
        return n;
    }

    public T? FirstOfType<T>(bool includeInactive) where T : Behaviour
    {
        if (!_byType.TryGetValue(typeof(T), out var list)) return null;
        foreach (var b in list)
        {
            if (b.Removed || b.OwnerRef!.Destroyed) continue;
            if (includeInactive || b.OwnerRef.ActiveChain) return (T)b;
        }
        return null;
    }

    public void AllOfType<T>(List<T> into, bool includeInactive) where T : Behaviour
    {
        if (!_byType.TryGetValue(typeof(T), out var list)) return;
        foreach (var b in list)
        {
            if (b.Removed || b.OwnerRef!.Destroyed) continue;
            if (includeInactive || b.OwnerRef.ActiveChain) into.Add((T)b);
        }
    }

    private static SceneObject? FirstActive(Dictionary<string, List<SceneObject>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) return null;
        foreach (var o in list) if (o.ActiveChain) return o;
        return null;
    }

    private static void AddTo(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<SceneObject>();
        list.Add(o);
    }

    private static void RemoveFrom(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (map.TryGetValue(key, out var list)) list.Remove(o);
    }
}
