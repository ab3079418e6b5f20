namespace Coil.Engine;

/// <summary>
/// One running game: the objects of the current scene and those kept across loads, the clocks,
/// and every engine service (input, physics, settings, log, audio, UI, application). Behaviours
/// reach it through their object. Hosts call <see cref="Frame"/> once per frame; the order of a
/// frame is written on <see cref="Behaviour"/>. Dispose it when the run is over: that frees the
/// physics world's buffers, and the runtime runs no frame after it.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    internal readonly ObjectIndex Index = new();
    internal readonly SequenceRunner Sequences;
    internal readonly TimerRunner Timers;
    private readonly HookList _ticks = new(HookKind.Tick), _lateTicks = new(HookKind.LateTick), _fixedTicks = new(HookKind.FixedTick), _guis = new(HookKind.Gui);
    private readonly List<Behaviour> _pendingStart = new();
    private Behaviour[] _startSnapshot = new Behaviour[32];
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Behaviour> _pendingBehaviourRemoval = new();
    // what the flush works through, copied out of the two lists above (hooks may add to those meanwhile)
    private SceneObject[] _destroying = new SceneObject[16];
    private Behaviour[] _removing = new Behaviour[16];
    private bool _flushing;
    private readonly List<SceneObject> _scratch = new();
    private SceneDefinition? _pendingLoad;
    private readonly List<IFrameService> _services = new();

    /// <summary>Make a runtime; everything <paramref name="options"/> leaves out gets a quiet default (no scenes, settings in memory, ads off, no bindings).</summary>
    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log();
        Random = new RandomSource(options.Seed);
        Sequences = new SequenceRunner(this);
        Timers = new TimerRunner(this);
        Scenes = options.Scenes ?? new SceneTable();
        Settings = options.Settings ?? new Settings(null, Log);
        Statistics = options.Statistics ?? new Settings(null, Log);
        Preferences = options.Preferences ?? new Settings(null, Log, "options.json");
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Input = new Input(this, options.Bindings);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this);
        Gui = new Gui(this);
        Ui = new UiSystem(this);
        Render = new RenderRegistry(this);
        App = options.App ?? new AppServices(Log);
        Ads = new AdServices(this, options.Ads ?? new AdOptions { Enabled = false });
        _services.Add(Audio);
        _services.Add(Ads);
    }

    /// <summary>The clocks: scaled and real time, frame and fixed-step counts, the time scale.</summary>
    public GameTime Time { get; } = new();
    /// <summary>Where the engine and the game write their lines.</summary>
    public Log Log { get; }
    /// <summary>The game's seeded random source.</summary>
    public RandomSource Random { get; }
    /// <summary>Virtual axes and buttons, and the keys read directly.</summary>
    public Input Input { get; }
    /// <summary>The stored progress (written at the end of a frame that changed it).</summary>
    public Settings Settings { get; }

    /// <summary>
    /// The game's own counts (kills, what it has shown once), kept in a file of their own beside the
    /// stored settings so that the progress holds nothing but its own keys.
    /// </summary>
    public Settings Statistics { get; }

    /// <summary>The player's options (volumes, keys, display), kept apart from the progress in <see cref="Settings"/>.</summary>
    public Settings Preferences { get; }
    /// <summary>The scenes a load can ask for, by build index and name.</summary>
    public SceneTable Scenes { get; }
    /// <summary>The size of the window or of the virtual screen.</summary>
    public Screen Screen { get; }
    /// <summary>Colliders, bodies, triggers, character controllers and the queries.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>Sound sources, the listener and the sound device.</summary>
    public AudioSystem Audio { get; }
    /// <summary>The immediate-mode GUI that <see cref="Behaviour"/>'s GUI hook draws through.</summary>
    public Gui Gui { get; }
    /// <summary>The retained UI: elements, pointer events and whether the pointer is taken.</summary>
    public UiSystem Ui { get; }
    /// <summary>The cameras, renderers and lights a renderer draws.</summary>
    public RenderRegistry Render { get; }
    /// <summary>What the application offers: quitting, the pointer lock, opening links.</summary>
    public AppServices App { get; }
    /// <summary>The simulated ad services.</summary>
    public AdServices Ads { get; }

    /// <summary>When set, the time spent in each behaviour type's hooks and in the physics step is summed here.</summary>
    public FrameProfiler? Profiler { get; set; }

    /// <summary>Draws the frame; null in a headless run.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>The scene loaded last (null before the first load).</summary>
    public SceneDefinition? CurrentScene { get; private set; }

    /// <summary>The scene a load was asked for this frame, carried out at its end.</summary>
    public SceneDefinition? PendingScene => _pendingLoad;

    /// <summary>The root objects of the scene, kept ones included.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Set when something asked the application to quit; hosts stop after this frame.</summary>
    public bool QuitRequested => App.QuitRequested || (_player?.Finished ?? false);

    private bool _disposed;

    /// <summary>Free the physics world's buffers. No hook runs; frames and scene loads throw from now on.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Physics.Dispose();
    }
}
