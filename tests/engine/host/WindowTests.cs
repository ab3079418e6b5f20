/*
 * Drives WindowHost and its renderer through a real window and checks pixels, frame counters, log
 * lines, input sources and sound. A typical test has Scene build a small world, changes it, and
 * then either lets Draw return one captured frame or opens a host itself to step it and read its
 * counters. Captured pixels are indexed as row * width + column, with row 0 at the top. The tests
 * carry WindowFact or WindowTheory, which skip them when there is no display.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Host;

/// <summary>Skips a window test when there is no display to open a window on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit skips a test whose attribute has a Skip text, so the display is asked for when the
    /// attribute is created, before any test code runs.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable) Skip = "No display to open a window on (DISPLAY unset or its X server not answering); run the window tests under xvfb-run.";
    }
}

/// <summary>As <see cref="WindowFactAttribute"/>, for a table of cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowHost.DisplayAvailable) Skip = "No display to open a window on (DISPLAY unset or its X server not answering); run the window tests under xvfb-run.";
    }
}

/// <summary>
/// Shares its collection with the other window test classes. xunit does not run tests of one
/// collection side by side, and raylib has a single window for the whole process.
/// </summary>
[Collection("Window")]
public class WindowTests
{
    /// <summary>
    /// Lies well inside the bounds of IsRed: 230 is over 180, and 20 is under 70.
    /// </summary>
    private static readonly Color32 Red = new(230, 20, 20);

    /// <summary>A ground, a sun, a camera at the origin looking along +Z, and a red box.</summary>
    private static (Runtime rt, Camera cam, SceneObject box) Scene(Vector3 boxAt, bool unlitBox = true)
    {
        // The rig is not returned. A test that needs it, for instance to announce an error, gets
        // it back from the runtime with TestRig.Of.
        var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        rt.Render.FogEnd = 0f; // keep colours exact
        var sun = new SceneObject("sun");
        sun.Add<Light>();
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        rt.Add(sun);

        // Added before the box on purpose: several tests take rt.Render.Renderers[0] to be the
        // ground, so this order has to stay.
        var ground = new SceneObject("ground");
        var gr = ground.Add<MeshRenderer>();
        gr.Mesh = Primitives.Plane(200f, 4);
        gr.SharedMaterial = new Material("grass", new Color32(70, 140, 60));
        ground.Transform.Position = new Vector3(0, -2, 0);
        rt.Add(ground);

        var box = new SceneObject("box");
        var br = box.Add<MeshRenderer>();
        br.Mesh = Primitives.Box(2, 2, 2);
        // Unlit by default, so the box shows its exact colour and IsRed can find it from any side.
        // The test of the lit box passes false.
        br.SharedMaterial = new Material("red", Red) { Unlit = unlitBox };
        box.Transform.Position = boxAt;
        rt.Add(box);

        var camObj = new SceneObject("cam", Tags.MainCamera);
        var cam = camObj.Add<Camera>();
        rt.Add(camObj);
        return (rt, cam, box);
    }

    /// <summary>
    /// Steps the scene for the given number of frames, three by default, and returns the pixels of
    /// the last one. The window is closed again on return, so the size and the pixels are taken out
    /// before that. Options given by a caller replace the defaults as a whole, including the fixed
    /// frame time.
    /// </summary>
    private static Color32[] Draw(Runtime rt, out int width, out int height, int frames = 3, WindowOptions? options = null)
    {
        using var host = new WindowHost(rt, options ?? new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        for (int i = 0; i < frames - 1; i++) host.Step();
        host.Renderer!.CapturePixels = true;
        host.Step();
        width = host.Renderer.CapturedWidth;
        height = host.Renderer.CapturedHeight;
        return host.Renderer.CapturedPixels!;
    }

    /// <summary>
    /// Bounds rather than equality, so that a slightly changed red still counts while the green
    /// ground does not.
    /// </summary>
    private static bool IsRed(Color32 c) => c.R > 180 && c.G < 70 && c.B < 70;

    [WindowFact]
    public void Window_SmallScene_FrameIsNotBlankAndShowsSkyGroundAndBox()
    {
        var (rt, _, _) = Scene(new Vector3(0, 0, 8), unlitBox: false);
        var px = Draw(rt, out int w, out int h);
        Assert.Equal(1280, w);
        Assert.Equal(720, h);
        var distinct = new HashSet<Color32>();
        // Every 97th pixel gives about 9,500 samples. As 97 does not divide the width of 1280,
        // they shift sideways from row to row instead of falling on the same columns.
        for (int i = 0; i < px.Length; i += 97) distinct.Add(px[i]);
        Assert.True(distinct.Count > 20, $"only {distinct.Count} colours: the frame looks blank");
        // Ten rows from the top, in the middle column. This check and the two after it compare
        // channels with each other and not with fixed values, since sky and light shade the
        // colours.
        var top = px[10 * w + w / 2];
        Assert.True(top.B > top.G && top.B > top.R, $"sky expected at the top, got {top}");
        var bottom = px[(h - 10) * w + w / 2];
        Assert.True(bottom.G > bottom.R && bottom.G > bottom.B, $"ground expected at the bottom, got {bottom}");
        var centre = px[(h / 2) * w + w / 2];
        Assert.True(centre.R > centre.G && centre.R > centre.B, $"lit red box expected in the middle, got {centre}");
    }

    [WindowTheory]
    [InlineData(true, false, true)]   // a see-through sheet before the focus: cut away, the box shows
    [InlineData(false, false, false)] // an ordinary sheet hides the box
    [InlineData(true, true, false)]   // a see-through sheet behind the focus is not cut
    public void Window_SeeThroughSurface_BeforeTheCamerasFocus_IsCutAway(bool seeThrough, bool focusInFront, bool boxShows)
    {
        // The box stands at z = 10 and the sheet at z = 5 between it and the camera. A focus at 10
        // has the sheet before it; a focus at 3 has the sheet behind it, which must leave the
        // sheet whole.
        var (rt, cam, _) = Scene(new Vector3(0, 0, 10));
        var leaves = new SceneObject("leaves");
        var lr = leaves.Add<MeshRenderer>();
        lr.Mesh = Primitives.Box(6, 6, 0.2f);
        lr.SharedMaterial = new Material("leaves", new Color32(30, 160, 40)) { Unlit = true, SeeThrough = seeThrough };
        leaves.Transform.Position = new Vector3(0, 0, 5);
        rt.Add(leaves);
        cam.SeeThroughFocus = focusInFront ? new Vector3(0, 0, 3) : new Vector3(0, 0, 10);
        cam.SeeThroughRadius = 2f;
        var px = Draw(rt, out int w, out int h);
        // Samples every second pixel from -20 to +20 around the centre, 21 by 21, so 441 in all.
        // The box must show in more than 264 of them, or in no more than 22 when it should be
        // hidden. The gap leaves room for the part of the sheet that stays.
        int red = 0, samples = 0;
        for (int y = h / 2 - 20; y <= h / 2 + 20; y += 2)
            for (int x = w / 2 - 20; x <= w / 2 + 20; x += 2, samples++)
                if (IsRed(px[y * w + x])) red++;
        // the middle of the cut keeps a fifth of the sheet as a screen door
        if (boxShows) Assert.True(red > samples * 0.6f, $"{red} of {samples} samples show the box through the cut");
        else Assert.True(red < samples * 0.05f, $"{red} of {samples} samples show the box through a sheet that should hide it");
    }

    /// <summary>
    /// Guards against a mirrored picture: a box at x = +4 must give red on the right and not a
    /// single red sample on the left.
    /// </summary>
    [WindowFact]
    public void Window_ObjectAtPlusX_ShowsOnTheRightHalf()
    {
        var (rt, _, _) = Scene(new Vector3(4, 0, 10));
        var px = Draw(rt, out int w, out int h);
        int left = 0, right = 0;
        for (int y = 0; y < h; y += 4)
            for (int x = 0; x < w; x += 4)
                if (IsRed(px[y * w + x])) { if (x < w / 2) left++; else right++; }
        Assert.True(right > 100, $"the box should show on the right ({right} red samples)");
        Assert.Equal(0, left);
    }

    /// <summary>
    /// Ties the camera's arithmetic to what is really drawn: the projected centre of the box must
    /// fall on a red pixel.
    /// </summary>
    [WindowFact]
    public void Window_WorldToScreenPoint_LandsOnTheDrawnObject()
    {
        var at = new Vector3(-3, 1.5f, 12);
        var (rt, cam, _) = Scene(at);
        var px = Draw(rt, out int w, out int h);
        var s = cam.WorldToScreenPoint(at);
        // Screen y grows upwards and pixel rows grow downwards. In a picture 720 high, y = 500 is
        // row 219.
        int x = (int)s.X, y = h - 1 - (int)s.Y; // screen points count from the bottom
        Assert.True(IsRed(px[y * w + x]), $"expected the box at pixel ({x}, {y}), got {px[y * w + x]}");
        // The box is at x = -3, y = 1.5, so it must lie left of the middle and above it. This
        // would catch a flip made in both the projection and the drawing.
        Assert.True(s.X < w / 2 && s.Y > h / 2);
    }

    [WindowFact]
    public void Window_BehindTheCamera_IsCulledAndNotDrawn()
    {
        var (rt, _, _) = Scene(new Vector3(0, 0, -10));
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false });
        host.Open();
        host.Step();
        host.Step();
        Assert.Equal(1, host.Renderer!.LastFrame.Renderers); // the ground only
        Assert.Equal(1, host.Renderer.LastFrame.Culled);
        // Only the ground's vertices may be counted, so the culled box was not sent to be drawn
        // either.
        Assert.Equal(rt.Render.Renderers[0].Mesh!.VertexCount, host.Renderer.LastFrame.Vertices);
    }

    [WindowTheory]
    [InlineData(0.02f, 60f, false)] // under a pixel across
    [InlineData(0.02f, 2f, true)]
    [InlineData(1f, 60f, true)]
    public void Window_SubPixelRenderer_IsCulled(float size, float distance, bool drawn)
    {
        var (rt, _, box) = Scene(new Vector3(0, 0, distance));
        // The box mesh has an edge of 2, so half the wanted size is the scale: 0.02 needs 0.01.
        // The same tiny box is kept at distance 2 and dropped at 60, which shows that size on
        // screen decides and not size alone.
        box.Transform.LocalScale = new Vector3(size / 2f);
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false });
        host.Open();
        host.Step();
        // The ground is counted in both cases, so 2 means the box was drawn and 1 that it was
        // culled.
        Assert.Equal(drawn ? 2 : 1, host.Renderer!.LastFrame.Renderers);
    }

    [WindowTheory]
    [InlineData(10f, false)]
    [InlineData(40f, true)]
    public void Window_FarRenderer_DrawsItsSimplerMesh(float distance, bool expectLod)
    {
        var (rt, _, box) = Scene(new Vector3(0, 0, distance));
        var r = box.Get<MeshRenderer>()!;
        r.Mesh = Primitives.Sphere(1f, 32, 20);
        r.LodMesh = Primitives.Box(2, 2, 2);
        // Lies between the two tested distances: at 10 the sphere is expected, at 40 the box.
        r.LodDistance = 25f;
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false });
        host.Open();
        host.Step();
        int ground = rt.Render.Renderers[0].Mesh!.VertexCount;
        // Sphere and box differ in their number of vertices, so the total, less the ground, tells
        // which mesh was drawn.
        Assert.Equal(ground + (expectLod ? r.LodMesh.VertexCount : r.Mesh.VertexCount), host.Renderer!.LastFrame.Vertices);
    }

    /// <summary>
    /// The red box is put behind the camera, which leaves sky and ground under the UI. The colours
    /// of the UI are opaque, so they are compared exactly.
    /// </summary>
    [WindowFact]
    public void Window_UiAndGui_DrawOverTheWorldWhereTheyAreLaidOut()
    {
        var (rt, _, _) = Scene(new Vector3(0, 0, -10));
        var panel = new SceneObject("panel");
        var img = panel.Add<UiImage>();
        img.Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(200, 100)); // top left
        img.Color = new Color32(250, 240, 20);
        var ring = new SceneObject("ring");
        var fill = ring.Add<UiImage>();
        // Anchored to the right edge: 1280 less the margin of 20 and the width of 200 puts its
        // left side at x = 1060.
        fill.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 200)); // top right
        fill.Color = new Color32(20, 20, 250);
        fill.Filled = true;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0.25f; // the top-right quarter
        var label = new SceneObject("label");
        var text = label.Add<UiText>();
        text.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(600, 60));
        text.Text = "1234";
        rt.Add(panel); rt.Add(ring); rt.Add(label);

        var px = Draw(rt, out int w, out _);
        // The panel covers x 20 to 220 and y 20 to 120, so this pixel is well inside it.
        var yellow = px[60 * w + 120];
        Assert.Equal(new Color32(250, 240, 20), yellow);
        Color32 At(int x, int y) => px[y * w + x];
        // ring spans x 1060..1260, y 20..220, centre (1160, 120)
        Assert.Equal(new Color32(20, 20, 250), At(1210, 70));  // top-right quarter: filled
        Assert.NotEqual(new Color32(20, 20, 250), At(1110, 70)); // top-left: empty
        Assert.NotEqual(new Color32(20, 20, 250), At(1210, 170)); // bottom-right: empty
    }

    /// <summary>
    /// Fills its rectangle with plain white in the GUI pass; the empty caption leaves no text to
    /// disturb the samples.
    /// </summary>
    private sealed class GuiBox : Behaviour
    {
        public Rect Rect;
        private static readonly GuiStyle White = new() { Background = Color32.White };
        protected override void OnGui() => Runtime.Gui.Box(Rect, "", White);
    }

    /// <summary>
    /// Checks four layers from bottom to top: the HUD image, the GUI pass, the panel and the ad.
    /// Samples at y = 200 lie under the white popup, those at y = 120 above it.
    /// </summary>
    [WindowFact]
    public void Window_Panels_CoverWhatTheGuiPassDrawsOverTheHud_AndAnAdCoversThemAll()
    {
        using var rig = new TestRig(ads: new AdOptions { FillRate = 1f, LoadSeconds = 0.1f }, gameFlags: false);
        var rt = rig.Rt;
        UiImage Image(string name, float x, int sort, Color32 colour)
        {
            var o = new SceneObject(name);
            var img = o.Add<UiImage>();
            img.Place(Vector2.Zero, new Vector2(x, 100), new Vector2(200, 200));
            img.Color = colour;
            img.SortOrder = sort;
            rt.Add(o);
            return img;
        }
        var green = new Color32(20, 200, 20);
        var blue = new Color32(20, 20, 250);
        Image("hud", 100, 0, green);                                  // x 100..300
        var dialog = new SceneObject("dialog");                        // a panel by its parent's order
        var frame = dialog.Add<UiElement>();
        frame.Stretch = true;
        frame.SortOrder = UiSystem.PanelSortOrder;
        rt.Add(dialog);
        // The card keeps sort order 0, the same as the HUD image. It counts as a panel through its
        // parent alone, which is what puts it over the popup.
        Image("card", 500, 0, blue).Transform.SetParent(dialog.Transform, false); // x 500..700
        var hook = new SceneObject("popup");
        // Covers y 150 to 250 across both images, which span y 100 to 300, so each image has a
        // part under the popup and a part clear of it.
        hook.Add<GuiBox>().Rect = new Rect(0, 150, 800, 100);          // across both
        rt.Add(hook);

        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        // Steps once before the captured step, so a change made just before the call has had a
        // frame to take effect.
        Color32[] Frame()
        {
            host.Step();
            host.Renderer!.CapturePixels = true;
            host.Step();
            return host.Renderer.CapturedPixels!;
        }
        var px = Frame();
        int w = host.Renderer!.CapturedWidth;
        Assert.Equal(Color32.White, px[200 * w + 200]); // the GUI pass over the HUD
        Assert.Equal(blue, px[200 * w + 600]);          // the panel over the GUI pass
        Assert.Equal(blue, px[120 * w + 600]);
        Assert.Equal(green, px[120 * w + 200]);

        rt.Ads.Mediation.Initialize();
        rt.Ads.Mediation.LoadInterstitial(AdNetwork.AdMob);
        // The ad has to be loaded before it can be shown; half a second is well over the
        // LoadSeconds of 0.1 set above.
        rig.Host.RunSeconds(0.5f);
        rt.Ads.Mediation.ShowInterstitial(AdNetwork.AdMob);
        px = Frame();
        Assert.True(rt.SceneHeld);
        // Says nothing of what the ad looks like, just that the panel's blue is gone from both
        // places.
        Assert.DoesNotContain(blue, new[] { px[200 * w + 600], px[120 * w + 600] }); // the ad covers the panel
    }

    /// <summary>
    /// The box is behind the main camera, so red can reach the screen only by way of the map
    /// camera's target.
    /// </summary>
    [WindowFact]
    public void Window_CameraIntoRenderTarget_ShowsOnAUiImage()
    {
        var (rt, _, _) = Scene(new Vector3(0, 0, -10));
        var mapCam = new SceneObject("minimap cam");
        var mc = mapCam.Add<Camera>();
        mc.Orthographic = true;
        mc.OrthographicSize = 3f;
        mc.Depth = -1;
        mc.TargetTexture = new RenderTarget(128, 128, "minimap");
        mapCam.Transform.Position = new Vector3(0, 20, -10);
        mapCam.Transform.EulerAngles = new Vector3(90, 0, 0); // looking down on the red box
        rt.Add(mapCam);
        var shown = new SceneObject("map");
        var img = shown.Add<UiImage>();
        img.Place(new Vector2(0, 1), new Vector2(10, -10), new Vector2(200, 200), new Vector2(0, 1)); // bottom left
        img.Texture = mc.TargetTexture.Texture;
        rt.Add(shown);

        var px = Draw(rt, out int w, out int h);
        // The image is 200 wide and starts 10 from the left and bottom edges, so its centre is 110
        // from both.
        var c = px[(h - 110) * w + 110];
        Assert.True(IsRed(c), $"the minimap should show the red box from above, got {c}");
    }

    [WindowTheory]
    [InlineData(false, false, false)] // the back of a one-sided sheet: not drawn
    [InlineData(true, false, true)]   // two-sided: drawn
    [InlineData(true, true, false)]   // two-sided but clipped away by its texture's alpha
    public void Window_SheetSeenFromBehind_DrawnOnlyWhenTwoSided(bool twoSided, bool clipped, bool expectDrawn)
    {
        var (rt, _, _) = Scene(new Vector3(0, 0, -10));
        var sheet = new SceneObject("sheet");
        var r = sheet.Add<MeshRenderer>();
        r.Mesh = Primitives.Plane(40f);
        // An alpha of 40 is about 0.16, below the AlphaClip of 0.5, so the clipped sheet vanishes;
        // 255 keeps it.
        var tex = Texture.Solid("leaf", new Color32(255, 255, 255, (byte)(clipped ? 40 : 255)));
        r.SharedMaterial = new Material("leaf", new Color32(250, 240, 20), tex) { DoubleSided = twoSided, AlphaClip = 0.5f, Unlit = true };
        sheet.Transform.Position = new Vector3(0, 6, 10); // above the camera, facing up: the camera sees its back
        rt.Add(sheet);
        rt.Render.Renderers.First(x => x.Object.Name == "ground").Object.SetActive(false);
        var px = Draw(rt, out int w, out _);
        var c = px[20 * w + w / 2];
        // Exact equality works because the sheet is unlit and Scene turns the fog off.
        Assert.Equal(expectDrawn, c == new Color32(250, 240, 20));
    }

    [WindowFact]
    public void Window_MeshWithBadIndices_IsSkippedWithOneLogLine()
    {
        var (rt, _, box) = Scene(new Vector3(0, 0, 8));
        var mesh = box.Get<MeshRenderer>()!.Mesh!;
        // The box has 24 vertices, so valid indices run from 0 to 23 and this one becomes 27.
        mesh.Indices[5] = mesh.VertexCount + 3;
        TestRig.Of(rt).ExpectError("outside its 24 vertices");
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false });
        host.Open();
        host.Step();
        host.Step();
        // Two frames were drawn with the bad mesh, so a single line shows that the error is not
        // repeated every frame.
        Assert.Single(rt.Log.Lines, l => l.Contains("outside its 24 vertices"));
        Assert.Equal(1, host.Renderer!.LastFrame.Renderers); // the ground
    }

    /// <summary>
    /// Steps after each toggle so that the runtime can take over the new window size, then holds
    /// its screen size against raylib's own.
    /// </summary>
    [WindowFact]
    public void Window_Fullscreen_TogglesBackAndKeepsTheScreenSizeCurrent()
    {
        var (rt, _, _) = Scene(new Vector3(0, 0, 8));
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false });
        host.Open();
        host.Step();
        host.ToggleFullscreen();
        Assert.True(host.IsFullscreen);
        host.Step();
        host.ToggleFullscreen();
        Assert.False(host.IsFullscreen);
        host.Step();
        Assert.Equal(Raylib_cs.Raylib.GetScreenWidth(), rt.Screen.Width);
        Assert.Equal(Raylib_cs.Raylib.GetScreenHeight(), rt.Screen.Height);
    }

    [WindowFact]
    public void Window_Input_IsWiredWhileOpenAndRemovedOnClose()
    {
        var (rt, _, _) = Scene(new Vector3(0, 0, 8));
        // Compared again after Close: the window must take away the source it added and leave the
        // others.
        int before = rt.Input.Sources.Count;
        // Closed by hand and not with using, because the state after Close is what the last checks
        // are about.
        var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false });
        host.Open();
        Assert.Contains(rt.Input.Sources, s => s is RaylibInput);
        host.Step();
        Assert.False(rt.Input.GetKey(Key.Space));
        Assert.False(rt.Input.GetMouseButton(MouseButton.Left));
        host.Close();
        Assert.Equal(before, rt.Input.Sources.Count);
        Assert.Null(rt.Renderer);
        new HeadlessHost(rt).Step(); // the runtime goes on without the window
    }

    /// <summary>
    /// Checks that the renderer neither keeps a dropped mesh alive nor leaves its GPU copy behind.
    /// The first depends on the garbage collector, so the mesh is made in a separate method.
    /// </summary>
    [WindowFact]
    public void Window_MeshOfAnOldScene_IsFreedFromTheGpu()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false });
        host.Open();
        var gone = DrawAndDrop(rt, host);
        int uploaded = host.Renderer!.UploadedMeshes;
        // The second collection picks up objects that became free only after their finalizers had
        // run in between.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _));
        // Lets the renderer look for dead meshes at once instead of after its usual number of
        // frames.
        host.Renderer.SweepInterval = 1;
        host.Step();
        host.Step();
        Assert.Equal(uploaded - 1, host.Renderer.UploadedMeshes);
    }

    // in its own frame, so that no local keeps the mesh alive
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Mesh> DrawAndDrop(Runtime rt, WindowHost host)
    {
        // Draws a box once so that it is uploaded, removes it, steps again so the runtime lets go
        // of it, and clears the renderer's reference. The caller gets a weak reference, which does
        // not keep the mesh alive.
        var cam = new SceneObject("cam", Tags.MainCamera);
        cam.Add<Camera>();
        rt.Add(cam);
        var o = new SceneObject("box");
        var r = o.Add<MeshRenderer>();
        r.Mesh = Primitives.Box(2, 2, 2);
        r.SharedMaterial = new Material("red", Red);
        o.Transform.Position = new Vector3(0, 0, 8);
        rt.Add(o);
        host.Step();
        var weak = new WeakReference<Mesh>(r.Mesh);
        rt.Destroy(o);
        host.Step();
        r.Mesh = null;
        return weak;
    }

    /// <summary>
    /// Counts uploads over three frames: the second adds none because nothing changed, and the
    /// third adds exactly one after MarkChanged. Writing to Positions goes straight into the array,
    /// so the mark is what announces the change.
    /// </summary>
    [WindowFact]
    public void Window_MeshChanged_IsUploadedAgain()
    {
        var (rt, _, box) = Scene(new Vector3(0, 0, 8));
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false });
        host.Open();
        host.Step();
        int uploads = host.Renderer!.MeshUploads;
        host.Step();
        Assert.Equal(uploads, host.Renderer.MeshUploads);
        var mesh = box.Get<MeshRenderer>()!.Mesh!;
        for (int i = 0; i < mesh.Positions.Length; i++) mesh.Positions[i] *= 0.5f;
        mesh.MarkChanged();
        host.Step();
        Assert.Equal(uploads + 1, host.Renderer.MeshUploads);
    }

    [WindowFact]
    public void Window_Screenshot_WritesThePngAtAnAbsolutePathAndStops()
    {
        var (rt, _, _) = Scene(new Vector3(0, 0, 8));
        var dir = Directory.CreateTempSubdirectory("coil-shot");
        // The folder "sub" does not exist yet, so the host has to create it before it writes the
        // picture.
        var path = Path.Combine(dir.FullName, "sub", "frame.png");
        var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, ScreenshotPath = path, ScreenshotAfterFrames = 3 });
        // Run loops until the screenshot is taken and then returns by itself; without that stop
        // the test would hang.
        Assert.Equal(0, host.Run());
        Assert.Equal(3, host.FrameCount);
        Assert.True(File.Exists(path));
        Assert.True(new FileInfo(path).Length > 1000);
        dir.Delete(true);
    }

    /// <summary>
    /// Calls the C library directly because .NET on Unix keeps its own copy of the environment. A
    /// value set through .NET would not reach native code such as ALSA, which reads its variables
    /// with getenv.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [WindowFact]
    public void Window_NullSoundDevice_SourcesPlayAndEndWithoutErrors()
    {
        var conf = FindNullAlsaConf();
        // Has to come before the host opens the sound device, as the configuration is read then.
        // Without such a file the test still runs, but does not insist on a device.
        if (conf != null) SetEnv("ALSA_CONFIG_PATH", conf, 1);
        var (rt, _, box) = Scene(new Vector3(0, 0, 8));
        var src = box.Add<AudioSource>();
        src.Spatial = true;
        var clip = AudioClip.Generate("hiss", 0.2f, t => 0.3f * MathF.Sin(t * 300f * MathF.Tau));
        using var host = new WindowHost(rt, new WindowOptions { VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        if (conf != null) Assert.True(rt.Audio.HasDevice, "the null ALSA device should open");
        src.Clip = clip;
        src.Play();
        src.PlayOneShot(clip, 0.5f);
        // Thirty frames of 1/60 second are half a second, past the end of the 0.2 second clip.
        // Both the source and its one-shot must be over by then.
        for (int i = 0; i < 30; i++) host.Step();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, rt.Audio.PlayingSourceCount);
        // The same half second again, now looped: the clip would have ended twice over, so still
        // playing means that it starts again.
        src.Loop = true;
        src.Play();
        for (int i = 0; i < 30; i++) host.Step();
        Assert.True(src.IsPlaying);
        host.Close();
        Assert.False(rt.Audio.HasDevice);
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("Exception"));
    }

    /// <summary>
    /// Follows a looping and a one-second sound through an ad: they play, stand still while the
    /// scene is held, and go on from the same place.
    /// </summary>
    [WindowFact]
    public void Window_NullSoundDevice_EffectsPauseUnderAnAdAndGoOnAfter()
    {
        var conf = FindNullAlsaConf();
        if (conf != null) SetEnv("ALSA_CONFIG_PATH", conf, 1);
        using var rig = new TestRig(ads: new AdOptions { FillRate = 1f, LoadSeconds = 0.1f, InterstitialSeconds = 0.5f }, gameFlags: false);
        var rt = rig.Rt;
        var o = new SceneObject("jungle");
        var wind = o.Add<AudioSource>();
        var roar = o.Add<AudioSource>();
        rt.Add(o);
        using var host = new WindowHost(rt, new WindowOptions { VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        if (conf != null) Assert.True(rt.Audio.HasDevice, "the null ALSA device should open");
        wind.Clip = AudioClip.Generate("wind", 0.4f, t => 0.2f * MathF.Sin(t * 200f * MathF.Tau));
        wind.Loop = true;
        wind.Play();
        roar.Clip = AudioClip.Generate("roar", 1f, t => 0.2f * MathF.Sin(t * 90f * MathF.Tau));
        roar.Play();
        rt.Ads.Mediation.Initialize();
        rt.Ads.Mediation.LoadInterstitial(AdNetwork.AdMob);
        // Twelve frames are 0.2 seconds: enough for the ad to load, which takes 0.1, and for roar
        // to be some way into its second.
        for (int i = 0; i < 12; i++) host.Step();
        rt.Ads.Mediation.ShowInterstitial(AdNetwork.AdMob);
        host.Step();
        // Read one frame after the ad is shown, so the pause is in force and the value must not
        // move again until the ad closes.
        float at = roar.PlaybackTime;
        // A full second, longer than the ad's 0.5 and than what is left of roar. Had it gone on
        // playing unheard, it would have finished here.
        for (int i = 0; i < 60; i++) host.Step();
        Assert.True(rt.SceneHeld);
        Assert.Equal(at, roar.PlaybackTime);
        Assert.True(rt.Ads.Overlay.Close());
        for (int i = 0; i < 10; i++) host.Step();
        Assert.True(roar.PlaybackTime > at && wind.IsPlaying);
        // With the ten frames before, this gives about 1.17 seconds after the ad, more than the
        // roughly 0.8 that roar still had to play.
        for (int i = 0; i < 60; i++) host.Step();
        Assert.False(roar.IsPlaying); // the rest of its second, and it ends
        host.Close();
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("Exception"));
    }

    /// <summary>
    /// Returns the full path of the first candidate that exists, or null when there is none. The
    /// second is found relative to the folder the tests run from, so it depends on how deep the
    /// build output lies.
    /// </summary>
    private static string? FindNullAlsaConf()
    {
        foreach (var p in new[] { "/work/shared/alsa-null.conf", Path.Combine(AppContext.BaseDirectory, "../../../../../shared/alsa-null.conf") })
            if (File.Exists(p)) return Path.GetFullPath(p);
        return null;
    }
}
