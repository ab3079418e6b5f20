/*
 * Tests the options menu, the preferences it stores and the rebinding of keys and pad buttons.
 * OptionsRig loads a real scene with some progress set, then offers helpers that click and press
 * as a player would; the tests read the outcome from the runtime's input, audio, render and UI.
 * Rebind works on the keys page, so OpenKeys or the same clicks must come first. Tests about
 * stored files pass in a Settings over a temp folder that belongs to one test case and is deleted
 * afterwards.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Content.Options;

/// <summary>A scene of the real table, headless, with progress and options in memory (or in a folder).</summary>
internal sealed class OptionsRig : TestRig
{
    public OptionsRig(string scene, bool help = false, Settings? preferences = null)
        : base(scenes: Catalog.Scenes(firstRunHelp: help), options: o => o.Preferences = preferences)
    {
        // Progress is set before the load, so the scene is built with it already in place.
        Store.SetInt("StartLevel", 2);
        Store.SetInt("Level", 1);
        _ = Input;
        Rt.LoadSceneNow(scene);
        Host.Run(2);
    }

    /// <summary>
    /// Throws with the name when the object is missing or inactive, so a failed click tells which
    /// button it wanted.
    /// </summary>
    public SceneObject Obj(string name) => Rt.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");
    /// <summary>
    /// Looked up afresh on each use, inactive objects included, so it is also found while the
    /// options are closed.
    /// </summary>
    public OptionsMenu Menu => Rt.FindObjectOfType<OptionsMenu>(includeInactive: true)!;
    public PlayerOptions Options => OptionsKeeper.Ensure(Rt).Options;

    /// <summary>
    /// Clicks the middle of the element's place on the screen, so the pointer has to find it there,
    /// rather than calling the button's handler.
    /// </summary>
    public void Click(UiElement e) => ClickAt(e.ScreenRect.Center);

    public void Click(string name) => Click(Obj(name).Get<UiButton>()!);

    /// <summary>Open the options from the main menu and turn to the keys page.</summary>
    public OptionsMenu OpenKeys()
    {
        Click("OptionsButton");
        Click(Menu.ToKeys);
        Assert.True(Menu.OnKeysPage);
        return Menu;
    }

    /// <summary>
    /// The index doubles as the number of Down presses from the top of the list, so the id must be
    /// that of an action in GameActions.All.
    /// </summary>
    public int RowOf(string id)
    {
        var a = GameActions.ById(id)!;
        return Array.IndexOf(GameActions.All, a);
    }

    /// <summary>Click the keyboard (0) or pad (1) cell of an action (scrolling it into view), then press <paramref name="press"/>.</summary>
    public void Rebind(string id, Action press, int column = 0)
    {
        var m = Menu;
        int index = RowOf(id);
        // The selection may be anywhere after an earlier rebind. As many Up presses as there are
        // actions bring it to the top from any row, and Down then counts from a known place.
        for (int i = 0; i < GameActions.All.Length; i++) { Press(Key.Up); }
        for (int i = 0; i < index; i++) Press(Key.Down);
        // The column is set for the keyboard too, because an earlier rebind may have left the
        // selection on the pad side.
        if (column == 1) Press(Key.Right); else Press(Key.Left);
        Press(Key.Enter);
        Assert.True(m.Capturing);
        // The new key may be pressed only once the capture is open; before that the menu would
        // take it as an ordinary press.
        press();
    }
}

[Collection("Statics")]
public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// The name is unique to each test case, so no case reads a file left by another. Many cases
    /// never write here, hence the check in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "coil-options-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Every call makes a new Settings over the same folder, so a second one gets its values from
    /// the disk and not from the first one's memory. That is how a test plays the next run.
    /// </summary>
    private Settings Store(Log? log = null) => new(_dir, log ?? new Log { Echo = false }, PlayerOptions.FileName);

    [Fact]
    public void Options_StoredInTheirOwnFile_ReadBackOnTheNextRun_AndTheProgressFileGetsNoKey()
    {
        using var rig = new OptionsRig("menu", preferences: Store());
        rig.Click("OptionsButton");
        var m = rig.Menu;
        // Change takes a row's index and a direction. One step down takes the master volume from
        // its default 100 to 90.
        m.Change(0, -1);      // master 90
        m.Change(3, 1);       // sensitivity 110
        m.Change(4, 1);       // invert Y on
        m.Change(5, 1);       // on-screen: always
        m.Change(8, -1);      // quality low
        m.Change(9, 1);       // frame rate on
        rig.Click(m.ToKeys);
        rig.Rebind("jump", () => rig.Press(Key.J));
        rig.Host.Step();
        Assert.True(rig.Rt.Preferences.Save()); // the frame handed the file to the background writer; wait for the disk
        Assert.True(File.Exists(Path.Combine(_dir, PlayerOptions.FileName)));
        // Options and progress live in separate stores, and an option's key must not turn up in
        // the progress.
        Assert.False(rig.Rt.Settings.HasKey(PlayerOptions.MasterKey));

        // the next run
        using var again = new OptionsRig("menu", preferences: Store());
        var o = again.Options;
        Assert.Equal((90, 110, true, OnScreenMode.Always, QualityLevel.Low, true), (o.MasterVolume, o.Sensitivity, o.InvertY, o.OnScreen, o.Quality, o.ShowFrameRate));
        // The values must also reach the services that use them: the stored 90 becomes a volume of
        // 0.9, and low quality a draw distance scale of 0.6.
        Assert.Equal(0.9f, again.Rt.Audio.MasterVolume, 3);
        Assert.Equal(OnScreenMode.Always, again.Rt.Ui.OnScreenMode);
        Assert.Equal(0.6f, again.Rt.Render.DrawDistanceScale, 3);
        Assert.Equal(new[] { Key.J }, again.Rt.Input.Bindings.Button("Jump").Keys);
        // With the look inverted the mouse scale is negative and InvertPad is false, so the pad's
        // flag goes off, not on.
        var my = again.Rt.Input.Bindings.Axis("Mouse Y");
        Assert.True(my.MouseScale < 0f && !my.InvertPad, "invert Y flips the mouse and the pad");
    }

    /// <summary>
    /// One case is not JSON at all; the other is valid JSON whose root is a list and not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void Options_DamagedFile_IsKeptAsideAndTheGameStartsFromDefaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, PlayerOptions.FileName), content);
        var log = new Log { Echo = false };
        // Opening the store and building the options on it is enough to set the damaged file
        // aside; no save is needed.
        var o = new PlayerOptions(Store(log));
        Assert.Equal((100, false, PlayerOptions.DefaultQuality), (o.MasterVolume, o.HelpSeen, o.Quality));
        var aside = Assert.Single(Directory.GetFiles(_dir, PlayerOptions.FileName + ".damaged-*"));
        // The copy must hold the damaged text unchanged, so nothing the player had is lost.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Contains("moved aside"));
    }

    [Fact]
    public void StoredValues_OutOfRangeOrUnknown_ReadAsTheNearestAllowed()
    {
        // With no folder given, the settings live in memory only.
        var s = new Settings(null, new Log { Echo = false });
        s.SetInt(PlayerOptions.MasterKey, 900);
        s.SetInt(PlayerOptions.SensitivityKey, -5);
        s.SetString(PlayerOptions.QualityKey, "ultra");
        // None of the three entries gives a usable key: Escape is kept for cancelling a capture,
        // and the others name no key. With nothing left, jump falls back to Space.
        s.SetString("Keys.jump", "Escape,Nonsense,999");
        var o = new PlayerOptions(s);
        Assert.Equal((100, PlayerOptions.MinSensitivity, PlayerOptions.DefaultQuality), (o.MasterVolume, o.Sensitivity, o.Quality));
        Assert.Equal(new[] { Key.Space }, o.Bindings().Button("Jump").Keys);
    }

    [Fact]
    public void Rebind_TakesEffectAtOnce_TheOldKeyNoLongerActs()
    {
        using var rig = new OptionsRig("menu");
        rig.OpenKeys();
        rig.Rebind("jump", () => rig.Press(Key.J));
        Assert.False(rig.Menu.Capturing);
        rig.Input.Hold(Key.J);
        rig.Host.Step();
        Assert.True(rig.Rt.Input.GetButton("Jump"));
        // J must be up before Space is tried, or Jump would still read as pressed because of J.
        rig.Input.Release(Key.J);
        rig.Input.Hold(Key.Space);
        rig.Host.Step();
        Assert.False(rig.Rt.Input.GetButton("Jump"));
    }

    [Fact]
    public void Rebind_SprintToAnotherKey_MovesTheShiftTheGameReads()
    {
        using var rig = new OptionsRig("menu");
        rig.OpenKeys();
        rig.Rebind("sprint", () => rig.Press(Key.Z));
        rig.Input.Hold(Key.Z);
        rig.Host.Step();
        // The game asks for LeftShift by name, so a rebound sprint works by making Z read as
        // LeftShift. The real shift key must then stop reading as itself.
        Assert.True(rig.Rt.Input.GetKey(Key.LeftShift));
        rig.Input.Release(Key.Z);
        rig.Input.Hold(Key.LeftShift);
        rig.Host.Step();
        Assert.False(rig.Rt.Input.GetKey(Key.LeftShift));
    }

    [Theory]
    [InlineData("jump", Key.F, "BITE")]      // another action's key
    [InlineData("jump", Key.A, "FLURRY")]    // the keys the game reads itself
    [InlineData("bite", Key.P, "AIM MODE")]
    [InlineData("run", Key.M, "MINIMAP")]
    [InlineData("skill", Key.Escape, "")]    // Esc cancels the capture
    public void Rebind_ToAKeyInUse_IsRefusedAndNamesItsAction(string id, Key key, string owner)
    {
        using var rig = new OptionsRig("menu");
        rig.OpenKeys();
        var action = GameActions.ById(id)!;
        // Taken before the attempt, so the check below shows that a refusal changes nothing at
        // all.
        var before = GameActions.KeysOf(rig.Rt.Input.Bindings, action);
        rig.Rebind(id, () => rig.Press(key));
        Assert.Equal(before, GameActions.KeysOf(rig.Rt.Input.Bindings, action));
        // An empty owner marks the Escape case: the capture closes and no action is named. A key
        // in use keeps the capture open instead.
        if (owner.Length > 0)
        {
            Assert.Contains(owner, rig.Menu.Message.Text);
            Assert.True(rig.Menu.Capturing, "a refused key leaves the capture open for another");
        }
        else Assert.False(rig.Menu.Capturing);
    }

    [Fact]
    public void Rebind_TheDirectKeys_AddsAKeyAndKeepsAPAndM()
    {
        using var rig = new OptionsRig("menu");
        rig.OpenKeys();
        rig.Rebind("aim", () => rig.Press(Key.N));
        rig.Rebind("flurry", () => rig.Press(Key.H));
        rig.Rebind("map", () => rig.Press(Key.B));
        var b = rig.Rt.Input.Bindings;
        // For these actions the default key stays first and the new one is added after it, since
        // the game reads P, A and M directly.
        Assert.Equal(new[] { Key.P, Key.N }, GameActions.KeysOf(b, GameActions.ById("aim")!));
        Assert.Equal(new[] { Key.A, Key.H }, GameActions.KeysOf(b, GameActions.ById("flurry")!));
        // Each pair is the key held and the key the game then sees: holding N must read as P, and
        // P must go on reading as itself.
        foreach (var (press, read) in new[] { (Key.P, Key.P), (Key.N, Key.P), (Key.A, Key.A), (Key.H, Key.A), (Key.M, Key.M), (Key.B, Key.M) })
        {
            rig.Input.Hold(press);
            rig.Host.Step();
            Assert.True(rig.Rt.Input.GetKey(read), $"{press} presses {read}");
            // Released and stepped before the next pair; otherwise N would seem to work only
            // because P was still down.
            rig.Input.Release(press);
            rig.Host.Step();
        }
        // reset brings back the defaults
        rig.Click(rig.Menu.Reset);
        Assert.Equal(new[] { Key.P }, GameActions.KeysOf(rig.Rt.Input.Bindings, GameActions.ById("aim")!));
    }

    [Fact]
    public void KeysPage_NextAndPrev_TurnTheListByAPage_AndSayWhichActionsShow()
    {
        using var rig = new OptionsRig("menu");
        var m = rig.OpenKeys();
        // Nine rows show at once, so the next page begins with the action at index 9.
        Assert.Equal($"1-9 OF {GameActions.All.Length}", m.Range.Text);
        rig.Click(m.Later);
        Assert.Equal(GameActions.All[9].Label, m.KeyRows[0].Label.Text);
        rig.Click(m.Later);
        rig.Click(m.Later);
        // The end of the list sits in the bottom row, so the last page is full and not cut short.
        Assert.Equal(GameActions.All[^1].Label, m.KeyRows[^1].Label.Text);
        rig.Click(m.Earlier);
        rig.Click(m.Earlier);
        rig.Click(m.Earlier);
        Assert.Equal(GameActions.All[0].Label, m.KeyRows[0].Label.Text);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void BothPages_TitleHeadsRowsAndButtons_DoNotOverlap_AndStayOnTheCard(int width, int height)
    {
        using var rig = new OptionsRig("menu");
        // The size changes before the clicks of OpenKeys, so the menu is laid out and used at the
        // new size.
        rig.Rt.Screen.Resize(width, height);
        var m = rig.OpenKeys();
        var card = m.Transform.Find("Card")!;
        UiElement Part(Transform page, string name) => page.Find(name)!.Object.Get<UiElement>()!;
        var title = Part(card, "Title");
        var keys = card.Find("KeysPage")!;
        var keysParts = new[] { "ActionHead", "KeysHead", "PadHead", "Range", "Message", "Reset", "Back", "Earlier", "Later" }
            .Concat(Enumerable.Range(0, OptionsScreen.KeyRowsShown).Select(i => "Row" + i)).Select(n => Part(keys, n));
        var settings = card.Find("SettingsPage")!;
        var settingsParts = new[] { "KeysPage", "Back" }
            .Concat(Enumerable.Range(0, OptionsScreen.SettingNames.Length).Select(i => "Row" + i)).Select(n => Part(settings, n));
        var cardRect = card.Object.Get<UiElement>()!.ScreenRect;
        // The comparisons are strict, so parts that only share an edge, one ending at 100 and the
        // next starting there, do not overlap.
        static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        // The title lies on the card outside both pages, so it is added to each page's parts and
        // checked against them.
        foreach (var page in new[] { keysParts.Prepend(title).ToArray(), settingsParts.Prepend(title).ToArray() })
            foreach (var a in page)
            {
                var r = a.ScreenRect;
                Assert.True(r.X >= cardRect.X && r.XMax <= cardRect.XMax && r.Y >= cardRect.Y && r.YMax <= cardRect.YMax, $"{a.Object.Name} on the card");
                foreach (var b in page)
                    if (!ReferenceEquals(a, b)) Assert.False(Overlap(r, b.ScreenRect), $"{a.Object.Name} overlaps {b.Object.Name}");
            }
    }

    [Fact]
    public void Rebind_APadButton_WithThePadAlone()
    {
        using var rig = new OptionsRig("menu");
        rig.Click("OptionsButton");
        // the pad walks the screen: a bumper turns to the keys page, the cross moves, A captures
        rig.Press(PadButton.RightBumper);
        Assert.True(rig.Menu.OnKeysPage);
        // The keys page opens with its first row selected, so the row's index is the number of
        // presses needed.
        for (int i = 0; i < rig.RowOf("jump"); i++) rig.Press(PadButton.DpadDown);
        rig.Press(PadButton.DpadRight);
        rig.Press(PadButton.South);
        Assert.True(rig.Menu.Capturing);
        rig.Press(PadButton.West);   // bite's: refused
        Assert.Contains("BITE", rig.Menu.Message.Text);
        // The refusal left the capture open, so the trigger is taken without pressing A again.
        rig.Press(PadButton.RightTrigger);
        Assert.Equal(new[] { PadButton.RightTrigger }, rig.Rt.Input.Bindings.Button("Jump").PadButtons);
        rig.Press(PadButton.East);   // back to the settings, then out
        rig.Press(PadButton.East);
        Assert.False(rig.Menu.IsOpen);
        Assert.True(rig.Obj("Mainmenu").ActiveSelf);
    }
}
