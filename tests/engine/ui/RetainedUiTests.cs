/*
 * Checks the retained UI: which control takes a press, when a click reaches its listeners, drawing
 * order and scaling. Press and Release each move the mouse, change the left button and step one
 * frame, so input passes through the whole runtime. A press taken by a control must stay hidden
 * from the game, which the tests observe through "Fire1". xUnit builds the class anew for each
 * test, so each has its own rig.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Ui;

public sealed class RetainedUiTests : IDisposable
{
    private readonly TestRig _rig = new(gameFlags: false);
    private readonly Runtime _rt;
    private readonly HeadlessHost _host;
    private readonly ScriptedInput _input;

    public RetainedUiTests()
    {
        _rt = _rig.Rt;
        _host = _rig.Host;
        _input = _rig.Input;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Adds a button of 100 by 50 reference units whose corner lies at the given point; one at (10,
    /// 10) reaches to (110, 60), so it contains (20, 20).
    /// </summary>
    private UiButton Button(string name, Vector2 at, int sort = 0)
    {
        var o = new SceneObject(name);
        var b = o.Add<UiButton>();
        b.Place(new Vector2(0, 0), at, new Vector2(100, 50), new Vector2(0, 0));
        b.SortOrder = sort;
        _rt.Add(o);
        return b;
    }

    private void Press(Vector2 at) { _input.MousePosition = at; _input.Hold(MouseButton.Left); _host.Step(); }

    private void Release(Vector2 at) { _input.MousePosition = at; _input.Release(MouseButton.Left); _host.Step(); }

    [Fact]
    public void Click_RunsSceneAndRuntimeListenersOnce_AndNeverReachesFire1()
    {
        var b = Button("b", new Vector2(10, 10));
        int scene = 0, added = 0;
        b.OnClick.AddSceneListener(() => scene++);
        b.OnClick.AddListener(() => added++);
        Press(new Vector2(20, 20));
        Assert.False(_rt.Input.GetButton("Fire1"));
        Release(new Vector2(25, 25));
        Assert.False(_rt.Input.GetButtonUp("Fire1"));
        Assert.Equal((1, 1), (scene, added));

        b.OnClick.RemoveAllListeners();
        Press(new Vector2(20, 20)); Release(new Vector2(20, 20));
        // RemoveAllListeners drops listeners added with AddListener but keeps the scene's, so only
        // the first count rises.
        Assert.Equal((2, 1), (scene, added));
    }

    [Fact]
    public void Press_OutsideEveryControl_ReachesFire1()
    {
        Button("b", new Vector2(10, 10));
        Press(new Vector2(600, 600));
        Assert.True(_rt.Input.GetButton("Fire1"));
    }

    [Fact]
    public void Release_GoesToThePressedControl_AndToNoneWhenItWasHidden()
    {
        var b = Button("b", new Vector2(10, 10));
        int clicks = 0;
        b.OnClick.AddSceneListener(() => clicks++);
        Press(new Vector2(20, 20));
        Release(new Vector2(400, 400)); // released elsewhere: no click
        Press(new Vector2(20, 20));
        // Hidden between press and release, the button must forget the press; showing it again
        // must not bring the click back.
        b.Object.SetActive(false);
        Release(new Vector2(20, 20));
        b.Object.SetActive(true);
        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void NonInteractableButton_TakesThePressButCallsNoListener()
    {
        var b = Button("b", new Vector2(10, 10));
        int clicks = 0;
        b.OnClick.AddSceneListener(() => clicks++);
        b.Interactable = false;
        Press(new Vector2(20, 20));
        // A disabled button still covers what lies behind it, so the press must not fall through
        // to the game.
        Assert.False(_rt.Input.GetButton("Fire1"));
        Release(new Vector2(20, 20));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ListenerThatRemovesListeners_SkipsNoneOfThisClick()
    {
        var b = Button("b", new Vector2(10, 10));
        int second = 0;
        // The first listener empties the list while the click is being delivered; the second still
        // runs because this click goes to the listeners present when it began.
        b.OnClick.AddListener(() => b.OnClick.RemoveAllListeners());
        b.OnClick.AddListener(() => second++);
        Press(new Vector2(20, 20)); Release(new Vector2(20, 20));
        Assert.Equal(1, second);
    }

    [Fact]
    public void Children_DrawAtLeastAtTheirParentsSortOrder_AndTheTopmostTakesThePress()
    {
        var under = Button("under", new Vector2(10, 10), sort: 5);
        var panel = new SceneObject("panel");
        var img = panel.Add<UiImage>();
        img.SortOrder = 10;
        // Stretched over its parent's area, so the panel covers the button at (20, 20).
        img.Stretch = true;
        var child = new SceneObject("child", parent: panel.Transform);
        var text = child.Add<UiText>();
        _rt.Add(panel);
        var order = _rt.Ui.Elements.ToList();
        // The text sets no sort order itself; it comes after the button's 5 because its parent has
        // 10.
        Assert.True(order.IndexOf(text) > order.IndexOf(under));
        Assert.Same(img, _rt.Ui.HitTest(new Vector2(20, 20)));
    }

    [Fact]
    public void Layout_ScalesTheReferenceSpaceWithTheWindow()
    {
        var b = Button("b", new Vector2(100, 100));
        _rt.Screen.Resize(2560, 1440);
        var r = b.ScreenRect;
        // The window is twice the reference size here, so position 100 becomes 200 and the size
        // 100 by 50 becomes 200 by 100.
        Assert.Equal(new Rect(200, 200, 200, 100), r);
        var fill = b.Object.Get<UiImage>()!;
        fill.FillAmount = 1.7f;
        // The setter clamps, so 1.7 is stored as 1.
        Assert.Equal(1f, fill.FillAmount);
    }
}
