using System.Diagnostics;
using R = Raylib_cs.Raylib;
using RC = Raylib_cs;

namespace Coil.Engine;

/// <summary>How the window host opens its window.</summary>
public sealed class WindowOptions
{
    /// <summary>The window's title.</summary>
    public string Title { get; set; } = "Coil";
    /// <summary>Width of the window in pixels.</summary>
    public int Width { get; set; } = 1280;
    /// <summary>Height of the window in pixels.</summary>
    public int Height { get; set; } = 720;
    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; set; } = true;
    /// <summary>Let the player resize the window.</summary>
    public bool Resizable { get; set; } = true;
    /// <summary>4x multisampling; off by default, it costs dearly under software GL.</summary>
    public bool Antialias { get; set; }
    /// <summary>Open the sound device (the game goes on silently when there is none).</summary>
    public bool Audio { get; set; } = true;
    /// <summary>Save the frame to this PNG file after <see cref="ScreenshotAfterFrames"/> frames, then stop.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>How many frames to run before the screenshot.</summary>
    public int ScreenshotAfterFrames { get; set; } = 60;
    /// <summary>Stop after this many frames (0: run until the window closes or the game quits).</summary>
    public int MaxFrames { get; set; }
    /// <summary>Frame time handed to the runtime instead of the measured one (0: measured).</summary>
    public float FixedFrameSeconds { get; set; }
    /// <summary>Take raylib's own log lines from this level on (info by default); they go into the game's log as info lines.</summary>
    public RC.TraceLogLevel RaylibLogLevel { get; set; } = RC.TraceLogLevel.Info;
    /// <summary>Let the sound library print its own errors (when there is no sound card) to the standard error.</summary>
    public bool SoundLibraryErrors { get; set; }
}

