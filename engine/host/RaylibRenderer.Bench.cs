using System.Numerics;
using R = Raylib_cs.Raylib;
using RC = Raylib_cs;
using Rl = Raylib_cs.Rlgl;

namespace Coil.Engine;

/// <summary>
/// For the render benchmark: a frame's draws kept as they were made (per camera: its viewport,
/// then each mesh with its material and matrix), and a bare loop that makes exactly those draws
/// again with the same shader state, with or without the sky and the UI (the UI's kept draws, made
/// through the same cache), and nothing else: no runtime, no culling, no walk over the scene or the UI.
/// </summary>
public sealed partial class RaylibRenderer
{
    internal readonly record struct BenchCamera(Camera Camera, RenderTarget? Target, int X, int Y, int W, int H, int FbW, int FbH, int First)
    {
        public int OpaqueEnd { get; init; } = First;
        public int End { get; init; } = First;
    }

    internal readonly record struct BenchDraw(Mesh Mesh, Material? Material, Matrix4x4 Model);

    private readonly List<BenchCamera> _benchCameras = new();
    private readonly List<BenchDraw> _benchDraws = new();
    private readonly List<UiDraw> _benchUi = new();

    /// <summary>When set, the frame's cameras and draws are kept for <see cref="DrawBareFrame"/> (cleared at the start of each frame).</summary>
    internal bool RecordDraws { get; set; }

    /// <summary>Draws kept from the last recorded frame.</summary>
    internal int RecordedDraws => _benchDraws.Count;

    /// <summary>The draws kept from the last recorded frame, in the order they were made.</summary>
    internal IReadOnlyList<BenchDraw> RecordedDrawList => _benchDraws;

    /// <summary>Make the kept draws again as a bare raylib loop would, with the sky and UI or without.</summary>
    internal void DrawBareFrame(Runtime runtime, bool skyAndUi)
    {
        var render = runtime.Render;
        R.BeginDrawing();
        foreach (var c in _benchCameras)
        {
            var cam = c.Camera;
            Rl.DrawRenderBatchActive();
            if (c.Target != null) R.BeginTextureMode(RenderTextureOf(c.Target));
            Rl.Viewport(c.X, c.Y, c.W, c.H);
            Rl.EnableScissorTest();
            Rl.Scissor(c.X, c.Y, c.W, c.H);
            bool sky = skyAndUi && HasSky(cam);
            float aspect = (float)c.W / c.H;
            ClearView(render, cam, sky, aspect);
            var savedProjection = Rl.GetMatrixProjection();
            var savedView = Rl.GetMatrixModelview();
            Rl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix(aspect)));
            Rl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
            Rl.EnableDepthTest();
            Rl.EnableBackfaceCulling();
            Rl.SetCullFace(0);
            SetFrameUniforms(render, cam);
            SetFocus(cam, c.X, c.Y, c.W, c.H);
            for (int i = c.First; i < c.OpaqueEnd; i++) DrawRenderer(_benchDraws[i].Mesh, _benchDraws[i].Material, _benchDraws[i].Model);
            if (sky)
            {
                DrawSky();
                Rl.EnableDepthTest();
                Rl.EnableBackfaceCulling();
                Rl.SetCullFace(0);
                SetFrameUniforms(render, cam);
            }
            if (c.End > c.OpaqueEnd)
            {
                Rl.DisableDepthMask();
                for (int i = c.OpaqueEnd; i < c.End; i++) DrawRenderer(_benchDraws[i].Mesh, _benchDraws[i].Material, _benchDraws[i].Model);
                Rl.EnableDepthMask();
            }
            Rl.SetCullFace(1);
            Rl.DisableDepthTest();
            Rl.SetMatrixProjection(savedProjection);
            Rl.SetMatrixModelView(savedView);
            Rl.DisableScissorTest();
            Rl.Viewport(0, 0, c.FbW, c.FbH);
            if (c.Target != null) R.EndTextureMode();
        }
        if (skyAndUi)
        {
            // the UI's draws as they were kept, made the way the frame makes them
            _uiDraws.Clear();
            _uiDraws.AddRange(_benchUi);
            PresentUi(runtime.Screen.Width, runtime.Screen.Height);
        }
        Rl.DrawRenderBatchActive();
        Rl.EnableBackfaceCulling();
        R.EndDrawing();
    }
}
