using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The game's own counts, kept in the statistics file beside the progress (never in it): the
/// kills counted by the level controller, and whether the campaign-complete screen was shown.
/// </summary>
public static class GameStatistics
{
    /// <summary>The statistics file in the data folder.</summary>
    public const string FileName = "statistics.json";

    /// <summary>Every kill the level controller counted, over all runs.</summary>
    public const string Kills = "Kills";

    /// <summary>1 once the campaign-complete screen has been shown.</summary>
    public const string CampaignShown = "CampaignShown";

    /// <summary>The last level with content; finishing it completes the campaign.</summary>
    public const int LastLevel = 11;

    public static void CountKill(Settings statistics) =>
        statistics.SetInt(Kills, MathX.AddSaturated(statistics.GetInt(Kills), 1));
}
