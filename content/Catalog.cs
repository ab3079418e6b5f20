using Coil.Engine;

namespace Coil.Content;

/// <summary>Every scene of the game, by build index and name, plus the test grounds.</summary>
public static class Catalog
{
    /// <summary>
    /// The scene table; <paramref name="debug"/> gives the world its debug keys (K reports a kill, J
    /// kills the snake), <paramref name="firstRunHelp"/> its help over the first visit (the game shows
    /// it; tests of other things leave it out).
    /// </summary>
    public static SceneTable Scenes(bool debug = false, bool firstRunHelp = false)
    {
        var table = new SceneTable();
        table.Add(MenuScenes.MainMenuIndex, "menu", MenuScenes.MainMenu);
        table.Add(MenuScenes.ShopIndex, "inap", MenuScenes.Shop);
        table.Add(MenuScenes.LoadingIndex, "loading", MenuScenes.Loading);
        table.Add(MenuScenes.WorldIndex, "world", b => WorldScene.Build(b, debug, firstRunHelp));
        // test grounds and tools register themselves below the game's own scenes
        table.Add(ArenaScene.Index, ArenaScene.Name, ArenaScene.Build);
        table.Add(100, "motor-test", MotorTestGround.Build);
        GalleryScenes.Register(table);
        table.Add(WildlifeGround.Index, WildlifeGround.Name, WildlifeGround.Build);
        return table;
    }
}
