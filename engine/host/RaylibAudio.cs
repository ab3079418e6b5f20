using R = Raylib_cs.Raylib;
using RC = Raylib_cs;

namespace Coil.Engine;

/// <summary>
/// The sound device through raylib: each clip becomes one sound, and each playing voice an
/// alias of it (so one clip can sound several times at once at its own volume and pan). Voices
/// are kept per clip and reused.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public RC.Sound Sound;
        public AudioClip Clip = null!;
    }

    private readonly Dictionary<AudioClip, RC.Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Stack<Voice>> _free = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _all = new();

    public bool Ready => R.IsAudioDeviceReady();

    public object? CreateVoice(AudioClip clip)
    {
        if (!Ready || clip.SampleCount == 0) return null;
        if (_free.TryGetValue(clip, out var stack) && stack.Count > 0) return stack.Pop();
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
        var v = new Voice { Sound = R.LoadSoundAlias(sound), Clip = clip };
        _all.Add(v);
        return v;
    }

    public void Play(object voice) => R.PlaySound(((Voice)voice).Sound);

    public void Stop(object voice) => R.StopSound(((Voice)voice).Sound);

    public void SetVolume(object voice, float volume) => R.SetSoundVolume(((Voice)voice).Sound, volume);

    // raylib's mixer gives the left channel the pan value and the right one the rest, so 1 is full left
    public void SetPan(object voice, float pan) => R.SetSoundPan(((Voice)voice).Sound, 1f - MathX.Clamp01(pan));

    public void SetPitch(object voice, float pitch) => R.SetSoundPitch(((Voice)voice).Sound, MathF.Max(0.05f, pitch));

    public bool IsPlaying(object voice) => R.IsSoundPlaying(((Voice)voice).Sound);

    public void Release(object voice)
    {
        var v = (Voice)voice;
        R.StopSound(v.Sound);
        if (!_free.TryGetValue(v.Clip, out var stack)) _free[v.Clip] = stack = new Stack<Voice>();
        stack.Push(v);
    }

    public void Dispose()
    {
        foreach (var v in _all) { R.StopSound(v.Sound); R.UnloadSoundAlias(v.Sound); }
        _all.Clear();
        _free.Clear();
        foreach (var s in _sounds.Values) R.UnloadSound(s);
        _sounds.Clear();
    }
}
