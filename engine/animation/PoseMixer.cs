using System.Numerics;
using System.Runtime.CompilerServices;

namespace Coil.Engine;

/// <summary>
/// Blends the clips that play on one model and writes the result into its parts. Each frame the
/// players hand in (clip, clip time, weight, layer); higher layers take their weight first and
/// leave the rest to lower layers, per animated value, so a clip on a high layer that moves only
/// the head leaves the body to the clips below. Weight that no clip takes goes to the pose the
/// part had when it was first animated. Values that no playing clip touches are left alone.
/// </summary>
internal sealed class PoseMixer
{
    // one animated value of the model; kept side by side in one array, walked every frame
    private struct Binding
    {
        public Transform? Target;
        public Vector3 RestVector;
        public Quaternion RestRotation;
        public int CoverStamp;
        // the count of destroyed posed parts when the target was last seen alive (-1: never)
        public int AliveAsOf;
        public int RetryIn;
        public CurveProperty Property;
        public bool Resolved;
    }

    // what one write adds up for one value: zero again when the write ends, so every mixer on the
    // thread shares the one array, which stays in the caches while the values themselves (a crowd's
    // worth of them) do not, and each value touches half the lines
    private struct Sum
    {
        public Vector3 SumVector;
        public Quaternion SumRotation;
        public float Taken;
        public float Remaining;
        public float LayerSum;
        public int LayerStamp;
    }

    [ThreadStatic] private static Sum[]? t_sums;
    // a write that did not end (a curve threw) leaves its sums behind for the next one to clear
    [ThreadStatic] private static bool t_writing;

    /// <summary>Each mixer adds up in an array of its own (the plain way, kept to check against).</summary>
    internal static bool OwnSums;
    private Sum[]? _ownSums;

    private Sum[] SumsFor(int count)
    {
        if (OwnSums)
        {
            if (_ownSums == null || _ownSums.Length < count) Array.Resize(ref _ownSums, Math.Max(count, _bindings.Length));
            return _ownSums;
        }
        var sums = t_sums;
        if (t_writing && sums != null) Array.Clear(sums);
        if (sums == null || sums.Length < count) t_sums = sums = new Sum[Math.Max(64, count * 2)];
        return sums;
    }

    private readonly struct Contribution
    {
        public Contribution(AnimationClip clip, int[] bindings, float time, float weight, int layer)
        {
            Clip = clip; Bindings = bindings; Time = time; Weight = weight; Layer = layer;
        }

        public readonly AnimationClip Clip;
        /// <summary>The binding of each of the clip's curves, in curve order.</summary>
        public readonly int[] Bindings;
        public readonly float Time;
        public readonly float Weight;
        public readonly int Layer;
    }

    private readonly Transform _root;
    private Binding[] _bindings = new Binding[8];
    private string[] _paths = new string[8]; // the part of each binding
    private int _bindingCount;
    private readonly Dictionary<(string, CurveProperty), int> _byKey = new();
    private readonly Dictionary<AnimationClip, int[]> _byClip = new(ReferenceEqualityComparer.Instance);
    // what was added since Begin, and what was held from the frame before; entries past the
    // count are left as they were (they only name clips and binding lists kept elsewhere)
    private Contribution[] _frame = new Contribution[4], _held = new Contribution[4];
    private int _frameCount, _heldCount;
    private int[] _touched = new int[16];
    private int _touchedCount;
    private int _stamp;
    private int _coverStamp;

    public PoseMixer(Transform root) { _root = root; }

    /// <summary>
    /// The binding of each curve of a clip on this model, looked up once per clip. Callers keep the
    /// array with their state and hand it back to <see cref="Add(AnimationClip, ref int[], float, float, int)"/>.
    /// </summary>
    public int[] BindingsOf(AnimationClip clip)
    {
        var curves = clip.CurveList;
        if (_byClip.TryGetValue(clip, out var known) && known.Length == curves.Count) return known;
        var made = new int[curves.Count];
        for (int k = 0; k < made.Length; k++) made[k] = BindingOf(curves[k]);
        _byClip[clip] = made;
        return made;
    }

    public void Begin() => _frameCount = 0;

