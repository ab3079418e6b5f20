using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// A ground to drive the character motor on (<c>--scene motor-test</c>): terrain ending in a 70 degree bank, ramps of 20,
/// 45 and 70 degrees (the 20 degree one leads up onto a ledge), a staircase and a block too high to
/// step on, a wall, a low ceiling, and a platform that moves to and fro. W/S move, A/D turn, Q/E
/// step sideways, Space jumps (hold it for a higher jump). Tests stand on the same ground.
/// </summary>
public static class MotorTestGround
{
    public const int Index = 100;
    public const string Name = "motor-test";

    /// <summary>Where the capsule starts, on the terrain, facing +z.</summary>
    public static readonly Vector3 Start = new(0f, 0f, 0f);

    public const float RampLength = 8f;
    public const float RampWidth = 4f;
    /// <summary>The ramps start (their lower edge on the ground) at this z, side by side.</summary>
    public const float RampFootZ = 8f;

    public static float RampX(float degrees) => degrees switch { 20f => -10f, 45f => -4f, _ => 2f };

    /// <summary>The ledge: a plateau at the top of the 20 degree ramp; its far edge is at <see cref="LedgeFarZ"/>.</summary>
    public static float LedgeHeight => RampLength * MathF.Sin(20f * MathX.Deg2Rad);

    public static float LedgeFarZ => RampFootZ + RampLength * MathF.Cos(20f * MathX.Deg2Rad) + 6f;

    /// <summary>Beyond this z the terrain rises as a bank of <see cref="BankDegrees"/>, too steep to walk.</summary>
    public const float BankFootZ = 40f;
    public const float BankDegrees = 70f;

    public static readonly Vector3 WallCentre = new(0f, 1.5f, -8f);
    public const float StepRise = 0.2f;
    public static readonly Vector3 StairsFoot = new(8f, 0f, 6f);
    public static readonly Vector3 HighBlockCentre = new(12.5f, 0.25f, 8f);
    /// <summary>Underside of the low ceiling, centred at x = 14, z = -2.</summary>
    public const float CeilingHeight = 2.4f;
    public static readonly Vector3 CeilingCentre = new(14f, CeilingHeight + 0.15f, -2f);
    public static readonly Vector3 PlatformHome = new(-14f, 0.125f, -2f);
    public const float PlatformTravel = 4f;
    public const float PlatformSpeed = 1.5f;

    private static readonly Material Grass = new("test grass", new Color32(104, 140, 84));
    private static readonly Material Stone = new("test stone", new Color32(150, 146, 138));
    private static readonly Material Wood = new("test wood", new Color32(150, 110, 70));
    private static readonly Material Skin = new("test capsule", new Color32(70, 120, 200));

    public static void Build(SceneBuilder b)
    {
        b.Runtime.Render.Ambient = new Color32(110, 116, 126);
        var sun = b.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = MathX.Euler(50f, -30f, 0f);
        sun.Add<Light>();

        foreach (var o in Ground()) b.Add(o);
        var player = b.Add(Capsule("Player", Start));
        player.Add<MotorTestDriver>();

        var cam = b.Add(new SceneObject("Main Camera", Tags.MainCamera));
        cam.Add<Camera>().FieldOfView = 60f;
        cam.Add<MotorTestCamera>().target = player.Transform;
    }

    /// <summary>Every solid of the ground (terrain first), detached, ready to be added to a scene or a runtime.</summary>
    public static List<SceneObject> Ground()
    {
        var list = new List<SceneObject>();
        var field = new HeightField(81, 160f, new Vector3(-80f, 0f, -80f));
        float bank = MathF.Tan(BankDegrees * MathX.Deg2Rad);
        for (int z = 0; z < field.Resolution; z++)
            for (int x = 0; x < field.Resolution; x++)
            {
                float wz = field.Origin.Z + z * field.CellSize;
                field[x, z] = wz > BankFootZ ? (wz - BankFootZ) * bank : 0f;
            }
        var terrain = new SceneObject("Terrain");
        terrain.Add<TerrainCollider>().HeightField = field;
        terrain.Add(new MeshRenderer { Mesh = TerrainMesh(field), SharedMaterial = Grass });
        list.Add(terrain);

        foreach (float deg in new[] { 20f, 45f, 70f })
            list.Add(Ramp($"Ramp {deg:0}", RampX(deg), RampFootZ, deg));
        float top = LedgeHeight, rampEnd = RampFootZ + RampLength * MathF.Cos(20f * MathX.Deg2Rad);
        list.Add(Block("Ledge", new Vector3(RampX(20f), top / 2f, rampEnd + 3f), new Vector3(RampWidth, top, 6f), Stone));

        for (int i = 0; i < 5; i++)
        {
            float h = StepRise * (i + 1);
            list.Add(Block($"Step {i + 1}", StairsFoot + new Vector3(0f, h / 2f, 0.3f + 0.6f * i), new Vector3(3f, h, 0.6f), Wood));
        }
        list.Add(Block("High block", HighBlockCentre, new Vector3(2f, 0.5f, 2f), Wood));
        list.Add(Block("Wall", WallCentre, new Vector3(12f, 3f, 0.5f), Stone, GameTags.Wall));
        list.Add(Block("Low ceiling", CeilingCentre, new Vector3(4f, 0.3f, 4f), Stone));

        var platform = Block("Moving platform", PlatformHome, new Vector3(4f, 0.25f, 4f), Wood);
        var mover = platform.Add<MotorTestPlatform>();
        mover.home = PlatformHome;
        mover.travel = PlatformTravel;
        mover.speed = PlatformSpeed;
        list.Add(platform);
        return list;
    }

