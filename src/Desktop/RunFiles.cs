using System.Runtime.InteropServices;
using FieldFreight.Engine;

namespace FieldFreight.Desktop;

/// <summary>
/// The --input and --report files, opened before the run starts: a report that cannot be written is a
/// bad argument found at once, not after the whole run, and a FIFO whose other end is not there yet
/// says so instead of hanging without a word. A pipe from another program works as a file does.
/// </summary>
public static class RunFiles
{
    public const string Waiting = "waiting for the other end of FIFO";

    /// <summary>Seconds a FIFO waits for its other end before the player is told.</summary>
    public const double PartnerSeconds = 2;

    /// <summary>
    /// Waits up to <see cref="PartnerSeconds"/> for an open of a FIFO to find its other end; true when it
    /// did (or failed), false to tell the player the run is waiting. Tests pass their own wait, so that
    /// nothing in them depends on the clock.
    /// </summary>
    public static bool PartnerWait(Task opening)
    {
        try { return opening.Wait(TimeSpan.FromSeconds(PartnerSeconds)); }
        catch (AggregateException) { return true; }
    }

    /// <summary>Opens an --input file for reading; a FIFO waits for a writer, telling <paramref name="say"/> after the wait.</summary>
    public static FileStream OpenInput(string path, TextWriter say, Func<Task, bool>? wait = null) =>
        RegularFile.IsFifo(path)
            ? OpenFifo(path, FileAccess.Read, say, wait ?? PartnerWait)
            : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);

    /// <summary>
    /// Opens the --report file for writing and checks that it takes writes, before the run: a folder, a
    /// missing folder that cannot be made, a read-only file or a full device throws with a reason. A
    /// regular file is not emptied until the report is written.
    /// </summary>
    public static ReportFile OpenReport(string path, TextWriter say, Func<Task, bool>? wait = null)
    {
        var kind = RegularFile.Kind(path);
        if (kind == PathKind.Directory) throw new IOException("it is a folder");
        if (kind == PathKind.Missing)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        var stream = RegularFile.IsFifo(path)
            ? OpenFifo(path, FileAccess.Write, say, wait ?? PartnerWait)
            : new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, 1);
        try
        {
            ProbeWrite(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return new ReportFile(stream, kind is PathKind.Regular or PathKind.Missing, kind == PathKind.Missing ? path : null);
    }

    private static FileStream OpenFifo(string path, FileAccess access, TextWriter say, Func<Task, bool> wait)
    {
        // The open itself blocks until the other end comes; it waits on its own thread so the player can be told.
        var opening = Task.Run(() => new FileStream(path, FileMode.Open, access, FileShare.ReadWrite, 1));
        if (!wait(opening))
        {
            string partner = access == FileAccess.Read ? "a program to write to it" : "a program to read from it";
            say.WriteLine($"{path}: {Waiting} ({partner}).");
            say.Flush();
        }
        return opening.GetAwaiter().GetResult();
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "write")]
    private static extern nint SysWrite(int fd, byte[] buffer, nint count);

    /// <summary>
    /// A write of no bytes: it sends nothing down a pipe and changes no file, but a device that takes no
    /// writes (a full disk's /dev/full) already refuses it.
    /// </summary>
    private static void ProbeWrite(FileStream stream)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = (int)stream.SafeFileHandle.DangerousGetHandle();
            if (SysWrite(fd, Array.Empty<byte>(), 0) < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

/// <summary>The report's file, open from before the run to its end.</summary>
public sealed class ReportFile : IDisposable
{
    private readonly bool _regular;
    // Made by the check: removed again if the run ends before a report is written.
    private readonly string? _madeHere;
    private bool _written;

    internal ReportFile(FileStream stream, bool regular, string? madeHere)
    {
        Stream = stream;
        _regular = regular;
        _madeHere = madeHere;
    }

    public FileStream Stream { get; }

    /// <summary>Replaces what a regular file held with <paramref name="write"/>'s output; a pipe or device just gets it.</summary>
    public void Write(Action<Stream> write)
    {
        if (_regular && Stream.CanSeek)
        {
            Stream.SetLength(0);
            Stream.Position = 0;
        }
        _written = true;
        write(Stream);
        Stream.Flush();
    }

    public void Dispose()
    {
        Stream.Dispose();
        if (_madeHere == null || _written) return;
        try { File.Delete(_madeHere); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
