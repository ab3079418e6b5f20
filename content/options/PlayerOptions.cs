using System.Globalization;
using Coil.Engine;

namespace Coil.Content;

/// <summary>Draw distance and detail of far things.</summary>
public enum QualityLevel { Low, Medium, High }

/// <summary>
/// The player's options, read from and written to the options store (its own file in the data
/// folder, beside the progress): volumes, mouse sensitivity and invert Y, the key and pad bindings,
/// the on-screen controls' mode, full screen, vsync, quality, the frame rate figure, and whether
/// the help has been seen. Values out of range read as the nearest allowed one; names the game does
/// not know read as the default.
/// </summary>
public sealed class PlayerOptions
{
    public const string FileName = "options.json";
    public const string MasterKey = "MasterVolume", EffectsKey = "EffectsVolume", MusicKey = "MusicVolume";
    public const string SensitivityKey = "MouseSensitivity", InvertYKey = "InvertY", OnScreenKey = "OnScreenControls";
    public const string FullscreenKey = "Fullscreen", VSyncKey = "VSync", QualityKey = "Quality", FrameRateKey = "FrameRate", HelpSeenKey = "HelpSeen";
    public const int MinSensitivity = 20, MaxSensitivity = 300;

    /// <summary>The quality the benchmarks measure, the one a fresh install starts with.</summary>
    public const QualityLevel DefaultQuality = QualityLevel.Medium;

    private readonly Settings _store;

    public PlayerOptions(Settings store) { _store = store; }

    public Settings Store => _store;

    /// <summary>Volumes in percent, 0 to 100.</summary>
    public int MasterVolume { get => Percent(MasterKey); set => _store.SetInt(MasterKey, Math.Clamp(value, 0, 100)); }
    public int EffectsVolume { get => Percent(EffectsKey); set => _store.SetInt(EffectsKey, Math.Clamp(value, 0, 100)); }
    public int MusicVolume { get => Percent(MusicKey); set => _store.SetInt(MusicKey, Math.Clamp(value, 0, 100)); }

    /// <summary>Mouse and pad look speed in percent of the default.</summary>
    public int Sensitivity
    {
        get => Math.Clamp(_store.GetInt(SensitivityKey, 100), MinSensitivity, MaxSensitivity);
        set => _store.SetInt(SensitivityKey, Math.Clamp(value, MinSensitivity, MaxSensitivity));
    }

    public bool InvertY { get => Flag(InvertYKey, false); set => SetFlag(InvertYKey, value); }
    public bool Fullscreen { get => Flag(FullscreenKey, false); set => SetFlag(FullscreenKey, value); }
    public bool VSync { get => Flag(VSyncKey, true); set => SetFlag(VSyncKey, value); }
    public bool ShowFrameRate { get => Flag(FrameRateKey, false); set => SetFlag(FrameRateKey, value); }
    public bool HelpSeen { get => Flag(HelpSeenKey, false); set => SetFlag(HelpSeenKey, value); }

    public OnScreenMode OnScreen
    {
        get => _store.GetString(OnScreenKey) switch { "always" => OnScreenMode.Always, "never" => OnScreenMode.Never, _ => OnScreenMode.Auto };
        set => _store.SetString(OnScreenKey, value.ToString().ToLowerInvariant());
    }

    public QualityLevel Quality
    {
        get => _store.GetString(QualityKey) switch { "low" => QualityLevel.Low, "high" => QualityLevel.High, _ => DefaultQuality };
        set => _store.SetString(QualityKey, value.ToString().ToLowerInvariant());
    }

    /// <summary>Draw distance and far-detail factors of a quality level.</summary>
    public static (float Draw, float Detail) Scales(QualityLevel q) => q switch
    {
        QualityLevel.Low => (0.6f, 0.5f),
        QualityLevel.High => (1.3f, 2f),
        _ => (1f, 1f),
    };

    private int Percent(string key) => Math.Clamp(_store.GetInt(key, 100), 0, 100);

    private bool Flag(string key, bool fallback) => _store.GetInt(key, fallback ? 1 : 0) != 0;

