using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Control;

[Collection("Statics")]
public class SwimmingTests
{
    private const float Surface = 2f;

    // the rig's floor lies at 0: water two metres deep over all of it, and optionally a bank to the
    // north (+Z) whose top stands at `bankTop`
    private static PlayerTestRig Lake(float? bankTop = null, float height = 0f)
    {
        var r = new PlayerTestRig(PlayerTestRig.With.Move | PlayerTestRig.With.Clips | PlayerTestRig.With.Attack, height, setup: s =>
        {
            var water = new SceneObject("Lake");
            water.Transform.Position = new Vector3(0f, Surface - 1.5f, 0f);
            water.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(200f, 4f, 200f) });
            water.Add<WaterBody>().surface = Surface;
            s.Rt.Add(water);
            if (bankTop is float top)
            {
                var bank = new SceneObject("Bank");
                bank.Transform.Position = new Vector3(0f, top - 5f, 23f);
                bank.Add<BoxCollider>().Size = new Vector3(100f, 10f, 40f);
                s.Rt.Add(bank);
            }
            s.Clips!.swim = new AnimationClip("swim", 1.4f, WrapMode.Loop);
            s.Anim.AddClip(s.Clips.swim);
        });
        return r;
    }

    private static float FloatHeight(PlayerTestRig r) => r.Motor.FloatingHeight();

    [Fact]
    public void DeepWater_HoldsTheSnakeAtTheSurface_WhileItSwimsForSeconds()
    {
        using var r = Lake();
        r.Input.SetAxis("Vertical", 1f);
        r.Host.RunSeconds(1.5f);
        var heights = new List<float>();
        for (int f = 0; f < 6 * 60; f++)
        {
            r.Host.Step();
            heights.Add(r.Player.Transform.Position.Y);
            Assert.True(r.Motor.IsFloating());
        }
        Assert.All(heights, y => Assert.InRange(y, FloatHeight(r) - 0.03f, FloatHeight(r) + 0.03f));
        // floating is the ground test: the swimming clip plays and a sprint can start
        Assert.True(r.Anim.IsPlaying("swim"));
        r.Input.Hold(Key.LeftShift);
        r.Host.Run(3);
        Assert.True(r.Move!.sprint);
    }

    [Fact]
    public void DroppedIntoDeepWater_SinksThenComesBackUpAndStays()
    {
        using var r = Lake(height: 6f);
        float lowest = float.MaxValue;
        for (int f = 0; f < 4 * 60; f++)
        {
            r.Host.Step();
            lowest = MathF.Min(lowest, r.Player.Transform.Position.Y);
        }
        Assert.True(lowest < FloatHeight(r) - 0.1f, $"went in no deeper than {lowest}");
        Assert.True(lowest > 0.5f, "sank to the bed");
        Assert.InRange(r.Player.Transform.Position.Y, FloatHeight(r) - 0.03f, FloatHeight(r) + 0.03f);
    }

    [Theory]
    [InlineData(false, 6f)]   // walking pace
    [InlineData(true, 11f)]   // sprinting
    public void Swimming_IsAShareOfTheMotorsLimits(bool sprint, float limit)
    {
        using var r = Lake();
        r.Move!.sprintSpeed = 11f;
        r.Motor.movement.maxForwardSpeed = 6f;
        r.Clips!.Enabled = false; // the run toggle's limit would stand in for the walk limit
        r.Host.RunSeconds(1.5f);
        if (sprint) r.Input.Hold(Key.LeftShift);
        r.Input.SetAxis("Vertical", 1f);
        r.Host.RunSeconds(1f);
        float z0 = r.Player.Transform.Position.Z;
        r.Host.RunSeconds(2f);
        float speed = (r.Player.Transform.Position.Z - z0) / 2f;
        Assert.Equal(limit * r.Motor.swimming.speedFactor, speed, 1);
        Assert.Equal(sprint ? 11f : 6f, r.Motor.movement.maxForwardSpeed);
    }

    [Theory]
    [InlineData(1.5f, true)]    // a shelf half a metre under the surface: the snake climbs out onto it
    [InlineData(2.25f, true)]   // a low bank a quarter metre above the surface: it hauls itself up
    [InlineData(4f, false)]     // a wall two metres high: it stays afloat at its foot
    public void AtTheShore_ClimbsOutWhereTheBankAllows(float bankTop, bool out_)
    {
        using var r = Lake(bankTop);
        r.Host.RunSeconds(1.5f);
        Assert.True(r.Motor.IsFloating());
        r.Input.SetAxis("Vertical", 1f);
        r.Host.RunSeconds(6f);
        var p = r.Player.Transform.Position;
        if (out_)
        {
            Assert.False(r.Motor.IsFloating());
            Assert.True(r.Grounded, $"{p} {r.Body.CollisionFlags} {r.Motor.grounded}");
            Assert.True(p.Z > 5f, $"stopped at z {p.Z}");
            float bottom = p.Y + r.Body.Center.Y - r.Body.Height * 0.5f;
            Assert.InRange(bottom, bankTop - 0.05f, bankTop + 0.1f);
        }
        else
        {
            Assert.True(r.Motor.IsFloating());
            Assert.InRange(p.Z, 2f, 3f);
        }
    }
}
