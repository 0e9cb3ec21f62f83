/*
 * Checks how saves and address opening behave when the platform refuses, without needing a broken
 * drive or a browser. FakeCalls hands itself to a GameEngine through EngineOptions, so the
 * engine's saves and opener requests land in the fake, which fails or records according to its
 * properties. Tests flip those properties between calls on the same engine, then compare three
 * views: the store's values in memory, the file as a second SettingsStore reads it, and the log
 * lines. File moves are real and happen in a temporary folder, while openers are never really
 * started.
 */
namespace FieldFreight.Engine.Tests;

/// <summary>Platform calls that fail on demand and note what they were asked.</summary>
public sealed class FakeCalls : IPlatformCalls
{
    public bool FailSync { get; set; }
    public bool FailRename { get; set; }
    /// <summary>What the rename reports when it is done but its durability is not.</summary>
    public string? ReplaceProblem { get; set; }
    /// <summary>
    /// Both switch and message: null lets the opener start, and any other text refuses it and is
    /// handed back as the reason.
    /// </summary>
    public string? OpenerRefusal { get; set; }
    public List<(string Program, string Argument)> Started { get; } = new();
    public List<OpenerRun> Openers { get; } = new();
    /// <summary>
    /// Counts only moves that went through, so a rename that throws leaves it unchanged while one
    /// reporting ReplaceProblem still adds one.
    /// </summary>
    public int Replaces { get; private set; }

    /// <summary>
    /// Log output goes to TextWriter.Null, so tests read messages from the engine's Log.Lines
    /// instead.
    /// </summary>
    public GameEngine Engine(string? settingsDir = null, bool headless = true) =>
        new(new EngineOptions { SettingsDirectory = settingsDir, Headless = headless, PlatformCalls = this, LogWriter = TextWriter.Null });

    public OpenerRun? StartOpener(string program, string argument, out string? why)
    {
        // Noted before the refusal is decided, so Started holds refused requests too, while
        // Openers holds only accepted ones.
        Started.Add((program, argument));
        why = OpenerRefusal;
        if (OpenerRefusal != null) return null;
        var run = new OpenerRun(0);
        Openers.Add(run);
        return run;
    }

    public void SyncFile(FileStream stream)
    {
        // Flushing before the throw puts the written bytes in the file, so a refused sync leaves a
        // real temporary file for the caller to clear away.
        stream.Flush();
        if (FailSync) throw new IOException("the drive refused the sync");
    }

    public string? Replace(string source, string target)
    {
        if (FailRename) throw new IOException("the rename was refused");
        // The move comes before ReplaceProblem is returned: the target already has the new content
        // when the caller hears of the problem. FailRename throws earlier and leaves both files as
        // they were.
        File.Move(source, target, overwrite: true);
        Replaces++;
        return ReplaceProblem;
    }
}

public class PlatformCallsTests
{
    private const string Key = "level";

    /// <summary>
    /// The file is written before the engine is built, so its store has level 1 on disk to start
    /// from.
    /// </summary>
    private static (FakeCalls, GameEngine) StoreWithFile(TempDir dir)
    {
        File.WriteAllText(Path.Combine(dir.Path, SettingsStore.FileName), """{ "level": 1 }""");
        var calls = new FakeCalls();
        return (calls, calls.Engine(dir.Path));
    }

    private static int Lines(GameEngine e, string start) => e.Log.Lines.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    [Theory]
    [InlineData("sync")]
    [InlineData("rename")]
    public void A_refused_sync_or_rename_is_a_failed_save_logged_once_and_the_file_stays_whole(string refused)
    {
        using var dir = new TempDir();
        var (calls, e) = StoreWithFile(dir);
        // Disposal runs in reverse order of declaration, so the engine is closed before its
        // folder's TempDir is.
        using var _ = e;
        calls.FailSync = refused == "sync";
        calls.FailRename = refused == "rename";
        e.Store.SetInt(Key, 2);
        e.Store.Save();
        e.Store.SetInt(Key, 3);
        e.Store.Save();

        Assert.Equal(2, e.Store.FailedSaves);
        Assert.Equal(1, Lines(e, "Settings could not be saved"));
        // The old file is untouched and no temporary file is left behind.
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        // A new store has only the file to go by, so 1 here shows that neither 2 nor 3 reached the
        // disk.
        Assert.Equal(1, new SettingsStore(dir.Path, new Log(TextWriter.Null)).GetInt(Key));
        Assert.Equal(3, e.Store.GetInt(Key)); // the game plays on with what it has

        // The drive recovers: the values still unsaved are written, and a later failure is logged again.
        calls.FailSync = calls.FailRename = false;
        e.Store.Save();
        Assert.Equal(3, new SettingsStore(dir.Path, new Log(TextWriter.Null)).GetInt(Key));
        calls.FailSync = true;
        e.Store.SetInt(Key, 4);
        e.Store.Save();
        // The successful save in between re-arms the message, giving a second line, but does not
        // reset the count: two failures before it and one after make 3.
        Assert.Equal(2, Lines(e, "Settings could not be saved"));
        Assert.Equal(3, e.Store.FailedSaves);
    }

