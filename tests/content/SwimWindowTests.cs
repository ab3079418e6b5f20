using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Engine.Host;
using Xunit;

namespace Coil.Tests.Content;

/// <summary>
/// A swim across the lake in a real window: the snake at the surface with the water around it
/// (from behind, then close over its shoulder), then the same water seen from under its surface. Screenshots go into $COIL_SWIM_DIR (default:
/// the temp folder's coil-swim).
/// </summary>
[Collection("Window")]
public sealed class SwimWindowTests
{
    [WindowFact]
    public void Swim_AcrossTheLake_AtTheSurface_AndTheWaterSeenFromBelow()
    {
        GameStatics.Reset();
        string dir = Environment.GetEnvironmentVariable("COIL_SWIM_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "coil-swim");
        Directory.CreateDirectory(dir);
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt("StartLevel", 2);
        settings.SetInt("Level", 4); // the lake's crocodile is out
        var rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create() });
        var input = new ScriptedInput();
        rt.Input.AddSource(input);
        rt.LoadSceneNow("world");
        using var host = new WindowHost(rt, new WindowOptions { Audio = false, VSync = false, FixedFrameSeconds = 1f / 60f });
        host.Open();
        void Run(int frames) { for (int i = 0; i < frames; i++) host.Step(); }
        Color32[] Shot(string name)
        {
            host.Renderer!.CapturePixels = true;
            host.Renderer.CapturePath = Path.Combine(dir, name + ".png");
            host.Step();
            return host.Renderer.CapturedPixels!;
        }
        Run(3);
        var snake = rt.FindWithTag("Player")!;
        var motor = snake.Get<CharacterMotorC>()!;
        var eye = rt.FindWithTag(Tags.MainCamera)!;
        var follow = eye.Get<ARPGcameraC>()!;
        var lake = rt.FindObjectsOfType<WaterBody>().Single(w => w.Object.Name == "Lake");

        // into the lake from its west side, heading east across it
        var from = lake.Transform.Position + new Vector3(-30f, 0f, -4f);
        rt.Physics.Raycast(from + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var bed, 100f, includeTriggers: false);
        snake.Transform.Position = bed.Point + new Vector3(0f, 0.1f, 0f);
        follow.x = 90f;
        follow.y = 14f;
        input.SetAxis("Vertical", 1f);
        input.Hold(Key.LeftShift);
        Run(150);
        Assert.True(motor.IsFloating());
        Assert.Equal(motor.FloatingHeight(), snake.Transform.Position.Y, 1);
        var above = Shot("1-swim");
        Assert.Null(eye.Get<Camera>()!.Medium);
        // pulled in over its shoulder: the head held up out of the water
        follow.distance = 2.6f;
        follow.y = 8f;
        follow.x = 60f;
        Run(20);
        Shot("1b-swim-close");
        Assert.True(motor.IsFloating());

        // the camera dips under the surface beside the swimming snake and looks up at it
        input.SetAxis("Vertical", 0f);
        input.Release(Key.LeftShift);
        Run(30);
        follow.Enabled = false;
        var s = snake.Transform.Position;
        eye.Transform.Position = new Vector3(s.X - 3.5f, lake.surface - 0.8f, s.Z - 2.5f);
        eye.Transform.LookAt(s + new Vector3(0f, 0.3f, 0f));
        Run(2);
        var below = Shot("2-under");
        Assert.NotNull(eye.Get<Camera>()!.Medium);
        // under water the whole view takes the water's green-blue
        int tinted = 0, n = 0;
        for (int i = 0; i < below.Length; i += 101, n++) if (below[i].B > below[i].R && below[i].G > below[i].R) tinted++;
        Assert.True(tinted > n * 0.8f, $"{tinted} of {n} samples tinted");
        Assert.NotEmpty(above);
    }
}
