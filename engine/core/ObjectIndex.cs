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
        _goneObjects.Add(o);
        foreach (var b in o.BehaviourList) RemoveBehaviour(b);
    }

    private readonly HashSet<List<SceneObject>> _dirtyObjects = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<List<Behaviour>> _dirtyTypes = new(ReferenceEqualityComparer.Instance);

    // What left since the last compaction. An indexed object stops counting (destroyed, or taken out
    // of the runtime) only through Remove, and a behaviour only through RemoveBehaviour, so these are
    // exactly the entries a compaction drops, and the lists they sit in are the ones marked dirty.
    // Dropping them by identity reads only the lists, not every object and behaviour in them (the
    // list of untagged objects alone holds every part of every creature).
    private readonly List<SceneObject> _goneObjects = new();
    private readonly List<Behaviour> _goneBehaviours = new();

    // an object taken out of the runtime without Remove (made under a parent that was already
    // destroyed, then torn down with it) breaks that rule: from then on the lists are walked whole
    private bool _walkWhole;

    /// <summary>Walk every entry of a dirty list at each compaction (the plain way, kept to check against).</summary>
    internal static bool CompactByWalking;

    // more gone than this, and a walk of the list is as cheap as comparing each entry with each of them
    private const int MostCompared = 16;

    /// <summary>An indexed object left the runtime without being destroyed (see <see cref="_walkWhole"/>).</summary>
    public void LeftWithoutRemove() => _walkWhole = true;

    /// <summary>Compactions walk every entry of a dirty list (after an object left without Remove).</summary>
    internal bool WalksWhole => _walkWhole;

    /// <summary>Every list as it stands, key by key in key order, each entry as <paramref name="show"/> writes it (for tests).</summary>
    internal IEnumerable<string> Lists(Func<SceneObject, string> show)
    {
        foreach (var (kind, map) in new[] { ("tag", _byTag), ("name", _byName) })
            foreach (var key in map.Keys.Order(StringComparer.Ordinal))
                yield return $"{kind} {key}: {string.Join(" ", map[key].Select(show))}";
        foreach (var type in _byType.Keys.OrderBy(t => t.FullName, StringComparer.Ordinal))
            yield return $"type {type.Name}: {string.Join(" ", _byType[type].Select(b => b.OwnerRef is { } o ? show(o) : "-"))}";
    }

    /// <summary>Drop the entries of destroyed objects and removed behaviours from the lists they left.</summary>
    public void Compact()
    {
        bool walk = _walkWhole || CompactByWalking;
        if (_dirtyObjects.Count > 0)
        {
            foreach (var list in _dirtyObjects)
            {
                if (walk || _goneObjects.Count > MostCompared) list.RemoveAll(static o => o.Destroyed || o.RuntimeRef == null);
                else RemoveEach(list, _goneObjects);
            }
            _dirtyObjects.Clear();
        }
        if (_dirtyTypes.Count > 0)
        {
            foreach (var list in _dirtyTypes)
            {
                if (walk || _goneBehaviours.Count > MostCompared) list.RemoveAll(static b => b.Removed || b.OwnerRef == null || b.OwnerRef.Destroyed || b.OwnerRef.RuntimeRef == null);
                else RemoveEach(list, _goneBehaviours);
            }
            _dirtyTypes.Clear();
        }
        _goneObjects.Clear();
        _goneBehaviours.Clear();
    }

    // every entry that is one of the gone, by identity; the others keep their order
    private static void RemoveEach<T>(List<T> list, List<T> gone) where T : class
    {
        var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var those = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(gone);
        int kept = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            bool isGone = false;
            for (int k = 0; k < those.Length; k++)
                if (ReferenceEquals(e, those[k])) { isGone = true; break; }
            if (!isGone) entries[kept++] = e;
        }
        if (kept < entries.Length) list.RemoveRange(kept, entries.Length - kept);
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
        _goneBehaviours.Add(b);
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

    public SceneObject? FirstByTag(string tag)
    {
        var list = TagList(tag);
        if (list == null) return null;
        foreach (var o in list) if (o.ActiveChain) return o;
        return null;
    }

    // The last few tag lists found, by the tag string itself: the game asks for the same few constant
    // tags thousands of times a frame (every prey looks for the snake and the attackers), and this
    // spares hashing the text each time. A tag's list, once made, stays for the index's life, so a
    // list found stays the right one; a tag not found is not kept (its list may come later), and an
    // equal text in another string simply goes to the dictionary.
    private readonly string[] _tagKeys = { NoTag, NoTag, NoTag, NoTag };
    // held by empty places: a string of its own, equal to no tag asked by reference (a null tag still fails in the dictionary)
    private static readonly string NoTag = new('\0', 1);
    private readonly List<SceneObject>?[] _tagLists = new List<SceneObject>?[4];
    private int _tagNext;

    /// <summary>Look every tag up in the dictionary (the plain way, kept to check against).</summary>
    internal static bool LookUpEveryTag;

    private List<SceneObject>? TagList(string tag)
    {
        if (!LookUpEveryTag)
            for (int i = 0; i < _tagKeys.Length; i++)
                if (ReferenceEquals(_tagKeys[i], tag)) return _tagLists[i];
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        _tagKeys[_tagNext] = tag;
        _tagLists[_tagNext] = list;
        _tagNext = (_tagNext + 1) % _tagKeys.Length;
        return list;
    }

    public SceneObject? FirstByName(string name) => FirstActive(_byName, name);

    public int AllByTag(string tag, List<SceneObject> into)
    {
        int n = 0;
        if (TagList(tag) is { } list)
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
