using Coil.Content;
using Coil.Game;
using Coil.Tests.Game.Flow;
using Xunit;

namespace Coil.Tests.Content;

[Collection("Statics")]
public class HudPortraitTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(9, 0)] // a skin the table lacks: skin 0, as the snake is painted
    public void Portrait_WearsTheStoredSkin(int stored, int worn)
    {
        using var w = new WorldFixture(s => { WorldFixture.AtLevel(1)(s); s.SetInt("setTexture", stored); });
        w.Host.Step();
        var hud = w.Gp.Snake[0].Object.Get<HealthBarC>()!;
        Assert.Same(HudPictures.FrameFor(worn), hud.maxHpBar);
    }

    [Fact]
    public void EachSkin_GivesThePortraitItsOwnHead_AndLeavesTheRestOfTheFrame()
    {
        var frames = Enumerable.Range(0, SnakeSkins.Count).Select(HudPictures.FrameFor).ToArray();
        // a patch of the head, between the eyes and the jaws, and a patch of the bars' plate
        static Coil.Engine.Color32[] Patch(Coil.Engine.Texture t, int x0, int y0) =>
            Enumerable.Range(0, 36).Select(i => t[x0 + i % 6, y0 + i / 6]).ToArray();
        var heads = frames.Select(f => Patch(f, 58, 52)).ToArray();
        for (int a = 0; a < heads.Length; a++)
            for (int b = a + 1; b < heads.Length; b++)
                Assert.NotEqual(heads[a], heads[b]);
        Assert.All(frames, f => Assert.Equal(Patch(frames[0], 200, 20), Patch(f, 200, 20)));
    }
}
