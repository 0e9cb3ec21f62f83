using System.Diagnostics;

namespace FieldFreight.Engine;

/// <summary>Platform code, opening web addresses and quitting.</summary>
public sealed class AppServices
{
    /// <summary>Platform code of a touch device, as --touch reports.</summary>
    public const int TouchPlatform = 11;
    public const int DesktopPlatform = 0;

    private readonly GameEngine _engine;
    private readonly List<string> _opened = new();

    internal AppServices(GameEngine engine, int platform, bool headless)
    {
        _engine = engine;
        Platform = platform;
        Headless = headless;
    }

    public int Platform { get; set; }
    public bool Headless { get; }
    public bool QuitRequested { get; private set; }
    /// <summary>Addresses handed to the desktop's opener (or, headless, that would have been).</summary>
    public IReadOnlyList<string> OpenedAddresses => _opened;

    public void Quit()
    {
        QuitRequested = true;
        _engine.Log.Write("Quit requested.");
    }

    /// <summary>
    /// Opens an https address in the desktop's browser. The address goes to the opener as a single
    /// argument, never through a shell; anything that is not a plain https address is refused.
    /// </summary>
    public bool OpenAddress(string address)
    {
        if (!IsSafeAddress(address))
        {
            _engine.Log.Write($"Refused to open address: {address}");
            return false;
        }
        _opened.Add(address);
        if (Headless) return true;
        try
        {
            var opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _engine.Log.Write($"Could not open {address}: {e.Message}");
            return false;
        }
    }

    public static bool IsSafeAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2000) return false;
        foreach (var ch in address) if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.UserInfo);
    }
}
