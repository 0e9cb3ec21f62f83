using FieldFreight.Engine;

namespace FieldFreight.AdNetworks;

/// <summary>What a house ad pictures.</summary>
public enum AdPicture { BigRig, Harvester, HeavyTractor, CarCarrier, CargoTruck, Excavator, Bus, Forklift, Dumper }

/// <summary>
/// One of our own promotions: a vehicle of the garage (<see cref="Vehicle"/>, its shop index) or a level
/// worth playing (<see cref="Level"/>, its number). <see cref="Available"/> is false for an offer the
/// player cannot take up now, whose call to action then says when it can be.
/// </summary>
public sealed record HouseAd(string Headline, string Body, string CallToAction, AdPicture Picture, Color Theme, string Tag,
    int Level = 0, int Vehicle = -1, bool Available = true);

/// <summary>The promotions the networks serve, in the order they rotate.</summary>
public static class HouseAds
{
    public static readonly IReadOnlyList<HouseAd> All = new[]
    {
        // The shop sells a vehicle only for more cash than its price: the figures quoted are what buys it.
        new HouseAd("Buy the Big Rig in the garage!", "Eighteen wheels and a sleeper cab: 7001 in cash buys it. The long hauls are waiting.", "Open the garage", AdPicture.BigRig, Color.FromHex(0xc0392b), "7001 CASH", Vehicle: 3),
        new HouseAd("Level 5: harvest the maize field", "Cut the whole field before time runs out, and watch the bales drop behind you.", "Play level 5", AdPicture.Harvester, Color.FromHex(0x2e8b57), "LEVEL 5", Level: 5),
        new HouseAd("The Heavy Tractor pulls anything", "3001 in cash buys the muscle for the deep plough and the heaviest trailer.", "See it in the garage", AdPicture.HeavyTractor, Color.FromHex(0x1f6fb2), "3001 CASH", Vehicle: 1),
        new HouseAd("Level 3: load the car carrier", "Drive three cars up the ramps, one by one, and park each on its spot.", "Play level 3", AdPicture.CarCarrier, Color.FromHex(0x8e44ad), "LEVEL 3", Level: 3),
        new HouseAd("Cargo Truck: haul more, faster", "5001 in cash buys it. A big box, a strong engine, and room for every delivery in town.", "Open the garage", AdPicture.CargoTruck, Color.FromHex(0xd35400), "5001 CASH", Vehicle: 2),
        new HouseAd("Level 8: the quarry run", "Fill the dumper with the excavator, then drive the load to the building site.", "Play level 8", AdPicture.Excavator, Color.FromHex(0x7f6a1f), "LEVEL 8", Level: 8),
    };
}
