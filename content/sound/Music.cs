using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// The game's music, made in code: two quiet loops that sit under the sounds of play. The menus
/// get slow warm chords with a soft plucked tune over them; the world a low drone, a hand drum
/// far off and a sparse wooden melody, so the animals and the wind stay in front. Both loop without
/// a seam and are cached for the run.
/// </summary>
public static class Music
{
    public const string MenuName = "music: menu", WorldName = "music: world";

    /// <summary>The loudest sample of a loop: music stays well under the effects.</summary>
    public const float Peak = 0.3f;

    // made once, by whichever thread asks first; another thread asking meanwhile waits for it
    private static readonly Lazy<AudioClip> MenuLoop = new(() => new AudioClip(MenuName, MakeMenu(), Synth.Rate));
    private static readonly Lazy<AudioClip> WorldLoop = new(() => new AudioClip(WorldName, MakeWorld(), Synth.Rate));

    public static AudioClip Menu => MenuLoop.Value;

    public static AudioClip World => WorldLoop.Value;

    /// <summary>
    /// Start making the loops on other threads, the one of <paramref name="world"/>'s kind first
    /// (about a tenth of a second each), so that a scene's first frame need not wait for its loop.
    /// </summary>
    public static void MakeAhead(bool world)
    {
        ThreadPool.QueueUserWorkItem(static first =>
        {
            _ = first ? World : Menu;
            _ = first ? Menu : World;
        }, world, preferLocal: false);
    }

    /// <summary>The samples of a loop made anew on this thread (tests compare them with the kept ones).</summary>
    internal static float[] MakeSamples(bool world) => world ? MakeWorld() : MakeMenu();

    // equal temperament from A4
    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    private static float[] MakeMenu()
    {
        const float bar = 4f; // four bars of four seconds, one chord each: Am, F, C, G
        int[][] chords = { new[] { -12, -9, -5 }, new[] { -16, -12, -9 }, new[] { -21, -17, -14 }, new[] { -14, -10, -7 } };
        var s = new Synth(bar * chords.Length + 2f, seed: 71);
        for (int c = 0; c < chords.Length; c++)
        {
            float at = c * bar;
            foreach (int n in chords[c])
            {
                float hz = Note(n);
                // a pad: two slightly detuned voices that swell in and fade out across the bar
                s.Tone(at, bar + 1.2f, t => hz * (1f + 0.002f * MathF.Sin(t * 5f)), Synth.Gate(1.2f, bar - 1.4f, 1.4f, 0.16f));
                s.Tone(at, bar + 1.2f, t => hz * 1.004f, Synth.Gate(1.4f, bar - 1.6f, 1.4f, 0.08f), Synth.Wave.Triangle);
            }
            // the root an octave down
            float root = Note(chords[c][0] - 12);
            s.Tone(at, bar + 1f, _ => root, Synth.Gate(0.8f, bar - 1f, 1.2f, 0.12f));
        }
        // the tune: a pentatonic line, plucked, two notes a bar
        int[] tune = { 3, 0, -2, -5, 0, -2, -5, -9, -2, 0, 3, 5, 7, 3, 0, -2 };
        for (int i = 0; i < tune.Length; i++)
        {
            float hz = Note(tune[i]);
            s.Tone(i * 1f + (i % 2 == 1 ? 0.5f : 0f), 1.6f, _ => hz, Synth.Env(0.01f, 1.6f, 0.09f, 3f), Synth.Wave.Triangle);
        }
        return s.LowPass(2400f).LoopSeam(2f).Normalize(Peak).Samples();
    }

    private static float[] MakeWorld()
    {
        const float length = 24f;
        var s = new Synth(length + 2f, seed: 113);
        // the drone: D and A, breathing slowly
        foreach (var (n, level) in new[] { (-31, 0.16f), (-24, 0.1f), (-19, 0.05f) })
        {
            float hz = Note(n);
            s.Tone(0f, length + 2f, t => hz * (1f + 0.003f * MathF.Sin(t * 0.7f)), t => level * (0.75f + 0.25f * MathF.Sin(t * MathF.Tau / 8f)));
        }
        // a hand drum far off: a low thump and a soft slap, a slow heartbeat of a rhythm
        float[] beats = { 0f, 1.5f, 2f, 4f, 5.5f, 6f };
        for (float bar = 0f; bar < length; bar += 8f)
            foreach (float b in beats)
            {
                float at = bar + b;
                s.Tone(at, 0.5f, Synth.Glide(120f, 70f, 0.2f), Synth.Env(0.004f, 0.5f, 0.22f, 3f));
                s.Noise(at, 0.12f, Synth.Env(0.002f, 0.12f, 0.05f, 2f), _ => 900f, highPass: 200f);
            }
        // a wooden melody, sparse, in D minor pentatonic
        int[] tune = { -7, -4, -2, -7, 0, -2, -4, -9, -7, -4, 1, 0 };
        float[] when = { 0.5f, 1.5f, 2.5f, 4.5f, 8.5f, 9.5f, 10f, 12.5f, 16.5f, 17.5f, 18.5f, 20.5f };
        for (int i = 0; i < tune.Length; i++)
        {
            float hz = Note(tune[i]);
            s.Tone(when[i], 1.2f, _ => hz, Synth.Env(0.004f, 1.2f, 0.12f, 4f));
            s.Tone(when[i], 0.8f, _ => hz * 2f, Synth.Env(0.002f, 0.8f, 0.04f, 5f));
        }
        return s.LowPass(1800f).LoopSeam(2f).Normalize(Peak).Samples();
    }
}
