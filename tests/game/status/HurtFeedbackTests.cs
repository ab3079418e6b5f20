/*
 * Checks HurtFeedback from the outside: each test lands a bullet on the snake and reads back what
 * was drawn and played. A Rig builds the world in a fixed order (camera, wolf, snake, sources,
 * feedback) and steps one frame, so a test starts from a running scene. Hit delivers the contact
 * at once, while the edge and the marker are read after a further frame, from the GUI commands and
 * MarkerRect. The class belongs to the "Statics" collection because StatusC.Power is static, and
 * classes of one collection do not run in parallel.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Status;

/// <summary>The red edge, the hurt sound, the attacker marker and the heartbeat.</summary>
[Collection("Statics")]
public class HurtFeedbackTests
{
    private static readonly Texture Edge = Texture.Solid("edge", Color32.White);
    /// <summary>
    /// Eight separate textures, so a draw command reveals which direction was picked; index 4 is
    /// expected for straight down.
    /// </summary>
    private static readonly Texture[] Arrows = Enumerable.Range(0, 8).Select(i => Texture.Solid("arrow " + i, Color32.White)).ToArray();
    private static readonly AudioClip HurtClip = new("hurt", new float[11025], 22050);
    private static readonly AudioClip Beat = new("beat", new float[11025], 22050);

    private sealed class Rig : IDisposable
    {
        public readonly StatusWorld W = new();
        public readonly StatusC Snake;
        public readonly HurtFeedback Feedback;
        public readonly AudioSource Voice, Heart;
        public readonly SceneObject Wolf;

        public Rig(int health = 200)
        {
            // the camera looks north from behind the snake; the wolf stands behind the camera
            W.MainCamera(new Vector3(0, 1.5f, -5), Quaternion.Identity);
            Wolf = new SceneObject("Wolf", "Enemy");
            Wolf.Transform.Position = new Vector3(0, 0, -12);
            W.Rt.Add(Wolf);
            // Without defence a hit takes its full figure, and a ceiling of 200 puts the quarter
            // mark at 50 health.
            Snake = W.Creature("Player", Vector3.Zero, s => { s.maxHealth = 200; s.health = health; s.def = 0; });
            Voice = Snake.Object.Add<AudioSource>();
            Heart = new SceneObject("Heart", parent: Snake.Transform).Add<AudioSource>();
            Feedback = Snake.Object.Add(new HurtFeedback { edge = Edge, markers = Arrows, hurtVoice = HurtClip, heartbeat = Beat, heartSource = Heart });
            W.Host.Step();
        }

        public void Hit(int damage, bool flinch = false)
        {
            // The damage bounds are equal and the strength is 0, so neither a range nor the
            // shooter's strength moves the hit away from the requested figure. The wolf goes along
            // as shooter because the marker needs someone to point at.
            var b = W.Bullet("Enemy", Snake.Transform.Position, b => { b.damage = damage; b.damageMax = damage; b.variance = 1; b.flinch = flinch; }, Wolf, str: 0);
            StatusWorld.Enter(b, Snake.Object);
        }

        /// <summary>
        /// Steps a frame before looking, so each call also moves the fade and the pulse on. Null
        /// means that the edge was not drawn in that frame.
        /// </summary>
        public Color32? EdgeTint()
        {
            W.Host.Step();
            foreach (var c in W.Rt.Gui.Commands) if (c.Texture == Edge) return c.Tint;
            return null;
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void HitThatTakesHealth_FlashesTheEdge_StrongerForMore_AndFades()
    {
        using var small = new Rig();
        small.Hit(6);
        var weak = small.EdgeTint();
        // A second world keeps the first hit's flash and lost health out of the comparison.
        using var big = new Rig();
        big.Hit(40);
        var strong = big.EdgeTint();
        Assert.NotNull(weak);
        Assert.NotNull(strong);
        Assert.True(strong!.Value.A > weak!.Value.A, $"a hit of 40 ({strong.Value.A}) should flash harder than one of 6 ({weak.Value.A})");
        Assert.True(strong.Value.R > 150 && strong.Value.G < 60, "the flash is red");
        // The hit leaves 160 of 200 health, above the quarter mark, so no low-health pulse keeps
        // the edge drawn once the flash has faded.
        big.W.Host.RunSeconds(1f);
        Assert.Null(big.EdgeTint());
    }

    [Theory]
    [InlineData("evaded")]
    [InlineData("power")]
    public void HitThatTakesNothing_NoFlashNoSound(string why)
    {
        using var r = new Rig();
        if (why == "evaded") r.Snake.dodge = true;
        else StatusC.Power = true; // the strike: the snake loses nothing to physical damage
        r.Hit(30);
        Assert.Equal(200, r.Snake.health);
        Assert.Null(r.EdgeTint());
        Assert.False(r.Voice.IsPlaying);
        // The wolf stands behind the camera, where a hit that does take health would bring up a
        // marker.
        Assert.Null(r.Feedback.MarkerRect);
    }

    [Fact]
    public void HitWithoutFlinch_PlaysTheHurtSoundItself()
    {
        using var r = new Rig();
        r.Hit(10);
        // The rig does not hand Voice to the feedback, which has to use the source on the snake's
        // own object. No frame is stepped, so the sound must start with the contact itself.
        Assert.True(r.Voice.IsPlaying);
        Assert.Same(HurtClip, r.Voice.Clip);
    }

    [Fact]
    public void AttackerOffScreen_AMarkerAtTheEdgePointsToIt_OnScreenNone()
    {
        using var r = new Rig();
        r.Hit(10);
        r.W.Host.Step();
        var m = r.Feedback.MarkerRect;
        Assert.NotNull(m);
        // behind the camera: the marker sits at the bottom edge, the middle of the screen's width
        var screen = new Vector2(r.W.Rt.Screen.Width, r.W.Rt.Screen.Height);
        Assert.InRange(m!.Value.Center.X, screen.X * 0.4f, screen.X * 0.6f);
        Assert.True(m.Value.YMax > screen.Y - 140f && m.Value.YMax <= screen.Y, $"marker at {m}");
        Assert.Contains(r.W.Rt.Gui.Commands, c => c.Texture == Arrows[4]); // the arrow pointing down

        r.Wolf.Transform.Position = new Vector3(0, 0, 8); // in front, on screen
        // No new hit is made here or below: the running marker has to follow the wolf's current
        // position, vanishing and returning as it moves.
        r.W.Host.Step();
        Assert.Null(r.Feedback.MarkerRect);
        r.Wolf.Transform.Position = new Vector3(-30, 0, 2); // far to the left
        r.W.Host.Step();
        Assert.True(r.Feedback.MarkerRect!.Value.X < 140f);
    }

    /// <summary>
    /// The limit itself is excluded: 50 of 200 is exactly a quarter and stays quiet, 49 is below
    /// it.
    /// </summary>
    [Theory]
    [InlineData(49, true)]
    [InlineData(50, false)]
    public void BelowAQuarterOfHealth_TheEdgePulsesAndAHeartBeats(int health, bool beats)
    {
        using var r = new Rig(health);
        r.W.Host.Step();
        Assert.Equal(beats, r.Heart.IsPlaying);
        Assert.Equal(beats, r.EdgeTint() != null);
        if (!beats) return;
        // a beat now and then, not every frame: the pulse rises and falls
        float low = float.MaxValue, high = 0f;
        // Sixty frames at the default 1/60 s cover one second; a steady glow would leave low and
        // high equal and fail.
        for (int i = 0; i < 60; i++)
        {
            r.W.Host.Step();
            low = MathF.Min(low, r.Feedback.Pulse);
            high = MathF.Max(high, r.Feedback.Pulse);
        }
        Assert.True(high - low > 0.15f, $"pulse between {low} and {high}");
    }
}
