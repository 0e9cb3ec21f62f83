using System.Diagnostics;

namespace FieldFreight.Desktop.Tests;

/// <summary>Runs the built game as a separate process, the way a player or a script starts it.</summary>
internal static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The game's assembly, copied beside the tests by the project reference.</summary>
    public static string ProgramDll
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "field-freight.dll");
            if (File.Exists(here)) return here;
            throw new FileNotFoundException("field-freight.dll is not beside the tests", here);
        }
    }

    public static Result Run(IEnumerable<string> args, int timeoutMs = 120_000, string? wrapper = null, IEnumerable<string>? wrapperArgs = null,
        IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper != null)
        {
            foreach (var a in wrapperArgs ?? Array.Empty<string>()) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"the game did not finish within {timeoutMs} ms: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-desktop-tests", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>
/// Arguments for xvfb-run that give every virtual display this test process starts a number of its
/// own. Window tests run in parallel, and two xvfb-run calls left to find a free number alone both
/// see the same one free: the second server fails and its game cannot open a window.
/// </summary>
public static class VirtualDisplay
{
    // Spread over the number range by process, so two test processes at once rarely meet either.
    private static int _next = 300 + Environment.ProcessId % 60 * 50;

    public static string[] XvfbArgs(int width = 1280, int height = 720) =>
        new[] { "-a", "-n", Interlocked.Increment(ref _next).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", $"-screen 0 {width}x{height}x24" };
}