    /// <summary>The test capsule: controller, motor and a body to see (detached).</summary>
    public static SceneObject Capsule(string name, Vector3 feet)
    {
        var o = new SceneObject(name, GameTags.Player);
        o.Transform.Position = feet + new Vector3(0f, 0.08f, 0f);
        var cc = o.Add<CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.5f;
        cc.Center = new Vector3(0f, 1f, 0f);
        o.Add<CharacterMotorC>();
        var body = new SceneObject("Body", parent: o.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        body.Add(new MeshRenderer { Mesh = Primitives.Cylinder(0.5f, 2f, 16, "test capsule"), SharedMaterial = Skin });
        var nose = new SceneObject("Nose", parent: o.Transform);
        nose.Transform.LocalPosition = new Vector3(0f, 1.5f, 0.5f);
        nose.Add(new MeshRenderer { Mesh = Primitives.Box(0.25f, 0.25f, 0.3f, "nose"), SharedMaterial = Stone });
        return o;
    }

    private static Mesh TerrainMesh(HeightField f)
    {
        int n = f.Resolution;
        var pos = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                pos[z * n + x] = new Vector3(f.Origin.X + x * f.CellSize, f.Origin.Y + f[x, z], f.Origin.Z + z * f.CellSize);
        var idx = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = d;
                idx[k++] = a; idx[k++] = d; idx[k++] = b;
            }
        return new Mesh("test terrain") { Positions = pos, Indices = idx }.MarkChanged(recalcNormals: true);
    }

    private static SceneObject Block(string name, Vector3 centre, Vector3 size, Material m, string tag = Tags.Untagged, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, tag);
        o.Transform.Position = centre;
        if (rotation is { } r) o.Transform.Rotation = r;
        o.Add<BoxCollider>().Size = size;
        o.Add(new MeshRenderer { Mesh = Primitives.Box(size, name), SharedMaterial = m });
        return o;
    }

    /// <summary>A plank 1 m thick whose top face rises along +z from (x, 0, footZ) at the given angle.</summary>
    private static SceneObject Ramp(string name, float x, float footZ, float degrees)
    {
        var rot = MathX.Euler(-degrees, 0f, 0f);
        var size = new Vector3(RampWidth, 1f, RampLength);
        var lowerTopEdge = new Vector3(0f, 0.5f, -RampLength / 2f);
        var centre = new Vector3(x, 0f, footZ) - Vector3.Transform(lowerTopEdge, rot);
        return Block(name, centre, size, Stone, rotation: rot);
    }
}

/// <summary>Moves its object to and fro along x in the fixed step (a platform to ride).</summary>
public sealed class MotorTestPlatform : Behaviour
{
    public Vector3 home { get; set; }
    public float travel { get; set; } = 4f;
    public float speed { get; set; } = 1.5f;
    private float _t;

    protected override void FixedTick()
    {
        _t += Time.DeltaTime;
        float w = speed / MathF.Max(travel, 1e-3f);
        Transform.Position = home + new Vector3(travel * MathF.Sin(_t * w), 0f, 0f);
    }
}

/// <summary>Keyboard driving of the test capsule: W/S move, A/D turn, Q/E sideways, Space jumps.</summary>
public sealed class MotorTestDriver : Behaviour
{
    public float turnSpeed { get; set; } = 120f;
    private CharacterMotorC? _motor;

    protected override void OnStart() => _motor = Get<CharacterMotorC>();

    protected override void Tick()
    {
        if (_motor == null) return;
        float turn = Input.GetAxis("Horizontal");
        Transform.Rotate(0f, turn * turnSpeed * Time.DeltaTime, 0f);
        float side = (Input.GetKey(Key.E) ? 1f : 0f) - (Input.GetKey(Key.Q) ? 1f : 0f);
        var dir = Transform.Forward * Input.GetAxis("Vertical") + Transform.Right * side;
        _motor.inputMoveDirection = MathX.ClampMagnitude(dir, 1f);
        _motor.inputJump = Input.GetButton("Jump");
    }
}

/// <summary>Follows the test capsule from behind and above.</summary>
public sealed class MotorTestCamera : Behaviour
{
    public Transform? target { get; set; }

    protected override void LateTick()
    {
        if (target == null || !target.Object.IsAlive) return;
        var at = target.Position + new Vector3(0f, 1.2f, 0f);
        Transform.Position = at - target.Forward * 7f + new Vector3(0f, 3f, 0f);
        Transform.LookAt(at);
    }
}
