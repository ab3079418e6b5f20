/*
 * Verifies the status display by examining the GUI commands that one frame leaves behind. HudRig
 * builds a player with a StatusC and a HealthBarC whose four pictures differ, so a command can be
 * traced to its bar; the tests change the status, settings or enabled flag and then draw again.
 * Drawn steps the host, and RectOf and Texts both go through it, so every reading costs a frame.
 * The last two tests cover how the bar gets its player: by a search at creation, or from the
 * scene.
 */
using System.Globalization;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Hud;

/// <summary>A headless scene with a player and its status display, with pictures that tell the bars apart.</summary>
internal sealed class HudRig : TestRig
{
    public readonly SceneObject Player = new("Snake", "Player");
    public readonly StatusC Status;
    public readonly HealthBarC Bar;

    public static readonly Texture Frame = Texture.Solid("frame", Color32.Gray);
    public static readonly Texture Hp = Texture.Solid("hp", Color32.Red);
    public static readonly Texture Mp = Texture.Solid("mp", Color32.Green);
    public static readonly Texture Exp = Texture.Solid("exp", Color32.Yellow);
    public static readonly GuiStyle LevelStyle = new(), TextStyle = new();

    /// <summary>
    /// The status is filled in before anything joins the runtime, and the player is added ahead of
    /// the display, because the bar looks for its player only when it is created. Passing addPlayer
    /// false leaves the player out but still available to add later.
    /// </summary>
    public HudRig(Action<StatusC>? set = null, bool addPlayer = true) : base(gameFlags: false)
    {
        Status = Player.Add<StatusC>();
        set?.Invoke(Status);
        var hudObj = new SceneObject("Hud");
        Bar = hudObj.Add(new HealthBarC { maxHpBar = Frame, hpBar = Hp, mpBar = Mp, expBar = Exp, textStyle = LevelStyle, hpTextStyle = TextStyle });
        if (addPlayer) Rt.Add(Player);
        Rt.Add(hudObj);
    }

    public IReadOnlyList<GuiCommand> Drawn()
    {
        Host.Step();
        return Rt.Gui.Commands;
    }

    /// <summary>
    /// Single throws if the picture was drawn twice or not at all, so a missing bar fails here and
    /// not as a width of zero.
    /// </summary>
    public Rect RectOf(Texture t) => Drawn().Single(c => c.Texture == t).Rect;

    /// <summary>
    /// Labels keep their drawing order: level at 0, health at 1, mana at 2.
    /// </summary>
    public string[] Texts() => Drawn().Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text!).ToArray();
}

public class HealthBarTests
{
    [Fact]
    public void Gui_DefaultLayoutAtFullHealth_DrawsFrameBarsAndTextsInOrder()
    {
        using var rig = new HudRig();
        rig.Rt.Settings.SetInt("Level", 3);
        var c = rig.Drawn();

        // Four pictures, then three labels. The order matters because later commands paint over
        // earlier ones, so the frame comes first and the texts last.
        Assert.Equal(7, c.Count);
        Assert.Equal((HudRig.Frame, new Rect(20, 20, 310, 115)), (c[0].Texture, c[0].Rect));
        Assert.Equal((HudRig.Hp, new Rect(152, 48, 160, 19)), (c[1].Texture, c[1].Rect));
        Assert.Equal((HudRig.Mp, new Rect(152, 71, 145, 19)), (c[2].Texture, c[2].Rect));
        Assert.Equal((HudRig.Exp, new Rect(152, 94, 0, 8)), (c[3].Texture, c[3].Rect));
        Assert.Equal(("3", new Rect(24, 86, 50, 50), HudRig.LevelStyle), (c[4].Text, c[4].Rect, c[4].Style));
        Assert.Equal(("100/100", new Rect(152, 48, 160, 19), HudRig.TextStyle), (c[5].Text, c[5].Rect, c[5].Style));
        // The mana text is centred on the 160 pixel trough although the full mana bar is only 145
        // wide.
        Assert.Equal(("100/100", new Rect(152, 71, 160, 19), HudRig.TextStyle), (c[6].Text, c[6].Rect, c[6].Style));
        // Despite its name, hptext holds the width of the health bar in pixels.
        Assert.Equal(160f, rig.Bar.hptext);
    }

