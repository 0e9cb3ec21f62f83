using System.Collections;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>The ad manager operations that the level calls.</summary>
public interface ILevelAds
{
    void Show_Primary_InterstitialAd();
    void ShowSecondaryInterstitial();
    void Show_Primary_Banner();
    void ShowCachedAds();
    IEnumerator? displayvideoads();
}

/// <summary>
/// The level's ad points. Calls go to the surviving ad manager; a scene started on its own has none,
/// and then nothing is shown. Tests install a recorder in <see cref="Override"/>.
/// </summary>
public static class AdPoints
{
    private sealed class Slot { public ILevelAds? Override; }

    /// <summary>When set, receives the ad calls of this engine's levels instead of the ad manager.</summary>
    public static ILevelAds? Override
    {
        get => GameEngine.SharedOfCurrent<Slot>().Override;
        set => GameEngine.SharedOfCurrent<Slot>().Override = value;
    }

    public static void ShowPrimaryInterstitial()
    {
        if (Override != null) { Override.Show_Primary_InterstitialAd(); return; }
        adstest.Instance?.Show_Primary_InterstitialAd();
    }

    public static void ShowSecondaryInterstitial()
    {
        if (Override != null) { Override.ShowSecondaryInterstitial(); return; }
        adstest.Instance?.ShowSecondaryInterstitial();
    }

    public static void ShowPrimaryBanner()
    {
        if (Override != null) { Override.Show_Primary_Banner(); return; }
        adstest.Instance?.Show_Primary_Banner();
    }

    public static void ShowCachedAds()
    {
        if (Override != null) { Override.ShowCachedAds(); return; }
        adstest.Instance?.ShowCachedAds();
    }

    /// <summary>The video routine, or null when there is no ad manager.</summary>
    public static IEnumerator? VideoRoutine()
    {
        if (Override != null) return Override.displayvideoads();
        return adstest.Instance?.displayvideoads();
    }

    /// <summary>
    /// The rotation rule every alternating ad point shares: a non-zero counter shows the primary
    /// network and stores 0, otherwise the other network is shown and 1 is stored. The counter
    /// flips whether or not the network had anything to show. Returns true when the primary was chosen.
    /// </summary>
    public static bool Rotate(SettingsStore store, string key, Action primary, Action other)
    {
        if (store.GetInt(key) != 0)
        {
            primary();
            store.SetInt(key, 0);
            return true;
        }
        other();
        store.SetInt(key, 1);
        return false;
    }
}
