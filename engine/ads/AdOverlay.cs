using System.Globalization;
using System.Numerics;

namespace Coil.Engine;

/// <summary>One full-screen ad: what it shows, how long it runs and when it may be closed.</summary>
public sealed class AdView
{
    internal AdView(string network, string kind, string detail, Color32 color, float length, float closableAfter)
    {
        Network = network; Kind = kind; Detail = detail; Color = color;
        Length = length; ClosableAfter = closableAfter;
        Heading = network + " - " + kind;
    }

    internal string Heading { get; }

    /// <summary>The network that serves it ("AdMob", "StartApp", ...).</summary>
    public string Network { get; }

    /// <summary>"Interstitial", "Video" or "Rewarded video".</summary>
    public string Kind { get; }

    /// <summary>Small print: the unit or account it was served for.</summary>
    public string Detail { get; }

    /// <summary>The colour the ad is drawn in.</summary>
    public Color32 Color { get; }

    /// <summary>Real seconds of content; closing earlier is a skip.</summary>
    public float Length { get; }

    /// <summary>Real seconds before the close (or skip) control appears.</summary>
    public float ClosableAfter { get; }

    /// <summary>Real seconds on screen so far.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>True once the close (or skip) control is shown.</summary>
    public bool CanClose => Elapsed >= ClosableAfter;

    /// <summary>True once the ad ran its whole length.</summary>
    public bool Complete => Elapsed >= Length;

    /// <summary>The made-up product it advertises (given when it comes on screen).</summary>
    public AdProduct? Product { get; internal set; }

    internal Action? Shown;
    internal Action<ShowResult>? Closed;
    internal Action? Clicked;
}

/// <summary>
/// The full-screen ad on screen, at most one at a time. It is drawn last in the GUI pass, above
/// everything, and while it shows it owns the pointer: no UI control or GUI button under it
/// answers, and the virtual input sees no mouse. Its close control appears after a countdown;
/// a video's control is a skip until the video has run its length.
/// </summary>
public sealed class AdOverlay
{
    private readonly AdServices _ads;
    private bool _closeClicked, _adClicked;
    private readonly Queue<AdView> _queue = new();
    private readonly GuiStyle _title = new() { FontSize = 64, Alignment = TextAnchor.MiddleCenter };
    // each style is used once per pass: the host draws the recorded commands after the pass, with the style as it is then
    private readonly GuiStyle _text = new() { FontSize = 26, Alignment = TextAnchor.MiddleCenter };
    private readonly GuiStyle _seconds = new() { FontSize = 22, Alignment = TextAnchor.MiddleCenter };
    private readonly GuiStyle _detail = new() { FontSize = 16, Alignment = TextAnchor.UpperLeft, TextColor = new Color32(255, 255, 255, 150) };
    private readonly GuiStyle _small = new() { FontSize = 16, Alignment = TextAnchor.UpperLeft, TextColor = new Color32(255, 255, 255, 190) };
    private readonly GuiStyle _badge = new() { FontSize = 18, Alignment = TextAnchor.MiddleCenter, Background = new Color32(250, 215, 60), TextColor = Color32.Black, Outline = false };
    private readonly GuiStyle _control = new() { FontSize = 24, Alignment = TextAnchor.MiddleCenter, Background = new Color32(0, 0, 0, 170) };
    private readonly GuiStyle _background = new() { Outline = false };
    private readonly GuiStyle _barBack = new() { Background = new Color32(0, 0, 0, 140), Outline = false };
    private readonly GuiStyle _barFill = new() { Background = new Color32(250, 215, 60), Outline = false };
    private readonly GuiStyle _offer = new() { FontSize = 28, Alignment = TextAnchor.MiddleCenter, Background = new Color32(255, 255, 255, 48) };

    internal AdOverlay(AdServices ads) { _ads = ads; }

    /// <summary>The ad on screen, or null.</summary>
    public AdView? Current { get; private set; }

    /// <summary>True while an ad is on screen.</summary>
    public bool IsShowing => Current != null;

    /// <summary>Ads waiting for the one on screen to close.</summary>
    public int Queued => _queue.Count;

    /// <summary>
    /// Put an ad on screen, or line it up behind the one there (it shows when that one closes);
    /// false when <see cref="MaxQueued"/> ads already wait.
    /// </summary>
    internal bool Show(AdView view)
    {
        if (Current == null) { Present(view); return true; }
        if (_queue.Count >= MaxQueued) return false;
        _queue.Enqueue(view);
        return true;
    }

    /// <summary>How many ads may wait behind the one on screen.</summary>
    public const int MaxQueued = 4;

    private int _shown;

    private void Present(AdView view)
    {
        view.Product ??= AdProducts.All[_shown++ % AdProducts.All.Count];
        Current = view;
        _closeClicked = _adClicked = false;
        _ads.Runtime.Ui.Modal = true;
        if (view.Shown != null) _ads.Notify(view.Shown);
    }

    /// <summary>
    /// What the close or skip control does: take the ad off screen and report how it ended
    /// (finished when it ran its length, else skipped); the next waiting ad comes on. Nothing
    /// happens before the control has appeared. False when nothing was closed.
    /// </summary>
    public bool Close()
    {
        var view = Current;
        if (view == null || !view.CanClose) return false;
        Current = null;
        _ads.Runtime.Ui.Modal = false;
        var result = view.Complete ? ShowResult.Finished : ShowResult.Skipped;
        if (view.Closed != null) _ads.Notify(() => view.Closed(result));
        if (Current == null && _queue.Count > 0) Present(_queue.Dequeue());
        return true;
    }

