using System.Diagnostics;

namespace FieldFreight.Engine;

/// <summary>
/// The few things only the host's platform does for the engine: start the program that hands an
/// address to the browser, and make a written file and its rename survive a power cut. The desktop
/// program gives the engine its native form; without one the engine uses <see cref="ManagedPlatformCalls"/>.
/// </summary>
public interface IPlatformCalls
{
    /// <summary>
    /// Starts <paramref name="program"/>, found on PATH, with <paramref name="argument"/> as its one
    /// argument and never through a shell. Null, with <paramref name="why"/> for the log, if it did not start.
    /// </summary>
    OpenerRun? StartOpener(string program, string argument, out string? why);

    /// <summary>
    /// After the data is written: pushes the file's data out to the drive. Throws
    /// <see cref="IOException"/> when the drive refuses it, which makes the save a failed one.
    /// </summary>
    void SyncFile(FileStream stream);

    /// <summary>
    /// Replaces <paramref name="target"/> by <paramref name="source"/> as a name, durably as far as the
    /// platform allows. Throws <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>)
    /// when the rename itself fails. After a rename that happened but could not be made durable (the
    /// folder's sync was refused) it returns what went wrong, for the log; null when all went well.
    /// </summary>
    string? Replace(string source, string target);
}

/// <summary>
/// The platform calls in plain managed code, for headless runs and tests: the opener started by the
/// runtime without a shell, the file's data flushed to the drive, and a plain overwriting rename.
/// </summary>
public sealed class ManagedPlatformCalls : IPlatformCalls
{
    public static readonly ManagedPlatformCalls Instance = new();

    public OpenerRun? StartOpener(string program, string argument, out string? why) => StartProcess(program, argument, out why);

    public void SyncFile(FileStream stream) => stream.Flush(flushToDisk: true);

    public string? Replace(string source, string target)
    {
        File.Move(source, target, overwrite: true);
        return null;
    }

    /// <summary>Starts the program through the runtime: its one argument as given, no shell, nothing redirected.</summary>
    public static OpenerRun? StartProcess(string program, string argument, out string? error)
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

/// <summary>A started opener program; <see cref="Exited"/> turns true when it has finished.</summary>
public sealed class OpenerRun
{
    // Not a wait handle: nothing to dispose, however long the opener runs.
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public OpenerRun(int pid) => Pid = pid;

    public int Pid { get; }
    public bool Exited => _done.Task.IsCompleted;
    public bool WaitForExit(int milliseconds) => _done.Task.Wait(milliseconds);
    /// <summary>Told by whoever watches the program, once it has finished.</summary>
    public void MarkExited() => _done.TrySetResult();
}
