/*
 * Turns a sound's name into finished audio, running its recipe the first time it is asked for and
 * keeping the result. Get looks in the clip cache, falls back to Samples for the raw floats, and
 * Samples runs the maker listed under that name. A maker lays tones and noise into a Synth with a
 * fixed seed, filters the mix where needed, scales it to its own peak and hands over the samples,
 * so every run of a recipe starts from the same noise. Both caches are locked, because SoundKeeper
 * fills them from a pool thread while the game may be asking too.
 */
using Coil.Engine;
using static Coil.Content.Synth;

namespace Coil.Content;

/// <summary>
/// Every sound of the game, synthesised in memory at 22050 Hz and made once per run: the
/// snake's hiss, bite and hurt, eating, drinking, a splash, an alarm call per prey kind, the
/// hostile animals' roars, ambient birds and wind, the UI click and the success and failure stings.
/// </summary>
public static class Sounds
{
    public const string Hiss = "hiss", Bite = "bite", Hurt = "hurt", Eating = "eating", Drinking = "drinking", Splash = "splash";
    public const string Heartbeat = "heartbeat";
    public const string Birds = "birds", Wind = "wind", Click = "click", Success = "success", Failure = "failure";
    public const string DeerAlarm = "deer alarm", RabbitAlarm = "rabbit alarm", BoarAlarm = "boar alarm", GoatAlarm = "goat alarm";
    /// <summary>
    /// The text is the lookup key and the clip's name, and it need not match the constant: WolfRoar
    /// is "wolf howl". Alarm and Roar do not lead to WolfGrowl, which is fetched by its own name.
    /// </summary>
    public const string WolfRoar = "wolf howl", BearRoar = "bear roar", CrocodileRoar = "crocodile bellow", WolfGrowl = "wolf growl";

    /// <summary>
    /// A new sound needs a constant and an entry here; Names reads these keys, so
    /// SoundKeeper.MakeAhead then makes it as well. The table is only read after it is set up,
    /// which is why it has no lock.
    /// </summary>
    private static readonly Dictionary<string, Func<float[]>> Makers = new(StringComparer.Ordinal)
    {
        [Hiss] = MakeHiss, [Bite] = MakeBite, [Hurt] = MakeHurt, [Eating] = MakeEating, [Drinking] = MakeDrinking,
        [Splash] = MakeSplash, [Birds] = MakeBirds, [Wind] = MakeWind, [Click] = MakeClick, [Success] = MakeSuccess,
        [Failure] = MakeFailure, [DeerAlarm] = MakeDeerAlarm, [RabbitAlarm] = MakeRabbitAlarm, [BoarAlarm] = MakeBoarAlarm,
        [GoatAlarm] = MakeGoatAlarm, [WolfRoar] = MakeWolfHowl, [WolfGrowl] = MakeWolfGrowl, [BearRoar] = MakeBearRoar,
        [CrocodileRoar] = MakeCrocodileBellow, [Heartbeat] = MakeHeartbeat,
    };

    /// <summary>
    /// Each cache is also the object locked to guard it.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float[]> Pcm = new(StringComparer.Ordinal);

    /// <summary>The names of every sound.</summary>
    public static IReadOnlyCollection<string> Names => Makers.Keys;

    /// <summary>A sound by name as a clip (cached for the run).</summary>
    public static AudioClip Get(string name)
    {
        // Held while the sound is made, so two threads cannot build the same clip twice, but a
        // caller wanting a finished clip waits as well. The order is Clips, then Pcm; a maker that
        // called Get would take them the other way round and could deadlock.
        lock (Clips)
        {
            if (!Clips.TryGetValue(name, out var c)) { c = new AudioClip(name, Samples(name), Rate); Clips[name] = c; }
            return c;
        }
    }

    /// <summary>A sound's samples in -1..1 at 22050 Hz (cached; do not change them).</summary>
    public static float[] Samples(string name)
    {
        lock (Pcm)
        {
            if (!Pcm.TryGetValue(name, out var s))
            {
                // An unknown name throws before either cache is written, so a failed request
                // leaves nothing behind.
                if (!Makers.TryGetValue(name, out var make)) throw new ArgumentException($"no sound named '{name}'", nameof(name));
                s = make();
                Pcm[name] = s;
            }
            return s;
        }
    }

    /// <summary>The alarm call of a prey kind (a hostile kind gets its roar).</summary>
    public static AudioClip Alarm(AnimalKind kind) => Get(kind switch
    {
        AnimalKind.Deer => DeerAlarm,
        AnimalKind.Rabbit => RabbitAlarm,
        AnimalKind.Boar => BoarAlarm,
        AnimalKind.Goat => GoatAlarm,
        _ => RoarName(kind),
    });

