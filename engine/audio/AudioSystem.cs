using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// The sound side of a runtime: the global listener volume, the listener, and the sources that
/// are playing. Once per frame (after the late ticks) it moves playing sounds on by the real frame
/// time, ends those that are over, and hands volume and pan to the sound device. Without a device
/// (headless, tests, a machine with no sound card) everything works the same and nothing is heard.
/// While the scene is held (<see cref="Runtime.SceneHeld"/>, a full-screen ad) the effects stand
/// where they are, paused, and go on from there once it is let go; the music plays on, lowered to
/// <see cref="HeldMusicLevel"/>.
/// </summary>
public sealed partial class AudioSystem : IFrameService
{
    private readonly Runtime _runtime;
    private readonly List<AudioSource> _active = new();
    private readonly HashSet<AudioSource> _activeSet = new(ReferenceEqualityComparer.Instance);
    private float _listenerVolume = 1f;

    internal AudioSystem(Runtime runtime) { _runtime = runtime; }

    /// <summary>The runtime the sounds play in.</summary>
    public Runtime Runtime => _runtime;

    /// <summary>The global listener volume, 0 to 1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    private float _master = 1f, _effects = 1f, _music = 1f;

    /// <summary>The player's master volume, 0 to 1, over the listener volume and both channels.</summary>
    public float MasterVolume { get => _master; set => _master = Volume01(value); }

    /// <summary>The volume of every source on <see cref="SoundChannel.Effects"/>, 0 to 1.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Volume01(value); }

    /// <summary>The volume of every source on <see cref="SoundChannel.Music"/>, 0 to 1.</summary>
    public float MusicVolume { get => _music; set => _music = Volume01(value); }

    /// <summary>What a source on <paramref name="channel"/> is multiplied by: listener, master and channel volume (the music lowered while the scene is held).</summary>
    public float ChannelGain(SoundChannel channel) =>
        _listenerVolume * _master * (channel == SoundChannel.Music ? _music * (_held ? HeldMusicLevel : 1f) : _effects);

    /// <summary>How loud the music plays, of its own volume, while the scene is held.</summary>
    public const float HeldMusicLevel = 0.3f;

    // the scene was held at this frame's sound update
    private bool _held;

    /// <summary>True while the effects stand paused because the scene is held (as of the last frame's sound update).</summary>
    public bool EffectsHeld => _held;

    private static float Volume01(float value) => float.IsNaN(value) ? 0f : MathX.Clamp01(value);

    /// <summary>True when a sound device plays what the sources play.</summary>
    public bool HasDevice => Backend is { Ready: true };

    /// <summary>The device, set by the window host (null: silent).</summary>
    internal IAudioBackend? Backend { get; set; }

    internal List<AudioListener> Listeners { get; } = new();

    /// <summary>Sources with something playing.</summary>
    public int PlayingSourceCount => _active.Count;

    /// <summary>Where the listener stands and its right-hand direction: the first listener, else the main camera.</summary>
    public bool ListenerPosition(out Vector3 position, out Vector3 right)
    {
        Transform? t = Listeners.Count > 0 ? Listeners[0].Transform : _runtime.Render.Main?.Transform;
        if (t == null) { position = default; right = Vector3.UnitX; return false; }
        position = t.Position;
        right = t.Right;
        return true;
    }

    internal void Track(AudioSource s)
    {
        if (_activeSet.Add(s)) _active.Add(s);
    }

    /// <summary>The device is going away: forget every voice it made (sounds keep their time and go on silently).</summary>
    internal void DetachDevice()
    {
        foreach (var s in _active)
        {
            s.Main.Handle = s.Main.AppliedTo = null;
            s.Main.Paused = false;
            foreach (var shot in s.Shots) { shot.Handle = shot.AppliedTo = null; shot.Paused = false; }
        }
    }

    // one-off sounds that have ended wait here for the next one (a fight plays one at every bite)
    private readonly Stack<AudioVoice> _spareShots = new();

    internal AudioVoice TakeShot() => _spareShots.TryPop(out var v) ? v : new AudioVoice();

    private void GiveBack(AudioVoice v)
    {
        if (_spareShots.Count >= 64) return;
        v.Clip = null;
        v.Position = 0f;
        v.Playing = v.Loop = v.Restart = v.Paused = false;
        v.Scale = 1f;
        v.Handle = v.AppliedTo = null;
        v.AppliedVolume = v.AppliedPan = v.AppliedPitch = 0f;
        _spareShots.Push(v);
    }

    internal void Release(AudioVoice v)
    {
        if (v.Handle != null) Backend?.Release(v.Handle);
        v.Handle = v.AppliedTo = null;
        v.Paused = false;
    }

