namespace Coil.App;

/// <summary>Parses the command line and runs the game in the chosen host.</summary>
public static class Launcher
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        _ = args; _ = stderr;
        stdout.WriteLine("Coil");
        return 0;
    }
}
