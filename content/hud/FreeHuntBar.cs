using System.Globalization;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// After the campaign there is no level left to finish: the level bar's fill goes, and its line
/// reads the free hunt and the kills so far ("FREE HUNT · 13 KILLS") instead of a percentage that
/// would never move.
/// </summary>
public sealed class FreeHuntBar : Behaviour
{
    public required UiImage Bar { get; set; }
    public required UiText Line { get; set; }

    private int _shown = -1;

    protected override void OnStart()
    {
        if (Runtime.Settings.GetInt(StoredKeys.Level) < RoamingWildlife.FirstLevel) { Enabled = false; return; }
        Bar.Hidden = true;
        Show();
    }

    protected override void Tick() => Show();

    // the text is made only when the count moves
    private void Show()
    {
        int kills = Runtime.Statistics.GetInt(GameStatistics.Kills);
        if (kills == _shown) return;
        _shown = kills;
        Line.Text = "FREE HUNT · " + kills.ToString(CultureInfo.CurrentCulture) + (kills == 1 ? " KILL" : " KILLS");
    }
}
