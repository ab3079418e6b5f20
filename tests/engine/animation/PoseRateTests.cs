using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Animation;

using Animation = Coil.Engine.Animation;

/// <summary>
/// Poses of far and unseen animals are written less often than every frame. Checked against the
/// same scene with every pose written every frame: clip times, weights and ends never differ,
/// animals close in view have the same pose every frame, and any animal the camera turns to has
/// the same pose from the first frame it is seen.
/// </summary>
public class PoseRateTests
{
    private sealed class Herd : TestRig
    {
        public readonly List<(SceneObject Root, Animation Anim)> Near = new(), Far = new(), Behind = new();
        public readonly Transform Camera;
        private readonly Random _script = new(11);

        private readonly bool _loseParts, _rest;

        public Herd(bool everyFrame, bool plainParts = false, bool loseParts = false, bool rest = false) : base(seed: 3, gameFlags: false)
        {
            _loseParts = loseParts;
            _rest = rest || loseParts;
            Rt.Render.PoseViews.Enabled = !everyFrame;
            Rt.Render.PoseViews.RememberParts = !plainParts;
            var cam = new SceneObject("cam", Tags.MainCamera);
            cam.Add<Camera>();
            Camera = cam.Transform;
            Rt.Add(cam);
            var kinds = new[] { AnimalKind.Deer, AnimalKind.Wolf, AnimalKind.Bear, AnimalKind.Crocodile, AnimalKind.Rabbit };
            for (int i = 0; i < 15; i++)
            {
                var group = i % 3 == 0 ? Near : i % 3 == 1 ? Far : Behind;
                float x = (i / 3 - 2) * 3f;
                float z = group == Near ? 10f : group == Far ? 140f : -30f;
                var root = Models.Animal(kinds[i % kinds.Length]);
                root.Transform.Position = new Vector3(x * (group == Far ? 4f : 1f), 0f, z);
                Rt.Add(root);
                var anim = root.GetInChildren<Animation>()!;
                anim.KeepPlayingList = !plainParts;
                group.Add((root, anim));
            }
        }

        public IEnumerable<(SceneObject Root, Animation Anim)> All => Near.Concat(Far).Concat(Behind);

        /// <summary>Plays, fades, queues, blends and stops clips on every animal, the same way in both herds.</summary>
        public void Script()
        {
            foreach (var (_, anim) in All)
            {
                int roll = _script.Next(100);
                string clip = AnimalClips.Common[_script.Next(AnimalClips.Common.Length)];
                if (_rest && Rest(anim, roll, clip)) continue;
                if (roll < 4) anim.Play(clip);
                else if (roll < 8) anim.CrossFade(clip, 0.2f);
                else if (roll < 10) anim.PlayQueued(_script.Next(2) == 0 ? AnimalClips.Attack : AnimalClips.Hurt, QueueMode.PlayNow);
                else if (roll < 11) anim.Blend(AnimalClips.Hurt, 0.5f, 0.1f);
                else if (roll < 12) { anim.Stop(); anim.Play(AnimalClips.Hurt); } // a clip that moves only some parts
                else if (roll < 13) anim.Stop(clip);
                else if (roll < 15 && _loseParts) LoseOrGrowPart(anim.Transform);
                else if (roll < 16 && _loseParts) anim.PlayQueued(clip); // waits for the others of its layer
                else if (roll < 17 && _loseParts) anim.AddClip(anim.GetClip(clip)!, clip); // a fresh state in place of a playing one
                else if (roll < 18 && _loseParts && anim[clip] is { } state) state.Enabled = !state.Enabled;
            }
            Host.Step();
        }

        private readonly HashSet<Animation> _resting = new();

