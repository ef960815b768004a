using System.Runtime.InteropServices;

namespace tlviewer;

/// <summary>What a path is on disk. Only regular files are read: a FIFO or a device would block or never end.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

public static class FileKinds
{
    /// <summary>What <paramref name="path"/> is, links followed; <paramref name="size"/> is a regular file's length.</summary>
    public static FileKind Of(string path, out long size)
    {
        if (OperatingSystem.IsLinux() && Statx(path, out size) is { } kind) return kind;
        size = 0;
        if (Directory.Exists(path)) return FileKind.Directory;
        var fi = new FileInfo(path);
        if (!fi.Exists) return FileKind.Missing;
        size = fi.Length;
        return FileKind.Regular;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern unsafe int NativeStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    static bool statxMissing;

    /// <summary>
    /// What statx(2) says of the path, links followed (its record has the same layout on every architecture);
    /// null when it cannot tell (no statx, or refused for another reason than a missing path).
    /// </summary>
    static unsafe FileKind? Statx(string path, out long size)
    {
        size = 0;
        if (statxMissing) return null;
        const int AT_FDCWD = -100;
        const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
        byte* buffer = stackalloc byte[256];
        try
        {
            if (NativeStatx(AT_FDCWD, path, 0, STATX_TYPE | STATX_SIZE, buffer) != 0)
                return Marshal.GetLastPInvokeError() is 2 or 20 ? FileKind.Missing : null; // ENOENT, ENOTDIR
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true;
            return null;
        }
        size = (long)*(ulong*)(buffer + 40);
        return (*(ushort*)(buffer + 28) & 0xF000) switch { 0x8000 => FileKind.Regular, 0x4000 => FileKind.Directory, _ => FileKind.Other };
    }
}
