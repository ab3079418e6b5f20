namespace Coil.Engine;

/// <summary>
/// The lists objects keep their behaviours in. A fight makes and removes many short-lived objects
/// (hit boxes, popups, effects): the list of one removed at the end of a frame goes to the next
/// one made on the same thread. The removed object is left with <see cref="None"/>, so that it
/// reads as having no behaviours, as a destroyed object should.
/// </summary>
internal static class BehaviourLists
{
    private const int MostKept = 1024;

    /// <summary>The list of an object whose own list was handed on: always empty, never added to.</summary>
    public static readonly List<Behaviour> None = new(0);

    [ThreadStatic] private static Stack<List<Behaviour>>? t_kept;

    public static List<Behaviour> Take() => t_kept is { Count: > 0 } kept ? kept.Pop() : new List<Behaviour>();

    /// <summary>Take a removed object's list for the next object made here; it is left with none.</summary>
    public static void HandOn(SceneObject o)
    {
        var list = o.BehaviourList;
        if (ReferenceEquals(list, None)) return;
        o.BehaviourList = None;
        list.Clear();
        var kept = t_kept ??= new Stack<List<Behaviour>>();
        if (kept.Count < MostKept) kept.Push(list);
    }
}