    /// <summary>The roar of a hostile kind (a prey kind gets its alarm call).</summary>
    public static AudioClip Roar(AnimalKind kind) => kind is AnimalKind.Wolf or AnimalKind.Bear or AnimalKind.Crocodile ? Get(RoarName(kind)) : Alarm(kind);

    /// <summary>
    /// The last case takes the crocodile and any kind not named here. Alarm comes straight to this
    /// method rather than through Roar, so the fallbacks between Alarm and Roar cannot call each
    /// other forever.
    /// </summary>
    private static string RoarName(AnimalKind kind) => kind switch
    {
        AnimalKind.Wolf => WolfRoar,
        AnimalKind.Bear => BearRoar,
        _ => CrocodileRoar,
    };

    // --- the snake ------------------------------------------------------------------------------

    private static float[] MakeHiss()
    {
        var s = new Synth(0.9f, 11);
        // The gate ends at 0.06 + 0.45 + 0.35 = 0.86 s, just inside the 0.9 s buffer. The sine
        // shakes the level by 15% about six times a second (38 / 2π).
        s.Noise(0f, 0.9f, t => Gate(0.06f, 0.45f, 0.35f, 0.8f)(t) * (1f + 0.15f * MathF.Sin(t * 38f)), _ => 7000f, highPass: 2500f);
        s.LowPass(8000f); // takes the edge off the very top
        // Scaling comes before the fades: they can only lower samples, so the peak stays within
        // 0.55.
        return s.Normalize(0.55f).FadeEdges().Samples();
    }

    private static float[] MakeBite()
    {
        var s = new Synth(0.3f, 12);
        s.Noise(0f, 0.05f, Env(0.002f, 0.05f, 1f, 3f), _ => 6000f, highPass: 800f); // the snap
        s.Tone(0f, 0.18f, Glide(160f, 70f, 0.15f), Env(0.004f, 0.18f, 0.9f, 2.5f)); // the thump of the strike
        // The cutoff runs on the noise's own time, not the buffer's: it falls from 2500 Hz to 900
        // Hz over these 0.2 s.
        s.Noise(0.03f, 0.2f, Env(0.01f, 0.2f, 0.3f), t => 2500f - t * 8000f, highPass: 300f); // a short crunch
        return s.Normalize(0.7f).FadeEdges(0.002f).Samples();
    }

    private static float[] MakeHurt()
    {
        var s = new Synth(0.45f, 13);
        // Falls from 520 Hz to 280 Hz in 0.4 s, with a wobble of 18 Hz either way.
        s.Tone(0f, 0.4f, t => 520f - t * 600f + 18f * MathF.Sin(t * 70f), Env(0.01f, 0.4f, 0.5f), Wave.Triangle);
        s.Noise(0f, 0.35f, Env(0.01f, 0.35f, 0.6f, 1.5f), _ => 7000f, highPass: 1800f);
        return s.Normalize(0.6f).FadeEdges().Samples();
    }

    /// <summary>One beat of a heart: a low thump and a softer second one ("lub-dub").</summary>
    private static float[] MakeHeartbeat()
    {
        var s = new Synth(0.5f, 15);
        s.Tone(0f, 0.14f, Glide(75f, 48f, 0.12f), Env(0.006f, 0.14f, 1f, 2.5f));
        s.Tone(0.2f, 0.12f, Glide(68f, 45f, 0.1f), Env(0.006f, 0.12f, 0.65f, 2.5f));
        // Filtering lowers the level, so it has to come before Normalize for the peak to end at
        // 0.8.
        return s.LowPass(400f).Normalize(0.8f).FadeEdges().Samples();
    }

    private static float[] MakeEating()
    {
        var s = new Synth(1.1f, 14);
        // Uneven gaps (0.25, 0.23 and 0.28 s) keep the chewing from sounding mechanical.
        float[] bites = { 0.02f, 0.27f, 0.5f, 0.78f };
        foreach (var b in bites)
        {
            s.Noise(b, 0.12f, Env(0.004f, 0.12f, 1f, 2f), t => 3200f - t * 12000f, highPass: 400f);
            s.Tone(b, 0.08f, Glide(130f, 80f, 0.08f), Env(0.003f, 0.08f, 0.4f));
        }
        return s.Normalize(0.5f).FadeEdges().Samples();
    }

