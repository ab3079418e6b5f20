using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using R = Raylib_cs.Raylib;

namespace Coil.Engine;

/// <summary>
/// What the native libraries say on their own. raylib's lines (its start-up report, the sound
/// device's complaints) become info lines of the game's log, prefixed "raylib: ", so they are in
/// the log file and on the console only when the log echoes info lines. The sound library's own
/// error printing (ALSA, which writes straight to the standard error when there is no sound card)
/// is switched off unless <see cref="Route"/> is asked to keep it.
/// </summary>
internal static unsafe class NativeChatter
{
    private static Log? _log;
    private static IntPtr _vsnprintf;
    private static bool _soundQuiet;

    public static void Route(Log log, bool keepSoundLibraryErrors)
    {
        _log = log;
        if (_vsnprintf == IntPtr.Zero && OperatingSystem.IsLinux()
            && NativeLibrary.TryLoad("libc.so.6", out var libc))
            NativeLibrary.TryGetExport(libc, "vsnprintf", out _vsnprintf);
        R.SetTraceLogCallback(&OnRaylibLine);
        if (!keepSoundLibraryErrors) QuietSoundLibrary();
    }

    /// <summary>raylib prints for itself again.</summary>
    public static void Unroute()
    {
        R.SetTraceLogCallback(null);
        _log = null;
    }

    private static void QuietSoundLibrary()
    {
        if (_soundQuiet || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return; // kept loaded: the handler lives in it
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&IgnoreSoundLibraryError);
        _soundQuiet = true;
    }

    // called with more (variadic) arguments than it names; it reads none of them
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreSoundLibraryError(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibLine(int level, sbyte* format, sbyte* args)
    {
        var log = _log;
        if (log == null || format == null) return;
        try { log.Info("raylib: " + LevelName(level) + Format(format, args)); }
        catch (Exception e) when (e is not OutOfMemoryException) { } // nothing may unwind into native code
    }

    private static string LevelName(int level) => level switch
    {
        1 => "TRACE: ",
        2 => "DEBUG: ",
        3 => "INFO: ",
        4 => "WARNING: ",
        5 => "ERROR: ",
        6 => "FATAL: ",
        _ => "",
    };

    private static string Format(sbyte* format, sbyte* args)
    {
        if (_vsnprintf == IntPtr.Zero) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = ((delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)_vsnprintf)(buffer, size, format, args);
        if (n < 0) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        return Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }
}
