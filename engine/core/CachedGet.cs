namespace Coil.Engine;

/// <summary>
/// Remembers what <see cref="SceneObject.Get{T}"/> found on an object, for a behaviour that asks
/// the same object for the same thing every frame. The answer stays what <c>Get</c> would say:
/// behaviours are only ever appended to an object and a removed one never comes back, so the first
/// one found stays the first until it is removed. An object without one is asked again each time.
/// </summary>
/// <typeparam name="T">The behaviour type (or an interface behaviours carry).</typeparam>
public sealed class CachedGet<T> where T : class
{
    private SceneObject? _of;
    private T? _found;
    private Behaviour? _behaviour; // the same one, kept without a cast

    /// <summary>The first behaviour of type T on <paramref name="o"/> that is not removed, or null.</summary>
    public T? From(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var b = _behaviour;
        if (b is not null && ReferenceEquals(o, _of) && !b.Removed && ReferenceEquals(b.OwnerRef, o)) return _found;
        _of = o;
        _found = o.Get<T>();
        _behaviour = _found as Behaviour;
        return _found;
    }
}
