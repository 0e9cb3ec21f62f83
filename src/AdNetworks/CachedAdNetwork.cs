namespace FieldFreight.AdNetworks;

/// <summary>The cache-then-show interstitial network; it caches again by itself after each view.</summary>
public static class CachedAdNetwork
{
    public const string Name = nameof(CachedAdNetwork);
    public const string DefaultLocation = "Default";

    public static void CacheInterstitial(string location = DefaultLocation)
    {
        _ = location;
        Fetch(AdHub.Current);
    }

    public static bool HasInterstitial(string location = DefaultLocation)
    {
        _ = location;
        return AdHub.Current.Cached.Cached;
    }

    public static void ShowInterstitial(string location = DefaultLocation)
    {
        _ = location;
        var hub = AdHub.Current;
        var s = hub.Cached;
        if (!s.Cached) return;
        var ad = new FullWindowAd
        {
            Network = Name,
            Kind = FullWindowKind.Interstitial,
            Ad = hub.NextAd(),
            Closed = () => Fetch(hub),
        };
        if (hub.ShowFullWindow(ad)) s.Cached = false;
    }

    /// <summary>Unscaled seconds before a failed load is tried again.</summary>
    public const float RetrySeconds = 5f;

    private static void Fetch(AdHub hub)
    {
        var s = hub.Cached;
        if (s.Cached || s.Loading) return;
        s.Loading = true;
        s.Calls ??= MakeCalls(hub);
        hub.StartLoad(AdTestSettings.Cached, s.Calls.Loaded, s.Calls.Failed);
    }

    private static AdHub.LoadCalls MakeCalls(AdHub hub)
    {
        var s = hub.Cached;
        Action retry = () => Fetch(hub);
        return new AdHub.LoadCalls(() => { s.Loading = false; s.Cached = true; }, _ =>
        {
            // The network keeps itself stocked: after no fill it tries again a little later.
            s.Loading = false;
            hub.Post(RetrySeconds, retry);
        });
    }
}
