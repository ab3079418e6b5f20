using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Host;

/// <summary>The cheaper ways of drawing give the very pixels of the plain ways they replace.</summary>
[Collection("Window")]
public class DrawingWindowTests
{
    /// <summary>Open a window on the runtime, run a few frames, and capture one frame after each setting of the renderer.</summary>
    private static List<Color32[]> Frames(Runtime rt, params Action<RaylibRenderer>[] settings) => Frames(rt, null, settings);

    private static List<Color32[]> Frames(Runtime rt, Action<RaylibRenderer>? afterEach, params Action<RaylibRenderer>[] settings)
    {
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        var frames = new List<Color32[]>();
        foreach (var set in settings)
        {
            set(host.Renderer!);
            host.Step();
            host.Renderer!.CapturePixels = true;
            host.Step();
            frames.Add(host.Renderer.CapturedPixels!);
            afterEach?.Invoke(host.Renderer);
        }
        return frames;
    }

    private static int Differing(Color32[] a, Color32[] b, int tolerance = 0)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++)
            if (Math.Abs(a[i].R - b[i].R) > tolerance || Math.Abs(a[i].G - b[i].G) > tolerance || Math.Abs(a[i].B - b[i].B) > tolerance) n++;
        return n;
    }

    [WindowTheory]
    [InlineData(50f, 180f, 15f)] // sun high behind: everything under the horizon is the haze
    [InlineData(5f, 0f, 10f)]    // sun low ahead: its glow reaches under the horizon
    [InlineData(40f, 90f, -30f)] // looking up: little or nothing under the horizon
    public void Sky_CellsLeftToTheClear_GiveTheSamePixelsAsTheWholeGrid(float sunPitch, float sunYaw, float cameraPitch)
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        rt.Render.FogColor = new Color32(170, 180, 190);
        rt.Render.FogStart = 10f;
        rt.Render.FogEnd = 120f;
        var sun = new SceneObject("sun");
        sun.Add<Light>();
        sun.Transform.EulerAngles = new Vector3(sunPitch, sunYaw, 0);
        rt.Add(sun);
        var box = new SceneObject("box");
        box.Add<MeshRenderer>().Mesh = Primitives.Box(2, 2, 2);
        box.Transform.Position = new Vector3(1, -1, 9);
        rt.Add(box);
        var camObj = new SceneObject("cam", Tags.MainCamera);
        camObj.Add<Camera>();
        camObj.Transform.EulerAngles = new Vector3(cameraPitch, 0, 0);
        rt.Add(camObj);

        int leftOut = 0;
        var frames = Frames(rt, r => leftOut = r.SkyCellsLeftOut, r => r.SkyLeavesFloorToClear = false, r => r.SkyLeavesFloorToClear = true);
        Assert.Equal(0, Differing(frames[0], frames[1]));
        if (cameraPitch > 0f) Assert.True(leftOut > 0, "looking down, some cells of the sky hold only the haze");
    }
}
