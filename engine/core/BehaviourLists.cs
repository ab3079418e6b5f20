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
    public static readonly BehaviourList None = new();

    [ThreadStatic] private static Stack<BehaviourList>? t_kept;

    public static BehaviourList Take() => t_kept is { Count: > 0 } kept ? kept.Pop() : new BehaviourList();

    /// <summary>Take a removed object's list for the next object made here; it is left with none.</summary>
    public static void HandOn(SceneObject o)
    {
        var list = o.BehaviourList;
        if (ReferenceEquals(list, None)) return;
        o.BehaviourList = None;
        list.Clear();
        list.Changes++;
        var kept = t_kept ??= new Stack<BehaviourList>();
        if (kept.Count < MostKept) kept.Push(list);
    }
}

/// <summary>
/// An object's behaviours, in the order they were added, with a count of the changes made to the
/// list (a behaviour added or taken out, the list cleared to be handed on): the same list at the same
/// count holds the same behaviours, so an answer worked out from them can be kept until it moves.
/// </summary>
internal sealed class BehaviourList : List<Behaviour>
{
    public int Changes;
}
