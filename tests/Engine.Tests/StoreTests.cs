/*
 * Checks the settings store against real files in temporary folders, then address opening and
 * scripted input. Many store tests put a settings.json on disk or save one, then open a second
 * store on the same folder, so a value counts as saved when it comes back from disk. Failures come
 * from real file content, from links and odd things planted in the folder, or from static hooks on
 * SettingsStore. Those hooks are shared by the whole process, so a test that sets one clears it in
 * a finally block. The later classes drive App and Input through an engine with a hand-moved clock
 * or a parsed script.
 */
using FieldFreight.Engine;

namespace FieldFreight.Engine.Tests;

public class StoreTests
{
    /// <summary>
    /// Opens a store without an engine. With no log given its lines go to TextWriter.Null, so a
    /// test that checks logging must pass its own.
    /// </summary>
    private static SettingsStore Open(string dir, Log? log = null) => new(dir, log ?? new Log(TextWriter.Null));

    [Fact]
    public void Absent_values_read_as_defaults_and_keys_are_case_sensitive()
    {
        var s = new SettingsStore(null, new Log(TextWriter.Null));
        Assert.Equal(0, s.GetInt("Score"));
        // The second argument is what an absent key gives; without it GetInt gives 0.
        Assert.Equal(1, s.GetInt("levels", 1));
        Assert.Equal("", s.GetString("Carname"));
        s.SetInt("Score", 1000);
        Assert.Equal(0, s.GetInt("score"));
        s.SetString("Score", "text"); // one value per key: the latest write decides its type
        // The key now holds text, so GetInt falls back to its default instead of throwing or
        // returning the earlier 1000.
        Assert.Equal(0, s.GetInt("Score"));
        Assert.Equal("text", s.GetString("Score"));
    }

    [Fact]
    public void Values_survive_a_restart_of_the_host()
    {
        using var dir = new TempDir();
        var e = TestEngine.WithScene(_ => { }, dir.Path);
        e.Store.SetInt("Score", 3000);
        e.Store.SetString("Carname", "Bus1");
        e.Store.SetInt("Car2", 1);
        // There is no call to Save here: shutting down has to write the values itself, or the
        // second engine would read defaults.
        e.Shutdown();
        var again = TestEngine.WithScene(_ => { }, dir.Path);
        Assert.Equal(3000, again.Store.GetInt("Score"));
        Assert.Equal("Bus1", again.Store.GetString("Carname"));
        Assert.Equal(1, again.Store.GetInt("Car2"));
        var text = File.ReadAllText(Path.Combine(dir.Path, "settings.json"));
        // Matches exact text, with a space after the colon and the number unquoted, so a change of
        // JSON layout fails here.
        Assert.Contains("\"Score\": 3000", text); // readable by a person
    }

    [Fact]
    public void Every_scene_load_saves_the_store()
    {
        using var dir = new TempDir();
        var e = TestEngine.Create(dir.Path);
        e.Scenes.Register(0, "A", _ => { });
        e.Scenes.Register(1, "B", _ => { });
        e.Scenes.LoadNow(0);
        e.Store.SetInt("levels", 4);
        e.Scenes.Load(1);
        // The scene change happens in this frame. Neither Save nor Shutdown is called, so the
        // value on disk must come from the load.
        e.Frame();
        Assert.Equal(4, Open(dir.Path).GetInt("levels"));
    }