    private static float[] MakeDrinking()
    {
        var s = new Synth(1.0f, 15);
        float[] laps = { 0.0f, 0.24f, 0.5f, 0.74f };
        foreach (var l in laps)
        {
            // The quick rise from 320 Hz to 950 Hz is what makes a plain sine sound like a bubble.
            s.Tone(l, 0.09f, Glide(320f, 950f, 0.09f), Env(0.004f, 0.09f, 0.7f)); // a bubble
            s.Noise(l + 0.02f, 0.08f, Env(0.005f, 0.08f, 0.15f), _ => 3000f, highPass: 600f);
        }
        return s.Normalize(0.45f).FadeEdges().Samples();
    }

    private static float[] MakeSplash()
    {
        var s = new Synth(0.7f, 16);
        // The cutoff sinks from 5000 Hz to 800 Hz by 0.7 s, so the splash darkens as it dies away.
        // A longer noise needs a gentler slope, or the cutoff would run down to Synth's floor of 1
        // Hz.
        s.Noise(0f, 0.7f, Env(0.01f, 0.7f, 1f, 2.2f), t => 5000f - t * 6000f, highPass: 200f);
        s.Tone(0f, 0.15f, Glide(220f, 90f, 0.15f), Env(0.005f, 0.15f, 0.5f));
        for (int i = 0; i < 5; i++) s.Tone(0.12f + i * 0.09f, 0.05f, Glide(700f + i * 90f, 1300f, 0.05f), Env(0.003f, 0.05f, 0.2f)); // droplets
        return s.Normalize(0.6f).FadeEdges().Samples();
    }

    // --- the prey's alarm calls -----------------------------------------------------------------

    private static float[] MakeDeerAlarm()
    {
        // two sharp snorting barks
        var s = new Synth(1.0f, 21);
        // The noise generator runs on between the barks, so the second is not an exact copy of the
        // first.
        foreach (var at in new[] { 0f, 0.45f })
        {
            s.Noise(at, 0.3f, Env(0.01f, 0.3f, 0.6f, 1.5f), _ => 2200f, highPass: 500f);
            s.Tone(at, 0.28f, Glide(900f, 520f, 0.28f), Env(0.01f, 0.28f, 0.5f, 1.5f), Wave.Triangle);
        }
        return s.Normalize(0.6f).FadeEdges().Samples();
    }

    private static float[] MakeRabbitAlarm()
    {
        // warning thumps and a short squeak
        var s = new Synth(0.9f, 22);
        foreach (var at in new[] { 0f, 0.18f, 0.36f })
            s.Tone(at, 0.1f, Glide(110f, 55f, 0.1f), Env(0.003f, 0.1f, 0.9f, 3f));
        // Starts after the last thump has ended at 0.46 s, and swings between 1400 Hz and 2400 Hz.
        s.Tone(0.55f, 0.18f, t => 1900f + 500f * MathF.Sin(t * 40f), Env(0.01f, 0.18f, 0.35f), Wave.Triangle);
        return s.Normalize(0.6f).FadeEdges().Samples();
    }

    private static float[] MakeBoarAlarm()
    {
        // grunts rising into a squeal
        var s = new Synth(1.1f, 23);
        foreach (var at in new[] { 0f, 0.22f })
        {
            s.Tone(at, 0.16f, t => 150f + 30f * MathF.Sin(t * 90f), Env(0.01f, 0.16f, 0.6f), Wave.Saw);
            s.Noise(at, 0.16f, Env(0.01f, 0.16f, 0.3f), _ => 900f);
        }
        // Min stops the climb at 1300 Hz after 0.3 s; without it the pitch would go on rising to
        // the end of the tone.
        s.Tone(0.45f, 0.55f, t => 700f + 600f * MathF.Min(1f, t / 0.3f) + 40f * MathF.Sin(t * 60f), Gate(0.04f, 0.3f, 0.2f, 0.45f), Wave.Saw);
        s.LowPass(3500f);
        return s.Normalize(0.55f).FadeEdges().Samples();
    }

    private static float[] MakeGoatAlarm()
    {
        // a bleat: "meh-eh-eh" with a quick wobble
        var s = new Synth(0.9f, 24);
        s.Tone(0f, 0.8f, t => 360f + 14f * MathF.Sin(t * 44f), t => Gate(0.05f, 0.5f, 0.25f, 0.6f)(t) * (0.75f + 0.25f * MathF.Sin(t * 50f)), Wave.Saw);
        // Both the pitch and the wobble are doubled, so this voice stays exactly an octave above
        // the first. Change the two together.
        s.Tone(0f, 0.8f, t => 720f + 28f * MathF.Sin(t * 44f), t => Gate(0.05f, 0.5f, 0.25f, 0.2f)(t), Wave.Sine);
        s.LowPass(2400f);
        return s.Normalize(0.55f).FadeEdges().Samples();
    }

