using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>Small helpers to write clips as offsets from a model's rest pose.</summary>
internal static class ClipKit
{
    /// <summary>The part's rest rotation turned further by Euler degrees (in the part's own frame).</summary>
    public static AnimationClip Turn(this AnimationClip clip, string path, Quaternion rest, Func<float, Vector3> degrees) =>
        clip.Rotation(path, t => Quaternion.Concatenate(MathX.Euler(degrees(t)), rest));

    /// <summary>The part's rest position moved by an offset in metres.</summary>
    public static AnimationClip Move(this AnimationClip clip, string path, Vector3 rest, Func<float, Vector3> offset) =>
        clip.Position(path, t => rest + offset(t));

    /// <summary>A value eased between keys (time, value); held before the first and after the last. Sampled every frame: the keys stay on the stack.</summary>
    public static float Keys(float t, params ReadOnlySpan<(float Time, float Value)> keys)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 0; i < keys.Length - 1; i++)
        {
            if (t <= keys[i + 1].Time)
            {
                float span = keys[i + 1].Time - keys[i].Time;
                float u = span > 0f ? (t - keys[i].Time) / span : 1f;
                u = u * u * (3f - 2f * u);
                return keys[i].Value + (keys[i + 1].Value - keys[i].Value) * u;
            }
        }
        return keys[^1].Value;
    }

    /// <summary>A sine wave of the clip time: amplitude × sin(2π (t / period + phase)).</summary>
    public static float Wave(float t, float period, float amplitude, float phase = 0f) =>
        amplitude * MathF.Sin(MathF.Tau * (t / period + phase));

    /// <summary>A short bump 0 → 1 → 0 between two times.</summary>
    public static float Pulse(float t, float from, float peak, float to) =>
        t <= from || t >= to ? 0f : t < peak ? Smooth((t - from) / (peak - from)) : Smooth((to - t) / (to - peak));

    private static float Smooth(float u) => u * u * (3f - 2f * u);
}
