using Coil.Engine;

namespace Coil.Content;

/// <summary>
/// Keeps a walking creature on the ground after its brain has moved it: it falls under gravity
/// when the ground drops away below it and is lifted at once when it has walked into a rise; in
/// deep water it floats with its pivot <see cref="Draft"/> metres below the surface. The ground is
/// the scene's terrain height field (found on the first frame); without one it does nothing.
/// Runs in the late tick, after every brain has moved.
/// </summary>
public sealed class StayOnGround : Behaviour
{
    public const float Gravity = 20f;
    public const float MaxFallSpeed = 25f;

    /// <summary>The water the creature swims in instead of walking on the bottom (may be empty).</summary>
    public IReadOnlyList<WaterVolume> Water { get; set; } = Array.Empty<WaterVolume>();

    /// <summary>How deep the pivot floats below the water surface, metres.</summary>
    public float Draft { get; set; } = 0.3f;

    /// <summary>The ground followed (the scene's terrain unless set before the first frame).</summary>
    public HeightField? Ground { get; set; }

    private float _fall;

    protected override void OnStart()
    {
        Ground ??= Runtime.FindObjectOfType<TerrainCollider>()?.HeightField;
    }

    /// <summary>The lowest the pivot may be at (x, z): the ground, or the floating depth in water.</summary>
    public float FloorAt(float x, float z)
    {
        float floor = Ground!.SampleHeight(x, z);
        for (int i = 0; i < Water.Count; i++)
        {
            var w = Water[i];
            float dx = x - w.Center.X, dz = z - w.Center.Z;
            if (dx * dx + dz * dz < w.Radius * w.Radius && floor < w.SurfaceY - Draft) floor = w.SurfaceY - Draft;
        }
        return floor;
    }

    protected override void LateTick()
    {
        float dt = Time.DeltaTime;
        if (Ground == null || dt <= 0f) return;
        var tr = Transform;
        var p = tr.Position;
        float floor = FloorAt(p.X, p.Z);
        if (p.Y <= floor + 1e-4f)
        {
            _fall = 0f;
            if (p.Y < floor - 1e-4f) tr.Position = new System.Numerics.Vector3(p.X, floor, p.Z);
            return;
        }
        _fall = MathF.Min(_fall + Gravity * dt, MaxFallSpeed);
        tr.Position = new System.Numerics.Vector3(p.X, MathF.Max(floor, p.Y - _fall * dt), p.Z);
    }
}