    // --- the hostile animals ----------------------------------------------------------------------

    private static float[] MakeWolfHowl()
    {
        var s = new Synth(2.0f, 31);
        // Three pieces: up from 380 Hz to 720 Hz by 0.5 s, a wavering hold until 1.4 s, then down
        // to 460 Hz at 1.95 s. The wobble means the pieces do not meet exactly, but Tone adds up
        // phase sample by sample, so the wave itself does not jump there.
        Func<float, float> pitch = t => t < 0.5f ? 380f + 340f * (t / 0.5f) : t < 1.4f ? 720f + 20f * MathF.Sin(t * 30f) : 720f - 260f * ((t - 1.4f) / 0.55f);
        s.Tone(0f, 1.95f, pitch, Gate(0.25f, 1.2f, 0.5f, 0.6f), Wave.Sine);
        s.Tone(0f, 1.95f, t => pitch(t) * 2f, Gate(0.25f, 1.2f, 0.5f, 0.12f), Wave.Sine);
        s.Noise(0f, 1.95f, Gate(0.3f, 1.1f, 0.5f, 0.05f), _ => 1500f, highPass: 400f);
        return s.Normalize(0.55f).FadeEdges(0.02f).Samples();
    }

    private static float[] MakeWolfGrowl()
    {
        var s = new Synth(1.0f, 32);
        // Abs gives two pulses per sine cycle, about 17 a second (55 / π), with the level moving
        // between 0.6 and 1 of the gate.
        s.Tone(0f, 1f, t => 95f + 12f * MathF.Sin(t * 23f), t => Gate(0.08f, 0.6f, 0.3f, 0.6f)(t) * (0.6f + 0.4f * MathF.Abs(MathF.Sin(t * 55f))), Wave.Saw);
        s.Noise(0f, 1f, Gate(0.08f, 0.6f, 0.3f, 0.35f), _ => 700f);
        s.LowPass(1600f);
        return s.Normalize(0.6f).FadeEdges().Samples();
    }

    private static float[] MakeBearRoar()
    {
        var s = new Synth(1.4f, 33);
        // Half a sine: 85 Hz at the start, 125 Hz at 0.6 s, back to 85 Hz at 1.2 s, where Min
        // holds it. The last term adds a 6 Hz tremble.
        Func<float, float> pitch = t => 85f + 40f * MathF.Sin(MathF.Min(1f, t / 1.2f) * MathF.PI) + 6f * MathF.Sin(t * 31f);
        s.Tone(0f, 1.35f, pitch, Gate(0.12f, 0.8f, 0.4f, 0.7f), Wave.Saw);
        s.Tone(0f, 1.35f, t => pitch(t) * 1.5f, Gate(0.12f, 0.8f, 0.4f, 0.3f), Wave.Saw);
        s.Noise(0f, 1.35f, Gate(0.1f, 0.8f, 0.45f, 0.55f), t => 900f + 500f * MathF.Sin(t * 2.4f), highPass: 120f);
        s.LowPass(2000f);
        return s.Normalize(0.65f).FadeEdges(0.01f).Samples();
    }

    private static float[] MakeCrocodileBellow()
    {
        var s = new Synth(1.3f, 34);
        s.Tone(0f, 1.0f, t => 48f + 6f * MathF.Sin(t * 17f), t => Gate(0.1f, 0.6f, 0.3f, 0.9f)(t) * (0.7f + 0.3f * MathF.Sin(t * 63f)), Wave.Saw);
        s.Noise(0.75f, 0.5f, Env(0.04f, 0.5f, 0.5f, 1.5f), _ => 8000f, highPass: 2200f); // and a hiss
        // Filters the whole mix, so it softens the closing hiss along with the saw wave.
        s.LowPass(2600f);
        return s.Normalize(0.65f).FadeEdges(0.01f).Samples();
    }

    // --- ambience -----------------------------------------------------------------------------

