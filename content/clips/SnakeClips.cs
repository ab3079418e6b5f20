/*
 * Builds the snake's animation clips for one body size and keeps each finished set in a cache.
 * Make turns the size into rest positions, then defines local helpers that drive four parts of the
 * model: head, jaw, tongue and a pose control. Each clip is a few calls to them with functions of
 * time; bites, lashes and skills come from templates fed with different numbers. The shop's attack
 * loops are made from finished clips, so they must come after those. AddTo picks named clips from
 * a set and gives them to a clip player.
 */
using System.Numerics;
using Coil.Engine;
using static Coil.Content.ClipKit;
using static Coil.Game.ClipNames;

namespace Coil.Content;

/// <summary>
/// The snake's clips. They move the head (position and turn), the jaw, the tongue and the body's
/// pose control (coil, lift, sway) of a model built by <see cref="SnakeModels"/>; distances scale
/// with the snake's size, so the mate and the child use the same shapes.
/// </summary>
public static class SnakeClips
{
    // movement
    public const string Idle = "idle", Walk = "walk", Run = "run", TurnRight = "turn right", TurnLeft = "turn left",
        Back = "back", Jump = "jump", Hurt = "hurt", Drink = "drink", Swim = "swim";
    // rolls
    public const string DodgeForward = "dodge forward", DodgeLeft = "dodge left", DodgeRight = "dodge right", DodgeBack = "dodge back";
    // the first combo (bites), the second combo (lashes), the skills
    public const string Bite1 = "bite1", Bite2 = "bite2", Bite3 = "bite3";
    public const string Lash1 = "lash1", Lash2 = "lash2", Lash3 = "lash3";
    public const string Skill1 = "skill1", Skill2 = "skill2", Skill3 = "skill3";
    // eating, the den and the shop's display model are named in ClipNames, where the game plays them
    // companions (mate and child)
    public const string Moving = "moving", Strike1 = "strike1", Strike2 = "strike2";

    public static readonly string[] Combo = { Bite1, Bite2, Bite3 };
    public static readonly string[] Combo2 = { Lash1, Lash2, Lash3 };
    public static readonly string[] Skills = { Skill1, Skill2, Skill3 };
    public static readonly string[] Dodges = { DodgeForward, DodgeLeft, DodgeRight, DodgeBack };
    public static readonly string[] RestClips = { StartRest, GoToSleep, EndRest, Rest, EndRestSit };

    /// <summary>Every clip the player's snake plays (and the shop's display model).</summary>
    public static readonly string[] Player =
    {
        Idle, Walk, Run, TurnRight, TurnLeft, Back, Jump, Hurt, Drink, Eating, Swim,
        DodgeForward, DodgeLeft, DodgeRight, DodgeBack, Bite1, Bite2, Bite3, Lash1, Lash2, Lash3, Skill1, Skill2, Skill3,
        StartRest, GoToSleep, EndRest, Rest, EndRestSit, ShopMove, ShopAttack1, ShopAttack2, ShopAttack3,
    };

    /// <summary>Every clip of the mate and the child in the den.</summary>
    public static readonly string[] Companion = { Idle, Moving, Strike1, Strike2, Hurt, StartRest, GoToSleep, EndRest, Rest, EndRestSit };

    /// <summary>The waiting mate's clips.</summary>
    public static readonly string[] Waiting = { Rest, EndRest };

    /// <summary>
    /// Keyed by the exact float, so 1f and 1.0001f get separate sets. Sets are kept for the life of
    /// the process and shared by all snakes of that size.
    /// </summary>
    private static readonly Dictionary<float, Dictionary<string, AnimationClip>> Cache = new();

