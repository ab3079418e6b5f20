/*
 * Checks how audio sources start, end, mix and reach a sound device, with time moved only by
 * stepping a headless host, so no test waits in real time or needs sound hardware. The first tests
 * run without a device and read the engine's own state: playing flags, counts, effective volume
 * and pan. The later ones put a recording device in as the audio backend before anything plays,
 * then compare the calls it received and the last volume of each voice. Frames are counted against
 * clip lengths, so changing a clip's length means checking the frame counts beside it.
 */
using System.Numerics;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Audio;

public class AudioTests
{
    /// <summary>
    /// The source joins the runtime without a clip or a backend, so a test sets the clip itself and
    /// the end of a sound comes from stepped time alone.
    /// </summary>
    private static (Runtime rt, HeadlessHost host, AudioSource src) Make()
    {
        var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var host = rig.Host;
        var o = new SceneObject("deer");
        var src = o.Add<AudioSource>();
        rt.Add(o);
        return (rt, host, src);
    }

    /// <summary>
    /// The function is asked for the value at t seconds; half amplitude keeps the sine well inside
    /// -1 to 1, so nothing is clipped.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        AudioClip.Generate(name, seconds, t => 0.5f * MathF.Sin(t * 440f * MathF.Tau));

    [Fact]
    public void AudioClip_FromFloats_KeepsLengthAndClipsRange()
    {
        // Five samples at 5 a second make one second. 2 and -2 are held to the ends of the 16-bit
        // range, 0.5 becomes 16384, and NaN becomes silence.
        var clip = new AudioClip("c", new[] { 0f, 2f, -2f, 0.5f, float.NaN }, 5);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(new short[] { 0, 32767, -32768, 16384, 0 }, clip.Samples);
        // Half a second giving 11025 samples means generated clips hold 22050 samples a second.
        Assert.Equal(11025, Tone("t", 0.5f).SampleCount);
    }

