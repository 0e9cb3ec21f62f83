using FieldFreight.Engine;

namespace FieldFreight.Engine.Tests;

public class StoreTests
{
    private static SettingsStore Open(string dir, Log? log = null) => new(dir, log ?? new Log(TextWriter.Null));

    [Fact]
    public void Absent_values_read_as_defaults_and_keys_are_case_sensitive()
    {
        var s = new SettingsStore(null, new Log(TextWriter.Null));
        Assert.Equal(0, s.GetInt("Score"));
        Assert.Equal(1, s.GetInt("levels", 1));
        Assert.Equal("", s.GetString("Carname"));
        s.SetInt("Score", 1000);
        Assert.Equal(0, s.GetInt("score"));
        s.SetString("Score", "text"); // one value per key: the latest write decides its type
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
        e.Shutdown();
        var again = TestEngine.WithScene(_ => { }, dir.Path);
        Assert.Equal(3000, again.Store.GetInt("Score"));
        Assert.Equal("Bus1", again.Store.GetString("Carname"));
        Assert.Equal(1, again.Store.GetInt("Car2"));
        var text = File.ReadAllText(Path.Combine(dir.Path, "settings.json"));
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
        SettingsStore.BeforeReplace = _ => throw new IOException("power cut");
        try { s.Save(); }
        finally { SettingsStore.BeforeReplace = null; }
        Assert.Equal(before, File.ReadAllText(Path.Combine(dir.Path, "settings.json")));
        Assert.Equal(1000, Open(dir.Path).GetInt("Score"));
        // The next save goes through.
        s.Save();
        Assert.Equal(2000, Open(dir.Path).GetInt("Score"));
    }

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
        Assert.Single(lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        s.SetInt("Score", 5);
        s.Save();
        Assert.Equal(5, Open(dir.Path).GetInt("Score"));
    }

    [Fact]
    public void Entries_of_the_wrong_type_read_as_absent_and_the_good_ones_stay()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"),
            """{ "Score": 1500, "levels": 2.5, "myCar": true, "Carname": "Bus1", "tg": {"x": 1}, "Big": 99999999999 }""");
        var s = Open(dir.Path);
        Assert.Equal(1500, s.GetInt("Score"));
        Assert.Equal(1, s.GetInt("levels", 1));
        Assert.Equal(0, s.GetInt("myCar"));
        Assert.Equal(0, s.GetInt("tg"));
        Assert.Equal(0, s.GetInt("Big"));
        Assert.Equal("Bus1", s.GetString("Carname"));
    }

    [Fact]
    public void The_default_folder_follows_the_desktop_config_convention()
    {
        var d = SettingsStore.DefaultDirectory();
        Assert.EndsWith("field-freight", d);
    }
}

public class AppTests
{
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
        Assert.Equal(allowed ? 1 : 0, e.App.OpenedAddresses.Count);
    }
}

public class InputScriptTests
{
    [Fact]
    public void Events_play_at_their_times_and_clicks_press_then_release()
    {
        var script = InputScript.Parse(new[]
        {
            """{"at": 0.05, "key": "W", "down": true}""",
            """{"at": 0.5, "key": "W", "down": false}""",
            """{"at": 0.1, "pointer": "down", "x": 400, "y": 240}""",
        });
        var e = TestEngine.WithScene(_ => { });
        e.Script = script;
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

    [Theory]
    [InlineData("""{"at": 1, "key": "Nope", "down": true}""")]
    [InlineData("""{"key": "W", "down": true}""")]
    [InlineData("""{"at": 1, "pointer": "drag", "x": 1, "y": 2}""")]
    [InlineData("""{"at": 1}""")]
    [InlineData("not json")]
    public void A_bad_line_is_reported_with_its_number(string bad)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(new[] { """{"at": 0, "key": "A", "down": true}""", "", bad }));
        Assert.StartsWith("line 3:", ex.Message);
    }
}
