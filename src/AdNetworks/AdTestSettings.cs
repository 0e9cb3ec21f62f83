namespace FieldFreight.AdNetworks;

/// <summary>How a network answers its load requests.</summary>
public enum AdFill
{
    /// <summary>As in the field: a realistic delay, now and then no fill.</summary>
    Auto,
    /// <summary>Every load succeeds after the delay.</summary>
    Ready,
    /// <summary>Loads never finish: nothing is ever ready to show.</summary>
    NotReady,
    /// <summary>Every load fails after the delay with <see cref="NetworkScript.FailText"/>.</summary>
    Fail,
}

/// <summary>Scripted behaviour of one network, for tests and demos.</summary>
public sealed class NetworkScript
{
    public AdFill Fill { get; set; } = AdFill.Auto;
    /// <summary>Unscaled seconds a load takes; null draws one from 0.5–2 s.</summary>
    public float? LoadDelay { get; set; }
    public string FailText { get; set; } = "No house ad available right now.";

    public void Set(AdFill fill, float? delay = null)
    {
        Fill = fill;
        LoadDelay = delay;
    }

    internal void Reset()
    {
        Fill = AdFill.Auto;
        LoadDelay = null;
        FailText = "No house ad available right now.";
    }
}

/// <summary>
/// Process-wide switches of the simulated networks. Tests script each network here and call
/// <see cref="Reset"/> when they are done; the game itself never touches them.
/// </summary>
public static class AdTestSettings
{
    public static NetworkScript Primary { get; } = new();
    public static NetworkScript Video { get; } = new();
    public static NetworkScript Secondary { get; } = new();
    public static NetworkScript Cached { get; } = new();
    public static NetworkScript Exit { get; } = new();

    /// <summary>Unscaled seconds after which a full-window ad closes itself in a headless run.</summary>
    public static float HeadlessCloseAfter { get; set; } = 3f;

    /// <summary>Seconds of a video before its close button appears.</summary>
    public static float VideoCountdown { get; set; } = 5f;

    /// <summary>Chance that an unscripted load finds no fill.</summary>
    public static double AutoFailChance { get; set; } = 0.1;

    /// <summary>Seed of the delays and failures of unscripted loads, so runs repeat exactly.</summary>
    public static int Seed { get; set; } = 20261;

    /// <summary>Every network to the same behaviour.</summary>
    public static void SetAll(AdFill fill, float? delay = null)
    {
        Primary.Set(fill, delay);
        Video.Set(fill, delay);
        Secondary.Set(fill, delay);
        Cached.Set(fill, delay);
        Exit.Set(fill, delay);
    }

    public static void Reset()
    {
        Primary.Reset();
        Video.Reset();
        Secondary.Reset();
        Cached.Reset();
        Exit.Reset();
        HeadlessCloseAfter = 3f;
        VideoCountdown = 5f;
        AutoFailChance = 0.1;
        Seed = 20261;
    }
}
