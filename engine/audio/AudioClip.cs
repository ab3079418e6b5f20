namespace Coil.Engine;

/// <summary>
/// A sound made in memory: mono 16-bit PCM at a sample rate. Clips are shared; sources play them.
/// The host makes the device's copy the first time the clip plays.
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip from 16-bit samples.</summary>
    public AudioClip(string name, short[] samples, int sampleRate = 22050)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>A clip from samples in -1..1 (values beyond are clipped).</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 22050) : this(name, ToPcm16(samples), sampleRate) { }

    /// <summary>The name the game plays the clip by.</summary>
    public string Name { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    /// <summary>Clips are mono.</summary>
    public const int Channels = 1;
    /// <summary>The 16-bit samples.</summary>
    public short[] Samples { get; }
    /// <summary>How many samples there are.</summary>
    public int SampleCount => Samples.Length;

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>The device's copy (opaque to everything but the audio backend).</summary>
    internal object? DeviceHandle;

    /// <summary>A clip of <paramref name="seconds"/> whose samples come from a function of time (seconds, result in -1..1).</summary>
    public static AudioClip Generate(string name, float seconds, Func<float, float> sample, int sampleRate = 22050)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = sample(i / (float)sampleRate);
        return new AudioClip(name, data, sampleRate);
    }

    /// <summary>Samples in -1..1 as 16-bit PCM (beyond is clipped, NaN is silence).</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float f = samples[i];
            if (float.IsNaN(f)) f = 0f;
            pcm[i] = (short)Math.Clamp((int)MathF.Round(f * 32767f), -32768, 32767);
        }
        return pcm;
    }

    /// <summary>The name and length, for log lines.</summary>
    public override string ToString() => $"{Name} ({Length:0.##} s)";
}
