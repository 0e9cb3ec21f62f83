using System.Diagnostics;

namespace FieldFreight.Engine;

/// <summary>Platform code, opening web addresses and quitting.</summary>
public sealed class AppServices
{
    /// <summary>Platform code of a touch device, as --touch reports.</summary>
    public const int TouchPlatform = 11;
    public const int DesktopPlatform = 0;

    private readonly GameEngine _engine;
    private readonly IPlatformCalls _calls;
    private readonly List<string> _opened = new();

    internal AppServices(GameEngine engine, int platform, bool headless, IPlatformCalls calls)
    {
        _engine = engine;
        _calls = calls;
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

    /// <summary>How long a second click waits for the first opener before it counts again.</summary>
    public const double OpenerStartSeconds = 3.0;

    /// <summary>Test hook: the wall clock in seconds.</summary>
    internal Func<double> WallSeconds = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private OpenerRun? _opener;
    private double _openerStarted;

    /// <summary>
    /// Opens an https address in the desktop's browser, through the host's platform calls. The address
    /// goes to the opener as a single argument, never through a shell; anything that is not a plain
    /// https address is refused. The desktop's opener inherits no open files (its input and output are
    /// the null device), and a second click while the first opener is still starting is ignored, so an
    /// impatient player gets one browser.
    /// </summary>
    public bool OpenAddress(string address)
    {
        if (!IsSafeAddress(address))
        {
            _engine.Log.Write($"Refused to open address: {address}");
            return false;
        }
        if (_opener != null && !_opener.Exited && WallSeconds() - _openerStarted < OpenerStartSeconds) return false;
        _opened.Add(address);
        // Headless nothing is started: the address is only recorded.
        if (Headless) return true;
        var run = _calls.StartOpener(OpenerFor(HostPlatforms.Current), address, out var why);
        if (run == null)
        {
            _engine.Log.Write($"Could not open {address}: {why ?? "the opener did not start"}");
            return false;
        }
        _opener = run;
        _openerStarted = WallSeconds();
        return true;
    }

    /// <summary>The program that hands an address to the desktop's browser on each platform.</summary>
    public static string OpenerFor(HostPlatform os) => os switch
    {
        HostPlatform.Windows => "explorer.exe",
        HostPlatform.MacOS => "open",
        _ => "xdg-open",
    };

    public static bool IsSafeAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2000) return false;
        foreach (var ch in address) if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.UserInfo);
    }
}
