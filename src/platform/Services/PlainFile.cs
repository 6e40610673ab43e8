using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PictureCards.Platform;

/// <summary>
/// Reading the app's own small files (settings, the kept remote settings, the content index) without
/// being trapped by what stands in their place: a named pipe or a device there would make an ordinary
/// open or read wait for ever. The file is opened without waiting for a writer, and anything that is not
/// a plain file that can be read from start to end is refused.
/// </summary>
public static class PlainFile
{
    /// <summary>The file's bytes, at most <paramref name="maxBytes"/>; null when there is no file. Throws <see cref="InvalidDataException"/> for anything that is not a plain file or is too large.</summary>
    public static byte[]? ReadAll(string path, int maxBytes)
    {
        var info = new FileInfo(path);
        if (Directory.Exists(path)) throw new InvalidDataException("not a plain file (a folder)");
        if (!info.Exists && info.LinkTarget == null) return null;
        using var stream = OpenRead(path);
        if (stream.Length > maxBytes) throw new InvalidDataException($"larger than {maxBytes} bytes");
        var buffer = new byte[(int)stream.Length];
        stream.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>Opens a plain file for reading; throws <see cref="InvalidDataException"/> for a pipe, a socket, a device or a folder.</summary>
    public static FileStream OpenRead(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var fd = OperatingSystem.IsMacOS() ? OpenMac(path, OpenFlags()) : OpenLinux(path, OpenFlags());
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == 2) throw new FileNotFoundException("no such file", path);
            throw new IOException($"cannot open ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            handle.Dispose();
            throw new InvalidDataException("not a plain file");
        }
        // A pipe or a socket cannot seek; a plain file can.
        if (!stream.CanSeek || IsCharacterDevice(path))
        {
            stream.Dispose();
            throw new InvalidDataException("not a plain file");
        }
        return stream;
    }

    private static bool IsCharacterDevice(string path)
    {
        // Devices live under /dev; a link that leads there is one too.
        var full = Path.GetFullPath(path);
        var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        return target.StartsWith("/dev/", StringComparison.Ordinal) || target.StartsWith("/proc/", StringComparison.Ordinal);
    }

    private static int OpenFlags()
    {
        // O_RDONLY | O_NONBLOCK | O_CLOEXEC: the open of a pipe returns at once instead of waiting for a writer.
        if (OperatingSystem.IsMacOS()) return 0x0004 | 0x1000000;
        return 0x800 | 0x80000;
    }

    // By the library's real name: "libc.so" is only a linker script, present where development files are installed.
    [DllImport("libc.so.6", SetLastError = true, EntryPoint = "open")]
    private static extern int OpenLinux([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libSystem.dylib", SetLastError = true, EntryPoint = "open")]
    private static extern int OpenMac([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
