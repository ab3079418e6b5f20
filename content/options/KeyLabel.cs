using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// While the keyboard is in use, its button's label names the key that presses it ("BITE · F"); with
/// any other input the label is the button's own. Labels that the game rewrites (the den's toggles)
/// keep their own part.
/// </summary>
public sealed class KeyLabel : Behaviour
{
    public const string Separator = " · ";

    public string Action { get; set; } = "";

    private UiButton? _button;
    private string _shown = "", _base = "", _key = "";
    private string? _withKey;
    private int _size;
    private InputBindings? _bindings;

    protected override void OnStart()
    {
        _button = Get<UiButton>();
        if (_button != null) _size = _button.LabelSize;
    }

    protected override void LateTick()
    {
        if (_button == null) return;
        string current = _button.Label;
        if (current != _shown)
        {
            int cut = current.IndexOf(Separator, StringComparison.Ordinal);
            _base = cut >= 0 ? current[..cut] : current;
            _withKey = null;
        }
        bool keyboard = Input.LastDevice == InputDevice.Keyboard;
        if (keyboard && !ReferenceEquals(_bindings, Input.Bindings))
        {
            _bindings = Input.Bindings;
            _key = GameActions.ById(Action) is { } a && GameActions.KeysOf(_bindings, a) is { Count: > 0 } keys ? GameActions.KeyName(keys[0]) : "";
            _withKey = null;
        }
        string want = keyboard && _key.Length > 0 ? _withKey ??= _base + Separator + _key : _base;
        if (want != current)
        {
            _button.Label = want;
            // a longer label shrinks to stay inside its button (down to a size still read at a glance)
            float fit = _button.Size.X / MathF.Max(1f, want.Length * 0.62f);
            _button.LabelSize = ReferenceEquals(want, _base) ? _size : Math.Min(_size, Math.Max(13, (int)fit));
        }
        _shown = want;
    }

    /// <summary>Give <paramref name="button"/> the key of action <paramref name="action"/> on its label.</summary>
    public static void Add(UiButton button, string action) => button.Object.Add<KeyLabel>().Action = action;
}