    /// <summary>Called once per frame after the late ticks.</summary>
    void IFrameService.Update()
    {
        float dt = _runtime.Time.UnscaledDeltaTime;
        var backend = HasDevice ? Backend : null;
        _held = _runtime.SceneHeld;
        backend?.Update();
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            bool alive = s.IsAlive && s.IsActiveAndEnabled;
            bool hold = _held && s.Channel == SoundChannel.Effects && !s.PlaysWhileHeld;
            if (alive) { if (hold) Hold(s.Main, backend); else Step(s, s.Main, dt, backend, 1f); }
            for (int k = s.Shots.Count - 1; k >= 0; k--)
            {
                var shot = s.Shots[k];
                if (alive) { if (hold) Hold(shot, backend); else Step(s, shot, dt, backend, shot.Scale); }
                if (!alive || !shot.Playing) { Release(shot); s.Shots.RemoveAt(k); GiveBack(shot); }
            }
            if (!alive) { s.Main.Playing = false; Release(s.Main); }
            if (!s.Main.Playing && s.Shots.Count == 0)
            {
                Release(s.Main);
                _active.RemoveAt(i);
                _activeSet.Remove(s);
            }
        }
    }

    // a held voice keeps its place (a sound not started yet starts once the hold ends)
    private static void Hold(AudioVoice v, IAudioBackend? backend)
    {
        if (!v.Playing || v.Paused || v.Restart || v.Handle == null) return;
        backend?.Pause(v.Handle);
        v.Paused = true;
    }

    private static void Step(AudioSource s, AudioVoice v, float dt, IAudioBackend? backend, float scale)
    {
        if (!v.Playing || v.Clip == null) return;
        if (v.Paused)
        {
            v.Paused = false;
            if (backend != null && v.Handle != null) backend.Resume(v.Handle);
        }
        if (v.Restart)
        {
            v.Restart = false;
            if (backend != null)
            {
                v.Handle ??= backend.CreateVoice(v.Clip, v.Loop);
                if (v.Handle != null) { Apply(s, v, backend, scale); backend.Play(v.Handle); }
            }
            return; // starts counting from the next frame
        }
        float length = v.Clip.Length;
        v.Position += dt * MathF.Max(0.01f, s.Pitch);
        if (v.Position >= length)
        {
            if (v.Loop && length > 0f) v.Position %= length; // the device loops by itself
            else
            {
                v.Playing = false;
                v.Position = 0f;
                if (backend != null && v.Handle != null) backend.Stop(v.Handle);
                return;
            }
        }
        if (backend != null && v.Handle != null) Apply(s, v, backend, scale);
    }

    // the device hears of a change only: each call takes the mixer's lock
    private static void Apply(AudioSource s, AudioVoice v, IAudioBackend backend, float scale)
    {
        var handle = v.Handle!;
        bool fresh = !ReferenceEquals(v.AppliedTo, handle);
        v.AppliedTo = handle;
        float volume = s.EffectiveVolume(scale), pan = s.Pan, pitch = s.Pitch;
        if (fresh || volume != v.AppliedVolume) { backend.SetVolume(handle, volume); v.AppliedVolume = volume; }
        if (fresh || pan != v.AppliedPan) { backend.SetPan(handle, pan); v.AppliedPan = pan; }
        if (fresh || pitch != v.AppliedPitch) { backend.SetPitch(handle, pitch); v.AppliedPitch = pitch; }
    }
}

/// <summary>Which of the player's volumes a source follows.</summary>
public enum SoundChannel
{
    /// <summary>Sound effects (the default).</summary>
    Effects,

    /// <summary>Music.</summary>
    Music,
}

/// <summary>A sound device: makes playable voices of clips and plays them.</summary>
internal interface IAudioBackend
{
    bool Ready { get; }
    /// <summary>A voice that plays the clip, over and over without a gap when <paramref name="loop"/> is set (null when the clip cannot be played).</summary>
    object? CreateVoice(AudioClip clip, bool loop);
    /// <summary>Once per frame: feed the looping voices.</summary>
    void Update();
    void Play(object voice);
    void Stop(object voice);
    /// <summary>Hold a playing voice where it is.</summary>
    void Pause(object voice);
    /// <summary>Go on from where <see cref="Pause"/> held it.</summary>
    void Resume(object voice);
    void SetVolume(object voice, float volume);
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    void SetPan(object voice, float pan);
    void SetPitch(object voice, float pitch);
    bool IsPlaying(object voice);
    /// <summary>Stop and give the voice back.</summary>
    void Release(object voice);
}
