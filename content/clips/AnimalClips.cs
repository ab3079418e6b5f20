/*
 * Builds and caches the animation clips of each animal kind. The first request for a kind runs
 * Make, which takes the rest pose from a freshly built model through RestOf and then writes each
 * clip as functions of time that return offsets from that pose. Later requests get the same
 * dictionary from the cache, under its lock. Inside Make, small local functions skip parts that
 * the model lacks, so one set of formulas can serve very different bodies. Many lengths and
 * distances follow the body size, while angles are fixed in degrees.
 */
using System.Numerics;
using Coil.Engine;
using static Coil.Content.ClipKit;
using static Coil.Game.ClipNames;

namespace Coil.Content;

/// <summary>
/// The animals' clips: idle, walk, run, attack and hurt for every kind, and the crocodile's
/// "Swiming Leg" and "Swiming Attack". Each kind's clips are offsets from its own rest pose, so
/// the same gait shapes fit a rabbit and a bear.
/// </summary>
public static class AnimalClips
{
    public const string Idle = "idle", Walk = "walk", Run = "run", Attack = "attack", Hurt = "hurt";

    /// <summary>The clips every animal has.</summary>
    public static readonly string[] Common = { Idle, Walk, Run, Attack, Hurt };

    /// <summary>
    /// Finished sets stay here for the life of the process and are shared by all animals of the
    /// kind, so a change to one clip reaches them all.
    /// </summary>
    private static readonly Dictionary<AnimalKind, Dictionary<string, AnimationClip>> Cache = new();

    /// <summary>The clip names of a kind.</summary>
    public static string[] NamesOf(AnimalKind kind) =>
        kind == AnimalKind.Crocodile ? new[] { Idle, Walk, Run, Attack, Hurt, SwimLeg, SwimAttack } : (string[])Common.Clone();

    /// <summary>All clips of a kind by name (cached).</summary>
    public static IReadOnlyDictionary<string, AnimationClip> For(AnimalKind kind)
    {
        // The lock covers the lookup, the build and the store, so two threads asking for the same
        // kind cannot both run Make. If Make throws, nothing is stored and the next call builds
        // again.
        lock (Cache)
        {
            if (!Cache.TryGetValue(kind, out var set)) { set = Make(kind); Cache[kind] = set; }
            return set;
        }
    }

    /// <summary>
    /// Adds the whole set for the kind, with seven clips for the crocodile and five for the others,
    /// and returns the same player so that calls can be chained.
    /// </summary>
    public static Animation AddTo(Animation animation, AnimalKind kind)
    {
        foreach (var (name, clip) in For(kind)) animation.AddClip(clip, name);
        return animation;
    }

    private sealed class Rest
    {
        public readonly Dictionary<string, Quaternion> Rot = new();
        public readonly Dictionary<string, Vector3> Pos = new();
    }

    /// <summary>
    /// Builds a model only to read its pose, so the clips follow the model's proportions with no
    /// second table of numbers to keep in step.
    /// </summary>
    private static Rest RestOf(AnimalKind kind)
    {
        var model = AnimalModels.Build(kind).Transform.Find(AnimalParts.Model)!;
        var rest = new Rest();
        foreach (var path in new[] { AnimalParts.Body, AnimalParts.Neck, AnimalParts.Head, AnimalParts.Jaw, AnimalParts.Tail,
                     AnimalParts.Tail2, AnimalParts.Tail3, AnimalParts.LegFrontLeft, AnimalParts.LegFrontRight, AnimalParts.LegBackLeft, AnimalParts.LegBackRight })
        {
            var t = model.Find(path);
            // A part that this kind lacks gets no entry, and Turn and Move in Make then add no
            // curve for it.
            if (t == null) continue;
            rest.Rot[path] = t.LocalRotation;
            rest.Pos[path] = t.LocalPosition;
        }
        return rest;
    }