    [Fact]
    public void AudioSource_NoDevice_PlaysForTheClipLengthThenStops()
    {
        var (rt, host, src) = Make();
        Assert.False(rt.Audio.HasDevice);
        Assert.Null(src.Clip);
        src.Play(); // an empty source plays nothing
        Assert.False(src.IsPlaying);

        src.Clip = Tone("alarm", 0.5f);
        src.Play();
        Assert.True(src.IsPlaying);
        // At 60 frames a second, 20 frames are 0.33 s, short of the clip's 0.5 s; the 20 after
        // them reach 0.67 s, past its end.
        host.Run(20);
        Assert.True(src.IsPlaying);
        host.Run(20);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, rt.Audio.PlayingSourceCount);
    }

    [Fact]
    public void AudioSource_Loop_KeepsPlayingUntilStopped()
    {
        var (_, host, src) = Make();
        src.Clip = Tone("wind", 0.2f);
        src.Loop = true;
        src.Play();
        // About a second at 60 frames a second, five times the clip's 0.2 s, so it must have
        // started over several times.
        host.Run(60);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void AudioSource_ClearingTheClip_StopsIt()
    {
        var (_, _, src) = Make();
        src.Clip = Tone("call", 2f);
        src.Play();
        // No frame is stepped after this, so setting the clip to null has to stop the sound by
        // itself.
        src.Clip = null;
        Assert.False(src.IsPlaying);
        Assert.Null(src.Clip);
    }

    [Fact]
    public void PlayOneShot_LeavesTheAssignedClipAlone()
    {
        var (rt, host, src) = Make();
        var call = Tone("call", 1f);
        src.Clip = call;
        // A one-shot gets a voice of its own: Clip and IsPlaying speak for the main voice only,
        // while PlayingSourceCount counts the one-shot too. The null one adds nothing, so the
        // count is 1.
        src.PlayOneShot(Tone("bite", 0.1f));
        src.PlayOneShot(null);
        Assert.Same(call, src.Clip);
        Assert.False(src.IsPlaying);
        Assert.Equal(1, rt.Audio.PlayingSourceCount);
        host.Run(10);
        Assert.Equal(0, rt.Audio.PlayingSourceCount);
    }

    [Fact]
    public void AudioSource_SwitchedOff_Stops()
    {
        var (_, host, src) = Make();
        src.Clip = Tone("call", 2f);
        src.Play();
        host.Step();
        src.Object.SetActive(false);
        Assert.False(src.IsPlaying);
        src.Play(); // a source that is off does not start
        src.PlayOneShot(Tone("bite", 0.1f));
        // Switching on again brings back neither the clip that was cut off nor the two requests
        // made while the source was off.
        src.Object.SetActive(true);
        Assert.False(src.IsPlaying);
        Assert.Empty(src.Shots);
    }

    [Fact]
    public void PlayOnAwake_PlaysWhenTheSourceJoinsTheScene()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var o = new SceneObject("birds");
        var src = o.Add<AudioSource>();
        src.Clip = Tone("birds", 3f);
        src.PlayOnAwake = true;
        // Joining the scene is what starts the clip, so the clip and the flag are set before it;
        // no step is needed after.
        rt.Add(o);
        Assert.True(src.IsPlaying);
    }

    [Theory]
    [InlineData(1f, 1f)]    // within the minimum distance
    [InlineData(8f, 0.25f)] // min 2 / 8
    [InlineData(80f, 0f)]   // beyond the maximum
    public void Spatial_Volume_FallsOffWithDistanceFromTheMainCamera(float distance, float expected)
    {
        var (rt, _, src) = Make();
        var cam = new SceneObject("cam", Tags.MainCamera);
        cam.Add<Camera>();
        rt.Add(cam);
        // The camera stands at the origin, so z is the distance. Up to 2 the volume is full, then
        // it is 2 divided by the distance, and past the maximum it is 0 rather than 2 / 80 =
        // 0.025.
        src.Spatial = true;
        src.Transform.Position = new Vector3(0, 0, distance);
        Assert.Equal(expected, src.EffectiveVolume(), 3);
        rt.Audio.ListenerVolume = 0.5f;
        Assert.Equal(expected * 0.5f, src.EffectiveVolume(), 3);
    }

    [Fact]
    public void Spatial_AudioListener_WinsOverTheCameraAndPansToTheSide()
    {
        var (rt, _, src) = Make();
        var cam = new SceneObject("cam", Tags.MainCamera);
        cam.Add<Camera>();
        // So far off that a source near the origin would be silent if the camera were the ear;
        // full volume below can only come from the listener.
        cam.Transform.Position = new Vector3(0, 0, 500);
        var ear = new SceneObject("ear");
        ear.Add<AudioListener>();
        rt.Add(cam); rt.Add(ear);
        src.Spatial = true;
        src.Transform.Position = new Vector3(1, 0, 0);
        Assert.Equal(1f, src.EffectiveVolume(), 3);
        // Pan is high for a source on the listener's right (+x) and low for one on its left.
        Assert.True(src.Pan > 0.8f);
        src.Transform.Position = new Vector3(-1, 0, 0);
        Assert.True(src.Pan < 0.2f);
    }

    [Fact]
    public void ListenerVolume_IsKeptWithinZeroAndOne()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        rt.Audio.ListenerVolume = 3f;
        Assert.Equal(1f, rt.Audio.ListenerVolume);
        rt.Audio.ListenerVolume = -1f;
        Assert.Equal(0f, rt.Audio.ListenerVolume);
    }

    [Fact]
    public void Volumes_MasterAndChannel_ScaleOnlyTheirSources()
    {
        var (rt, _, effect) = Make();
        var music = new SceneObject("music").Add<AudioSource>();
        music.Channel = SoundChannel.Music;
        rt.Add(music.Object);
        rt.Audio.MasterVolume = 0.5f;
        rt.Audio.MusicVolume = 0.4f;
        rt.Audio.EffectsVolume = 2f; // kept within 0 and 1
        // Master 0.5 times effects 1 gives 0.5; master 0.5 times music 0.4 gives 0.2.
        Assert.Equal(0.5f, effect.EffectiveVolume(), 3);
        Assert.Equal(0.2f, music.EffectiveVolume(), 3);
        rt.Audio.ListenerVolume = 0f; // the menu's toggle mutes on top of the master volume
        Assert.Equal(0f, effect.EffectiveVolume());
        Assert.Equal(0.5f, rt.Audio.MasterVolume);
    }
}

