using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// The level countdown: a stopwatch over scaled time since the scene loaded that shows the time left
/// on "TimerText", keeps the elapsed seconds in the store and fails the level when time is up.
/// </summary>
public sealed class Timer : Component
{
    public double start = -1;
    public double startTime = -1;
    public double seconds = -1;
    public double start_paused_seconds = -1;
    public double paused_seconds = -1;
    public bool isPaused;
    public float timeDelay;
    public SceneObject? TimerDispaly;

    private Text? _display;
    private int _shownRemaining = int.MinValue;
    private string _shownText = "";

    /// <summary>Scaled seconds since the scene was loaded.</summary>
    private double Now => Clock.TimeSinceLoad;

    public void SetTimeDuration(float t) => timeDelay = t;

    /// <summary>Begins counting; the engine runs it again at the component's first frame, which re-zeroes the count.</summary>
    public void Start()
    {
        TimerDispaly = Engine.Find("TimerText");
        _display = TimerDispaly?.GetComponent<Text>();
        reset();
        start = Now;
        isPaused = false;
    }

    public override void OnFirstRun()
    {
        Start();
        // Every text the countdown will show, made now rather than in the frame each second first appears.
        for (int r = Math.Min(LimitOfThisLevel(), CacheHigh); r >= 0; r--) Cached(r);
    }

    public void reset()
    {
        isPaused = false;
        start_paused_seconds = 0;
        paused_seconds = 0;
        start = Now;
        startTime = 0;
    }

    public void pause()
    {
        start_paused_seconds = Now;
        isPaused = true;
    }

    public void resume()
    {
        isPaused = false;
        paused_seconds += Now - start_paused_seconds;
    }

    /// <summary>The expiry test: true once per full duration of active time.</summary>
    public bool Toggle()
    {
        if (isPaused) return false;
        seconds = Now - start - paused_seconds;
        if (seconds - startTime >= timeDelay)
        {
            startTime = seconds;
            return true;
        }
        return false;
    }

    public void Increment(float t)
    {
        start += t;
        if (start > Now) reset();
    }

    public void Decrement(float t)
    {
        start -= t;
        if (start < 0) reset();
    }

    public int GetElapsedTime()
    {
        if (!isPaused) seconds = Now - start - paused_seconds;
        return (int)seconds;
    }

    public float GetElapsedSeconds()
    {
        if (!isPaused) seconds = Now - start - paused_seconds;
        return (float)seconds;
    }

    /// <summary>Whole seconds as shown and stored: nearest integer, ties to even.</summary>
    private static int Whole(double x) => (int)Math.Round(x, MidpointRounding.ToEven);

    public override void OnFrame()
    {
        int limit = LimitOfThisLevel();
        int remaining = limit - Whole(seconds);
        ShowRemaining(remaining);
        Store.SetInt(StoreKeys.Seconds, Whole(seconds));

        if (Toggle() && !GameController.IsGameOver)
        {
            GameController.BecauseOf(OutcomeReason.TimeUp);
            Engine.Find("Main Camera")?.Message(nameof(GameController.GameOverMessage), OutcomeCode.Failed);
            Store.SetInt(StoreKeys.Seconds, Whole(seconds));
        }
    }

    private int LimitOfThisLevel()
    {
        var table = GameController.TimerPerlevel;
        int i = Engine.Scenes.CurrentIndex - SceneTable.FirstLevel;
        // Outside the level slots there is no entry; show the duration the timer was given.
        return i >= 0 && i < table.Length ? table[i] : (int)timeDelay;
    }

    private void ShowRemaining(int remaining)
    {
        if (_display == null) return;
        if (remaining != _shownRemaining)
        {
            _shownRemaining = remaining;
            _shownText = Cached(remaining);
        }
        _display.Value = _shownText;
    }

    // Texts of the usual range, made once, so the countdown does not build a string every second.
    private const int CacheLow = -60, CacheHigh = 600;
    private static readonly string?[] TextCache = new string?[CacheHigh - CacheLow + 1];

    private static string Cached(int remaining)
    {
        if (remaining < CacheLow || remaining > CacheHigh) return FormatRemaining(remaining);
        return TextCache[remaining - CacheLow] ??= FormatRemaining(remaining);
    }

    /// <summary>Minutes " : " seconds, no leading zeros, truncating division (120 → "2 : 0", −1 → "0 : -1").</summary>
    public static string FormatRemaining(int remaining)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return (remaining / 60).ToString(inv) + " : " + (remaining % 60).ToString(inv);
    }
}
