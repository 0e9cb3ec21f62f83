using System.Globalization;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>Medals a win earns by its time, best first.</summary>
public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}

/// <summary>
/// The fastest win of each level, in whole seconds as the win dialog shows them, and the medal that
/// time earns. Kept under keys of its own ("BestTime1" … "BestTime9"), beside the game's other keys.
/// </summary>
public static class BestTimes
{
    /// <summary>int per level number ("BestTime1", …): whole seconds of its fastest win; absent or negative = never won.</summary>
    public const string KeyPrefix = "BestTime";

    // Gold: the scripted driver's time at any frame rate with room to spare (it is the time a tidy run takes).
    private static readonly int[] GoldSeconds = { 55, 70, 70, 140, 175, 100, 25, 40, 110 };
    private static readonly string[] Keys = MakeKeys();

    private static string[] MakeKeys()
    {
        var k = new string[SceneTable.LevelCount];
        for (int i = 0; i < k.Length; i++) k[i] = KeyPrefix + (i + 1).ToString(CultureInfo.InvariantCulture);
        return k;
    }

    /// <summary>The store key of level <paramref name="level"/> (from 1).</summary>
    public static string Key(int level) => level >= 1 && level <= Keys.Length ? Keys[level - 1] : KeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Levels that have medals: the nine of the level selection.</summary>
    public static int MedalLevels => GoldSeconds.Length;

    /// <summary>The fastest win of level <paramref name="level"/> in seconds, or −1 when it was never won.</summary>
    public static int Best(SettingsStore store, int level)
    {
        int s = store.GetInt(Key(level), -1);
        return s < 0 ? -1 : s;
    }

    /// <summary>
    /// Keeps <paramref name="seconds"/> as the level's best when it beats the one kept (or none is);
    /// true when it did. A tie is not a new best.
    /// </summary>
    public static bool Record(SettingsStore store, int level, int seconds)
    {
        if (level < 1 || level > MedalLevels || seconds < 0) return false;
        int old = Best(store, level);
        if (old >= 0 && seconds >= old) return false;
        store.SetInt(Key(level), seconds);
        return true;
    }

    /// <summary>Longest time, in seconds, that still earns <paramref name="medal"/> on level <paramref name="level"/>; 0 for none.</summary>
    public static int Limit(int level, Medal medal)
    {
        if (level < 1 || level > MedalLevels) return 0;
        int gold = GoldSeconds[level - 1];
        int timeLimit = GameController.TimeLimitOf(level - 1);
        // A third of the time left earns bronze; where gold lies close to that (or past it: the driver's
        // own run leaves less), bronze reaches a quarter past gold so the three medals stay apart.
        int bronze = Math.Min(timeLimit, Math.Max(timeLimit * 2 / 3, gold + gold / 4));
        int silver = (gold + bronze) / 2;
        return medal switch { Medal.Gold => gold, Medal.Silver => silver, Medal.Bronze => bronze, _ => 0 };
    }

    /// <summary>The medal a win in <paramref name="seconds"/> earns on level <paramref name="level"/>.</summary>
    public static Medal MedalFor(int level, int seconds)
    {
        if (seconds < 0 || level < 1 || level > MedalLevels) return Medal.None;
        if (seconds <= Limit(level, Medal.Gold)) return Medal.Gold;
        if (seconds <= Limit(level, Medal.Silver)) return Medal.Silver;
        if (seconds <= Limit(level, Medal.Bronze)) return Medal.Bronze;
        return Medal.None;
    }

    /// <summary>"m:ss", as the level cards show time.</summary>
    public static string Clock(int seconds) =>
        (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
}
