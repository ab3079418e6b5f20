/*
 * Renders the same scene in a real window with a shortcut of the renderer off and on, and asserts
 * that the result does not change. The pixel tests go through Frames, which opens a WindowHost on
 * a runtime, applies one setting after another and captures a picture after each; Differing then
 * compares the pictures. The culling test compares recorded draw lists as text instead. Where the
 * steps alter the scene, a helper builds it anew for each run, because the changes add up and the
 * runs compared must start alike.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Host;

/// <summary>The cheaper ways of drawing give the very pixels of the plain ways they replace.</summary>
[Collection("Window")]
public class DrawingWindowTests
{
    /// <summary>Open a window on the runtime, run a few frames, and capture one frame after each setting of the renderer.</summary>
    private static List<Color32[]> Frames(Runtime rt, Action<RaylibRenderer>? afterEach, params Action<RaylibRenderer>[] settings)
    {
        // The host is disposed when this method returns, so whatever is wanted from the renderer
        // has to be taken out before then. The fixed frame time makes each step advance by the
        // same 1/60 second, which keeps separate runs comparable.
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        var frames = new List<Color32[]>();
        foreach (var set in settings)
        {
            set(host.Renderer!);
            // One step runs under the new setting before the captured one, so the picture read
            // below is from the second frame after the setting, when things kept from the first
            // can already be in use.
            host.Step();
            host.Renderer!.CapturePixels = true;
            host.Step();
            // The array is stored as handed over, without a copy, so the later comparisons need
            // each capture to have an array of its own.
            frames.Add(host.Renderer.CapturedPixels!);
            // Called after the captured step, so counters read here belong to the frame just
            // stored, one call for each setting.
            afterEach?.Invoke(host.Renderer);
        }
        return frames;
    }

    /// <summary>
    /// Counts the pixels in which red, green or blue is off by more than the tolerance; alpha is
    /// not looked at. With a tolerance of 3, 100 against 103 passes and 100 against 104 counts
    /// once, however many channels differ. The length of a drives the loop, so b must be at least
    /// as long.
    /// </summary>
    private static int Differing(Color32[] a, Color32[] b, int tolerance = 0)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++)
            if (Math.Abs(a[i].R - b[i].R) > tolerance || Math.Abs(a[i].G - b[i].G) > tolerance || Math.Abs(a[i].B - b[i].B) > tolerance) n++;
        return n;
    }

    /// <summary>
    /// Captures one scene twice in the same window, first with the whole sky grid and then with
    /// cells left to the clear colour, and allows no difference at all. The fog colour set below is
    /// the haze that the cleared part has to match.
    /// </summary>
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

        // Overwritten after each capture, so it ends up holding the count from the second setting,
        // the one with SkyLeavesFloorToClear on.
        int leftOut = 0;
        var frames = Frames(rt, r => leftOut = r.SkyCellsLeftOut, r => r.SkyLeavesFloorToClear = false, r => r.SkyLeavesFloorToClear = true);
        Assert.Equal(0, Differing(frames[0], frames[1]));
        // Equal pixels alone would also pass if the shortcut never took effect, so the two
        // downward views must leave some cells out. The view at -30 looks up and may leave out
        // none, so it is held to the pixels only.
        if (cameraPitch > 0f) Assert.True(leftOut > 0, "looking down, some cells of the sky hold only the haze");
    }

    /// <summary>
    /// Compares three captures of one unchanged scene: the plain way, near-first sorting alone, and
    /// sorting together with the solid shader. If the first comparison passes and the second fails,
    /// the shader is the place to look.
    /// </summary>
    [WindowFact]
    public void World_NearFirstAndTheShaderThatCutsNothing_GiveTheSamePixels()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var sun = new SceneObject("sun");
        sun.Add<Light>();
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        rt.Add(sun);
        // The fog range of 4 to 40 takes in the boxes standing 5 to 20 units ahead, so the two
        // shaders must agree on fogged colours as well.
        rt.Render.FogColor = new Color32(170, 180, 190);
        rt.Render.FogStart = 4f;
        rt.Render.FogEnd = 40f;
        var checker = new Texture("checker", 8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) checker[x, y] = (x + y) % 2 == 0 ? new Color32(250, 250, 250) : new Color32(60, 90, 200);
        checker.MarkChanged();
        // Adds one box with its own material. The turn of 25 degrees shows a side as well as the
        // front and makes the depth vary across each face, so a wrong drawing order or depth has
        // more places to show.
        void Box(string name, Vector3 at, Vector3 size, Material material)
        {
            var o = new SceneObject(name);
            var r = o.Add<MeshRenderer>();
            r.Mesh = Primitives.Box(size.X, size.Y, size.Z);
            r.SharedMaterial = material;
            o.Transform.Position = at;
            o.Transform.EulerAngles = new Vector3(0, 25, 0);
            rt.Add(o);
        }
        // made far to near, and overlapping on screen, so that the order of drawing shows if it matters
        Box("ground", new Vector3(0, -2, 20), new Vector3(60, 0.2f, 60), new Material("grass", new Color32(70, 140, 60)));
        Box("far", new Vector3(0, 0, 16), new Vector3(6, 4, 1), new Material("checker", Color32.White, checker));
        // The one material with AlphaClip set. It gives the scene both a surface that can be cut
        // and surfaces that cannot, so switching SolidShader has to leave the clipped one right
        // too.
        Box("middle", new Vector3(1, 0.5f, 11), new Vector3(3, 3, 1), new Material("clipped", Color32.White, checker) { AlphaClip = 0.5f });
        Box("near", new Vector3(-1, 0, 7), new Vector3(2, 2, 1), new Material("red", new Color32(230, 20, 20)));
        // Stands nearest, at z = 5, and is blended at alpha 90. Its pixels depend on what was
        // drawn behind it, so it would come out differently if near-first sorting put it before
        // the solid boxes.
        Box("glass", new Vector3(0, 0, 5), new Vector3(1.5f, 1.5f, 0.2f), new Material("glass", new Color32(255, 255, 255, 90)) { Transparent = true });
        var camObj = new SceneObject("cam", Tags.MainCamera);
        camObj.Add<Camera>();
        rt.Add(camObj);

        // Each lambda sets both switches, so a capture does not depend on the renderer's defaults
        // or on what the setting before it left.
        var frames = Frames(rt, null,
            r => { r.NearFirst = false; r.SolidShader = false; },
            r => { r.NearFirst = true; r.SolidShader = false; },
            r => { r.NearFirst = true; r.SolidShader = true; });
        Assert.Equal(0, Differing(frames[0], frames[1]));
        Assert.Equal(0, Differing(frames[0], frames[2]));
    }

    /// <summary>A GUI hook that draws a panel, a picture and a label each frame.</summary>
    private sealed class HudHook : Behaviour
    {
        /// <summary>
        /// Has to be set before the first GUI pass; HudScene does so before it adds the object to
        /// the runtime.
        /// </summary>
        public Texture Picture = null!;
        public string Caption = "GUI 42";
        public readonly GuiStyle Style = new() { FontSize = 26, Background = new Color32(20, 30, 160, 140), Alignment = TextAnchor.MiddleCenter };

        protected override void OnGui()
        {
            // The picture covers rows 300 to 396 and the box starts at row 380 with a background
            // of alpha 140. The 16 shared rows show the picture through the box, so the order of
            // these two calls is visible in the result.
            Runtime.Gui.DrawTexture(new Rect(600, 300, 96, 96), Picture);
            Runtime.Gui.Box(new Rect(560, 380, 220, 60), Caption, Style);
        }
    }

    /// <summary>
    /// The largest difference in each channel over the whole picture; the three values may come
    /// from different pixels. It serves the failure messages, which are built as arguments and so
    /// cost a scan even when the assertion passes.
    /// </summary>
    private static Color32 Max(Color32[] a, Color32[] b)
    {
        int r = 0, g = 0, bl = 0;
        for (int i = 0; i < a.Length; i++)
        {
            r = Math.Max(r, Math.Abs(a[i].R - b[i].R)); g = Math.Max(g, Math.Abs(a[i].G - b[i].G)); bl = Math.Max(bl, Math.Abs(a[i].B - b[i].B));
        }
        // The casts lose nothing, since two bytes differ by at most 255.
        return new Color32((byte)r, (byte)g, (byte)bl);
    }

    /// <summary>A HUD over a world with a moving box and a map camera, and a list of changes to make to it one after another.</summary>
    private static (TestRig Rig, (string What, Action Change)[] Steps) HudScene()
    {
        // Handed to the caller undisposed, since the steps returned with it act on objects living
        // in its runtime. The caller disposes it after the last frame.
        var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var sun = new SceneObject("sun");
        sun.Add<Light>();
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        rt.Add(sun);
        var ground = new SceneObject("ground");
        ground.Add<MeshRenderer>().Mesh = Primitives.Plane(200f, 4);
        ground.Transform.Position = new Vector3(0, -2, 0);
        rt.Add(ground);
        var mover = new SceneObject("mover");
        var moverRenderer = mover.Add<MeshRenderer>();
        moverRenderer.Mesh = Primitives.Box(2, 2, 2);
        // Unlit, so the box keeps the same red wherever it stands and a changed pixel comes from
        // its movement, not from shading.
        moverRenderer.SharedMaterial = new Material("red", new Color32(230, 20, 20)) { Unlit = true };
        mover.Transform.Position = new Vector3(-3, 0, 10);
        rt.Add(mover);
        var camObj = new SceneObject("cam", Tags.MainCamera);
        camObj.Add<Camera>();
        rt.Add(camObj);

        // One texture shared by the ring, the button and the GUI hook. The step that changes its
        // middle pixel therefore has to reach three separate users.
        var disc = OnScreenArt.Disc("disc", 64, new Color32(120, 70, 30, 200), new Color32(230, 220, 200, 255));
        // Adds a UI image placed from the same zero anchor as the others. Without a texture the
        // image is a plain area of its colour.
        UiImage Image(string name, Vector2 at, Vector2 size, Color32 color, Texture? tex = null)
        {
            var o = new SceneObject(name);
            var i = o.Add<UiImage>();
            i.Place(Vector2.Zero, at, size, Vector2.Zero);
            i.Color = color;
            i.Texture = tex;
            rt.Add(o);
            return i;
        }
        var panel = Image("panel", new Vector2(20, 20), new Vector2(300, 120), new Color32(0, 0, 0, 150));
        var bar = Image("bar", new Vector2(30, 60), new Vector2(280, 20), new Color32(220, 40, 40, 230));
        bar.Filled = true;
        bar.FillAmount = 0.6f;
        var ring = Image("ring", new Vector2(1100, 40), new Vector2(120, 120), new Color32(255, 255, 255, 200), disc);
        ring.Filled = true;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.35f;
        var buttonObj = new SceneObject("button");
        var button = buttonObj.Add<UiButton>();
        button.Place(Vector2.Zero, new Vector2(1000, 520), new Vector2(150, 150), Vector2.Zero);
        button.Texture = disc;
        button.Label = "BITE";
        rt.Add(buttonObj);
        var textObj = new SceneObject("points");
        var text = textObj.Add<UiText>();
        text.Place(Vector2.Zero, new Vector2(900, 20), new Vector2(300, 40), Vector2.Zero);
        text.Text = "POINTS 120";
        rt.Add(textObj);
        // the world's picture changes under the UI's still draws: what lies over it keeps up
        var over = Image("over the world", new Vector2(100, 300), new Vector2(300, 200), new Color32(255, 255, 255, 60));
        var mapCam = new SceneObject("map camera");
        var mc = mapCam.Add<Camera>();
        mc.Orthographic = true;
        mc.OrthographicSize = 6f;
        mc.Depth = -1;
        // The map camera draws into this target and the image named map shows its texture. When
        // the mover goes from x = -3 to x = -1 under the camera, the UI picture changes although
        // no property of a UI element was touched, which a cache of UI tiles must still notice.
        mc.TargetTexture = new RenderTarget(128, 128, "map");
        mapCam.Transform.Position = new Vector3(0, 20, 10);
        mapCam.Transform.EulerAngles = new Vector3(90, 0, 0);
        rt.Add(mapCam);
        Image("map", new Vector2(20, 500), new Vector2(200, 200), Color32.White, mc.TargetTexture.Texture);
        var hook = new SceneObject("hud").Add<HudHook>();
        hook.Picture = disc;
        rt.Add(hook.Object);

        // The changes are closures over the objects above and are never undone, so they have to
        // run in this order, each on top of the ones before. The first does nothing and gives the
        // starting picture. A new step needs no other edit: the test takes names and frame count
        // from this list.
        var steps = new (string What, Action Change)[]
        {
            ("as built", () => { }),
            ("the world moves", () => mover.Transform.Position += new Vector3(2, 0, 0)),
            ("a text changes", () => text.Text = "POINTS 125"),
            ("a bar fills", () => bar.FillAmount = 0.8f),
            ("a ring turns", () => ring.FillAmount = 0.7f),
            ("a colour changes", () => panel.Color = new Color32(60, 0, 0, 200)),
            ("a GUI text changes", () => hook.Caption = "GUI 43"),
            ("a picture's pixels change", () => { disc[32, 32] = new Color32(0, 255, 0); disc.MarkChanged(); }),
            ("an image is hidden", () => over.Hidden = true),
            ("a button is disabled", () => button.Interactable = false),
        };
        return (rig, steps);
    }

    /// <summary>
    /// Holds two cached ways of drawing the UI against drawing it straight, after every change and
    /// again later with nothing changed. The later capture finds tiles kept too long, the first
    /// finds changes missed.
    /// </summary>
    [WindowFact]
    public void Ui_FromTheCache_LooksAsDrawnStraight_ThroughEveryChange()
    {
        // the same scene and changes three times: through the cache (changed tiles drawn straight
        // until they settle), through the cache storing changed tiles at once, and drawn straight
        var names = new List<string>();
        // Builds a fresh scene on every call, as the steps leave the old one altered, and returns
        // two pictures for each step. With the cache off it also has every text measured anew, so
        // the straight run does not lean on remembered sizes.
        List<Color32[]> Run(bool cache, bool storeAtOnce, List<(int Redrawn, int Live, int Kept)> tiles)
        {
            var (rig, steps) = HudScene();
            using (rig)
            {
                // Each run refills the same list; the names do not differ between runs because
                // they come from the same HudScene.
                names.Clear();
                foreach (var (what, _) in steps) names.Add(what);
                var settings = new List<Action<RaylibRenderer>>();
                foreach (var (_, change) in steps)
                {
                    // The switches are set together with the change and before the first of the
                    // two steps Frames makes, so no frame shows the change under other switches.
                    settings.Add(r => { r.CacheUi = cache; r.StoreChangedTilesAtOnce = storeAtOnce; r.MeasureEveryText = !cache; change(); });
                    settings.Add(_ => { }); // a frame later, as it stays
                }
                // Frames calls back once for each capture, so tiles[i] describes the same frame as
                // picture i. It finishes before the using block disposes the rig.
                return Frames(rig.Rt, r => tiles.Add(r.UiTiles), settings.ToArray());
            }
        }
        // Keeps the counts of the first run, the one whose cache is checked below; the other two
        // runs get lists that are thrown away.
        var tiles = new List<(int Redrawn, int Live, int Kept)>();
        var cached = Run(true, false, tiles);
        var storedAtOnce = Run(true, true, new List<(int, int, int)>());
        var straight = Run(false, false, new List<(int, int, int)>());
        for (int i = 0; i < cached.Count; i++)
        {
            // Two pictures belong to each name: pictures 4 and 5 both give names[2], "a text
            // changes", and the odd one adds "a frame later". Ten steps make 20 pictures.
            string what = names[i / 2] + (i % 2 == 1 ? ", a frame later" : "");
            // colours kept multiplied by their cover round a little differently, never visibly
            int off = Differing(cached[i], straight[i], 3);
            Assert.True(off == 0, $"{what}: {off} pixels differ from the UI drawn straight (most by {Max(cached[i], straight[i])})");
            off = Differing(storedAtOnce[i], straight[i], 3);
            Assert.True(off == 0, $"{what}, changed tiles stored at once: {off} pixels differ from the UI drawn straight (most by {Max(storedAtOnce[i], straight[i])})");
            // a frame later the changed tiles were stored the frame before and come from the cache
            if (i % 2 == 1) Assert.True(tiles[i].Kept > 0, $"{what}: tiles are kept from the cache");
        }
    }

    /// <summary>
    /// A world of boxes under a main camera and a map camera that leaves layer 3 out, and changes
    /// that move, grow, swap, hide or remove what is drawn, each as it would reach the culling walk.
    /// </summary>
    // a box whose mesh is sent again every frame: moved, its triangles turned inside out and back, one made bad and mended
    private static List<Color32[]> ResentMeshFrames(bool keepSentIndices)
    {
        // Applies a chain of edits to one mesh and returns eight pictures, numbered 0 to 7 in the
        // order of the settings below. The edits build on each other, so the comparisons made on
        // these numbers depend on that order.
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        // Announced before the frames run, because the step with the bad index makes the renderer
        // log this error.
        rig.ExpectError("outside its 24 vertices");
        var sun = new SceneObject("sun");
        sun.Add<Light>();
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        rt.Add(sun);
        var o = new SceneObject("box");
        var mesh = Primitives.Box(2f, 2f, 2f);
        o.Add<MeshRenderer>().Mesh = mesh;
        o.Get<MeshRenderer>()!.SharedMaterial = new Material("box", new Color32(230, 120, 40));
        o.Transform.Position = new Vector3(0, 0, 6);
        o.Transform.EulerAngles = new Vector3(20, 35, 0);
        rt.Add(o);
        var camObj = new SceneObject("cam", Tags.MainCamera);
        camObj.Add<Camera>();
        rt.Add(camObj);
        // Swaps the last two corners of each triangle in the mesh's own index array, which
        // reverses its winding. A second call restores the first order, so the two Flip steps
        // cancel out.
        void Flip() { var idx = mesh.Indices; for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]); }
        // Scales the positions in place about the mesh's origin. It leaves the indices alone,
        // which is the case where triangles already sent could be kept. Like Flip, it needs
        // MarkChanged afterwards to have the mesh sent again.
        void Grow(float by) { var p = mesh.Positions; for (int i = 0; i < p.Length; i++) p[i] *= by; }
        // Remembered so that the last step can put back exactly the index that the step before it
        // replaces with 27, three past the vertex count of 24.
        int good = mesh.Indices[5];
        // The first setting switches the mode and the rest ignore the renderer, so the mode holds
        // for the whole run.
        return Frames(rt, null,
            r => r.KeepSentIndices = keepSentIndices,
            _ => { Grow(1.2f); mesh.MarkChanged(); },
            _ => { Grow(0.9f); mesh.MarkChanged(); },
            _ => { Flip(); mesh.MarkChanged(); },
            _ => { Grow(1.1f); mesh.MarkChanged(); },
            _ => { Flip(); mesh.MarkChanged(); },
            _ => { mesh.Indices[5] = mesh.VertexCount + 3; mesh.MarkChanged(); },
            _ => { mesh.Indices[5] = good; mesh.MarkChanged(); });
    }

    /// <summary>
    /// Plays the same edits with and without keeping the sent triangles and wants identical
    /// pictures. The checks on the plain run show that the edits are visible, as otherwise two
    /// unchanged pictures would also be equal.
    /// </summary>
    [WindowFact]
    public void ResentMesh_KeepingTheTrianglesSent_GivesThePixelsOfSendingThemEveryTime()
    {
        var kept = ResentMeshFrames(true);
        var plain = ResentMeshFrames(false);
        for (int i = 0; i < plain.Count; i++) Assert.Equal(0, Differing(plain[i], kept[i]));
        // Pictures 2 and 3 have the same size and differ by the flip alone, so the 500 pixels
        // cannot come from scaling.
        Assert.True(Differing(plain[2], plain[3]) > 500, "turned inside out, the box looks otherwise");
        Assert.True(Differing(plain[5], plain[6]) > 500, "with a bad index the box is not drawn");
        // Pictures 5 and 7 surround the bad index and have the same geometry, so mending the index
        // must bring the box back as it was.
        Assert.Equal(0, Differing(plain[5], plain[7]));
    }

    /// <summary>
    /// Runs a list of scene changes and returns one line of text for each of two frames after every
    /// change: the step's name, then the draws in the order recorded. The three flags switch
    /// separate kinds of kept data, so a caller can turn off one at a time.
    /// </summary>
    private static List<string> CullingRun(bool keepSpheres, bool keepDraws = true, bool keepRenderers = true)
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var sun = new SceneObject("sun");
        sun.Add<Light>();
        rt.Add(sun);
        // Names the material after the object, so that a draw can be told apart in the text even
        // when several objects share a mesh. An object with a parent is not passed to rt.Add,
        // since its parent is already in the runtime.
        MeshRenderer Add(string name, Mesh mesh, Vector3 at, Transform? parent = null)
        {
            var o = new SceneObject(name, Tags.Untagged, parent);
            var r = o.Add<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = new Material(name, Color32.White);
            o.Transform.LocalPosition = at;
            if (parent == null) rt.Add(o);
            return r;
        }
        var box = Primitives.Box(Vector3.One);
        // Shared by two renderers at different places, so one MarkChanged has to reach both of
        // them.
        var growing = Primitives.Box(Vector3.One, "growing");
        var still = Add("still", box, new Vector3(0, 0, 8));
        var carrier = new SceneObject("carrier");
        carrier.Transform.Position = new Vector3(4, 0, 12);
        rt.Add(carrier);
        var child = Add("child", box, Vector3.Zero, carrier.Transform);
        // Switching this one off must leave the first renderer of the same object drawn, so kept
        // data cannot be held by object alone.
        var second = child.Object.Add<MeshRenderer>(); // two renderers on one object
        second.Mesh = Primitives.Box(new Vector3(0.3f, 3f, 0.3f), "pole");
        var grandchild = Add("grandchild", box, new Vector3(0, 1.5f, 0), child.Transform);
        var sharerA = Add("sharer a", growing, new Vector3(-30, 0, 10));
        var sharerB = Add("sharer b", growing, new Vector3(-3, 0, 40));
        var far = Add("far", box, new Vector3(0, 0, 60));
        far.DrawDistance = 30f;
        var layered = Add("layered", box, new Vector3(-2, 0, 9));
        var threeShare = Primitives.Box(Vector3.One, "three share");
        // Growing by 70 makes the half edge 35, so the box reaches from z = -30 to z = 5 and comes
        // in front of the camera at the origin. A sphere kept from before would leave it out.
        var keeps = Add("keeps its mesh", threeShare, new Vector3(0, 0, -30)); // behind the camera until the mesh grows
        var goesA = Add("goes a", threeShare, new Vector3(-4, 2, 12));
        var goesB = Add("goes b", threeShare, new Vector3(4, 2, 12));
        var camObj = new SceneObject("cam", Tags.MainCamera);
        var cam = camObj.Add<Camera>();
        rt.Add(camObj);
        var mapObj = new SceneObject("map");
        var map = mapObj.Add<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 20f;
        map.Depth = 1;
        map.Viewport = new Rect(0.75f, 0.7f, 0.25f, 0.3f);
        // All bits but bit 3. When the layered box moves to layer 3 it drops out of the map and
        // stays in the main view, so the two cameras need separate answers for one object.
        map.CullingMask = ~(1 << 3);
        mapObj.Transform.Position = new Vector3(0, 40, 15);
        mapObj.Transform.EulerAngles = new Vector3(90, 0, 0);
        rt.Add(mapObj);

        // The order matters. The grandchild moves to another parent before its old one is
        // destroyed, so it outlives it. The growing mesh goes from edge 1 to 40 and then, divided
        // by 400, to 0.1, after one of its two users has left it. Two users of the third mesh go
        // before it grows for the last.
        var steps = new (string What, Action Change)[]
        {
            ("as built", () => { }),
            ("a parent moves out of view", () => carrier.Transform.Position = new Vector3(200, 0, 12)),
            ("and back, twice in a frame", () => { carrier.Transform.Position = new Vector3(9, 0, 12); carrier.Transform.Position = new Vector3(3, 0, 14); }),
            ("a child turns", () => child.Transform.LocalEulerAngles = new Vector3(0, 0, 80)),
            ("a grandchild changes parent", () => grandchild.Transform.SetParent(still.Transform, false)),
            ("its new parent scales", () => still.Transform.LocalScale = new Vector3(0.2f, 3f, 0.2f)),
            ("a shared mesh grows", () => { var p = growing.Positions; for (int i = 0; i < p.Length; i++) p[i] *= 40f; growing.MarkChanged(); }),
            ("a renderer takes another mesh", () => sharerA.Mesh = box),
            ("the grown mesh shrinks", () => { var p = growing.Positions; for (int i = 0; i < p.Length; i++) p[i] /= 400f; growing.MarkChanged(); }),
            ("a draw distance grows", () => far.DrawDistance = 100f),
            ("an object moves to layer 3", () => layered.Object.Layer = 3),
            ("a renderer is switched off", () => second.Enabled = false),
            ("and on again", () => second.Enabled = true),
            ("an object is switched off", () => carrier.SetActive(false)),
            ("and on again", () => carrier.SetActive(true)),
            ("an object is destroyed", () => rt.Destroy(child.Object)),
            ("one is made", () => Add("new", box, new Vector3(1, -1, 6))),
            ("a renderer loses its mesh", () => sharerB.Mesh = null),
            ("two of three on one mesh are destroyed at once", () => { rt.Destroy(goesA.Object); rt.Destroy(goesB.Object); }),
            ("the mesh of the one left grows", () => { var p = threeShare.Positions; for (int i = 0; i < p.Length; i++) p[i] *= 70f; threeShare.MarkChanged(); }),
            ("a renderer takes another material", () => still.SharedMaterial = new Material("swapped", new Color32(20, 30, 40))),
            ("a renderer's own material is painted", () => layered.Material!.Color = new Color32(200, 10, 10)),
            ("a material turns transparent", () => still.SharedMaterial!.Transparent = true),
            ("a far stand-in is given", () => { far.LodMesh = Primitives.Box(new Vector3(2f, 2f, 2f), "stand-in"); far.LodDistance = 20f; }),
            ("the stand-in starts further off", () => far.LodDistance = 80f),
            ("the camera turns", () => camObj.Transform.EulerAngles = new Vector3(0, -40, 0)),
        };
        var frames = new List<string>();
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        var renderer = host.Renderer!;
        // Set once the window is open, since the renderer is needed, and before the first step, so
        // that no frame runs with other settings.
        renderer.KeepSpheres = keepSpheres;
        renderer.KeepDraws = keepDraws;
        rt.Render.KeepRenderers = keepRenderers;
        renderer.RecordDraws = true;
        foreach (var (what, change) in steps)
            for (int frame = 0; frame < 2; frame++)
            {
                if (frame == 0) change();
                host.Step();
                // Mesh, material, colour and model matrix go into the text, so a draw with a stale
                // matrix or colour fails the comparison just as a missing one does. The order of
                // the draws counts too.
                var m = string.Join("; ", renderer.RecordedDrawList.Select(d => $"{d.Mesh.Name} {d.Material?.Name} {d.Material?.Color} {d.Model}"));
                frames.Add($"{what}{(frame == 1 ? ", a frame later" : "")}: {m}");
            }
        return frames;
    }

    /// <summary>
    /// Compares runs line by line with one that rebuilds its spheres. That run still has the other
    /// two kinds of keeping on, so each of them is switched off once as well. The last check cuts
    /// the step names off at the colon, as they would make the lines distinct by themselves.
    /// </summary>
    [WindowFact]
    public void Culling_FromKeptSpheres_DrawsWhatTheWalkFromScratchDraws()
    {
        var kept = CullingRun(true);
        var scratch = CullingRun(false);
        Assert.Equal(scratch, kept);
        Assert.Equal(scratch, CullingRun(true, keepDraws: false));
        Assert.Equal(scratch, CullingRun(true, keepRenderers: false));
        // the changes reach the picture: what is drawn differs along the way
        Assert.True(scratch.Select(f => f[(f.IndexOf(':') + 1)..]).Distinct().Count() >= 10);
    }
}
