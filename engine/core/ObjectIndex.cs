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

    public void Remove(SceneObject o)
    {
        RemoveFrom(_byTag, o.Tag, o);
        RemoveFrom(_byName, o.Name, o);
        foreach (var b in o.BehaviourList) RemoveBehaviour(b);
    }

    public void AddBehaviour(Behaviour b)
    {
        for (var t = b.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new List<Behaviour>();
            list.Add(b);
        }
    }

    public void RemoveBehaviour(Behaviour b)
    {
        for (var t = b.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
            if (_byType.TryGetValue(t, out var list)) list.Remove(b);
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
            if (includeInactive || b.OwnerRef!.ActiveChain) return (T)b;
        return null;
    }

    public void AllOfType<T>(List<T> into, bool includeInactive) where T : Behaviour
    {
        if (!_byType.TryGetValue(typeof(T), out var list)) return;
        foreach (var b in list)
            if (includeInactive || b.OwnerRef!.ActiveChain) into.Add((T)b);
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
