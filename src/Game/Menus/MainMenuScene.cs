using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// The main menu: brings up the ad networks and stores the default vehicle name each time the menu
/// starts; its operations are bound to the menu's buttons.
/// </summary>
public sealed class MainMenuScene : Component
{
    public AudioClip? click;
    /// <summary>Our page in the app store, opened by the rate button.</summary>
    public string RateAddress = "";
    /// <summary>The maker's page in the app store, opened by the more-apps button.</summary>
    public string MoreAppsAddress = "";

    private AudioSource? _source;

    public override void OnFirstRun()
    {
        _source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        var ads = adstest.Instance;
        if (ads != null)
        {
            ads.InitializePrimarySDK();
            ads.Show_Primary_Banner();
            ads.Load_Primary_InterstitialAd();
            ads.LoadSecondaryInterstitial();
            ads.InitializeVideoAds(false);
            ads.InitCachedAds();
        }
        if (string.IsNullOrEmpty(Store.GetString(StoreKeys.Carname))) Store.SetString(StoreKeys.Carname, "Bus" + 1);
    }

    private void Click()
    {
        _source ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _source.PlayOneShot(click);
    }

    public void Playbutton() => Engine.Scenes.Load(SceneTable.LevelSelection);

    public void Gotgarage()
    {
        Click();
        Engine.Scenes.Load(SceneTable.GarageAndTutorial);
    }

    public void Click_tutorial()
    {
        Click();
        Engine.Scenes.Load(SceneTable.GarageAndTutorial);
    }

    public void Onyesclick()
    {
        Click();
        Engine.App.Quit();
    }

    public void Button_Rateus()
    {
        Click();
        Engine.App.OpenAddress(RateAddress);
    }

    public void MoreAppsLink()
    {
        Click();
        Engine.App.OpenAddress(MoreAppsAddress);
    }
}
