namespace Coil.Engine;

/// <summary>How a runtime is made.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Seed of the game's random source.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>Where lines are written (null: a log that echoes to the console).</summary>
    public Log? Log { get; set; }
    /// <summary>The scenes loads can ask for (null: none).</summary>
    public SceneTable? Scenes { get; set; }
    /// <summary>The stored progress (null: kept in memory only, never written).</summary>
    public Settings? Settings { get; set; }
    /// <summary>The game's own counts beside the progress (null: kept in memory only).</summary>
    public Settings? Statistics { get; set; }
    /// <summary>The store of the player's options (null: kept in memory only).</summary>
    public Settings? Preferences { get; set; }
    /// <summary>The application's services (null: ones that only record the addresses asked for).</summary>
    public AppServices? App { get; set; }
    /// <summary>How the simulated ad services behave (null: ads off).</summary>
    public AdOptions? Ads { get; set; }
    /// <summary>How keys, mouse and pad map to the virtual input (null: no bindings, only keys read directly).</summary>
    public InputBindings? Bindings { get; set; }
    /// <summary>Width of the (virtual) screen in pixels until a host resizes it.</summary>
    public int ScreenWidth { get; set; } = 1280;
    /// <summary>Height of the (virtual) screen in pixels until a host resizes it.</summary>
    public int ScreenHeight { get; set; } = 720;
}
