using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>A body of water: a box-shaped volume whose top is the water surface.</summary>
public sealed record WaterVolume(string Name, Vector3 Center, float Radius, float SurfaceY, float Depth)
{
    /// <summary>Full extents of the trigger box (x, y, z), from the bottom up to 1 m above the surface.</summary>
    public Vector3 Size => new(Radius * 2f, Depth + 1f, Radius * 2f);

    /// <summary>The centre of the trigger box.</summary>
    public Vector3 BoxCenter => new(Center.X, SurfaceY - Depth * 0.5f + 0.5f, Center.Z);

    /// <summary>True when a point lies inside the volume.</summary>
    public bool Contains(Vector3 p)
    {
        var c = BoxCenter;
        var h = Size * 0.5f;
        return MathF.Abs(p.X - c.X) <= h.X && MathF.Abs(p.Y - c.Y) <= h.Y && MathF.Abs(p.Z - c.Z) <= h.Z;
    }
}

/// <summary>Where one of the 23 level creatures stands, and which animal it is meant to be.</summary>
public sealed record CreatureSlot(int Index, AnimalKind Kind, Vector3 Position, float Yaw)
{
    public string MarkerName => "Creature" + Index.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    public bool Hostile => Kind is AnimalKind.Wolf or AnimalKind.Bear or AnimalKind.Crocodile;
}

/// <summary>A tree: where, which shape, how big, turned how far.</summary>
public readonly record struct TreeSpot(Vector3 Position, int Shape, float Scale, float Yaw);

/// <summary>A boulder or cliff block (tagged "Wall"): which rock mesh, where, how big.</summary>
public readonly record struct RockSpot(Vector3 Position, int Shape, Vector3 Scale, float Yaw, bool Cliff);

/// <summary>
/// The landscape as data, before any scene object exists: the ground, the water, the den and
/// where everything stands. Made from a seed; the same seed gives the same plan.
/// </summary>
public sealed class WorldPlan
{
    public const float Size = 400f;
    public const int Resolution = 161; // 2.5 m between samples
    public const int ChunkCells = 20;  // 8 x 8 drawn chunks
    public static readonly Vector3 Origin = new(-200f, 0f, -200f);

    public int Seed { get; init; }
    public required HeightField Ground { get; init; }
    public IReadOnlyList<WaterVolume> Water { get; init; } = Array.Empty<WaterVolume>();
    public Vector3 PlayerSpawn { get; init; }
    public float PlayerSpawnYaw { get; init; }
    public Vector3 WaitingMate { get; init; }
    /// <summary>The den: the middle of its floor, the way its mouth faces (yaw, degrees), its inner radius.</summary>
    public Vector3 DenCenter { get; init; }
    public float DenYaw { get; init; }
    public float DenRadius { get; init; }
    public IReadOnlyList<CreatureSlot> Creatures { get; init; } = Array.Empty<CreatureSlot>();
    public IReadOnlyList<Vector3> EnergyPickups { get; init; } = Array.Empty<Vector3>();
    public IReadOnlyList<Vector3> ExpPickups { get; init; } = Array.Empty<Vector3>();
    public IReadOnlyList<Vector3> CallPoints { get; init; } = Array.Empty<Vector3>();
    public IReadOnlyList<TreeSpot> Trees { get; init; } = Array.Empty<TreeSpot>();
    public IReadOnlyList<RockSpot> Rocks { get; init; } = Array.Empty<RockSpot>();

    /// <summary>The den's mouth: where the snake enters (the entrance trigger goes here).</summary>
    public Vector3 DenEntrance => DenCenter + Forward(DenYaw) * (DenRadius + 0.5f);

    public static Vector3 Forward(float yawDegrees) => Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, yawDegrees, 0f));

    /// <summary>The ground height at a point (metres).</summary>
    public float HeightAt(float x, float z) => Ground.SampleHeight(x, z);

    public Vector3 OnGround(float x, float z) => new(x, HeightAt(x, z), z);

    public WaterVolume? WaterAt(float x, float z)
    {
        foreach (var w in Water)
            if (Vector2.Distance(new Vector2(x, z), new Vector2(w.Center.X, w.Center.Z)) < w.Radius * 0.8f && HeightAt(x, z) < w.SurfaceY) return w;
        return null;
    }
}
