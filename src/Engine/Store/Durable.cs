using System.Runtime.InteropServices;

namespace FieldFreight.Engine;

/// <summary>
/// Makes a replaced file survive a power cut, each platform its own way: on Linux and other Unix the
/// folder holding the new name is synced after the rename; macOS's plain sync leaves the data in the
/// drive's cache, so it asks for a full sync; Windows renames with write-through. Where the platform's
/// call is missing or refused, the rename still happens and only the extra durability is lost.
/// </summary>
public static class Durable
{
    /// <summary>How a rename is made durable on each platform.</summary>
    public enum Way { SyncFolder, FullSyncFolder, WriteThroughMove }

    public static Way For(HostPlatform os) => os switch
    {
        HostPlatform.Windows => Way.WriteThroughMove,
        HostPlatform.MacOS => Way.FullSyncFolder,
        _ => Way.SyncFolder,
    };

    /// <summary>Replaces <paramref name="target"/> by <paramref name="source"/> as a name, durably as far as the platform allows.</summary>
    public static void Replace(string source, string target) => Replace(source, target, For(HostPlatforms.Current));

    /// <summary>As <see cref="Replace(string, string)"/>, the way given (tests walk every way on one system).</summary>
    public static void Replace(string source, string target, Way way)
    {
        if (way == Way.WriteThroughMove && TryMoveWriteThrough(source, target)) return;
        File.Move(source, target, overwrite: true);
        if (way == Way.WriteThroughMove) return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(target));
        if (!string.IsNullOrEmpty(folder)) SyncFolder(folder, full: way == Way.FullSyncFolder);
    }

    /// <summary>After the data is flushed: on macOS also out of the drive's cache. Best effort.</summary>
    public static void FullSync(FileStream stream) => FullSync(stream, For(HostPlatforms.Current));

    public static void FullSync(FileStream stream, Way way)
    {
        if (way != Way.FullSyncFolder) return;
        try { SysFcntl((int)stream.SafeFileHandle.DangerousGetHandle(), FullFsync); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const uint MoveReplaceExisting = 0x1, MoveWriteThrough = 0x8;
    // fcntl's F_FULLFSYNC on macOS; elsewhere an unknown command, refused without harm.
    private const int FullFsync = 51;

    private static bool TryMoveWriteThrough(string source, string target)
    {
        try
        {
            return MoveFileExW(Path.GetFullPath(source), Path.GetFullPath(target), MoveReplaceExisting | MoveWriteThrough);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static void SyncFolder(string dir, bool full)
    {
        try
        {
            int fd = SysOpen(dir, 0); // O_RDONLY
            if (fd < 0) return;
            try
            {
                // A full sync the system does not know falls back to the plain one.
                if (!full || SysFcntl(fd, FullFsync) != 0) SysFsync(fd);
            }
            finally { SysClose(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("kernel32", SetLastError = true, CharSet = CharSet.Unicode, EntryPoint = "MoveFileExW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool MoveFileExW(string existing, string replacement, uint flags);
    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true, EntryPoint = "fsync")]
    private static extern int SysFsync(int fd);
    // Declared without the variadic argument: the full sync takes none, and Apple's Arm calling
    // convention passes variadic arguments differently from fixed ones.
    [DllImport("libc", SetLastError = true, EntryPoint = "fcntl")]
    private static extern int SysFcntl(int fd, int command);
    [DllImport("libc", SetLastError = true, EntryPoint = "close")]
    private static extern int SysClose(int fd);
}
