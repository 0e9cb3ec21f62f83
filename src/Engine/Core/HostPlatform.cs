namespace FieldFreight.Engine;

/// <summary>
/// The operating system's family, for the few places that do a thing each platform's own way (the
/// settings folder, making a save durable, opening an address, raw mouse presses). Passed in where a
/// choice is made, so a test on one system can walk the others' choices and their fallbacks.
/// </summary>
public enum HostPlatform
{
    Linux,
    Windows,
    MacOS,
    /// <summary>Another Unix (a BSD): treated as Linux where the desktop conventions are shared.</summary>
    OtherUnix,
}

public static class HostPlatforms
{
    public static HostPlatform Current { get; } =
        OperatingSystem.IsWindows() ? HostPlatform.Windows
        : OperatingSystem.IsMacOS() ? HostPlatform.MacOS
        : OperatingSystem.IsLinux() ? HostPlatform.Linux
        : HostPlatform.OtherUnix;
}
