using System.Globalization;
using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The player's status in the top-left corner, drawn in the GUI pass: a frame, the health, mana
/// (stamina) and experience bars, the stored level number and the current/maximum texts of health
/// and mana. Positions and sizes are window pixels from the top left. The level controller
/// disables it while the game is paused.
/// </summary>
/// <remarks>
/// A bar never draws outside its frame: health above its ceiling (the eating bonus) shows a full
/// bar, and the text shows the value. A HUD made before the player exists never looks for it
/// again and draws nothing.
/// </remarks>
public partial class HealthBarC : Behaviour
{
    /// <summary>The frame picture.</summary>
    public Texture maxHpBar = null!;
    public Texture hpBar = null!;
    public Texture mpBar = null!;
    public Texture expBar = null!;
    public Vector2 maxHpBarPosition = new(20, 20);
    /// <summary>Top left of the health bar and of its text.</summary>
    public Vector2 hpBarPosition = new(152, 48);
    /// <summary>Top left of the mana bar and of its text.</summary>
    public Vector2 mpBarPosition = new(152, 71);
    public Vector2 expBarPosition = new(152, 94);
    public Vector2 levelPosition = new(24, 86);
    public int maxHpBarWidth = 310;
    public int maxHpBarHeigh = 115;
    /// <summary>Height of the health and mana bars and of their texts.</summary>
    public int barHeight = 19;
    public int expBarHeight = 8;
    /// <summary>Style of the level number.</summary>
    public GuiStyle textStyle = null!;
    /// <summary>Style of the two current/maximum texts.</summary>
    public GuiStyle hpTextStyle = null!;
    /// <summary>Pixels per percent of the health and experience bars.</summary>
    public float barMultiply = 1.6f;
    /// <summary>Pixels per percent of the mana bar.</summary>
    public float manaMultiply = 1.45f;
    public SceneObject? player;
    /// <summary>Width of the two text boxes (a full bar's width once created).</summary>
    public float hptext = 100f;

    // the texts are made again only when what they show changes
    private readonly CachedText _hpText = new();
    private readonly CachedText _mpText = new();

    protected override void OnCreated()
    {
        if (player == null) player = FindWithTag(GameTags.Player)!;
        hptext = barMultiply * 100f;
    }

    protected override void OnGui()
    {
        if (player == null) return;
        var s = player.Get<StatusC>();
        if (s == null) return;
        var gui = Runtime.Gui;

        // widths in single precision, each within 0 to 100 percent; the mana bar is whole pixels
        float hpWidth = barMultiply * Percent((float)(s.health * 100) / s.maxHealth);
        int maxMana = s.maxMana;
        float mpWidth = MathF.Floor(manaMultiply * Percent(s.mana * 100f / maxMana));
        float expWidth = barMultiply * Percent((float)(s.exp * 100) / s.maxExp);

        gui.DrawTexture(new Rect(maxHpBarPosition.X, maxHpBarPosition.Y, maxHpBarWidth, maxHpBarHeigh), maxHpBar);
        gui.DrawTexture(new Rect(hpBarPosition.X, hpBarPosition.Y, hpWidth, barHeight), hpBar);
        gui.DrawTexture(new Rect(mpBarPosition.X, mpBarPosition.Y, mpWidth, barHeight), mpBar);
        gui.DrawTexture(new Rect(expBarPosition.X, expBarPosition.Y, expWidth, expBarHeight), expBar);

        gui.Label(new Rect(levelPosition.X, levelPosition.Y, 50, 50), NumberText.Of(Runtime.Settings.GetInt(StoredKeys.Level)), textStyle);
        gui.Label(new Rect(hpBarPosition.X, hpBarPosition.Y, hptext, barHeight), _hpText.Of(s.health, s.maxHealth, true), hpTextStyle);
        gui.Label(new Rect(mpBarPosition.X, mpBarPosition.Y, hptext, barHeight), _mpText.Of((int)MathF.Floor(s.mana), maxMana, false), hpTextStyle);
    }

    private static float Percent(float p) => MathX.Clamp(p, 0f, 100f);

    /// <summary>"current/maximum", kept until either number changes.</summary>
    private sealed class CachedText
    {
        private int _current = int.MinValue, _max = int.MinValue;
        private string _text = "", _top = "";

        public string Of(int current, int max, bool maxAsFloat)
        {
            if (current == _current && max == _max) return _text;
            if (max != _max || _top.Length == 0)
            {
                // the health ceiling is written as a single-precision number (plain digits below 10,000,000)
                _top = maxAsFloat ? ((float)max).ToString("G7", CultureInfo.CurrentCulture) : NumberText.Of(max);
            }
            _current = current;
            _max = max;
            // one new text a change: the numbers are written straight into it
            _text = string.Create(CultureInfo.InvariantCulture, $"{current}/{_top}");
            return _text;
        }
    }
}
