using System.Collections;
using FieldFreight.AdNetworks;
using FieldFreight.Engine;

namespace FieldFreight.Game;

#pragma warning disable CS8981 // the ad manager keeps its designer name
/// <summary>
/// The ad manager: one surviving instance, reached through <see cref="Instance"/>, that starts the
/// networks and shows their banners, interstitials and videos. The secondary network's interstitial
/// is handled by the <see cref="InterstitialAdScene"/> on the same object.
/// </summary>
public sealed class adstest : Component
{
    private sealed class Slot { public adstest? Manager; }

    private static adstest? _instance
    {
        get => GameEngine.SharedOfCurrent<Slot>().Manager;
        set => GameEngine.SharedOfCurrent<Slot>().Manager = value;
    }

    public PrimaryInterstitial? interstitial;
    public PrimaryBanner? bannerView;

    // Designer-set ids of the networks.
    public string PrimaryAppID = "";
    public string PrimaryBannerId = "";
    public string PrimaryIntertestialID = "";
    public string VideoAdId = "";
    public string interstitial_SecondaryNetwork = "";

    /// <summary>The surviving manager, or null when none is alive.</summary>
    public static adstest? Instance => IsLive(_instance, GameEngine.Current) ? _instance : null;

    // A manager whose object is gone, or that belongs to an engine no longer running, counts as none.
    private static bool IsLive(adstest? a, GameEngine? engine) =>
        a != null && !a.IsRemoved && !a.Owner.IsRemoving && (engine == null || a.Engine == engine);

    public override void OnCreated()
    {
        if (IsLive(_instance, Engine) && _instance != this)
        {
            Owner.Remove();
            return;
        }
        _instance = Engine.FindFirst<adstest>(includeInactive: true) ?? this;
        Owner.KeepAcrossLoads();
        // The house ads offer what the player can do now: the store holds the progress.
        var engine = Engine;
        HouseAdOffers.Prepare();
        AdHub.For(engine).Offer = ad => HouseAdOffers.Present(ad, engine.Store);
    }

    public override void OnRemoved()
    {
        if (_instance == this) _instance = null;
    }

    public void InitializePrimarySDK() => PrimaryAdNetwork.Start(PrimaryAppID);

    public void InitializeVideoAds(bool testmode) => VideoAdNetwork.Start(VideoAdId, testmode);

    public void Show_Primary_Banner()
    {
        bannerView = new PrimaryBanner(PrimaryBannerId, BannerSize.FullWidthAdaptive, BannerPlace.Top);
        var request = PrimaryAdNetwork.NewRequest();
        bannerView.Load(request);
        bannerView.Show();
    }

    public void Hide_Primary_Banner() => bannerView?.Hide();

    public void Load_Primary_InterstitialAd()
    {
        interstitial = new PrimaryInterstitial(PrimaryIntertestialID);
        var request = PrimaryAdNetwork.NewRequest();
        interstitial.Closed += HandleOnAdClosed;
        interstitial.Load(request);
    }

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        if (interstitial != null) interstitial.Closed -= HandleOnAdClosed;
        Load_Primary_InterstitialAd();
    }

    public void Show_Primary_InterstitialAd()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    /// <summary>Shows a video if one is ready right now; the caller runs it on one of its own components.</summary>
    public IEnumerator displayvideoads()
    {
        if (VideoAdNetwork.IsReady())
        {
            VideoAdNetwork.Show();
            yield return null;
        }
    }

    public void InitCachedAds() => CachedAdNetwork.CacheInterstitial(CachedAdNetwork.DefaultLocation);

    public void ShowCachedAds() => CachedAdNetwork.ShowInterstitial(CachedAdNetwork.DefaultLocation);

    public void LoadSecondaryInterstitial() => GetComponent<InterstitialAdScene>()?.LoadSecondaryInterstitial();

    public void ShowSecondaryInterstitial() => GetComponent<InterstitialAdScene>()?.ShowSecondaryInterstitial();

    public void Show_exitAd() => ExitAdNetwork.ShowAd(ExitAdType.Automatic, null);
}
#pragma warning restore CS8981
