/*
 * Plays fights in the world scene through scripted input and measures how they come out: a sprint
 * at a deer, a wolf pack and a crocodile in the lake. Each test makes a Hunter for a seed and a
 * level, sets the snake down with PlaceFacing, then calls Chase in a loop; Chase sets the input
 * and steps one frame, so the loop conditions are read between frames. The deer and the pack are
 * played over five seeds and judged by how many succeed, since a single run may go either way.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;
using Xunit.Abstractions;

namespace Coil.Tests.Content;

/// <summary>
/// The world scene played by a scripted hunter: it looks at its quarry (the camera's heading,
/// as the mouse would turn it), sprints or crawls at it, and holds the bite key once it is close.
/// </summary>
internal sealed class Hunter : TestRig
{
    public readonly SceneObject Snake;
    public readonly StatusC Status;
    private readonly ARPGcameraC _cam;

    /// <summary>
    /// The start values go into the store before the scene loads, so that whatever reads them
    /// during loading finds this level. The player and the camera are looked up only after three
    /// frames, and the lookups assume that both exist by then.
    /// </summary>
    public Hunter(int seed, int level) : base(seed: seed, scenes: Catalog.Scenes())
    {
        Store.SetInt("StartLevel", 2);
        Store.SetInt("Level", level);
        _ = Input;
        Rt.LoadSceneNow("world");
        Steps(3);
        Snake = Rt.FindWithTag("Player")!;
        Status = Snake.Get<StatusC>()!;
        _cam = Rt.FindObjectOfType<ARPGcameraC>()!;
    }

    public SceneObject Creature(int slot) => Rt.FindObjectOfType<gameplay>()!.Enemy[slot];

    /// <summary>
    /// Casts from 200 down to -200 and takes the first solid collider met, so a rock over the point
    /// counts as ground. A ray that meets nothing gives 0.
    /// </summary>
    public float Ground(float x, float z) =>
        Rt.Physics.Raycast(new Vector3(x, 200f, z), -Vector3.UnitY, out var hit, 400f, includeTriggers: false) ? hit.Point.Y : 0f;

    /// <summary>Put the snake at a distance from a point, on the ground, looking at it.</summary>
    public void PlaceFacing(Vector3 quarry, float distance, float fromYaw)
    {
        // The yaw picks the side of the quarry the snake stands on: 0 puts it toward +Z, 90 toward
        // +X, always at the full flat distance.
        var back = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, fromYaw, 0f)) * distance;
        var at = quarry + back;
        Snake.Transform.Position = new Vector3(at.X, Ground(at.X, at.Z) + 0.05f, at.Z);
        Look(quarry);
        Steps(5);
        // The five frames may have moved or turned the snake, so it is aimed again at the same
        // point.
        Look(quarry);
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private void Look(Vector3 at)
    {
        var d = at - Snake.Transform.Position;
        // Yaw is measured from +Z toward +X, hence X comes first: an offset of 5 in X and 5 in Z
        // gives 45 degrees. Height is ignored, and camera and body get the same heading so that
        // forward input leads to the quarry.
        _cam.x = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        Snake.Transform.Rotation = MathX.Euler(0f, _cam.x, 0f);
    }

    /// <summary>One frame of the chase: turn to the quarry, move (sprinting or not), bite when close.</summary>
    public void Chase(SceneObject quarry, bool sprint, float biteRange = 2.4f)
    {
        var q = quarry.Transform.Position;
        Look(q);
        Input.SetAxis("Vertical", 1f);
        if (sprint) Input.Hold(Key.LeftShift); else Input.Release(Key.LeftShift);
        // Only flat distance counts, so a quarry higher or lower can still be in range. Input
        // stays as set until changed, which is why both branches state the key; it must be set
        // before Step for this frame to use it.
        if (Flat(Snake.Transform.Position, q) < biteRange) Input.Hold(Key.F); else Input.Release(Key.F);
        Step();
    }

    /// <summary>
    /// Lets go of what Chase holds down, but runs no frame itself.
    /// </summary>
    public void Still()
    {
        Input.SetAxis("Vertical", 0f);
        Input.Release(Key.LeftShift);
        Input.Release(Key.F);
    }
}

[Collection("Statics")]
public class HuntTests
{
    private readonly ITestOutputHelper _out;

    public HuntTests(ITestOutputHelper output) { _out = output; }

    private static readonly int[] Seeds = { 1, 2, 3, 4, 5 };

    /// <summary>
    /// A creature killed outright may already be destroyed, so a status that is no longer alive
    /// counts as hurt as well.
    /// </summary>
    private static bool Hurt(StatusC s) => s.health < s.maxHealth || !s.IsAlive;

    [Fact]
    public void SprintAtADeerFromFifteenMetres_BitesItWithinFiveSeconds_InFourSeedsOfFive()
    {
        int bitten = 0;
        foreach (int seed in Seeds)
        {
            using var h = new Hunter(seed, level: 1);
            var deer = h.Creature(22);
            var life = deer.Get<StatusC>()!;
            // Seeds 1 to 5 give 72, 144, 216, 288 and 360 degrees, so the approaches are spread
            // evenly round the deer.
            h.PlaceFacing(deer.Transform.Position, 15f, seed * 72f);
            float start = h.Now;
            while (h.Now - start < 5f && !Hurt(life)) h.Chase(deer, sprint: true);
            float took = h.Now - start;
            _out.WriteLine($"seed {seed}: {(Hurt(life) ? $"bitten after {took:F2} s" : "missed")}, {Hunter.Flat(h.Snake.Transform.Position, deer.Transform.Position):F1} m off");
            if (Hurt(life)) bitten++;
        }
        Assert.True(bitten >= 4, $"bitten in {bitten} of 5 seeds");
    }

    private static readonly int[] Pack = { 0, 1, 12 };

    [Fact]
    public void LevelFourWolfPack_TakesFourToSixBitesAWolf_CostsTheSnakeDearly_AndCanBeBeaten()
    {
        int won = 0;
        var bitesPerWolf = new List<int>();
        var costs = new List<float>();
        foreach (int seed in Seeds)
        {
            using var h = new Hunter(seed, level: 4);
            var wolves = Pack.Select(h.Creature).ToArray();
            var lives = wolves.Select(w => w.Get<StatusC>()!).ToArray();
            var lastHealth = lives.Select(l => l.health).ToArray();
            var bites = new int[wolves.Length];
            var centre = wolves.Aggregate(Vector3.Zero, (a, w) => a + w.Transform.Position) / wolves.Length;
            // The snake is placed relative to the wolf nearest the middle of the pack, so the
            // distance is from a real animal rather than an empty point.
            var first = wolves.OrderBy(w => Hunter.Flat(w.Transform.Position, centre)).First();
            h.PlaceFacing(first.Transform.Position, 16f, seed * 72f);
            float start = h.Now;
            int hits = 0, lastSnake = h.Status.health;
            while (h.Now - start < 120f && h.Status.health > 0 && lives.Any(l => l.IsAlive && l.health > 0))
            {
                if (h.Status.health < lastSnake) hits++;
                lastSnake = h.Status.health;
                // The target is chosen anew each frame as the nearest living wolf; the loop
                // condition guarantees that one is left, so First cannot fail.
                var target = wolves.Where((w, i) => lives[i].IsAlive && lives[i].health > 0)
                    .OrderBy(w => Hunter.Flat(w.Transform.Position, h.Snake.Transform.Position)).First();
                h.Chase(target, sprint: false);
                for (int i = 0; i < lives.Length; i++)
                {
                    if (!lives[i].IsAlive) continue;
                    // A bite is counted as a frame in which health fell, so the last value must be
                    // refreshed every frame, whether or not it changed.
                    if (lives[i].health < lastHealth[i]) bites[i]++;
                    lastHealth[i] = lives[i].health;
                }
            }
            bool beaten = h.Status.health > 0 && lives.All(l => !l.IsAlive || l.health <= 0);
            // Health below zero counts as zero, so the cost stays at 1 at most: 60 left of 150
            // costs 0.6, and -20 left costs 1.
            float cost = 1f - MathF.Max(0, h.Status.health) / (float)h.Status.maxHealth;
            _out.WriteLine($"seed {seed}: {(beaten ? "beaten" : "lost")} after {h.Now - start:F1} s, cost {cost:P0} in {hits} wolf bites, snake bites per wolf {string.Join(",", bites)}");
            // Bites are kept from won fights only, because a lost one leaves wolves half bitten
            // and would pull the counts down. The cost is kept from every fight.
            if (beaten) { won++; bitesPerWolf.AddRange(bites); }
            costs.Add(cost);
        }
        Assert.True(won >= 3, $"beaten in {won} of 5 seeds");
        Assert.All(costs, c => Assert.True(c >= 0.4f, $"costs {string.Join(", ", costs.Select(x => x.ToString("P0")))}"));
        Assert.All(bitesPerWolf, b => Assert.InRange(b, 4, 6));
    }

    [Fact]
    public void CrocodileAtTheSurface_SnakeAfloat_BothBitesReach()
    {
        using var h = new Hunter(1, level: 4);
        // the den's family would swim along and draw the crocodile's bites: this fight is the snake's alone
        foreach (var family in h.Rt.FindObjectsOfType<AIfriendC>()) family.Object.SetActive(false);
        var croc = h.Creature(11);
        var life = croc.Get<StatusC>()!;
        var motor = h.Snake.Get<CharacterMotorC>()!;
        var lake = h.Rt.FindObjectsOfType<WaterBody>().Single(w => w.Object.Name == "Lake");
        var toCentre = lake.Transform.Position - croc.Transform.Position;
        // The yaw points from the crocodile to the lake's centre, so the snake starts on the open
        // water side and not on the bank.
        h.PlaceFacing(croc.Transform.Position, 7f, MathF.Atan2(toCentre.X, toCentre.Z) * MathX.Rad2Deg);
        Assert.True(h.RunUntil(motor.IsFloating, 3f));
        float start = h.Now;
        int snakeAt = h.Status.health;
        // Runs on while either one is still unhurt, so it ends once both have been bitten or after
        // 12 seconds.
        while (h.Now - start < 12f && (life.health == life.maxHealth || h.Status.health == snakeAt))
        {
            h.Chase(croc, sprint: false);
            Assert.True(motor.IsFloating(), "the snake stays afloat through the fight");
        }
        _out.WriteLine($"after {h.Now - start:F1} s: crocodile {life.health}/{life.maxHealth}, snake {h.Status.health}/{h.Status.maxHealth}");
        Assert.True(life.health < life.maxHealth, "the snake's bites reach the crocodile");
        Assert.True(h.Status.health < snakeAt, "the crocodile's bites reach the snake");
    }
}