    private void SetFlag(string key, bool value) => _store.SetInt(key, value ? 1 : 0);

    // --- bindings: one text per action and side, key or pad names joined by commas; empty is the default

    private static string KeysKey(GameAction a) => "Keys." + a.Id;
    private static string PadKey(GameAction a) => "Pad." + a.Id;

    /// <summary>The bindings the game plays with: the defaults with the player's keys, sensitivity and invert Y.</summary>
    public InputBindings Bindings()
    {
        var b = DefaultBindings.Create();
        foreach (var a in GameActions.All)
        {
            if (ParseKeys(_store.GetString(KeysKey(a))) is { Count: > 0 } keys) GameActions.SetKeys(b, a, keys);
            if (ParsePads(_store.GetString(PadKey(a))) is { } pads) GameActions.SetPads(b, a, pads);
        }
        float s = Sensitivity / 100f;
        var mx = b.Axis("Mouse X");
        mx.MouseScale *= s; mx.PadScale *= s;
        var my = b.Axis("Mouse Y");
        my.MouseScale *= s; my.PadScale *= s;
        if (InvertY) { my.MouseScale = -my.MouseScale; my.InvertPad = !my.InvertPad; }
        return b;
    }

    /// <summary>Store what <paramref name="b"/> binds for an action (nothing when it is the default).</summary>
    public void SaveAction(InputBindings b, GameAction a)
    {
        var defaults = DefaultBindings.Create();
        var keys = GameActions.KeysOf(b, a);
        var pads = GameActions.PadsOf(b, a);
        Put(KeysKey(a), keys.SequenceEqual(GameActions.KeysOf(defaults, a)) ? "" : string.Join(",", keys));
        Put(PadKey(a), pads.SequenceEqual(GameActions.PadsOf(defaults, a)) ? "" : pads.Count == 0 ? "-" : string.Join(",", pads));
    }

    // a default binding is written only over a stored one
    private void Put(string key, string value)
    {
        if (value.Length > 0 || _store.HasKey(key)) _store.SetString(key, value);
    }

    /// <summary>Every action back to its default keys and pad buttons.</summary>
    public void ResetBindings()
    {
        foreach (var a in GameActions.All)
        {
            if (_store.HasKey(KeysKey(a))) _store.SetString(KeysKey(a), "");
            if (_store.HasKey(PadKey(a))) _store.SetString(PadKey(a), "");
        }
    }

    private static List<Key>? ParseKeys(string text)
    {
        if (text.Length == 0) return null;
        var list = new List<Key>();
        foreach (var part in text.Split(','))
            if (Enum.TryParse<Key>(part.Trim(), out var k) && k > Key.None && k < Key.Count && Array.IndexOf(GameActions.Reserved, k) < 0)
                list.Add(k);
        return list;
    }

    private static List<PadButton>? ParsePads(string text)
    {
        if (text.Length == 0) return null;
        if (text == "-") return new List<PadButton>();
        var list = new List<PadButton>();
        foreach (var part in text.Split(','))
            if (Enum.TryParse<PadButton>(part.Trim(), out var p) && p >= 0 && p < PadButton.Count) list.Add(p);
        return list;
    }

    /// <summary>Hand every option to the engine: volumes, bindings, window, quality, on-screen mode.</summary>
    public void Apply(Runtime rt)
    {
        rt.Audio.MasterVolume = MasterVolume / 100f;
        rt.Audio.EffectsVolume = EffectsVolume / 100f;
        rt.Audio.MusicVolume = MusicVolume / 100f;
        rt.Input.Bindings = Bindings();
        rt.App.Fullscreen = Fullscreen;
        rt.App.VSync = VSync;
        var (draw, detail) = Scales(Quality);
        rt.Render.DrawDistanceScale = draw;
        rt.Render.DetailDistanceScale = detail;
        rt.Ui.OnScreenMode = OnScreen;
    }

    /// <summary>A percentage as the options screen shows it.</summary>
    public static string PercentText(int value) => value.ToString(CultureInfo.InvariantCulture) + "%";
}