        // stretches of fading to the idle clip every frame, as a sleeping animal does, now and then
        // disturbed: a weight or a switch set directly, another clip played or faded in, a fade of no
        // length or of none at all
        private bool Rest(Animation anim, int roll, string clip)
        {
            if (!_resting.Contains(anim))
            {
                if (roll < 92) return false;
                _resting.Add(anim);
            }
            var idle = anim[AnimalClips.Idle]!;
            roll = roll < 17 ? _script.Next(51) : roll; // a third as often: long stretches of rest
            if (roll < 2) idle.Weight = 0.5f;
            else if (roll < 3) { anim[clip]!.Enabled = true; anim[clip]!.Weight = 1f; }
            else if (roll < 4) anim.CrossFade(clip, 0.1f);
            else if (roll < 5) anim.Play(clip);
            else if (roll < 6) anim.PlayQueued(clip);
            else if (roll < 7) anim.CrossFade(AnimalClips.Idle, float.NaN);
            else if (roll < 8) anim.CrossFade(AnimalClips.Idle, 0f, PlayMode.StopAll);
            else if (roll < 9) anim.Stop();
            else if (roll < 10) anim.Blend(AnimalClips.Idle, 1f, 0.2f);
            else if (roll < 11) idle.Speed = idle.Speed == 1f ? 0.5f : 1f;
            else if (roll < 12) idle.Layer = idle.Layer == 0 ? 1 : 0;
            else if (roll < 13) idle.WrapMode = idle.WrapMode == WrapMode.Default ? WrapMode.PingPong : WrapMode.Default;
            else if (roll < 14) idle.Time += 0.25f;
            else if (roll < 15) anim.Rewind(AnimalClips.Idle);
            else if (roll < 16) anim.Object.SetActive(false); // and on again below: its late ticks miss the frames between
            else if (roll < 17) anim.Sample();
            else if (roll >= 99) _resting.Remove(anim);
            if (roll >= 16 && !anim.Object.ActiveSelf) anim.Object.SetActive(true);
            anim.CrossFade(AnimalClips.Idle, Animation.DefaultFade);
            return true;
        }

        // a leg or the tail comes off, or a new one grows where one came off
        private void LoseOrGrowPart(Transform model)
        {
            string path = _script.Next(2) == 0 ? AnimalParts.Tail : AnimalParts.LegBackLeft;
            if (model.Find(path) is { } part) Rt.Destroy(part.Object);
            else new SceneObject(path[(path.LastIndexOf('/') + 1)..], parent: model.Find(AnimalParts.Body)).Transform.LocalPosition = new Vector3(0f, 0.1f, -0.3f);
        }

        public static string Clips(Animation anim) =>
            string.Join(";", anim.States.Select(s => $"{s.Name}:{s.Enabled}:{s.Time:R}:{s.Weight:R}:{s.Layer}"));

        public static string Pose(SceneObject root)
        {
            var parts = new List<string>();
            void Walk(Transform t)
            {
                parts.Add($"{t.Object.Name} {t.LocalPosition:R} {t.LocalRotation:R} {t.LocalScale:R}");
                foreach (var c in t.Children) Walk(c);
            }
            Walk(root.Transform);
            return string.Join("\n", parts);
        }
    }

    [Fact]
    public void RememberedCoversPartsPlayingStatesAndHolds_WriteEveryPoseAsCheckingAfreshEveryFrame()
    {
        using var plain = new Herd(everyFrame: false, plainParts: true, loseParts: true);
        using var remembered = new Herd(everyFrame: false, loseParts: true);
        for (int frame = 0; frame < 400; frame++)
        {
            plain.Script();
            remembered.Script();
            if (frame == 250)
                foreach (var h in new[] { plain, remembered }) h.Camera.Rotation = MathX.Euler(0f, 180f, 0f); // the ones behind come into view
            for (int i = 0; i < plain.All.Count(); i++)
            {
                var (a, b) = (plain.All.ElementAt(i), remembered.All.ElementAt(i));
                Assert.Equal(Herd.Pose(a.Root), Herd.Pose(b.Root));
                Assert.Equal(Herd.Clips(a.Anim), Herd.Clips(b.Anim));
            }
        }
    }

    [Fact]
    public void HeldTimesLeftBehind_ComeOutAsIfEveryFrameHadMovedThem()
    {
        // clip states are looked at only now and then, so that held times really fall behind between
        using var plain = new Herd(everyFrame: false, plainParts: true, rest: true);
        using var kept = new Herd(everyFrame: false, rest: true);
        for (int frame = 0; frame < 600; frame++)
        {
            foreach (var h in new[] { plain, kept }) h.Host.FrameSeconds = 1f / 60f + frame % 7 * 0.0013f;
            plain.Script();
            kept.Script();
            if (frame == 300 || frame == 450)
                foreach (var h in new[] { plain, kept }) h.Camera.Rotation = MathX.Euler(0f, frame == 300 ? 180f : 0f, 0f);
            for (int i = 0; i < plain.All.Count(); i++)
            {
                var (a, b) = (plain.All.ElementAt(i), kept.All.ElementAt(i));
                Assert.Equal(Herd.Pose(a.Root), Herd.Pose(b.Root));
                if (frame % 23 == 0) Assert.Equal(Herd.Clips(a.Anim), Herd.Clips(b.Anim));
            }
        }
    }