    [Fact]
    public void A_save_that_keeps_failing_on_a_real_drive_is_logged_once()
    {
        using var dir = new TempDir();
        // The settings folder cannot be made: its parent is a file.
        var blocker = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        var log = new Log(TextWriter.Null);
        var store = new SettingsStore(Path.Combine(blocker, "field-freight"), log);
        // The value changes on each pass, so each save has something new to write: three failures,
        // one log line, and 3 left in memory.
        for (int i = 1; i <= 3; i++)
        {
            store.SetInt(Key, i);
            store.Save();
        }
        Assert.Single(log.Lines, l => l.StartsWith("Settings could not be saved", StringComparison.Ordinal));
        Assert.Equal(3, store.FailedSaves);
        Assert.Equal(3, store.GetInt(Key));
    }

    [Fact]
    public void A_rename_that_is_not_durable_counts_as_failed_and_the_next_save_writes_again()
    {
        using var dir = new TempDir();
        var (calls, e) = StoreWithFile(dir);
        using var _ = e;
        calls.ReplaceProblem = "the folder could not be synced";
        e.Store.SetInt(Key, 2);
        e.Store.Save();
        Assert.Equal(2, new SettingsStore(dir.Path, new Log(TextWriter.Null)).GetInt(Key)); // in place, only not sure to last
        Assert.Equal(1, e.Store.FailedSaves);
        Assert.Equal(1, Lines(e, "Settings were saved but may not survive a power cut"));

        calls.ReplaceProblem = null;
        e.Store.Save(); // nothing changed since, but the last save is not known to be on the drive
        Assert.Equal(2, calls.Replaces);
        e.Store.Save();
        // Replaces went from 1 to 2 with the retry and stays there, because a save after a fully
        // successful one has nothing to write.
        Assert.Equal(2, calls.Replaces);
        Assert.Equal(1, e.Store.FailedSaves);
    }

    [Fact]
    public void A_recorded_run_saved_through_refusing_calls_is_reported_and_no_temporary_is_left()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "run.json");
        var log = new Log(TextWriter.Null);
        var rec = new RunRecording { BuildIndex = 3 };
        Assert.False(rec.Save(path, log, new FakeCalls { FailSync = true }));
        Assert.Empty(Directory.GetFiles(dir.Path));
        // Unlike the store, which counts this case as a failed save, a recording returns true once
        // the file is in place and leaves the doubt to the log.
        Assert.True(rec.Save(path, log, new FakeCalls { ReplaceProblem = "not synced" }));
        Assert.True(File.Exists(path));
        Assert.Contains(log.Lines, l => l.Contains("may not survive a power cut", StringComparison.Ordinal));
    }

    [Fact]
    public void The_address_goes_to_the_platforms_opener_as_its_one_argument_and_a_refusal_is_logged()
    {
        var calls = new FakeCalls();
        using var e = calls.Engine(headless: false);
        const string a = "https://fieldfreight.example/app?x=1&y=2";
        Assert.True(e.App.OpenAddress(a));
        // Assert.Single returns the lone entry, so this checks the count, the program and the
        // address together; the ampersand in the query must arrive unsplit and unescaped.
        Assert.Equal((AppServices.OpenerFor(HostPlatforms.Current), a), Assert.Single(calls.Started));

        calls.Openers[0].MarkExited();
        calls.OpenerRefusal = "no browser here";
        Assert.False(e.App.OpenAddress(a));
        Assert.Contains(e.Log.Lines, l => l.Contains("no browser here", StringComparison.Ordinal));
    }

    [Fact]
    public void Headless_an_address_is_recorded_and_nothing_is_started()
    {
        var calls = new FakeCalls();
        using var e = calls.Engine(headless: true);
        // Succeeds although no opener ran: the address is kept in OpenedAddresses instead.
        Assert.True(e.App.OpenAddress("https://fieldfreight.example/"));
        Assert.Empty(calls.Started);
        Assert.Single(e.App.OpenedAddresses);
    }
}
