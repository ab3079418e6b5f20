using System.Globalization;
using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// Lives for the whole run (kept across scene loads): hands the player's options to the engine when
/// it starts and whenever the options screen changes one, follows F11 into the stored full-screen
/// option, and draws the frame rate figure in the top right corner when it is switched on.
/// </summary>
public sealed class OptionsKeeper : Behaviour
{
    private PlayerOptions? _options;
    private float _elapsed;
    private int _frames;
    private string _figure = "";

    public PlayerOptions Options => _options ??= new PlayerOptions(Runtime.Preferences);

    /// <summary>The frame rate figure as last shown ("60 FPS"), empty before the first half second.</summary>
    public string FrameRateText => _figure;

    private static readonly GuiStyle FigureStyle = new() { FontSize = 20, Alignment = TextAnchor.UpperRight, TextColor = new Color32(236, 240, 200) };

    /// <summary>The keeper of a runtime, made (and its options applied) on first use.</summary>
    public static OptionsKeeper Ensure(Runtime rt) => rt.KeptBehaviour<OptionsKeeper>("Options");

    protected override void OnCreated() => Apply();

    /// <summary>Hand the options to the engine again (after a change).</summary>
    public void Apply() => Options.Apply(Runtime);

    protected override void Tick()
    {
        // F11 flips full screen in the window host: remember it like a choice made in the options
        if (Runtime.App.Fullscreen != Options.Fullscreen) Options.Fullscreen = Runtime.App.Fullscreen;
        if (!Options.ShowFrameRate) { _elapsed = 0f; _frames = 0; return; }
        _elapsed += Runtime.Time.UnscaledDeltaTime;
        _frames++;
        if (_elapsed >= 0.5f)
        {
            int fps = (int)MathF.Round(_frames / _elapsed);
            _figure = fps.ToString(CultureInfo.InvariantCulture) + " FPS";
            _elapsed = 0f;
            _frames = 0;
        }
    }

    protected override void OnGui()
    {
        if (!Options.ShowFrameRate || _figure.Length == 0) return;
        var gui = Runtime.Gui;
        gui.Label(new Rect(gui.ScreenWidth - 172, 6, 160, 28), _figure, FigureStyle);
    }
}
