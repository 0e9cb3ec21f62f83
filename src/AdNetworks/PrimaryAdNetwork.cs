namespace FieldFreight.AdNetworks;

/// <summary>Options of one ad request; the house networks need none.</summary>
public sealed class AdRequestInfo
{
    internal AdRequestInfo() { }
}

public enum BannerSize { FullWidthAdaptive, Standard }
public enum BannerPlace { Top, Bottom }

/// <summary>The banner and interstitial network.</summary>
public static class PrimaryAdNetwork
{
    public const string Name = nameof(PrimaryAdNetwork);

    /// <summary>Starts the network for an app; ads load only once it is started.</summary>
    public static void Start(string appId)
    {
        var s = AdHub.Current.Primary;
        s.Started = true;
        s.AppId = appId ?? "";
    }

    public static bool IsStarted => AdHub.Current.Primary.Started;

    /// <summary>A request with default options.</summary>
    public static AdRequestInfo NewRequest() => new();
}

/// <summary>A banner strip of the primary network. Only the newest banner exists: a new one replaces the old.</summary>
public sealed class PrimaryBanner
{
    private readonly AdHub _hub;
    private bool _loaded, _loading, _wantShown, _destroyed;

    public PrimaryBanner(string unitId, BannerSize size, BannerPlace place)
    {
        _hub = AdHub.Current;
        UnitId = unitId ?? "";
        Size = size;
        Place = place;
        // One strip at a time: an older banner could otherwise never be hidden again.
        _hub.Primary.Banner?.Destroy();
        _hub.Primary.Banner = this;
    }

    public string UnitId { get; }
    public BannerSize Size { get; }
    public BannerPlace Place { get; }
    public bool IsLoaded => _loaded;
    public bool IsDestroyed => _destroyed;

    public void Load(AdRequestInfo request)
    {
        _ = request;
        if (_destroyed || _loaded || _loading) return;
        if (!_hub.Primary.Started) return;
        _loading = true;
        _hub.StartLoad(AdTestSettings.Primary, () =>
        {
            _loading = false;
            if (_destroyed) return;
            _loaded = true;
            if (_wantShown) _hub.ShowBanner(this);
        }, _ => _loading = false);
    }

    public void Show()
    {
        if (_destroyed) return;
        _wantShown = true;
        if (_loaded) _hub.ShowBanner(this);
    }

    public void Hide()
    {
        _wantShown = false;
        _hub.HideBanner(this);
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _wantShown = false;
        _hub.HideBanner(this);
        if (_hub.Primary.Banner == this) _hub.Primary.Banner = null;
    }
}

/// <summary>A full-window interstitial of the primary network: load, ask, show once, closed event.</summary>
public sealed class PrimaryInterstitial
{
    private readonly AdHub _hub;
    private bool _loaded, _loading, _used;

    public PrimaryInterstitial(string unitId)
    {
        _hub = AdHub.Current;
        UnitId = unitId ?? "";
    }

    public string UnitId { get; }

    /// <summary>Raised on the main thread when the player closes the shown ad.</summary>
    public event EventHandler? Closed;

    public void Load(AdRequestInfo request)
    {
        _ = request;
        if (_loaded || _loading || _used || !_hub.Primary.Started) return;
        _loading = true;
        _hub.StartLoad(AdTestSettings.Primary, () => { _loading = false; _loaded = true; }, _ => _loading = false);
    }

    public bool IsLoaded() => _loaded && !_used;

    public void Show()
    {
        if (!IsLoaded()) return;
        var ad = new FullWindowAd
        {
            Network = PrimaryAdNetwork.Name,
            Kind = FullWindowKind.Interstitial,
            Ad = _hub.NextAd(),
            Closed = () => Closed?.Invoke(this, EventArgs.Empty),
        };
        if (_hub.ShowFullWindow(ad)) _used = true;
    }
}
