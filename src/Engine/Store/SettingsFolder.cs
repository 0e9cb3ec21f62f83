namespace FieldFreight.Engine;

/// <summary>Where each platform keeps a program's settings.</summary>
public static class SettingsFolder
{
    /// <summary>The folder's name on Windows and macOS, whose convention is the program's own name.</summary>
    public const string AppName = "Field Freight";

    /// <summary>
    /// The settings folder on <paramref name="os"/>: $XDG_CONFIG_HOME/field-freight (else
    /// ~/.config/field-freight) on Linux and other Unix desktops; %APPDATA%\Field Freight on Windows;
    /// ~/Library/Application Support/Field Freight on macOS. Without a usable base the settings live in
    /// one fixed place beside the game, and <paramref name="note"/> says so for the log.
    /// </summary>
    public static string For(HostPlatform os, string? xdgConfigHome, string? home, string? appData, string gameFolder, out string? note)
    {
        note = null;
        switch (os)
        {
            case HostPlatform.Windows:
                if (Rooted(appData)) return Path.Combine(appData!, AppName);
                // Roaming application data is under the profile when the variable is missing.
                if (Rooted(home)) return Path.Combine(home!, "AppData", "Roaming", AppName);
                return BesideTheGame(gameFolder, $"there is no usable application data folder (APPDATA is '{appData}', the profile '{home}')", out note);
            case HostPlatform.MacOS:
                if (Rooted(home)) return Path.Combine(home!, "Library", "Application Support", AppName);
                return BesideTheGame(gameFolder, $"there is no usable home folder (HOME is '{home}')", out note);
            default:
                return SettingsStore.DefaultDirectory(xdgConfigHome, home, gameFolder, out note);
        }
    }

    // A relative base would follow the working directory and give every start its own store.
    private static bool Rooted(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) && !path.StartsWith('~');

    private static string BesideTheGame(string gameFolder, string why, out string note)
    {
        var fixedPlace = Path.Combine(Path.GetFullPath(gameFolder), "settings");
        note = $"{char.ToUpperInvariant(why[0])}{why[1..]}; settings are kept in {fixedPlace}.";
        return fixedPlace;
    }
}