    [Fact]
    public void An_interrupted_write_keeps_the_old_file_whole()
    {
        using var dir = new TempDir();
        var s = Open(dir.Path);
        s.SetInt("Score", 1000);
        s.Save();
        var before = File.ReadAllText(Path.Combine(dir.Path, "settings.json"));
        s.SetInt("Score", 2000);
        // Throwing from the hook stops the save after the new content was prepared but before it
        // takes the old file's place.
        SettingsStore.BeforeReplace = _ => throw new IOException("power cut");
        // There is no catch, so Save has to absorb the IOException itself; one that escaped would
        // fail the test.
        try { s.Save(); }
        finally { SettingsStore.BeforeReplace = null; }
        Assert.Equal(before, File.ReadAllText(Path.Combine(dir.Path, "settings.json")));
        // A fresh store sees the disk, still 1000, while s goes on holding 2000 in memory.
        Assert.Equal(1000, Open(dir.Path).GetInt("Score"));
        // The next save goes through.
        s.Save();
        // No SetInt came between the failed save and this one, so the store must have kept 2000 as
        // something still to be written.
        Assert.Equal(2000, Open(dir.Path).GetInt("Score"));
    }

    /// <summary>
    /// Being valid JSON is not enough: the array parses, but its root is not an object with keys,
    /// so it is treated as damage like broken syntax.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_file_reads_as_empty_is_kept_aside_and_logged_once(string content)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, content);
        var lines = new StringWriter();
        var s = Open(dir.Path, new Log(lines));
        Assert.Equal(0, s.GetInt("Score"));
        Assert.True(File.Exists(path + ".bad"));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        // Dropping empty entries keeps the newline that ends the log line from counting as a
        // second one.
        Assert.Single(lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        s.SetInt("Score", 5);
        // Damage must not block later saves: the old content sits in the .bad copy, and
        // settings.json is written afresh.
        s.Save();
        Assert.Equal(5, Open(dir.Path).GetInt("Score"));
    }

    /// <summary>
    /// Joins strings, encoded as UTF-8, and raw byte arrays into one file image. The raw parts
    /// allow sequences that encoding a string would not give, such as 0xFF 0xFE between quotes. A
    /// part of another type is skipped without an error, so pass just these two.
    /// </summary>
    private static byte[] Bytes(params object[] parts)
    {
        var all = new List<byte>();
        foreach (var p in parts)
        {
            if (p is string text) all.AddRange(System.Text.Encoding.UTF8.GetBytes(text));
            else if (p is byte[] raw) all.AddRange(raw);
        }
        return all.ToArray();
    }

    /// <summary>
    /// In front of good JSON this mark must not count as damage; in front of garbage it does not
    /// excuse the file.
    /// </summary>
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>
    /// Settings files as a player's disk may hold them: what reads back, and whether the file counts as
    /// damaged (kept aside as settings.json.bad with one log line).
    /// </summary>
    public static IEnumerable<object[]> Files() => new[]
    {
        // name, file bytes, entries that must read back ("key=int" or "key='text'"), damaged
        new object[] { "plain", Bytes("""{ "Score": 1500, "Carname": "Bus1" }"""), "Score=1500 Carname='Bus1'", false },
        new object[] { "byte-order mark", Bytes(Bom, """{ "Score": 1500, "levels": 3 }"""), "Score=1500 levels=3", false },
        new object[] { "lone surrogate in a value", Bytes("""{ "Score": 1500, "Carname": "\ud800" }"""), "Score=1500", true },
        new object[] { "lone surrogate in a key", Bytes("""{ "\udc00x": 1, "levels": 3 }"""), "levels=3", true },
        new object[] { "invalid UTF-8 in a value", Bytes("{ \"Score\": 1500, \"Carname\": \"B", new byte[] { 0xFF, 0xFE }, "\" }"), "Score=1500", true },
        new object[] { "invalid UTF-8 in a key", Bytes("{ \"", new byte[] { 0x80 }, "\": 5, \"Score\": 1500 }"), "Score=1500", true },
        new object[] { "overlong UTF-8 in a value", Bytes("{ \"levels\": 4, \"GunName\": \"a", new byte[] { 0xC0, 0xAF }, "\" }"), "levels=4", true },
        new object[] { "overlong UTF-8 in a key", Bytes("{ \"", new byte[] { 0xE0, 0x80, 0xAF }, "\": 5, \"levels\": 4 }"), "levels=4", true },
        new object[] { "cut off mid-save", Bytes("{ \"Score\": 1500, \"lev"), "", true },
        new object[] { "byte-order mark on garbage", Bytes(Bom, "nonsense"), "", true },
        new object[] { "only NUL bytes", new byte[64], "", true },
        new object[] { "nested too deep", Bytes(new string('[', 5000)), "", true },
    };

