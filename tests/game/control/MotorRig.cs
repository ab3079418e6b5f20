using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Tests.Game.Control;

/// <summary>
/// The motor test ground in a headless runtime whose frames are one fixed step (0.02 s) long, with
/// the test capsule standing at a given point. Inputs are set on the motor directly.
/// </summary>
internal sealed class MotorRig : TestRig
{
    public const float Dt = 0.02f;

    public MotorRig(Vector3 feet, bool useFixedUpdate = true) : base(frame: Dt)
    {
        foreach (var o in MotorTestGround.Ground()) Runtime.Add(o);
        Player = MotorTestGround.Capsule("Player", feet);
        Events = Player.Add<MotorEvents>();
        Motor = Player.Get<CharacterMotorC>()!;
        Motor.useFixedUpdate = useFixedUpdate;
        Runtime.Add(Player);
        Controller = Player.Get<CharacterController>()!;
    }

    public Runtime Runtime => Rt;
    public SceneObject Player { get; }
    public CharacterMotorC Motor { get; }
    public CharacterController Controller { get; }
    public MotorEvents Events { get; }

    public Vector3 Position => Player.Transform.Position;

    public Vector3 HorizontalVelocity => new(Motor.movement.velocity.X, 0f, Motor.movement.velocity.Z);

    /// <summary>Step until the condition holds (at most <paramref name="max"/> steps); the number of steps taken.</summary>
    public int StepsUntil(Func<bool> condition, int max = 2000)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return i;
            Host.Step();
        }
        throw new InvalidOperationException("the condition never held");
    }
}

/// <summary>Counts the motor's messages in the order they arrive.</summary>
internal sealed class MotorEvents : Behaviour, IOnJump, IOnFall, IOnLand
{
    public readonly List<string> Heard = new();

    public void OnJump() => Heard.Add("OnJump");

    public void OnFall() => Heard.Add("OnFall");

    public void OnLand() => Heard.Add("OnLand");

    public int Count(string name) => Heard.Count(e => e == name);
}
