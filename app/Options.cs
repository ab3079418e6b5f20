/*
 * Turns the argument array into one Options object, or into null and a single error message that
 * Launcher.Run prints before it exits with code 2. Parse walks the arguments once from left to
 * right: its local Value() takes an option's value, and TryInt or FullPath checks or rewrites it.
 * Rules between options are tested only after the loop, because options may come in any order.
 * Usage builds the help text separately, from the scene table it is given.
 */
using System.Globalization;
using Coil.Engine;

namespace Coil.App;

/// <summary>The command line of the game.</summary>
public sealed class Options
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means not given, so each user picks its own default: a screenshot waits 120 frames, a
    /// headless run takes the replay's length or else 600, and a plain window gets 0 as its
    /// MaxFrames.
    /// </summary>
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    public string? Scene { get; private set; }
    public int? Level { get; private set; }
    public int Seed { get; private set; } = 1;
    /// <summary>
    /// Seed is 1 by default, so its value cannot tell whether --seed was typed. With this flag even
    /// "--seed 1" is refused beside --replay.
    /// </summary>
    private bool SeedGiven { get; set; }
    public string? Screenshot { get; private set; }
    public bool Debug { get; private set; }
    public bool Verbose { get; private set; }
    public bool Help { get; private set; }
    public string? Record { get; private set; }
    public string? Replay { get; private set; }

    /// <summary>The help text, with every scene of <paramref name="scenes"/> that --scene can start in.</summary>
    public static string Usage(SceneTable scenes)
    {
        var text = new System.Text.StringBuilder("""
            usage: coil [options]

              --headless          run without a window (no drawing, no sound)
              --frames N          stop after N frames (default: until quit; headless: 600)
              --data-dir DIR      where the stored progress, options, statistics and log live
                                  (default: $XDG_DATA_HOME/coil or ~/.local/share/coil)
              --scene NAME|INDEX  start in this scene (by name or build index; the list is below)
              --level N           store level N as the current level before starting
              --seed N            seed of the random source (default 1)
              --screenshot FILE   (window) save the frame after --frames frames (default 120) as PNG and exit
              --debug             debug keys: K reports a kill, J kills the snake; ad screens name their network
              --record FILE       write a record of this run (its input, frame by frame) to FILE when it ends
              --replay FILE       play a record back, in a window or with --headless, and check that it
                                  ends in the recorded state (the player's stored files are not touched)
              --verbose           echo every log line (and the native libraries' own) to the console
              --help              show this help

            scenes:

            """);
        // A raw string keeps the line endings of its source file. Normalising them here matches
        // the '\n' appended for each scene below.
        text.Replace("\r\n", "\n");
        foreach (var s in scenes.All.OrderBy(s => s.Index))
        {
            string head = $"  {s.Index,4}  {s.Name}";
            // The index column and its spaces take 8 characters, so padding to 26 leaves 18 for
            // the name; names of up to 17 characters keep a gap before the description.
            text.Append(s.Description.Length == 0 ? head : head.PadRight(26) + s.Description).Append('\n');
        }
        // The last newline goes because the caller prints the text with WriteLine.
        return text.ToString().TrimEnd('\n');
    }


    /// <summary>Parse; on a bad option or value, <paramref name="error"/> names it.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument by advancing the loop's own i, so the loop does not read it
            // again as an option. An argument starting with "--" counts as a missing value and
            // stays in place: "--frames --debug" fails on --frames. A single dash passes, which
            // lets "--seed -5" work.
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // Names match exactly, case included, and when an option is repeated the last value
            // wins.
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--debug": o.Debug = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--frames":
                    // A missing value arrives as null, which TryInt rejects, so it shares the
                    // message for a bad number.
                    if (!TryInt(Value(), 1, out int f)) { error = $"--frames needs a whole number of at least 1"; return null; }
                    o.Frames = f; break;
                case "--data-dir":
                    var d = Value();
                    if (string.IsNullOrWhiteSpace(d)) { error = "--data-dir needs a folder"; return null; }
                    o.DataDir = FullPath(d); break;
                case "--scene":
                    var s = Value();
                    if (string.IsNullOrWhiteSpace(s)) { error = "--scene needs a scene name or build index"; return null; }
                    o.Scene = s; break;
                case "--level":
                    if (!TryInt(Value(), 1, out int l)) { error = "--level needs a whole number of at least 1"; return null; }
                    o.Level = l; break;
                case "--seed":
                    // The minimum is the lowest int, so negative seeds pass and only text that is
                    // no int fails.
                    if (!TryInt(Value(), int.MinValue, out int seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed; o.SeedGiven = true; break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name"; return null; }
                    o.Screenshot = FullPath(file); break;
                case "--record":
                    var rec = Value();
                    if (string.IsNullOrWhiteSpace(rec)) { error = "--record needs a file name"; return null; }
                    o.Record = FullPath(rec); break;
                case "--replay":
                    var rep = Value();
                    if (string.IsNullOrWhiteSpace(rep)) { error = "--replay needs a record file"; return null; }
                    o.Replay = FullPath(rep); break;
                default:
                    error = $"unknown option '{OneLine.Quote(a)}' (see --help)";
                    return null;
            }
        }
        if (o.Screenshot != null && o.Headless) { error = "--screenshot needs a window; drop --headless"; return null; }
        // --debug is let through, but Launcher takes that switch from the record instead. --frames
        // is allowed too; a number below the recorded count ends the replay early, and
        // Records.Report then counts it as failed.
        if (o.Replay != null && (o.Record != null || o.Scene != null || o.Level != null || o.SeedGiven))
        {
            error = "--replay takes the scene, the level and the seed from the record; drop --record, --scene, --level and --seed";
            return null;
        }
        return o;
    }

    // a name the system cannot take is kept as typed; the data folder check then names it
    private static string FullPath(string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException) { return path; }
    }

    /// <summary>
    /// Use value only when the result is true: a number below min is still written to it. Null,
    /// "1.5" and "3000000000" (too large for an int) all fail; a leading sign and surrounding
    /// spaces are accepted.
    /// </summary>
    private static bool TryInt(string? text, int min, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;
}
