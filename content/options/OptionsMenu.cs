using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// The options screen at work. Mouse: the arrows of a setting change it, a binding cell waits for
/// the new key or pad button, the wheel scrolls the bindings. Keyboard and pad: up and down choose
/// a row, left and right change a setting (or choose the keyboard or pad cell of a binding), Enter,
/// Space or the pad's A presses, Esc, Backspace or the pad's B goes back, Tab or a bumper turns the
/// page. A key already taken by another action is refused with a line naming that action; a capture
/// ends after five seconds without a press. Every change is stored at once and takes effect at once.
/// </summary>
public sealed class OptionsMenu : Behaviour
{
    public sealed record SettingRow(UiImage Back, UiText Label, UiText Value, UiButton Less, UiButton More);
    public sealed record KeyRow(UiImage Back, UiText Label, UiButton Keys, UiButton Pad);

    public List<SettingRow> SettingRows { get; } = new();
    public List<KeyRow> KeyRows { get; } = new();
    // set by the screen builder after Add<OptionsMenu>(): the rows' buttons call the menu before its pages exist
    public SceneObject SettingsPage { get; set; } = null!;
    public SceneObject KeysPage { get; set; } = null!;
    public UiButton ToKeys { get; set; } = null!;
    public UiButton Done { get; set; } = null!;
    public UiButton Reset { get; set; } = null!;
    public UiButton KeysDone { get; set; } = null!;
    public UiText Message { get; set; } = null!;
    public UiButton Earlier { get; set; } = null!;
    public UiButton Later { get; set; } = null!;
    /// <summary>Which actions the list shows ("1-9 OF 23").</summary>
    public UiText Range { get; set; } = null!;

    /// <summary>Called once the screen has closed (the panel it was opened from shows itself again).</summary>
    public event Action? Closed;

    public const float CaptureSeconds = 5f;

    private InputBindings _working = new();
    private int _selected, _column, _top;
    private (GameAction Action, int Column)? _capture;
    private float _captureLeft;
    private bool _closeAsked;

    private OptionsKeeper Keeper => OptionsKeeper.Ensure(Runtime);
    private PlayerOptions Options => Keeper.Options;

    public bool IsOpen => Object.ActiveSelf;
    public bool OnKeysPage => KeysPage.ActiveSelf;
    public bool Capturing => _capture != null;
    public int SelectedRow => _selected;

    public void Open()
    {
        Object.SetActive(true);
        _working = Options.Bindings();
        EndCapture();
        _closeAsked = false;
        Message.Text = "";
        ShowSettings();
        if (Runtime.App.PointerLocked) Runtime.App.LockPointer(false);
    }

    public void Close()
    {
        EndCapture();
        Object.SetActive(false);
        Closed?.Invoke();
    }

    public void ShowSettings()
    {
        EndCapture();
        SettingsPage.SetActive(true);
        KeysPage.SetActive(false);
        _selected = 0;
        Refresh();
    }

    public void ShowKeys()
    {
        SettingsPage.SetActive(false);
        KeysPage.SetActive(true);
        _selected = 0;
        _column = 0;
        _top = 0;
        Message.Text = "";
        Refresh();
    }

    // --- settings ---------------------------------------------------------------------------------

    /// <summary>Change setting <paramref name="row"/> one step up or down (flags and choices go round).</summary>
    public void Change(int row, int step)
    {
        var o = Options;
        switch (row)
        {
            case 0: o.MasterVolume += step * 10; break;
            case 1: o.EffectsVolume += step * 10; break;
            case 2: o.MusicVolume += step * 10; break;
            case 3: o.Sensitivity += step * 10; break;
            case 4: o.InvertY = !o.InvertY; break;
            case 5: o.OnScreen = (OnScreenMode)(((int)o.OnScreen + step + 3) % 3); break;
            case 6: o.Fullscreen = !o.Fullscreen; break;
            case 7: o.VSync = !o.VSync; break;
            case 8: o.Quality = (QualityLevel)(((int)o.Quality + step + 3) % 3); break;
            case 9: o.ShowFrameRate = !o.ShowFrameRate; break;
            default: return;
        }
        _selected = row;
        Keeper.Apply();
        Refresh();
    }

    /// <summary>How setting <paramref name="row"/> reads now.</summary>
    public string ValueOf(int row)
    {
        var o = Options;
        static string OnOff(bool v) => v ? "ON" : "OFF";
        return row switch
        {
            0 => PlayerOptions.PercentText(o.MasterVolume),
            1 => PlayerOptions.PercentText(o.EffectsVolume),
            2 => PlayerOptions.PercentText(o.MusicVolume),
            3 => PlayerOptions.PercentText(o.Sensitivity),
            4 => OnOff(o.InvertY),
            5 => o.OnScreen.ToString().ToUpperInvariant(),
            6 => OnOff(o.Fullscreen),
            7 => OnOff(o.VSync),
            8 => o.Quality.ToString().ToUpperInvariant(),
            9 => OnOff(o.ShowFrameRate),
            _ => "",
        };
    }

    // --- bindings ---------------------------------------------------------------------------------

