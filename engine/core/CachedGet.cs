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

    /// <summary>The first behaviour of type T on <paramref name="o"/> that is not removed, or null.</summary>
    public T? From(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (ReferenceEquals(o, _of) && _found is Behaviour { Removed: false } b && ReferenceEquals(b.OwnerRef, o)) return _found;
        _of = o;
        _found = o.Get<T>();
        return _found;
    }
}
