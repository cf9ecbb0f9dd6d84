using System.Runtime.InteropServices;

namespace EightBall.Engine.Storage;

/// <summary>
/// Reads a file the game keeps or is pointed at, but only an ordinary file of a sane size: a name
/// that leads to a device (/dev/zero never ends), a named pipe (its read waits for a writer that may
/// never come) or a socket, or a file past the size cap, is refused before a byte is read.
/// </summary>
public static class RegularFile
{
    public const long MegaByte = 1024 * 1024;

    /// <summary>The whole file; throws <see cref="UnreadableFileException"/> (an <see cref="IOException"/>) when it is not an ordinary file or is larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        RequireRegular(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        if (stream.Length > maxBytes) throw TooLarge(maxBytes);
        var buffer = new MemoryStream((int)stream.Length);
        var chunk = new byte[Math.Min(81920, maxBytes + 1)];
        int read;
        // The file may grow while it is read: the cap holds for what is read, not only for the length seen first.
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw TooLarge(maxBytes);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Throws <see cref="UnreadableFileException"/> when the name (after its links) leads to anything but an ordinary file or a missing one.</summary>
    public static void RequireRegular(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var kind = KindOf(path);
        if (kind is null or FileKind.Regular or FileKind.Directory) return;
        var what = kind switch
        {
            FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
            FileKind.Fifo => "a named pipe",
            FileKind.Socket => "a socket",
            _ => "not an ordinary file",
        };
        throw new UnreadableFileException($"it is {what}, not an ordinary file");
    }

    private static UnreadableFileException TooLarge(long maxBytes) =>
        new($"it is larger than {maxBytes / MegaByte} MB, more than such a file ever holds");

    private enum FileKind { Regular, Directory, CharacterDevice, BlockDevice, Fifo, Socket, Other }

    /// <summary>What the name leads to, or null when nothing is there or the kind cannot be told.</summary>
    private static FileKind? KindOf(string path)
    {
        // The runtime's own stat wrapper: its result starts with the flags and the mode, whatever the platform's struct stat looks like.
        var status = new StatusBuffer();
        try
        {
            if (SystemNativeStat(path, ref status) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return (status.Mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0x1000 => FileKind.Fifo,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct StatusBuffer
    {
        public int Flags;
        public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int SystemNativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref StatusBuffer status);
}

/// <summary>A file the game will not read: not an ordinary file, or far larger than it should be. The message says which.</summary>
public sealed class UnreadableFileException(string message) : IOException(message);