    /// <summary>All snake clips by name for a snake of this size (cached).</summary>
    public static IReadOnlyDictionary<string, AnimationClip> For(float size = 1f)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(size, out var set)) { set = Make(size); Cache[size] = set; }
            return set;
        }
    }

    /// <summary>Adds the named clips to a clip player; the first becomes its default.</summary>
    public static Animation AddTo(Animation animation, float size, IEnumerable<string> names)
    {
        var all = For(size);
        // The indexer throws KeyNotFoundException for a name that Make did not write, so a new
        // name in one of the lists above also needs a clip in Make. The clip instances are the
        // cached ones.
        foreach (var n in names) animation.AddClip(all[n], n);
        return animation;
    }

    private static Dictionary<string, AnimationClip> Make(float s)
    {
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        float r = SnakeModels.PlayerRadius * s;
        // Rest positions are written out here, not read from a model, so they have to agree with
        // where SnakeModels puts the parts; otherwise a part would jump as soon as a clip plays.
        // The head's follows the size through r.
        var headRest = new Vector3(0f, r * 0.85f, 0f);
        var jawRest = new Vector3(0f, -0.035f, 0.02f);
        var tongueRest = new Vector3(0f, 0.025f, 0.05f);
        var q0 = Quaternion.Identity;
        const string H = SnakeModels.Head, J = SnakeModels.Jaw, T = SnakeModels.Tongue, P = SnakeModels.Pose;

        AnimationClip Clip(string name, float length, WrapMode wrap)
        {
            var c = new AnimationClip(name, length, wrap);
            d[name] = c;
            return c;
        }
        // head position and turn from functions of time (offsets in snake-sized metres)
        void Head(AnimationClip c, Func<float, Vector3> offset, Func<float, Vector3> turn)
        {
            // Only the offset is multiplied by s, since headRest already has it in r. The turn
            // below stays unscaled because angles are the same at any size.
            c.Move(H, headRest, t => offset(t) * s);
            c.Turn(H, q0, turn);
        }
        void JawOpen(AnimationClip c, Func<float, float> degrees) => c.Turn(J, q0, t => new Vector3(degrees(t), 0f, 0f));
        // The position curve of the pose control carries three separate amounts. X is the coil, a
        // share from 0 to 1, and must not grow with the snake; Y (lift) and Z (sway) are distances
        // and do.
        void Pose(AnimationClip c, Func<float, Vector3> pose) => c.Position(P, t => { var p = pose(t); return new Vector3(p.X, p.Y * s, p.Z * s); });
        // a flick of the tongue between two times
        void Flick(AnimationClip c, float from, float to) => c.Move(T, tongueRest, t =>
        {
            if (t < from || t > to) return Vector3.Zero;
            float u = (t - from) / (to - from);
            // The absolute sine gives two darts in a flick: full reach of 0.17 at a quarter and
            // three quarters of the window, and back to zero at the start, middle and end.
            return new Vector3(0f, 0f, 0.17f * MathF.Abs(MathF.Sin(u * MathF.PI * 2f)));
        });

        // --- movement ---
        var idle = Clip(Idle, 3f, WrapMode.Loop);
        Head(idle, t => new Vector3(0f, 0.03f + Wave(t, 3f, 0.02f), 0f), t => new Vector3(Wave(t, 3f, 3f), Wave(t, 3f, 10f, 0.25f), 0f));
        JawOpen(idle, _ => 0f);
        Flick(idle, 1.0f, 1.4f);
        Pose(idle, _ => new Vector3(0f, 0f, 0.06f));

        var walk = Clip(Walk, 1.2f, WrapMode.Loop);
        Head(walk, t => new Vector3(Wave(t, 1.2f, 0.03f), 0.02f, 0f), t => new Vector3(0f, Wave(t, 1.2f, 6f), 0f));
        JawOpen(walk, _ => 0f);
        Flick(walk, 0.5f, 0.8f);
        Pose(walk, _ => Vector3.Zero);

        var run = Clip(Run, 0.6f, WrapMode.Loop);
        Head(run, t => new Vector3(Wave(t, 0.6f, 0.04f), -0.02f, 0.05f), t => new Vector3(6f, Wave(t, 0.6f, 8f), 0f));
        JawOpen(run, _ => 0f);
        Pose(run, _ => Vector3.Zero);

        // One shape serves both turns: sign mirrors the side shift, the yaw and the roll. The yaw
        // stays between 20 and 28 degrees to the chosen side.
        foreach (var (name, sign) in new[] { (TurnRight, 1f), (TurnLeft, -1f) })
        {
            var turn = Clip(name, 1f, WrapMode.Loop);
            Head(turn, t => new Vector3(sign * 0.08f, 0.03f, 0f), t => new Vector3(0f, sign * (24f + Wave(t, 1f, 4f)), -sign * 6f));
            JawOpen(turn, _ => 0f);
            Pose(turn, _ => new Vector3(0f, 0f, 0.04f));
        }

        var back = Clip(Back, 1f, WrapMode.Loop);
        Head(back, t => new Vector3(0f, 0.06f, -0.12f + Wave(t, 1f, 0.03f)), _ => new Vector3(-10f, 0f, 0f));
        JawOpen(back, _ => 0f);
        Pose(back, _ => new Vector3(0f, 0.05f, 0f));

        var jump = Clip(Jump, 0.8f, WrapMode.Loop);
        // These curves are constant, so the loop holds one pose and can play for as long as needed
        // without a seam.
        Head(jump, _ => new Vector3(0f, 0.3f, 0.1f), _ => new Vector3(-18f, 0f, 0f));
        JawOpen(jump, _ => 10f);
        Pose(jump, _ => new Vector3(0f, 0.3f, 0f));

        // swimming: the head held up out of the water, the body swaying in a long travelling wave
        var swim = Clip(Swim, 1.4f, WrapMode.Loop);
        Head(swim, t => new Vector3(Wave(t, 1.4f, 0.05f), 0.2f + Wave(t, 0.7f, 0.015f), 0.05f), t => new Vector3(-16f, Wave(t, 1.4f, 9f, 0.25f), 0f));
        JawOpen(swim, _ => 0f);
        Flick(swim, 0.9f, 1.2f);
        Pose(swim, _ => new Vector3(0f, 0.12f, 0.3f));

        var hurt = Clip(Hurt, 0.5f, WrapMode.Once);
        Head(hurt, t => new Vector3(0f, 0.12f * Pulse(t, 0f, 0.12f, 0.5f), -0.28f * Pulse(t, 0f, 0.1f, 0.5f)),
            t => new Vector3(-28f * Pulse(t, 0f, 0.1f, 0.5f), 0f, 14f * Pulse(t, 0f, 0.15f, 0.45f)));
        JawOpen(hurt, t => 35f * Pulse(t, 0f, 0.1f, 0.4f));

        var drink = Clip(Drink, 1.2f, WrapMode.Loop);
        Head(drink, t => new Vector3(0f, -0.1f, 0.18f + Wave(t, 0.6f, 0.02f)), _ => new Vector3(24f, 0f, 0f));
        JawOpen(drink, t => 6f + Wave(t, 0.3f, 4f));
        Flick(drink, 0f, 1.2f);

        var eating = Clip(Eating, 1f, WrapMode.Loop);
        Head(eating, t => new Vector3(0f, -0.06f, 0.16f + Wave(t, 0.5f, 0.06f)), t => new Vector3(18f + Wave(t, 0.5f, 6f), Wave(t, 1f, 8f), 0f));
        // Runs from 0 to 44 degrees, never below closed. The head's forward push has the same
        // period and phase, so the mouth is widest at the furthest reach.
        JawOpen(eating, t => 22f + Wave(t, 0.5f, 22f));
        Pose(eating, t => new Vector3(0f, 0f, 0.1f));

        // --- rolls: the body whips round and the head tucks in ---
        foreach (var (name, yaw, back2) in new[] { (DodgeForward, 0f, 0f), (DodgeLeft, -1f, 0f), (DodgeRight, 1f, 0f), (DodgeBack, 0f, 1f) })
        {
            var roll = Clip(name, 0.5f, WrapMode.Once);
            // The roll goes through a full 360 degrees by 0.45 s and then holds, which is the same
            // pose as 0, so the clip ends upright. Forward and back have yaw 0, which would cancel
            // the spin, hence the 1 in its place; left spins the other way.
            Head(roll, t => new Vector3(yaw * 0.25f * Pulse(t, 0f, 0.2f, 0.5f), 0.1f * Pulse(t, 0f, 0.25f, 0.5f), (back2 > 0 ? -0.3f : 0.15f) * Pulse(t, 0f, 0.2f, 0.5f)),
                t => new Vector3(back2 > 0 ? -25f * Pulse(t, 0f, 0.2f, 0.5f) : 15f * Pulse(t, 0f, 0.2f, 0.5f),
                    yaw * 45f * Pulse(t, 0f, 0.2f, 0.5f), (yaw == 0f ? 1f : yaw) * 360f * Keys(t, (0f, 0f), (0.45f, 1f))));
            Pose(roll, t => new Vector3(0.25f * Pulse(t, 0f, 0.25f, 0.5f), 0.1f * Pulse(t, 0f, 0.25f, 0.5f), 0.5f * Pulse(t, 0f, 0.2f, 0.5f)));
        }

        // --- first combo: three bites ---
        AnimationClip Strike(string name, float length, float side, float height, float reach, float gape)
        {
            var c = Clip(name, length, WrapMode.Once);
            // The moment of full reach, at 35% of the clip. The other keys are set from it and
            // must stay in rising order, as Keys takes the first segment whose end is not before
            // t. For bite1 (0.45 s) the head is drawn back 0.12 at 0.095 s, reaches 0.7 forward at
            // 0.158 s and still holds 0.56 at 0.252 s.
            float hit = length * 0.35f;
            Head(c, t => new Vector3(side * Keys(t, (0f, 0f), (hit * 0.6f, 1f), (hit, -0.4f), (length, 0f)) * 0.2f,
                    height * Keys(t, (0f, 0f), (hit * 0.6f, 1f), (hit, 0.3f), (length, 0f)),
                    Keys(t, (0f, 0f), (hit * 0.6f, -0.12f), (hit, reach), (hit * 1.6f, reach * 0.8f), (length, 0f))),
                t => new Vector3(Keys(t, (0f, 0f), (hit * 0.6f, -20f), (hit, 12f), (length, 0f)),
                    side * Keys(t, (0f, 0f), (hit * 0.6f, 25f), (hit, -15f), (length, 0f)), 0f));
            JawOpen(c, t => gape * Keys(t, (0f, 0f), (hit * 0.7f, 1f), (hit * 1.1f, 0.1f), (length, 0f)));
            Pose(c, t => new Vector3(0f, height * 0.6f * Keys(t, (0f, 0f), (hit * 0.6f, 1f), (length, 0f)), 0f));
            return c;
        }
        Strike(Bite1, 0.45f, 0f, 0.25f, 0.7f, 55f);
        Strike(Bite2, 0.45f, 1f, 0.2f, 0.6f, 55f);
        Strike(Bite3, 0.6f, -1f, 0.55f, 0.8f, 70f);
        Strike(Strike1, 0.5f, 0f, 0.25f, 0.6f, 55f);
        Strike(Strike2, 0.5f, 1f, 0.2f, 0.5f, 50f);

        // --- second combo: lashes of the head and body from side to side ---
        AnimationClip Lash(string name, float length, float from, float to, float sway)
        {
            var c = Clip(name, length, WrapMode.Once);
            // The side swing, yaw and roll share the same keys, with roll opposed to yaw. Lash1
            // goes from -0.35 at 0.125 s to 0.35 at 0.275 s, turning from -50 to 50 degrees, and
            // is back at the centre at 0.5 s.
            Head(c, t => new Vector3(0.35f * Keys(t, (0f, 0f), (length * 0.25f, from), (length * 0.55f, to), (length, 0f)), 0.15f * Pulse(t, 0f, 0.3f * length, length), 0.2f * Pulse(t, 0f, 0.5f * length, length)),
                t => new Vector3(5f, 50f * Keys(t, (0f, 0f), (length * 0.25f, from), (length * 0.55f, to), (length, 0f)), -20f * Keys(t, (0f, 0f), (length * 0.25f, from), (length * 0.55f, to), (length, 0f))));
            JawOpen(c, t => 40f * Pulse(t, length * 0.2f, length * 0.45f, length * 0.8f));
            Pose(c, t => new Vector3(0f, 0f, sway * Pulse(t, 0f, length * 0.45f, length)));
            return c;
        }
        Lash(Lash1, 0.5f, -1f, 1f, 0.5f);
        Lash(Lash2, 0.5f, 1f, -1f, 0.5f);
        Lash(Lash3, 0.7f, -1.2f, 1.2f, 0.8f);

        // --- skills: rear up, hiss, strike ---
        AnimationClip Skill(string name, float length, float coil, float rear, float spin)
        {
            var c = Clip(name, length, WrapMode.Once);
            // The strike begins at 70% of the clip and takes a fixed 0.1 s, so it is equally fast
            // in each skill. The keys stay in order only while 30% of the length exceeds 0.1 s. In
            // skill1 the head is reared by 0.42 s, starts forward at 0.84 s and is 0.9 out at 0.94
            // s.
            float strike = length * 0.7f;
            Head(c, t => new Vector3(0f, rear * Keys(t, (0f, 0f), (length * 0.35f, 1f), (strike, 0.8f), (strike + 0.1f, 0.2f), (length, 0f)),
                    Keys(t, (0f, 0f), (length * 0.35f, -0.15f), (strike, -0.2f), (strike + 0.1f, 0.9f), (length, 0f))),
                t => new Vector3(Keys(t, (0f, 0f), (length * 0.35f, -30f), (strike, -35f), (strike + 0.1f, 15f), (length, 0f)),
                    spin * Wave(t, length * 0.5f, 30f), 0f));
            JawOpen(c, t => 70f * Pulse(t, length * 0.2f, length * 0.4f, strike + 0.15f));
            // With spin 0 the yaw wave and the sway vanish, so skill1 and skill2 stay straight;
            // only skill3 weaves. Coil returns to 0 as the strike lands and the lift just after.
            Pose(c, t => new Vector3(coil * Pulse(t, 0f, length * 0.4f, strike + 0.1f), rear * 0.8f * Pulse(t, 0f, length * 0.35f, strike + 0.15f), spin * 0.6f * Pulse(t, 0f, length * 0.5f, length)));
            Flick(c, length * 0.05f, length * 0.3f);
            return c;
        }
        Skill(Skill1, 1.2f, 0f, 0.9f, 0f);
        Skill(Skill2, 1.2f, 0.6f, 0.5f, 0f);
        Skill(Skill3, 1.4f, 0.2f, 0.6f, 1f);

        // --- the den ---
        var coiledHead = new Vector3(0f, 0.22f, -0.05f);
        // The den clips join up: this one ends with the head at coiledHead, 10 degrees of pitch
        // and full coil, the very values GoToSleep starts from.
        var startRest = Clip(StartRest, 1.2f, WrapMode.ClampForever);
        Head(startRest, t => coiledHead * Keys(t, (0f, 0f), (1.2f, 1f)), t => new Vector3(10f * Keys(t, (0f, 0f), (1.2f, 1f)), 0f, 0f));
        JawOpen(startRest, _ => 0f);
        Pose(startRest, t => new Vector3(Keys(t, (0f, 0f), (1.2f, 1f)), 0f, 0f));

        var sleep = Clip(GoToSleep, 1.5f, WrapMode.ClampForever);
        Head(sleep, t => Vector3.Lerp(coiledHead, new Vector3(0f, 0.08f, 0.05f), Keys(t, (0f, 0f), (1.5f, 1f))), t => new Vector3(10f + 8f * Keys(t, (0f, 0f), (1.5f, 1f)), -20f * Keys(t, (0f, 0f), (1.5f, 1f)), 0f));
        JawOpen(sleep, _ => 0f);
        Pose(sleep, _ => new Vector3(1f, 0f, 0f));

        var rest = Clip(Rest, 3f, WrapMode.Loop);
        Head(rest, t => coiledHead + new Vector3(0f, 0.12f + Wave(t, 3f, 0.02f), 0.05f), t => new Vector3(-5f, Wave(t, 3f, 12f), 0f));
        JawOpen(rest, _ => 0f);
        Flick(rest, 2f, 2.4f);
        Pose(rest, _ => new Vector3(1f, 0f, 0f));

        // Both names get the same motion: uncoiling from full coil to the plain rest pose in 1 s.
        foreach (var name in new[] { EndRest, EndRestSit })
        {
            var end = Clip(name, 1f, WrapMode.Once);
            Head(end, t => (coiledHead + new Vector3(0f, 0.06f, 0.03f)) * Keys(t, (0f, 1f), (1f, 0f)), t => new Vector3(Keys(t, (0f, 5f), (1f, 0f)), 0f, 0f));
            JawOpen(end, _ => 0f);
            Pose(end, t => new Vector3(Keys(t, (0f, 1f), (1f, 0f)), 0f, 0f));
        }

        // --- the shop's display model: looping shows ---
        var move = Clip(ShopMove, 1.6f, WrapMode.Loop);
        Head(move, t => new Vector3(Wave(t, 1.6f, 0.12f), 0.05f, 0f), t => new Vector3(0f, Wave(t, 1.6f, 18f, 0.1f), 0f));
        JawOpen(move, _ => 0f);
        Flick(move, 0.8f, 1.2f);
        Pose(move, _ => new Vector3(0f, 0f, 0.3f));
        // These need bite3, lash3 and skill1 in the dictionary already, or the indexer throws. The
        // extra length is the pause: bite3 lasts 0.6 s of 1.6 s, so the snake waits 1 s between
        // bites.
        ShowLoop(d, ShopAttack1, d[Bite3], 1.6f);
        ShowLoop(d, ShopAttack2, d[Lash3], 1.6f);
        ShowLoop(d, ShopAttack3, d[Skill1], 2f);

        // --- companions ---
        var moving = Clip(Moving, 1.2f, WrapMode.Loop);
        Head(moving, t => new Vector3(Wave(t, 1.2f, 0.03f), 0.02f, 0f), t => new Vector3(0f, Wave(t, 1.2f, 6f), 0f));
        JawOpen(moving, _ => 0f);
        Pose(moving, _ => Vector3.Zero);
        return d;
    }

    // an attack played in a loop with a pause after it (the shop shows it again and again)
    private static void ShowLoop(Dictionary<string, AnimationClip> d, string name, AnimationClip source, float length)
    {
        var c = new AnimationClip(name, length, WrapMode.Loop);
        foreach (var curve in source.Curves)
        {
            var cv = curve;
            float end = source.Length;
            // Past the source's end the time is held there, so the last pose lasts until the loop
            // restarts. The source's curves already include the snake's size, so it is not applied
            // again. Make writes only rotation and position curves, and each kind needs its own
            // evaluator.
            if (cv.Property == CurveProperty.Rotation) c.Rotation(cv.Path, t => cv.EvaluateRotation(MathF.Min(t, end)));
            else c.Position(cv.Path, t => cv.EvaluateVector(MathF.Min(t, end)));
        }
        d[name] = c;
    }
}
