/*
 * Runs the save and opener calls against real files and processes. A save goes in a fixed order:
 * write the temporary file, SyncFile while its stream is open, close it, then Replace it over the
 * target. Passing a Way to the constructor walks another platform's path on this machine, while
 * For picks the Way from a platform. Replace and SyncFolder answer null when there is nothing to
 * report; a folder that cannot be opened comes back as text, but a missing source file throws.
 */
using FieldFreight.Engine;

namespace FieldFreight.Desktop.Tests;

/// <summary>The desktop's native platform calls, each platform's way walked here with its fallback.</summary>
public class NativePlatformCallsTests
{
    [Theory]
    [InlineData(HostPlatform.Linux, NativePlatformCalls.Way.SyncFolder)]
    [InlineData(HostPlatform.OtherUnix, NativePlatformCalls.Way.SyncFolder)]
    [InlineData(HostPlatform.MacOS, NativePlatformCalls.Way.FullSyncFolder)]
    [InlineData(HostPlatform.Windows, NativePlatformCalls.Way.WriteThroughMove)]
    public void Each_platform_makes_a_save_durable_its_own_way(HostPlatform os, NativePlatformCalls.Way way) =>
        Assert.Equal(way, NativePlatformCalls.For(os));

    /// <summary>
    /// Every way run here: the macOS full sync is refused by Linux and falls back to the plain one; the
    /// Windows write-through rename has no library here and falls back to a plain rename. None of it
    /// is a problem to report.
    /// </summary>
    [Theory]
    [InlineData(NativePlatformCalls.Way.SyncFolder)]
    [InlineData(NativePlatformCalls.Way.FullSyncFolder)]
    [InlineData(NativePlatformCalls.Way.WriteThroughMove)]
    public void Every_way_replaces_the_file_whole_even_where_its_call_is_missing(NativePlatformCalls.Way way)
    {
        using var dir = new TempDir("ff-durable-");
        var calls = new NativePlatformCalls(way);
        var target = Path.Combine(dir.Path, "settings.json");
        var source = Path.Combine(dir.Path, "settings.json.tmp");
        File.WriteAllText(target, "old");
        // The braces close the stream before Replace moves the file: SyncFile needs it open, while
        // Windows would refuse to rename a file still held this way.
        using (var fs = new FileStream(source, FileMode.CreateNew))
        {
            fs.Write("new"u8);
            calls.SyncFile(fs);
        }
        Assert.Null(calls.Replace(source, target));
        Assert.Equal("new", File.ReadAllText(target));
        // A single file left shows that the temporary name was used up by the move, not copied and
        // left beside the target.
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Theory]
    [InlineData(NativePlatformCalls.Way.SyncFolder)]
    [InlineData(NativePlatformCalls.Way.WriteThroughMove)]
    public void A_refused_replace_still_throws_for_the_store_to_log(NativePlatformCalls.Way way)
    {
        using var dir = new TempDir("ff-durable-");
        // The write-through rename is missing here, and the plain rename then meets the real error.
        Assert.Throws<FileNotFoundException>(() => new NativePlatformCalls(way).Replace(Path.Combine(dir.Path, "absent"), Path.Combine(dir.Path, "settings.json")));
    }

    [Fact]
    public void A_folder_that_cannot_be_synced_is_reported_not_thrown()
    {
        // On Windows the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir("ff-durable-");
        Assert.Null(NativePlatformCalls.SyncFolder(dir.Path, full: false));
        Assert.Null(NativePlatformCalls.SyncFolder(dir.Path, full: true));
        // "gone" is never created, so the failure comes at opening the folder, before any sync.
        var problem = NativePlatformCalls.SyncFolder(Path.Combine(dir.Path, "gone"), full: false);
        Assert.NotNull(problem);
        Assert.Contains("could not be opened", problem);
    }

    [Fact]
    public void A_store_saved_through_the_native_calls_reads_back()
    {
        using var dir = new TempDir("ff-durable-");
        var log = new Log(TextWriter.Null);
        var store = new SettingsStore(dir.Path, log, new NativePlatformCalls());
        store.SetInt("cash", 250);
        store.Save();
        Assert.Equal(0, store.FailedSaves);
        // A second store on the same folder has none of the first one's memory, so 250 can only
        // have come from disk.
        Assert.Equal(250, new SettingsStore(dir.Path, log).GetInt("cash"));
    }

    [Fact]
    public void The_desktop_program_gives_its_engine_the_native_calls()
    {
        using var dir = new TempDir("ff-calls-");
        // Declared after dir, so the engine is disposed first, while its settings folder is still
        // there.
        using var e = Program.CreateEngine(CommandLine.Parse(new[] { "--headless", "--settings", dir.Path }), out var error, loadFirstScene: false);
        Assert.True(e != null, error);
        Assert.IsType<NativePlatformCalls>(e!.PlatformCalls);
    }

    [Fact]
    public void The_opener_gets_one_argument_and_the_null_device_for_input_and_output()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Thirty seconds keeps the child alive while its /proc entries are read; a program that
        // ended at once would leave nothing to inspect.
        var run = new NativePlatformCalls().StartOpener("sleep", "30", out var why);
        Assert.True(run != null, why);
        try
        {
            var fds = Directory.GetFileSystemEntries($"/proc/{run!.Pid}/fd").Select(Path.GetFileName).OrderBy(n => n).ToArray();
            Assert.Equal(new[] { "0", "1", "2" }, fds); // nothing of the game's is inherited
            foreach (var fd in fds)
                Assert.Equal("/dev/null", new FileInfo($"/proc/{run.Pid}/fd/{fd}").LinkTarget);
            // The kernel ends each argument with a NUL, the last one too, so the empty piece after
            // it is dropped.
            var cmdline = File.ReadAllText($"/proc/{run.Pid}/cmdline").Split('\0', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(new[] { "sleep", "30" }, cmdline);
        }
        finally
        {
            // Killed in the finally so that a failed assertion doesn't leave the child running out
            // its thirty seconds.
            using (var p = System.Diagnostics.Process.GetProcessById(run!.Pid)) p.Kill();
        }
        Assert.True(run.WaitForExit(10_000)); // and it is reaped
    }

    /// <summary>
    /// A failed start gives a null result and fills the out reason; an exception here would fail
    /// the test.
    /// </summary>
    [Fact]
    public void An_opener_that_is_not_there_is_a_reason_for_the_log_and_the_game_goes_on()
    {
        Assert.Null(new NativePlatformCalls().StartOpener("no-such-opener-here", "https://x.example/", out var why));
        Assert.NotNull(why);
    }
}
