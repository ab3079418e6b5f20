namespace Coil.Engine;

/// <summary>The networks of the mediation layer, by the layer's own numbers.</summary>
public enum AdNetwork
{
    /// <summary>AdColony.</summary>
    AdColony = 1,
    /// <summary>Google AdMob.</summary>
    AdMob = 2,
    /// <summary>Meta Audience Network.</summary>
    AudienceNetwork = 3,
    /// <summary>Chartboost.</summary>
    Chartboost = 4,
}

/// <summary>One load request made to the mediation layer (kept for diagnostics and tests).</summary>
public readonly record struct AdRequest(AdNetwork Network, bool Rewarded, string Placement);

/// <summary>
/// The simulated ad-mediation layer fronting AdMob, Audience Network, Chartboost and AdColony:
/// interstitials per network and rewarded videos, each loaded on request into one slot per
/// network and placement. A loaded ad stays ready until shown; the layer never reloads by itself.
/// Closing an interstitial raises <see cref="InterstitialCompleted"/>.
/// </summary>
public sealed class AdMediation
{
    /// <summary>The layer's default placement.</summary>
    public const string DefaultPlacement = "Default";

    private const int RequestMemory = 256;

    private enum Slot { Empty, Loading, Ready }

    private readonly AdServices _ads;
    private readonly Dictionary<(AdNetwork, bool, string), Slot> _slots = new();
    private readonly List<AdRequest> _requests = new();

    internal AdMediation(AdServices ads) { _ads = ads; }

    /// <summary>True once <see cref="Initialize"/> ran.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Start the layer; loads asked for before this are ignored.</summary>
    public void Initialize() => IsInitialized = true;

    /// <summary>An interstitial was closed: the network and the placement.</summary>
    public event Action<AdNetwork, string>? InterstitialCompleted;

    /// <summary>A rewarded video was watched to its end: the network and the placement.</summary>
    public event Action<AdNetwork, string>? RewardedVideoCompleted;

    /// <summary>The most recent load requests made to the layer (at most 256), oldest first.</summary>
    public IReadOnlyList<AdRequest> Requests => _requests;

    /// <summary>True while an interstitial of this network and placement is loaded and not yet shown.</summary>
    public bool IsInterstitialReady(AdNetwork network, string placement = DefaultPlacement) => Is(network, false, placement, Slot.Ready);

    /// <summary>Ask for an interstitial; the slot fills (or stays empty) after the load time. Ignored before initialisation or while the slot is loading or ready.</summary>
    public void LoadInterstitial(AdNetwork network, string placement = DefaultPlacement) => Load(network, false, placement);

    /// <summary>Show a ready interstitial (after the ad on screen, if there is one); false when none is ready.</summary>
    public bool ShowInterstitial(AdNetwork network, string placement = DefaultPlacement) => Show(network, false, placement);

    /// <summary>True while a rewarded video of this network and placement is loaded and not yet shown.</summary>
    public bool IsRewardedVideoReady(AdNetwork network, string placement = DefaultPlacement) => Is(network, true, placement, Slot.Ready);

    /// <summary>Ask for a rewarded video; the slot fills (or stays empty) after the load time. Ignored before initialisation or while the slot is loading or ready.</summary>
    public void LoadRewardedVideo(AdNetwork network, string placement = DefaultPlacement) => Load(network, true, placement);

    /// <summary>Show a ready rewarded video (after the ad on screen, if there is one); false when none is ready.</summary>
    public bool ShowRewardedVideo(AdNetwork network, string placement = DefaultPlacement) => Show(network, true, placement);

    /// <summary>True while a load of that slot waits for its answer.</summary>
    public bool IsLoading(AdNetwork network, bool rewarded, string placement = DefaultPlacement) => Is(network, rewarded, placement, Slot.Loading);

    private static bool Known(AdNetwork network) => network is >= AdNetwork.AdColony and <= AdNetwork.Chartboost;

    private bool Is(AdNetwork network, bool rewarded, string placement, Slot state) =>
        _slots.TryGetValue((network, rewarded, placement), out var s) && s == state;

    private void Load(AdNetwork network, bool rewarded, string placement)
    {
        if (_requests.Count >= RequestMemory) _requests.RemoveAt(0);
        _requests.Add(new AdRequest(network, rewarded, placement));
        if (!IsInitialized || !Known(network)) return;
        var key = (network, rewarded, placement);
        if (_slots.TryGetValue(key, out var s) && s != Slot.Empty) return; // one ad per slot
        _slots[key] = Slot.Loading;
        _ads.Request(network.ToString(), _ads.Options.LoadSeconds, filled => _slots[key] = filled ? Slot.Ready : Slot.Empty);
    }

    private bool Show(AdNetwork network, bool rewarded, string placement)
    {
        var key = (network, rewarded, placement);
        if (!Is(network, rewarded, placement, Slot.Ready)) return false;
        var o = _ads.Options;
        var view = rewarded
            ? new AdView(Name(network), "Rewarded video", Detail(network, placement), Colour(network), o.RewardedSeconds, 0f)
            : new AdView(Name(network), "Interstitial", Detail(network, placement), Colour(network), o.InterstitialSeconds, o.InterstitialSeconds);
        view.Closed = result =>
        {
            if (!rewarded) InterstitialCompleted?.Invoke(network, placement);
            else if (result == ShowResult.Finished) RewardedVideoCompleted?.Invoke(network, placement);
        };
        if (!_ads.Overlay.Show(view)) return false;
        _slots[key] = Slot.Empty;
        return true;
    }

    private static string Name(AdNetwork network) => network switch
    {
        AdNetwork.AdColony => "AdColony",
        AdNetwork.AdMob => "AdMob",
        AdNetwork.AudienceNetwork => "Audience Network",
        _ => "Chartboost",
    };

    private string Detail(AdNetwork network, string placement)
    {
        var o = _ads.Options;
        string app = network switch
        {
            AdNetwork.AdColony => o.AdColonyAppId,
            AdNetwork.AdMob => o.AdMobAppId,
            AdNetwork.AudienceNetwork => o.AudienceNetworkId,
            _ => o.ChartboostAppId,
        };
        return $"{app} / {placement} (simulated)";
    }

    private static Color32 Colour(AdNetwork network) => network switch
    {
        AdNetwork.AdColony => new Color32(120, 40, 110),
        AdNetwork.AdMob => new Color32(30, 90, 170),
        AdNetwork.AudienceNetwork => new Color32(40, 60, 120),
        _ => new Color32(30, 110, 60),
    };
}