    /// <summary>Wait for the new key (column 0) or pad button (column 1) of the action shown in row <paramref name="row"/>.</summary>
    public void StartCapture(int row, int column)
    {
        int index = _top + row;
        if (index < 0 || index >= GameActions.All.Length) return;
        _selected = index;
        _column = column;
        var a = GameActions.All[index];
        _capture = (a, column);
        // nothing else hears the keys of a capture (P would flip the aim under the pause panel),
        // and the new key, still held when it is taken, does nothing until let go
        Input.Blocked = true;
        _captureLeft = CaptureSeconds;
        _refused = false;
        Message.Color = UiKit.AccentColor;
        Message.Text = column == 0 ? $"PRESS A KEY FOR {a.Label}  (ESC CANCELS)" : $"PRESS A PAD BUTTON FOR {a.Label}";
        Refresh();
    }

    /// <summary>Bind <paramref name="key"/> to <paramref name="action"/>; false (with the reason on the message line) when refused.</summary>
    public bool TryBindKey(GameAction action, Key key)
    {
        if (Array.IndexOf(GameActions.Reserved, key) >= 0)
        {
            Refuse($"{GameActions.KeyName(key)} IS KEPT FOR THE MENUS");
            return false;
        }
        if (GameActions.KeyOwner(_working, key, action) is { } owner)
        {
            Refuse($"{GameActions.KeyName(key)} ALREADY DOES {owner.Label}");
            return false;
        }
        GameActions.SetKeys(_working, action, new[] { key });
        Bound(action);
        return true;
    }

    public bool TryBindPad(GameAction action, PadButton pad)
    {
        if (GameActions.PadOwner(_working, pad, action) is { } owner)
        {
            Refuse($"{GameActions.PadName(pad)} ALREADY DOES {owner.Label}");
            return false;
        }
        GameActions.SetPads(_working, action, new[] { pad });
        Bound(action);
        return true;
    }

    private void Bound(GameAction action)
    {
        Options.SaveAction(_working, action);
        Keeper.Apply();
        EndCapture();
        Message.Color = UiKit.AccentColor;
        Message.Text = $"{action.Label}: {KeysText(action)}";
        Refresh();
    }

    private bool _refused;

    private void EndCapture()
    {
        if (_capture == null) return;
        _capture = null;
        Input.Blocked = false;
    }

    protected override void OnDisabled()
    {
        if (IsAttached) EndCapture();
    }

    private void Refuse(string why)
    {
        _refused = true;
        Message.Color = new Color32(255, 120, 100);
        Message.Text = why;
    }

    public void ResetKeys()
    {
        Options.ResetBindings();
        _working = Options.Bindings();
        Keeper.Apply();
        EndCapture();
        Message.Color = UiKit.AccentColor;
        Message.Text = "EVERY KEY IS BACK TO ITS DEFAULT";
        Refresh();
    }

    public string KeysText(GameAction a)
    {
        var names = GameActions.KeysOf(_working, a).Select(GameActions.KeyName).ToList();
        // the mouse buttons stay as they are; they are shown beside the keys
        if (a.Kind == ActionKind.Buttons)
            foreach (var m in _working.Button(a.Names[0]).MouseButtons) names.Add(m.ToString().ToUpperInvariant() + " CLICK");
        return names.Count == 0 ? "-" : string.Join(" + ", names);
    }

    public string PadText(GameAction a)
    {
        var names = GameActions.PadsOf(_working, a).Select(GameActions.PadName).ToList();
        if (a.PadStick != null) names.Insert(0, a.PadStick);
        return names.Count == 0 ? "-" : string.Join(" + ", names);
    }

    // --- the frame --------------------------------------------------------------------------------

