using Coil.Engine;

namespace Coil.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Launcher.WindowRunner = RunWindow;
        return Launcher.Run(args, Console.Out, Console.Error);
    }

    /// <summary>The window: --screenshot saves the frame after --frames frames (default 120) and exits.</summary>
    private static int RunWindow(Runtime runtime, Options options)
    {
        var window = new WindowOptions();
        if (options.Screenshot != null)
        {
            window.ScreenshotPath = options.Screenshot;
            window.ScreenshotAfterFrames = options.Frames ?? 120;
        }
        else if (options.Frames is int frames) window.MaxFrames = frames;
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("coil: no display to open a window on (DISPLAY is not set or its X server does not answer); run with --headless, or under xvfb-run");
            return 1;
        }
        var host = new WindowHost(runtime, window);
        int code = host.Run();
        if (options.Screenshot != null) Console.WriteLine($"screenshot: {Path.GetFullPath(options.Screenshot)} (start-up {host.StartupSeconds:0.00} s)");
        return code;
    }
}
