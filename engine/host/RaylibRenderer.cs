using System.Numerics;
using R = Raylib_cs.Raylib;
using RC = Raylib_cs;
using Rl = Raylib_cs.Rlgl;

namespace Coil.Engine;

/// <summary>What the window renderer drew in the last frame.</summary>
public struct RenderStats
{
    /// <summary>Cameras drawn.</summary>
    public int Cameras { get; set; }
    /// <summary>Meshes handed to the GPU.</summary>
    public int DrawCalls { get; set; }
    /// <summary>Renderers looked at.</summary>
    public int Renderers { get; set; }
    /// <summary>Renderers left out because no camera could see them.</summary>
    public int Culled { get; set; }
    /// <summary>Vertices drawn.</summary>
    public long Vertices { get; set; }
    /// <summary>Triangles drawn.</summary>
    public long Triangles { get; set; }
}

/// <summary>
/// Draws a runtime with Raylib: every camera in depth order (into its viewport or its render
/// target: opaque renderers near to far, the sky behind them, then transparent ones back to
/// front, lit by one sun with ambient light and fog), then the retained UI scaled to the window
/// and the GUI pass in window pixels, through a cache of the UI's pixels. Meshes and textures are uploaded on first use and again when their version changes.
/// Needs an open window (a GL context); the window host makes it.
/// </summary>
public sealed partial class RaylibRenderer : IFrameRenderer, IDisposable
{
    private RC.Shader _sky;
    private readonly LitProgram _lit, _solid, _flat;
    private LitProgram _program;
    private RC.Material _material;
    private RC.Texture2D _white;
    private readonly List<Camera> _cameras = new();
    // what a camera sees: a renderer (the plain walk) or the registry's entry of one (kept entries)
    private readonly List<(float Distance, MeshRenderer? Renderer, int Slot)> _transparent = new();
    private readonly List<(float Distance, MeshRenderer? Renderer, int Slot)> _opaque = new();
    private long[] _opaqueOrder = new long[256];
    private bool _disposed;

    /// <summary>Draw the opaque renderers near to far (on by default; off draws them in the order they were made, as a test's reference).</summary>
    internal bool NearFirst { get; set; } = true;

    /// <summary>Names of the parts of a profiled frame the renderer times within the runtime's phases.</summary>
    internal const string CullingPhase = "cameras: culling", UiCompositePhase = "GUI pass: UI composite";

    /// <summary>Cull from the spheres the registry keeps, worked out again only after a change (on by default; off works every renderer's out anew for each camera, as a test's reference).</summary>
    internal bool KeepSpheres { get; set; } = true;

    /// <summary>Draw what a camera sees from the registry's kept entries (model matrix, meshes, material) instead of each renderer and its transform (the plain way, kept to check against).</summary>
    internal bool KeepDraws { get; set; } = true;

    /// <summary>
    /// The sort key of an opaque renderer met <paramref name="order"/>th at <paramref name="distance"/>:
    /// nearer first, equal distances in the order met (a distance that is not a number first, as
    /// a float's comparison puts it).
    /// </summary>
    internal static long NearFirstKey(float distance, int order)
    {
        int bits = float.IsNaN(distance) ? -1 : BitConverter.SingleToInt32Bits(distance);
        return ((long)bits << 32) | (uint)order;
    }

    /// <summary>Draw what never loses a pixel with a shader that cuts nothing (on by default; off draws everything with the one that can, as a test's reference).</summary>
    internal bool SolidShader { get; set; } = true;
    private Log? _log;

    /// <summary>
    /// The lit shader and where its uniforms are, with the per-draw values it holds now. Three are
    /// made: one that can cut pixels away (alpha clip, see-through), one that never does, for
    /// everything else (a shader that never discards lets a software GL test and write depth
    /// before it shades), and one that also reads no texture, for surfaces without a picture (the
    /// white texture they would read changes nothing, and under software GL each read costs).
    /// </summary>
    private sealed class LitProgram
    {
        public readonly RC.Shader Shader;
        public readonly bool Cuts;
        public readonly int SunDir, SunColor, Ambient, FogColor, FogRange, ViewPos, Unlit, Tiling, AlphaClip, TwoSided, SeeThrough, Focus;
        public int LastUnlit = -1, LastTwoSided = -1, LastSeeThrough = -1;
        public Vector2 LastTiling = new(float.NaN);
        public float LastAlphaClip = float.NaN;