    [Fact]
    public void HeldTimeLeftBehind_FollowsItsClipsLengthWrapAndCurves()
    {
        // each rig has a clip of its own, changed the same way while its model is held out of view
        static AnimationClip Turning() => new AnimationClip("idle", 1.3f).Rotation("Head", (0f, Vector3.Zero), (1.3f, new Vector3(0, 90, 0)));
        var rigs = new[] { new ClipRig(Turning(), new AnimationClip("still", 1f)), new ClipRig(Turning(), new AnimationClip("still", 1f)) };
        rigs[0].Anim.KeepPlayingList = false;
        foreach (var rig in rigs)
        {
            var cam = new SceneObject("cam", Tags.MainCamera);
            cam.Add<Camera>();
            cam.Transform.Position = new Vector3(0f, 0f, 10f); // looks along +z, away from the model
            rig.Runtime.Add(cam);
            rig.Anim.Play("idle");
        }
        // each change, then how many frames pass before the look (far fewer than a held time may fall behind)
        var changes = new (Action<AnimationState> Change, int Frames)[]
        {
            (s => s.Speed = 0.7f, 10),
            (s => s.Clip.Length = 0.9f, 10),
            (s => s.Clip.WrapMode = WrapMode.PingPong, 10),
            (s => s.WrapMode = WrapMode.ClampForever, 10),
            (s => s.Layer = 2, 10),
            (s => s.WrapMode = WrapMode.Default, 10),
            (s => s.Clip.WrapMode = WrapMode.Once, 10),
            (s => { s.Clip.Length = 2f; s.Owner!.Play("idle"); }, 150), // played once more: it ends while held
            (s => s.Clip.WrapMode = WrapMode.Loop, 10),
            (s => s.Clip.Rotation("Body", (0f, Vector3.Zero), (1f, new Vector3(5, 0, 0))), 10), // a part the model lacks
        };
        string Seen(ClipRig rig) => $"{rig.Anim["idle"]} {rig.Anim["idle"]!.Time:R} {rig.Head.LocalRotation:R}";
        foreach (var (change, frames) in changes)
        {
            for (int frame = 0; frame < 70; frame++) foreach (var rig in rigs) rig.Step();
            foreach (var rig in rigs) change(rig.Anim["idle"]!);
            for (int frame = 0; frame < frames; frame++)
            {
                foreach (var rig in rigs) rig.Step();
                // asks nothing of the time
                Assert.Equal((rigs[0].Anim["idle"]!.Enabled, rigs[0].Head.LocalRotation), (rigs[1].Anim["idle"]!.Enabled, rigs[1].Head.LocalRotation));
            }
            // a look at the model with a clip that moves nothing: the pose held last is written
            foreach (var rig in rigs)
            {
                rig.Runtime.FindWithTag(Tags.MainCamera)!.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
                if (rig.Anim["idle"]!.Enabled) rig.Anim.Play("still", PlayMode.StopAll);
                rig.Step();
            }
            Assert.Equal(Seen(rigs[0]), Seen(rigs[1]));
            foreach (var rig in rigs)
            {
                rig.Runtime.FindWithTag(Tags.MainCamera)!.Transform.Rotation = Quaternion.Identity;
                rig.Anim.Play("idle", PlayMode.StopAll);
            }
        }
        foreach (var rig in rigs) rig.Dispose();
    }

    [Fact]
    public void RememberedCoverCheck_AsksAgain_WhenClipsPartsOrTheirEndsChange()
    {
        var body = new AnimationClip("body", 1f, WrapMode.Loop).Rotation("Head", (0f, new Vector3(0, 30, 0)), (1f, new Vector3(0, 30, 0)));
        var both = new AnimationClip("both", 1f, WrapMode.Loop).Rotation("Head", (0f, Vector3.Zero), (1f, Vector3.Zero))
            .Rotation("Head/Ear", (0f, Vector3.Zero), (1f, new Vector3(10, 0, 0)));
        using var rig = new ClipRig();
        var mixer = new PoseMixer(rig.Model.Transform);
        bool Frame(params AnimationClip[] clips)
        {
            mixer.Begin();
            foreach (var c in clips) mixer.Add(c, 0.5f, 1f, 0);
            bool covers = mixer.CoversAll();
            Assert.Equal(mixer.CoversAllNow(), covers);
            mixer.Apply();
            rig.Host.Step();
            return covers;
        }

        Assert.False(Frame(body)); // the head not found yet
        Assert.True(Frame(body));
        Assert.True(Frame(body));
        Assert.False(Frame(both)); // a clip with a part not found yet
        Assert.False(Frame(body)); // the ear is a part of this model now, and this clip leaves it
        var ear = new SceneObject("Ear", parent: rig.Head);
        int waited = 0;
        while (!Frame(both)) Assert.True(++waited < 40); // found when the writer looks for it again
        Assert.True(Frame(both));
        rig.Runtime.Destroy(ear);
        Assert.False(Frame(both)); // its part is gone
        new SceneObject("Ear", parent: rig.Head);
        for (waited = 0; !Frame(both);) Assert.True(++waited < 40);
        Assert.True(Frame(both, body));
        Assert.False(Frame(body));
    }

