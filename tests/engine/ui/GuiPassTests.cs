/*
 * Checks the immediate GUI: calls made in OnGui are recorded as commands in call order, and Button
 * returns true once, when a press that began on it is released on it.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Ui;

public class GuiPassTests
{
    private sealed class Panel : Behaviour
    {
        public int Clicks;
        public readonly Texture Picture = Texture.Solid("p", Color32.Red);
        protected override void OnGui()
        {
            var gui = Runtime.Gui;
            gui.DrawTexture(new Rect(10, 20, 30, 40), Picture);
            gui.Label(new Rect(0, 0, 200, 30), "hello");
            if (gui.Button(new Rect(100, 100, 80, 40), "Go")) Clicks++;
        }
    }

    [Fact]
    public void GuiPass_RecordsItsDrawing_AndAButtonIsPressedOncePerClick()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        // Inside the button, which spans 100 to 180 across and 100 to 140 down.
        var input = new ScriptedInput { MousePosition = new Vector2(120, 110) };
        rt.Input.AddSource(input);
        var p = rt.Add(new SceneObject("gui")).Add<Panel>();
        host.Step();
        Assert.Equal(GuiCommandKind.Texture, rt.Gui.Commands[0].Kind);
        Assert.Equal(new Rect(10, 20, 30, 40), rt.Gui.Commands[0].Rect);
        Assert.Equal("hello", rt.Gui.Commands[1].Text);

        input.Hold(MouseButton.Left);
        host.Run(3);
        // Holding for three frames is not a click yet; the release makes it one.
        Assert.Equal(0, p.Clicks);
        input.Release(MouseButton.Left);
        host.Run(3);
        // Three frames have passed since the release, so a button that kept returning true would
        // have counted more than one.
        Assert.Equal(1, p.Clicks);

        // pressed elsewhere and released on the button: no click
        input.MousePosition = new Vector2(500, 500);
        input.Hold(MouseButton.Left);
        host.Step();
        input.MousePosition = new Vector2(120, 110);
        input.Release(MouseButton.Left);
        host.Step();
        Assert.Equal(1, p.Clicks);
    }
}