        public LitProgram(bool cuts, bool textured)
        {
            Cuts = cuts;
            Shader = R.LoadShaderFromMemory(Shaders.LitVertex, cuts ? Shaders.LitFragment : textured ? Shaders.SolidFragment : Shaders.FlatFragment);
            unsafe
            {
                Shader.Locs[(int)RC.ShaderLocationIndex.MatrixModel] = R.GetShaderLocation(Shader, "matModel");
                Shader.Locs[(int)RC.ShaderLocationIndex.MatrixNormal] = R.GetShaderLocation(Shader, "matNormal");
            }
            SunDir = R.GetShaderLocation(Shader, "sunDirection");
            SunColor = R.GetShaderLocation(Shader, "sunColor");
            Ambient = R.GetShaderLocation(Shader, "ambientColor");
            FogColor = R.GetShaderLocation(Shader, "fogColor");
            FogRange = R.GetShaderLocation(Shader, "fogRange");
            ViewPos = R.GetShaderLocation(Shader, "viewPosition");
            Unlit = R.GetShaderLocation(Shader, "unlit");
            Tiling = R.GetShaderLocation(Shader, "tiling");
            TwoSided = R.GetShaderLocation(Shader, "twoSided");
            if (cuts)
            {
                AlphaClip = R.GetShaderLocation(Shader, "alphaClip");
                SeeThrough = R.GetShaderLocation(Shader, "seeThrough");
                Focus = R.GetShaderLocation(Shader, "focus");
            }
            else AlphaClip = SeeThrough = Focus = -1;
        }
    }

    /// <summary>Load the shaders and the white texture; needs the window's GL context.</summary>
    public RaylibRenderer()
    {
        _lit = new LitProgram(true, true);
        _solid = new LitProgram(false, true);
        _flat = new LitProgram(false, false);
        _program = _lit;

        _sky = R.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);

