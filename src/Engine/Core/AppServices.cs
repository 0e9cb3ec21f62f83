using System.Diagnostics;
using System.Runtime.InteropServices;

namespace FieldFreight.Engine;

/// <summary>Platform code, opening web addresses and quitting.</summary>
public sealed class AppServices
{
    /// <summary>Platform code of a touch device, as --touch reports.</summary>
    public const int TouchPlatform = 11;
    public const int DesktopPlatform = 0;

    private readonly GameEngine _engine;
    private readonly List<string> _opened = new();

    internal AppServices(GameEngine engine, int platform, bool headless)
    {
        _engine = engine;
        Platform = platform;
        Headless = headless;
    }

    public int Platform { get; set; }
    public bool Headless { get; }
    public bool QuitRequested { get; private set; }
    /// <summary>Addresses handed to the desktop's opener (or, headless, that would have been).</summary>
    public IReadOnlyList<string> OpenedAddresses => _opened;

    public void Quit()
    {
        QuitRequested = true;
        _engine.Log.Write("Quit requested.");
    }

    /// <summary>How long a second click waits for the first opener before it counts again.</summary>
    public const double OpenerStartSeconds = 3.0;

    /// <summary>Test hook: starts the opener in place of the desktop's (also headless).</summary>
    internal Func<string, OpenerRun?>? StartOverride;
    /// <summary>Test hook: the wall clock in seconds.</summary>
    internal Func<double> WallSeconds = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private OpenerRun? _opener;
    private double _openerStarted;

    /// <summary>
    /// Opens an https address in the desktop's browser. The address goes to the opener as a single
    /// argument, never through a shell; anything that is not a plain https address is refused. The
    /// opener inherits no open files (its input and output are the null device), and a second click
    /// while the first opener is still starting is ignored, so an impatient player gets one browser.
    /// </summary>
    public bool OpenAddress(string address)
    {
        if (!IsSafeAddress(address))
        {
            _engine.Log.Write($"Refused to open address: {address}");
            return false;
        }
        if (_opener != null && !_opener.Exited && WallSeconds() - _openerStarted < OpenerStartSeconds) return false;
        _opened.Add(address);
        if (Headless && StartOverride == null) return true;
        var program = OpenerFor(HostPlatforms.Current);
        string? error = null;
        var run = StartOverride != null ? StartOverride(address) : OpenerRun.Start(program, address, out error);
        if (run == null)
        {
            _engine.Log.Write($"Could not open {address}: {error ?? "the opener did not start"}");
            return false;
        }
        _opener = run;
        _openerStarted = WallSeconds();
        return true;
    }

    /// <summary>The program that hands an address to the desktop's browser on each platform.</summary>
    public static string OpenerFor(HostPlatform os) => os switch
    {
        HostPlatform.Windows => "explorer.exe",
        HostPlatform.MacOS => "open",
        _ => "xdg-open",
    };

    public static bool IsSafeAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2000) return false;
        foreach (var ch in address) if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.UserInfo);
    }
}

/// <summary>A started opener program; <see cref="Exited"/> turns true when it has finished.</summary>
public sealed class OpenerRun
{
    // Not a wait handle: nothing to dispose, however long the opener runs.
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal OpenerRun(int pid) => Pid = pid;

    public int Pid { get; }
    public bool Exited => _done.Task.IsCompleted;
    public bool WaitForExit(int milliseconds) => _done.Task.Wait(milliseconds);
    internal void MarkExited() => _done.TrySetResult();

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

    /// <summary>
    /// Starts <paramref name="program"/> with the one argument, found on PATH, with the null device as
    /// its input, output and error; every other file is closed. Null if it did not start.
    /// </summary>
    public static OpenerRun? Start(string program, string argument, out string? error)
    {
        error = null;
        if (HostPlatforms.Current == HostPlatform.Windows) return StartWithProcess(program, argument, out error);
        var actions = Marshal.AllocHGlobal(256); // larger than any libc's file-actions record
        try
        {
            if (posix_spawn_file_actions_init(actions) != 0) { error = "no file actions"; return null; }
            try
            {
                posix_spawn_file_actions_addopen(actions, 0, "/dev/null", ReadOnly, 0);
                posix_spawn_file_actions_addopen(actions, 1, "/dev/null", WriteOnly, 0);
                posix_spawn_file_actions_addopen(actions, 2, "/dev/null", WriteOnly, 0);
                // Files the game itself inherited without close-on-exec stay behind too, where libc can say so.
                try { posix_spawn_file_actions_addclosefrom_np(actions, 3); }
                catch (EntryPointNotFoundException) { }
                var env = new List<string?>();
                foreach (System.Collections.DictionaryEntry kv in Environment.GetEnvironmentVariables())
                    env.Add($"{kv.Key}={kv.Value}");
                env.Add(null);
                int rc = posix_spawnp(out int pid, program, actions, IntPtr.Zero, new string?[] { program, argument, null }, env.ToArray());
                if (rc != 0) { error = $"{program} did not start (error {rc})"; return null; }
                var run = new OpenerRun(pid);
                // Reaped on a thread of its own so the finished opener leaves no zombie behind.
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
            return StartWithProcess(program, argument, out error);
        }
        finally { Marshal.FreeHGlobal(actions); }
    }

    private static OpenerRun? StartWithProcess(string program, string argument, out string? error)
    {
        error = null;
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            psi.ArgumentList.Add(argument);
            var p = Process.Start(psi);
            if (p == null) { error = $"{program} did not start"; return null; }
            var run = new OpenerRun(p.Id);
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => { run.MarkExited(); p.Dispose(); };
            if (p.HasExited) run.MarkExited();
            return run;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }
}
