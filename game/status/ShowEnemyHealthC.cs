using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The enemy bar at the top centre of the screen: the name and health of the last creature the
/// attacker's damage objects hit, shown for <see cref="duration"/> seconds after each report.
/// </summary>
public class ShowEnemyHealthC : Behaviour
{
    public Texture border = null!;
    public Texture hpBar = null!;
    public string enemyName = "";
    /// <summary>Seconds of scaled game time the bar stays after the last report.</summary>
    public float duration = 7.0f;
    public bool show;
    public int borderWidth = 200;
    public int borderHeigh = 26;
    public int hpBarHeight = 20;
    public float hpBarY = 28.0f;
    /// <summary>Pixels per percent of health.</summary>
    public float barMultiply = 1.8f;
    /// <summary>Width of a full fill (and of the name label).</summary>
    public float hpBarWidth;
    public GuiStyle textStyle = null!;
    public int maxHp;
    public int hp;
    /// <summary>Seconds since the last report.</summary>
    public float wait;
    public SceneObject? target;

    protected override void OnStart()
    {
        hpBarWidth = barMultiply * 100f;
    }

    /// <summary>Show this creature (its health ceiling, object and name) and restart the bar's time.</summary>
    public void GetHP(int mhealth, SceneObject mon, string monName)
    {
        maxHp = mhealth;
        target = mon;
        enemyName = monName;
        wait = 0f;
        show = true;
    }

    protected override void Tick()
    {
        if (!show) return;
        if (wait >= duration)
        {
            show = false;
            return;
        }
        wait += Time.DeltaTime;
        hp = target == null ? 0 : target.Get<StatusC>()!.health;
    }

    protected override void OnGui()
    {
        if (!show) return;
        var gui = Runtime.Gui;
        int half = Runtime.Screen.Width / 2;
        gui.DrawTexture(new Rect(half - borderWidth / 2, 25f, borderWidth, borderHeigh), border);
        int percent = hp * 100 / maxHp;
        float left = half - hpBarWidth * 0.5f;
        gui.DrawTexture(new Rect(left, hpBarY, barMultiply * percent, hpBarHeight), hpBar);
        gui.Label(new Rect(left, hpBarY, hpBarWidth, hpBarHeight), enemyName, textStyle);
    }
}
