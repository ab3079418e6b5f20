using System.Runtime.CompilerServices;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit.Sdk;

namespace Coil.Tests;

/// <summary>
/// The one headless game a test runs on: a runtime with the game's input bindings, a quiet log,
/// ads off unless asked for, a headless host with a fixed frame, scripted input on first use, and
/// every class-wide flag of the game reset on both ends (<see cref="GameStatics.Reset"/>). Those flags are shared by the
/// whole test process, so a test class on a rig that resets them belongs to the "Statics"
/// collection; engine tests, which run in parallel and touch no game flag, pass
/// <c>gameFlags: false</c>.
/// <para>
/// It is strict. In play the engine catches and logs what a hook, a sequence, a trigger, a
/// controller hit or an ad callback throws, and goes on. Here every error line fails the test: on
/// the test's own thread at once (the exception carries the line and its stack), from any other
/// thread at <see cref="Dispose"/>. A test that means to provoke errors says so first with
/// <see cref="ExpectErrors"/> or <see cref="ExpectError"/> and may then read <see cref="Errors"/>.
/// </para>
/// </summary>
internal class TestRig : IDisposable
{
    private static readonly ConditionalWeakTable<Runtime, TestRig> Rigs = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _errors = new();
    private readonly List<string> _allowed = new();
    private bool _anyAllowed;
    private readonly List<string> _late = new();
    private ScriptedInput? _input;
    private readonly bool _gameFlags;
    private bool _disposed;

    /// <param name="seed">Seed of the game's random source.</param>
    /// <param name="frame">Length of one host frame in seconds.</param>
    /// <param name="scenes">The scene table (none by default).</param>
    /// <param name="ads">The ad services' behaviour; null turns every ad off.</param>
    /// <param name="options">Anything else the runtime is built with (a stored-settings file, the screen size).</param>
    /// <param name="gameFlags">Reset the game's class-wide flags when the rig is made and disposed.</param>
    public TestRig(int seed = 1, float frame = 1f / 60f, SceneTable? scenes = null, AdOptions? ads = null, Action<RuntimeOptions>? options = null,
        bool gameFlags = true)
    {
        _gameFlags = gameFlags;
        if (gameFlags) GameStatics.Reset();
        var o = new RuntimeOptions
        {
            Seed = seed,
            Log = new Log { Echo = false },
            Scenes = scenes,
            Ads = ads ?? new AdOptions { Enabled = false },
            Bindings = DefaultBindings.Create(),
        };
        options?.Invoke(o);
        Log = o.Log ?? new Log { Echo = false };
        o.Log = Log;
        Log.Written += OnWritten;
        Rt = new Runtime(o);
        Host = new HeadlessHost(Rt, frame);
        Rigs.Add(Rt, this);
    }

    /// <summary>The rig a runtime was made by (for helpers that hand out only the runtime).</summary>
    public static TestRig Of(Runtime runtime) =>
        Rigs.TryGetValue(runtime, out var rig) ? rig : throw new InvalidOperationException("this runtime was not made by a test rig");

    public Runtime Rt { get; }

    public HeadlessHost Host { get; }

    public Log Log { get; }

    public Settings Store => Rt.Settings;

    public float Now => Rt.Time.Now;

    /// <summary>Scripted input; it joins the runtime's input the first time a test reaches for it.</summary>
    public ScriptedInput Input
    {
        get
        {
            if (_input == null) { _input = new ScriptedInput(); Rt.Input.AddSource(_input); }
            return _input;
        }
    }

    /// <summary>The error lines written so far, expected or not.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>From now on error lines are part of what the test checks, not a failure.</summary>
    public TestRig ExpectErrors() { _anyAllowed = true; return this; }

    /// <summary>From now on error lines containing <paramref name="fragment"/> are expected.</summary>
    public TestRig ExpectError(string fragment) { _allowed.Add(fragment); return this; }

    public void Step() => Host.Step();

    public void Steps(int frames) => Host.Run(frames);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Press and release the mouse at a window point, as a player clicks (two frames).</summary>
    public void ClickAt(System.Numerics.Vector2 at)
    {
        Input.MousePosition = at;
        Input.Hold(MouseButton.Left);
        Host.Step();
        Input.Release(MouseButton.Left);
        Host.Step();
    }

    /// <summary>Press and release a key (two frames).</summary>
    public void Press(Key key)
    {
        Input.Hold(key);
        Host.Step();
        Input.Release(key);
        Host.Step();
    }

    /// <summary>Press and release a pad button (two frames).</summary>
    public void Press(PadButton button)
    {
        Input.Hold(button);
        Host.Step();
        Input.Release(button);
        Host.Step();
    }

    /// <summary>
    /// Run frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/>
    /// of frame time; true when it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float seconds = 30f)
    {
        int frames = (int)MathF.Ceiling(seconds / Host.FrameSeconds);
        return Host.RunUntil(condition, frames);
    }

    /// <summary>Run frames until <paramref name="condition"/> holds and return the game time then; fails the test after <paramref name="seconds"/>.</summary>
    public float TimeWhen(Func<bool> condition, float seconds = 30f, string what = "the condition")
    {
        if (!RunUntil(condition, seconds)) throw new XunitException($"{what} did not hold within {seconds} s");
        return Now;
    }

    private bool Allowed(string line)
    {
        if (_anyAllowed) return true;
        foreach (var f in _allowed) if (line.Contains(f, StringComparison.Ordinal)) return true;
        return false;
    }

    private void OnWritten(LogLevel level, string line)
    {
        if (level != LogLevel.Error) return;
        lock (_errors)
        {
            _errors.Add(line);
            if (Allowed(line)) return;
            if (Environment.CurrentManagedThreadId != _thread) { _late.Add(line); return; }
        }
        throw new XunitException("error logged during the test: " + line);
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Log.Written -= OnWritten;
        if (_gameFlags) GameStatics.Reset();
        Rt.Dispose();
        string late;
        lock (_errors) late = string.Join(Environment.NewLine, _late);
        if (late.Length > 0) throw new XunitException("error logged during the test: " + late);
    }
}
