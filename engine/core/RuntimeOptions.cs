namespace Coil.Engine;

/// <summary>How a runtime is made.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; set; } = 1;
    public Log? Log { get; set; }
    public SceneTable? Scenes { get; set; }
    public Settings? Settings { get; set; }
    /// <summary>The game's own counts beside the progress (null: kept in memory only).</summary>
    public Settings? Statistics { get; set; }
    /// <summary>The store of the player's options (null: kept in memory only).</summary>
    public Settings? Preferences { get; set; }
    public AppServices? App { get; set; }
    /// <summary>How the simulated ad services behave (null: ads off).</summary>
    public AdOptions? Ads { get; set; }
    /// <summary>How keys, mouse and pad map to the virtual input (null: no bindings, only keys read directly).</summary>
    public InputBindings? Bindings { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}
