namespace FieldFreight.Game;

/// <summary>Every key the game keeps in the settings store; the names are the saved file's, so never rename them.</summary>
public static class StoreKeys
{
    /// <summary>int, the player's cash.</summary>
    public const string Score = "Score";
    /// <summary>int, number of unlocked levels (0 reads as 1).</summary>
    public const string Levels = "levels";
    /// <summary>int, build index of the level picked in the level selection.</summary>
    public const string Level = "level";
    /// <summary>int, elapsed whole seconds of the running or last level.</summary>
    public const string Seconds = "Seconds";
    /// <summary>int, index of the vehicle chosen in the shop.</summary>
    public const string MyCar = "myCar";
    /// <summary>int per vehicle ("Car0", "Car1", ...): 1 = owned.</summary>
    public const string CarPrefix = "Car";
    public const string GunName = "GunName";
    public const string GunPass = "Gun Pass";
    /// <summary>string, object name of the player vehicle shown in a level.</summary>
    public const string Carname = "Carname";
    /// <summary>Ad rotation when a level is started from the selection.</summary>
    public const string Tg = "tg";
    /// <summary>Ad rotation after a failed or crashed level.</summary>
    public const string Tg1 = "tg1";
    /// <summary>Ad rotation on pause.</summary>
    public const string Tg3 = "tg3";

    public static string Car(int index) =>
        (uint)index < (uint)CarKeys.Length ? CarKeys[index] : CarPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The keys of the shop's vehicles made once: looked up by the house ads every few seconds.
    private static readonly string[] CarKeys = Enumerable.Range(0, 16).Select(i => CarPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Cash a won level pays.</summary>
    public const int WinCash = 1000;

    /// <summary>The player's cash; a negative value (only a hand-edited file has one) reads as 0.</summary>
    public static int Cash(Engine.SettingsStore store) => Math.Max(0, store.GetInt(Score));

    /// <summary>Vehicles sold in the shop, indexes 0 to 3; vehicle 0 is free and always owned.</summary>
    public const int ShopVehicles = 4;

    /// <summary>
    /// The vehicle a level shows: the chosen one ("myCar"), unless it is a shop vehicle the player does
    /// not own (a hand-edited file, or a choice stored before the shop kept its locks): then the free one.
    /// </summary>
    public static int ChosenVehicle(Engine.SettingsStore store)
    {
        int n = store.GetInt(MyCar);
        return n >= 1 && n < ShopVehicles && store.GetInt(Car(n)) != 1 ? 0 : n;
    }

    /// <summary>Unlocked levels; 0 or a hand-edited negative value reads as 1, so level 1 is always open.</summary>
    public static int UnlockedLevels(Engine.SettingsStore store) => Math.Max(1, store.GetInt(Levels));
}
