using System.Diagnostics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using R = Raylib_cs.Raylib;

namespace Coil.Bench;

/// <summary>
/// What the music costs the world frame: the world scene stepped headless twice side by side, one
/// runtime with the sound keeper playing the world's loop and one without, measured in alternating
/// blocks so that a busy machine slows both alike. With a sound device (point ALSA_CONFIG_PATH at
/// the null device where there is no card) the loop is streamed to it as in play.
/// </summary>
public sealed class MusicBench : IBench
{
    public string Name => "music";
    public string Description => "the world frame with and without the music: at most 5% more";

    private const int Blocks = 20, FramesPerBlock = 200;

    public int Run(TextWriter output)
    {
        R.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        R.InitAudioDevice();
        bool device = R.IsAudioDeviceReady();
        using var backend = device ? new RaylibAudio() : null;
        try
        {
            var quiet = World(music: false, backend);
            var playing = World(music: true, backend);
            var keeper = playing.FindObjectOfType<SoundKeeper>()!;
            if (!ReferenceEquals(keeper.Track, Music.World)) throw new InvalidOperationException("the world's loop is not playing");

            var a = new List<double>();
            var b = new List<double>();
            var sw = new Stopwatch();
            for (int block = 0; block < Blocks; block++)
                foreach (var (rt, into) in new[] { (quiet, a), (playing, b) })
                    for (int i = 0; i < FramesPerBlock; i++)
                    {
                        sw.Restart();
                        rt.Frame(1f / 60f);
                        into.Add(sw.Elapsed.TotalMicroseconds);
                    }
            double without = Median(a), with = Median(b);
            double extra = (with - without) / without * 100.0;
            output.WriteLine($"sound device: {(device ? "yes (the loop is streamed to it)" : "none (the loop keeps time silently)")}");
            output.WriteLine($"world frame without music: median {without:F1} us; with music: median {with:F1} us");
            output.WriteLine($"the music adds {extra:F1}% to the world frame (target at most 5%)");
            GameStatics.Reset();
            return extra <= 5.0 ? 0 : 1;
        }
        finally
        {
            if (device) R.CloseAudioDevice();
        }
    }

    private static Runtime World(bool music, RaylibAudio? backend)
    {
        GameStatics.Reset();
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt("StartLevel", 2);
        settings.SetInt("Level", 11);
        var rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Scenes = Catalog.Scenes(), Bindings = DefaultBindings.Create() });
        if (backend != null) rt.Audio.Backend = backend;
        if (music) SoundKeeper.Ensure(rt);
        rt.LoadSceneNow(3);
        for (int i = 0; i < 600; i++) rt.Frame(1f / 60f); // warm up: creatures on, caches filled
        return rt;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
