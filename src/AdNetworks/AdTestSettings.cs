using FieldFreight.Engine;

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
/// Switches of the simulated networks, one set per engine. Tests script each network here once their
/// engine exists; the game itself never touches them.
/// </summary>
public static class AdTestSettings
{
    private sealed class Switches
    {
        public readonly NetworkScript Primary = new(), Video = new(), Secondary = new(), Cached = new(), Exit = new();
        public float HeadlessCloseAfter = 3f;
        public float VideoCountdown = 5f;
        public double AutoFailChance = 0.1;
        public int Seed = 20261;
    }

    private static Switches S => GameEngine.SharedOfCurrent<Switches>();

    public static NetworkScript Primary => S.Primary;
    public static NetworkScript Video => S.Video;
    public static NetworkScript Secondary => S.Secondary;
    public static NetworkScript Cached => S.Cached;
    public static NetworkScript Exit => S.Exit;

    /// <summary>Unscaled seconds after which a full-window ad closes itself in a headless run.</summary>
    public static float HeadlessCloseAfter { get => S.HeadlessCloseAfter; set => S.HeadlessCloseAfter = value; }

    /// <summary>Seconds of a video before its close button appears.</summary>
    public static float VideoCountdown { get => S.VideoCountdown; set => S.VideoCountdown = value; }

    /// <summary>Chance that an unscripted load finds no fill.</summary>
    public static double AutoFailChance { get => S.AutoFailChance; set => S.AutoFailChance = value; }

    /// <summary>Seed of the delays and failures of unscripted loads, so runs repeat exactly.</summary>
    public static int Seed { get => S.Seed; set => S.Seed = value; }

    /// <summary>Every network to the same behaviour.</summary>
    public static void SetAll(AdFill fill, float? delay = null)
    {
        var s = S;
        s.Primary.Set(fill, delay);
        s.Video.Set(fill, delay);
        s.Secondary.Set(fill, delay);
        s.Cached.Set(fill, delay);
        s.Exit.Set(fill, delay);
    }

    public static void Reset()
    {
        var s = S;
        s.Primary.Reset();
        s.Video.Reset();
        s.Secondary.Reset();
        s.Cached.Reset();
        s.Exit.Reset();
        s.HeadlessCloseAfter = 3f;
        s.VideoCountdown = 5f;
        s.AutoFailChance = 0.1;
        s.Seed = 20261;
    }
}
