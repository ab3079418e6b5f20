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
    /// <summary>What each scene is, for the command line's help.</summary>
    public static readonly (string Name, string What)[] Descriptions =
    {
        ("menu", "the main menu"),
        ("inap", "the snake shop"),
        ("loading", "the loading screen, then the world"),
        ("world", "the world: the level stored (or given with --level)"),
        (ArenaScene.Name, "test ground: creatures to throw spit and the fire blast at"),
        ("motor-test", "test ground: slopes, steps and walls for the snake's movement"),
        (GalleryScenes.GalleryName, "every model and skin in rows"),
        ("gallery-snakes", "the snakes up close"),
        ("gallery-animals", "the animals up close"),
        ("landscape-spawn", "the landscape from the snake's spawn"),
        ("landscape-lake", "the landscape: the lake"),
        ("landscape-den", "the landscape: the den"),
        ("landscape-forest", "the landscape: the forest"),
        ("landscape-above", "the landscape from above"),
        (WildlifeGround.Name, "test ground: every creature awake and the snake to play (G summons the pet)"),
    };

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
        foreach (var (name, what) in Descriptions) table.Describe(name, what);
        return table;
    }
}