/// <summary>A sound device that only writes down what it was asked.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// Calls keeps the order of requests; Volume keeps the last value set for each voice, also
    /// after its release.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly Dictionary<object, float> Volume = new();
    public bool Ready => true;
    private int _n;

    /// <summary>
    /// Voices are named by a number that only goes up, so the order of making tells which voice is
    /// which.
    /// </summary>
    public object? CreateVoice(AudioClip clip, bool loop) { Calls.Add($"create {clip.Name}{(loop ? " loop" : "")}"); return $"voice{_n++}"; }
    public void Update() { }
    public void Play(object voice) => Calls.Add($"play {voice}");
    public void Stop(object voice) => Calls.Add($"stop {voice}");
    public void Pause(object voice) => Calls.Add($"pause {voice}");
    public void Resume(object voice) => Calls.Add($"resume {voice}");
    /// <summary>
    /// Kept out of Calls, so the exact call lists in the tests hold however often a volume is set.
    /// </summary>
    public void SetVolume(object voice, float volume) => Volume[voice] = volume;
    public void SetPan(object voice, float pan) { }
    public void SetPitch(object voice, float pitch) { }
    /// <summary>
    /// Never reports an end, so a one-shot that is released was ended by the engine's own count of
    /// its clip's time.
    /// </summary>
    public bool IsPlaying(object voice) => true;
    public void Release(object voice) => Calls.Add($"release {voice}");
}

public class AudioDeviceTests
{
    [Fact]
    public void Device_SourceVoices_AreMadePlayedAndGivenBack()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var device = new RecordingBackend();
        rt.Audio.Backend = device;
        var host = rig.Host;
        var o = new SceneObject("wind");
        var src = o.Add<AudioSource>();
        rt.Add(o);
        src.Clip = AudioClip.Generate("wind", 0.1f, _ => 0f);
        src.Loop = true;
        src.Volume = 0.5f;
        src.Play();
        src.PlayOneShot(AudioClip.Generate("bite", 0.05f, _ => 0f));
        host.Step();
        // The looping clip was played first, so it is voice0 and the one-shot is voice1; the
        // checks below rely on that.
        Assert.Equal(new[] { "create wind loop", "play voice0", "create bite", "play voice1" }, device.Calls);
        Assert.Equal(0.5f, device.Volume["voice0"]);
        host.Run(10); // the one-shot is over, the loop goes on without being started again
        Assert.Contains("release voice1", device.Calls);
        Assert.Single(device.Calls, c => c == "play voice0");
        rt.Audio.ListenerVolume = 0f;
        host.Step();
        Assert.Equal(0f, device.Volume["voice0"]);
        src.Stop();
        // Checked without a step between: Stop itself gives the voice back.
        Assert.Contains("release voice0", device.Calls);
    }
}

public class OneShotReuseTests
{
    [Fact]
    public void OneShot_AfterAnEndedOne_ReachesTheDeviceAsTheFirstDid()
    {
        using var rig = new TestRig(gameFlags: false);
        var rt = rig.Rt;
        var device = new RecordingBackend();
        rt.Audio.Backend = device;
        var o = new SceneObject("wolf");
        var src = o.Add<AudioSource>();
        rt.Add(o);
        var bite = AudioClip.Generate("bite", 0.05f, _ => 0f);
        var rounds = new List<string>();
        object? first = null;
        for (int round = 0; round < 3; round++)
        {
            device.Calls.Clear();
            src.PlayOneShot(bite, round == 1 ? 0.5f : 1f);
            var voice = src.Shots[0];
            if (round > 0) Assert.Same(first, voice); // the ended one, played again
            first = voice;
            rig.Steps(2);
            // Read while the shot still plays: two frames are 0.033 s of its 0.05 s at 60 frames a
            // second.
            float volume = device.Volume[voice.Handle!];
            rig.Steps(10); // over, and given back
            Assert.Empty(src.Shots);
            // The device's numbering runs on, so round 1 plays voice1; the number is taken out to
            // make the rounds comparable.
            rounds.Add($"{string.Join(", ", device.Calls).Replace($"voice{round}", "v")} at {volume}");
        }
        Assert.Equal("create bite, play v, stop v, release v at 1", rounds[0]);
        Assert.Equal("create bite, play v, stop v, release v at 0.5", rounds[1]); // its own scale, not the last one's
        Assert.Equal(rounds[0], rounds[2]);
    }
}

