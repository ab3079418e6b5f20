using System.Numerics;

namespace Coil.Engine;

/// <summary>Which frame a rotation or translation is given in.</summary>
public enum Space
{
    /// <summary>The object's own axes.</summary>
    Self,

    /// <summary>The world axes.</summary>
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. Axes: +X right, +Y up,
/// +Z forward (left-handed); Euler angles are degrees (pitch about X, yaw about Y, roll about Z) and
/// a positive yaw turns right seen from above. World values are cached and recomputed when the
/// object or one of its ancestors moves.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private List<Transform>? _children; // made with the first child: most objects never have one

    private bool _dirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    internal Transform(SceneObject owner) { Object = owner; }

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject Object { get; }

    /// <summary>Bumped every time the world pose changes; lets colliders and renderers skip work.</summary>
    public int Version
    {
        get
        {
            // a watched transform is never passed over by its parent's moves (see _childrenSettled)
            var p = _parent;
            return p is null || _watcher is not null ? _version : _version + (p._childPasses - _seenPasses);
        }
    }

    // the bumps of this transform's own moves and of the moves of its ancestors that reached it
    private int _version;
    // moves of this transform that passed over its children (each bumps every child's Version by one)
    private int _childPasses;
    // the parent's _childPasses already counted in _version
    private int _seenPasses;
    // every child is dirty and unwatched, so a move changes nothing of theirs but their Version:
    // the move counts a pass instead of visiting them (the first touch of each child is most of a
    // crowd's moving cost); any child worked out again, watched or added clears it
    private bool _childrenSettled;

    /// <summary>Visit every child at each move, as before passes were counted (the plain way, kept to check against).</summary>
    internal static bool MarkEveryChild;

    // the passes of the present parent are written into _version (before the parent changes or a watcher comes)
    private void CountPasses()
    {
        if (_parent is { } p)
        {
            _version += p._childPasses - _seenPasses;
            _seenPasses = p._childPasses;
        }
    }

    private void JoinParent(Transform? parent)
    {
        CountPasses();
        _parent?._children?.Remove(this);
        _parent = parent;
        if (parent != null)
        {
            (parent._children ??= new List<Transform>()).Add(this);
            parent._childrenSettled = false;
            _seenPasses = parent._childPasses;
        }
        else _seenPasses = 0;
    }

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent => _parent;

    /// <summary>The children, in the order they were parented.</summary>
    public TransformChildren Children => new(_children);

    // the list itself (null without children), for hints about what a move will touch
    internal List<Transform>? ChildList => _children;

    /// <summary>How many children there are.</summary>
    public int ChildCount => _children?.Count ?? 0;

    /// <summary>The child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => Children[index];

