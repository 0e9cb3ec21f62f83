using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using FieldFreight.Engine;

namespace FieldFreight.Desktop;

/// <summary>
/// The engine's platform calls made natively, each platform its own way. The opener is spawned with the
/// null device as its input and output and none of the game's files (on Windows the runtime starts it).
/// A replaced file is made to survive a power cut: on Linux and other Unix the folder holding the new
/// name is synced after the rename; macOS's plain sync leaves the data in the drive's cache, so it asks
/// for a full sync; Windows renames with write-through. Every native result is checked: a call the
/// system lacks or does not support costs only the extra durability, a refused one is reported.
/// </summary>
public sealed class NativePlatformCalls : IPlatformCalls
{
    /// <summary>How a rename is made durable on each platform.</summary>
    public enum Way { SyncFolder, FullSyncFolder, WriteThroughMove }

    public static Way For(HostPlatform os) => os switch
    {
        HostPlatform.Windows => Way.WriteThroughMove,
        HostPlatform.MacOS => Way.FullSyncFolder,
        _ => Way.SyncFolder,
    };

    public NativePlatformCalls() : this(For(HostPlatforms.Current)) { }

    /// <summary>With the way given: tests walk every way on one system.</summary>
    public NativePlatformCalls(Way way) => DurableWay = way;

    public Way DurableWay { get; }

    public OpenerRun? StartOpener(string program, string argument, out string? why) =>
        HostPlatforms.Current == HostPlatform.Windows
            ? ManagedPlatformCalls.StartProcess(program, argument, out why)
            : UnixOpener.Start(program, argument, out why);

