/*
 * Plays clips through raylib by handing out opaque voice objects that the caller passes back to
 * every other method. CreateVoice reuses a released voice of the same clip and loop flag, or
 * builds one with MakeSound or MakeLoop; Release stops a voice and shelves it for the next
 * CreateVoice. Looping voices are streams, so Update has to run regularly while one plays. Native
 * sounds, streams and WAV memory stay allocated until Dispose, which frees them in dependency
 * order.
 */
using System.Runtime.InteropServices;
using R = Raylib_cs.Raylib;
using RC = Raylib_cs;

namespace Coil.Engine;

/// <summary>
/// The sound device through raylib. A clip played once becomes one sound, and each voice an
/// alias of it (one clip can sound several times at once, each at its own volume and pan). A
/// looping clip plays as a stream over an in-memory WAV, which raylib loops without a gap. Voices
/// are kept per clip and reused.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private abstract class Voice
    {
        public AudioClip Clip = null!;
        public bool Loop;
    }

    private sealed class SoundVoice : Voice { public RC.Sound Sound; }

    private sealed class LoopVoice : Voice
    {
        public RC.Music Music;
        /// <summary>
        /// Native block holding header and samples; it must outlive Music, which reads from it.
        /// </summary>
        public IntPtr Wav;
        /// <summary>
        /// Set by Play and Resume, cleared by Stop and Pause, so Update feeds only the streams that
        /// should advance.
        /// </summary>
        public bool Playing;
    }

    /// <summary>
    /// Owners of the sample data that the aliases share. Keys compare by reference, so two clip
    /// objects with equal samples load two sounds.
    /// </summary>
    private readonly Dictionary<AudioClip, RC.Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Released voices ready for reuse. The loop flag is part of the key because the same clip
    /// yields a different voice type for each value.
    /// </summary>
    private readonly Dictionary<(AudioClip, bool), Stack<Voice>> _free = new();
    /// <summary>
    /// Voices in use and released ones alike, so Dispose can reach those the caller still holds.
    /// </summary>
    private readonly List<Voice> _all = new();
    private readonly List<LoopVoice> _loops = new();

    public bool Ready => R.IsAudioDeviceReady();

    /// <summary>
    /// Returns null when the device is not ready, the clip is empty or raylib rejects the data. A
    /// reused voice keeps the volume, pan and pitch of its last use, since Release only stops it.
    /// </summary>
    public object? CreateVoice(AudioClip clip, bool loop)
    {
        if (!Ready || clip.SampleCount == 0) return null;
        if (_free.TryGetValue((clip, loop), out var stack) && stack.Count > 0) return stack.Pop();
        Voice? v = loop ? MakeLoop(clip) : MakeSound(clip);
        if (v == null) return null;
        v.Clip = clip;
        v.Loop = loop;
        _all.Add(v);
        return v;
    }

    private SoundVoice? MakeSound(AudioClip clip)
    {
        // Only the first voice of a clip uploads samples. A rejected sound is not stored, so the
        // next request tries again.
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            unsafe
            {
                fixed (short* p = clip.Samples)
                {
                    var wave = new RC.Wave { SampleCount = (uint)clip.SampleCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                    sound = R.LoadSoundFromWave(wave); // copies the samples
                }
            }
            if (!R.IsSoundValid(sound)) return null;
            _sounds[clip] = sound;
        }
        return new SoundVoice { Sound = R.LoadSoundAlias(sound) };
    }

    private LoopVoice? MakeLoop(AudioClip clip)
    {
        // the stream reads the WAV in place, so it lives in native memory until the voice is unloaded
        int dataBytes = clip.SampleCount * 2;
        var header = WavHeader(clip.SampleRate, dataBytes);
        // Two bytes a sample after the header: 22050 samples give 44100 data bytes and a block of
        // 44144.
        var wav = Marshal.AllocHGlobal(header.Length + dataBytes);
        unsafe
        {
            var b = new Span<byte>((void*)wav, header.Length + dataBytes);
            header.CopyTo(b);
            MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(b[header.Length..]);
            RC.Music music;
            fixed (byte* ext = ".wav\0"u8) music = R.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)wav, header.Length + dataBytes);
            if (!R.IsMusicValid(music)) { Marshal.FreeHGlobal(wav); return null; }
            // Music is a struct, so the flag has to be set before the value is copied into the
            // voice.
            music.Looping = true;
            var v = new LoopVoice { Music = music, Wav = wav };
            _loops.Add(v);
            return v;
        }
    }

    /// <summary>The 44-byte header of a mono 16-bit PCM WAV file.</summary>
    private static byte[] WavHeader(int sampleRate, int dataBytes)
    {
        var h = new byte[44];
        var span = h.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second: one channel of 2-byte samples, so a rate of 44100 gives 88200.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        return h;
    }

    /// <summary>
    /// Refills the buffers of playing streams; if calls come too far apart a loop runs dry. Sound
    /// voices need none of this, as their samples are fully loaded.
    /// </summary>
    public void Update()
    {
        foreach (var l in _loops) if (l.Playing) R.UpdateMusicStream(l.Music);
    }

    public void Play(object voice)
    {
        switch (voice)
        {
            case SoundVoice s: R.PlaySound(s.Sound); break;
            case LoopVoice l: R.PlayMusicStream(l.Music); l.Playing = true; break;
        }
    }

    public void Stop(object voice)
    {
        switch (voice)
        {
            case SoundVoice s: R.StopSound(s.Sound); break;
            case LoopVoice l: R.StopMusicStream(l.Music); l.Playing = false; break;
        }
    }

    /// <summary>
    /// Keeps the position, so Resume continues from there, whereas Stop makes a loop start over.
    /// </summary>
    public void Pause(object voice)
    {
        switch (voice)
        {
            case SoundVoice s: R.PauseSound(s.Sound); break;
            case LoopVoice l: R.PauseMusicStream(l.Music); l.Playing = false; break;
        }
    }

    public void Resume(object voice)
    {
        switch (voice)
        {
            case SoundVoice s: R.ResumeSound(s.Sound); break;
            case LoopVoice l: R.ResumeMusicStream(l.Music); l.Playing = true; break;
        }
    }

    public void SetVolume(object voice, float volume)
    {
        if (voice is SoundVoice s) R.SetSoundVolume(s.Sound, volume);
        else if (voice is LoopVoice l) R.SetMusicVolume(l.Music, volume);
    }

    // raylib's mixer gives the left channel the pan value and the right one the rest, so 1 is full left
    public void SetPan(object voice, float pan)
    {
        // Here 0 is left and 1 is right, the reverse of raylib: 0 becomes 1, and 0.75 becomes
        // 0.25.
        float p = 1f - MathX.Clamp01(pan);
        if (voice is SoundVoice s) R.SetSoundPan(s.Sound, p);
        else if (voice is LoopVoice l) R.SetMusicPan(l.Music, p);
    }

    public void SetPitch(object voice, float pitch)
    {
        // Zero and negative pitches are raised to 0.05, so raylib is never given a rate that
        // stands still.
        float p = MathF.Max(0.05f, pitch);
        if (voice is SoundVoice s) R.SetSoundPitch(s.Sound, p);
        else if (voice is LoopVoice l) R.SetMusicPitch(l.Music, p);
    }

    public bool IsPlaying(object voice) => voice switch
    {
        SoundVoice s => R.IsSoundPlaying(s.Sound),
        LoopVoice l => R.IsMusicStreamPlaying(l.Music),
        _ => false,
    };

    /// <summary>
    /// The caller must drop the voice afterwards: releasing it twice would put it on the stack
    /// twice and hand it to two owners. Unlike the other methods, this one throws for an object
    /// that is not a voice.
    /// </summary>
    public void Release(object voice)
    {
        var v = (Voice)voice;
        Stop(v);
        var key = (v.Clip, v.Loop);
        if (!_free.TryGetValue(key, out var stack)) _free[key] = stack = new Stack<Voice>();
        stack.Push(v);
    }

    /// <summary>
    /// Aliases go before the sounds whose samples they share, and each stream before the WAV memory
    /// it reads. The cleared lists make a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var v in _all)
        {
            switch (v)
            {
                case SoundVoice s: R.StopSound(s.Sound); R.UnloadSoundAlias(s.Sound); break;
                case LoopVoice l: R.StopMusicStream(l.Music); R.UnloadMusicStream(l.Music); Marshal.FreeHGlobal(l.Wav); break;
            }
        }
        _all.Clear();
        _loops.Clear();
        _free.Clear();
        foreach (var s in _sounds.Values) R.UnloadSound(s);
        _sounds.Clear();
    }
}
