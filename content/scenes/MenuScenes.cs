using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>The main menu, the skin shop and the loading screen.</summary>
public static partial class MenuScenes
{
    public const int MainMenuIndex = 0, ShopIndex = 1, LoadingIndex = 2, WorldIndex = 3;

    /// <summary>Scene 2 "loading": a picture and a bar for the 4 s before the world.</summary>
    public static void Loading(SceneBuilder b)
    {
        var canvas = b.Add(UiKit.Canvas("Canvas"));
        var bg = canvas.Add<UiImage>();
        bg.Stretch = true;
        bg.Color = new Color32(14, 30, 20);
        canvas.Add<loading>();
        var pnl = canvas.Add<loadingPnl>();
        UiKit.Text(canvas.Transform, "Title", "COIL", new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(800, 140), 110).Color = UiKit.AccentColor;
        UiKit.Text(canvas.Transform, "Hint", "Loading the wild...", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(800, 50), 32);
        UiKit.Image(canvas.Transform, "BarBack", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(600, 24), new Color32(0, 0, 0, 160));
        var bar = UiKit.Image(canvas.Transform, "Bar", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(596, 20), UiKit.AccentColor);
        bar.Filled = true;
        bar.FillAmount = 0f;
        bar.Object.Add<LoadingBar>();
        var bts = UiKit.Button(canvas.Transform, "Continue", "", new Vector2(0.5f, 0.85f), Vector2.Zero, new Vector2(1, 1), null);
        bts.Interactable = false;
        pnl.bts = bts.Object;
    }

    /// <summary>
    /// The stage the main menu and the shop show a snake on: ambient light, a sun, the main camera
    /// (no sky, the background in the stage's edge colour) and an unlit floor, bright at its
    /// centre, that fades into the background so that no horizon shows. Returns the floor.
    /// </summary>
    private static SceneObject Stage(SceneBuilder b, Color32 ambient, Vector3 sunAngles, string cameraName, Vector3 eye, Vector3 target,
        float fieldOfView, Color32 edge, string floorMaterial, Color32 floorCentre)
    {
        b.Runtime.Render.Ambient = ambient;
        var sun = b.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = MathX.Euler(sunAngles.X, sunAngles.Y, sunAngles.Z);
        sun.Add<Light>().Intensity = 1.1f;

        var cam = b.Add(new SceneObject(cameraName, Tags.MainCamera));
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        var camera = cam.Add<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.DrawSky = false;
        camera.Background = edge;

        var floor = b.Add(new SceneObject("Floor"));
        var fr = floor.Add<MeshRenderer>();
        fr.Mesh = Once("stage floor", () => Primitives.Plane(24f, 1, "stage floor"));
        fr.SharedMaterial = new Material(floorMaterial, Color32.White, MenuPictures.StageFloor(floorCentre, edge)) { Unlit = true };
        fr.CastShadows = false;
        return floor;
    }
}

/// <summary>Sets time running again when a scene starts (a pause is carried into the next scene).</summary>
public sealed class TimeScaleReset : Behaviour
{
    protected override void OnStart() => Runtime.Time.TimeScale = 1f;
}

/// <summary>Fills the loading screen's bar over its 4 seconds.</summary>
public sealed class LoadingBar : Behaviour
{
    private float _elapsed;

    protected override void Tick()
    {
        _elapsed += Runtime.Time.DeltaTime;
        var img = Object.Get<UiImage>();
        if (img != null) img.FillAmount = _elapsed / 4f;
    }
}
