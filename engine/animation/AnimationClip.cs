using System.Numerics;

namespace Coil.Engine;

/// <summary>What happens when a clip's time runs past its length.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own wrap mode (on a state), or <see cref="Loop"/> (on a clip).</summary>
    Default,
    /// <summary>Play to the end, then stop (the state is switched off and rewound).</summary>
    Once,
    /// <summary>Start again from the beginning.</summary>
    Loop,
    /// <summary>Forwards, backwards, forwards...</summary>
    PingPong,
    /// <summary>Play to the end and hold the last pose; the state keeps playing.</summary>
    ClampForever,
}

/// <summary>Which local value of a part a curve drives.</summary>
public enum CurveProperty
{
    /// <summary>The local position.</summary>
    Position,

    /// <summary>The local rotation.</summary>
    Rotation,

    /// <summary>The local scale.</summary>
    Scale,
}

/// <summary>
/// One animated value of a clip: the local position, rotation or scale of the part at
/// <see cref="Path"/> below the animated object ("" for the object itself, "Neck/Head" for a
/// grandchild), given by keyframes or by a function of the clip time in seconds.
/// </summary>
public sealed class ClipCurve
{
    private readonly float[] _times;
    private readonly Vector3[] _values;
    private readonly Quaternion[] _rotations;
    private readonly Func<float, Vector3>? _vectorFn;
    private readonly Func<float, Quaternion>? _rotationFn;

    internal ClipCurve(string path, CurveProperty property, (float Time, Vector3 Value)[] keys, bool smooth)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        Path = path;
        Property = property;
        Smooth = smooth;
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
        _rotations = property == CurveProperty.Rotation ? _values.Select(MathX.Euler).ToArray() : Array.Empty<Quaternion>();
    }

    internal ClipCurve(string path, CurveProperty property, Func<float, Vector3> fn)
    {
        Path = path; Property = property; _vectorFn = fn;
        _times = Array.Empty<float>(); _values = Array.Empty<Vector3>(); _rotations = Array.Empty<Quaternion>();
    }

    internal ClipCurve(string path, Func<float, Quaternion> fn)
    {
        Path = path; Property = CurveProperty.Rotation; _rotationFn = fn;
        _times = Array.Empty<float>(); _values = Array.Empty<Vector3>(); _rotations = Array.Empty<Quaternion>();
    }

    /// <summary>The part the curve moves, as a path of names below the animated object.</summary>
    public string Path { get; }
    /// <summary>Which local value it drives.</summary>
    public CurveProperty Property { get; }
    /// <summary>Ease in and out between keys instead of moving at a constant rate.</summary>
    public bool Smooth { get; }
    /// <summary>How many keyframes it has (0 for a curve sampled from a function).</summary>
    public int KeyCount => _times.Length;

    /// <summary>A position or scale at a clip time (seconds).</summary>
    public Vector3 EvaluateVector(float time)
    {
        if (_vectorFn != null) return _vectorFn(time);
        if (_rotationFn != null) return MathX.ToEuler(_rotationFn(time));
        int i = Segment(time, out float t);
        return i < 0 ? _values[0] : i >= _values.Length - 1 ? _values[^1] : Vector3.Lerp(_values[i], _values[i + 1], t);
    }

    /// <summary>A rotation at a clip time (seconds).</summary>
    public Quaternion EvaluateRotation(float time)
    {
        if (_rotationFn != null) return _rotationFn(time);
        if (_vectorFn != null) return MathX.Euler(_vectorFn(time));
        int i = Segment(time, out float t);
        return i < 0 ? _rotations[0] : i >= _rotations.Length - 1 ? _rotations[^1] : Quaternion.Slerp(_rotations[i], _rotations[i + 1], t);
    }

    // The key before the time and how far towards the next one (-1 before the first key).
    private int Segment(float time, out float t)
    {
        t = 0f;
        var times = _times;
        if (time <= times[0]) return -1;
        int last = times.Length - 1;
        if (time >= times[last]) return last;
        int i = 0;
        while (i < last - 1 && times[i + 1] <= time) i++;
        float span = times[i + 1] - times[i];
        t = span > 0f ? (time - times[i]) / span : 1f;
        if (Smooth) t = t * t * (3f - 2f * t);
        return i;
    }
}

