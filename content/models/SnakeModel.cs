using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// What a built snake model offers the scenes: the renderers that wear the skin, the body, and
/// the parts its clips move. Sits on the model object (the one that carries the clip player).
/// </summary>
public sealed class SnakeRig : Behaviour
{
    /// <summary>Body, skull and jaw renderers: every renderer that wears the skin texture.</summary>
    public MeshRenderer[] SkinRenderers { get; init; } = Array.Empty<MeshRenderer>();
    public required SnakeBody Body { get; init; }
    public required Transform Head { get; init; }
    public required Transform Jaw { get; init; }
    public required Transform Tongue { get; init; }
    public required Transform Pose { get; init; }
    /// <summary>Uniform size relative to the player's snake (1).</summary>
    public float Size { get; init; } = 1f;

    /// <summary>Paint every skin renderer (each gets its own material on the first paint).</summary>
    public void SetSkin(Texture skin)
    {
        foreach (var r in SkinRenderers) r.SetMainTexture(skin);
    }
}

/// <summary>Builds snakes: the player in its four skins, the mate, the child, and the dead snake.</summary>
public static class SnakeModels
{
    /// <summary>Names of the snake's moving parts (paths below the model object).</summary>
    public const string Model = "model", Head = "head", Jaw = "head/jaw", Tongue = "head/jaw/tongue", Pose = "pose", Body = "body";

    public const float PlayerLength = 5.2f, PlayerRadius = 0.21f;

    /// <summary>
    /// A snake under a new root named <paramref name="name"/> (pivot on the ground, facing +Z):
    /// root / "model" (<see cref="SnakeRig"/>) / "body" (<see cref="SnakeBody"/>), "pose",
    /// "head" / "jaw" / "tongue", and "head/eyes".
    /// </summary>
    public static SceneObject Build(string name, Texture skin, float size = 1f, string tag = Tags.Untagged)
    {
        var root = new SceneObject(name, tag);
        var model = new SceneObject(Model, tag, root.Transform);
        var skinMat = SkinMaterial(skin);

        var pose = new SceneObject(Pose, Tags.Untagged, model.Transform);

        float r = PlayerRadius * size;
        var head = new SceneObject(Head, Tags.Untagged, model.Transform);
        head.Transform.LocalPosition = new Vector3(0f, r * 0.85f, 0f);
        head.Transform.LocalScale = new Vector3(size);
        var skull = head.Add(new MeshRenderer { Mesh = Cached("snake/skull", SkullMesh), SharedMaterial = skinMat });
        var eyes = new SceneObject("eyes", Tags.Untagged, head.Transform);
        var eyeMesh = Cached("snake/eyes", EyesMesh);
        eyes.Add(new MeshRenderer { Mesh = eyeMesh, SharedMaterial = EyeMaterial(), DrawDistance = Models.DrawDistanceOf(eyeMesh) * size });

        var jaw = new SceneObject("jaw", Tags.Untagged, head.Transform);
        jaw.Transform.LocalPosition = new Vector3(0f, -0.035f, 0.02f);
        var jawR = jaw.Add(new MeshRenderer { Mesh = Cached("snake/jaw", JawMesh), SharedMaterial = skinMat });
        var tongue = new SceneObject("tongue", Tags.Untagged, jaw.Transform);
        tongue.Transform.LocalPosition = new Vector3(0f, 0.025f, 0.05f);
        var tongueMesh = Cached("snake/tongue", TongueMesh);
        tongue.Add(new MeshRenderer { Mesh = tongueMesh, SharedMaterial = Palette.Plain("Snake Tongue", new Color32(200, 40, 60)), DrawDistance = Models.DrawDistanceOf(tongueMesh) * size });

        var bodyObj = new SceneObject(Body, tag, model.Transform);
        var body = bodyObj.Add(new SnakeBody
        {
            Anchor = root.Transform,
            Head = head.Transform,
            Pose = pose.Transform,
            Length = PlayerLength * size,
            Radius = r,
            Slither = 0.16f * size,
            WaveLength = 2.2f * size,
        });
        var bodyR = bodyObj.Add(new MeshRenderer { Mesh = body.Mesh, SharedMaterial = skinMat, CastShadows = true });

        model.Add(new SnakeRig
        {
            Size = size,
            SkinRenderers = new[] { bodyR, skull, jawR },
            Body = body,
            Head = head.Transform,
            Jaw = jaw.Transform,
            Tongue = tongue.Transform,
            Pose = pose.Transform,
        });
        body.Rebuild();
        return root;
    }

