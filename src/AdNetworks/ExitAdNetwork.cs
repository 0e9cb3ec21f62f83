namespace FieldFreight.AdNetworks;

public enum ExitAdType { Automatic, Interstitial }

/// <summary>
/// The back-key network: once its ad has loaded, a back press asks "Quit the game?" (yes quits);
/// before that it does not handle the press and the game decides.
/// </summary>
public static class ExitAdNetwork
{
    public const string Name = nameof(ExitAdNetwork);

    /// <summary>Loads the network's ad with default settings.</summary>
    public static void LoadAd()
    {
        var hub = AdHub.Current;
        var s = hub.Exit;
        if (s.Loaded || s.Loading) return;
        s.Loading = true;
        hub.StartLoad(AdTestSettings.Exit, () => { s.Loading = false; s.Loaded = true; }, _ =>
        {
            s.Loading = false;
            hub.Post(5f, LoadAd);
        });
    }

    public static bool IsLoaded => AdHub.Current.Exit.Loaded;

    /// <summary>Handles a back press for the named scene object; true when the network took it.</summary>
    public static bool HandleBackPress(string objectName)
    {
        _ = objectName;
        var hub = AdHub.Current;
        var engine = hub.Engine;
        // The release that closed an ad this very frame is spent.
        if (hub.IsShowingFullWindow || hub.DismissFrame == engine.Clock.FrameCount) return true;
        if (!hub.Exit.Loaded) return false;
        var ad = new FullWindowAd
        {
            Network = Name,
            Kind = FullWindowKind.Exit,
            Ad = hub.NextAd(),
            Yes = () => engine.App.Quit(),
        };
        return hub.ShowFullWindow(ad);
    }

    /// <summary>Shows the network's own ad (a house interstitial) if it has one.</summary>
    public static void ShowAd(ExitAdType type = ExitAdType.Automatic, string? tag = null)
    {
        _ = type;
        _ = tag;
        var hub = AdHub.Current;
        if (!hub.Exit.Loaded) return;
        hub.ShowFullWindow(new FullWindowAd { Network = Name, Kind = FullWindowKind.Interstitial, Ad = hub.NextAd() });
    }
}