public class AudioUnderAnAdTests
{
    [Fact]
    public void FullScreenAd_PausesTheEffectsWhereTheyAre_LowersTheMusic_AndEverythingGoesOnAfter()
    {
        using var rig = new Coil.Tests.Engine.Ads.AdRig();
        var rt = rig.Rt;
        var device = new RecordingBackend();
        rt.Audio.Backend = device;
        var o = new SceneObject("jungle");
        var wind = o.Add<AudioSource>();
        var roars = o.Add<AudioSource>();
        var music = o.Add<AudioSource>();
        var clicks = o.Add<AudioSource>();
        rt.Add(o);
        static AudioClip Clip(string name, float seconds) => AudioClip.Generate(name, seconds, _ => 0f);
        wind.Clip = Clip("wind", 0.5f);
        wind.Loop = true;
        wind.Play();
        roars.PlayOneShot(Clip("roar", 2f));
        music.Channel = SoundChannel.Music;
        music.Clip = Clip("tune", 10f);
        music.Loop = true;
        music.Play();
        clicks.PlaysWhileHeld = true;
        clicks.PlayOneShot(Clip("click", 5f));
        rig.Ads.Video.Initialize("1", false);
        rig.Host.RunSeconds(1.1f - 1f / 60f);
        float roarAt = roars.Shots[0].Position, windAt = wind.PlaybackTime, musicAt = music.PlaybackTime;
        // Taken before the ad, so the checks prove that the same device voices are paused and
        // resumed, not replaced by new ones.
        var (windVoice, roarVoice, musicVoice) = (wind.Main.Handle!, roars.Shots[0].Handle!, music.Main.Handle!);
        // Cuts the verb off each matching call and sorts the voices, so the order in which they
        // are paused or resumed doesn't matter.
        IEnumerable<object> Asked(string what) => device.Calls.Where(c => c.StartsWith(what + " ", StringComparison.Ordinal)).Select(c => (object)c[(what.Length + 1)..]).Order();
        var effects = new[] { windVoice, roarVoice }.Order();
        Assert.True(roarAt > 0.5f && device.Volume[musicVoice] == 1f);

        rig.Ads.Video.Show(VideoAds.DefaultPlacement, _ => { });
        rig.Host.Step();
        roars.PlayOneShot(Clip("growl", 0.2f));       // asked for under the ad: it waits for the scene
        // Longer than what is left of the roar and than the whole growl, so both would be over if
        // their time ran on under the ad.
        rig.Host.RunSeconds(2.1f);
        Assert.True(rt.SceneHeld && rt.Audio.EffectsHeld);
        Assert.Equal(effects, Asked("pause"));
        Assert.DoesNotContain("create growl", device.Calls);
        Assert.Equal((roarAt, windAt), (roars.Shots[0].Position, wind.PlaybackTime));
        Assert.True(roars.Shots[0].Playing && wind.IsPlaying);
        Assert.True(music.PlaybackTime > musicAt + 2f, "the music plays on");
        Assert.Equal(AudioSystem.HeldMusicLevel, device.Volume[musicVoice], 3);
        // The click had played only about 1.1 s before the ad, so passing 2 s takes time counted
        // during it.
        Assert.True(clicks.Shots[0].Position > 2f, "a source that plays while held goes on");

        Assert.True(rig.Ads.Overlay.Close());
        rig.Host.Step();
        rig.Host.Step();
        Assert.False(rt.SceneHeld);
        Assert.Equal(effects, Asked("resume"));
        Assert.Contains("create growl", device.Calls);
        Assert.Equal(1f, device.Volume[musicVoice]);
        // the roar takes up where it was: the rest of its two seconds, no more and no less
        rig.Host.RunSeconds(1.9f - roarAt);
        // With the two steps after closing, the roar is at most about 1.93 s in, just short of its
        // 2 s; the next 0.2 s carry it past the end.
        Assert.Contains(roars.Shots, v => v.Clip!.Name == "roar");
        rig.Host.RunSeconds(0.2f);
        Assert.DoesNotContain(roars.Shots, v => v.Clip!.Name == "roar");
    }
}
