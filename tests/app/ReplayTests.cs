/*
 * Tests that a run can be repeated exactly from its seed, stored values and input, comparing runs
 * by a hash of the runtime's state. A scripted hunt plays 600 frames in the world scene, first for
 * plain repeatability, then recorded, written to bytes, parsed and replayed on a second rig. In
 * both the recording and the replay, the stored values are dealt with and the recorder or player
 * attached before the scene loads. Two more tests cover the launcher: it must refuse bad record
 * files, and a replay must write nothing to the data folder.
 */
using System.Numerics;
using Coil.App;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Tests.App;

[Collection("Statics")]
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "coil-replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The tests write straight into the folder, so it must exist before they start.
    /// </summary>
    public ReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GameStatics.Reset();
    }

    private static void AtLevel4(Settings s)
    {
        s.SetInt(StoredKeys.StartLevel, 2);
        s.SetInt(StoredKeys.Level, 4);
    }

    // the snake runs, turns and bites its way through the level-4 wolves; `changedFrame` gets one
    // extra flick of the mouse
    private static void Hunt(TestRig rig, int frames, int changedFrame = -1)
    {
        var input = rig.Input;
        for (int f = 0; f < frames; f++)
        {
            // W stays down from frame 10 to the end, and shift from frame 120 to 240.
            if (f == 10) input.Hold(Key.W);
            if (f == 120) input.Hold(Key.LeftShift);
            if (f == 240) input.Release(Key.LeftShift);
            // The mouse turns by 6 in the first 20 of each 90 frames. Frame 300 is the 31st of its
            // group (300 % 90 = 30), so an extra flick there gives 40 instead of 0.
            input.MouseDelta = new Vector2(f % 90 < 20 ? 6f : 0f, 0f) + (f == changedFrame ? new Vector2(40f, 0f) : Vector2.Zero);
            // Each click is held for three frames: down at 0, 30, 60 and so on, up at 3, 33, 63.
            if (f % 30 == 0) input.Hold(MouseButton.Left);
            if (f % 30 == 3) input.Release(MouseButton.Left);
            rig.Step();
        }
    }

    private static TestRig World(int seed = 7)
    {
        var rig = new TestRig(seed: seed, scenes: Catalog.Scenes());
        // The level is stored before a caller loads the scene, so the world starts from it.
        AtLevel4(rig.Store);
        return rig;
    }

    private static ulong PlayHunt(int changedFrame = -1)
    {
        using var rig = World();
        rig.Rt.LoadSceneNow("world");
        Hunt(rig, 600, changedFrame);
        // Makes sure the hash describes a world that still has active enemies, not an empty one.
        Assert.Contains(rig.Rt.FindAllWithTag(GameTags.Enemy), e => e.ActiveInHierarchy);
        return StateHash.Of(rig.Rt);
    }

    [Fact]
    public void SameSeedAndInput_GiveTheSameState_AndOneChangedFrameAnother()
    {
        ulong first = PlayHunt(), second = PlayHunt(), changed = PlayHunt(changedFrame: 300);
        Assert.Equal(first, second);
        Assert.NotEqual(first, changed);
    }

    [Fact]
    public void RecordedHunt_ReplaysToTheSameState_ThroughTheFile()
    {
        ReplayFile recorded;
        using (var rig = World())
        {
            // The seed must equal the default of World, since the replay builds its rig from this
            // number.
            var file = new ReplayFile { Seed = 7, Scene = "world", GameVersion = Records.GameVersion };
            file.Stores[rig.Store.StoreFileName] = StoreValues.Of(rig.Store);
            var recorder = new ReplayRecorder(file);
            recorder.Attach(rig.Rt);
            rig.Rt.LoadSceneNow("world");
            Hunt(rig, 600);
            // The hash needs a live runtime, so it is taken before the block disposes the rig.
            recorded = recorder.Finish(StateHash.Of(rig.Rt));
        }
        var bytes = new MemoryStream();
        recorded.Write(bytes);
        // 16 KB for 600 frames leaves about 27 bytes a frame.
        Assert.True(bytes.Length < 16 * 1024, $"{bytes.Length} bytes for 600 frames");
        var read = ReplayFile.Parse(bytes.ToArray(), out var error);
        Assert.Null(error);

        GameStatics.Reset();
        using var replay = new TestRig(seed: read!.Seed, scenes: Catalog.Scenes());
        read.Stores[replay.Store.StoreFileName].Into(replay.Store);
        var player = new ReplayPlayer(read);
        player.Attach(replay.Rt);
        replay.Rt.LoadSceneNow(read.Scene);
        // Far more frames than were recorded; the count and the hash below expect play to stop at
        // the end of the record.
        replay.Host.Run(10_000);
        Assert.True(player.Finished);
        Assert.Equal(600, player.FramesPlayed);
        Assert.Equal(recorded.EndHash, StateHash.Of(replay.Rt));
    }

    [Fact]
    public void HostileRecordFiles_AreRefused_WithOneLine()
    {
        var good = new MemoryStream();
        new ReplayFile { Scene = "menu", FrameCount = 0 }.Write(good);
        var goodBytes = good.ToArray();
        var wrongFormat = (byte[])goodBytes.Clone();
        // The byte right after the magic is the format number, so this file claims format 9.
        wrongFormat[ReplayFile.Magic.Length] = 9;
        var random = new byte[4096];
        new Random(3).NextBytes(random);
        // Each case has a file name, a way to make the file and a piece of the expected message.
        // "huge" only sets a length and writes no content. "random" keeps the magic and the four
        // bytes after it, so it gets past the format check and fails in what follows.
        var cases = new (string Name, Action<string> Make, string Says)[]
        {
            ("missing", _ => { }, "no such file"),
            ("folder", p => Directory.CreateDirectory(p), "not a regular file"),
            ("huge", p => { using var f = File.Create(p); f.SetLength(ReplayFile.MaxFileBytes + 1L); }, "larger than"),
            ("not ours", p => File.WriteAllText(p, "{\"Ints\":{}}"), "not a Coil record"),
            ("other format", p => File.WriteAllBytes(p, wrongFormat), "format 9"),
            ("cut short", p => File.WriteAllBytes(p, goodBytes[..(goodBytes.Length - 3)]), "damaged or cut short"),
            ("random", p => File.WriteAllBytes(p, [.. goodBytes[..(ReplayFile.Magic.Length + 4)], .. random]), "damaged or cut short"),
        };
        foreach (var (name, make, says) in cases)
        {
            var path = Path.Combine(_dir, name);
            make(path);
            Assert.Null(ReplayFile.Read(path, out var error));
            Assert.Contains(says, error);
            var o = new StringWriter();
            var e = new StringWriter();
            // The same file through the launcher must end with exit code 2 and a single error
            // line.
            Assert.Equal(2, Launcher.Run(["--headless", "--replay", path], o, e));
            Assert.Single(e.ToString().TrimEnd('\n').Split('\n'));
        }
        // The untouched bytes do parse, so the refusals above come from the changes made to them.
        Assert.NotNull(ReplayFile.Parse(goodBytes, out _));
    }

    [Fact]
    public void ReplayFromTheCommandLine_ReachesTheRecordedState_AndWritesNoStoredFile()
    {
        string rec = Path.Combine(_dir, "run.rec"), played = Path.Combine(_dir, "elsewhere");
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, Launcher.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--scene", "world", "--level", "3", "--frames", "120", "--record", rec], o, e));
        Assert.Contains("recorded 120 frames", o.ToString());
        // Both launches share this process, so the flags are reset as a new process would have
        // them.
        GameStatics.Reset();

        // A new writer keeps the recording's output out of the next check, while the error writer
        // is shared, so the last assertion covers both runs.
        o = new StringWriter();
        Assert.Equal(0, Launcher.Run(["--headless", "--data-dir", played, "--replay", rec], o, e));
        Assert.Contains("the same as the recorded run", o.ToString());
        Assert.False(Directory.Exists(played) && Directory.EnumerateFileSystemEntries(played).Any(), "a replay wrote into the data folder");
        Assert.Equal("", e.ToString());
    }
}
