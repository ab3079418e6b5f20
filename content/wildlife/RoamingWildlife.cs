using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// The world's own wildlife after the campaign: from <see cref="FirstLevel"/> on, when the level
/// controller switches no creatures on, a herd of prey and hostile animals roams the world, outside
/// the level controller's creature slots, so the hunt goes on and kills keep paying points. The herd
/// starts anywhere a little away from the snake; an animal that dies comes back after <see cref="RespawnSeconds"/> of game time at a spot the player
/// cannot see: far enough from the snake and not in front of the camera. Below
/// <see cref="FirstLevel"/> there is none, since every death there would count for the level.
/// </summary>
public sealed class RoamingWildlife : Behaviour
{
    public const int FirstLevel = GameStatistics.LastLevel + 1;

    /// <summary>One animal per entry: the herd.</summary>
    public AnimalKind[] Herd { get; set; } = Array.Empty<AnimalKind>();

    /// <summary>Where land animals may appear (on the ground, clear of trees and water).</summary>
    public Vector3[] LandSpots { get; set; } = Array.Empty<Vector3>();

    /// <summary>Where crocodiles may appear (in the water).</summary>
    public Vector3[] WaterSpots { get; set; } = Array.Empty<Vector3>();

    /// <summary>Builds one living animal of a kind at a spot, facing a heading (degrees).</summary>
    // set by the builder after Add<RoamingWildlife>(), with the spots it hands out
    public Func<AnimalKind, Vector3, float, SceneObject> Make { get; set; } = null!;

    /// <summary>Seconds of game time before a dead animal's place is filled again.</summary>
    public float RespawnSeconds { get; set; } = 10f;

    /// <summary>A dead animal comes back no nearer than this to the snake (metres).</summary>
    public float MinDistance { get; set; } = 40f;

    /// <summary>When the world starts the herd stands anywhere at least this far from the snake (metres), beyond what a hostile animal notices.</summary>
    public float StartDistance { get; set; } = 25f;

    /// <summary>Within this distance of the camera a spot in front of it counts as seen (metres).</summary>
    public float SightDistance { get; set; } = 130f;

    /// <summary>The herd now: an entry is null (or destroyed) while its animal waits to come back.</summary>
    public SceneObject?[] Animals { get; private set; } = Array.Empty<SceneObject?>();

    private float[] _waiting = Array.Empty<float>();

    /// <summary>How many of the herd are alive.</summary>
    public int AliveCount
    {
        get
        {
            int n = 0;
            foreach (var a in Animals) if (a != null && a.IsAlive) n++;
            return n;
        }
    }

    protected override void OnStart()
    {
        if (Runtime.Settings.GetInt(StoredKeys.Level) < FirstLevel) { Enabled = false; return; }
        Animals = new SceneObject?[Herd.Length];
        _waiting = new float[Herd.Length];
        for (int i = 0; i < Herd.Length; i++) TrySpawn(i, starting: true);
    }

    protected override void Tick()
    {
        for (int i = 0; i < Animals.Length; i++)
        {
            var a = Animals[i];
            if (a != null && a.IsAlive) continue;
            Animals[i] = null;
            _waiting[i] += Time.DeltaTime;
            if (_waiting[i] >= RespawnSeconds && TrySpawn(i)) _waiting[i] = 0f;
        }
    }

    private bool TrySpawn(int i, bool starting = false)
    {
        var kind = Herd[i];
        var spots = kind == AnimalKind.Crocodile ? WaterSpots : LandSpots;
        if (spots.Length == 0) return false;
        int start = Runtime.Random.Range(0, spots.Length);
        for (int k = 0; k < spots.Length; k++)
        {
            var at = spots[(start + k) % spots.Length];
            if (!(starting ? FarFromSnake(at, StartDistance) : OutOfSight(at)) || Crowded(at)) continue;
            var animal = Make(kind, at, Runtime.Random.Range(0f, 360f));
            animal.Transform.SetParent(Transform, true);
            Runtime.Add(animal);
            Animals[i] = animal;
            return true;
        }
        return false; // every spot is in view just now; tried again next frame
    }

    /// <summary>Far enough from the snake, and not in front of the camera within sight.</summary>
    public bool OutOfSight(Vector3 at)
    {
        if (!FarFromSnake(at, MinDistance)) return false;
        var cam = Runtime.Render.Main;
        if (cam == null) return true;
        var to = at - cam.Transform.Position;
        float d = to.Length();
        if (d >= SightDistance) return true;
        // a little wider than the widest view of a wide window
        return Vector3.Dot(to / MathF.Max(d, 1e-3f), cam.Transform.Forward) < MathF.Cos(70f * MathX.Deg2Rad);
    }

    private bool FarFromSnake(Vector3 at, float distance)
    {
        var player = FindWithTag("Player");
        return player == null || Vector3.Distance(player.Transform.Position, at) >= distance;
    }

    private bool Crowded(Vector3 at)
    {
        foreach (var a in Animals)
            if (a != null && a.IsAlive && Vector3.DistanceSquared(a.Transform.Position, at) < 16f) return true;
        return false;
    }

    /// <summary>
    /// The herd of the world: deer, rabbits, boars, goats, wolves, a bear and crocodiles, with spots
    /// around the level creatures' places (the plan keeps them clear of trees) and in the two waters.
    /// </summary>
    public static RoamingWildlife For(SceneObject root, WorldPlan plan)
    {
        var land = new List<Vector3>();
        var water = new List<Vector3>();
        Vector2[] around = { Vector2.Zero, new(3.5f, 0f), new(-3.5f, 0f), new(0f, 3.5f), new(0f, -3.5f) };
        foreach (var slot in plan.Creatures)
        {
            if (slot.Kind == AnimalKind.Crocodile) continue;
            foreach (var d in around)
            {
                float x = slot.Position.X + d.X, z = slot.Position.Z + d.Y;
                if (plan.WaterAt(x, z) != null || plan.Ground.SampleNormal(x, z).Y < 0.8f) continue;
                land.Add(plan.OnGround(x, z));
            }
        }
        foreach (var w in plan.Water)
            for (int k = 0; k < 6; k++)
            {
                float a = k / 6f * MathF.Tau;
                float x = w.Center.X + MathF.Cos(a) * w.Radius * 0.45f, z = w.Center.Z + MathF.Sin(a) * w.Radius * 0.45f;
                // deep enough to lie in, with the back and eyes above the surface
                if (plan.HeightAt(x, z) < w.SurfaceY - 0.8f) water.Add(new Vector3(x, w.SurfaceY - 0.3f, z));
            }
        var herd = root.Add<RoamingWildlife>();
        herd.Herd = new[]
        {
            AnimalKind.Deer, AnimalKind.Deer, AnimalKind.Deer, AnimalKind.Deer, AnimalKind.Rabbit, AnimalKind.Rabbit, AnimalKind.Rabbit,
            AnimalKind.Boar, AnimalKind.Boar, AnimalKind.Goat, AnimalKind.Goat, AnimalKind.Wolf, AnimalKind.Wolf, AnimalKind.Bear,
            AnimalKind.Crocodile, AnimalKind.Crocodile,
        };
        herd.LandSpots = land.ToArray();
        herd.WaterSpots = water.ToArray();
        int made = 0;
        herd.Make = (kind, at, yaw) =>
        {
            var animal = Wildlife.Creature(kind, at, yaw, plan.Water, seed: plan.Seed * 57 + made++);
            animal.Name = "Roaming " + animal.Name;
            return animal;
        };
        return herd;
    }
}
