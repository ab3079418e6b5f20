/*
 * Exercises the den: the entrance volume that shows the panel, and the three toggles of InDen,
 * which are sleep, SitinDen and stayinDen. Each toggle starts on one call and ends on the next,
 * switching clips, the family's brains and, for sleep, also the snake's driver and the controls.
 * The toggles keep separate flags but act on the same components, so mixed calls leave whatever
 * the last one set. The Den fixture builds the snake, its mate and child and the entrance, then
 * steps one frame; enterINDen.denEntrance is static, hence the "Statics" collection.
 */
using System.Numerics;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.Game.Survival;

[Collection("Statics")]
public sealed class DenTests
{
    /// <summary>The snake with its movement driver, its mate and child with their brains, the den's panel, controls and entrance.</summary>
    private sealed class Den : IDisposable
    {
        public readonly SurvivalWorld W = new(eating: false);
        public readonly InDen Rest;
        public readonly PlayerAnimationC Driver;
        public readonly Animation Mate, Child;
        public readonly AIfriendC MateBrain, ChildBrain;
        public readonly SceneObject Panel = new("DenPanel"), Controls = new("Stick");

        /// <summary>
        /// The companions and the driver have to exist before InDen, which receives them as ready
        /// references. The closing step gives the den its first frame, after which the panel is
        /// hidden.
        /// </summary>
        public Den()
        {
            Driver = W.Player.Add<PlayerAnimationC>();
            (Mate, MateBrain) = Companion("Mate", new Vector3(-3, 0, 0));
            (Child, ChildBrain) = Companion("Child", new Vector3(3, 0, 0));
            W.Rt.Add(Panel);
            W.Rt.Add(Controls);
            // Placed 20 units from the origin, where the snake returns to leave it, so the snake
            // has to be moved to enter.
            W.Volume(new Vector3(0, 0, 20), new Vector3(4, 3, 4), new enterINDen(), "DenEntrance");
            var den = new SceneObject("Den");
            Rest = den.Add(new InDen
            {
                Playeranim = W.Anim, Mateanim = Mate, Childanim = Child, mate = MateBrain, child = ChildBrain,
                player = Driver, pati = Panel, cfpp1 = Controls,
            });
            W.Rt.Add(den);
            W.Host.Step();
        }

        /// <summary>
        /// The clips and the brain share one object, and both companions have the snake as master.
        /// </summary>
        private (Animation, AIfriendC) Companion(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var anim = SurvivalWorld.AddClips(o);
            var brain = o.Add(new AIfriendC { master = W.Player.Transform, mainModel = o });
            W.Rt.Add(o);
            return (anim, brain);
        }

        public Animation[] All => new[] { W.Anim, Mate, Child };

        public void AllPlay(string clip) => Assert.All(All, a => Assert.True(a.IsPlaying(clip), $"{a.Object.Name} plays {clip}"));

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Panel_FollowsTheSnakeAtTheEntrance()
    {
        using var d = new Den();
        Assert.False(d.Panel.ActiveSelf);
        var wolf = d.W.Mover("Enemy", new Vector3(0, 0, 20));
        d.W.Host.Run(3);
        Assert.False(enterINDen.denEntrance); // only the snake counts
        Assert.False(d.Panel.ActiveSelf);

        d.W.Player.Transform.Position = new Vector3(0, 0, 20);
        d.W.Host.Run(3);
        Assert.True(enterINDen.denEntrance);
        Assert.True(d.Panel.ActiveSelf);
        // The snake is still inside, so the wolf's departure must not lower the flag.
        wolf.Transform.Position = new Vector3(50, 0, 0);
        d.W.Host.Run(3);
        Assert.True(d.Panel.ActiveSelf);

        d.W.Player.Transform.Position = Vector3.Zero;
        d.W.Host.Run(3);
        Assert.False(enterINDen.denEntrance);
        Assert.False(d.Panel.ActiveSelf);
    }