    /// <summary>The topmost ancestor (this transform when it is a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew.</summary>
    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    /// <summary>From this object's local space to the world.</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    /// <summary>From the world to this object's local space.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>The world direction of local +Z; setting it turns the object to face that way.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value);
    }

    /// <summary>The world direction of local +X.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The world direction of local +Y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Set the world position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Move by <paramref name="delta"/>, given in this object's own axes or in world axes.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) Position += delta;
        else Position += Vector3.Transform(delta, Rotation);
    }

    /// <summary>Turn by Euler angles in degrees, about this object's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathX.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = Quaternion.Concatenate(q, _localRotation);
        else Rotation = Quaternion.Concatenate(Rotation, q);
    }

    /// <summary>Turn by Euler angles in degrees (pitch, yaw, roll), about this object's own axes or the world axes.</summary>
    public void Rotate(float pitch, float yaw, float roll, Space space = Space.Self) => Rotate(new Vector3(pitch, yaw, roll), space);

    /// <summary>Turn about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        var q = MathX.AngleAxis(angleDegrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Concatenate(Rotation, q);
    }

    /// <summary>Turn so that forward points at <paramref name="target"/>, with up towards world up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Turn so that forward points at <paramref name="target"/>, with up towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(d, worldUp);
    }

    /// <summary>Turn so that forward points at another transform's position.</summary>
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>A point from local to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A point from world to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A direction from local to world axes (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A direction from world to local axes (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A vector from local to world space, scale included.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>Re-parent, keeping the world pose (default) or the local one.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (keepWorldPose) { pos = Position; rot = Rotation; scale = LossyScale; }
        JoinParent(parent);
        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        Object.OnParentChanged();
    }

    /// <summary>Detach from the parent without any hooks (used while removing destroyed objects).</summary>
    internal void SetParentSilently(Transform? parent)
    {
        JoinParent(parent);
        MarkDirty();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Body/Head".</summary>
    public Transform? Find(string path)
    {
        // segment by segment, without splitting the path into new strings (animation looks parts up often)
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            Transform? next = null;
            foreach (var c in t.Children)
                if (part.SequenceEqual(c.Object.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (cut < 0) return t;
            rest = rest[(cut + 1)..];
        }
    }

    /// <summary>Finds a descendant with this name at any depth (depth first).</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in Children)
        {
            if (c.Object.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>True when <paramref name="other"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>The physics world that keeps a body of this object in step with it, told of every change.</summary>
    internal PhysicsWorld? Watcher
    {
        get => _watcher;
        set
        {
            CountPasses();
            _watcher = value;
            if (_parent is { } p) p._childrenSettled = false;
        }
    }

    private PhysicsWorld? _watcher;

    /// <summary>Already waiting in <see cref="Watcher"/>'s list of moved transforms.</summary>
    internal bool WaitingForSync;
    /// <summary>The first of this object's colliders and rigid bodies that a sync places (the others follow in the object's order, kept by the physics world).</summary>
    internal Behaviour? PhysicsParts;
    /// <summary>A clip player has written this pose: the object's end is counted in <see cref="Runtime.PosedPartsLost"/>.</summary>
    internal bool Posed;

    /// <summary>The first switched-on renderer on this object (the others follow through <see cref="MeshRenderer.NextOnObject"/>); told when the pose first changes after it was worked out.</summary>
    internal MeshRenderer? Drawn;

    private void MarkDirty()
    {
        _version++;
        _watcher?.NoteMoved(this);
        if (_dirty) return;
        _dirty = true;
        // a renderer's kept sphere was worked out from a clean pose, so only the first move after it matters
        for (var r = Drawn; r is not null; r = r.NextOnObject) r.SphereStale();
        var children = _children;
        if (children == null) return;
        if (_childrenSettled && !MarkEveryChild)
        {
            _childPasses++;
            return;
        }
        bool settled = true;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.MarkDirty();
            settled &= c._watcher is null;
        }
        _childrenSettled = settled;
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _position = Vector3.Transform(_localPosition, _parent._localToWorld);
            _rotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent._rotation));
            _lossyScale = _localScale * _parent._lossyScale;
        }
        _localToWorld = Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
        if (_parent != null && !IsUniform(_parent._lossyScale))
            _localToWorld = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition) * _parent._localToWorld;
        _dirty = false;
        if (_parent is { } parent) parent._childrenSettled = false;
    }

    private static bool IsUniform(Vector3 s) => MathF.Abs(s.X - s.Y) < 1e-6f && MathF.Abs(s.X - s.Z) < 1e-6f;

    /// <summary>The object's name and world position, for log lines.</summary>
    public override string ToString() => $"{Object.Name} {Position}";
}

/// <summary>
/// The children of a transform, in the order they were parented. A view, not a copy: it follows
/// later changes. Going through it with <c>foreach</c> allocates nothing.
/// </summary>
public readonly struct TransformChildren : IReadOnlyList<Transform>
{
    private static readonly List<Transform> None = new();
    private readonly List<Transform>? _list;

    internal TransformChildren(List<Transform>? list) { _list = list; }

    /// <summary>How many children there are.</summary>
    public int Count => _list?.Count ?? 0;

    /// <summary>The child at <paramref name="index"/>.</summary>
    public Transform this[int index] => (_list ?? None)[index];

    /// <summary>The children in order, without boxing.</summary>
    public List<Transform>.Enumerator GetEnumerator() => (_list ?? None).GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A copy of the children as they are now (to walk while they change).</summary>
    public Transform[] ToArray() => _list is { Count: > 0 } list ? list.ToArray() : Array.Empty<Transform>();
}