    // What the next write reads first, for a caller that asks for it ahead (only a hint): the values
    // (as many of their lines as one model's clips mostly move) and the list of what was added.
    internal object BindingStore => _bindings;
    internal object FrameStore => _frame;
    internal int BindingLines => Math.Min(8, (16 + _bindingCount * Unsafe.SizeOf<Binding>() + 63) / 64);

    /// <summary>
    /// Add a clip at a clip time; <paramref name="bindings"/> is the caller's copy of
    /// <see cref="BindingsOf"/> for it (refreshed here when missing or out of date).
    /// </summary>
    public void Add(AnimationClip clip, ref int[]? bindings, float clipTime, float weight, int layer)
    {
        if (weight <= 0f || clip.CurveList.Count == 0) return;
        if (bindings == null || bindings.Length != clip.CurveList.Count) bindings = BindingsOf(clip);
        if (_frameCount == _frame.Length) Array.Resize(ref _frame, _frameCount * 2);
        _frame[_frameCount++] = new Contribution(clip, bindings, clipTime, weight, layer);
    }

    /// <summary>
    /// Add a clip exactly as an earlier <see cref="Add(AnimationClip, ref int[], float, float, int)"/>
    /// took it (its bindings as they were then), to put back a frame held elsewhere.
    /// </summary>
    public void AddAsHeld(AnimationClip clip, int[] bindings, float clipTime, float weight, int layer)
    {
        if (_frameCount == _frame.Length) Array.Resize(ref _frame, _frameCount * 2);
        _frame[_frameCount++] = new Contribution(clip, bindings, clipTime, weight, layer);
    }

    /// <summary>
    /// Does <see cref="CoversAll"/> keep its answer? Then, while no posed part is destroyed (the
    /// count is <paramref name="lost"/>), the same clips added again are answered the same.
    /// </summary>
    public bool KeepsCoverAnswer(out int lost)
    {
        lost = 0;
        var runtime = _root.Object.RuntimeRef;
        if (runtime == null || !runtime.Render.PoseViews.RememberParts) return false;
        lost = runtime.PosedPartsLost;
        return true;
    }

    public void Add(AnimationClip clip, float clipTime, float weight, int layer)
    {
        int[]? none = null;
        Add(clip, ref none, clipTime, weight, layer);
    }

    /// <summary>
    /// Does what was added since <see cref="Begin"/> write every part this model animates (each
    /// one found)? Then the pose it makes depends on nothing before it, and writing it may wait.
    /// </summary>
    public bool CoversAll()
    {
        if (_frameCount == 0) return _heldCount == 0;
        // the answer only changes with the clips added, the parts found and the parts destroyed
        var runtime = _root.Object.RuntimeRef;
        if (runtime == null || !runtime.Render.PoseViews.RememberParts) return CoversAllNow();
        if (SameCoverAsked(runtime)) return _coverAnswer;
        _coverAnswer = CoversAllNow();
        RememberCoverAsked(runtime);
        return _coverAnswer;
    }

    // what the last cover check was asked about: the clips' binding lists in order, how many
    // bindings there were, the finds made before it, and the parts destroyed before it
    private int[][] _coverKey = Array.Empty<int[]>();
    private int _coverKeyCount = -1;
    private int _coverBindings, _coverFinds, _coverLost;
    private bool _coverAnswer;
    private int _finds;

    private bool SameCoverAsked(Runtime runtime)
    {
        if (_coverKeyCount != _frameCount || _coverBindings != _bindingCount || _coverFinds != _finds
            || _coverLost != runtime.PosedPartsLost) return false;
        for (int i = 0; i < _coverKeyCount; i++)
            if (!ReferenceEquals(_coverKey[i], _frame[i].Bindings)) return false;
        return true;
    }

    private void RememberCoverAsked(Runtime runtime)
    {
        if (_coverKey.Length < _frameCount) _coverKey = new int[Math.Max(4, _frameCount * 2)][];
        for (int i = 0; i < _frameCount; i++) _coverKey[i] = _frame[i].Bindings;
        _coverKeyCount = _frameCount;
        _coverBindings = _bindingCount;
        _coverFinds = _finds;
        _coverLost = runtime.PosedPartsLost;
    }