    /// <summary>What tapping the ad itself does: the network hears of the click (nothing is opened).</summary>
    public void Click()
    {
        var view = Current;
        if (view?.Clicked != null) _ads.Notify(view.Clicked);
    }

    internal void Update(float dt)
    {
        var view = Current;
        if (view == null) return;
        view.Elapsed += dt;
        if (_adClicked) { _adClicked = false; Click(); }
        // Esc and the pad's B press the close (or skip) control once it shows, as a click on it
        // does, so an ad never strands a player without a mouse
        var input = _ads.Runtime.Input;
        if (view.CanClose && (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East))) _closeClicked = true;
        if (_closeClicked) { _closeClicked = false; Close(); }
    }

    /// <summary>Draw the ad (window pixels); clicks it takes are carried out at the next update.</summary>
    /// <remarks>
    /// A made-up product fills the screen: its picture, name and line, a "Learn more" control, the
    /// countdown and the close (or skip) control. Which network served it, and for which
    /// identifiers, shows only when <see cref="AdOptions.ShowNetworkNames"/> is set (the game's --debug).
    /// </remarks>
    internal void Draw(Gui gui)
    {
        var view = Current;
        if (view == null) return;
        var product = view.Product ?? AdProducts.All[0];
        float w = gui.ScreenWidth, h = gui.ScreenHeight, s = UiSystem.ScaleFor(w, h);
        gui.OverlayPass = true;
        try
        {
            _background.Background = product.Background;
            gui.Box(new Rect(0, 0, w, h), "", _background);
            gui.Box(new Rect(16 * s, 16 * s, 56 * s, 26 * s), "AD", Scaled(_badge, 18, s));
            if (_ads.Options.ShowNetworkNames)
            {
                gui.Label(new Rect(84 * s, 18 * s, 420 * s, 24 * s), view.Heading, Scaled(_small, 16, s));
                gui.Label(new Rect(16 * s, h - 34 * s, w - 32 * s, 24 * s), view.Detail, Scaled(_detail, 16, s));
            }

            float side = MathF.Min(h * 0.46f, w * 0.5f);
            gui.DrawTexture(new Rect(w / 2 - side / 2, h * 0.1f, side, side), product.Picture);
            float y = h * 0.1f + side + 10 * s;
            gui.Label(new Rect(0, y, w, 72 * s), product.Name, Scaled(_title, 64, s));
            gui.Label(new Rect(0, y + 70 * s, w, 36 * s), view.Kind == "Rewarded video" ? "Watch to the end to earn your reward" : product.Tagline, Scaled(_text, 26, s));
            if (gui.Button(new Rect(w / 2 - 160 * s, y + 118 * s, 320 * s, 60 * s), "Learn more", Scaled(_offer, 28, s))) _adClicked = true;

            if (view.Length > view.ClosableAfter)
            {
                var bar = new Rect(w * 0.2f, h * 0.93f, w * 0.6f, 10 * s);
                gui.Box(bar, "", _barBack);
                gui.Box(bar with { Width = bar.Width * MathX.Clamp01(view.Elapsed / view.Length) }, "", _barFill);
            }

            var control = new Rect(w - 196 * s, 16 * s, 180 * s, 52 * s);
            if (!view.CanClose)
                gui.Box(control, Countdown(_closeIn, "Close in ", "", view.ClosableAfter - view.Elapsed), Scaled(_control, 24, s));
            else
            {
                string label = view.Complete ? "Close  X" : "Skip";
                if (gui.Button(control, label, Scaled(_control, 24, s))) _closeClicked = true;
                if (!view.Complete)
                    gui.Label(new Rect(w * 0.2f, h * 0.93f - 34 * s, w * 0.6f, 28 * s), view.Kind == "Rewarded video" ? Countdown(_rewardIn, "Reward in ", " s", view.Length - view.Elapsed) : Countdown(_left, "", " s", view.Length - view.Elapsed), Scaled(_seconds, 22, s));
            }
        }
        finally { gui.OverlayPass = false; }
    }

    // the countdown texts, made once per whole second (no garbage per frame)
    private readonly string?[] _closeIn = new string?[CachedSeconds], _rewardIn = new string?[CachedSeconds], _left = new string?[CachedSeconds];
    private const int CachedSeconds = 120;

    private static string Countdown(string?[] cache, string prefix, string suffix, float left)
    {
        int n = (int)MathF.Ceiling(MathF.Max(0f, left));
        if (n >= cache.Length) return prefix + n.ToString(CultureInfo.InvariantCulture) + suffix;
        return cache[n] ??= prefix + n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    private static GuiStyle Scaled(GuiStyle style, int size, float scale)
    {
        style.FontSize = Math.Max(8, (int)MathF.Round(size * scale));
        return style;
    }

    internal static Vector2 CloseControlCenter(float w, float h)
    {
        float s = UiSystem.ScaleFor(w, h);
        return new Vector2(w - 196 * s + 90 * s, 16 * s + 26 * s);
    }
}
