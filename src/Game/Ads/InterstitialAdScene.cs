using FieldFreight.AdNetworks;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>The secondary network's interstitial: its load, its callbacks, and the video in its place when none is loaded.</summary>
public sealed class InterstitialAdScene : Component
{
    public SecondaryInterstitial? interstitialAd;
    public bool isLoaded;
    public bool didClose;

    public override void OnCreated()
    {
        if (Owner.IsRemoving) return; // a later copy of the manager, on its way out
        if (!SecondaryAdNetwork.IsLayerReady) SecondaryAdNetwork.StartLayer();
    }

    public void LoadSecondaryInterstitial()
    {
        var id = adstest.Instance?.interstitial_SecondaryNetwork ?? GetComponent<adstest>()?.interstitial_SecondaryNetwork ?? "";
        // The flag speaks for the newest ad only, so a replaced one is released with it.
        interstitialAd?.Dispose();
        isLoaded = false;
        var ad = new SecondaryInterstitial(id);
        interstitialAd = ad;
        ad.RegisterWith(Owner);
        var log = Engine.Log;
        ad.DidLoad = () =>
        {
            log.Write("Interstitial ad loaded.");
            isLoaded = true;
            didClose = false;
        };
        ad.DidFail = error => log.Write("Interstitial ad failed to load with error: " + error);
        ad.WillLogImpression = () => log.Write("Interstitial ad logged impression.");
        ad.DidClick = () => log.Write("Interstitial ad clicked.");
        ad.DidClose = () =>
        {
            log.Write("Interstitial ad did close.");
            didClose = true;
            if (interstitialAd != null)
            {
                interstitialAd.Dispose();
                interstitialAd = null;
            }
            LoadSecondaryInterstitial();
        };
        ad.ActivityDestroyed = () =>
        {
            if (didClose) return;
            log.Write("Interstitial activity destroyed without being closed first.");
            log.Write("Game should resume.");
        };
        ad.Load();
    }

    public void ShowSecondaryInterstitial()
    {
        if (isLoaded && interstitialAd != null)
        {
            interstitialAd.Show();
            isLoaded = false;
            return;
        }
        var manager = adstest.Instance ?? GetComponent<adstest>();
        if (manager != null) RunRoutine(manager.displayvideoads());
    }

    /// <summary>Loads the scene named "AdViewScene"; nothing in the game calls it.</summary>
    public void NextScene() => Engine.Scenes.Load("AdViewScene");

    public override void OnRemoved()
    {
        if (interstitialAd != null)
        {
            interstitialAd.Dispose();
            interstitialAd = null;
        }
        Engine.Log.Write("InterstitialAdTest was destroyed!");
    }
}