    /// <summary><see cref="CoversAll"/> worked out afresh (the plain way, kept to check against).</summary>
    internal bool CoversAllNow()
    {
        if (_frameCount == 0) return _heldCount == 0;
        _coverStamp++;
        int covered = 0;
        for (int i = 0; i < _frameCount; i++)
        {
            var bindings = _frame[i].Bindings;
            for (int k = 0; k < bindings.Length; k++)
            {
                ref var b = ref _bindings[bindings[k]];
                if (b.CoverStamp == _coverStamp) continue;
                if (!b.Resolved || b.Target == null || !b.Target.Object.IsAlive) return false;
                b.CoverStamp = _coverStamp;
                covered++;
            }
        }
        return covered == _bindingCount;
    }

    /// <summary>
    /// Keep what was added since <see cref="Begin"/> instead of writing it (only when it
    /// <see cref="CoversAll"/>): a later <see cref="Apply"/> that does not cover every part writes
    /// it first, so the parts it leaves alone read as if every frame had been written.
    /// </summary>
    public void Hold()
    {
        (_held, _frame) = (_frame, _held);
        _heldCount = _frameCount;
        _frameCount = 0;
    }

    /// <summary>Blend what was added since <see cref="Begin"/> and write it into the parts.</summary>
    public void Apply()
    {
        if (_heldCount > 0)
        {
            if (!CoversAll()) Write(_held, _heldCount);
            _heldCount = 0;
        }
        Write(_frame, _frameCount);
        _frameCount = 0;
    }

    private void Write(Contribution[] frame, int count)
    {
        if (count == 0) return;
        var all = _bindings;
        // highest layer first; the sort is stable for equal layers (insertion order)
        for (int i = 1; i < count; i++)
        {
            var c = frame[i];
            int j = i - 1;
            while (j >= 0 && frame[j].Layer < c.Layer) { frame[j + 1] = frame[j]; j--; }
            frame[j + 1] = c;
        }
        if (FetchTargets) FetchTargetsOf(frame, count);
        var sums = SumsFor(_bindingCount);
        t_writing = true;
        _touchedCount = 0;
        int start = 0;
        while (start < count)
        {
            int layer = frame[start].Layer, end = start;
            while (end < count && frame[end].Layer == layer) end++;
            _stamp++;
            // weight of each value within this layer
            for (int i = start; i < end; i++)
            {
                var bindings = frame[i].Bindings;
                for (int k = 0; k < bindings.Length; k++)
                {
                    ref var b = ref sums[bindings[k]];
                    if (b.LayerStamp != _stamp) { b.LayerStamp = _stamp; b.LayerSum = 0f; }
                    if (b.Taken == 0f && b.Remaining == 0f)
                    {
                        b.Remaining = 1f; b.SumVector = Vector3.Zero; b.SumRotation = default;
                        if (_touchedCount == _touched.Length) Array.Resize(ref _touched, _touchedCount * 2);
                        _touched[_touchedCount++] = bindings[k];
                    }
                    b.LayerSum += frame[i].Weight;
                }
            }
            for (int i = start; i < end; i++)
            {
                var f = frame[i];
                var curves = f.Clip.CurveList;
                var bindings = f.Bindings;
                for (int k = 0; k < bindings.Length; k++)
                {
                    ref var b = ref sums[bindings[k]];
                    if (b.Remaining <= 0f) continue;
                    float w = f.Weight / MathF.Max(1f, b.LayerSum) * b.Remaining;
                    if (w <= 0f) continue;
                    if (all[bindings[k]].Property == CurveProperty.Rotation) AddRotation(ref b, curves[k].EvaluateRotation(f.Time), w);
                    else b.SumVector += curves[k].EvaluateVector(f.Time) * w;
                    b.Taken += w;
                }
            }
            // what this layer took is gone for the layers below
            for (int i = start; i < end; i++)
            {
                var bindings = frame[i].Bindings;
                for (int k = 0; k < bindings.Length; k++)
                {
                    ref var b = ref sums[bindings[k]];
                    if (b.LayerStamp == _stamp)
                    {
                        b.Remaining *= 1f - MathF.Min(1f, b.LayerSum);
                        b.LayerStamp = -1; // once per value and layer
                    }
                }
            }
            start = end;
        }
        int lost = _root.Object.RuntimeRef is { } runtime && runtime.Render.PoseViews.RememberParts ? runtime.PosedPartsLost : -1;
        for (int i = 0; i < _touchedCount; i++) Write(_touched[i], ref sums[_touched[i]], lost);
        t_writing = false;
    }

