namespace FieldFreight.Engine.Tests;

/// <summary>Each platform's own way, chosen by the platform given, so every choice and its fallback runs here.</summary>
public class PlatformTests
{
    [Theory]
    // platform, XDG_CONFIG_HOME, home, application data, expected ("GAME": beside the game), whether the log says why
    [InlineData(HostPlatform.Linux, "/x/config", "/home/p", "/home/p/.config", "/x/config/field-freight", false)]
    [InlineData(HostPlatform.Linux, null, "/home/p", "/home/p/.config", "/home/p/.config/field-freight", false)]
    [InlineData(HostPlatform.OtherUnix, null, "/home/p", "", "/home/p/.config/field-freight", false)]
    [InlineData(HostPlatform.Linux, null, "", "", "GAME", true)]
    [InlineData(HostPlatform.Windows, null, @"C:\Users\p", @"C:\Users\p\AppData\Roaming", @"C:\Users\p\AppData\Roaming\Field Freight", false)]
    // XDG means nothing on Windows, even when set.
    [InlineData(HostPlatform.Windows, "/x/config", @"C:\Users\p", @"D:\Roaming", @"D:\Roaming\Field Freight", false)]
    [InlineData(HostPlatform.Windows, null, @"C:\Users\p", "", @"C:\Users\p\AppData\Roaming\Field Freight", false)]
    [InlineData(HostPlatform.Windows, null, "", "relative", "GAME", true)]
    [InlineData(HostPlatform.MacOS, "/x/config", "/Users/p", "/Users/p/.config", "/Users/p/Library/Application Support/Field Freight", false)]
    [InlineData(HostPlatform.MacOS, null, "", "", "GAME", true)]
    [InlineData(HostPlatform.MacOS, null, "~", "", "GAME", true)]
    public void The_settings_folder_follows_each_platforms_convention(HostPlatform os, string? xdg, string home, string appData, string expected, bool explained)
    {
        const string game = "/opt/field-freight/";
        // Windows paths are built with the separator of the system the test runs on.
        var want = expected == "GAME" ? "/opt/field-freight/settings" : os == HostPlatform.Windows ? Windows(expected) : expected;
        var dir = SettingsFolder.For(os, xdg, Windows(home), Windows(appData), game, out var note);
        Assert.Equal(want, dir);
        Assert.Equal(explained, note != null);
        if (note != null) Assert.EndsWith($"settings are kept in {dir}.", note);
    }

    // On Linux a Windows path is not rooted; the test stands it in as a rooted Unix-like one.
    private static string Windows(string path) =>
        OperatingSystem.IsWindows() || path.Length < 3 || path[1] != ':' ? path : "/" + path[0] + path[2..].Replace('\\', Path.DirectorySeparatorChar);

    [Fact]
    public void The_settings_folder_of_this_system_is_rooted_and_the_games_own()
    {
        var d = SettingsStore.DefaultDirectory();
        Assert.True(Path.IsPathRooted(d));
        Assert.True(d.EndsWith("field-freight", StringComparison.Ordinal) || d.EndsWith(SettingsFolder.AppName, StringComparison.Ordinal), d);
    }

    [Theory]
    [InlineData(HostPlatform.Linux, Durable.Way.SyncFolder)]
    [InlineData(HostPlatform.OtherUnix, Durable.Way.SyncFolder)]
    [InlineData(HostPlatform.MacOS, Durable.Way.FullSyncFolder)]
    [InlineData(HostPlatform.Windows, Durable.Way.WriteThroughMove)]
    public void Each_platform_makes_a_save_durable_its_own_way(HostPlatform os, Durable.Way way) => Assert.Equal(way, Durable.For(os));

    /// <summary>
    /// Every way run here: the macOS full sync is refused by Linux and falls back to the plain one; the
    /// Windows write-through rename has no library here and falls back to a plain rename.
    /// </summary>
    [Theory]
    [InlineData(Durable.Way.SyncFolder)]
    [InlineData(Durable.Way.FullSyncFolder)]
    [InlineData(Durable.Way.WriteThroughMove)]
    public void Every_way_replaces_the_file_whole_even_where_its_call_is_missing(Durable.Way way)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-durable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var target = Path.Combine(dir, "settings.json");
            var source = Path.Combine(dir, "settings.json.tmp");
            File.WriteAllText(target, "old");
            using (var fs = new FileStream(source, FileMode.CreateNew))
            {
                fs.Write("new"u8);
                fs.Flush(flushToDisk: true);
                Durable.FullSync(fs, way);
            }
            Durable.Replace(source, target, way);
            Assert.Equal("new", File.ReadAllText(target));
            Assert.False(File.Exists(source));
            Assert.Single(Directory.GetFiles(dir));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_refused_replace_still_throws_for_the_store_to_log()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-durable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The write-through rename is missing here, and the plain rename then meets the real error.
            Assert.Throws<FileNotFoundException>(() => Durable.Replace(Path.Combine(dir, "absent"), Path.Combine(dir, "settings.json"), Durable.Way.WriteThroughMove));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(HostPlatform.Linux, "xdg-open")]
    [InlineData(HostPlatform.OtherUnix, "xdg-open")]
    [InlineData(HostPlatform.MacOS, "open")]
    [InlineData(HostPlatform.Windows, "explorer.exe")]
    public void Each_platform_opens_an_address_with_its_own_opener(HostPlatform os, string program) =>
        Assert.Equal(program, AppServices.OpenerFor(os));
}
