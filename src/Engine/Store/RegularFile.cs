using System.Runtime.InteropServices;

namespace FieldFreight.Engine;

/// <summary>What a path names, asked without opening it: opening a FIFO blocks, and a device never ends.</summary>
public enum PathKind { Missing, Regular, Directory, Other }

public static class RegularFile
{
    // The runtime's own native shim reports the file type with the same bits on every Unix; the buffer
    // is larger than its status record so a newer runtime that adds fields still fits.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

    private const int TypeMask = 0xF000, TypeDirectory = 0x4000, TypeRegular = 0x8000, TypeFifo = 0x1000;
    private static bool _noNative;

    /// <summary>The kind of file at <paramref name="path"/>, following links.</summary>
    public static PathKind Kind(string path)
    {
        if (!_noNative && !OperatingSystem.IsWindows())
        {
            try
            {
                var status = new byte[512];
                if (NativeStat(path, status) != 0) return PathKind.Missing;
                int mode = BitConverter.ToInt32(status, 4) & TypeMask;
                return mode switch { TypeRegular => PathKind.Regular, TypeDirectory => PathKind.Directory, _ => PathKind.Other };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noNative = true;
            }
        }
        var info = new FileInfo(path);
        if (Directory.Exists(path)) return PathKind.Directory;
        if (!info.Exists) return PathKind.Missing;
        return (info.Attributes & FileAttributes.Device) != 0 ? PathKind.Other : PathKind.Regular;
    }

    /// <summary>Whether <paramref name="path"/> names a FIFO or a pipe (following links), whose open waits for the other end.</summary>
    public static bool IsFifo(string path)
    {
        if (_noNative || OperatingSystem.IsWindows()) return false;
        try
        {
            var status = new byte[512];
            return NativeStat(path, status) == 0 && (BitConverter.ToInt32(status, 4) & TypeMask) == TypeFifo;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noNative = true;
            return false;
        }
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>; anything else throws
    /// <see cref="InvalidDataException"/> with a reason for the log. Reads no more than the bound, even
    /// if the file grows while it is read.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        switch (Kind(path))
        {
            case PathKind.Missing: throw new FileNotFoundException("no such file", path);
            case PathKind.Directory: throw new InvalidDataException("it is a folder, not a file");
            case PathKind.Other: throw new InvalidDataException("it is not a regular file");
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        long length = fs.Length;
        if (length > maxBytes) throw new InvalidDataException($"it is larger than {maxBytes} bytes");
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = fs.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }
}
