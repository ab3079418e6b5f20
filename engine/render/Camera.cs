using System.Numerics;

namespace Coil.Engine;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> metres along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>What a camera looks through: a fog colour and range (metres) and a tint over the view (its alpha is its strength).</summary>
public readonly record struct ViewMedium(Color32 FogColor, float FogStart, float FogEnd, Color32 Tint);

/// <summary>
/// A camera looking along its object's forward (+Z). Screen points are window pixels with x to
/// the right and y upwards from the bottom left; their z is the distance in front of the camera.
/// The viewport is a normalised rectangle of the window (x, y from the bottom left).
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Nearest distance drawn, in metres.</summary>
    public float Near { get; set; } = 0.1f;
    /// <summary>Farthest distance drawn, in metres.</summary>
    public float Far { get; set; } = 1000f;
    /// <summary>Parallel projection (<see cref="OrthographicSize"/>) instead of perspective.</summary>
    public bool Orthographic { get; set; }
    /// <summary>Half the vertical size of the view of an orthographic camera, in metres.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Normalised viewport: x, y of the bottom-left corner, width and height (0..1).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }
    /// <summary>Clear with <see cref="Background"/> and draw no sky (as <see cref="DrawSky"/> false).</summary>
    public bool ClearColorOnly { get; set; }
    /// <summary>The colour the view is cleared with when there is no sky.</summary>
    public Color32 Background { get; set; } = new(130, 170, 210);
    /// <summary>Draw the sky behind the scene (else clear with <see cref="Background"/>).</summary>
    public bool DrawSky { get; set; } = true;
    /// <summary>
    /// A medium the view is seen through (water, when the camera is under its surface): its fog
    /// replaces the scene's, its fog colour fills the background instead of the sky, and its tint
    /// is laid over the whole view. Null: clear air.
    /// </summary>
    public ViewMedium? Medium { get; set; }
    /// <summary>When set, the camera draws into this texture instead of the window.</summary>
    public RenderTarget? TargetTexture { get; set; }
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>
    /// What the camera must keep in sight: surfaces whose material is <see cref="Material.SeeThrough"/>
    /// are cut away where they stand between the camera and this point, within
    /// <see cref="SeeThroughRadius"/> metres of it on screen. Null: nothing is cut.
    /// </summary>
    public Vector3? SeeThroughFocus { get; set; }
    /// <summary>Radius in metres, at the focus, of the cut made in see-through surfaces before it.</summary>
    public float SeeThroughRadius { get; set; } = 2.5f;

    /// <summary>The runtime of the camera's object (null while detached).</summary>
    public Runtime? Owner => Object.Runtime;

    private Vector2 PixelSize
    {
        get
        {
            if (TargetTexture != null) return new Vector2(TargetTexture.Width, TargetTexture.Height);
            var s = Object.Runtime?.Screen;
            return new Vector2(s?.Width ?? 1280, s?.Height ?? 720);
        }
    }

    /// <summary>The viewport in pixels (x, y from the bottom left).</summary>
    public Rect PixelRect
    {
        get
        {
            var ps = PixelSize;
            return new Rect(Viewport.X * ps.X, Viewport.Y * ps.Y, Viewport.Width * ps.X, Viewport.Height * ps.Y);
        }
    }

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera axes (x right, y up, z forward), for row vectors as System.Numerics uses them.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>
    /// Camera axes to OpenGL clip space. The camera looks along +Z of a left-handed frame, so
    /// depth grows with +z (w = z) where OpenGL's own convention has w = -z: this is the one place
    /// the game's axes are converted, and it mirrors the depth axis, so front faces (clockwise as
    /// the game winds them) reach OpenGL clockwise and the renderer culls the other winding.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float n = Near, f = Far;
        var m = new Matrix4x4();
        if (Orthographic)
        {
            float halfH = OrthographicSize, halfW = halfH * aspect;
            m.M11 = 1f / halfW;
            m.M22 = 1f / halfH;
            m.M33 = 2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
            return m;
        }
        float cot = 1f / MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        m.M11 = cot / aspect;
        m.M22 = cot;
        m.M33 = (f + n) / (f - n);
        m.M34 = 1f;
        m.M43 = -2f * f * n / (f - n);
        return m;
    }

    /// <summary>A world point in camera axes (x right, y up, z forward), ignoring scale.</summary>
    public Vector3 ToView(Vector3 world)
    {
        var t = Transform;
        return Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
    }

    /// <summary>Window pixels (x right, y up from the bottom left) and the distance in front (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Normalised viewport coordinates (0..1 across the viewport) and the distance in front (z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = ToView(world);
        float halfH, halfW;
        if (Orthographic)
        {
            halfH = OrthographicSize;
            halfW = halfH * Aspect;
            return new Vector3(0.5f + p.X / (2f * halfW), 0.5f + p.Y / (2f * halfH), p.Z);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        halfH = tan * z;
        halfW = halfH * Aspect;
        return new Vector3(0.5f + p.X / (2f * halfW), 0.5f + p.Y / (2f * halfH), p.Z);
    }

    /// <summary>The ray from the camera through a normalised viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var t = Transform;
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        if (Orthographic)
        {
            var origin = t.Position + t.Right * (x * OrthographicSize * Aspect) + t.Up * (y * OrthographicSize);
            return new Ray(origin + t.Forward * Near, t.Forward);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        var dir = Vector3.Normalize(new Vector3(x * tan * Aspect, y * tan, 1f));
        var worldDir = Vector3.Transform(dir, t.Rotation);
        return new Ray(t.Position + worldDir * Near, worldDir);
    }

    /// <summary>The ray through a screen point (pixels from the bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector2((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height));
    }

    internal override void EngineEnabled() => Object.Runtime?.Render.Cameras.Add(this);

    internal override void EngineDisabled() => Object.Runtime?.Render.Cameras.Remove(this);
}

/// <summary>
/// An off-screen picture a camera draws into (the minimap). Show it with <see cref="Texture"/>
/// (a UI image's texture, or the GUI's DrawTexture); it holds what the camera drew this frame.
/// </summary>
public sealed class RenderTarget
{
    private Texture? _texture;

    /// <summary>A target of at least one pixel each way.</summary>
    public RenderTarget(int width, int height, string name = "render target")
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Name = name;
    }

    /// <summary>The name its texture carries.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The picture to put on screen; it has no pixels in memory.</summary>
    public Texture Texture => _texture ??= new Texture(Name, this);

    internal object? GpuHandle;
}
