using System.Numerics;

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
    private sealed class Binding
    {
        public string Path = "";
        public CurveProperty Property;
        public Transform? Target;
        public bool Resolved;
        public int RetryIn;
        public Vector3 RestVector;
        public Quaternion RestRotation;
        // accumulators for this frame
        public Vector3 SumVector;
        public Quaternion SumRotation;
        public float Taken;
        public float Remaining;
        public float LayerSum;
        public int LayerStamp;
    }

    private readonly struct Contribution
    {
        public Contribution(AnimationClip clip, float time, float weight, int layer) { Clip = clip; Time = time; Weight = weight; Layer = layer; }
        public readonly AnimationClip Clip;
        public readonly float Time;
        public readonly float Weight;
        public readonly int Layer;
    }

    private readonly Transform _root;
    private readonly List<Binding> _bindings = new();
    private readonly Dictionary<(string, CurveProperty), int> _byKey = new();
    private readonly Dictionary<ClipCurve, int> _byCurve = new(ReferenceEqualityComparer.Instance);
    private readonly List<Contribution> _frame = new();
    private readonly List<int> _touched = new();
    private int _stamp;

    public PoseMixer(Transform root) { _root = root; }

    public void Begin() => _frame.Clear();

    public void Add(AnimationClip clip, float clipTime, float weight, int layer)
    {
        if (weight <= 0f || clip.CurveList.Count == 0) return;
        _frame.Add(new Contribution(clip, clipTime, weight, layer));
    }

    /// <summary>Blend what was added since <see cref="Begin"/> and write it into the parts.</summary>
    public void Apply()
    {
        if (_frame.Count == 0) return;
        // highest layer first; the sort is stable for equal layers (insertion order)
        for (int i = 1; i < _frame.Count; i++)
        {
            var c = _frame[i];
            int j = i - 1;
            while (j >= 0 && _frame[j].Layer < c.Layer) { _frame[j + 1] = _frame[j]; j--; }
            _frame[j + 1] = c;
        }
        _touched.Clear();
        int start = 0;
        while (start < _frame.Count)
        {
            int layer = _frame[start].Layer, end = start;
            while (end < _frame.Count && _frame[end].Layer == layer) end++;
            _stamp++;
            // weight of each value within this layer
            for (int i = start; i < end; i++)
            {
                var curves = _frame[i].Clip.CurveList;
                for (int k = 0; k < curves.Count; k++)
                {
                    var curve = curves[k];
                    var b = _bindings[BindingOf(curve)];
                    if (b.LayerStamp != _stamp) { b.LayerStamp = _stamp; b.LayerSum = 0f; }
                    if (b.Taken == 0f && b.Remaining == 0f) { b.Remaining = 1f; b.SumVector = Vector3.Zero; b.SumRotation = default; _touched.Add(BindingOf(curve)); }
                    b.LayerSum += _frame[i].Weight;
                }
            }
            for (int i = start; i < end; i++)
            {
                var f = _frame[i];
                var curves = f.Clip.CurveList;
                for (int k = 0; k < curves.Count; k++)
                {
                    var curve = curves[k];
                    var b = _bindings[BindingOf(curve)];
                    if (b.Remaining <= 0f) continue;
                    float w = f.Weight / MathF.Max(1f, b.LayerSum) * b.Remaining;
                    if (w <= 0f) continue;
                    if (b.Property == CurveProperty.Rotation) AddRotation(b, curve.EvaluateRotation(f.Time), w);
                    else b.SumVector += curve.EvaluateVector(f.Time) * w;
                    b.Taken += w;
                }
            }
            // what this layer took is gone for the layers below
            for (int i = start; i < end; i++)
            {
                var curves = _frame[i].Clip.CurveList;
                for (int k = 0; k < curves.Count; k++)
                {
                    var curve = curves[k];
                    var b = _bindings[BindingOf(curve)];
                    if (b.LayerStamp == _stamp)
                    {
                        b.Remaining *= 1f - MathF.Min(1f, b.LayerSum);
                        b.LayerStamp = -1; // once per value and layer
                    }
                }
            }
            start = end;
        }
        for (int i = 0; i < _touched.Count; i++) Write(_bindings[_touched[i]]);
        _frame.Clear();
    }

    private static void AddRotation(Binding b, Quaternion q, float w)
    {
        if (b.Taken > 0f && Quaternion.Dot(b.SumRotation, q) < 0f) q = -q;
        b.SumRotation += q * w;
    }

    private void Write(Binding b)
    {
        var target = Resolve(b);
        float rest = 1f - b.Taken;
        if (target != null && b.Taken > 0f)
        {
            switch (b.Property)
            {
                case CurveProperty.Position:
                    target.LocalPosition = b.SumVector + b.RestVector * MathF.Max(0f, rest);
                    break;
                case CurveProperty.Scale:
                    target.LocalScale = b.SumVector + b.RestVector * MathF.Max(0f, rest);
                    break;
                default:
                    if (rest > 1e-5f) AddRotation(b, b.RestRotation, rest);
                    var q = b.SumRotation;
                    if (q.LengthSquared() > 1e-12f) target.LocalRotation = Quaternion.Normalize(q);
                    break;
            }
        }
        b.Taken = 0f; b.Remaining = 0f; b.SumVector = Vector3.Zero; b.SumRotation = default;
    }

    private int BindingOf(ClipCurve curve)
    {
        if (_byCurve.TryGetValue(curve, out int i)) return i;
        var key = (curve.Path, curve.Property);
        if (!_byKey.TryGetValue(key, out i))
        {
            i = _bindings.Count;
            _bindings.Add(new Binding { Path = curve.Path, Property = curve.Property });
            _byKey[key] = i;
        }
        _byCurve[curve] = i;
        return i;
    }

    private Transform? Resolve(Binding b)
    {
        if (b.Resolved && b.Target != null && b.Target.Object.IsAlive) return b.Target;
        // a clip shared by models that lack this part: look again only now and then
        if (b.RetryIn > 0) { b.RetryIn--; return null; }
        b.Target = b.Path.Length == 0 ? _root : _root.Find(b.Path);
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
