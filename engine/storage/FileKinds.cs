using System.Runtime.InteropServices;

namespace Coil.Engine;

/// <summary>What stands at a path, links followed.</summary>
internal enum FileKind { Missing, Regular, Folder, Pipe, Device, Socket, Other }

/// <summary>
/// File system calls the store needs beyond System.IO: telling a named pipe or a device from a
/// regular file without opening it (opening a pipe waits for a writer), and flushing a folder so
/// that a rename in it survives a power cut. On systems other than Linux the kind falls back to
/// what System.IO can tell, and the folder flush is left to the system.
/// </summary>
internal static partial class FileKinds
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ENOENT = 2, ENOTDIR = 20;
    private const int ORdOnly = 0, OCloExec = 0x80000;

    /// <summary>The kind of what <paramref name="path"/> names and, for a regular file, its size.</summary>
    public static FileKind Of(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux())
        {
            try { return OfLinux(path, out size); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (System.IO.Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        size = new FileInfo(path).Length;
        return FileKind.Regular;
    }

    private static unsafe FileKind OfLinux(string path, out long size)
    {
        size = 0;
        // struct statx is laid out the same on every Linux architecture
        byte* buf = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType | StatxSize, buf) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // a link to nothing, or a name below a file, holds nothing to keep
            if (errno is ENOENT or ENOTDIR) return FileKind.Missing;
            throw new IOException($"cannot look at it (error {errno})");
        }
        ushort mode = *(ushort*)(buf + 28);
        size = (long)*(ulong*)(buf + 40);
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "it is a folder",
        FileKind.Pipe => "it is a named pipe",
        FileKind.Device => "it is a device",
        FileKind.Socket => "it is a socket",
        FileKind.Other => "it is not a regular file",
        _ => "it is missing",
    };

    /// <summary>Flush a folder's entries to disk (after a rename in it). Throws IOException when the system refuses.</summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Open(folder, ORdOnly | OCloExec);
        if (fd < 0) throw new IOException($"cannot open the folder to flush it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Fsync(fd) != 0) throw new IOException($"the folder could not be flushed (error {Marshal.GetLastPInvokeError()})");
        }
        finally { _ = Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
