using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>The ad manager's object with its designer-set ids; the main menu holds it, a later copy removes itself.</summary>
public static class AdManagerPrefab
{
    public static SceneObject Create(GameEngine e)
    {
        var o = new SceneObject(e, "AdManager");
        var m = o.AddComponent<adstest>();
        m.PrimaryAppID = "ff-house-app-0001";
        m.PrimaryBannerId = "ff-house-banner-top";
        m.PrimaryIntertestialID = "ff-house-interstitial";
        m.VideoAdId = "ff-house-video";
        m.interstitial_SecondaryNetwork = "ff-house-secondary";
        o.AddComponent<InterstitialAdScene>();
        return o;
    }
}
