using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// The snake's long body. It records the ground path of <see cref="Anchor"/> (the object that the
/// motor moves) and every late frame lays a tube of rings along that path, so the body follows
/// the head's track over the ground and round corners instead of turning as a stiff model. The
/// first rings hang from <see cref="Head"/>, so a clip that raises or thrusts the head drags the
/// front of the body with it. A control transform <see cref="Pose"/> lets clips shape the body:
/// its local x is the coil amount (0 stretched along the path, 1 coiled up beside the head),
/// its local y lifts the front of the body (metres, rearing) and its local z sways it sideways.
/// The mesh is written in this object's local space and re-sent to the host every frame.
/// </summary>
public sealed class SnakeBody : Behaviour
{
    private readonly List<Vector3> _path = new(); // oldest first; the newest point is the last
    private Vector3[] _centers = Array.Empty<Vector3>();
    private Vector3[] _work = Array.Empty<Vector3>();
    private float[] _radii = Array.Empty<float>();
    private float _odometer;
    private float _clock;
    private bool _started;
    private Vector3 _lastAnchor;
    private float[] _cos = Array.Empty<float>(), _sin = Array.Empty<float>();
    // what depends on the body's measures alone, worked out again only when one of them changes
    private float[] _along = Array.Empty<float>(), _wave = Array.Empty<float>(), _lift = Array.Empty<float>(), _hang = Array.Empty<float>();
    private float[] _flat = Array.Empty<float>(), _bulge = Array.Empty<float>();
    private (int Rings, int Sides, float Length, float Radius, float Repeats) _measures;
    private Vector2[]? _uvsFor;

    public SnakeBody()
    {
        Mesh = new Mesh("Snake Body");
    }

    /// <summary>The moving object whose track the body follows (its position is on the ground).</summary>
    public Transform? Anchor { get; set; }
    /// <summary>The neck joint of the head model.</summary>
    public Transform? Head { get; set; }
    /// <summary>The control transform clips move to coil, lift and sway the body.</summary>
    public Transform? Pose { get; set; }
    /// <summary>When set, rings rest on this ground (never below it); at start it defaults to the scene's terrain collider.</summary>
    public HeightField? Ground { get; set; }

    /// <summary>Body length in metres.</summary>
    public float Length { get; set; } = 5f;
    /// <summary>Radius of the thickest part in metres.</summary>
    public float Radius { get; set; } = 0.2f;
    public int Rings { get; set; } = 40;
    public int Sides { get; set; } = 10;
    /// <summary>Sideways amplitude of the resting S-curve in metres.</summary>
    public float Slither { get; set; } = 0.16f;
    /// <summary>Wave length of the S-curve in metres.</summary>
    public float WaveLength { get; set; } = 2.2f;
    /// <summary>How many times the skin's pattern repeats along the body.</summary>
    public float PatternRepeats { get; set; } = 5f;

    public Mesh Mesh { get; }

    /// <summary>World centres of the rings after the last rebuild, head first.</summary>
    public IReadOnlyList<Vector3> Centers => _centers;

    /// <summary>Points of the recorded track, oldest first.</summary>
    public int PathPointCount => _path.Count;

    private float Spacing => Length / (Rings - 1) * 0.5f;

    // the scene has placed the snake by now: lay the body behind it, on the scene's ground when
    // no ground was given
    protected override void OnStart()
    {
        Ground ??= Runtime.FindObjectOfType<TerrainCollider>()?.HeightField;
        ResetPath();
    }

    protected override void LateTick()
    {
        _clock += Runtime.Time.DeltaTime;
        Rebuild();
    }

    /// <summary>Forget the track and lay the body straight behind the anchor (after a teleport).</summary>
    public void ResetPath()
    {
        _started = true;
        _path.Clear();
        var a = AnchorTransform;
        var back = -Flat(a.Forward);
        var p = a.Position;
        int n = (int)MathF.Ceiling((Length + 1f) / Spacing) + 2;
        for (int i = n; i >= 1; i--) _path.Add(p + back * (Spacing * i));
        _path.Add(p);
        _lastAnchor = p;
        _odometer = 0f;
    }

    /// <summary>Record the anchor's position and lay the rings; runs every late frame, callable any time.</summary>
    public void Rebuild()
    {
        if (!_started) ResetPath();
        Record();
        Layout();
        WriteMesh();
    }

