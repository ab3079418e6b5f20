using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Ads;

[Collection("Statics")]
public class AdsSequenceTests
{
    private static (Runtime Rt, AdsSequence Seq) MakeSequencer()
    {
        AdsSequence.ResetStatics();
        var rt = new Runtime(new RuntimeOptions { Log = new Log { Echo = false } });
        var o = new SceneObject("Ads");
        var seq = o.Add<AdsSequence>();
        rt.Add(o);
        return (rt, seq);
    }

    [Theory]
    [InlineData(ShowResult.Finished, "The ad was successfully shown.", 1)]
    [InlineData(ShowResult.Skipped, "The ad was skipped before reaching the end.", 0)]
    [InlineData(ShowResult.Failed, "The ad failed to be shown.", 0)]
    public void HandleShowResult_EachResult_LogsItsLineAndOnlyFinishedPaysEverySubscriberOnceInOrder(ShowResult result, string line, int calls)
    {
        var (rt, seq) = MakeSequencer();
        var order = new List<string>();
        Action a = () => order.Add("a"), b = () => order.Add("b");
        AdsSequence.onRewardedVideoAdCompletedEvent += a;
        AdsSequence.onRewardedVideoAdCompletedEvent += b;
        try
        {
            seq.HandleShowResult(result);
            Assert.Equal(1, rt.Log.Count(line));
            Assert.Equal(calls == 0 ? Array.Empty<string>() : new[] { "a", "b" }, order);
        }
        finally { AdsSequence.ResetStatics(); }
    }
}
