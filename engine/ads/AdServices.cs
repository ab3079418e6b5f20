namespace Coil.Engine;

/// <summary>
/// The simulated ad layer of a runtime: the mediation layer (<see cref="Mediation"/>), the
/// video-ad service (<see cref="Video"/>), the StartApp SDK (<see cref="StartApp"/>) and the
/// full-screen ad on screen (<see cref="Overlay"/>). Nothing goes over the network: a load request
/// is answered after <see cref="AdOptions.LoadSeconds"/> real seconds with a seeded fill draw.
/// The runtime updates it once per frame after the late ticks (real time, so ads work while the
/// game is paused) and draws the overlay last in the GUI pass, above everything else.
/// Every notification arrives on the main thread: answers to loads and closed ads during that
/// update, "shown" inside the call that put the ad on screen.
/// </summary>
public sealed class AdServices : IFrameService
{
    private readonly Runtime _runtime;
    private readonly RandomSource _random;
    private readonly List<PendingLoad> _loads = new();
    private PendingLoad[] _snapshot = new PendingLoad[8];

    internal AdServices(Runtime runtime, AdOptions options)
    {
        _runtime = runtime;
        Options = options;
        _random = new RandomSource(options.Seed);
        Overlay = new AdOverlay(this);
        Mediation = new AdMediation(this);
        Video = new VideoAds(this);
        StartApp = new StartAppSdk(this);
    }

    /// <summary>How the simulated services behave.</summary>
    public AdOptions Options { get; }

    /// <summary>The mediation layer (AdMob, Audience Network, Chartboost, AdColony).</summary>
    public AdMediation Mediation { get; }

    /// <summary>The video-ad service.</summary>
    public VideoAds Video { get; }

    /// <summary>The StartApp SDK.</summary>
    public StartAppSdk StartApp { get; }

    /// <summary>The full-screen ad on screen and those waiting for it.</summary>
    public AdOverlay Overlay { get; }

    /// <summary>Load requests not answered yet.</summary>
    public int PendingLoads => _loads.Count;

    internal Runtime Runtime => _runtime;

    internal Log Log => _runtime.Log;

    /// <summary>Answer <paramref name="answered"/> (true: an ad of <paramref name="source"/> arrived) after <paramref name="seconds"/> real seconds.</summary>
    internal void Request(string source, float seconds, Action<bool> answered) => _loads.Add(new PendingLoad(source, Math.Max(0f, seconds), answered));

    private bool DrawFill(string source) => Options.Enabled && _random.Value < Options.FillRateOf(source);

    /// <summary>Once per frame: answer due load requests and run the ad on screen.</summary>
    void IFrameService.Update()
    {
        float dt = _runtime.Time.UnscaledDeltaTime;
        int n = _loads.Count;
        if (n > 0)
        {
            if (_snapshot.Length < n) _snapshot = new PendingLoad[Math.Max(n, _snapshot.Length * 2)];
            _loads.CopyTo(_snapshot);
            _loads.Clear();
            for (int i = 0; i < n; i++)
            {
                var load = _snapshot[i];
                _snapshot[i] = null!;
                load.Remaining -= dt;
                if (load.Remaining > 0f) { _loads.Add(load); continue; }
                bool filled = DrawFill(load.Source);
                Notify(() => load.Answered(filled));
            }
        }
        Overlay.Update(dt);
    }

    void IFrameService.DrawOverlay() => Overlay.Draw(_runtime.Gui);

    bool IFrameService.HoldsScene => Overlay.IsShowing;

    /// <summary>Call a notification; a fault in a listener is logged and stops nothing else.</summary>
    internal void Notify(Action call)
    {
        try { call(); }
        catch (Exception e) { _runtime.Log.Error($"Ads: {e}"); }
    }

    private sealed class PendingLoad
    {
        public PendingLoad(string source, float remaining, Action<bool> answered) { Source = source; Remaining = remaining; Answered = answered; }
        public readonly string Source;
        public float Remaining;
        public readonly Action<bool> Answered;
    }
}
