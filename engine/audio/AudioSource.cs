using System.Numerics;

namespace Coil.Engine;

/// <summary>
/// Plays sounds at its object: an assigned <see cref="Clip"/> (which may be empty) with
/// <see cref="Play"/> and <see cref="Stop"/>, and any number of one-off sounds with
/// <see cref="PlayOneShot"/> that leave the assigned clip alone. A spatial source gets quieter
/// with distance from the listener (an <see cref="AudioListener"/>, else the main camera). The
/// global <see cref="AudioSystem.ListenerVolume"/> and the player's master volume scale everything,
/// and the volume of the source's <see cref="Channel"/> scales it too. Without a sound device the
/// source keeps time as if it played (<see cref="IsPlaying"/> turns false when the clip is over)
/// but nothing is heard. Switching the source or its object off stops it, and a source that is
/// off does not start.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal readonly AudioVoice Main = new();
    internal readonly List<AudioVoice> Shots = new();
    private float _volume = 1f;

    /// <summary>The assigned clip; null when none. Changing it stops what the assigned clip was playing.</summary>
    public AudioClip? Clip
    {
        get => Main.Clip;
        set
        {
            if (ReferenceEquals(Main.Clip, value)) return;
            StopVoice(Main);
            Main.Clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>Which of the player's volumes this source follows (effects unless set).</summary>
    public SoundChannel Channel { get; set; }

    /// <summary>Playback rate: 1 normal, 2 an octave up (and twice as fast).</summary>
    public float Pitch { get; set; } = 1f;
    /// <summary>Play the clip over and over without a gap.</summary>
    public bool Loop { get; set; }
    /// <summary>Play the assigned clip when the source is first switched on. Off unless set.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>Keep playing, silently.</summary>
    public bool Mute { get; set; }

    /// <summary>Effects that go on while the scene is held (the menus' own click); the scene's effects pause.</summary>
    public bool PlaysWhileHeld { get; set; }

    /// <summary>Loudness falls off with distance from the listener.</summary>
    public bool Spatial { get; set; }
    /// <summary>Within this distance (metres) a spatial source plays at full volume.</summary>
    public float MinDistance { get; set; } = 2f;
    /// <summary>Beyond this distance (metres) a spatial source is silent.</summary>
    public float MaxDistance { get; set; } = 60f;

    /// <summary>True while the assigned clip plays.</summary>
    public bool IsPlaying => Main.Playing;

    /// <summary>Seconds into the assigned clip.</summary>
    public float PlaybackTime => Main.Position;

    /// <summary>Play the assigned clip from its beginning (nothing when there is none).</summary>
    public void Play()
    {
        if (Main.Clip == null || !CanPlay) return;
        if (Main.Loop != Loop && Main.Handle != null) Runtime.Audio.Release(Main); // a looping voice is made differently
        Main.Loop = Loop;
        Main.Position = 0f;
        Main.Playing = true;
        Main.Restart = true;
        Register();
    }

    /// <summary>Stop the assigned clip (one-off sounds play on).</summary>
    public void Stop() => StopVoice(Main);

    /// <summary>Play a clip once at <paramref name="volumeScale"/>, over whatever else plays, without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanPlay) return;
        var v = Runtime.Audio.TakeShot();
        v.Clip = clip;
        v.Scale = MathX.Clamp01(volumeScale);
        v.Playing = true;
        v.Restart = true;
        Shots.Add(v);
        Register();
    }

    /// <summary>How loud the source is now at the listener (0 to 1), volume, distance and the global volume included.</summary>
    public float EffectiveVolume(float scale = 1f)
    {
        if (Mute || !IsAttached) return 0f;
        var audio = Runtime.Audio;
        float v = _volume * scale * audio.ChannelGain(Channel);
        if (Spatial && audio.ListenerPosition(out var at, out _)) v *= Falloff(Vector3.Distance(at, Transform.Position));
        return MathX.Clamp01(v);
    }

    /// <summary>Left (0) to right (1) as heard by the listener; 0.5 for a source that is not spatial.</summary>
    public float Pan
    {
        get
        {
            if (!Spatial || !IsAttached || !Runtime.Audio.ListenerPosition(out var at, out var right)) return 0.5f;
            var d = Transform.Position - at;
            float len = d.Length();
            if (len < 1e-3f) return 0.5f;
            return 0.5f + 0.4f * Vector3.Dot(d / len, right);
        }
    }

    /// <summary>1 within <see cref="MinDistance"/>, falling as MinDistance / distance, 0 beyond <see cref="MaxDistance"/>.</summary>
    public float Falloff(float distance)
    {
        if (distance >= MaxDistance) return 0f;
        if (distance <= MinDistance) return 1f;
        float inverse = MinDistance / distance;
        // fade the tail to 0 over the last fifth of the range so there is no jump at the edge
        float edge = MathX.Clamp01((MaxDistance - distance) / (0.2f * MaxDistance));
        return inverse * edge;
    }

    /// <summary>Start the assigned clip when <see cref="PlayOnAwake"/> is set.</summary>
    protected override void OnCreated()
    {
        if (PlayOnAwake && Main.Clip != null) Play();
    }

    internal override void EngineEnabled()
    {
        if (Main.Playing || Shots.Count > 0) Register();
    }

    internal override void EngineDisabled()
    {
        StopVoice(Main);
        foreach (var s in Shots) StopVoice(s);
        Shots.Clear();
    }

    private void Register() { if (CanPlay) Runtime.Audio.Track(this); }

    // a source that is switched off (or not in a scene yet) plays nothing
    private bool CanPlay => IsAttached && Object.ActiveInHierarchy && Enabled;

    private void StopVoice(AudioVoice v)
    {
        v.Playing = false;
        v.Position = 0f;
        if (v.Handle != null && IsAttached) Runtime.Audio.Release(v);
    }
}

/// <summary>Where sound is heard from; without one, the main camera hears.</summary>
public sealed class AudioListener : Behaviour
{
    internal override void EngineEnabled() => Object.Runtime?.Audio.Listeners.Add(this);

    internal override void EngineDisabled() => Object.Runtime?.Audio.Listeners.Remove(this);
}

/// <summary>One sound being played by a source: the assigned clip or a one-off.</summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;
    public float Position;
    public bool Playing;
    public bool Loop;
    public bool Restart;
    // held by the device where it was, while the scene is held
    public bool Paused;
    public float Scale = 1f;
    public object? Handle;
    // what the device was last told for Handle
    public object? AppliedTo;
    public float AppliedVolume, AppliedPan, AppliedPitch;
}
