/*
 * Checks when pointer movement may steer the view and who controls the pointer lock. One test
 * raises and lowers the modal flag while the mouse keeps moving; the other has two objects borrow
 * the pointer and return it in turn.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Input;

public class ModalPointerTests
{
    [Fact]
    public void PointerMoves_WhileSomethingCoversTheScreen_DoNotLookOrZoom()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        var input = new ScriptedInput { MouseDelta = new Vector2(40, 0), Scroll = 1f };
        rt.Input.AddSource(input);
        // Without the lock, movement would read zero anyway and the modal check would prove
        // nothing.
        rt.App.LockPointer(true);
        host.Step();
        Assert.NotEqual(0f, rt.Input.GetAxis("Mouse X"));

        rt.Ui.Modal = true;
        host.Step();
        Assert.Equal(0f, rt.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, rt.Input.GetAxis("Mouse ScrollWheel"));

        rt.Ui.Modal = false;
        host.Step();
        Assert.NotEqual(0f, rt.Input.GetAxis("Mouse X"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PointerBorrowedByTwoControls_ComesBackWhenTheLastHides_OnlyIfItWasCaptured(bool capturedBefore)
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var eat = rt.Create("EatButton");
        var drink = rt.Create("DrinkButton");
        rt.App.LockPointer(capturedBefore);
        rt.App.BorrowPointer(eat);
        Assert.False(rt.App.PointerLocked);
        rt.App.BorrowPointer(drink);
        rt.App.ReturnPointer(eat);
        Assert.False(rt.App.PointerLocked); // the drink button still needs clicks
        // Only the last return restores the earlier state: true goes to false, false, then true,
        // while false stays false throughout.
        rt.App.ReturnPointer(drink);
        Assert.Equal(capturedBefore, rt.App.PointerLocked);
    }
}
