namespace Coil.Content;

/// <summary>
/// A tiny sound synthesiser working on mono float buffers at <see cref="Rate"/> samples per second:
/// oscillators with sweeping pitch, seeded noise, one-pole filters, envelopes and mixing.
/// Everything is deterministic: the same calls give the same samples.
/// </summary>
public sealed class Synth
{
    public const int Rate = 22050;

    private uint _noise;

    public Synth(float seconds, uint seed = 1)
    {
        Buffer = new float[Math.Max(1, (int)(seconds * Rate))];
        _noise = seed == 0 ? 1u : seed;
    }

    public float[] Buffer { get; }
    public int Length => Buffer.Length;
    public float Seconds => (float)Buffer.Length / Rate;

    public static float Time(int i) => (float)i / Rate;

    public enum Wave { Sine, Saw, Square, Triangle }

    /// <summary>White noise in -1..1 from a xorshift generator.</summary>
    public float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / 8388607.5f - 1f;
    }

    /// <summary>Adds a tone from <paramref name="start"/> for <paramref name="duration"/> seconds; pitch (Hz) and gain are functions of the tone's own time.</summary>
    public Synth Tone(float start, float duration, Func<float, float> hz, Func<float, float> gain, Wave wave = Wave.Sine)
    {
        int a = (int)(start * Rate), n = (int)(duration * Rate);
        double phase = 0;
        for (int k = 0; k < n && a + k < Buffer.Length; k++)
        {
            if (a + k < 0) continue;
            float t = (float)k / Rate;
            phase += hz(t) / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float s = wave switch
            {
                Wave.Saw => 2f * p - 1f,
                Wave.Square => p < 0.5f ? 0.8f : -0.8f,
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => MathF.Sin(p * MathF.Tau),
            };
            Buffer[a + k] += s * gain(t);
        }
        return this;
    }

    /// <summary>Adds filtered noise: <paramref name="cutoff"/> (Hz, a function of time) low-passes it; <paramref name="highPass"/> removes the rumble below.</summary>
    public Synth Noise(float start, float duration, Func<float, float> gain, Func<float, float> cutoff, float highPass = 0f)
    {
        int a = (int)(start * Rate), n = (int)(duration * Rate);
        float lp = 0f, hpState = 0f;
        for (int k = 0; k < n && a + k < Buffer.Length; k++)
        {
            if (a + k < 0) continue;
            float t = (float)k / Rate;
            float x = NextNoise();
            float alpha = Alpha(cutoff(t));
            lp += alpha * (x - lp);
            float y = lp;
            if (highPass > 0f)
            {
                hpState += Alpha(highPass) * (y - hpState);
                y -= hpState;
            }
            Buffer[a + k] += y * gain(t);
        }
        return this;
    }

    private static float Alpha(float hz)
    {
        float rc = 1f / (MathF.Tau * MathF.Max(hz, 1f));
        float dt = 1f / Rate;
        return dt / (rc + dt);
    }

    /// <summary>Low-passes the whole buffer once more.</summary>
    public Synth LowPass(float hz)
    {
        float a = Alpha(hz), s = 0f;
        for (int i = 0; i < Buffer.Length; i++) { s += a * (Buffer[i] - s); Buffer[i] = s; }
        return this;
    }

    /// <summary>Scales the buffer so that its loudest sample is <paramref name="peak"/>.</summary>
    public Synth Normalize(float peak)
    {
        float max = 0f;
        foreach (var v in Buffer) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-6f) for (int i = 0; i < Buffer.Length; i++) Buffer[i] *= peak / max;
        return this;
    }

    /// <summary>Short fades at both ends so the sound starts and stops without a click.</summary>
    public Synth FadeEdges(float seconds = 0.005f)
    {
        int n = Math.Min(Buffer.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            Buffer[i] *= g;
            Buffer[^(i + 1)] *= g;
        }
        return this;
    }

    /// <summary>Makes the end flow into the start (for loops): the last part is cross-faded with the first.</summary>
    public Synth LoopSeam(float seconds)
    {
        int n = Math.Min(Buffer.Length / 3, (int)(seconds * Rate));
        int len = Buffer.Length;
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            Buffer[i] = Buffer[i] * g + Buffer[len - n + i] * (1f - g);
        }
        _loopCut = n;
        return this;
    }

    private int _loopCut;

    /// <summary>The finished samples (a looped sound without the part folded into its start).</summary>
    public float[] Samples()
    {
        if (_loopCut == 0) return Buffer;
        var s = new float[Buffer.Length - _loopCut];
        Array.Copy(Buffer, s, s.Length);
        return s;
    }

    // --- envelopes ----------------------------------------------------------------------------

    /// <summary>Attack, hold, then an exponential-looking decay to 0 at <paramref name="length"/>.</summary>
    public static Func<float, float> Env(float attack, float length, float level = 1f, float curve = 2f) => t =>
    {
        if (t < 0f || t > length) return 0f;
        if (t < attack) return level * t / attack;
        float u = (t - attack) / MathF.Max(1e-4f, length - attack);
        return level * MathF.Pow(1f - u, curve);
    };

    /// <summary>Rises, holds flat, falls: a gentle gate.</summary>
    public static Func<float, float> Gate(float attack, float hold, float release, float level = 1f) => t =>
    {
        if (t < 0f) return 0f;
        if (t < attack) return level * t / attack;
        if (t < attack + hold) return level;
        float u = (t - attack - hold) / release;
        return u >= 1f ? 0f : level * (1f - u) * (1f - u);
    };

    public static Func<float, float> Const(float v) => _ => v;

    /// <summary>Pitch gliding from one frequency to another over a time (then held).</summary>
    public static Func<float, float> Glide(float from, float to, float over) => t => from + (to - from) * MathF.Min(1f, t / over);
}
