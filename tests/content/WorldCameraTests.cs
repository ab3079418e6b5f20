using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Content;

/// <summary>
/// The follow camera in the real landscape never goes under the ground or the water, nor into
/// anything solid, has nothing solid between it and the point it orbits, and keeps the snake's head
/// in its view.
/// </summary>
public class WorldCameraTests
{
    private sealed class World : TestRig
    {
        public readonly WorldPlan Plan = WorldGen.Plan(1);
        public SnakePlayerParts Snake = null!;

        public World() : base(gameFlags: false)
        {
            Rt.Scenes.Add(3, "world", b =>
            {
                Landscape.Build(b, 1);
                Snake = SnakePlayer.Build(Plan.PlayerSpawn, 0f);
                b.Add(Snake.Player);
                b.Add(Snake.Camera);
            });
            Rt.LoadSceneNow(3);
            Host.Run(2);
        }

        /// <summary>Put the snake at a place, the camera at a yaw, pitch and zoom, and let one frame place the camera.</summary>
        public Vector3 CameraAt(Vector3 place, float yaw, float pitch, float zoom)
        {
            Snake.Player.Transform.Position = place;
            var cam = Snake.FollowCamera;
            cam.x = yaw;
            cam.y = pitch;
            cam.distance = zoom;
            Host.Step();
            return Snake.Camera.Transform.Position;
        }
    }

    /// <summary>Places all over the land, in and beside the lake and pools, beside trunks and beside rocks.</summary>
    private static List<Vector3> Places(WorldPlan plan)
    {
        var rng = new Random(11);
        var places = new List<Vector3>();
        for (int i = 0; i < 40; i++) places.Add(plan.OnGround(((float)rng.NextDouble() - 0.5f) * 340f, ((float)rng.NextDouble() - 0.5f) * 340f));
        foreach (var w in plan.Water)
            foreach (float f in new[] { 0f, 0.5f, 0.95f, 1.2f })
                places.Add(plan.OnGround(w.Center.X + w.Radius * f, w.Center.Z));
        for (int i = 0; i < plan.Trees.Count; i += plan.Trees.Count / 20)
        {
            var t = plan.Trees[i].Position;
            places.Add(plan.OnGround(t.X + 0.9f, t.Z + 0.2f));
        }
        foreach (var r in plan.Rocks.Where(r => !r.Cliff).Take(10))
            places.Add(plan.OnGround(r.Position.X + r.Scale.X * 0.5f + 0.6f, r.Position.Z));
        // in the den, whose back is dug into a hillside
        var side = WorldPlan.Forward(plan.DenYaw + 90f);
        foreach (var at in new[] { plan.DenCenter, plan.DenCenter + side * 2.5f, plan.DenCenter - side * 2.5f, plan.DenCenter - WorldPlan.Forward(plan.DenYaw) * 3f })
            places.Add(plan.OnGround(at.X, at.Z));
        return places;
    }

    [Fact]
    public void Camera_AtSampledPlacesPitchesAndZooms_StaysAboveGroundAndWater_OutOfEverythingSolid_AndLooksAtTheSnake()
    {
        using var w = new World();
        var found = new List<Collider>();
        int underWaterChecks = 0;
        foreach (var place in Places(w.Plan))
            foreach (float pitch in new[] { -10f, 0f, 35f, 70f })
                foreach (float zoom in new[] { 2f, 6f, 10f })
                    foreach (float yaw in new[] { 0f, 100f, 220f })
                    {
                        var c = w.CameraAt(place, yaw, pitch, zoom);
                        string at = $"snake at {place}, yaw {yaw}, pitch {pitch}, zoom {zoom}: camera at {c}";
                        float ground = w.Plan.HeightAt(c.X, c.Z);
                        Assert.True(c.Y >= ground + 0.3f - 1e-3f, $"{at} is {c.Y - ground:F2} m above the ground");
                        foreach (var water in w.Plan.Water)
                        {
                            if (Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(water.Center.X, water.Center.Z)) > water.Radius) continue;
                            underWaterChecks++;
                            Assert.True(c.Y >= water.SurfaceY + 0.3f - 1e-3f, $"{at} is {c.Y - water.SurfaceY:F2} m above the {water.Name}");
                        }
                        found.Clear();
                        w.Rt.Physics.OverlapSphere(c, 0.02f, found, includeTriggers: false);
                        var solid = found.FirstOrDefault(col => col is not TerrainCollider and not CharacterController && col.AttachedRigidbody == null);
                        Assert.True(solid == null, $"{at} is inside {solid?.Object.Name}");
                        var centre = w.Snake.Player.Transform.Position + new Vector3(0f, w.Snake.FollowCamera.targetHeight, 0f);
                        bool walled = w.Rt.Physics.Linecast(centre, c, out var wall, includeTriggers: false) && wall.Object?.Tag == "Wall";
                        Assert.False(walled, $"{at}: {wall.Object?.Name} stands between it and the snake");
                        // (a snake pressed to a wall leaves the camera no room behind the point it orbits)
                        if (Vector3.Distance(centre, c) < ARPGcameraC.WallGap) continue;
                        var head = w.Snake.Player.Transform.Position + new Vector3(0f, ARPGcameraC.HeadHeight, 0f);
                        var seen = w.Rt.Render.Main!.WorldToViewportPoint(head);
                        Assert.True(seen.Z > 0f && seen.X is >= 0f and <= 1f && seen.Y is >= 0f and <= 1f, $"{at}: the snake's head is out of the view, at {seen}");
                    }
        Assert.True(underWaterChecks > 50, "the samples should put the camera over water often");
    }
}
