// What a path names, and making a folder's entries durable. Opening a named pipe or a device for
// reading or writing can block for ever, so code that reads or replaces a file looks first and
// opens only regular files. On Unix the kind comes from the runtime's own native shim (its stat
// record has one layout on every Unix, unlike the C library's) and the folder sync from the C
// library; Windows keeps no pipes or devices in folders and journals renames itself.
using System.Runtime.InteropServices;

namespace Skyhop.Engine.Core;

public enum PathKind
{
    Missing,
    File,
    Directory,
    /// <summary>A named pipe, device or socket: never opened.</summary>
    Other,
}

public static class FileChecks
{
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;

    public static PathKind KindOf(string path)
    {
        if (Directory.Exists(path)) return PathKind.Directory;
        if (!File.Exists(path)) return PathKind.Missing;
        if (OperatingSystem.IsWindows()) return PathKind.File;
        try
        {
            var mode = UnixMode(path);
            if (mode < 0) return PathKind.File; // gone or unreadable metadata: the open that follows reports it
            return (mode & TypeMask) switch
            {
                RegularType => PathKind.File,
                DirectoryType => PathKind.Directory,
                _ => PathKind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return PathKind.File;
        }
    }

    /// <summary>A short phrase for a path that is not a regular file, for log lines.</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Directory => "is a folder, not a file",
        PathKind.Other => "is not a regular file (a pipe, device or socket)",
        PathKind.Missing => "does not exist",
        _ => "is a file",
    };

    /// <summary>
    /// Flushes a folder's entries to disk, so a file just renamed into it survives a power loss.
    /// False where the platform offers no such flush or it failed; the rename itself stands.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var fd = open(folder, 0); // O_RDONLY
            if (fd < 0) return false;
            var ok = fsync(fd) == 0;
            close(fd);
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static unsafe int UnixMode(string path)
    {
        // The shim's record starts with two 32-bit fields, flags then mode; the rest is room to spare.
        var status = stackalloc byte[256];
        return SystemNativeStat(path, status) == 0 ? ((int*)status)[1] : -1;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern unsafe int SystemNativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* output);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
