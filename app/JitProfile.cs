using System.Runtime;

namespace Coil.App;

/// <summary>
/// The JIT's start-up profile, kept in the user's cache folder: each run notes the methods it
/// compiled, and the next compiles them on another core ahead of the game, so the first frame
/// waits far less for the compiler. The code is the same either way; only when it is compiled
/// moves. The runtime ignores a profile that is damaged or from another build of a library.
/// </summary>
internal static class JitProfile
{
    /// <summary>The profile's file name: one per build of the game, so two builds do not overwrite each other's.</summary>
    internal static string FileName()
    {
        ulong h = 14695981039346656037;
        foreach (var a in new[] { typeof(JitProfile).Assembly, typeof(Engine.Runtime).Assembly, typeof(Game.GameTags).Assembly, typeof(Content.Catalog).Assembly })
            foreach (byte b in a.ManifestModule.ModuleVersionId.ToByteArray()) h = (h ^ b) * 1099511628211;
        return $"startup-{h:x16}.jitprofile";
    }

    /// <summary>Replay the last profile (if any) and record this run's; profiles of other builds are deleted.</summary>
    public static void Start(string cacheFolder)
    {
        var name = FileName();
        try
        {
            Directory.CreateDirectory(cacheFolder);
            foreach (var old in Directory.EnumerateFiles(cacheFolder, "startup-*.jitprofile"))
                if (!string.Equals(Path.GetFileName(old), name, StringComparison.Ordinal)) File.Delete(old);
        }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        ProfileOptimization.SetProfileRoot(cacheFolder);
        ProfileOptimization.StartProfile(name);
    }
}
