using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// A fingerprint of the game's state: where every root object and every moving body stands, the
/// health and energy of every creature, the stored values and the level bar, and the clocks. Two
/// runs from the same seed and the same input end with the same hash; it is what a replay is
/// checked against. What only drawing decides (the pose of a model, a camera's view) is left out.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    /// <summary>The hash of <paramref name="rt"/>'s state now.</summary>
    public static ulong Of(Runtime rt)
    {
        ulong h = Offset;
        Mix(ref h, rt.Time.FrameCount);
        Mix(ref h, rt.Time.Now);
        Mix(ref h, rt.Time.TimeScale);
        Mix(ref h, rt.CurrentScene?.Name ?? "");
        foreach (var root in rt.Roots) Visit(ref h, root, isRoot: true);
        foreach (var store in new[] { rt.Settings, rt.Statistics })
        {
            foreach (var (k, v) in store.AllInts.OrderBy(p => p.Key, StringComparer.Ordinal)) { Mix(ref h, k); Mix(ref h, v); }
            foreach (var (k, v) in store.AllTexts.OrderBy(p => p.Key, StringComparer.Ordinal)) { Mix(ref h, k); Mix(ref h, v); }
        }
        if (rt.FindObjectOfType<gameplay>() is { lvlimg: { } bar }) Mix(ref h, bar.FillAmount);
        return h;
    }

    private static void Visit(ref ulong h, SceneObject obj, bool isRoot)
    {
        if (!obj.IsAlive) return;
        bool moves = obj.Get<CharacterController>() != null || obj.Get<Rigidbody>() != null;
        if (isRoot || moves)
        {
            Mix(ref h, obj.Name);
            Mix(ref h, obj.ActiveSelf ? 1 : 0);
            Mix(ref h, obj.Transform.Position);
            Mix(ref h, obj.Transform.Rotation);
        }
        if (obj.Get<StatusC>() is { } status)
        {
            Mix(ref h, status.health);
            Mix(ref h, status.maxHealth);
            Mix(ref h, status.mana);
        }
        foreach (var child in obj.Transform.Children) Visit(ref h, child.Object, isRoot: false);
    }

    private static void Mix(ref ulong h, int v)
    {
        for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= Prime; }
    }

    private static void Mix(ref ulong h, float v) => Mix(ref h, BitConverter.SingleToInt32Bits(v));

    private static void Mix(ref ulong h, Vector3 v) { Mix(ref h, v.X); Mix(ref h, v.Y); Mix(ref h, v.Z); }

    private static void Mix(ref ulong h, Quaternion q) { Mix(ref h, q.X); Mix(ref h, q.Y); Mix(ref h, q.Z); Mix(ref h, q.W); }

    private static void Mix(ref ulong h, string s)
    {
        foreach (char c in s) Mix(ref h, c);
        Mix(ref h, s.Length);
    }
}
