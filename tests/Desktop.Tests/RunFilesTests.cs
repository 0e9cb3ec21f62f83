/*
 * Checks how RunFiles opens the input script and the report when the path is a FIFO, a pipe or a
 * regular file. The tests within this process pass in a wait function and a Said writer, whose
 * Then callback plays the other end as soon as the waiting message is written. Two further tests
 * start the real game and meet it over standard input or a FIFO. Tests that need mkfifo or
 * /dev/stdin return at once on systems other than Linux.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace FieldFreight.Desktop.Tests;

/// <summary>
/// --input and --report naming a FIFO or a pipe. The wait for the other end is handed in, so no test
/// here depends on how long anything takes.
/// </summary>
public class RunFilesTests
{
    /// <summary>
    /// Makes the FIFO in a new folder, so tests using the same name do not meet. The path can be
    /// relied on only after mkfifo has ended, hence the wait.
    /// </summary>
    private static string Fifo(string name)
    {
        var path = Path.Combine(ProgramRunner.TempDir("fifo"), name);
        using var mk = Process.Start("mkfifo", path);
        Assert.True(mk.WaitForExit(10_000));
        return path;
    }

    /// <summary>Records what is said, and runs <see cref="Then"/> when a line is said.</summary>
    private sealed class Said : TextWriter
    {
        public readonly StringBuilder Text = new();
        /// <summary>
        /// Runs once, on the thread that wrote the line, so the code under test does not go on
        /// until it returns.
        /// </summary>
        public Action? Then;
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) => Text.Append(value);
        public override void WriteLine(string? value)
        {
            Text.Append(value).Append('\n');
            var then = Then;
            // Cleared before the call, so a line written during or after the callback does not
            // start it again.
            Then = null;
            then?.Invoke();
        }
    }

    /// <summary>
    /// Answers at once that the open has not completed, which brings out the message without any
    /// real waiting.
    /// </summary>
    private static readonly Func<Task, bool> NoPartnerInTime = _ => false;

    [Fact]
    public void An_input_fifo_without_a_writer_says_so_and_reads_the_script_once_one_comes()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Fifo("in.jsonl");
        var said = new Said();
        // The writer turns up only after the player has been told.
        said.Then = () =>
        {
            // Opening a FIFO for writing blocks until a reader opens it. This runs inside the
            // message's WriteLine, so it can return only because the read side is already being
            // opened on another thread.
            using var w = new FileStream(path, FileMode.Open, FileAccess.Write);
            w.Write("{\"at\": 0.5, \"key\": \"W\", \"down\": true}\nsecond\n"u8);
        };
        using var input = RunFiles.OpenInput(path, said, NoPartnerInTime);
        // The writer has closed by now, but its bytes stay in the pipe and its close marks the end
        // of the input. InputLines hands back raw lines, so "second" need not be valid JSON.
        Assert.Equal(new[] { "{\"at\": 0.5, \"key\": \"W\", \"down\": true}", "second" }, Program.InputLines(input));
        Assert.Contains($"{path}: waiting for the other end of FIFO (a program to write to it)", said.Text.ToString());
    }

    [Fact]
    public void A_report_fifo_without_a_reader_says_so_and_the_reader_gets_the_report()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Fifo("report.json");
        var said = new Said();
        FileStream? reader = null;
        // The reader is kept open beyond the callback, because the report is written later and a
        // pipe without a reader would refuse it.
        said.Then = () => reader = new FileStream(path, FileMode.Open, FileAccess.Read);
        // The report has to be disposed before the reader reads to the end, which it reaches only
        // when the write side is closed. The text is small enough to wait in the pipe until then.
        using (var report = RunFiles.OpenReport(path, said, NoPartnerInTime))
            report.Write(s => s.Write("{\"frame\": 5}"u8));
        Assert.NotNull(reader);
        using (reader) Assert.Equal("{\"frame\": 5}", new StreamReader(reader!).ReadToEnd());
        Assert.Contains($"{path}: waiting for the other end of FIFO (a program to read from it)", said.Text.ToString());
    }

    [Fact]
    public async Task A_partner_in_time_is_not_mentioned()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Fifo("in.jsonl");
        var said = new Said();
        // The writer is there first; the wait sees the open through.
        var writing = Task.Run(() =>
        {
            using var w = new FileStream(path, FileMode.Open, FileAccess.Write);
            w.Write("a\n"u8);
        });
        // The wait is handed the pending open; seeing it through and returning true means the
        // partner came in time, so nothing may be said.
        using var input = RunFiles.OpenInput(path, said, t => { t.Wait(); return true; });
        Assert.Equal(new[] { "a" }, Program.InputLines(input));
        await writing;
        Assert.Equal("", said.Text.ToString());
    }

    [Fact]
    public void A_regular_report_is_emptied_only_when_the_report_is_written()
    {
        var dir = ProgramRunner.TempDir("report");
        var path = Path.Combine(dir, "r.json");
        // The old text is longer than the new one, so a report written over it without emptying
        // the file would leave a tail behind.
        File.WriteAllText(path, "the last run's report, longer than this one");
        using (var report = RunFiles.OpenReport(path, TextWriter.Null))
        {
            Assert.Equal("the last run's report, longer than this one", File.ReadAllText(path));
            report.Write(s => s.Write("{}"u8));
        }
        Assert.Equal("{}", File.ReadAllText(path));
        // A report the check made, for a run that ends before writing it, is not left behind empty.
        var fresh = Path.Combine(dir, "sub", "new.json");
        // The folder "sub" does not exist yet, and OpenReport has to cope with that too.
        RunFiles.OpenReport(fresh, TextWriter.Null).Dispose();
        Assert.False(File.Exists(fresh));
    }

    [Fact]
    public async Task A_script_piped_in_from_another_program_plays()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = ProgramRunner.TempDir("piped");
        var report = Path.Combine(dir, "report.json");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { ProgramRunner.ProgramDll, "--headless", "--frames", "240", "--input", "/dev/stdin", "--report", report, "--settings", dir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, so a game that writes a lot to stderr cannot stall on a
        // full pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write("{\"at\": 2.5, \"click\": \"PlayButton\"}\n");
        // Closing gives the game the end of its script; with the pipe left open, a read to the end
        // would keep waiting.
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(120_000));
        Assert.True(p.ExitCode == 0, await stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The click counts as played when the run ends in scene 2.
        Assert.Equal(2, doc.RootElement.GetProperty("buildIndex").GetInt32());
    }

    [Fact]
    public async Task A_run_whose_report_fifo_has_no_reader_yet_says_so_then_hands_the_report_to_the_reader()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Fifo("report.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ProgramRunner.ProgramDll, "--headless", "--frames", "30", "--report", fifo, "--settings", Path.GetDirectoryName(fifo)! })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            // Only a bound for a broken build, which would wait without a word for ever.
            using var broken = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            string? line;
            do line = await p.StandardError.ReadLineAsync(broken.Token);
            while (line != null && !line.Contains("waiting for the other end of FIFO", StringComparison.Ordinal));
            // A null line means that stderr was closed before the message appeared.
            Assert.NotNull(line);
            using var reader = new FileStream(fifo, FileMode.Open, FileAccess.Read);
            // The read ends when the game closes its side of the FIFO, so the report is complete
            // before it is parsed.
            using var doc = JsonDocument.Parse(await new StreamReader(reader).ReadToEndAsync(broken.Token));
            Assert.Equal(30, doc.RootElement.GetProperty("frame").GetInt64());
            await p.WaitForExitAsync(broken.Token);
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            // After a failed check the game may still be waiting for a reader, so it is ended here
            // and not left running.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
