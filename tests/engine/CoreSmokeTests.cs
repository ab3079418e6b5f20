/*
 * Checks that three headless frames advance the runtime's frame counter by exactly three.
 */
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

public class CoreSmokeTests
{
    [Fact]
    public void Runtime_RunsFrames()
    {
        var rt = new Runtime();
        new HeadlessHost(rt).Run(3);
        Assert.Equal(3, rt.Time.FrameCount);
    }
}
