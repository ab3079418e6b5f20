using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The ad hook of an on-screen button: a click asks the sequencer for an interstitial at placement
/// <see cref="argu"/> and then tops up the pre-loaded interstitials. The button's other listeners
/// run as usual.
/// </summary>
public class Ad : Behaviour
{
    /// <summary>The placement index passed to the sequencer (scene data).</summary>
    public int argu;

    protected override void OnEnabled() => Get<UiButton>()?.OnClick.AddListener(OnButtonClick);

    /// <summary>Removes every listener added to the button at run time; the scene's own stay.</summary>
    protected override void OnDisabled() => Get<UiButton>()?.OnClick.RemoveAllListeners();

    public void OnButtonClick()
    {
        var seq = AdsSequence.instance;
        if (seq == null) return; // no sequencer in this run: nothing to show
        seq.ShowInterstitialAds(argu);
        seq.loadAllInterstials();
    }
}