        _material = R.LoadMaterialDefault();
        _material.Shader = _lit.Shader;
        var img = R.GenImageColor(4, 4, RC.Color.White);
        _white = R.LoadTextureFromImage(img);
        R.UnloadImage(img);
        LoadFont();
    }

    /// <summary>Figures of the frame drawn last.</summary>
    public RenderStats LastFrame { get; private set; }

    private RenderStats _stats;

    /// <summary>When set, the next frame is saved to this PNG file (absolute or relative to the working directory).</summary>
    public string? CapturePath { get; set; }

    /// <summary>The pixels of the frame captured last (rows from the top), when <see cref="CapturePixels"/> was set.</summary>
    public Color32[]? CapturedPixels { get; private set; }
    /// <summary>Width of <see cref="CapturedPixels"/>.</summary>
    public int CapturedWidth { get; private set; }
    /// <summary>Height of <see cref="CapturedPixels"/>.</summary>
    public int CapturedHeight { get; private set; }

    /// <summary>Keep the next frame's pixels in <see cref="CapturedPixels"/>.</summary>
    public bool CapturePixels { get; set; }

    /// <inheritdoc/>
    public void BeginFrame(Runtime runtime)
    {
        _stats = default;
        SkyCellsLeftOut = 0;
        _uiDraws.Clear();
        _uiPending = false;
        _log = runtime.Log;
        if (RecordDraws) { _benchCameras.Clear(); _benchDraws.Clear(); }
        R.BeginDrawing();
    }

    /// <inheritdoc/>
    public void DrawCameras(Runtime runtime)
    {
        _cameras.Clear();
        _cameras.AddRange(runtime.Render.Cameras);
        // stable: equal depths keep the order they were switched on in
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
        // the window needs its own clear only where no camera covers it
        bool covered = false;
        foreach (var cam in _cameras)
            if (cam.IsActiveAndEnabled && cam.TargetTexture == null && cam.Viewport.X <= 0f && cam.Viewport.Y <= 0f && cam.Viewport.XMax >= 1f && cam.Viewport.YMax >= 1f) covered = true;
        if (!covered) R.ClearBackground(RC.Color.Black);
        foreach (var cam in _cameras)
            if (cam.IsActiveAndEnabled) DrawCamera(runtime, cam);
    }

    /// <inheritdoc/>
    public void EndFrame(Runtime runtime)
    {
        if (_uiPending) PresentUi(runtime.Screen.Width, runtime.Screen.Height);
        Rl.DrawRenderBatchActive();
        Rl.EnableBackfaceCulling();
        if (CapturePath != null || CapturePixels) Capture();
        R.EndDrawing();
        LastFrame = _stats;
        SweepUnused();
    }

    private void Capture()
    {
        var img = R.LoadImageFromScreen();
        try
        {
            if (CapturePath != null)
            {
                var path = Path.GetFullPath(CapturePath);
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                R.ExportImage(img, path);
                CapturePath = null;
            }
            if (CapturePixels)
            {
                CapturePixels = false;
                CapturedWidth = img.Width;
                CapturedHeight = img.Height;
                var px = new Color32[img.Width * img.Height];
                unsafe
                {
                    if (img.Format == RC.PixelFormat.UncompressedR8G8B8A8)
                        new ReadOnlySpan<Color32>(img.Data, px.Length).CopyTo(px);
                    else
                    {
                        var colors = R.LoadImageColors(img);
                        for (int i = 0; i < px.Length; i++) px[i] = new Color32(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
                        R.UnloadImageColors(colors);
                    }
                }
                CapturedPixels = px;
            }
        }
        finally { R.UnloadImage(img); }
    }

    // --- one camera --------------------------------------------------------------------------------

    private void DrawCamera(Runtime runtime, Camera cam)
    {
        var target = cam.TargetTexture;
        int fbW, fbH;
        Rl.DrawRenderBatchActive();
        if (target != null)
        {
            R.BeginTextureMode(RenderTextureOf(target));
            fbW = target.Width; fbH = target.Height;
        }
        else { fbW = R.GetRenderWidth(); fbH = R.GetRenderHeight(); }

        var vp = cam.Viewport;
        int x = (int)MathF.Round(MathX.Clamp01(vp.X) * fbW), y = (int)MathF.Round(MathX.Clamp01(vp.Y) * fbH);
        int w = (int)MathF.Round(MathX.Clamp01(vp.X + vp.Width) * fbW) - x, h = (int)MathF.Round(MathX.Clamp01(vp.Y + vp.Height) * fbH) - y;
        if (w <= 0 || h <= 0)
        {
            if (target != null) R.EndTextureMode();
            return;
        }
        _stats.Cameras++;
        float aspect = (float)w / h;
        var render = runtime.Render;
        if (RecordDraws) _benchCameras.Add(new BenchCamera(cam, target, x, y, w, h, fbW, fbH, _benchDraws.Count));

        Rl.Viewport(x, y, w, h);
        Rl.EnableScissorTest();
        Rl.Scissor(x, y, w, h);
        var medium = cam.Medium;
        bool sky = HasSky(cam);
        ClearView(render, cam, sky, aspect);

        var savedProjection = Rl.GetMatrixProjection();
        var savedView = Rl.GetMatrixModelview();
        var view = cam.ViewMatrix;
        var projection = cam.ProjectionMatrix(aspect);
        Rl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rl.EnableDepthTest();
        Rl.EnableDepthMask();
        Rl.EnableBackfaceCulling();
        Rl.SetCullFace(0); // front: the game's clockwise front faces reach GL clockwise
        SetFrameUniforms(render, cam);
        SetFocus(cam, x, y, w, h);

        var profiler = runtime.Profiler;
        long cull0 = profiler != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        var frustum = new Frustum(cam, aspect, render, h);
        _transparent.Clear();
        float detail = render.DetailDistanceScale;
        var renderers = render.Renderers;
        bool everyLayer = cam.CullingMask == -1;
        var draws = ReadOnlySpan<RenderRegistry.RendererDraw>.Empty;
        if (KeepSpheres)
        {
            var spheres = render.Spheres();
            draws = render.Draws;
            for (int i = 0; i < spheres.Length; i++)
            {
                ref readonly var e = ref spheres[i];
                if (!e.HasMesh) continue;
                // only a camera that leaves layers out needs to look at the renderer's object before it is seen
                if (!everyLayer && (cam.CullingMask & (1 << (renderers[i].Object.Layer & 31))) == 0) continue;
                if (!frustum.Sees(e.Center, e.Radius, e.DrawDistance, view, out float dist)) { _stats.Culled++; continue; }
                if (!KeepDraws)
                {
                    var r = renderers[i];
                    if (!r.IsActiveAndEnabled) continue;
                    Take(r, dist, detail);
                    continue;
                }
                // every listed renderer is switched on (a renderer leaves the list as it is switched off,
                // and nothing switches one while the cameras draw), so the entry alone says what to draw
                ref readonly var d = ref draws[i];
                if (d.Material is { Transparent: true }) _transparent.Add((dist, null, i));
                else if (NearFirst) _opaque.Add((dist, null, i));
                else DrawRenderer(d.MeshAt(dist / detail)!, d.Material, d.Model);
            }
        }
        else
        {
            // the plain walk: every renderer's sphere worked out anew from its pose and mesh
            foreach (var r in renderers)
            {
                var mesh = r.Mesh;
                if (mesh == null || !r.IsActiveAndEnabled) continue;
                if ((cam.CullingMask & (1 << (r.Object.Layer & 31))) == 0) continue;
                MeshRenderer.SphereOf(mesh, r.Transform.LocalToWorld, out var center, out float radius);
                if (!frustum.Sees(center, radius, r.DrawDistance, view, out float dist)) { _stats.Culled++; continue; }
                Take(r, dist, detail);
            }
        }
        // near to far (equal distances in the order met): the depth test then spares the shading of what lies behind
        int opaque = _opaque.Count;
        if (_opaqueOrder.Length < opaque) _opaqueOrder = new long[Math.Max(opaque, _opaqueOrder.Length * 2)];
        for (int i = 0; i < opaque; i++) _opaqueOrder[i] = NearFirstKey(_opaque[i].Distance, i);
        Array.Sort(_opaqueOrder, 0, opaque);
        profiler?.AddPhase(CullingPhase, System.Diagnostics.Stopwatch.GetTimestamp() - cull0);
        for (int i = 0; i < opaque; i++)
        {
            var (d, r, slot) = _opaque[(int)(_opaqueOrder[i] & 0xFFFFFFFF)];
            DrawSeen(d, r, slot, draws, detail);
        }
        _opaque.Clear();
        if (RecordDraws) _benchCameras[^1] = _benchCameras[^1] with { OpaqueEnd = _benchDraws.Count };
        if (sky)
        {
            DrawSky();
            Rl.EnableDepthTest();
            Rl.EnableBackfaceCulling();
            Rl.SetCullFace(0);
            SetFrameUniforms(render, cam);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rl.DisableDepthMask();
            foreach (var (d, r, slot) in _transparent) DrawSeen(d, r, slot, draws, runtime.Render.DetailDistanceScale);
            Rl.EnableDepthMask();
        }

        if (RecordDraws) _benchCameras[^1] = _benchCameras[^1] with { End = _benchDraws.Count };

        Rl.SetCullFace(1);
        Rl.DisableDepthTest();
        Rl.SetMatrixProjection(savedProjection);
        Rl.SetMatrixModelView(savedView);
        if (medium is { Tint.A: > 0 } through)
        {
            // the tint over the view, in the 2D axes of the frame (from the top left)
            var t = through.Tint;
            R.DrawRectangle(x, fbH - y - h, w, h, new RC.Color(t.R, t.G, t.B, t.A));
            Rl.DrawRenderBatchActive();
        }
        Rl.DisableScissorTest();
        Rl.Viewport(0, 0, fbW, fbH);
        if (target != null) R.EndTextureMode();
    }

    // a renderer the camera sees: transparent ones wait to be drawn back to front, opaque ones near to far
    private void Take(MeshRenderer r, float dist, float detail)
    {
        var mat = r.SharedMaterial;
        if (mat != null && mat.Transparent) _transparent.Add((dist, r, -1));
        else if (NearFirst) _opaque.Add((dist, r, -1));
        else DrawRenderer(r.MeshAt(dist / detail)!, mat, r.Transform.LocalToWorld);
    }

    // a seen renderer, from itself (the plain walk) or from its kept entry
    private void DrawSeen(float dist, MeshRenderer? r, int slot, ReadOnlySpan<RenderRegistry.RendererDraw> draws, float detail)
    {
        if (r is not null) DrawRenderer(r.MeshAt(dist / detail)!, r.SharedMaterial, r.Transform.LocalToWorld);
        else
        {
            ref readonly var d = ref draws[slot];
            DrawRenderer(d.MeshAt(dist / detail)!, d.Material, d.Model);
        }
    }

    private void DrawRenderer(Mesh mesh, Material? mat, Matrix4x4 model)
    {
        var gpu = Upload(mesh);
        if (gpu == null) return;
        var color = mat?.Color ?? new Color32(200, 200, 200);
        float clip = mat?.AlphaClip ?? 0f;
        int seeThrough = mat?.SeeThrough == true ? 1 : 0;
        // what can never lose a pixel (no clip above 0, not see-through) takes a shader that cuts nothing
        var p = clip > 0f || seeThrough != 0 || !SolidShader ? _lit : mat?.MainTexture == null ? _flat : _solid;
        if (!ReferenceEquals(p, _program)) { _program = p; _material.Shader = p.Shader; }
        int unlit = mat?.Unlit == true ? 1 : 0;
        var tiling = mat?.Tiling ?? Vector2.One;
        if (unlit != p.LastUnlit) { R.SetShaderValue(p.Shader, p.Unlit, unlit, RC.ShaderUniformDataType.Int); p.LastUnlit = unlit; }
        if (tiling != p.LastTiling) { R.SetShaderValue(p.Shader, p.Tiling, tiling, RC.ShaderUniformDataType.Vec2); p.LastTiling = tiling; }
        if (p.Cuts && clip != p.LastAlphaClip) { R.SetShaderValue(p.Shader, p.AlphaClip, clip, RC.ShaderUniformDataType.Float); p.LastAlphaClip = clip; }
        if (p.Cuts && seeThrough != p.LastSeeThrough) { R.SetShaderValue(p.Shader, p.SeeThrough, seeThrough, RC.ShaderUniformDataType.Int); p.LastSeeThrough = seeThrough; }
        bool twoSided = mat?.DoubleSided == true;
        if (twoSided) Rl.DisableBackfaceCulling();
        if ((twoSided ? 1 : 0) != p.LastTwoSided) { p.LastTwoSided = twoSided ? 1 : 0; R.SetShaderValue(p.Shader, p.TwoSided, p.LastTwoSided, RC.ShaderUniformDataType.Int); }
        unsafe
        {
            var map = &_material.Maps[(int)RC.MaterialMapIndex.Albedo];
            map->Texture = TextureOf(mat?.MainTexture);
            map->Color = new RC.Color(color.R, color.G, color.B, color.A);
        }
        var rlModel = Matrix4x4.Transpose(model);
        foreach (var part in gpu.Parts)
        {
            R.DrawMesh(part, _material, rlModel);
            _stats.DrawCalls++;
        }
        if (RecordDraws) _benchDraws.Add(new BenchDraw(mesh, mat, model));
        if (twoSided) Rl.EnableBackfaceCulling();
        _stats.Renderers++;
        _stats.Vertices += gpu.VertexCount;
        _stats.Triangles += gpu.TriangleCount;
    }

    private void SetFrameUniforms(RenderRegistry render, Camera cam)
    {
        SetFrameUniforms(_lit, render, cam);
        SetFrameUniforms(_solid, render, cam);
        SetFrameUniforms(_flat, render, cam);
    }

    private static void SetFrameUniforms(LitProgram p, RenderRegistry render, Camera cam)
    {
        var sun = SunOf(render, out var sunColor);
        R.SetShaderValue(p.Shader, p.SunDir, sun, RC.ShaderUniformDataType.Vec3);
        R.SetShaderValue(p.Shader, p.SunColor, sunColor, RC.ShaderUniformDataType.Vec3);
        R.SetShaderValue(p.Shader, p.Ambient, ToVec3(render.Ambient), RC.ShaderUniformDataType.Vec3);
        var medium = cam.Medium;
        // the scene's haze follows the draw distance; a medium's (water) is as thick as it is
        var (fogColor, fogStart, fogEnd) = medium is { } m ? (m.FogColor, m.FogStart, m.FogEnd)
            : (render.FogColor, render.FogStart * render.DrawDistanceScale, render.FogEnd * render.DrawDistanceScale);
        R.SetShaderValue(p.Shader, p.FogColor, ToVec3(fogColor), RC.ShaderUniformDataType.Vec3);
        // a map seen from above (an orthographic camera) has no haze
        var fog = fogEnd > fogStart && !cam.Orthographic ? new Vector2(fogStart, fogEnd) : Vector2.Zero;
        R.SetShaderValue(p.Shader, p.FogRange, fog, RC.ShaderUniformDataType.Vec2);
        R.SetShaderValue(p.Shader, p.ViewPos, cam.Transform.Position, RC.ShaderUniformDataType.Vec3);
    }

    /// <summary>Where, in window pixels, the camera's see-through focus is, and how wide its cut.</summary>
    private void SetFocus(Camera cam, int x, int y, int w, int h)
    {
        var focus = Vector4.Zero;
        if (cam.SeeThroughFocus is Vector3 f && !cam.Orthographic)
        {
            var v = cam.ToView(f);
            float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad), tanX = tanY * w / h;
            if (v.Z > cam.Near)
                focus = new Vector4(
                    x + (v.X / (v.Z * tanX) * 0.5f + 0.5f) * w,
                    y + (v.Y / (v.Z * tanY) * 0.5f + 0.5f) * h,
                    v.Z,
                    cam.SeeThroughRadius / (v.Z * tanY) * 0.5f * h);
        }
        R.SetShaderValue(_lit.Shader, _lit.Focus, focus, RC.ShaderUniformDataType.Vec4);
    }

    private static Vector3 SunOf(RenderRegistry render, out Vector3 color)
    {
        foreach (var l in render.Lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            color = ToVec3(l.Color) * l.Intensity;
            return Vector3.Normalize(l.Transform.Forward);
        }
        color = Vector3.Zero;
        return render.SunDirection;
    }

    private const int SkyColumns = 16, SkyRows = 12;
    private readonly RC.Color[] _skyColors = new RC.Color[(SkyColumns + 1) * (SkyRows + 1)];
    private RC.Color _skyFloor;
    private bool _skyFloorCleared;

    /// <summary>
    /// Leave out the cells of the sky whose corners all have the colour under the horizon, and
    /// clear to that colour instead (on by default; off draws every cell, as a test's reference).
    /// </summary>
    internal bool SkyLeavesFloorToClear { get; set; } = true;

    /// <summary>Cells of the sky left to the clear since the frame began.</summary>
    internal int SkyCellsLeftOut { get; private set; }

    private static bool HasSky(Camera cam) => cam.DrawSky && !cam.Orthographic && !cam.ClearColorOnly && cam.Medium == null;

    /// <summary>
    /// Clear the camera's view. The sky is drawn after the opaque world, behind it, on the pixels
    /// nothing else covered, so with a sky only the depth needs clearing, and hidden sky costs
    /// nothing; the cells of the sky that would only paint the colour under the horizon are left
    /// to the clear, which costs next to nothing under software GL.
    /// </summary>
    private void ClearView(RenderRegistry render, Camera cam, bool sky, float aspect)
    {
        Rl.EnableDepthMask(); // a clear leaves the depth alone while writing to it is off
        _skyFloorCleared = false;
        if (sky)
        {
            bool floorCells = SkyGrid(render, cam, aspect) && SkyLeavesFloorToClear;
            if (floorCells)
            {
                _skyFloorCleared = true;
                Rl.ClearColor(_skyFloor.R, _skyFloor.G, _skyFloor.B, 255);
                Rl.ClearScreenBuffers();
                return;
            }
            if (Gl.ClearDepth()) return;
        }
        var bg = cam.Medium?.FogColor ?? cam.Background;
        Rl.ClearColor(bg.R, bg.G, bg.B, bg.A);
        Rl.ClearScreenBuffers();
    }

    /// <summary>Work out the colours of the sky's grid for the camera; true when some cell has only the colour under the horizon.</summary>
    private bool SkyGrid(RenderRegistry render, Camera cam, float aspect)
    {
        var t = cam.Transform;
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad), tanX = tanY * aspect;
        var sun = SunOf(render, out var sunColor);
        Vector3 right = t.Right, up = t.Up, forward = t.Forward;
        var top = ToVec3(render.SkyTop);
        var horizon = ToVec3(render.SkyHorizon);
        var low = ToVec3(render.FogEnd > render.FogStart ? render.FogColor : render.SkyHorizon);
        for (int j = 0; j <= SkyRows; j++)
        {
            float y = -1f + 2f * j / SkyRows;
            for (int i = 0; i <= SkyColumns; i++)
            {
                float x = -1f + 2f * i / SkyColumns;
                var dir = Vector3.Normalize(forward + right * (x * tanX) + up * (y * tanY));
                _skyColors[j * (SkyColumns + 1) + i] = SkyColor(dir, top, horizon, low, sun, sunColor);
            }
        }
        _skyFloor = ToByteColor(low);
        for (int j = 0; j < SkyRows; j++)
            for (int i = 0; i < SkyColumns; i++)
                if (FloorCell(i, j)) return true;
        return false;
    }

    private bool FloorCell(int i, int j)
    {
        int at = j * (SkyColumns + 1) + i;
        return Same(_skyColors[at], _skyFloor) && Same(_skyColors[at + 1], _skyFloor)
            && Same(_skyColors[at + SkyColumns + 1], _skyFloor) && Same(_skyColors[at + SkyColumns + 2], _skyFloor);
    }

    private static bool Same(RC.Color a, RC.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>Draw the sky's grid worked out by <see cref="ClearView"/>, less the cells left to the clear.</summary>
    private void DrawSky()
    {
        Rl.DrawRenderBatchActive();
        Rl.EnableDepthTest();
        Rl.DisableDepthMask();
        Rl.DisableBackfaceCulling();
        R.BeginShaderMode(_sky);
        Rl.Begin((int)RC.DrawMode.Quads);
        for (int j = 0; j < SkyRows; j++)
        {
            float y0 = -1f + 2f * j / SkyRows, y1 = -1f + 2f * (j + 1) / SkyRows;
            for (int i = 0; i < SkyColumns; i++)
            {
                if (_skyFloorCleared && FloorCell(i, j)) { SkyCellsLeftOut++; continue; }
                float x0 = -1f + 2f * i / SkyColumns, x1 = -1f + 2f * (i + 1) / SkyColumns;
                SkyVertex(x0, y0, _skyColors[j * (SkyColumns + 1) + i]);
                SkyVertex(x1, y0, _skyColors[j * (SkyColumns + 1) + i + 1]);
                SkyVertex(x1, y1, _skyColors[(j + 1) * (SkyColumns + 1) + i + 1]);
                SkyVertex(x0, y1, _skyColors[(j + 1) * (SkyColumns + 1) + i]);
            }
        }
        Rl.End();
        R.EndShaderMode();
        Rl.EnableDepthMask();
    }

    private static void SkyVertex(float x, float y, RC.Color c)
    {
        Rl.Color4ub(c.R, c.G, c.B, 255);
        Rl.Vertex2f(x, y);
    }

    /// <summary>The colour of the sky in a direction: horizon to zenith, a haze of fog at the horizon, a glow around the sun.</summary>
    private static RC.Color SkyColor(Vector3 dir, Vector3 top, Vector3 horizon, Vector3 low, Vector3 sunDir, Vector3 sunColor)
    {
        float h = dir.Y;
        Vector3 c;
        if (h >= 0f)
        {
            c = Vector3.Lerp(horizon, top, MathF.Pow(MathX.Clamp01(h), 0.6f));
            c = Vector3.Lerp(c, low, MathF.Exp(-h * 14f));
        }
        else c = low;
        float s = MathF.Max(Vector3.Dot(dir, -sunDir), 0f);
        c += sunColor * (MathF.Pow(s, 12f) * 0.18f);
        return ToByteColor(c);
    }

    private static RC.Color ToByteColor(Vector3 c) =>
        new((byte)(MathX.Clamp01(c.X) * 255f), (byte)(MathX.Clamp01(c.Y) * 255f), (byte)(MathX.Clamp01(c.Z) * 255f), (byte)255);

    private static Vector3 ToVec3(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>What a camera sees: the six planes of its view (in camera axes) and the distance at which the fog hides everything.</summary>
    private readonly struct Frustum
    {
        private readonly bool _ortho;
        private readonly float _near, _far, _halfW, _halfH;
        private readonly Vector3 _right, _left, _top, _bottom;
        private readonly Vector3 _camPos;
        private readonly float _pixelsPerUnitAtOne; // screen pixels covered by 1 m at 1 m in front
        private readonly float _drawScale;

        public Frustum(Camera cam, float aspect, RenderRegistry render, int viewportHeight)
        {
            _ortho = cam.Orthographic;
            _near = cam.Near;
            _far = cam.Far;
            _drawScale = render.DrawDistanceScale;
            float fogStart = cam.Medium?.FogStart ?? render.FogStart * _drawScale, fogEnd = cam.Medium?.FogEnd ?? render.FogEnd * _drawScale;
            if (fogEnd > fogStart && fogEnd > 0f && !_ortho) _far = MathF.Min(_far, fogEnd);
            _camPos = cam.Transform.Position;
            _halfH = cam.OrthographicSize;
            _halfW = _halfH * aspect;
            float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad), tanX = tanY * aspect;
            _right = Vector3.Normalize(new Vector3(1f, 0f, -tanX));
            _left = Vector3.Normalize(new Vector3(-1f, 0f, -tanX));
            _top = Vector3.Normalize(new Vector3(0f, 1f, -tanY));
            _bottom = Vector3.Normalize(new Vector3(0f, -1f, -tanY));
            _pixelsPerUnitAtOne = _ortho ? viewportHeight * 0.5f / MathF.Max(_halfH, 1e-3f) : viewportHeight * 0.5f / tanY;
        }

        public bool Sees(Vector3 center, float radius, float drawDistance, in Matrix4x4 view, out float distance)
        {
            distance = Vector3.Distance(center, _camPos);
            if (drawDistance > 0f && distance - radius > drawDistance * _drawScale) return false;
            var v = Vector3.Transform(center, view);
            if (v.Z + radius < _near || v.Z - radius > _far) return false;
            if (_ortho)
            {
                if (radius * _pixelsPerUnitAtOne < 0.5f) return false; // under a pixel on the map
                return MathF.Abs(v.X) - radius <= _halfW && MathF.Abs(v.Y) - radius <= _halfH;
            }
            // smaller than a pixel across: nothing to see, but its vertices would still cost
            if (v.Z > radius && radius * _pixelsPerUnitAtOne < 0.5f * v.Z) return false;
            return Vector3.Dot(_right, v) <= radius && Vector3.Dot(_left, v) <= radius
                && Vector3.Dot(_top, v) <= radius && Vector3.Dot(_bottom, v) <= radius;
        }
    }

    /// <summary>Free the shaders, textures and meshes on the GPU.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ReleaseGpu();
        ForgetUiCache();
        // the material's shader and textures are unloaded on their own; only its map table is freed here
        unsafe { R.MemFree(_material.Maps); }
        R.UnloadShader(_lit.Shader);
        R.UnloadShader(_solid.Shader);
        R.UnloadShader(_flat.Shader);
        R.UnloadShader(_sky);
        R.UnloadTexture(_white);
        UnloadFont();
    }
}
