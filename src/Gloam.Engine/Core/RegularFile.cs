using System.Runtime.InteropServices;

namespace Gloam.Engine.Core;

/// <summary>
/// Tells ordinary files from pipes, devices and folders before they are read: a pipe named like a scene or a gesture
/// would stall the reader, a device like <c>/dev/zero</c> would never end.
/// </summary>
public static class RegularFile
{
    /// <summary>Whether <paramref name="path"/> (links followed) is an ordinary file.</summary>
    public static bool Is(string path)
    {
        if (!File.Exists(path)) return false;
        if (!OperatingSystem.IsLinux()) return true;
        // statx has the same layout on every Linux architecture: the file's mode is the 16 bits at byte 28.
        var buffer = new byte[256];
        if (Statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0) return false;
        int mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & 0xF000) == 0x8000;
    }

    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 1;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