    /// <summary>
    /// Rescue works entry by entry. With a lone surrogate in Carname, that entry is dropped and
    /// Score still reads 1500, yet the file counts as damaged. A file cut off in the middle of a
    /// key gives nothing back, not even the complete Score before the cut.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void Any_file_content_starts_the_game_and_reads_what_it_can(string name, byte[] content, string readable, bool damaged)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllBytes(path, content);
        var lines = new StringWriter();
        var e = new GameEngine(new EngineOptions { SettingsDirectory = dir.Path, LogWriter = lines });
        e.Scenes.Register(0, "Test", _ => { });
        e.Scenes.LoadNow(0);
        e.Step();
        var s = e.Store;

        // "Score=1500 Carname='Bus1'" splits at the space into two entries, and each at its first
        // equals sign, giving 1500 for Score and 'Bus1' for Carname. The quotes are left on to
        // mark a string. An expected value therefore cannot contain a space, and an empty text
        // means that no entry is expected.
        var expected = readable.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // Comparing counts catches a broken entry that was let in under some altered key, which
        // the loop below would not notice.
        Assert.Equal(expected.Count, s.Values.Count);
        foreach (var (key, value) in expected)
        {
            if (value.StartsWith('\'')) Assert.Equal(value.Trim('\''), s.GetString(key));
            else Assert.Equal(int.Parse(value), s.GetInt(key));
        }
        var logged = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (damaged)
        {
            // The copy must match byte for byte, because it is where the entries that could not be
            // read survive.
            Assert.Equal(content, File.ReadAllBytes(path + ".bad"));
            Assert.Single(logged);
            Assert.Contains("settings.json.bad", logged[0]);
        }
        else
        {
            Assert.False(File.Exists(path + ".bad"), name);
            Assert.Empty(logged);
        }

