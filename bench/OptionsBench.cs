using System.Diagnostics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Bench;

/// <summary>
/// What the options, the key labels and the help cost the world frame: the world scene stepped
/// headless with them at work (keyboard in use, on-screen controls always shown, so every label
/// names its key) against the same frames with their behaviours switched off, and the frame under
/// the help against the frame under the pause panel. Blocks of frames alternate between the two
/// sides so that drift hits both alike.
/// </summary>
public sealed class OptionsBench : IBench
{
    public string Name => "options";
    public string Description => "world frame with the options, key labels and help against without (target at most 5% more)";

    private const float Dt = 1f / 60f;

    public int Run(TextWriter output)
    {
        var log = new Log { Echo = false };
        var settings = new Settings(null, log);
        settings.SetInt("StartLevel", 2);
        settings.SetInt("Level", 11);
        var prefs = new Settings(null, log, PlayerOptions.FileName);
        var rt = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Preferences = prefs, Scenes = Catalog.Scenes(firstRunHelp: true), Bindings = DefaultBindings.Create(), Ads = new AdOptions() });
        var input = new ScriptedInput();
        rt.Input.AddSource(input);
        var keeper = OptionsKeeper.Ensure(rt);
        keeper.Options.OnScreen = OnScreenMode.Always;
        keeper.Options.ShowFrameRate = true;
        keeper.Apply();
        rt.LoadSceneNow(3);
        var help = rt.FindObjectOfType<HelpOverlay>()!;
        // the first visit's help, closed by a key: the keyboard is in use from then on
        rt.Frame(Dt);
        input.Hold(Key.W);
        rt.Frame(Dt);
        input.Release(Key.W);
        for (int i = 0; i < 600; i++) rt.Frame(Dt);

        var ours = new List<Behaviour>();
        ours.AddRange(rt.FindObjectsOfType<KeyLabel>());
        ours.AddRange(rt.FindObjectsOfType<MenuCursor>(includeInactive: true));
        ours.Add(keeper);
        ours.Add(help);
        void Ours(bool on) { foreach (var b in ours) b.Enabled = on; }

        var (with, without) = Compare(rt, () => Ours(true), () => Ours(false));
        Ours(true);
        double playing = with / without;
        output.WriteLine($"playing: {with:F1} us with the options at work, {without:F1} us without ({(playing - 1) * 100:+0.0;-0.0}%)");

        var gp = rt.FindObjectOfType<gameplay>()!;
        var (underHelp, underPause) = Compare(rt,
            () => { gp.pause.SetActive(false); if (!help.Showing) help.Show(null); },
            () => { if (help.Showing) { input.Hold(Key.W); rt.Frame(Dt); input.Release(Key.W); rt.Frame(Dt); } gp.exit(); });
        double paused = underHelp / underPause;
        output.WriteLine($"paused: {underHelp:F1} us under the help, {underPause:F1} us under the pause panel ({(paused - 1) * 100:+0.0;-0.0}%)");
        GameStatics.Reset();
        return playing <= 1.05 && paused <= 1.05 ? 0 : 1;
    }

    // medians of alternating blocks of frames: first side, then the other
    private static (double A, double B) Compare(Runtime rt, Action a, Action b)
    {
        var ta = new List<double>();
        var tb = new List<double>();
        var sw = new Stopwatch();
        for (int block = 0; block < 12; block++)
        {
            bool first = block % 2 == 0;
            (first ? a : b)();
            for (int i = 0; i < 30; i++) rt.Frame(Dt);
            for (int i = 0; i < 200; i++)
            {
                sw.Restart();
                rt.Frame(Dt);
                (first ? ta : tb).Add(sw.Elapsed.TotalMicroseconds);
            }
        }
        ta.Sort();
        tb.Sort();
        return (ta[ta.Count / 2], tb[tb.Count / 2]);
    }
}
