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
    [InlineData(HostPlatform.Linux, "xdg-open")]
    [InlineData(HostPlatform.OtherUnix, "xdg-open")]
    [InlineData(HostPlatform.MacOS, "open")]
    [InlineData(HostPlatform.Windows, "explorer.exe")]
    public void Each_platform_opens_an_address_with_its_own_opener(HostPlatform os, string program) =>
        Assert.Equal(program, AppServices.OpenerFor(os));

    [Fact]
    public void The_managed_calls_flush_and_replace_the_file_whole()
    {
        using var dir = new TempDir();
        var target = Path.Combine(dir.Path, "settings.json");
        var source = Path.Combine(dir.Path, "settings.json.tmp");
        File.WriteAllText(target, "old");
        using (var fs = new FileStream(source, FileMode.CreateNew))
        {
            fs.Write("new"u8);
            ManagedPlatformCalls.Instance.SyncFile(fs);
        }
        Assert.Null(ManagedPlatformCalls.Instance.Replace(source, target));
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(dir.Path));
        Assert.Throws<FileNotFoundException>(() => ManagedPlatformCalls.Instance.Replace(source, target));
    }

    [Fact]
    public void An_engine_without_a_host_uses_the_managed_calls_for_its_store_and_opener()
    {
        using var e = TestEngine.Create();
        Assert.Same(ManagedPlatformCalls.Instance, e.PlatformCalls);
        // The runtime's start: a missing opener is a reason for the log, not a crash.
        Assert.Null(ManagedPlatformCalls.Instance.StartOpener("no-such-opener-here", "https://x.example/", out var why));
        Assert.NotNull(why);
    }
}
