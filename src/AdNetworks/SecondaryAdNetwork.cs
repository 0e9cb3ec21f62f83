using FieldFreight.Engine;

namespace FieldFreight.AdNetworks;

/// <summary>The secondary interstitial network: a utility layer to start, then interstitials with callbacks.</summary>
public static class SecondaryAdNetwork
{
    public const string Name = nameof(SecondaryAdNetwork);

    public static bool IsLayerReady => AdHub.Current.Secondary.LayerReady;

    public static void StartLayer() => AdHub.Current.Secondary.LayerReady = true;
}

/// <summary>
/// One interstitial of the secondary network. Callbacks come on the main thread: did-load, did-fail
/// with an error text, will-log-impression when shown, did-click, did-close, and activity-destroyed
/// when its window goes away (after did-close, or without it when the ad is disposed while up).
/// </summary>
public sealed class SecondaryInterstitial
{
    private readonly AdHub _hub;
    private bool _loaded, _loading, _used, _disposed, _onScreen;

    public SecondaryInterstitial(string placementId)
    {
        _hub = AdHub.Current;
        PlacementId = placementId ?? "";
    }

    public string PlacementId { get; }
    public SceneObject? Host { get; private set; }
    public bool IsDisposed => _disposed;

    public Action? DidLoad { get; set; }
    public Action<string>? DidFail { get; set; }
    public Action? WillLogImpression { get; set; }
    public Action? DidClick { get; set; }
    public Action? DidClose { get; set; }
    public Action? ActivityDestroyed { get; set; }

    /// <summary>Ties the ad to the scene object that shows it; the ad stays silent once that object is gone.</summary>
    public void RegisterWith(SceneObject host) => Host = host;

    private bool Alive => !_disposed && (Host == null || !Host.IsRemoved);

    public void Load()
    {
        if (!Alive || _loaded || _loading || _used) return;
        if (!_hub.Secondary.LayerReady)
        {
            _hub.Post(0f, () => { if (Alive) DidFail?.Invoke("The ad layer is not started."); });
            return;
        }
        _loading = true;
        _hub.StartLoad(AdTestSettings.Secondary,
            () => { _loading = false; if (!Alive) return; _loaded = true; DidLoad?.Invoke(); },
            error => { _loading = false; if (Alive) DidFail?.Invoke(error); });
    }

    public void Show()
    {
        if (!Alive || !_loaded || _used) return;
        var ad = new FullWindowAd
        {
            Network = SecondaryAdNetwork.Name,
            Kind = FullWindowKind.Interstitial,
            Ad = _hub.NextAd(),
            Clicked = () => { if (!_disposed) DidClick?.Invoke(); },
            Closed = Closed,
        };
        if (!_hub.ShowFullWindow(ad)) return;
        _used = true;
        _onScreen = true;
        WillLogImpression?.Invoke();
    }

    private void Closed()
    {
        if (!_onScreen) return;
        _onScreen = false;
        var destroyed = ActivityDestroyed;
        if (!_disposed) DidClose?.Invoke();
        destroyed?.Invoke();
    }

    /// <summary>Releases the ad; if it is on screen its window goes away without a close.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_onScreen)
        {
            _onScreen = false;
            var destroyed = ActivityDestroyed;
            if (_hub.ShowingNetwork == SecondaryAdNetwork.Name) _hub.Dismiss();
            destroyed?.Invoke();
        }
    }
}
