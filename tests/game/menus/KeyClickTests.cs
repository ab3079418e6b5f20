/*
 * Confirms that keys and pad buttons reach a control through the same click event as the pointer.
 * Do plays a short script of steps into a MenuFixture; the table test runs one script to reach a
 * state, starts listening to Clicked, runs a second script and compares what was heard. The other
 * test repeats the interstitial case with key and pad input.
 */
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Menus;

/// <summary>A key or pad button that stands for a control presses it exactly as a click does (listeners, ad hook, click sound).</summary>
[Collection("Statics")]
public class KeyClickTests
{
    // steps: "k:Key", "p:PadButton" or "c:Object" (a mouse click), separated by spaces
    private static void Do(MenuFixture f, string steps)
    {
        // An empty script yields no steps. In "k:Enter" the first character picks the device and
        // the text from index 2 is the name; an unknown key or pad name makes Enum.Parse throw.
        foreach (var s in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (kind, name) = (s[0], s[2..]);
            if (kind == 'k') f.Press(Enum.Parse<Key>(name));
            else if (kind == 'p') f.Press(Enum.Parse<PadButton>(name));
            else f.Click(name);
        }
    }

    [Theory]
    [InlineData("menu", "", "k:Enter", "Mainmenu/Play")]
    [InlineData("menu", "", "p:DpadDown p:South", "Mainmenu/Play")]
    [InlineData("menu", "", "k:Escape", "Mainmenu/Exit")]
    [InlineData("menu", "k:Escape", "k:Escape", "Card/No")]
    [InlineData("menu", "k:Escape", "k:Right k:Right k:Enter", "Card/No")]
    [InlineData("menu", "k:Escape", "k:Left k:Enter", "Card/No")]
    [InlineData("menu", "k:Escape", "k:Down k:Enter", "Card/Yes")]
    [InlineData("menu", "c:OptionsButton", "k:Right", "SettingsPage/More0")]
    [InlineData("menu", "c:OptionsButton k:Down", "p:DpadLeft", "SettingsPage/Less1")]
    [InlineData("menu", "c:OptionsButton", "k:Enter", "SettingsPage/More0")]
    [InlineData("menu", "c:OptionsButton", "k:Tab", "SettingsPage/KeysPage")]
    [InlineData("menu", "c:OptionsButton", "k:Escape", "SettingsPage/Back")]
    [InlineData("menu", "c:OptionsButton k:Tab", "k:Escape", "KeysPage/Back")]
    [InlineData("menu", "c:OptionsButton k:Tab k:Down k:Right", "k:Enter", "KeysPage/Pad1")]
    [InlineData("inap", "", "p:DpadRight", "Controls/Next")]
    [InlineData("inap", "", "p:South", "Controls/Play")]
    [InlineData("inap", "k:Right k:Enter", "k:Enter", "Card/Watch")]
    [InlineData("inap", "k:Right p:South", "p:East", "Card/NoWatch")]
    public void KeyOrPad_PressesItsControl_ThroughTheSameClickAsThePointer(string scene, string before, string press, string clicked)
    {
        using var f = new MenuFixture(scene, ("Totalscore", 0));
        f.Host.Step();
        Do(f, before);
        var seen = new List<string>();
        // Subscribed only after the preparing steps, so their clicks are not recorded. The
        // parent's name is included because pages share control names, as in "SettingsPage/Back"
        // and "KeysPage/Back".
        f.Rt.Ui.Clicked += b => seen.Add(b.Transform.Parent!.Object.Name + "/" + b.Object.Name);
        Do(f, press);
        // Compares the whole list, so the script must cause exactly one click: in "k:Down k:Enter"
        // the first key only moves the selection and the second presses Yes.
        Assert.Equal(new[] { clicked }, seen);
    }

    // as GuiMenuTests.PlayControl_WithAnInterstitialReady_ShowsItOverTheShop does with a click
    [Theory]
    [InlineData("enter")]
    [InlineData("pad")]
    public void Play_PressedByKeyOrPad_ShowsTheMainMenuInterstitialOverTheShop(string how)
    {
        using var f = new MenuFixture("menu", new AdOptions { FillRate = 1f, LoadSeconds = 0.2f });
        // Longer than the 0.2 second load, so the interstitial is ready when Play is pressed.
        f.Host.RunSeconds(0.5f);
        if (how == "enter") f.Press(Key.Enter);
        else { f.Press(PadButton.DpadDown); f.Press(PadButton.South); }
        Assert.Equal("inap", f.SceneName);
        Assert.True(f.Rt.Ads.Overlay.IsShowing);
        GameStatics.Reset();
    }
}
