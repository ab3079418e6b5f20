using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// Sphere overlaps that only want the colliders of objects with given tags: the few objects that
/// carry the tags are taken from the runtime's tag index and tested alone, instead of every
/// collider in the sphere. The result is what <see cref="OverlapSphere(Vector3, float, List{Collider}, int, bool)"/>
/// would return with the other tags left out, in the same order (oldest collider first).
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<SceneObject> _taggedScratch = new();

    /// <summary>
    /// Every collider touching the sphere whose object is tagged <paramref name="tag"/> (or
    /// <paramref name="otherTag"/>), oldest collider first, in <paramref name="results"/> (cleared first).
    /// </summary>
    public int OverlapSphereTagged(Vector3 center, float radius, string tag, string? otherTag, List<Collider> results,
        int layerMask = AllLayers, bool includeTriggers = true)
    {
        results.Clear();
        results.AddRange(OverlapSphereTagged(center, radius, tag, otherTag, layerMask, includeTriggers));
        return results.Count;
    }

    /// <summary>
    /// The same colliders, read in place: valid until the next query of this world. A caller that
    /// only looks through the answer at once needs no list of its own (among a crowd of callers,
    /// each one's own list would be a first touch of its own every frame).
    /// </summary>
    public ReadOnlySpan<Collider> OverlapSphereTagged(Vector3 center, float radius, string tag, string? otherTag,
        int layerMask = AllLayers, bool includeTriggers = true)
    {
        if (!MathX.IsFinite(center) || !float.IsFinite(radius) || radius < 0f) return default;
        BeginQuery(layerMask, includeTriggers);
        _found.Clear();
        var objects = _taggedScratch;
        objects.Clear();
        _runtime.Index.AllByTag(tag, objects);
        if (otherTag != null && otherTag != tag) _runtime.Index.AllByTag(otherTag, objects);
        float r2 = radius * radius;
        for (int i = 0; i < objects.Count; i++)
        {
            var list = objects[i].BehaviourList;
            for (int k = 0; k < list.Count; k++)
            {
                if (list[k] is not Collider c || !Accept(c)) continue;
                if (c is TerrainCollider t)
                {
                    if (t.OverlapsSphere(center, radius)) _found.Add(t);
                    continue;
                }
                var shapes = c.Shapes;
                for (int s = 0; s < shapes.Count; s++)
                    if (SphereTouches(shapes[s], center, radius, r2)) { _found.Add(c); break; }
            }
        }
        objects.Clear();
        if (_found.Count > 1) SortById(_found);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_found);
    }
}