    /// <summary>The shared material of a skin texture.</summary>
    public static Material SkinMaterial(Texture skin) => Palette.Get("Skin " + skin.Name, Color32.White, skin);

    private static Material EyeMaterial() => Palette.Get("Snake Eye", Color32.White, EyeTexture());

    /// <summary>
    /// The dead snake: one static mesh (body and head together, mouth open) on the root object,
    /// lying in a limp curve, so the single renderer that the death path paints wears the whole skin.
    /// </summary>
    public static SceneObject DeathBody(string name, Texture skin, float size = 1f, string tag = GameTags.PlayerRg)
    {
        var root = new SceneObject(name, tag);
        var mesh = Cached("snake/dead/" + size.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), () => DeadMesh(size));
        root.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = SkinMaterial(skin) });
        var eyes = new SceneObject("eyes", Tags.Untagged, root.Transform);
        eyes.Add(new MeshRenderer { Mesh = Cached("snake/dead-eyes/" + size.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), () => DeadEyes(size)), SharedMaterial = Palette.Plain("Dead Eye", new Color32(70, 70, 60)) });
        return root;
    }

    // --- meshes ---------------------------------------------------------------------------

    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    internal static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) { m = make(); Meshes[key] = m; }
            return m;
        }
    }

    private static readonly float[] SkullZ = { -0.06f, 0.02f, 0.10f, 0.18f, 0.25f, 0.31f, 0.35f };
    private static readonly float[] SkullR = { 0.150f, 0.165f, 0.170f, 0.155f, 0.125f, 0.085f, 0.035f };

    private static Mesh SkullMesh()
    {
        var b = new MeshBuilder();
        var centers = new Vector3[SkullZ.Length];
        for (int i = 0; i < centers.Length; i++) centers[i] = new Vector3(0f, 0.02f - i * 0.004f, SkullZ[i]);
        b.Tube(centers, SkullR, 10, flatten: 0.52f, vScale: 1.3f);
        return b.Build("Snake Skull");
    }

    private static Mesh JawMesh()
    {
        var b = new MeshBuilder();
        float[] z = { -0.07f, 0.02f, 0.12f, 0.21f, 0.28f, 0.32f };
        float[] r = { 0.13f, 0.14f, 0.13f, 0.10f, 0.065f, 0.025f };
        var centers = new Vector3[z.Length];
        for (int i = 0; i < z.Length; i++) centers[i] = new Vector3(0f, -0.01f, z[i]);
        b.Tube(centers, r, 10, flatten: 0.32f, vScale: 1.3f);
        return b.Build("Snake Jaw");
    }

    private static Mesh TongueMesh()
    {
        var b = new MeshBuilder();
        b.Tube(new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 0.2f) }, new[] { 0.011f, 0.009f }, 4);
        b.Tube(new[] { new Vector3(0f, 0f, 0.2f), new Vector3(0.025f, 0f, 0.27f) }, new[] { 0.008f, 0.003f }, 4);
        b.Tube(new[] { new Vector3(0f, 0f, 0.2f), new Vector3(-0.025f, 0f, 0.27f) }, new[] { 0.008f, 0.003f }, 4);
        return b.Build("Snake Tongue");
    }

    private static Mesh EyesMesh()
    {
        var b = new MeshBuilder();
        foreach (float sx in new[] { 1f, -1f })
        {
            // each eye's +Z (where the slit pupil sits) looks out sideways and a little forward
            var look = MathX.LookRotation(new Vector3(sx, 0.15f, 0.45f));
            b.Ellipsoid(new Vector3(sx * 0.105f, 0.05f, 0.19f), new Vector3(0.036f, 0.036f, 0.03f), 10, 6, look);
        }
        return b.Build("Snake Eyes");
    }

    private static Texture? _eye;

    /// <summary>A golden iris with a black slit pupil at the front (u = 0) of the eyeball.</summary>
    private static Texture EyeTexture()
    {
        lock (Meshes)
        {
            if (_eye != null) return _eye;
            var t = new Texture("Snake Eye", 32, 16);
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 32; x++)
                {
                    float u = (x + 0.5f) / 32f, v = (y + 0.5f) / 16f;
                    float du = MathF.Min(u, 1f - u);
                    var c = Color32.Lerp(new Color32(250, 200, 40), new Color32(170, 110, 20), du * 3f);
                    if (du < 0.035f && MathF.Abs(v - 0.5f) < 0.3f) c = new Color32(10, 10, 10);
                    if (du > 0.3f) c = new Color32(40, 30, 15);
                    t[x, y] = c;
                }
            t.MarkChanged();
            return _eye = t;
        }
    }

    private static List<Vector3> DeadPath(float size, out float[] radii)
    {
        int n = 36;
        var pts = new List<Vector3>(n);
        radii = new float[n];
        float length = PlayerLength * size, r = PlayerRadius * size;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / (n - 1);
            float s = t * length;
            float x = MathF.Sin(s / length * MathF.PI * 1.6f) * 0.7f * size + MathF.Sin(s * 2.7f / size) * 0.08f * size;
            float k = t < 0.15f ? MathX.Lerp(0.72f, 1f, t / 0.15f) : t < 0.55f ? 1f : MathX.Lerp(1f, 0.07f, (t - 0.55f) / 0.45f);
            radii[i] = r * k;
            pts.Add(new Vector3(x, radii[i] * 0.75f, -s));
        }
        return pts;
    }

    private static Mesh DeadMesh(float size)
    {
        var b = new MeshBuilder();
        var pts = DeadPath(size, out var radii);
        b.Tube(pts, radii, 10, flatten: 0.75f, capStart: false, vScale: 5f / (PlayerLength * size));
        // the head lying on its side, mouth open
        var head = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, -10f, 70f)) *
                   Matrix4x4.CreateTranslation(pts[0] + new Vector3(0f, 0.02f * size, 0.0f));
        var skull = new MeshBuilder();
        var centers = new Vector3[SkullZ.Length];
        for (int i = 0; i < centers.Length; i++) centers[i] = new Vector3(0f, 0.02f, SkullZ[i]);
        skull.Tube(centers, SkullR, 10, flatten: 0.52f, vScale: 1.3f);
        b.Append(skull, head);
        var jaw = new MeshBuilder();
        float[] z = { -0.07f, 0.02f, 0.12f, 0.21f, 0.28f, 0.32f };
        float[] jr = { 0.13f, 0.14f, 0.13f, 0.10f, 0.065f, 0.025f };
        var jc = new Vector3[z.Length];
        for (int i = 0; i < z.Length; i++) jc[i] = new Vector3(0f, -0.01f, z[i]);
        jaw.Tube(jc, jr, 10, flatten: 0.32f);
        b.Append(jaw, Matrix4x4.CreateFromQuaternion(MathX.Euler(35f, 0f, 0f)) * Matrix4x4.CreateTranslation(0f, -0.04f, 0.02f) * head);
        return b.Build("Dead Snake");
    }

    private static Mesh DeadEyes(float size)
    {
        var pts = DeadPath(size, out _);
        var head = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, -10f, 70f)) *
                   Matrix4x4.CreateTranslation(pts[0] + new Vector3(0f, 0.02f * size, 0.0f));
        var b = new MeshBuilder { Transform = head };
        b.Ellipsoid(new Vector3(0.105f, 0.05f, 0.19f), new Vector3(0.03f, 0.012f, 0.03f), 6, 4);
        b.Ellipsoid(new Vector3(-0.105f, 0.05f, 0.19f), new Vector3(0.03f, 0.012f, 0.03f), 6, 4);
        return b.Build("Dead Snake Eyes");
    }
}