    /// <summary>Ask for the parts' transforms before the clips are worked out (off: the plain walk, kept to measure against).</summary>
    internal static bool FetchTargets = true;

    // At 1,000 animals the parts a pose is written into have left the caches since the frame before,
    // and each write begins by waiting for its part. Asked for before the curves are worked out (a
    // hint that changes nothing else), they arrive while that goes on.
    private void FetchTargetsOf(Contribution[] frame, int count)
    {
        var all = _bindings;
        for (int i = 0; i < count; i++)
        {
            var bindings = frame[i].Bindings;
            for (int k = 0; k < bindings.Length; k++)
                if (all[bindings[k]].Target is { } target) CacheHint.Fetch(target, 2);
        }
    }

    private static void AddRotation(ref Sum b, Quaternion q, float w)
    {
        if (b.Taken > 0f && Quaternion.Dot(b.SumRotation, q) < 0f) q = -q;
        b.SumRotation += q * w;
    }

    private void Write(int index, ref Sum sum, int lost)
    {
        ref var b = ref _bindings[index];
        var target = Resolve(ref b, index, lost);
        float rest = 1f - sum.Taken;
        if (target != null && sum.Taken > 0f)
        {
            switch (b.Property)
            {
                case CurveProperty.Position:
                    target.LocalPosition = sum.SumVector + b.RestVector * MathF.Max(0f, rest);
                    break;
                case CurveProperty.Scale:
                    target.LocalScale = sum.SumVector + b.RestVector * MathF.Max(0f, rest);
                    break;
                default:
                    if (rest > 1e-5f) AddRotation(ref sum, b.RestRotation, rest);
                    var q = sum.SumRotation;
                    if (q.LengthSquared() > 1e-12f) target.LocalRotation = Quaternion.Normalize(q);
                    break;
            }
        }
        sum.Taken = 0f; sum.Remaining = 0f; sum.SumVector = Vector3.Zero; sum.SumRotation = default;
    }

    private int BindingOf(ClipCurve curve)
    {
        var key = (curve.Path, curve.Property);
        if (!_byKey.TryGetValue(key, out int i))
        {
            i = _bindingCount++;
            if (i == _bindings.Length)
            {
                Array.Resize(ref _bindings, i * 2);
                Array.Resize(ref _paths, i * 2);
            }
            _bindings[i] = new Binding { Property = curve.Property, AliveAsOf = -1 };
            _paths[i] = curve.Path;
            _byKey[key] = i;
        }
        return i;
    }

    /// <param name="b">The binding.</param>
    /// <param name="index">Its place among the bindings.</param>
    /// <param name="lost">The runtime's count of destroyed posed parts (-1: look at the target itself).</param>
    private Transform? Resolve(ref Binding b, int index, int lost)
    {
        // a target seen alive since no posed part was destroyed is alive still
        if (b.Resolved && b.Target != null && ((lost >= 0 && b.AliveAsOf == lost) || b.Target.Object.IsAlive))
        {
            b.AliveAsOf = lost;
            return b.Target;
        }
        // a clip shared by models that lack this part: look again only now and then
        if (b.RetryIn > 0) { b.RetryIn--; return null; }
        _finds++;
        var path = _paths[index];
        b.Target = path.Length == 0 ? _root : _root.Find(path);
        // its end is what tells a remembered cover check to look again
        if (b.Target != null) b.Target.Posed = true;
        if (b.Target != null && !b.Resolved)
        {
            b.RestVector = b.Property == CurveProperty.Scale ? b.Target.LocalScale : b.Target.LocalPosition;
            b.RestRotation = b.Target.LocalRotation;
        }
        b.Resolved = b.Target != null;
        if (!b.Resolved) b.RetryIn = 30;
        return b.Target;
    }
}