    private static Dictionary<string, AnimationClip> Make(AnimalKind kind)
    {
        var shape = AnimalModels.ShapeOf(kind);
        var rest = RestOf(kind);
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        float size = shape.HipHeight + shape.BodyHalf.Y; // a rough height, for strides and bobs
        bool croc = kind == AnimalKind.Crocodile, rabbit = kind == AnimalKind.Rabbit;
        bool predator = kind is AnimalKind.Wolf or AnimalKind.Bear or AnimalKind.Crocodile;

        AnimationClip Clip(string name, float length, WrapMode wrap)
        {
            var c = new AnimationClip(name, length, wrap);
            d[name] = c;
            return c;
        }
        void Turn(AnimationClip c, string path, Func<float, Vector3> deg) { if (rest.Rot.TryGetValue(path, out var q)) c.Turn(path, q, deg); }
        void Move(AnimationClip c, string path, Func<float, Vector3> off) { if (rest.Pos.TryGetValue(path, out var p)) c.Move(path, p, off); }
        // legs: front left, front right, back left, back right, each swung by pitch (positive: foot back)
        void Legs(AnimationClip c, Func<int, float, float> swing, Func<int, float, float>? yaw = null)
        {
            for (int i = 0; i < 4; i++)
            {
                // Each closure needs its own copy: the for variable is shared, so a curve sampled
                // after the loop would read 4 for every leg.
                int leg = i;
                Turn(c, AnimalParts.Legs[i], t => new Vector3(swing(leg, t), yaw?.Invoke(leg, t) ?? 0f, 0f));
            }
        }
        // Pitch goes to the tail's root alone. On the crocodile the next two parts repeat the yaw,
        // lag and twice lag seconds later, at 0.9 and 0.8 of its strength, which makes a wave run
        // down the tail.
        void Tail(AnimationClip c, Func<float, float> pitch, Func<float, float> yaw, float lag = 0.12f)
        {
            Turn(c, AnimalParts.Tail, t => new Vector3(pitch(t), yaw(t), 0f));
            if (croc)
            {
                Turn(c, AnimalParts.Tail2, t => new Vector3(0f, yaw(t - lag) * 0.9f, 0f));
                Turn(c, AnimalParts.Tail3, t => new Vector3(0f, yaw(t - lag * 2f) * 0.8f, 0f));
            }
        }

        // --- idle: breathing, looking about, grazing for the grazers ---
        {
            var c = Clip(Idle, 4f, WrapMode.Loop);
            bool grazer = kind is AnimalKind.Deer or AnimalKind.Goat or AnimalKind.Boar or AnimalKind.Rabbit;
            Move(c, AnimalParts.Body, t => new Vector3(0f, Wave(t, 2f, size * 0.006f), 0f));
            Turn(c, AnimalParts.Body, _ => Vector3.Zero);
            // how far the neck bends down to reach the grass (the deer and goat from high up)
            float graze = kind switch { AnimalKind.Deer => 92f, AnimalKind.Goat => 96f, AnimalKind.Boar => 30f, _ => 35f };
            // The same pulse lowers the neck and fades out the sideways look, so a grazer does not
            // sweep its head about while feeding. For the deer at 1.5 s the pulse is 0.5: the neck
            // is down 46 degrees and the yaw is half of 9.9.
            Turn(c, AnimalParts.Neck, t => new Vector3(grazer ? graze * Pulse(t, 1.2f, 1.8f, 3.4f) : Wave(t, 4f, 4f), Wave(t, 4f, 14f) * (1f - Pulse(t, 1.2f, 1.8f, 3.4f)), 0f));
            Turn(c, AnimalParts.Head, t => new Vector3(grazer ? 20f * Pulse(t, 1.2f, 1.8f, 3.4f) : 0f, Wave(t, 4f, 10f, 0.1f), 0f));
            // Max cuts off the negative half of the sine, leaving separate chews. The pulse runs
            // from 1.6 to 3.2 s, inside the neck's 1.2 to 3.4 s, so the jaw works only while the
            // neck is lowered.
            Turn(c, AnimalParts.Jaw, t => new Vector3(grazer ? 8f * MathF.Max(0f, MathF.Sin(t * 12f)) * Pulse(t, 1.6f, 2f, 3.2f) : 0f, 0f, 0f));
            Legs(c, (_, _) => 0f);
            Tail(c, _ => 0f, t => Wave(t, 1.3f, croc ? 8f : 14f));
        }

        // --- walk: diagonal pairs ---
        {
            // Bigger animals step more slowly: size 1 gives 1 s for a full cycle, size 0.5 gives
            // 0.775 s. The waves below are built on this period too, so the loop's end meets its
            // start.
            float period = croc ? 1.4f : rabbit ? 0.6f : 0.55f + size * 0.45f;
            var c = Clip(Walk, period, WrapMode.Loop);
            float amp = croc ? 0f : 22f;
            Move(c, AnimalParts.Body, t => new Vector3(0f, MathF.Abs(Wave(t, period, size * 0.02f)), 0f));
            Turn(c, AnimalParts.Body, t => new Vector3(0f, croc ? Wave(t, period, 6f) : 0f, Wave(t, period, 2f)));
            Turn(c, AnimalParts.Neck, t => new Vector3(Wave(t, period * 0.5f, 3f), croc ? Wave(t, period, -5f) : 0f, 0f));
            Turn(c, AnimalParts.Head, _ => Vector3.Zero);
            Turn(c, AnimalParts.Jaw, _ => Vector3.Zero);
            // Legs 0 and 3 move together, half a cycle from legs 1 and 2. The crocodile's legs
            // also yaw, a quarter cycle ahead of the pitch, so yaw is at its full 30 degrees when
            // pitch passes zero and the foot moves round a loop instead of along a line. The
            // rabbit pairs front with front and back with back.
            if (croc)
                Legs(c, (i, t) => Wave(t, period, 12f, i is 0 or 3 ? 0f : 0.5f), (i, t) => Wave(t, period, 30f, (i is 0 or 3 ? 0f : 0.5f) + 0.25f));
            else if (rabbit)
                Legs(c, (i, t) => Wave(t, period, i < 2 ? 25f : 35f, i < 2 ? 0f : 0.3f));
            else
                Legs(c, (i, t) => Wave(t, period, amp, i is 0 or 3 ? 0f : 0.5f));
            Tail(c, t => 0f, t => Wave(t, period, croc ? 20f : 10f));
        }

        // --- run: gallop (front pair, then back pair), or hops ---
        {
            float period = croc ? 0.8f : rabbit ? 0.42f : 0.3f + size * 0.25f;
            var c = Clip(Run, period, WrapMode.Loop);
            Move(c, AnimalParts.Body, t => new Vector3(0f, MathF.Abs(Wave(t, period, size * (rabbit ? 0.25f : 0.06f))), 0f));
            Turn(c, AnimalParts.Body, t => new Vector3(croc ? 0f : Wave(t, period, rabbit ? 10f : 6f, 0.25f), croc ? Wave(t, period, 10f) : 0f, 0f));
            Turn(c, AnimalParts.Neck, t => new Vector3(croc ? 0f : Wave(t, period, -6f, 0.25f) + 6f, croc ? Wave(t, period, -8f) : 0f, 0f));
            Turn(c, AnimalParts.Head, _ => Vector3.Zero);
            Turn(c, AnimalParts.Jaw, t => new Vector3(predator ? 6f : 0f, 0f, 0f));
            // The gallop phases are 0, 0.08, 0.45 and 0.53 for legs 0 to 3: the two legs of a pair
            // swing slightly apart, and the pairs nearly half a cycle apart.
            if (croc)
                Legs(c, (i, t) => Wave(t, period, 18f, i is 0 or 3 ? 0f : 0.5f), (i, t) => Wave(t, period, 40f, (i is 0 or 3 ? 0f : 0.5f) + 0.25f));
            else
                Legs(c, (i, t) => Wave(t, period, i < 2 ? 40f : 45f, (i < 2 ? 0f : 0.45f) + (i % 2) * 0.08f));
            Tail(c, t => croc ? 0f : 10f, t => Wave(t, period, croc ? 28f : 6f));
        }

        // --- attack ---
        {
            var c = Clip(Attack, 0.8f, WrapMode.Once);
            if (kind == AnimalKind.Bear)
            {
                // rear up and swipe down
                Move(c, AnimalParts.Body, t => new Vector3(0f, 0.35f * Pulse(t, 0f, 0.3f, 0.7f), 0.1f * Pulse(t, 0.2f, 0.4f, 0.8f)));
                Turn(c, AnimalParts.Body, t => new Vector3(-35f * Pulse(t, 0f, 0.3f, 0.6f), 0f, 0f));
                Turn(c, AnimalParts.Neck, t => new Vector3(20f * Pulse(t, 0.1f, 0.35f, 0.7f), 0f, 0f));
                Turn(c, AnimalParts.Head, _ => Vector3.Zero);
                Turn(c, AnimalParts.Jaw, t => new Vector3(40f * Pulse(t, 0.1f, 0.3f, 0.6f), 0f, 0f));
                // Both front legs swing forward 70 degrees by 0.3 s, then the second pulse sets
                // them apart. At 0.45 s the first term is about -25, so the left leg is near -5
                // and the right near -35.
                Legs(c, (i, t) => i < 2 ? -70f * Pulse(t, 0f, 0.3f, 0.55f) + (i == 0 ? 20f : -10f) * Pulse(t, 0.3f, 0.45f, 0.7f) : 30f * Pulse(t, 0f, 0.3f, 0.6f));
            }
            else if (predator)
            {
                // lunge and snap
                Move(c, AnimalParts.Body, t => new Vector3(0f, -0.03f * Pulse(t, 0f, 0.15f, 0.3f), size * 0.3f * Pulse(t, 0.1f, 0.3f, 0.7f)));
                Turn(c, AnimalParts.Body, t => new Vector3(croc ? 0f : 6f * Pulse(t, 0.1f, 0.3f, 0.6f), croc ? 12f * Pulse(t, 0.05f, 0.25f, 0.6f) : 0f, 0f));
                Turn(c, AnimalParts.Neck, t => new Vector3(croc ? -8f * Pulse(t, 0f, 0.2f, 0.4f) : 15f * Pulse(t, 0.1f, 0.3f, 0.6f), croc ? -20f * Pulse(t, 0.05f, 0.25f, 0.6f) : 0f, 0f));
                Turn(c, AnimalParts.Head, t => new Vector3(-10f * Pulse(t, 0f, 0.2f, 0.35f), 0f, 0f));
                // The jaw is widest at 0.22 s and shut by 0.34 s, while the lunge peaks at 0.3 s,
                // so the bite closes as the body arrives. At 0.3 s about 26% of the gape is left.
                Turn(c, AnimalParts.Jaw, t => new Vector3((croc ? 45f : 38f) * Pulse(t, 0.05f, 0.22f, 0.34f), 0f, 0f));
                Legs(c, (i, t) => (i < 2 ? -25f : 20f) * Pulse(t, 0.1f, 0.3f, 0.7f));
            }
            else
            {
                // a butt or kick with the head lowered
                Move(c, AnimalParts.Body, t => new Vector3(0f, 0f, size * 0.25f * Pulse(t, 0.15f, 0.35f, 0.75f) - size * 0.08f * Pulse(t, 0f, 0.15f, 0.3f)));
                Turn(c, AnimalParts.Body, t => new Vector3(5f * Pulse(t, 0.15f, 0.35f, 0.7f), 0f, 0f));
                Turn(c, AnimalParts.Neck, t => new Vector3(35f * Pulse(t, 0f, 0.3f, 0.7f), 0f, 0f));
                Turn(c, AnimalParts.Head, t => new Vector3(20f * Pulse(t, 0.1f, 0.35f, 0.7f), 0f, 0f));
                Turn(c, AnimalParts.Jaw, _ => Vector3.Zero);
                Legs(c, (i, t) => i < 2 ? -20f * Pulse(t, 0.15f, 0.35f, 0.7f) : 25f * Pulse(t, 0.1f, 0.3f, 0.7f));
            }
            Tail(c, t => 15f * Pulse(t, 0f, 0.3f, 0.8f), t => croc ? 35f * Pulse(t, 0f, 0.3f, 0.8f) : 0f);
        }

        // --- hurt: a flinch away from the hit ---
        {
            var c = Clip(Hurt, 0.45f, WrapMode.Once);
            // The pulses of this clip end by 0.4 s, before its length of 0.45 s, so the parts are
            // back at rest when the flinch is over.
            Move(c, AnimalParts.Body, t => new Vector3(0f, size * 0.04f * Pulse(t, 0f, 0.1f, 0.4f), -size * 0.1f * Pulse(t, 0f, 0.1f, 0.4f)));
            Turn(c, AnimalParts.Body, t => new Vector3(-8f * Pulse(t, 0f, 0.1f, 0.4f), 0f, 10f * Pulse(t, 0f, 0.1f, 0.35f)));
            Turn(c, AnimalParts.Neck, t => new Vector3(-22f * Pulse(t, 0f, 0.1f, 0.4f), 12f * Pulse(t, 0f, 0.15f, 0.4f), 0f));
            Turn(c, AnimalParts.Jaw, t => new Vector3(30f * Pulse(t, 0f, 0.1f, 0.35f), 0f, 0f));
            Legs(c, (i, t) => (i < 2 ? -15f : 10f) * Pulse(t, 0f, 0.1f, 0.4f));
            Tail(c, t => 20f * Pulse(t, 0f, 0.1f, 0.4f), t => 0f);
        }

        if (croc)
        {
            // swimming: legs folded back, the tail drives, the body sits low
            var swim = Clip(SwimLeg, 1.2f, WrapMode.Loop);
            Move(swim, AnimalParts.Body, t => new Vector3(0f, -0.08f + Wave(t, 1.2f, 0.015f), 0f));
            Turn(swim, AnimalParts.Body, t => new Vector3(0f, Wave(t, 1.2f, 5f), 0f));
            Turn(swim, AnimalParts.Neck, t => new Vector3(-4f, Wave(t, 1.2f, -6f), 0f));
            Turn(swim, AnimalParts.Head, _ => Vector3.Zero);
            Turn(swim, AnimalParts.Jaw, _ => Vector3.Zero);
            // Even indices are left legs and odd ones right, so the sign mirrors the fold: 55
            // degrees in front, 65 behind.
            Legs(swim, (i, t) => 0f, (i, t) => (i % 2 == 0 ? -1f : 1f) * (i < 2 ? 55f : 65f));
            Tail(swim, _ => 0f, t => Wave(t, 1.2f, 30f), 0.2f);

            var bite = Clip(SwimAttack, 0.8f, WrapMode.Once);
            // Starts and ends at -0.08, the mean depth of the swim clip, which keeps the change
            // between the two small. At 0.25 s the body is up at 0.04, and the forward lunge peaks
            // at 0.3 s.
            Move(bite, AnimalParts.Body, t => new Vector3(0f, -0.08f + 0.12f * Pulse(t, 0f, 0.25f, 0.6f), 0.35f * Pulse(t, 0.05f, 0.3f, 0.75f)));
            Turn(bite, AnimalParts.Body, t => new Vector3(-10f * Pulse(t, 0f, 0.25f, 0.6f), Wave(t, 0.8f, 6f), 0f));
            Turn(bite, AnimalParts.Neck, t => new Vector3(-18f * Pulse(t, 0f, 0.2f, 0.45f), 0f, 0f));
            Turn(bite, AnimalParts.Head, t => new Vector3(-10f * Pulse(t, 0f, 0.2f, 0.35f), 0f, 0f));
            Turn(bite, AnimalParts.Jaw, t => new Vector3(55f * Pulse(t, 0.02f, 0.22f, 0.34f), 0f, 0f));
            Legs(bite, (i, t) => 0f, (i, t) => (i % 2 == 0 ? -1f : 1f) * (i < 2 ? 55f : 65f));
            Tail(bite, _ => 0f, t => Wave(t, 0.4f, 35f), 0.1f);
        }
        return d;
    }
}
