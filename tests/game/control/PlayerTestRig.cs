/*
 * Builds a small world around one player object so that movement, clip, attack and camera
 * behaviours can be tested frame by frame. The constructor lays the floor, assembles the player
 * from the parts the flags ask for, lets the caller adjust them, and only then adds the player to
 * the runtime. Tests drive the result through the inherited Input and Host. Move, Clips, Atk, Cam
 * and CamObj stay null unless their flag was given, so a test has to request what it reads.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Tests.Game.Control;

/// <summary>
/// A small world for the snake's behaviours: a floor, the snake object with its controller,
/// motor and status record (and whichever of the player behaviours a test asks for), a follow
/// camera, and scripted input. Frames are 1/60 s unless a test says otherwise.
/// </summary>
internal sealed class PlayerTestRig : TestRig
{
    public readonly SceneObject Player = new("Player", "Player");
    public readonly SceneObject Model;
    public readonly Animation Anim;
    public readonly CharacterController Body;
    public readonly CharacterMotorC Motor;
    public readonly StatusC Status;
    public PlayerInputControllerC? Move;
    public PlayerAnimationC? Clips;
    public AttackTriggerC? Atk;
    public ARPGcameraC? Cam;
    public SceneObject? CamObj;

    /// <summary>
    /// All is 1 + 2 + 4 + 8, so a new part needs the next free bit, 16, and All raised to 31.
    /// </summary>
    [Flags]
    public enum With { None = 0, Move = 1, Clips = 2, Attack = 4, Camera = 8, All = 15 }

    public PlayerTestRig(With with, float height = 0f, Action<PlayerTestRig>? setup = null, float frame = 1f / 60f) : base(frame: frame)
    {
        // The value is thrown away: only the act of reading the property counts, and it comes
        // before any object is added.
        _ = Input;
        var floor = new SceneObject("Floor");
        // The box is one unit thick and centred at -0.5, which puts its top face at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<BoxCollider>().Size = new Vector3(400, 1, 400);
        Rt.Add(floor);

        // 0.6 is half the 1.2 body height, so for a body centred on its origin `height` is the gap
        // between feet and floor.
        Player.Transform.Position = new Vector3(0, 0.6f + height, 0);
        Body = Player.Add<CharacterController>();
        Body.Height = 1.2f;
        Body.Radius = 0.4f;
        Motor = Player.Add<CharacterMotorC>();
        Status = Player.Add<StatusC>();
        Player.Add<AudioSource>();
        Model = new SceneObject("Model", parent: Player.Transform);
        Anim = Model.Add<Animation>();
        Anim.PlayAutomatically = false;
        // Registered whatever the flags say; the Clips block below fetches them by these same
        // names, so rename in both places.
        foreach (var name in new[] { "idle", "walk", "run", "right", "left", "back", "jump", "hurt", "drink" })
            Anim.AddClip(new AnimationClip(name, 1f));
        if ((with & With.Attack) != 0)
        {
            Atk = Player.Add<AttackTriggerC>();
            Atk.mainModel = Model;
            Atk.attackPointPrefab = new Template("AttackPoint", () => new SceneObject("AttackPoint"));
            Atk.attackPrefab = new Template("Bite", () =>
            {
                var o = new SceneObject("Bite");
                o.Add<BulletStatusC>();
                return o;
            });
            // Combo clips go only into these arrays; unlike the nine above, they are not added to
            // Anim here.
            Atk.attackCombo = new[] { new AnimationClip("bite0", 0.6f), new AnimationClip("bite1", 0.6f), new AnimationClip("bite2", 0.9f) };
            Atk.attackCombo1 = new[] { new AnimationClip("tail0", 0.6f), new AnimationClip("tail1", 0.6f), new AnimationClip("tail2", 0.9f) };
        }
        if ((with & With.Clips) != 0)
        {
            Clips = Player.Add<PlayerAnimationC>();
            Clips.idle = Anim.GetClip("idle");
            Clips.walk = Anim.GetClip("walk");
            Clips.run = Anim.GetClip("run");
            Clips.right = Anim.GetClip("right");
            Clips.left = Anim.GetClip("left");
            Clips.back = Anim.GetClip("back");
            Clips.jump = Anim.GetClip("jump");
            Clips.hurt = Anim.GetClip("hurt");
            Clips.drink = Anim.GetClip("drink");
        }
        if ((with & With.Move) != 0)
        {
            Move = Player.Add<PlayerInputControllerC>();
            Move.dodgeRollSetting.canDodgeRoll = true;
            Move.staminaGauge = Texture.Solid("gauge", Color32.Yellow);
            Move.staminaBorder = Texture.Solid("border", Color32.Black);
        }
        if ((with & With.Camera) != 0)
        {
            CamObj = new SceneObject("Main Camera", Tags.MainCamera);
            CamObj.Add<Camera>();
            Cam = CamObj.Add<ARPGcameraC>();
            Rt.Add(CamObj);
        }
        // Runs when the requested parts exist but the player is not yet in the runtime, so a test
        // can change settings before its first frame.
        setup?.Invoke(this);
        Rt.Add(Player);
    }

    /// <summary>
    /// Tests one bit of the mask, since a body touching a wall as well has more than Below set.
    /// </summary>
    public bool Grounded => (Body.CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Step until the snake stands on the floor.</summary>
    public PlayerTestRig Settle()
    {
        // Gives the fall at most 600 frames, ten seconds at the default rate; the 30 frames after
        // contact let the landing die down.
        Host.RunUntil(() => Grounded, 600);
        Host.Run(30);
        return this;
    }

    /// <summary>Hold a key for one frame, then let go of it.</summary>
    public void Tap(Key key)
    {
        Input.Hold(key);
        // The release follows the step, so exactly one stepped frame sees the key down.
        Host.Step();
        Input.Release(key);
    }

    /// <summary>Hold a virtual button for one frame, then let go of it.</summary>
    public void TapButton(string name)
    {
        Input.HoldButton(name);
        Host.Step();
        Input.ReleaseButton(name);
    }
}