    public void SyncFile(FileStream stream)
    {
        stream.Flush(flushToDisk: true);
        if (DurableWay != Way.FullSyncFolder) return;
        int rc;
        try { rc = SysFcntl(stream.SafeFileHandle, FullFsync); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        if (rc == -1)
        {
            int errno = Marshal.GetLastPInvokeError();
            // A system without the full sync has done all it can with the plain one above.
            if (!Unsupported(errno)) throw new IOException($"the drive refused the full sync ({Describe(errno)})");
        }
    }

    public string? Replace(string source, string target)
    {
        if (DurableWay == Way.WriteThroughMove)
        {
            var refused = TryMoveWriteThrough(source, target);
            if (refused == null) return null;
            // The plain rename meets the real error, if there is one, and throws it.
            File.Move(source, target, overwrite: true);
            return refused.Length == 0 ? null : refused;
        }
        File.Move(source, target, overwrite: true);
        var folder = Path.GetDirectoryName(Path.GetFullPath(target));
        return string.IsNullOrEmpty(folder) ? null : SyncFolder(folder, full: DurableWay == Way.FullSyncFolder);
    }

    /// <summary>
    /// Null when the write-through rename was done; empty when the system has none (a plain rename is
    /// all it can do); else why it was refused.
    /// </summary>
    private static string? TryMoveWriteThrough(string source, string target)
    {
        try
        {
            if (MoveFileExW(Path.GetFullPath(source), Path.GetFullPath(target), MoveReplaceExisting | MoveWriteThrough)) return null;
            int error = Marshal.GetLastPInvokeError();
            // A drive that cannot write through (some network shares) takes the plain rename as all it can do.
            if (error is WindowsInvalidFunction or WindowsNotSupported or WindowsInvalidParameter) return "";
            return $"the write-through rename was refused ({Describe(error)})";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Syncs the folder so a rename in it is on the drive; what went wrong, or null.</summary>
    public static string? SyncFolder(string dir, bool full)
    {
        int fd;
        try { fd = SysOpen(dir, ReadOnly); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (fd < 0) return $"the folder {dir} could not be opened to sync it ({Describe(Marshal.GetLastPInvokeError())})";
        string? problem = null;
        bool synced = false;
        if (full)
        {
            if (SysFcntl(fd, FullFsync) == 0) synced = true;
            else if (Marshal.GetLastPInvokeError() is var errno && !Unsupported(errno))
                problem = $"the drive refused the full sync of {dir} ({Describe(errno)})";
        }
        // A full sync the system does not know falls back to the plain one.
        if (!synced && problem == null && SysFsync(fd) != 0 && Marshal.GetLastPInvokeError() is var err && !Unsupported(err))
            problem = $"the folder {dir} could not be synced ({Describe(err)})";
        if (SysClose(fd) != 0 && problem == null)
            problem = $"the folder {dir} could not be closed after its sync ({Describe(Marshal.GetLastPInvokeError())})";
        return problem;
    }

    // Refusals that mean "this file system cannot", not "this drive failed": the plain sync stands.
    private const int InvalidArgument = 22, NotSupportedLinux = 95, NotSupportedBsd = 45, OperationNotSupportedBsd = 102;

    public static bool Unsupported(int errno) => errno == InvalidArgument
        || (OperatingSystem.IsLinux() ? errno == NotSupportedLinux : errno is NotSupportedBsd or OperationNotSupportedBsd);

    public static string Describe(int errno) => $"{Marshal.GetPInvokeErrorMessage(errno)}, error {errno}";

    private const uint MoveReplaceExisting = 0x1, MoveWriteThrough = 0x8;
    private const int WindowsInvalidFunction = 1, WindowsNotSupported = 50, WindowsInvalidParameter = 87;
    private const int ReadOnly = 0;
    // fcntl's F_FULLFSYNC on macOS; elsewhere an unknown command, refused as an invalid argument.
    private const int FullFsync = 51;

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
    [DllImport("libc", SetLastError = true, EntryPoint = "fcntl")]
    private static extern int SysFcntl(SafeFileHandle fd, int command);
    [DllImport("libc", SetLastError = true, EntryPoint = "close")]
    private static extern int SysClose(int fd);
}

/// <summary>Starts the opener on Unix with posix_spawn, so it inherits none of the game's files.</summary>
internal static class UnixOpener
{
    [DllImport("libc", SetLastError = true)]
    private static extern int posix_spawn_file_actions_init(IntPtr actions);
    [DllImport("libc", SetLastError = true)]
    private static extern int posix_spawn_file_actions_addopen(IntPtr actions, int fd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)]
    private static extern int posix_spawn_file_actions_destroy(IntPtr actions);
    [DllImport("libc", SetLastError = true)]
    private static extern int posix_spawn_file_actions_addclosefrom_np(IntPtr actions, int from);
    // Array elements go as LPStr, which is UTF-8 on every Unix.
    [DllImport("libc", SetLastError = true)]
    private static extern int posix_spawnp(out int pid, [MarshalAs(UnmanagedType.LPUTF8Str)] string file, IntPtr actions, IntPtr attributes,
        [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string?[] argv,
        [MarshalAs(UnmanagedType.LPArray, ArraySubType = UnmanagedType.LPStr)] string?[] envp);
    [DllImport("libc", SetLastError = true)]
    private static extern int waitpid(int pid, out int status, int options);

    private const int ReadOnly = 0, WriteOnly = 1, Interrupted = 4;
    // Larger than any libc's file-actions record.
    private const int ActionsBytes = 256;

    /// <summary>
    /// Starts <paramref name="program"/> with the one argument, found on PATH, with the null device as
    /// its input, output and error; every other file is closed. Null if it did not start.
    /// </summary>
    public static OpenerRun? Start(string program, string argument, out string? error)
    {
        error = null;
        var actions = Marshal.AllocHGlobal(ActionsBytes);
        try
        {
            int rc = posix_spawn_file_actions_init(actions);
            if (rc != 0) { error = $"the opener's start could not be prepared ({NativePlatformCalls.Describe(rc)})"; return null; }
            try
            {
                // The posix_spawn family returns its error rather than setting errno.
                if ((rc = posix_spawn_file_actions_addopen(actions, 0, "/dev/null", ReadOnly, 0)) != 0
                    || (rc = posix_spawn_file_actions_addopen(actions, 1, "/dev/null", WriteOnly, 0)) != 0
                    || (rc = posix_spawn_file_actions_addopen(actions, 2, "/dev/null", WriteOnly, 0)) != 0)
                {
                    error = $"the opener's input and output could not be set ({NativePlatformCalls.Describe(rc)})";
                    return null;
                }
                // Files the game itself inherited without close-on-exec stay behind too, where libc can say so.
                try
                {
                    rc = posix_spawn_file_actions_addclosefrom_np(actions, 3);
                    if (rc != 0) { error = $"the opener could not be kept from the game's files ({NativePlatformCalls.Describe(rc)})"; return null; }
                }
                catch (EntryPointNotFoundException) { }
                var env = new List<string?>();
                foreach (System.Collections.DictionaryEntry kv in Environment.GetEnvironmentVariables())
                    env.Add($"{kv.Key}={kv.Value}");
                env.Add(null);
                rc = posix_spawnp(out int pid, program, actions, IntPtr.Zero, new string?[] { program, argument, null }, env.ToArray());
                if (rc != 0) { error = $"{program} did not start ({NativePlatformCalls.Describe(rc)})"; return null; }
                var run = new OpenerRun(pid);
                // Reaped on a thread of its own so the finished opener leaves no zombie behind; any error
                // but an interruption (no such child) means there is nothing left to wait for.
                var reaper = new Thread(() =>
                {
                    while (waitpid(pid, out _, 0) < 0 && Marshal.GetLastPInvokeError() == Interrupted) { }
                    run.MarkExited();
                })
                { IsBackground = true, Name = "opener reaper" };
                reaper.Start();
                return run;
            }
            finally { posix_spawn_file_actions_destroy(actions); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ManagedPlatformCalls.StartProcess(program, argument, out error);
        }
        finally { Marshal.FreeHGlobal(actions); }
    }
}
