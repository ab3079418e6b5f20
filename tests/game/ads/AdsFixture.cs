using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Tests.Game.Ads;

/// <summary>
/// A headless runtime for the ad behaviours. Every source
/// fills unless <c>empty</c> names it; loads take 1 s, interstitials close after 2 s, videos run 4 s.
/// </summary>
internal sealed class AdsFixture : TestRig
{
    public AdsFixture(params string[] empty) : base(ads: Options(empty)) => _ = Input;

    private static AdOptions Options(string[] empty)
    {
        var options = new AdOptions { FillRate = 1f, LoadSeconds = 1f, InterstitialSeconds = 2f, RewardedSeconds = 4f, RetrySeconds = 30f, GameId = "g-17" };
        foreach (var source in empty) options.FillRates[source] = 0f;
        return options;
    }

    public AdServices Ads => Rt.Ads;

    public static AdScene Placement(MyInterstitialAdsMediation[]? interstitials = null, MyRewardedVideoAdsMediation[]? rewarded = null) => new()
    {
        interstialScene = new InterstitialAds { interstitialAndVideoDetails = interstitials ?? Array.Empty<MyInterstitialAdsMediation>() },
        rewardedScene = new RewardedAds { RewardedVideoDetails = rewarded ?? Array.Empty<MyRewardedVideoAdsMediation>() },
    };

    /// <summary>A sequencer object (with a StartApp bridge when asked) in the scene, started and with its first ads loaded.</summary>
    public AdsSequence Sequencer(bool startApp = true, params AdScene[] table)
    {
        var o = new SceneObject("AdsSequence");
        var seq = o.Add<AdsSequence>();
        seq.scenesArray = table;
        if (startApp) o.Add<StartAppAd>();
        Rt.Add(o);
        Host.RunSeconds(1.1f);
        return seq;
    }

    /// <summary>The log lines written while <paramref name="act"/> ran.</summary>
    public List<string> LinesDuring(Action act)
    {
        int from = Log.Lines.Count;
        act();
        return Log.Lines.Skip(from).ToList();
    }

    /// <summary>Let the ad on screen run out and press its close control.</summary>
    public void CloseAd(float afterSeconds = 4.1f)
    {
        Host.RunSeconds(afterSeconds);
        Ads.Overlay.Close();
    }

    public void Click(Vector2 at)
    {
        Input.MousePosition = at;
        Input.Hold(MouseButton.Left);
        Host.Step();
        Input.Release(MouseButton.Left);
        Host.Step();
    }
}
