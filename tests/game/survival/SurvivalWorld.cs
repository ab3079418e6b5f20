using System.Numerics;
using Coil.Engine;
using Coil.Game;

namespace Coil.Tests.Game.Survival;

/// <summary>
/// A small headless world for the survival behaviours: a snake (controller, status record, tag
/// "Player") whose model carries the eating controller and the clips, the eat and pick buttons
/// with their rings, and kills made on demand (a rigid body and a child trigger volume with the
/// kill's eating behaviour).
/// </summary>
internal sealed class SurvivalWorld : TestRig
{
    public const float Frame = 1f / 60f;

    public readonly SceneObject Player;
    public readonly StatusC Status;
    public readonly SceneObject Model;
    public readonly Animation Anim;
    public readonly eatgameplay Eating;
    public readonly SceneObject EatBtn;
    public readonly eat EatButton;
    public readonly SceneObject PickBtn;
    public readonly Pick PickButton;

    public static readonly string[] Clips = { "idle", "Eating", "StartRest", "Go To Sleep", "EndRest", "Rest", "End Rest" };

    /// <summary>The floating text of an eaten kill: it only records its text.</summary>
    public static readonly Template Popup = new("popup", () =>
    {
        var o = new SceneObject("popup", "popup");
        o.Add<DamagePopupC>();
        return o;
    });

    public SurvivalWorld(bool eating = true) : base(frame: Frame)
    {
        Player = new SceneObject("Player", "Player");
        Player.Add(new CharacterController { Height = 1f, Radius = 0.4f, Center = new Vector3(0, 0.5f, 0) });
        Status = Player.Add<StatusC>();
        Model = new SceneObject("model", parent: Player.Transform);
        Anim = AddClips(Model);

        EatBtn = Button("EatButton", out var eatRing);
        EatButton = EatBtn.Add(new eat { im = eatRing });
        PickBtn = Button("PickButton", out var pickRing);
        PickButton = PickBtn.Add(new Pick { im = pickRing });
        Eating = new eatgameplay { eatbtn = EatBtn, pickbtn = PickBtn };
        if (eating) Model.Add(Eating);
        Rt.Add(Player);
        Rt.Add(EatBtn);
        Rt.Add(PickBtn);
    }

    public static Animation AddClips(SceneObject o)
    {
        var anim = o.Add<Animation>();
        anim.PlayAutomatically = false;
        foreach (var name in Clips) anim.AddClip(new AnimationClip(name, 1f, WrapMode.Loop));
        return anim;
    }

    private static SceneObject Button(string name, out UiImage ring)
    {
        var o = new SceneObject(name);
        o.Add<UiImage>();
        ring = new SceneObject("Ring", parent: o.Transform).Add<UiImage>();
        ring.Filled = true;
        ring.FillAmount = 0f;
        return o;
    }

    /// <summary>A kill lying at a point: tag "ragdol", a rigid body without gravity, a child trigger volume with the eating behaviour.</summary>
    public SceneObject Kill(Vector3 at, float volumeSize = 2f, string name = "kill")
    {
        var o = new SceneObject(name, "ragdol");
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = new Vector3(0.5f), IsTrigger = true });
        o.Add(new Rigidbody { UseGravity = false });
        var volume = new SceneObject("EatVolume", parent: o.Transform);
        volume.Add(new BoxCollider { Size = new Vector3(volumeSize), IsTrigger = true });
        volume.Add(new show_eatbtn { popup = Popup });
        Rt.Add(o);
        return o;
    }

    /// <summary>A creature that moves through trigger volumes: a character controller with a tag.</summary>
    public SceneObject Mover(string tag, Vector3 at, string name = "mover")
    {
        var o = new SceneObject(name, tag);
        o.Transform.Position = at;
        o.Add(new CharacterController { Height = 1f, Radius = 0.4f, Center = new Vector3(0, 0.5f, 0) });
        Rt.Add(o);
        return o;
    }

    /// <summary>A static trigger box carrying one behaviour.</summary>
    public T Volume<T>(Vector3 at, Vector3 size, T behaviour, string name = "volume") where T : Behaviour
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = size, IsTrigger = true });
        o.Add(behaviour);
        Rt.Add(o);
        return behaviour;
    }

    public void PressEat() => EatButton.OnPointerDown(default);

    public void ReleaseEat() => EatButton.OnPointerUp(default);

    public float EatFill => EatButton.im.FillAmount;
}