        // The next save writes a clean file that reads back whole.
        s.SetInt("Seconds", 42);
        // Shutdown does the saving here, with the new value and the rescued entries together.
        e.Shutdown();
        var again = Open(dir.Path);
        Assert.Equal(42, again.GetInt("Seconds"));
        foreach (var key in expected.Keys) Assert.True(again.HasKey(key), key);
        // In the damaged cases .bad already exists, so a second damaged read would have pushed it
        // to .bad.1. Its absence shows that the rewritten file was accepted.
        Assert.False(File.Exists(path + ".bad.1"));
    }

    /// <summary>
    /// These names select the setup in the switch of the test below. A new one needs a case there
    /// and its own check after the run, where the last else assumes the FIFO.
    /// </summary>
    public static IEnumerable<object[]> Unreadable() => new[]
    {
        new object[] { "I/O error" },
        new object[] { "folder in its place" },
        new object[] { "FIFO in its place" },
    };

    /// <summary>
    /// A damaged file may be set aside and replaced, but one that could not be read may still hold
    /// good progress. The store then works from memory for the run and leaves the path alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_read_is_never_saved_over(string how)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "settings.json");
        byte[] progress = Bytes("""{ "Score": 9000, "levels": 7 }""");
        switch (how)
        {
            case "I/O error":
                File.WriteAllBytes(path, progress);
                // The bytes on disk are good and just the read fails, so saving the 1000 set below
                // would destroy a score of 9000.
                SettingsStore.ReadOverride = _ => throw new IOException("Input/output error");
                break;
            case "folder in its place":
                Directory.CreateDirectory(path);
                break;
            case "FIFO in its place":
                // There is no mkfifo on Windows, so this case returns there without checking
                // anything.
                if (OperatingSystem.IsWindows()) return;
                // A plain open for reading on a FIFO waits for a writer, and none comes here. The
                // store has to notice what the path is first, or the test would hang.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) Assert.True(mk.WaitForExit(10_000));
                break;
        }
        var lines = new StringWriter();
        try
        {
            var e = new GameEngine(new EngineOptions { SettingsDirectory = dir.Path, LogWriter = lines });
            e.Scenes.Register(0, "A", _ => { });
            e.Scenes.Register(1, "B", _ => { });
            e.Scenes.LoadNow(0);
            Assert.Equal(0, e.Store.GetInt("Score"));
            e.Store.SetInt("Score", 1000); // a win, kept for this run only
            Assert.Equal(1000, e.Store.GetInt("Score"));
            // The scene change, the explicit Save and the shutdown are three separate chances to
            // write over the file, and none may take it.
            e.Scenes.Load(1);
            e.Step();
            e.Store.Save();
            e.Shutdown();
        }
        finally { SettingsStore.ReadOverride = null; }

        if (how == "I/O error") Assert.Equal(progress, File.ReadAllBytes(path));
        else if (how == "folder in its place") Assert.True(Directory.Exists(path));
        else Assert.Equal(PathKind.Other, RegularFile.Kind(path));
        // A leftover .tmp would show that a save had begun and been abandoned.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(dir.Path), n => Path.GetFileName(n).EndsWith(".tmp", StringComparison.Ordinal));
        var logged = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line has to cover the failed read and the later refused saves, so the log does not
        // repeat itself at each attempt.
        Assert.Single(logged);
        Assert.Contains("will not be saved over", logged[0]);
    }

    [Fact]
    public void Each_damaged_file_is_kept_and_the_last_few_stay()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "settings.json");
        // Seven rounds are more than the number of copies kept, so the oldest ones have to drop
        // out.
        for (int n = 1; n <= 7; n++)
        {
            File.WriteAllText(path, $"damaged {n}");
            Open(dir.Path).Save();
        }
        // Newest first: .bad holds the 7th, .bad.1 the 6th … .bad.4 the 3rd; nothing older is left.
        Assert.Equal("damaged 7", File.ReadAllText(path + ".bad"));
        for (int k = 1; k < SettingsStore.KeptBadFiles; k++)
            Assert.Equal($"damaged {7 - k}", File.ReadAllText($"{path}.bad.{k}"));
        // The pattern matches .bad as well as the numbered copies, so a stale .bad.5 would push
        // the count over the limit.
        Assert.Equal(SettingsStore.KeptBadFiles, Directory.GetFiles(dir.Path, "settings.json.bad*").Length);
    }

    /// <summary>
    /// In the first case 2147483000 + 1000 is 2147484000, past int.MaxValue (2147483647). Plain int
    /// arithmetic would wrap to -2147483296, turning a high score into a negative one; the sum has
    /// to stop at the limit instead.
    /// </summary>
    [Theory]
    [InlineData(2147483000, 1000, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(-2147483000, -1000, int.MinValue)]
    [InlineData(5, 1000, 1005)]
    public void Adding_saturates_instead_of_wrapping(int stored, int delta, int expected)
    {
        var s = new SettingsStore(null, new Log(TextWriter.Null));
        s.SetInt("Score", stored);
        // The returned and the stored value are checked separately, since one could be limited and
        // the other not.
        Assert.Equal(expected, s.AddInt("Score", delta));
        Assert.Equal(expected, s.GetInt("Score"));
    }

    /// <summary>
    /// An absolute XDG_CONFIG_HOME wins, then .config under an absolute home, then the folder
    /// beside the game. An empty variable counts as not set and is passed over without a note if
    /// the home is usable. A relative one is reported even then, because the player's setting had
    /// no effect.
    /// </summary>
    [Theory]
    // XDG_CONFIG_HOME, the home folder as the platform reports it, expected folder ("GAME": beside the game),
    // what the log line says (null: no line)
    [InlineData("/x/config", "/home/p", "/x/config/field-freight", null)]
    [InlineData("", "/home/p", "/home/p/.config/field-freight", null)]
    [InlineData("relative/config", "/home/p", "/home/p/.config/field-freight", "XDG_CONFIG_HOME ('relative/config') is not an absolute path, so it is ignored")]
    [InlineData("~/.config", "/home/p", "/home/p/.config/field-freight", "XDG_CONFIG_HOME ('~/.config') is not an absolute path, so it is ignored")]
    [InlineData("relative/config", "", "GAME", "XDG_CONFIG_HOME ('relative/config') is not an absolute path, so it is ignored and there is no usable home folder (HOME is '')")]
    [InlineData(null, "", "GAME", "XDG_CONFIG_HOME is not set and there is no usable home folder (HOME is '')")]
    [InlineData(null, ".", "GAME", "XDG_CONFIG_HOME is not set and there is no usable home folder (HOME is '.')")]
    [InlineData("", "nowhere", "GAME", "XDG_CONFIG_HOME is not set and there is no usable home folder (HOME is 'nowhere')")]
    public void A_relative_config_home_is_ignored_and_without_a_usable_home_the_store_has_one_fixed_place(string? xdg, string home, string expected, string? said)
    {
        const string game = "/opt/field-freight/";
        var dir = SettingsStore.DefaultDirectory(xdg, home, game, out var note);
        Assert.Equal(expected == "GAME" ? "/opt/field-freight/settings" : expected, dir);
        // A relative result would depend on the directory the game was started from, and settings
        // would seem to vanish between starts.
        Assert.True(Path.IsPathRooted(dir));
        if (said == null)
        {
            Assert.Null(note);
            return;
        }
        Assert.NotNull(note);
        // The expected text is just the start of the note; its end, checked next, must name the
        // folder really chosen.
        Assert.StartsWith(said, note);
        Assert.EndsWith($"settings are kept in {dir}.", note);
    }

    /// <summary>
    /// Links planted in the settings folder by someone else: at the temporary name older versions used,
    /// at the fresh name the save picks first (dangling or not), at the settings file itself. The save
    /// goes through and nothing outside the folder changes.
    /// </summary>
    public static TheoryData<string> PlantedLinks() => new() { "old temporary name", "first fresh name", "first fresh name, dangling", "every fresh name", "settings.json" };

    /// <summary>
    /// The save must neither write through a link nor stop at a taken name while another can be
    /// had. Writing through one would change precious.txt or create the absent file outside the
    /// folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlantedLinks))]
    public void A_planted_link_changes_nothing_outside_the_settings_folder(string where)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        using var outside = new TempDir();
        var settings = Path.Combine(dir.Path, "store");
        Directory.CreateDirectory(settings);
        var precious = Path.Combine(outside.Path, "precious.txt");
        var absent = Path.Combine(outside.Path, "made-by-the-save.txt");
        File.WriteAllText(precious, "precious\n");
        var path = Path.Combine(settings, SettingsStore.FileName);
        // Has the form of the store's own temporary names. The override below hands it out, so the
        // store runs into the planted link on its first try.
        const string planted = "settings.json.0123456789abcdef01234567.tmp";
        switch (where)
        {
            case "old temporary name": File.CreateSymbolicLink(path + ".tmp", precious); break;
            case "first fresh name": File.CreateSymbolicLink(Path.Combine(settings, planted), precious); break;
            case "first fresh name, dangling": File.CreateSymbolicLink(Path.Combine(settings, planted), absent); break;
            case "every fresh name": File.CreateSymbolicLink(Path.Combine(settings, planted), precious); break;
            case "settings.json":
                File.WriteAllText(precious, """{ "Score": 7 }""");
                File.CreateSymbolicLink(path, precious);
                break;
        }
        // Read after the switch, because the settings.json case replaces the text of this file.
        string before = File.ReadAllText(precious);
        var lines = new StringWriter();
        int names = 0;
        // The first call gives the planted name and later ones give null, which leaves the choice
        // to the store. For "every fresh name" the planted name comes back at each call, so
        // retrying cannot help. In the "old temporary name" and "settings.json" cases nothing
        // occupies that name, and the first try can succeed.
        SettingsStore.TemporaryNameOverride = () => where == "every fresh name" || names++ == 0 ? planted : null!;
        try
        {
            var s = Open(settings, new Log(lines));
            s.SetInt("Score", 1000);
            s.Save();
        }
        finally { SettingsStore.TemporaryNameOverride = null; }

        Assert.Equal(before, File.ReadAllText(precious));
        // Opening a dangling link for writing would create its target, so a missing target shows
        // that the link was not followed.
        Assert.False(File.Exists(absent));
        if (where == "every fresh name")
        {
            // No name could be made: the save is refused with a log line, and the old state stays.
            Assert.Contains("Settings could not be saved", lines.ToString());
            Assert.False(File.Exists(path));
            return;
        }
        // For the settings.json case this means the link itself was replaced by a real file,
        // rather than its target being rewritten.
        Assert.Equal(PathKind.Regular, RegularFile.Kind(path));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(1000, Open(settings).GetInt("Score"));
        // Only the settings file and what was planted are left: no temporary file of the save.
        var left = Directory.GetFileSystemEntries(settings).Select(Path.GetFileName).Where(n => n != SettingsStore.FileName).ToArray();
        // A link planted at a temporary name must still be there, as the store did not make it.
        // The one at settings.json is gone, because the save put its file in that place.
        Assert.Equal(where == "settings.json" ? Array.Empty<string>() : new[] { where == "old temporary name" ? "settings.json.tmp" : planted }, left);
    }

    [Fact]
    public void Every_save_writes_under_a_new_name_and_replaces_the_file_by_rename()
    {
        using var dir = new TempDir();
        var s = Open(dir.Path);
        var names = new List<string>();
        // The hook just records the path and returns, so these saves run to their end.
        SettingsStore.BeforeReplace = tmp => names.Add(tmp);
        try
        {
            for (int i = 1; i <= 3; i++)
            {
                s.SetInt("Score", i);
                s.Save();
            }
        }
        finally { SettingsStore.BeforeReplace = null; }
        Assert.Equal(3, names.Distinct().Count());
        // The temporary file has to lie beside the settings file: a rename replaces a file in one
        // step within a file system, not across two.
        Assert.All(names, n => Assert.Equal(dir.Path, Path.GetDirectoryName(n)));
        Assert.All(names, n => Assert.True(SettingsStore.IsTemporaryName(Path.GetFileName(n)), n));
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// One wrong entry must not spoil the rest: Score and Carname are read from the same object as
    /// the four unusable values.
    /// </summary>
    [Fact]
    public void Entries_of_the_wrong_type_read_as_absent_and_the_good_ones_stay()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"),
            """{ "Score": 1500, "levels": 2.5, "myCar": true, "Carname": "Bus1", "tg": {"x": 1}, "Big": 99999999999 }""");
        var s = Open(dir.Path);
        Assert.Equal(1500, s.GetInt("Score"));
        // The default of 1 tells an absent value from a rounded one, as 2.5 cut to an int would
        // give 2.
        Assert.Equal(1, s.GetInt("levels", 1));
        Assert.Equal(0, s.GetInt("myCar"));
        Assert.Equal(0, s.GetInt("tg"));
        // 99999999999 does not fit an int. It reads as absent, unlike a sum in AddInt, which stops
        // at the limit.
        Assert.Equal(0, s.GetInt("Big"));
        Assert.Equal("Bus1", s.GetString("Carname"));
    }

    [Fact]
    public void The_default_folder_follows_the_desktop_config_convention()
    {
        var d = SettingsStore.DefaultDirectory();
        // The test passes no paths in, so it pins just the last folder name. Both config locations
        // end this way, while the fallback beside the game ends in settings.
        Assert.EndsWith("field-freight", d);
    }
}

