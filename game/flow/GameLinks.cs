namespace Coil.Game;

/// <summary>
/// The store addresses of the build. They are settings: the app may replace them at start
/// (only http and https addresses are ever opened).
/// </summary>
public static class GameLinks
{
    public static string StorePage { get; set; } = "https://coil-game.example.org/store";

    public static string MakerPage { get; set; } = "https://coil-game.example.org/more-games";
}