    private static float[] MakeBirds()
    {
        var s = new Synth(3.0f, 41);
        // A fixed seed gives the same song each time. The draws share one sequence, so adding or
        // moving one changes the notes after it.
        var rng = new Random(41);
        float t0 = 0.1f;
        // Tested only between phrases: one begun just before 2.7 s may run past the buffer, where
        // Tone stops writing.
        while (t0 < 2.7f)
        {
            // The upper bound is exclusive, so a phrase has two to four notes.
            int notes = rng.Next(2, 5);
            float baseHz = 2300f + (float)rng.NextDouble() * 1600f;
            for (int i = 0; i < notes; i++)
            {
                float up = (float)rng.NextDouble() < 0.5f ? 1f : -1f;
                float len = 0.06f + (float)rng.NextDouble() * 0.06f;
                float hz = baseHz * (1f + i * 0.06f);
                // Slides 900 Hz up or down over the note whatever its length, with a fast warble
                // on top.
                s.Tone(t0, len, t => hz + up * 900f * t / len + 120f * MathF.Sin(t * 260f), Env(0.008f, len, 0.5f, 1.5f));
                t0 += len + 0.03f;
            }
            t0 += 0.25f + (float)rng.NextDouble() * 0.5f;
        }
        return s.Normalize(0.35f).FadeEdges(0.02f).Samples();
    }

    private static float[] MakeWind()
    {
        // four seconds of soft, swelling wind that loops without a seam
        var s = new Synth(4.6f, 42);
        // The first sine repeats every 4 s, the loop's length, but the second sine and the cutoff
        // do not, so the join depends on LoopSeam.
        s.Noise(0f, 4.6f, t => 0.6f + 0.4f * MathF.Sin(t / 4f * MathF.Tau) * MathF.Sin(t * 0.9f + 1f), t => 420f + 260f * MathF.Sin(t * 1.3f), highPass: 60f);
        s.LowPass(800f).LowPass(800f); // soft and dark: no hiss in the wind
        // Folds the last 0.6 s into the start, and Samples then drops that tail: 4.6 s becomes 4
        // s. It follows the low-pass because filtering afterwards would alter the matched ends.
        s.LoopSeam(0.6f);
        // No FadeEdges here: it would make a dip in the wind at each repeat.
        return s.Normalize(0.3f).Samples();
    }

    // --- interface ------------------------------------------------------------------------------

    private static float[] MakeClick()
    {
        var s = new Synth(0.05f, 51);
        s.Tone(0f, 0.04f, Glide(1800f, 1200f, 0.04f), Env(0.001f, 0.04f, 0.8f, 3f));
        s.Noise(0f, 0.01f, Env(0.0005f, 0.01f, 0.3f), _ => 8000f);
        // A 1 ms fade, about 22 samples; the default 5 ms would blunt the attack that makes the
        // click.
        return s.Normalize(0.45f).FadeEdges(0.001f).Samples();
    }

    /// <summary>
    /// Adds one struck note to the given synth. The higher partials are quieter and die sooner, at
    /// 0.6 and 0.3 of the length, and the factor 3.01 is slightly off a whole multiple, for a
    /// metallic edge.
    /// </summary>
    private static void Bell(Synth s, float at, float hz, float length, float level)
    {
        s.Tone(at, length, Const(hz), Env(0.005f, length, level, 2.5f));
        s.Tone(at, length * 0.6f, Const(hz * 2f), Env(0.005f, length * 0.6f, level * 0.35f, 3f));
        s.Tone(at, length * 0.3f, Const(hz * 3.01f), Env(0.003f, length * 0.3f, level * 0.15f, 3f));
    }

    private static float[] MakeSuccess()
    {
        // a bright rising arpeggio, C major, ending on a held chord
        var s = new Synth(1.6f, 52);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int i = 0; i < notes.Length; i++) Bell(s, i * 0.11f, notes[i], 0.9f, 0.5f);
        // The chord enters while the arpeggio still rings and ends at 1.55 s, inside the 1.6 s
        // buffer. The overlapping notes add up, and Normalize brings the sum back to 0.6.
        foreach (var hz in new[] { 523.25f, 659.25f, 783.99f }) Bell(s, 0.5f, hz, 1.05f, 0.3f);
        return s.Normalize(0.6f).FadeEdges(0.01f).Samples();
    }

    private static float[] MakeFailure()
    {
        // a soft falling minor figure
        var s = new Synth(1.6f, 53);
        float[] notes = { 392f, 311.13f, 261.63f };
        // The lambda captures the loop variable itself, which works because Tone calls it before
        // returning. Kept for later, it would see i as 3 and index past the array.
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.28f, 0.7f, t => notes[i] * (1f - 0.01f * t), Env(0.02f, 0.7f, 0.45f, 1.8f), Wave.Triangle);
        s.Tone(0.84f, 0.75f, t => 196f, Env(0.03f, 0.75f, 0.3f, 1.5f), Wave.Triangle);
        s.LowPass(2200f);
        return s.Normalize(0.55f).FadeEdges(0.01f).Samples();
    }
}