    [Fact]
    public void FewerPoseWrites_KeepClipTimesAndEnds_AndThePosesOfWhatIsSeen()
    {
        using var every = new Herd(everyFrame: true);
        using var fewer = new Herd(everyFrame: false);
        for (int frame = 0; frame < 400; frame++)
        {
            every.Script();
            fewer.Script();
            for (int i = 0; i < 5; i++)
            {
                Assert.Equal(Herd.Pose(every.Near[i].Root), Herd.Pose(fewer.Near[i].Root));
                foreach (var (a, b) in new[] { (every.Near[i], fewer.Near[i]), (every.Far[i], fewer.Far[i]), (every.Behind[i], fewer.Behind[i]) })
                    Assert.Equal(Herd.Clips(a.Anim), Herd.Clips(b.Anim));
            }
        }
        // the far and hidden ones really waited
        Assert.NotEqual(
            string.Join("|", every.Behind.Select(h => Herd.Pose(h.Root))),
            string.Join("|", fewer.Behind.Select(h => Herd.Pose(h.Root))));

        // the camera turns to the ones behind, then flies up to each far one: from the first frame seen close, the same pose
        foreach (var h in new[] { every, fewer }) h.Camera.Rotation = MathX.Euler(0f, 180f, 0f);
        every.Script();
        fewer.Script();
        for (int i = 0; i < 5; i++) Assert.Equal(Herd.Pose(every.Behind[i].Root), Herd.Pose(fewer.Behind[i].Root));
        for (int i = 0; i < 5; i++)
        {
            foreach (var h in new[] { every, fewer })
            {
                h.Camera.Position = h.Far[i].Root.Transform.Position + new Vector3(0f, 2f, -6f);
                h.Camera.Rotation = Quaternion.Identity;
            }
            every.Script();
            fewer.Script();
            Assert.Equal(Herd.Pose(every.Far[i].Root), Herd.Pose(fewer.Far[i].Root));
        }
    }
    [Fact]
    public void OneSumArrayForEveryMixer_WritesThePosesOfMixersAddingUpAlone()
    {
        // every pose written every frame: plays, fades, queued plays, layers, parts lost and grown
        using var alone = new Herd(everyFrame: true, loseParts: true);
        using var shared = new Herd(everyFrame: true, loseParts: true);
        try
        {
            for (int frame = 0; frame < 300; frame++)
            {
                PoseMixer.OwnSums = true;
                Animation.NoFetchAhead = true;
                alone.Script();
                PoseMixer.OwnSums = false;
                Animation.NoFetchAhead = false;
                shared.Script();
                foreach (var (a, b) in alone.All.Zip(shared.All)) Assert.Equal(Herd.Pose(a.Root), Herd.Pose(b.Root));
            }
        }
        finally
        {
            PoseMixer.OwnSums = false;
            Animation.NoFetchAhead = false;
        }
    }

    [Fact]
    public void AWriteThatThrows_LeavesNothingBehindForTheNextModel()
    {
        var bad = new AnimationClip("bad", 1f).Rotation("Head", (0f, new Vector3(0, 50, 0)), (1f, new Vector3(0, 50, 0)))
            .Rotation("Head/Ear", _ => throw new InvalidOperationException("broken curve"));
        using var broken = new ClipRig();
        new SceneObject("Ear", parent: broken.Head);
        using var next = new ClipRig();
        var mixer = new PoseMixer(broken.Model.Transform);
        mixer.Begin();
        mixer.Add(bad, 0.5f, 1f, 0);
        Assert.Throws<InvalidOperationException>(mixer.Apply);

        // the next model's head is the first value of its mixer, as the head was in the broken one
        var other = new PoseMixer(next.Model.Transform);
        other.Begin();
        other.Add(ClipRig.Yaw("turn", 30f), 0.5f, 1f, 0);
        other.Apply();
        Assert.Equal(30f, next.HeadYaw, 3);
    }
}
