/*
 * Checks what the player sees of a hit: the damage number that floats up from a point in the
 * world, and the health bar of the last creature hit. Both are judged by the GUI commands of the
 * latest frame, so a test runs the host before reading them. Position, rise and time limits follow
 * from the frame length the world is built with, and stopping the time scale must freeze them.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Status;

[Collection("Statics")]
public class HitDisplayTests
{
    private static DamagePopupC PopupAt(StatusWorld w, Vector3 position, string text)
    {
        var o = w.Rt.Instantiate(StatusWorld.Popup, position, Quaternion.Identity);
        var p = o.Get<DamagePopupC>()!;
        // Set before the next frame, so the popup's first drawing already has the text.
        p.damage = text;
        return p;
    }

    private static List<GuiCommand> Labels(Runtime rt) => rt.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).ToList();

    [Fact]
    public void Popup_OnScreenPoint_DrawsAboveItAndRisesThenGoes()
    {
        using var w = new StatusWorld(frameSeconds: 0.01f);
        var cam = w.MainCamera(new Vector3(0, 2, -10), MathX.Euler(10, 20, 0));
        // The point is taken 12 units along the ray through pixel (400, 300), so projecting it
        // must lead back to that pixel. The label then sits 6 to the left, at x = 394.
        var point = cam.ScreenPointToRay(new Vector2(400, 300)).GetPoint(12f);
        var popup = PopupAt(w, point, "25");

        w.Host.Step();
        var first = Assert.Single(Labels(w.Rt));
        Assert.Equal("25", first.Text);
        Assert.Equal(394f, first.Rect.X, 0.01f);
        Assert.Equal(370f, first.Rect.Y, 0.01f);
        Assert.Equal((200f, 50f), (first.Rect.Width, first.Rect.Height));
        Assert.True(popup.targetScreenPosition.Z > 10f); // depth in front of the camera

        w.Host.Run(3); // 0.03 s later
        // The label climbs 2 pixels for each 0.03 s that passes.
        Assert.Equal(368f, Labels(w.Rt).Single().Rect.Y, 0.01f);

        w.Host.Run(46); // 0.49 s: still there
        Assert.True(popup.Object.IsAlive);
        // 0.49 s holds 16 whole steps of 0.03 s, so it has climbed 32 pixels, from 370 to 338.
        Assert.Equal(370f - 2 * 16, Labels(w.Rt).Single().Rect.Y, 0.01f);
        w.Host.Run(2);
        Assert.False(popup.Object.IsAlive);
        Assert.Empty(Labels(w.Rt));
    }

    [Fact]
    public void Popup_BehindTheCamera_DrawsNothing()
    {
        using var w = new StatusWorld();
        w.MainCamera(Vector3.Zero, Quaternion.Identity);
        // The unrotated camera looks along +Z, so this point lies behind it and its projection
        // must not be drawn.
        PopupAt(w, new Vector3(0, 0, -5), "12");
        w.Host.Step();
        Assert.Empty(Labels(w.Rt));
    }

    [Fact]
    public void Popup_TimeStopped_NeitherRisesNorGoes()
    {
        using var w = new StatusWorld();
        w.MainCamera(Vector3.Zero, Quaternion.Identity);
        var popup = PopupAt(w, new Vector3(0, 0, 5), "12");
        w.Host.Step();
        // Frames go on running, but both the climb and the lifetime count scaled time, which now
        // stands still.
        w.Rt.Time.TimeScale = 0f;
        w.Host.Run(120);
        Assert.Equal(50, popup.glide);
        Assert.True(popup.Object.IsAlive);
    }

    private static ShowEnemyHealthC Bar(StatusWorld w)
    {
        var snake = new SceneObject("snake", "Player");
        var bar = snake.Add<ShowEnemyHealthC>();
        // Two separate textures let the tests tell border and fill apart by identity in the drawn
        // commands.
        bar.border = Texture.Solid("border", Color32.Black);
        bar.hpBar = Texture.Solid("fill", Color32.Red);
        w.Rt.Add(snake);
        return bar;
    }

    [Fact]
    public void Bar_Health37_FillsSixtySixPointSixPixelsUnderTheName()
    {
        using var w = new StatusWorld();
        var bar = Bar(w);
        var boar = w.Creature("Enemy", set: s => s.health = 37, name: "Boar");
        bar.GetHP(100, boar.Object, "Boar");
        w.Host.Step();

        var c = w.Rt.Gui.Commands;
        // Drawing order is border, fill, name, so the name lies on top.
        Assert.Equal(3, c.Count);
        Assert.Equal(new Rect(540, 25, 200, 26), c[0].Rect);
        Assert.Same(bar.border, c[0].Texture);
        Assert.Equal(180f, bar.hpBarWidth, 0.001f);
        Assert.Same(bar.hpBar, c[1].Texture);
        Assert.Equal(550f, c[1].Rect.X, 0.001f);
        Assert.Equal(28f, c[1].Rect.Y);
        // The full width is 180, and 37 of 100 health gives 180 * 0.37 = 66.6.
        Assert.Equal(66.6f, c[1].Rect.Width, 0.001f);
        Assert.Equal(20f, c[1].Rect.Height);
        Assert.Equal((GuiCommandKind.Label, "Boar"), (c[2].Kind, c[2].Text));
        // X and width are rounded because they come from float arithmetic and the record
        // comparison is exact.
        Assert.Equal(new Rect(550, 28, 180, 20), c[2].Rect with { X = MathF.Round(c[2].Rect.X), Width = MathF.Round(c[2].Rect.Width) });
    }

    [Fact]
    public void Bar_BeforeAnyReport_IsHidden()
    {
        using var w = new StatusWorld();
        Bar(w);
        w.Host.Run(3);
        Assert.Empty(w.Rt.Gui.Commands);
    }

    [Fact]
    public void Bar_SevenSecondsAfterLastReport_Disappears()
    {
        using var w = new StatusWorld(frameSeconds: 0.1f);
        var bar = Bar(w);
        var boar = w.Creature("Enemy");
        bar.GetHP(100, boar.Object, "Boar");
        w.Host.RunSeconds(5f);
        bar.GetHP(100, boar.Object, "Boar"); // restarts the seven seconds
        // 6.9 s after the second report is 11.9 s after the first, so the bar shows here only if
        // the second one restarted the count. Another 0.3 s passes the limit.
        w.Host.RunSeconds(6.9f);
        Assert.True(bar.show);
        w.Host.RunSeconds(0.3f);
        Assert.False(bar.show);
        Assert.Empty(w.Rt.Gui.Commands);
    }

    [Fact]
    public void Bar_TimeStopped_StaysShown()
    {
        using var w = new StatusWorld();
        var bar = Bar(w);
        bar.GetHP(100, w.Creature("Enemy").Object, "Boar");
        w.Rt.Time.TimeScale = 0f;
        w.Host.RunSeconds(20f);
        Assert.True(bar.show);
        // The count adds scaled time, so 20 s of frames leave it at 0.
        Assert.Equal(0f, bar.wait);
    }

    [Fact]
    public void Bar_ReportedCreatureDies_ShowsAnEmptyFillUntilItTimesOut()
    {
        using var w = new StatusWorld();
        var bar = Bar(w);
        // Naming the bar's owner as shooter is what links the hit to this bar. The attack of 0
        // makes the loss exactly 40.
        var b = w.Bullet("Player", set: b => { b.damage = 40; b.damageMax = 40; b.variance = 0; }, shooter: bar.Object, str: 0);
        var deer = w.Creature("innocent", name: "Deer");
        StatusWorld.Enter(b, deer.Object);
        w.Host.Step();
        Assert.Equal(60, bar.hp);
        // 90 is more than the 60 health left, so the deer dies and the bar must show 0 and not a
        // negative width.
        var b2 = w.Bullet("Player", set: b => { b.damage = 90; b.damageMax = 90; b.variance = 0; }, shooter: bar.Object, str: 0);
        StatusWorld.Enter(b2, deer.Object);
        w.Host.Run(2);
        Assert.True(bar.show);
        Assert.Equal(0, bar.hp);
        Assert.Equal(0f, w.Rt.Gui.Commands[1].Rect.Width);
        Assert.Equal("Deer", w.Rt.Gui.Commands[2].Text);
    }
}