/// <summary>
/// A named animation made in code: a length in seconds, a wrap mode, and curves that move the
/// named parts of a model. Clips are shared freely between models; each model plays them through
/// its own <see cref="Animation"/> (or <see cref="Animator"/>) with its own states.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();

    /// <summary>A clip with no curves yet; a default wrap mode means looping.</summary>
    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Loop)
    {
        Name = name;
        Length = MathF.Max(0f, length);
        WrapMode = wrapMode == WrapMode.Default ? WrapMode.Loop : wrapMode;
    }

    /// <summary>The name models play the clip by.</summary>
    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; set; }
    /// <summary>What happens past the end (never <see cref="WrapMode.Default"/>).</summary>
    public WrapMode WrapMode { get; set; }
    /// <summary>The curves, in the order they were added.</summary>
    public IReadOnlyList<ClipCurve> Curves => _curves;

    // walked every frame by the mixer without an enumerator
    internal List<ClipCurve> CurveList => _curves;

    /// <summary>Keys of a part's local position (time in seconds, value in metres).</summary>
    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) => Add(new ClipCurve(path, CurveProperty.Position, keys, false));

    /// <summary>Keys of a part's local rotation as Euler angles in degrees (pitch, yaw, roll).</summary>
    public AnimationClip Rotation(string path, params (float Time, Vector3 EulerDegrees)[] keys) => Add(new ClipCurve(path, CurveProperty.Rotation, keys, false));

    /// <summary>Keys of a part's local scale (time in seconds).</summary>
    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) => Add(new ClipCurve(path, CurveProperty.Scale, keys, false));

    /// <summary>As <see cref="Position(string, ValueTuple{float, Vector3}[])"/>, easing in and out between keys.</summary>
    public AnimationClip SmoothPosition(string path, params (float Time, Vector3 Value)[] keys) => Add(new ClipCurve(path, CurveProperty.Position, keys, true));

    /// <summary>As <see cref="Rotation(string, ValueTuple{float, Vector3}[])"/>, easing in and out between keys.</summary>
    public AnimationClip SmoothRotation(string path, params (float Time, Vector3 EulerDegrees)[] keys) => Add(new ClipCurve(path, CurveProperty.Rotation, keys, true));

    /// <summary>As <see cref="Scale(string, ValueTuple{float, Vector3}[])"/>, easing in and out between keys.</summary>
    public AnimationClip SmoothScale(string path, params (float Time, Vector3 Value)[] keys) => Add(new ClipCurve(path, CurveProperty.Scale, keys, true));

    /// <summary>A part's local position sampled from a function of the clip time (seconds).</summary>
    public AnimationClip Position(string path, Func<float, Vector3> sample) => Add(new ClipCurve(path, CurveProperty.Position, sample));

    /// <summary>A part's local rotation sampled from a function of the clip time (seconds).</summary>
    public AnimationClip Rotation(string path, Func<float, Quaternion> sample) => Add(new ClipCurve(path, sample));

    /// <summary>A part's local scale sampled from a function of the clip time (seconds).</summary>
    public AnimationClip Scale(string path, Func<float, Vector3> sample) => Add(new ClipCurve(path, CurveProperty.Scale, sample));

    private AnimationClip Add(ClipCurve curve)
    {
        _curves.Add(curve);
        return this;
    }

    /// <summary>The clip time (seconds) that a running time maps to under a wrap mode.</summary>
    public static float WrapTime(float time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
            case WrapMode.Default:
                return MathX.Repeat(time, length);
            case WrapMode.PingPong:
                float p = MathX.Repeat(time, length * 2f);
                return p <= length ? p : length * 2f - p;
            default:
                return MathX.Clamp(time, 0f, length);
        }
    }

    /// <summary>The name, length and wrap mode, for log lines.</summary>
    public override string ToString() => $"{Name} ({Length:0.##} s, {WrapMode})";
}
