using System.Text;

namespace Coil.Engine;

/// <summary>
/// The check a data folder passes before the game starts on it: it is (or can be made) a folder,
/// it is not a file nor below one, its name is one the system takes, and files can be written in it.
/// </summary>
public static class StoreFolder
{
    /// <summary>The longest folder name taken, in bytes of UTF-8 (the usual limit of a whole path).</summary>
    public const int MaxPathBytes = 4096;

    // as long as the longest name the store writes in the folder, so that a name the system takes
    // for the probe is taken for every file that follows
    private const string ProbeName = ".coil-probe-0123456789abcdef0123456789ab";

    /// <summary>Null when <paramref name="path"/> can hold the stored files (made if missing), else why not.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "it has no name";
        if (path.Contains('\0')) return "its name holds a NUL character";
        if (Encoding.UTF8.GetByteCount(path) > MaxPathBytes) return $"its name is longer than {MaxPathBytes} bytes";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "its name is not one the system takes"; }

        // the nearest part of the path that exists tells a file from a folder
        for (var at = full; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (Directory.Exists(at)) break;
            if (File.Exists(at))
                return at == full ? "it is a file" : $"it sits below the file '{OneLine.Quote(at)}'";
        }

        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, ProbeName);
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                fs.WriteByte(0);
            return null;
        }
        catch (PathTooLongException) { return "its name is too long for the system"; }
        catch (UnauthorizedAccessException) { return "it cannot be written (permission denied)"; }
        catch (IOException e) { return "it cannot be written (" + OneLine.Quote(e.Message) + ")"; }
    }
}