public class AppTests
{
    /// <summary>
    /// The scheme alone does not decide: an https address with a space or with a user name and
    /// password in it is refused too. The --help case is text that a launched program could take
    /// for an option.
    /// </summary>
    [Theory]
    [InlineData("https://fieldfreight.example/app", true)]
    [InlineData("http://fieldfreight.example/app", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://x.example/a b", false)]
    [InlineData("https://user:pw@x.example/", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Only_plain_https_addresses_are_opened(string address, bool allowed)
    {
        var e = TestEngine.Create();
        Assert.Equal(allowed, e.App.OpenAddress(address));
        // A refused address must also leave no entry in the list, not merely return false.
        Assert.Equal(allowed ? 1 : 0, e.App.OpenedAddresses.Count);
    }
}

public class OpenerTests
{
    [Fact]
    public void A_second_click_while_the_first_opener_starts_is_ignored()
    {
        var calls = new FakeCalls();
        using var e = calls.Engine(headless: false);
        double now = 100;
        var runs = calls.Openers;
        // The clock reads the local variable, so adding to now moves time on without waiting.
        e.App.WallSeconds = () => now;
        const string a = "https://fieldfreight.example/app";

        Assert.True(e.App.OpenAddress(a));
        now += 0.2;
        Assert.False(e.App.OpenAddress(a)); // the player clicked again before the browser showed
        Assert.Single(runs);
        runs[0].MarkExited();
        // The clock has not moved since the refusal, so it is the first opener's exit that lets
        // the same address through.
        Assert.True(e.App.OpenAddress(a));
        Assert.Equal(2, runs.Count);
        // An opener that never finishes holds later clicks back only for a moment.
        now += AppServices.OpenerStartSeconds + 0.1;
        // The second opener is not marked as exited; here the passed time alone lifts the hold.
        Assert.True(e.App.OpenAddress(a));
        Assert.Equal(3, runs.Count);
        // Four attempts were made and the refused one is not listed.
        Assert.Equal(3, e.App.OpenedAddresses.Count);
    }
}

public class InputScriptTests
{
    [Fact]
    public void Events_play_at_their_times_and_clicks_press_then_release()
    {
        // The release at 0.5 stands before the pointer event at 0.1, so events must play by time
        // and not by their place in the script.
        var script = InputScript.Parse(new[]
        {
            """{"at": 0.05, "key": "W", "down": true}""",
            """{"at": 0.5, "key": "W", "down": false}""",
            """{"at": 0.1, "pointer": "down", "x": 400, "y": 240}""",
        });
        var e = TestEngine.WithScene(_ => { });
        e.Script = script;
        // The counts rest on the frame length: two frames must stay short of 0.05 s and the third
        // must reach it. Eight frames in all must pass 0.1 s, and 38 must pass 0.5 s.
        e.Frames(2);
        Assert.False(e.Input.GetKey(Key.W));
        e.Frame();
        Assert.True(e.Input.GetKey(Key.W));
        e.Frames(5);
        Assert.True(e.Input.GetMouseButton(0));
        Assert.Equal(new System.Numerics.Vector2(400, 240), e.Input.MousePosition);
        e.Frames(30);
        Assert.False(e.Input.GetKey(Key.W));
    }

    /// <summary>
    /// The cases are an unknown key name, a missing time, an unknown pointer action, an event with
    /// neither key nor pointer, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"at": 1, "key": "Nope", "down": true}""")]
    [InlineData("""{"key": "W", "down": true}""")]
    [InlineData("""{"at": 1, "pointer": "drag", "x": 1, "y": 2}""")]
    [InlineData("""{"at": 1}""")]
    [InlineData("not json")]
    public void A_bad_line_is_reported_with_its_number(string bad)
    {
        // The empty second line is skipped but still counted, so the number matches what an editor
        // shows: the bad line is the third.
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(new[] { """{"at": 0, "key": "A", "down": true}""", "", bad }));
        Assert.StartsWith("line 3:", ex.Message);
    }
}