    [Fact]
    public void Sleep_PressedTwiceWithinASecond_WakesThenAllFallAsleepAnyway()
    {
        using var d = new Den();
        // The first press plays StartRest and sets up the step to "Go To Sleep" about a second
        // later.
        d.Rest.sleep();
        d.AllPlay("StartRest");
        Assert.False(d.Controls.ActiveSelf);
        Assert.False(d.Driver.Enabled);
        Assert.False(d.MateBrain.Enabled);
        Assert.False(d.ChildBrain.Enabled);

        d.W.Host.RunSeconds(0.5f);
        d.Rest.sleep();
        d.AllPlay("EndRest");
        Assert.True(d.Controls.ActiveSelf);
        Assert.True(d.Driver.Enabled && d.MateBrain.Enabled && d.ChildBrain.Enabled);

        // 0.5 + 0.55 = 1.05 s after the first press, just past the delayed step. The second press
        // did not cancel it, so the sleeping clip replaces EndRest while the components stay on.
        d.W.Host.RunSeconds(0.55f);
        d.AllPlay("Go To Sleep");
        Assert.True(d.Driver.Enabled && d.MateBrain.Enabled && d.ChildBrain.Enabled);
        // The flag says awake although the sleeping clip plays, so the next press would count as
        // going to sleep.
        Assert.False(d.Rest.sleepplayer);
    }

    [Fact]
    public void Sit_RestsAllThreeAndGetsUpWithEndRestWithASpace()
    {
        using var d = new Den();
        d.Rest.SitinDen();
        d.AllPlay("Rest");
        Assert.True(d.Driver.Enabled); // the snake can still move while it rests
        Assert.False(d.MateBrain.Enabled || d.ChildBrain.Enabled);
        // The same call gets them up again. Its clip is "End Rest", a different name from the
        // "EndRest" used by sleep and stayinDen, so each must match the clip table exactly.
        d.Rest.SitinDen();
        d.AllPlay("End Rest");
        Assert.False(d.W.Anim.IsPlaying("EndRest"));
        Assert.True(d.MateBrain.Enabled && d.ChildBrain.Enabled);
    }

    [Fact]
    public void Stay_KeepsMateAndChildAndLeavesTheSnakeAlone()
    {
        using var d = new Den();
        // Something has to be playing on the snake beforehand, or the test could not see that its
        // clip is left alone.
        d.W.Anim.Play("idle");
        d.Rest.stayinDen();
        Assert.True(d.Mate.IsPlaying("StartRest") && d.Child.IsPlaying("StartRest"));
        Assert.False(d.MateBrain.Enabled || d.ChildBrain.Enabled);
        Assert.True(d.W.Anim.IsPlaying("idle"));
        Assert.True(d.Driver.Enabled);
        d.Rest.stayinDen();
        Assert.True(d.Mate.IsPlaying("EndRest") && d.Child.IsPlaying("EndRest"));
        Assert.True(d.MateBrain.Enabled && d.ChildBrain.Enabled);
        Assert.True(d.W.Anim.IsPlaying("idle"));
    }

    [Fact]
    public void Toggles_LastOperationWins()
    {
        using var d = new Den();
        d.Rest.sleep();
        d.Rest.SitinDen();
        d.Rest.SitinDen();
        // The two sits cancel each other and do not touch the sleep flag. Sitting leaves the
        // driver alone, so it is still off from sleep.
        Assert.True(d.Rest.sleepplayer);
        Assert.True(d.MateBrain.Enabled && d.ChildBrain.Enabled); // ending the sit woke the family's brains
        Assert.False(d.Driver.Enabled);

        d.Rest.stayinDen();
        // With the sleep flag still up, this press wakes. It turns the brains on that stayinDen
        // had just switched off, yet stayFamily keeps its value, so flag and brains no longer
        // agree.
        d.Rest.sleep();
        Assert.True(d.Rest.stayFamily);
        Assert.True(d.Driver.Enabled && d.MateBrain.Enabled && d.ChildBrain.Enabled); // waking frees everyone
    }
}
