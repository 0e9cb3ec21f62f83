namespace FieldFreight.AdNetworks;

/// <summary>The full-window video network: one placement, loaded again after every view.</summary>
public static class VideoAdNetwork
{
    public const string Name = nameof(VideoAdNetwork);
    public const string DefaultPlacement = "video";

    /// <summary>Starts the network for a game; a started network keeps a video ready when it can.</summary>
    public static void Start(string gameId, bool testMode)
    {
        var hub = AdHub.Current;
        var s = hub.Video;
        s.Started = true;
        s.GameId = gameId ?? "";
        s.TestMode = testMode;
        Fetch(hub);
    }

    public static bool IsStarted => AdHub.Current.Video.Started;

    public static bool IsReady(string placement = DefaultPlacement)
    {
        _ = placement;
        var s = AdHub.Current.Video;
        return s.Started && s.Ready;
    }

    public static void Show(string placement = DefaultPlacement)
    {
        _ = placement;
        var hub = AdHub.Current;
        var s = hub.Video;
        if (!s.Started || !s.Ready) return;
        var ad = new FullWindowAd
        {
            Network = Name,
            Kind = FullWindowKind.Video,
            Ad = hub.NextAd(),
            TestMode = s.TestMode,
            Closed = () => Fetch(hub),
        };
        if (hub.ShowFullWindow(ad)) s.Ready = false;
    }

    /// <summary>Unscaled seconds before a failed load is tried again.</summary>
    public const float RetrySeconds = 5f;

    private static void Fetch(AdHub hub)
    {
        var s = hub.Video;
        if (s.Ready || s.Loading) return;
        s.Loading = true;
        s.Calls ??= MakeCalls(hub);
        hub.StartLoad(AdTestSettings.Video, s.Calls.Loaded, s.Calls.Failed);
    }

    private static AdHub.LoadCalls MakeCalls(AdHub hub)
    {
        var s = hub.Video;
        Action retry = () => Fetch(hub);
        return new AdHub.LoadCalls(() => { s.Loading = false; s.Ready = true; }, _ =>
        {
            // The network keeps itself stocked: after no fill it tries again a little later.
            s.Loading = false;
            hub.Post(RetrySeconds, retry);
        });
    }
}
