using System.Runtime.InteropServices;

namespace PictureCards.Progress;

/// <summary>What stands at a path, told without opening it: opening a FIFO would block the writer for good.</summary>
internal enum FileKind { Missing, Regular, Directory, SymbolicLink, Other }

internal static partial class FileKinds
{
    private const int TypeMask = 0xF000, Fifo = 0x1000, Char = 0x2000, Dir = 0x4000, Block = 0x6000, Reg = 0x8000, Link = 0xA000, Socket = 0xC000;

    /// <summary>The kind of the entry itself (a symbolic link is not followed).</summary>
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return FileKind.SymbolicLink;
            if (Directory.Exists(path)) return FileKind.Directory;
            return info.Exists ? FileKind.Regular : FileKind.Missing;
        }
        // The runtime's own native shim reports the mode bits the same way on every Unix; its record is
        // larger than the two fields read here, so a roomy buffer takes it whole.
        Span<byte> status = stackalloc byte[512];
        if (LStat(path, ref MemoryMarshal.GetReference(status)) != 0) return FileKind.Missing;
        return (BitConverter.ToInt32(status[4..8]) & TypeMask) switch
        {
            Reg => FileKind.Regular,
            Dir => FileKind.Directory,
            Link => FileKind.SymbolicLink,
            Fifo or Char or Block or Socket => FileKind.Other,
            _ => FileKind.Other,
        };
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStat(string path, ref byte status);

    /// <summary>True when <paramref name="path"/> lies inside <paramref name="folder"/> (both made absolute).</summary>
    public static bool IsInside(string path, string folder)
    {
        var f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(f, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
