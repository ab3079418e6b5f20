/*
 * Checks the animation clips of the snake, its mate and child, and the animals. Required() lists
 * pairs of model and clip name, Make() builds the model for each, and the theory looks up the clip
 * in that model's player and follows its curves to real parts. The other tests check default clips
 * and wrap modes, then play two clips in a running scene and measure how the parts move. Clips are
 * found by exact name, so spelling and capitals in the lists matter.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Content;

public class ClipsTests
{
    public static TheoryData<string, string> Required()
    {
        var d = new TheoryData<string, string>();
        foreach (var n in new[] { "idle", "walk", "run", "turn right", "turn left", "back", "jump", "hurt", "drink", "Eating",
                     "StartRest", "Go To Sleep", "EndRest", "Rest", "End Rest", "move", "attack1", "attack2", "attack3" })
            d.Add("snake", n);
        // These names come from the SnakeClips lists themselves, so a move added there is checked
        // without a change here.
        foreach (var n in SnakeClips.Dodges.Concat(SnakeClips.Combo).Concat(SnakeClips.Combo2).Concat(SnakeClips.Skills)) d.Add("snake", n);
        foreach (var n in new[] { "idle", "moving", "strike1", "hurt", "StartRest", "Go To Sleep", "EndRest", "Rest", "End Rest" })
        {
            d.Add("mate", n);
            d.Add("child", n);
        }
        d.Add("waiting", "Rest");
        d.Add("waiting", "EndRest");
        foreach (var k in Enum.GetValues<AnimalKind>())
            foreach (var n in new[] { "idle", "walk", "run", "attack", "hurt" }) d.Add(k.ToString(), n);
        // Only the crocodile has to have the swimming clips; the spelling is the lookup key and
        // must stay as it is.
        d.Add("Crocodile", "Swiming Leg");
        d.Add("Crocodile", "Swiming Attack");
        return d;
    }

    /// <summary>
    /// Names outside the first four are parsed as an AnimalKind, matching the k.ToString() used in
    /// Required(); an unknown name throws.
    /// </summary>
    private static SceneObject Make(string who) => who switch
    {
        "snake" => Models.Snake(0),
        "mate" => Models.Mate(),
        "child" => Models.Child(),
        "waiting" => Models.WaitingMate(),
        _ => Models.Animal(Enum.Parse<AnimalKind>(who)),
    };

    [Theory, MemberData(nameof(Required))]
    public void Model_RequiredClip_IsThereWithALengthAndMovesRealParts(string who, string clip)
    {
        var model = Make(who);
        var anim = Models.ClipPlayer(model)!;
        var state = anim[clip];
        Assert.NotNull(state);
        Assert.True(state!.Length > 0f);
        Assert.NotEmpty(state.Clip.Curves);
        var root = anim.Transform;
        // Curve paths are resolved from the object that holds the player, so a renamed or moved
        // part shows up here as a missing one.
        foreach (var curve in state.Clip.Curves) Assert.True(root.Find(curve.Path) != null, $"{who} '{clip}' drives a missing part '{curve.Path}'");
    }

    [Fact]
    public void Models_DefaultClip_IsTheRestingOne()
    {
        Assert.Equal("idle", Models.ClipPlayer(Models.Snake(0))!.Clip!.Name);
        Assert.Equal("idle", Models.ClipPlayer(Models.Bear())!.Clip!.Name);
        Assert.Equal("Rest", Models.ClipPlayer(Models.WaitingMate())!.Clip!.Name);
    }

    [Fact]
    public void OneShotClips_EndAndLoopsDoNot()
    {
        var clips = SnakeClips.For(1f);
        // A one-shot clip has to end by itself, whereas the looping ones below go on until
        // something else is played.
        foreach (var n in SnakeClips.Combo.Concat(SnakeClips.Combo2).Concat(SnakeClips.Skills).Concat(SnakeClips.Dodges).Append("hurt"))
            Assert.Equal(WrapMode.Once, clips[n].WrapMode);
        foreach (var n in new[] { "idle", "walk", "run", "Eating", "Rest", "move", "attack1" }) Assert.Equal(WrapMode.Loop, clips[n].WrapMode);
        Assert.Equal(WrapMode.Once, AnimalClips.For(AnimalKind.Wolf)["attack"].WrapMode);
    }

    [Fact]
    public void Eating_PlayedInAScene_LowersTheHeadAndWorksTheJaw()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        var snake = rt.Add(Models.Snake(0));
        host.Step();
        var anim = Models.ClipPlayer(snake)!;
        var head = Models.Rig(snake)!.Head;
        var jaw = Models.Rig(snake)!.Jaw;
        // Taken before the clip starts, as the height that the lowered head is compared with.
        float restY = head.LocalPosition.Y;
        anim.Play("Eating");
        float widest = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // The jaw opens and shuts during the clip, so the widest angle over the 60 frames is
            // kept; the last frame might catch it closed.
            widest = MathF.Max(widest, MathX.Angle(Quaternion.Identity, jaw.LocalRotation));
        }
        Assert.True(head.LocalPosition.Y < restY, "the head should go down to the food");
        Assert.True(widest > 25f, $"the jaw should open wide (opened {widest:0} degrees)");
    }

    [Fact]
    public void Walk_PlayedOnAnAnimal_SwingsDiagonalLegsTogether()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        var deer = rt.Add(Models.Deer());
        host.Step();
        Models.ClipPlayer(deer)!.Play("walk");
        host.Run(10);
        var m = deer.Transform.Find(AnimalParts.Model)!;
        // Turns the Euler angle into a signed one, so that 350 degrees reads as -10 and legs on
        // either side of zero can be subtracted.
        float Pitch(string leg) => MathX.DeltaAngle(0f, MathX.ToEuler(m.Find(leg)!.LocalRotation).X);
        float fl = Pitch(AnimalParts.LegFrontLeft), fr = Pitch(AnimalParts.LegFrontRight), br = Pitch(AnimalParts.LegBackRight);
        Assert.True(MathF.Abs(fl - fr) > 10f, "left and right front legs swing opposite");
        // With legs at 15, -15 and 15 degrees, for example, the front pair differs by 30 and the
        // diagonal pair by 0. The 10 degrees asked for above rule out a pose where the legs hardly
        // swing.
        Assert.True(MathF.Abs(fl - br) < MathF.Abs(fl - fr), "diagonal legs move together");
    }
}