    // health, maxHealth, mana, maxMana, exp, maxExp -> health width, mana width, experience width
    [Theory]
    [InlineData(37, 100, 100f, 100, 0, 100, 59.2f, 145f, 0f)]
    [InlineData(100, 100, 50.7f, 100, 0, 100, 160f, 73f, 0f)]       // the mana bar is whole pixels: floor(1.45 x 50.7)
    [InlineData(37, 200, 100f, 100, 0, 100, 29.6f, 145f, 0f)]       // 3700 / 200 is divided as a float, not as integers
    [InlineData(239, 200, 100f, 110, 60, 125, 160f, 131f, 76.8f)]   // health over its ceiling: a full bar, never past its frame
    [InlineData(100, 100, 100.06f, 100, 130, 100, 160f, 145f, 160f)] // a sip over full, experience over its step: full bars
    [InlineData(0, 100, 0f, 100, 99, 100, 0f, 0f, 158.4f)]
    public void Gui_BarWidths_FollowTheStatus(int health, int maxHealth, float mana, int maxMana, int exp, int maxExp, float hpW, float mpW, float expW)
    {
        // Health and experience scale to 160 pixels, mana to 145 and is then floored. For 37 of
        // 200 health, 18.5 percent of 160 is 29.6, where integer division would give 28.8. For 100
        // of 110 mana, 131.8 becomes 131, which is why mana is compared exactly and the other two
        // to three decimals.
        using var rig = new HudRig(s => { s.health = health; s.maxHealth = maxHealth; s.mana = mana; s.maxMana = maxMana; s.exp = exp; s.maxExp = maxExp; });
        Assert.Equal(hpW, rig.RectOf(HudRig.Hp).Width, 3);
        Assert.Equal(mpW, rig.RectOf(HudRig.Mp).Width);
        Assert.Equal(expW, rig.RectOf(HudRig.Exp).Width, 3);
    }

    [Theory]
    [InlineData(37, 100, 50.7f, 100, "37/100", "50/100")]
    [InlineData(239, 200, 109.99f, 110, "239/200", "109/110")]
    [InlineData(5, 12345678, 0.5f, 100, "5/1.234568E+07", "0/100")] // the health ceiling is a single-precision number, 7 digits
    public void Gui_Texts_ShowCurrentOverMaximum(int health, int maxHealth, float mana, int maxMana, string hpText, string mpText)
    {
        var culture = CultureInfo.CurrentCulture;
        // Number formatting follows the current culture, and the expected "1.234568E+07" needs a
        // decimal point. The finally block restores the culture even when an assertion throws.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var rig = new HudRig(s => { s.health = health; s.maxHealth = maxHealth; s.mana = mana; s.maxMana = maxMana; });
            var texts = rig.Texts();
            Assert.Equal(hpText, texts[1]);
            Assert.Equal(mpText, texts[2]);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Gui_TextsFollowTheStatus_FromOnePassToTheNext()
    {
        using var rig = new HudRig();
        Assert.Equal("100/100", rig.Texts()[1]);
        rig.Status.health = 64;
        Assert.Equal("64/100", rig.Texts()[1]);
        // The level-up raises the ceilings and refills both values, so the 64 health left from the
        // previous pass becomes 120.
        rig.Status.gainEXP(100); // a level-up: 120/120
        Assert.Equal("120/120", rig.Texts()[1]);
        Assert.Equal("110/110", rig.Texts()[2]);
    }

    [Fact]
    public void Gui_LevelNumber_IsTheStoredLevel_NotTheExperienceLevel()
    {
        // Two levels exist side by side: 4 in the status component and 7 in the settings. The
        // display must read the second.
        using var rig = new HudRig(s => s.level = 4);
        rig.Rt.Settings.SetInt("Level", 7);
        Assert.Equal("7", rig.Texts()[0]);
    }

    [Fact]
    public void Gui_Disabled_DrawsNothing_AndDrawsAgainWhenEnabled()
    {
        using var rig = new HudRig();
        rig.Bar.Enabled = false;
        Assert.Empty(rig.Drawn());
        rig.Bar.Enabled = true;
        Assert.Equal(7, rig.Drawn().Count);
    }

    [Fact]
    public void Creation_BeforeThePlayerExists_NeverFindsItLater()
    {
        using var rig = new HudRig(addPlayer: false);
        // This first draw runs the bar's creation while no player exists. Adding the player
        // afterwards changes nothing, since the search is not repeated.
        Assert.Empty(rig.Drawn());
        rig.Rt.Add(rig.Player);
        Assert.Empty(rig.Drawn());
        Assert.Null(rig.Bar.player);
    }

    [Fact]
    public void Creation_WithThePlayerSetByTheScene_KeepsIt()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        var tagged = rt.Add(new SceneObject("Other", "Player"));
        // A tagged player with 10 health acts as the decoy; "55/100" can come only from the object
        // assigned to the bar.
        tagged.Add<StatusC>().health = 10;
        var mine = new SceneObject("Mine");
        mine.Add<StatusC>().health = 55;
        rt.Add(mine);
        rt.Add(new SceneObject("Hud")).Add(new HealthBarC { player = mine });
        host.Step();
        Assert.Contains(rt.Gui.Commands, c => c.Text == "55/100");
    }
}