/// <summary>
/// Runs a runtime in a native window through Raylib: a resizable window (1280x720, vsync, F11
/// toggles full screen), keyboard, mouse, gamepad and touch into the virtual input, drawing
/// through <see cref="RaylibRenderer"/>, and sound when a sound device exists. The screen size,
/// the pointer lock and the hidden pointer follow the runtime each frame. Check
/// <see cref="DisplayAvailable"/> first: opening a window without a display ends the process.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static bool _windowOpen;
    private readonly Runtime _runtime;
    private RaylibInput? _input;
    private RaylibAudio? _audio;
    private bool _pointerLocked, _pointerHidden, _audioOpen, _vsync;
    private int _frames;

    /// <summary>A host for <paramref name="runtime"/>; nothing opens until it runs.</summary>
    public WindowHost(Runtime runtime, WindowOptions? options = null)
    {
        _runtime = runtime;
        Options = options ?? new WindowOptions();
    }

    /// <summary>The one line that says there is nothing to play sound on.</summary>
    public const string NoSoundDevice = "No sound device: the game plays silently.";

    /// <summary>How the window is opened.</summary>
    public WindowOptions Options { get; }
    /// <summary>The runtime it runs.</summary>
    public Runtime Runtime => _runtime;
    /// <summary>The renderer, while the window is open.</summary>
    public RaylibRenderer? Renderer { get; private set; }
    /// <summary>True while the window is open.</summary>
    public bool IsOpen { get; private set; }
    /// <summary>Frames run so far.</summary>
    public int FrameCount => _frames;

    /// <summary>Seconds from <see cref="Open"/> being called to the end of the first drawn frame.</summary>
    public double StartupSeconds { get; private set; }

    /// <summary>Seconds from the start of the process to the end of the first frame drawn.</summary>
    public double SinceProcessStartSeconds { get; private set; }

    /// <summary>True when there is a display to open a window on (see <see cref="Display.Available"/>).</summary>
    public static bool DisplayAvailable => Display.Available();

    private Stopwatch? _startup;

    /// <summary>Open the window, the renderer and the sound device, and hand them to the runtime. Throws when there is no display.</summary>
    public void Open()
    {
        if (IsOpen) return;
        OpenWindow();
        Attach();
    }

    /// <summary>
    /// Open the window, its GL context, the sound device and the renderer, without touching the
    /// runtime (its log aside), so that the runtime may build a scene on another thread meanwhile;
    /// <see cref="Open"/> (or <see cref="Run"/>) then hands them to it. Throws when there is no display.
    /// </summary>
    public void OpenWindow()
    {
        if (IsOpen || Renderer != null) return;
        if (!DisplayAvailable) throw new InvalidOperationException("No display to open a window on (DISPLAY is not set); run headless, or under xvfb-run.");
        if (_windowOpen) throw new InvalidOperationException("A window is already open in this process.");
        _startup = Stopwatch.StartNew();
        R.SetTraceLogLevel(Options.RaylibLogLevel);
        NativeChatter.Route(_runtime.Log, Options.SoundLibraryErrors);
        RC.ConfigFlags flags = 0;
        if (Options.Antialias) flags |= RC.ConfigFlags.Msaa4xHint;
        if (Options.Resizable) flags |= RC.ConfigFlags.ResizableWindow;
        _vsync = Options.VSync && _runtime.App.VSync;
        if (_vsync) flags |= RC.ConfigFlags.VSyncHint;
        R.SetConfigFlags(flags);
        R.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!R.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        _windowOpen = true;
        StartupClock.Mark("window");
        R.SetExitKey(RC.KeyboardKey.Null); // Escape belongs to the game
        R.SetWindowMinSize(320, 180);

        if (Options.Audio)
        {
            R.InitAudioDevice();
            _audioOpen = R.IsAudioDeviceReady();
            if (_audioOpen) _audio = new RaylibAudio();
            else _runtime.Log.Warning(NoSoundDevice);
        }
        Renderer = new RaylibRenderer();
        StartupClock.Mark("renderer");
    }

    // the window's parts go to the runtime: from here on the runtime belongs to this thread
    private void Attach()
    {
        if (_audio != null) _runtime.Audio.Backend = _audio;
        _runtime.Renderer = Renderer;
        _input = new RaylibInput(_runtime.Ui);
        _runtime.Input.AddSource(_input);
        _runtime.Screen.Resize(R.GetScreenWidth(), R.GetScreenHeight());
        _frames = 0;
        IsOpen = true;
    }

    /// <summary>Run one frame; false when the host should stop (window closed, quit asked, frame limit or screenshot done).</summary>
    public bool Step()
    {
        if (!IsOpen) return false;
        SyncWindow();
        _runtime.Screen.Resize(R.GetScreenWidth(), R.GetScreenHeight());
        SyncPointer();

        bool shoot = Options.ScreenshotPath != null && _frames + 1 == Math.Max(1, Options.ScreenshotAfterFrames);
        if (shoot) Renderer!.CapturePath = Options.ScreenshotPath;
        float dt = Options.FixedFrameSeconds > 0f ? Options.FixedFrameSeconds : R.GetFrameTime();
        if (_frames == 0 && Options.FixedFrameSeconds <= 0f) dt = 1f / 60f;
        _runtime.Frame(dt);
        _frames++;
        if (_startup != null)
        {
            StartupSeconds = _startup.Elapsed.TotalSeconds;
            _startup = null;
            using var self = Process.GetCurrentProcess();
            SinceProcessStartSeconds = (DateTime.Now - self.StartTime).TotalSeconds;
            StartupClock.Mark("frame");
            _runtime.Log.Info($"first frame drawn {SinceProcessStartSeconds:F3} s after the process started");
            _runtime.Log.Info("start-up: " + StartupClock.Report());
        }

        if (shoot) return false;
        if (_runtime.QuitRequested || R.WindowShouldClose()) return false;
        if (Options.MaxFrames > 0 && _frames >= Options.MaxFrames) return false;
        return true;
    }

    /// <summary>Switch between the window and full screen (a borderless window over the whole monitor, F11).</summary>
    public void ToggleFullscreen()
    {
        if (!IsOpen) return;
        R.ToggleBorderlessWindowed();
        _runtime.App.Fullscreen = IsFullscreen;
        _runtime.Screen.Resize(R.GetScreenWidth(), R.GetScreenHeight());
    }

    /// <summary>True while the window covers the whole monitor.</summary>
    public bool IsFullscreen => IsOpen && R.IsWindowState(RC.ConfigFlags.BorderlessWindowMode);

    /// <summary>Open, run until done, close. Returns the process exit code (0).</summary>
    public int Run()
    {
        Open();
        try { while (Step()) { } }
        finally { Close(); }
        return 0;
    }

    // the focus, full screen and vsync follow what the game asks for; F11 flips full screen
    private void SyncWindow()
    {
        var app = _runtime.App;
        app.ReportFocus(R.IsWindowFocused());
        if (R.IsKeyPressed(RC.KeyboardKey.F11)) app.Fullscreen = !app.Fullscreen;
        if (app.Fullscreen != IsFullscreen) ToggleFullscreen();
        bool vsync = Options.VSync && app.VSync;
        if (vsync != _vsync)
        {
            _vsync = vsync;
            if (vsync) R.SetWindowState(RC.ConfigFlags.VSyncHint); else R.ClearWindowState(RC.ConfigFlags.VSyncHint);
        }
    }

    private void SyncPointer()
    {
        var app = _runtime.App;
        // something covering the screen (an ad) needs the pointer free to be closed, whatever the
        // game asked for; the game's lock comes back when it is gone
        bool locked = app.PointerLocked && !_runtime.Ui.Modal;
        if (locked != _pointerLocked)
        {
            _pointerLocked = locked;
            if (_pointerLocked) R.DisableCursor(); else R.EnableCursor();
            _pointerHidden = _pointerLocked;
        }
        bool hide = !app.PointerVisible && !_runtime.Ui.Modal;
        if (hide != _pointerHidden && !_pointerLocked)
        {
            _pointerHidden = hide;
            if (hide) R.HideCursor(); else R.ShowCursor();
        }
    }

    /// <summary>Close the window and the sound device; the runtime goes back to drawing nothing.</summary>
    public void Close()
    {
        if (!IsOpen && Renderer == null) return;
        IsOpen = false;
        if (_input != null) _runtime.Input.RemoveSource(_input);
        _runtime.Ui.Touches.Clear();
        if (ReferenceEquals(_runtime.Renderer, Renderer)) _runtime.Renderer = null;
        Renderer?.Dispose();
        Renderer = null;
        if (_audio != null)
        {
            if (ReferenceEquals(_runtime.Audio.Backend, _audio)) _runtime.Audio.Backend = null;
            _runtime.Audio.DetachDevice();
            _audio.Dispose();
            _audio = null;
        }
        if (_audioOpen) R.CloseAudioDevice();
        _audioOpen = false;
        R.CloseWindow();
        NativeChatter.Unroute();
        _windowOpen = false;
    }

    /// <summary>Close the window (and the sound device).</summary>
    public void Dispose() => Close();
}
