/*
 * Drives a built snake player through simulated frames and checks its wiring, minimap and pause
 * controls, bite, slowed strike, strike camera and keyboard movement. Each test creates its own
 * World, which lays out a floor, map and controls root around SnakePlayer.Build and runs 30 frames
 * before handing over. Tests then set input or start the attack directly, and must step the host
 * before reading the outcome. The kill flag gameplay.Isdead is static, so the class sits in the
 * "Statics" collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.World;

[Collection("Statics")]
public class SnakePlayerTests
{
    private sealed class World : TestRig
    {
        public readonly SnakePlayerParts Snake;
        public readonly SceneObject Map = new("Map", "Minimap");
        public int Pauses;

        public World() : base(seed: 3)
        {
            // The value is discarded, so this read matters only for what the getter does, ahead of
            // Build and the first frame.
            _ = Input;
            var floor = new SceneObject("Floor");
            // The box is 1 high, so centring it at -0.5 puts its top at y = 0, the height the
            // snake is built at.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Add<BoxCollider>().Size = new Vector3(300, 1, 300);
            var frame = Map.Add<UiImage>();
            frame.BlocksPointer = false;
            Snake = SnakePlayer.Build(Vector3.Zero, 0f, 1, () => Pauses++, Map);
            var cfpp = new SceneObject("cfpp");
            cfpp.Add<UiElement>().Stretch = true;
            Snake.Controls.Root.Transform.SetParent(cfpp.Transform, false);
            Rt.Add(floor);
            Rt.Add(Map);
            Rt.Add(cfpp);
            Rt.Add(Snake.Camera);
            Rt.Add(Snake.Player);
            // Build_WiresCameraMinimapAndControls asserts IsGrounded without stepping again, so it
            // relies on these frames.
            Host.Run(30);
        }

        /// <summary>
        /// Callers pass y = 0.6, half the 1.2 body height. The returned status is what tests poll
        /// for death.
        /// </summary>
        public StatusC Prey(Vector3 at, string tag = "innocent", int health = 40)
        {
            var deer = new SceneObject("Deer", tag);
            deer.Transform.Position = at;
            var s = SnakePlayer.Biteable(deer, AnimalKind.Deer, health, new Vector3(0.8f, 1.2f, 1.4f));
            Rt.Add(deer);
            return s;
        }
    }

    [Fact]
    public void Build_WiresCameraMinimapAndControls()
    {
        using var w = new World();
        var s = w.Snake;
        Assert.Same(s.Player, w.Rt.FindWithTag("Player"));
        Assert.Same(s.Camera.Transform, s.Attack.Maincam);
        Assert.Same(s.Player.Transform, s.FollowCamera.target);
        Assert.Same(s.Player.Transform, s.MinimapCamera.Get<MinimapCameraC>()!.target);
        Assert.Same(s.MinimapCamera, w.Map.Get<MinimapOnOffC>()!.minimapCam);
        Assert.True(w.Rt.App.PointerLocked);
        Assert.False(s.Input.useMecanim);
        Assert.True(s.Player.Get<CharacterController>()!.IsGrounded);
        var mapView = s.MinimapCamera.Get<Camera>()!.Viewport;
        Assert.True(mapView.X < 0.2f && mapView.Y > 0.5f); // top left corner
    }

    [Fact]
    public void MinimapKey_HidesTheMapWithItsRimAndMark_AndBringsThemBack()
    {
        using var w = new World();
        var frame = w.Map.Get<UiImage>()!;
        // The frame is filtered out because it stays enabled as the holder. The array is taken
        // while the map is showing, so the same two images can be checked once hidden.
        var drawn = w.Map.GetAllInChildren<UiImage>().Where(i => i != frame).ToArray();
        Assert.Equal(2, drawn.Length); // the rim and the snake's mark
        Assert.True(frame.Texture == null && frame.Color.A == 0, "the frame itself only places the view");
        // The map starts visible, so the first press must hide it and the second restore it.
        // Stepping after the release makes the second hold a fresh press.
        foreach (bool on in new[] { false, true })
        {
            w.Input.Hold(Key.M);
            w.Host.Step();
            w.Input.Release(Key.M);
            w.Host.Step();
            Assert.Equal(on, w.Snake.MinimapCamera.ActiveSelf);
            Assert.All(drawn, i => Assert.Equal(on, i.IsActiveAndEnabled));
        }
    }

    [Fact]
    public void PauseControl_ClickedOrEscTwice_CallsPause()
    {
        using var w = new World();
        Assert.True(w.Rt.App.PointerLocked);
        w.Input.Hold(Key.Escape);
        w.Host.Step();
        w.Input.Release(Key.Escape);
        w.Host.Step();
        // With the pointer locked, the first Escape only frees it. The count stays 0 until the
        // control is clicked (1) or Escape is pressed with the pointer already free (2).
        Assert.False(w.Rt.App.PointerLocked);
        Assert.Equal(0, w.Pauses);
        w.Input.MousePosition = w.Snake.Controls.Pause.ScreenRect.Center;
        w.Input.Hold(MouseButton.Left);
        w.Host.Step();
        Assert.Equal(1, w.Pauses);
        // The click that pauses must not also register as an attack.
        Assert.False(w.Rt.Input.GetButton("Fire1"));
        w.Input.Release(MouseButton.Left);
        w.Host.Step();
        w.Input.Hold(Key.Escape);
        w.Host.Step();
        Assert.Equal(2, w.Pauses);
    }

    [Fact]
    public void Bite_HeldNextToPrey_KillsItAndReportsTheKill()
    {
        using var w = new World();
        var deer = w.Prey(new Vector3(0, 0.6f, 1.6f));
        w.Input.HoldButton("Fire4");
        Assert.True(w.Host.RunUntil(() => gameplay.Isdead, 600));
        Assert.False(deer.IsAlive);
        Assert.NotNull(w.Rt.FindWithTag("ragdol"));
    }

    [Fact]
    public void Strike_ControlPressed_SlowsTimeAndKillsWithOneHit()
    {
        using var w = new World();
        var wolf = w.Prey(new Vector3(2f, 0.6f, 1f), "Enemy", health: 500);
        w.Host.Step();
        // The pointer has to be free for a click at a screen position to reach the Strike control.
        w.Rt.App.LockPointer(false);
        w.Host.Step();
        var rect = w.Snake.Controls.Strike.ScreenRect;
        w.Input.MousePosition = rect.Center;
        w.Input.Hold(MouseButton.Left);
        w.Host.Step();
        w.Input.Release(MouseButton.Left);
        Assert.Equal(0.4f, w.Rt.Time.TimeScale);
        Assert.True(w.Snake.AttackCamera.ActiveSelf);
        // Order matters: the wolf, at 500 health, must die first, then time returns to 1 and the
        // strike camera switches off.
        Assert.True(w.Host.RunUntil(() => !wolf.IsAlive, 300));
        Assert.True(w.Host.RunUntil(() => w.Rt.Time.TimeScale == 1f, 400));
        Assert.False(w.Snake.AttackCamera.ActiveSelf);
    }

    [Theory]
    [InlineData(6f, 5f)]
    [InlineData(-3f, 10f)]
    [InlineData(0f, 0f)] // no target found: the snake alone, from where the scene put the camera
    public void Strike_AttackCameraFramesTheSnakeAndItsTarget(float x, float z)
    {
        var w = new World();
        StatusC? target = null;
        // The (0, 0) row spawns no prey, leaving target null.
        if (x != 0f || z != 0f) target = w.Prey(new Vector3(x, 0.6f, z), "Enemy", health: 5000);
        w.Host.Step();
        var rest = w.Snake.AttackCamera.Transform.LocalPosition;
        w.Snake.Attack.Attack();
        var view = w.Snake.AttackCamera.Get<Camera>()!;
        for (int i = 0; i < 40; i++)
        {
            w.Host.Step();
            foreach (var p in target == null ? new[] { w.Snake.Player.Transform.Position } : new[] { w.Snake.Player.Transform.Position, target.Transform.Position })
            {
                // Aims 0.3 above each position. Z > 0 means in front of the camera, and the bounds
                // keep a 5% margin at each edge on all 40 frames, not just the last.
                var v = view.WorldToViewportPoint(p + new Vector3(0f, 0.3f, 0f));
                Assert.True(v.Z > 0f && v.X > 0.05f && v.X < 0.95f && v.Y > 0.05f && v.Y < 0.95f, $"frame {i}: {p} at {v} in the strike's view");
            }
        }
        if (target == null) Assert.Equal(rest, w.Snake.AttackCamera.Transform.LocalPosition);
    }

    [Fact]
    public void Snake_SprintRollAndSteer_FromTheKeyboard()
    {
        using var w = new World();
        var p = w.Snake.Player.Transform;
        w.Input.Hold(Key.W);
        w.Input.Hold(Key.LeftShift);
        w.Host.Run(60);
        Assert.True(w.Snake.Input.sprint);
        Assert.True(p.Position.Z > 4f);
        Assert.True(w.Snake.Input.stamina < 100f);
        // Clears W and Shift so that the turn below comes from E alone.
        w.Input.ReleaseAll();
        w.Host.Run(30);
        w.Input.Hold(Key.E);
        w.Host.Run(30);
        Assert.True(p.EulerAngles.Y > 20f);
        Assert.Equal(w.Snake.FollowCamera.x, p.EulerAngles.Y, 1);
    }
}
