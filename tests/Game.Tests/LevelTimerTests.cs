using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

public sealed class LevelTimerTests
{
    // The fixture records the level's ad calls; other tests get the real ad manager back.
    [Fact]
    public void A_120_second_level_counts_down_from_its_first_frame_and_fails_once_at_expiry()
    {
        var f = LevelFixture.Start(3);
        f.Frames(1);
        Assert.Equal("2 : 1", f.TimerText); // nothing measured yet: seconds is still −1
        f.Frames(1);
        Assert.Equal("2 : 0", f.TimerText);

        int toFiftyNine = f.FramesUntil(() => f.TimerText == "1 : 59");
        // Shown once more than half a second has gone (rounded to the nearest second).
        Assert.InRange(f.Timer.seconds, 0.5, 0.55);
        Assert.InRange(toFiftyNine, 29, 33);

        f.FramesUntil(() => f.Ear.Codes.Count > 0, 120 * 60);
        Assert.Equal(new[] { 2 }, f.Ear.Codes);
        Assert.Equal("0 : 0", f.TimerText);
        Assert.True(GameController.IsGameOver);
        Assert.Equal(120, f.E.Store.GetInt("Seconds"));
        Assert.Equal("120 Sec", f.TextOf("TimeGameOver"));

        // The controller paused the countdown: no second failure a full duration later.
        f.Frames(130 * 60);
        Assert.Equal(new[] { 2 }, f.Ear.Codes);
        Assert.Equal("0 : 0", f.TimerText);
        Assert.Equal(120, f.E.Store.GetInt("Seconds"));
    }

    [Theory]
    [InlineData(5, 180)]
    [InlineData(7, 300)]
    [InlineData(12, 300)]
    public void Each_level_gets_its_own_limit(int buildIndex, int seconds)
    {
        var f = LevelFixture.Start(buildIndex);
        f.Frames(2);
        Assert.Equal(Timer.FormatRemaining(seconds), f.TimerText);
        Assert.Equal(seconds, f.Timer.timeDelay);
    }

    [Theory]
    [InlineData(120, "2 : 0")]
    [InlineData(65, "1 : 5")]
    [InlineData(9, "0 : 9")]
    [InlineData(0, "0 : 0")]
    [InlineData(-1, "0 : -1")]
    [InlineData(-61, "-1 : -1")]
    public void Remaining_time_reads_minutes_and_seconds_without_leading_zeros(int remaining, string shown)
    {
        Assert.Equal(shown, Timer.FormatRemaining(remaining));
    }

    [Fact]
    public void A_minute_in_the_pause_dialog_leaves_the_remaining_time_alone()
    {
        var f = LevelFixture.Start(3);
        f.Frames(10 * 60);
        f.C.PauseGame();
        string before = f.TimerText;
        double seconds = f.Timer.seconds;
        f.Frames(60 * 60);
        Assert.Equal(before, f.TimerText);
        Assert.Equal(seconds, f.Timer.seconds);
        Assert.Empty(f.Ear.Codes);

        f.C.ResumeGame();
        // Time left after the pause is what it was before it: expiry comes 110 s of play later, not 50.
        int frames = f.FramesUntil(() => f.Ear.Codes.Count > 0, 200 * 60);
        Assert.InRange(frames, 109 * 60, 111 * 60);
    }

    [Fact]
    public void A_win_with_35_seconds_left_stores_85_and_freezes_the_display()
    {
        var f = LevelFixture.Start(3);
        f.Frames(1);
        f.FramesUntil(() => f.Timer.seconds >= 85.0);
        f.C.GameOverMessage(OutcomeCode.Won);
        f.Frames(5 * 60);
        Assert.Equal(85, f.E.Store.GetInt("Seconds"));
        Assert.Equal("0 : 35", f.TimerText);
        Assert.Equal("85 Sec", f.TextOf("TimeGameOver"));
    }

    [Fact]
    public void Time_up_after_the_level_has_ended_sends_nothing()
    {
        var f = LevelFixture.Start(3);
        f.Frames(2);
        GameController.IsGameOver = true; // as if a mission had ended it without pausing the clock
        f.Frames(121 * 60);
        Assert.Empty(f.Ear.Codes);
    }

    [Fact]
    public void Stopwatch_pause_excludes_the_interval_and_shifts_reset_the_count()
    {
        var f = LevelFixture.Start(3);
        f.Frames(60);
        var t = f.Timer;
        t.pause();
        f.Frames(120);
        Assert.Equal((float)t.seconds, t.GetElapsedSeconds());
        t.resume();
        f.Frames(60);
        // One second before the pause and one after; the two paused seconds do not count.
        Assert.InRange(t.GetElapsedSeconds(), 1.95f, 2.05f);
        Assert.Equal(1, t.GetElapsedTime()); // 1.98 truncates toward zero

        t.Increment(1000f); // beyond now: start over
        Assert.Equal(0, t.GetElapsedTime());
        f.Frames(60);
        t.Decrement(1000f); // start goes below zero: start over
        Assert.Equal(0, t.GetElapsedTime());
    }

    [Fact]
    public void An_unpaused_stopwatch_reports_expiry_again_one_duration_later()
    {
        var f = LevelFixture.Start(3);
        f.Frames(2);
        var t = f.Timer;
        t.Enabled = false; // drive the test by hand
        t.SetTimeDuration(1f);
        t.reset();
        int expiries = 0;
        for (int i = 0; i < 150; i++)
        {
            f.Frames(1);
            if (t.Toggle()) expiries++;
        }
        Assert.Equal(2, expiries);
    }
}
