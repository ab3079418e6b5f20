using System.Numerics;

namespace Coil.Engine;

public sealed partial class Runtime
{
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
        AttachRoot(root);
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
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, position, (Quaternion?)rotation, parent);

    /// <summary>
    /// Build a copy of a template at a world position, keeping the rotation the template gives its
    /// root (an effect that must stay upright whatever faces it), optionally under a parent; the
    /// world pose is kept when it is parented.
    /// </summary>
    public SceneObject Instantiate(Template template, Vector3 position, Transform? parent) =>
        Instantiate(template, position, null, parent);

    private SceneObject Instantiate(Template template, Vector3 position, Quaternion? rotation, Transform? parent)
    {
        var o = template.Build();
        o.Name = template.CopyName;
        o.Transform.Position = position;
        if (rotation is Quaternion r) o.Transform.Rotation = r;
        if (parent != null)
        {
            o.Transform.SetParent(parent, true);
            if (o.RuntimeRef == null) Add(o);
        }
        else Add(o);
        return o;
    }

    /// <summary>Build a copy of a template at the world origin, unrotated.</summary>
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

    /// <summary>How many objects whose pose a clip player writes have been destroyed: clip players look at their parts again when it changes.</summary>
    internal int PosedPartsLost;

    private void MarkDestroyed(SceneObject obj)
    {
        obj.Destroyed = true;
        if (obj.Transform.Posed) (obj.RuntimeRef ?? this).PosedPartsLost++;
        if (obj.RuntimeRef != null) Index.Remove(obj);
        foreach (var b in obj.BehaviourList) StopAndUnhook(b);
        foreach (var c in obj.Transform.Children) if (!c.Object.Destroyed) MarkDestroyed(c.Object);
    }

    private void StopAndUnhook(Behaviour b)
    {
        SequenceRunner.StopAll(b);
        Unhook(b);
    }

    // --- finding --------------------------------------------------------------------------------

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => Index.FirstByTag(tag);

    /// <summary>Every active object with this tag.</summary>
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

    /// <summary>The first effectively enabled behaviour of type T (or any, with <paramref name="includeInactive"/>), or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : Behaviour => Index.FirstOfType<T>(includeInactive);

    /// <summary>Every effectively enabled behaviour of type T (or every one, with <paramref name="includeInactive"/>).</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Behaviour
    {
        var list = new List<T>();
        Index.AllOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="into"/> (not cleared) with the behaviours of type T, without allocating a new list.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : Behaviour => Index.AllOfType(into, includeInactive);
}