    protected override void Tick()
    {
        if (Runtime.Ui.Modal) return;
        var input = Input;
        if (_capture is { } c)
        {
            Capture(c.Action, c.Column);
            return;
        }
        bool keysPage = OnKeysPage;
        int count = keysPage ? GameActions.All.Length + 2 : SettingRows.Count + 2;
        if (Down(input)) Select(Math.Min(count - 1, _selected + 1));
        else if (Up(input)) Select(Math.Max(0, _selected - 1));
        else if (input.GetKeyDown(Key.Tab) || input.GetPadButtonDown(PadButton.LeftBumper) || input.GetPadButtonDown(PadButton.RightBumper))
            Runtime.Ui.Click(keysPage ? KeysDone : ToKeys);
        else if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || input.GetPadButtonDown(PadButton.East))
        {
            if (keysPage) Runtime.Ui.Click(KeysDone); else _closeAsked = true;
        }
        else if (Side(input) is int step and not 0)
        {
            if (!keysPage && _selected < SettingRows.Count) Runtime.Ui.Click(step > 0 ? SettingRows[_selected].More : SettingRows[_selected].Less);
            else if (keysPage && _selected < GameActions.All.Length) { _column = step > 0 ? 1 : 0; Refresh(); }
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.South))
            Activate(keysPage);
        if (keysPage && input.Scroll != 0f) Scroll(-Math.Sign(input.Scroll));
    }

    // Esc closes after every frame tick, so the menu under the screen does not take the same press
    protected override void LateTick()
    {
        if (!_closeAsked) return;
        _closeAsked = false;
        Runtime.Ui.Click(Done);
    }

    /// <summary>Move the list of actions by <paramref name="rows"/> (the choice follows into view).</summary>
    public void Scroll(int rows)
    {
        _top = Math.Clamp(_top + rows, 0, GameActions.All.Length - KeyRows.Count);
        if (_selected < GameActions.All.Length) _selected = Math.Clamp(_selected, _top, _top + KeyRows.Count - 1);
        Refresh();
    }

    private static bool Down(Input i) => i.GetKeyDown(Key.Down) || i.GetPadButtonDown(PadButton.DpadDown);
    private static bool Up(Input i) => i.GetKeyDown(Key.Up) || i.GetPadButtonDown(PadButton.DpadUp);

    private static int Side(Input i) =>
        i.GetKeyDown(Key.Right) || i.GetPadButtonDown(PadButton.DpadRight) ? 1 :
        i.GetKeyDown(Key.Left) || i.GetPadButtonDown(PadButton.DpadLeft) ? -1 : 0;

    private void Select(int index)
    {
        _selected = index;
        if (OnKeysPage && index < GameActions.All.Length)
        {
            if (index < _top) _top = index;
            if (index >= _top + KeyRows.Count) _top = index - KeyRows.Count + 1;
        }
        Refresh();
    }

    private void Activate(bool keysPage)
    {
        // a key presses the control it stands on, as a click would
        if (!keysPage)
        {
            Runtime.Ui.Click(_selected < SettingRows.Count ? SettingRows[_selected].More : _selected == SettingRows.Count ? ToKeys : Done);
            return;
        }
        int n = GameActions.All.Length;
        if (_selected < n)
        {
            var row = KeyRows[_selected - _top];
            Runtime.Ui.Click(_column == 0 ? row.Keys : row.Pad);
        }
        else Runtime.Ui.Click(_selected == n ? Reset : KeysDone);
    }

    private void Capture(GameAction action, int column)
    {
        var input = Input;
        _captureLeft -= Runtime.Time.UnscaledDeltaTime;
        if (input.GetPhysicalKeyDown(Key.Escape) || _captureLeft <= 0f)
        {
            EndCapture();
            // a refusal stays on the line: it says why nothing changed
            if (!_refused)
            {
                Message.Color = UiKit.AccentColor;
                Message.Text = "NOTHING CHANGED";
            }
            Refresh();
            return;
        }
        if (column == 0)
        {
            for (var k = Key.A; k < Key.Count; k++)
                if (input.GetPhysicalKeyDown(k)) { TryBindKey(action, k); break; }
        }
        else
        {
            for (var p = PadButton.South; p < PadButton.Count; p++)
                if (input.GetRawPadButtonDown(p)) { TryBindPad(action, p); break; }
        }

    }

    /// <summary>Bring every text, value and highlight up to date.</summary>
    public void Refresh()
    {
        for (int i = 0; i < SettingRows.Count; i++)
        {
            var r = SettingRows[i];
            r.Value.Text = ValueOf(i);
            r.Back.Color = OptionsScreen.Row(!OnKeysPage && _selected == i);
        }
        Done.Color = ToKeys.Color = new Color32(46, 70, 54, 235);
        if (!OnKeysPage && _selected == SettingRows.Count) ToKeys.Color = new Color32(200, 150, 40, 250);
        if (!OnKeysPage && _selected == SettingRows.Count + 1) Done.Color = new Color32(200, 150, 40, 250);

        int n = GameActions.All.Length;
        for (int i = 0; i < KeyRows.Count; i++)
        {
            var r = KeyRows[i];
            int index = _top + i;
            bool has = index < n;
            r.Label.Text = has ? GameActions.All[index].Label : "";
            r.Keys.Label = has ? KeysText(GameActions.All[index]) : "";
            r.Pad.Label = has ? PadText(GameActions.All[index]) : "";
            bool sel = OnKeysPage && _selected == index;
            r.Back.Color = OptionsScreen.Row(sel);
            bool capturing = _capture is { } c && c.Action == (has ? GameActions.All[index] : null);
            r.Keys.Color = sel && _column == 0 ? new Color32(200, 150, 40, 250) : new Color32(46, 70, 54, 235);
            r.Pad.Color = sel && _column == 1 ? new Color32(200, 150, 40, 250) : new Color32(46, 70, 54, 235);
            if (capturing) { if (_column == 0) r.Keys.Label = "..."; else r.Pad.Label = "..."; }
        }
        Range.Text = $"{_top + 1}-{Math.Min(n, _top + KeyRows.Count)} OF {n}";
        Reset.Color = KeysDone.Color = new Color32(46, 70, 54, 235);
        if (OnKeysPage && _selected == n) Reset.Color = new Color32(200, 150, 40, 250);
        if (OnKeysPage && _selected == n + 1) KeysDone.Color = new Color32(200, 150, 40, 250);
    }
}