    private Transform AnchorTransform => Anchor ?? Transform.Parent ?? Transform;

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        var n = MathX.Normalized(v);
        return n == Vector3.Zero ? Vector3.UnitZ : n;
    }

    private void Record()
    {
        var p = AnchorTransform.Position;
        float moved = Vector3.Distance(p, _lastAnchor);
        if (moved > MathF.Max(2f, Length * 0.4f)) { ResetPath(); return; } // a teleport
        _odometer += moved;
        _lastAnchor = p;
        // backing up: the body slides back along its own track instead of folding over itself
        while (_path.Count >= 3)
        {
            Vector3 a = _path[^1], b = _path[^2];
            if (Vector3.Dot(p - a, a - b) < 0f && Vector3.Distance(p, b) < Vector3.Distance(a, b) + 1e-3f) _path.RemoveAt(_path.Count - 1);
            else break;
        }
        if (Vector3.Distance(p, _path[^1]) >= Spacing) _path.Add(p);
        // keep just enough track to lay the whole body
        float need = Length + Spacing * 4f, have = Vector3.Distance(p, _path[^1]);
        int keepFrom = 0;
        for (int i = _path.Count - 1; i > 0; i--)
        {
            have += Vector3.Distance(_path[i], _path[i - 1]);
            if (have > need) { keepFrom = i - 1; break; }
        }
        if (keepFrom > 0) _path.RemoveRange(0, keepFrom);
    }

    private float RadiusAt(float t)
    {
        float k = t < 0.15f ? MathX.Lerp(0.72f, 1f, t / 0.15f)
            : t < 0.55f ? 1f
            : MathX.Lerp(1f, 0.07f, MathF.Pow((t - 0.55f) / 0.45f, 1.15f));
        return Radius * k;
    }

    // the rings' radii and the curve's, lift's and hang's share along the body, the rings' belly
    // flattening round the sides: the same numbers every frame while the measures stay
    private void Measure()
    {
        int n = Rings, sides = Sides;
        var measures = (n, sides, Length, Radius, PatternRepeats);
        if (measures == _measures && _radii.Length == n) return;
        _measures = measures;
        if (_radii.Length != n)
        {
            _centers = new Vector3[n]; _work = new Vector3[n]; _radii = new float[n];
            _along = new float[n]; _wave = new float[n]; _lift = new float[n]; _hang = new float[n];
        }
        float step = Length / (n - 1);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / (n - 1);
            _along[i] = i * step;
            _radii[i] = RadiusAt(t);
            _wave[i] = MathX.SmoothStep(0f, 1f, t / 0.22f) * (1f - t * 0.3f);
            _lift[i] = t < 0.35f ? Sq(1f - t / 0.35f) : float.NaN;
            _hang[i] = t < 0.3f ? Sq(1f - t / 0.3f) : float.NaN;
        }
        int row = sides + 1;
        if (_cos.Length != row) { _cos = new float[row]; _sin = new float[row]; _flat = new float[row]; _bulge = new float[row]; }
        for (int j = 0; j <= sides; j++)
        {
            _cos[j] = MathF.Cos(MathF.Tau * j / sides);
            _sin[j] = MathF.Sin(MathF.Tau * j / sides);
            _flat[j] = _cos[j] < 0f ? 0.7f : 0.9f; // flatter belly
            _bulge[j] = _cos[j] / _flat[j];
        }
        _uvsFor = null;
    }

    private void Layout()
    {
        Measure();
        int n = Rings;
        var anchor = AnchorTransform;
        var a = anchor.Position;
        float step = Length / (n - 1);

        // walk back along the track from the anchor
        int seg = _path.Count - 1;
        var from = a;
        var to = _path[seg];
        float segLen = Vector3.Distance(from, to), walked = 0f;
        var lastDir = -Flat(anchor.Forward);
        for (int i = 0; i < n; i++)
        {
            float s = _along[i];
            while (walked + segLen < s && seg > 0)
            {
                walked += segLen;
                if (segLen > 1e-5f) lastDir = (to - from) / segLen;
                from = to; seg--; to = _path[seg];
                segLen = Vector3.Distance(from, to);
            }
            Vector3 p;
            if (walked + segLen >= s && segLen > 1e-5f) p = Vector3.Lerp(from, to, (s - walked) / segLen);
            else
            {
                var dir = segLen > 1e-5f ? (to - from) / segLen : lastDir;
                p = to + dir * (s - walked - segLen);
            }
            _work[i] = p;
        }

        var pose = Pose?.LocalPosition ?? Vector3.Zero;
        float coil = MathX.Clamp01(pose.X), lift = pose.Y, sway = pose.Z;

        // the resting S-curve is fixed to the ground, so the body slides through it as it moves
        for (int i = 0; i < n; i++)
        {
            float s = _along[i];
            var tangent = Flat(i == 0 ? _work[0] - _work[1] : _work[i - 1] - _work[Math.Min(n - 1, i + 1)]);
            var side = Vector3.Cross(Vector3.UnitY, tangent);
            float env = _wave[i];
            float wave = MathF.Sin((_odometer - s) / WaveLength * MathF.Tau) * Slither * env;
            wave += MathF.Sin(_clock * 2.1f - s * 1.7f) * sway * env;
            _centers[i] = _work[i] + side * wave;
        }

        // the coil: an outward spiral that starts at the head, one body width between turns
        if (coil > 0f)
        {
            var fwd = Flat(anchor.Forward);
            var right = Vector3.Cross(Vector3.UnitY, fwd);
            float r0 = Radius * 1.6f, b = Radius * 2.1f / MathF.Tau, theta = 0f;
            var centre = a - fwd * r0;
            for (int i = 0; i < n; i++)
            {
                float r = r0 + b * theta;
                var cp = centre + (fwd * MathF.Cos(theta) + right * MathF.Sin(theta)) * r;
                cp.Y = a.Y;
                _centers[i] = Vector3.Lerp(_centers[i], cp, coil);
                theta += step / MathF.Max(r, 0.05f);
            }
        }

        // rest on the ground, then hang the front from the head
        for (int i = 0; i < n; i++)
        {
            var c = _centers[i];
            float ground = c.Y;
            if (Ground != null) ground = MathF.Max(ground, Ground.SampleHeight(c.X, c.Z));
            c.Y = ground + _radii[i] * 0.82f;
            if (!float.IsNaN(_lift[i])) c.Y += lift * _lift[i];
            _centers[i] = c;
        }
        if (Head != null)
        {
            var offset = Head.Position - _centers[0];
            for (int i = 0; i < n; i++)
            {
                if (float.IsNaN(_hang[i])) break;
                _centers[i] += offset * _hang[i];
            }
        }
    }

    private static float Sq(float x) => x * x;

    private void WriteMesh()
    {
        int n = Rings, sides = Sides, row = sides + 1;
        var mesh = Mesh;
        bool fresh = mesh.Positions.Length != n * row;
        if (fresh)
        {
            mesh.Positions = new Vector3[n * row];
            mesh.Normals = new Vector3[n * row];
            mesh.Uvs = new Vector2[n * row];
        }
        var toLocal = Transform.WorldToLocal;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var uv = mesh.Uvs;
        float step = Length / (n - 1);
        // the skin's coordinates follow the measures alone
        if (!ReferenceEquals(_uvsFor, uv))
        {
            for (int i = 0; i < n; i++)
            {
                float v = i * step / Length * PatternRepeats;
                for (int j = 0; j <= sides; j++) uv[i * row + j] = new Vector2((float)j / sides, v);
            }
            _uvsFor = uv;
        }
        for (int i = 0; i < n; i++)
        {
            var c = _centers[i];
            var dirTail = i == n - 1 ? c - _centers[i - 1] : _centers[i + 1] - (i == 0 ? c : _centers[i - 1]);
            var fwd = MathX.Normalized(-dirTail);
            if (fwd == Vector3.Zero) fwd = Vector3.UnitZ;
            var right = MathX.Normalized(Vector3.Cross(Vector3.UnitY, fwd));
            if (right == Vector3.Zero) right = Vector3.UnitX;
            var up = Vector3.Cross(fwd, right);
            // the ring's frame in this object's space (the model is never scaled unevenly)
            var lc = Vector3.Transform(c, toLocal);
            var lr = Vector3.TransformNormal(right, toLocal);
            var lu = Vector3.TransformNormal(up, toLocal);
            float r = _radii[i];
            for (int j = 0; j <= sides; j++)
            {
                float cs = _cos[j], sn = _sin[j];
                int k = i * row + j;
                pos[k] = lc + lr * (sn * r) + lu * (cs * r * _flat[j]);
                nrm[k] = MathX.Normalized(lr * sn + lu * _bulge[j]);
            }
        }
        if (fresh)
        {
            var idx = new List<int>((n - 1) * sides * 6);
            for (int i = 0; i < n - 1; i++)
                for (int j = 0; j < sides; j++)
                {
                    int a = i * row + j, b = a + 1, c = a + row + 1, d = a + row;
                    AddFacing(idx, pos, nrm, a, b, c);
                    AddFacing(idx, pos, nrm, a, c, d);
                }
            mesh.Indices = idx.ToArray();
        }
        mesh.MarkChanged();
    }

    private static void AddFacing(List<int> idx, Vector3[] p, Vector3[] n, int a, int b, int c)
    {
        var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0f) { idx.Add(a); idx.Add(c); idx.Add(b); }
        else { idx.Add(a); idx.Add(b); idx.Add(c); }
    }
}
