namespace Coil.Game;

/// <summary>
/// The store addresses of the build. They are settings: the environment variables
/// COIL_STORE_PAGE and COIL_MAKER_PAGE override them (only http and https addresses are ever opened).
/// </summary>
public static class GameLinks
{
    public static string StorePage { get; set; } =
        Environment.GetEnvironmentVariable("COIL_STORE_PAGE") is { Length: > 0 } s ? s : "https://coil-game.example.org/store";

    public static string MakerPage { get; set; } =
        Environment.GetEnvironmentVariable("COIL_MAKER_PAGE") is { Length: > 0 } s ? s : "https://coil-game.example.org/more-games";
}
