using System.Globalization;
using FieldFreight.AdNetworks;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// The house ads as the player can take them up now: a level still locked says which win opens it, a
/// vehicle already bought is shown as the player's own. Each changed ad is made once and kept, so a
/// banner turning its ads over allocates nothing.
/// </summary>
public static class HouseAdOffers
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<HouseAd, HouseAd> Locked = new(), Owned = new();

    /// <summary>What a locked level's call to action says.</summary>
    public static string UnlocksAfter(int level) => "Unlocks after level " + (level - 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes every changed ad now (a locked level, a vehicle owned), so the banner finds them made.</summary>
    public static void Prepare()
    {
        foreach (var ad in HouseAds.All)
        {
            if (ad.Level > 0) Lock(ad);
            if (ad.Vehicle >= 1) Own(ad);
        }
    }

    public static HouseAd Present(HouseAd ad, SettingsStore store)
    {
        if (ad.Level > 0 && ad.Level > StoreKeys.UnlockedLevels(store)) return Lock(ad);
        if (ad.Vehicle >= 1 && store.GetInt(StoreKeys.Car(ad.Vehicle)) == 1) return Own(ad);
        return ad;
    }

    private static HouseAd Lock(HouseAd ad) =>
        Locked.GetOrAdd(ad, static a => a with { CallToAction = UnlocksAfter(a.Level), Available = false });

    private static HouseAd Own(HouseAd ad) =>
        Owned.GetOrAdd(ad, static a => a with
        {
            Headline = "Yours already: " + Title(a.Picture),
            Body = "It waits in your garage: pick it in the shop and take it on the next haul.",
            CallToAction = "Open the garage",
            Tag = "OWNED",
        });

    private static string Title(AdPicture picture) => picture switch
    {
        AdPicture.BigRig => "the Big Rig",
        AdPicture.HeavyTractor => "the Heavy Tractor",
        AdPicture.CargoTruck => "the Cargo Truck",
        _ => "this one",
    };
}
