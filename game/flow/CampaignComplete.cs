using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The end of the campaign: the first time the world starts after the last level was completed,
/// a screen says so with the levels done, the points and the kills, and the world waits under it
/// (time stands still; the HUD, the health display, the on-screen controls and the minimap are hidden). KEEP HUNTING
/// (or Enter) goes back to the world, where the wildlife goes on. Shown once: the statistics file remembers it.
/// </summary>
public class CampaignComplete : Behaviour
{
    public gameplay Controller = null!;
    public SceneObject Panel = null!;
    public UiText Levels = null!;
    public UiText Points = null!;
    public UiText Kills = null!;
    /// <summary>The KEEP HUNTING control: Enter presses it as a click does (null: Enter plays on directly).</summary>
    public UiButton? Keep;
    /// <summary>True while the keyboard has a control of the screen chosen: then Enter is that control's, not KEEP HUNTING's.</summary>
    public Func<bool>? ChoiceMade;

    /// <summary>True while the screen shows.</summary>
    public bool Showing => Panel.ActiveSelf;

    protected override void OnCreated() => Panel.SetActive(false);

    private bool _due;

    protected override void OnStart() =>
        _due = Runtime.Settings.GetInt(StoredKeys.Level) > GameStatistics.LastLevel && Runtime.Statistics.GetInt(GameStatistics.CampaignShown) != 1;

    // shown once nothing else takes the keys (the first visit's help shows first)
    private void Show()
    {
        _due = false;
        var stats = Runtime.Statistics;
        stats.SetInt(GameStatistics.CampaignShown, 1);
        Levels.SetNumber(GameStatistics.LastLevel);
        Points.SetNumber(Runtime.Settings.GetInt(StoredKeys.TotalScore));
        Kills.SetNumber(stats.GetInt(GameStatistics.Kills));
        Panel.SetActive(true);
        ShowWorld(false);
    }

    // the world under the screen: its HUD, controls, minimap and health display, and its time
    private void ShowWorld(bool on)
    {
        Controller.cfpp.SetActive(on);
        Controller.AllCanvases.SetActive(on);
        Controller.Map.SetActive(on);
        var snake = Controller.Snake;
        var hud = snake.Length > 0 && snake[0] != null ? snake[0].Object.Get<HealthBarC>() : null;
        if (hud != null) hud.Enabled = on;
        Time.TimeScale = on ? 1f : 0f;
    }

    protected override void Tick()
    {
        if (!Showing)
        {
            if (_due && !Input.Blocked) Show();
            return;
        }
        // the world's camera takes the pointer when it starts; the screen's controls need it free
        if (Runtime.App.PointerLocked) Runtime.App.LockPointer(false);
        if (!Input.GetKeyDown(Key.Enter) || ChoiceMade?.Invoke() == true) return;
        if (Keep != null) Runtime.Ui.Click(Keep);
        else KeepHunting();
    }

    /// <summary>Close the screen and play on.</summary>
    public void KeepHunting()
    {
        if (!Showing) return;
        Panel.SetActive(false);
        ShowWorld(true);
        Runtime.App.LockPointer(true);
    }
}
