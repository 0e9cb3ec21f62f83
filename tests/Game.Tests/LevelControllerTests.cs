/*
 * Runs whole levels through LevelFixture: start a level at a build index with chosen stored
 * values, step frames, send an outcome code, then read the dialogs, the store, the recorded ad
 * calls and the time scale. Code 1 is a win, 2 a failure and 3 a crash. A win or a pause sets the
 * time scale to 0, while a failure or crash leaves it at 1. The GameController flags are static,
 * so several tests dirty them on purpose and check that the next load resets them. Delays are
 * checked by frame count, at 60 frames a second.
 */
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

public sealed class LevelControllerTests
{
    // The fixture records the level's ad calls; other tests get the real ad manager back.
    [Theory]
    // build index, stored "levels" (-1 = absent), "levels" after the win, next button shown
    [InlineData(3, -1, 2, true)]
    [InlineData(3, 5, 5, true)]
    [InlineData(6, 4, 5, true)]
    [InlineData(11, 3, 10, true)]
    [InlineData(12, -1, 11, false)]
    [InlineData(12, 11, 11, false)]
    [InlineData(12, 20, 20, false)]
    public void A_win_unlocks_the_next_level_without_ever_lowering_the_count(int build, int stored, int after, bool next)
    {
        // Winning build index b stores the larger of b - 1 and the old value: index 6 over a
        // stored 4 gives 5, while index 3 leaves a stored 5 alone. Index 12 is the last level, so
        // its win offers no next button.
        var f = LevelFixture.Start(build, store: s => { if (stored >= 0) s.SetInt("levels", stored); });
        f.Frames(2);
        f.Send(1);
        Assert.Equal(after, f.E.Store.GetInt("levels"));
        Assert.Equal(next, f.Shown("Nextbutton"));
        Assert.True(f.Shown("GameOverDialoge"));
        Assert.False(f.Shown("GameControls"));
        Assert.Equal(0f, f.E.Clock.TimeScale);
    }

    [Theory]
    [InlineData(-1, "1000")]
    [InlineData(2500, "3500")]
    public void A_win_pays_1000_cash_and_shows_the_new_total(int score, string shown)
    {
        // A negative score stands for a missing key, which must read as 0. With 2500 stored, the
        // win gives 2500 + 1000 = 3500.
        var f = LevelFixture.Start(4, store: s => { if (score >= 0) s.SetInt("Score", score); });
        f.Frames(2);
        Assert.Equal(score < 0 ? "0" : score.ToString(), f.TextOf("ScoreText"));
        f.Send(1);
        Assert.Equal(shown, f.TextOf("ScoreGameOver"));
        Assert.Equal(int.Parse(shown), f.E.Store.GetInt("Score"));
    }

    [Theory]
    // cash stored by a rich player or a hand-edited file, shown at the start, stored and shown after a win
    [InlineData(2147483000, "2147483000", "2147483647")]
    [InlineData(int.MaxValue, "2147483647", "2147483647")]
    [InlineData(-5000, "0", "1000")]
    public void Cash_saturates_at_the_top_and_never_shows_below_0(int stored, string atStart, string afterWin)
    {
        // 2147483000 + 1000 would pass int.MaxValue by 353, so the total stops at 2147483647
        // instead of wrapping to a negative number. A stored -5000 counts as 0 before the reward
        // is added, giving 1000 and not -4000.
        var f = LevelFixture.Start(3, store: s => s.SetInt("Score", stored));
        f.Frames(2);
        Assert.Equal(atStart, f.TextOf("ScoreText"));
        f.Send(1);
        Assert.Equal(afterWin, f.TextOf("ScoreGameOver"));
        Assert.Equal(int.Parse(afterWin), f.E.Store.GetInt("Score"));
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void A_win_with_a_negative_unlocked_count_unlocks_the_next_level(int stored)
    {
        // A negative count ranks below the 2 that winning build index 3 unlocks, so the result is
        // 2 even from int.MinValue.
        var f = LevelFixture.Start(3, store: s => s.SetInt("levels", stored));
        f.Frames(2);
        f.Send(1);
        Assert.Equal(2, f.E.Store.GetInt("levels"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_failure_or_crash_keeps_the_cash_shows_its_picture_and_hides_next(int code)
    {
        var f = LevelFixture.Start(4, store: s => s.SetInt("Score", 700));
        // 75 times 60 frames is 75 seconds of play, the figure the dialog must show as "75 Sec".
        f.Frames(75 * 60);
        f.Send(code);
        Assert.True(f.Shown("GameOverDialoge"));
        Assert.Equal("700", f.TextOf("ScoreGameOver"));
        Assert.Equal(700, f.E.Store.GetInt("Score"));
        Assert.Equal("75 Sec", f.TextOf("TimeGameOver"));
        Assert.False(f.Shown("Nextbutton"));
        var picture = f.Obj("GameOverImage").GetComponent<Image>()!.Sprite;
        // A failure shows the fixture's own sprite, a crash the one loaded from resources. The
        // comparison is by reference, so loading the same name twice has to return one shared
        // sprite.
        Assert.Same(code == 2 ? LevelFixture.FailedSprite : f.E.Resources.Load<Sprite>("Dialogs/crashed"), picture);
        Assert.Equal(1f, f.E.Clock.TimeScale);
        Assert.False(f.Shown("Star0"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Other_codes_are_ignored(int code)
    {
        var f = LevelFixture.Start(4);
        f.Frames(2);
        f.Send(code);
        // A second is longer than the 0.4-second ad delay, so an ad wrongly scheduled by an
        // ignored code would have been recorded by now.
        f.Frames(60);
        Assert.False(GameController.IsGameOver);
        Assert.False(f.Shown("GameOverDialoge"));
        Assert.True(f.Shown("GameControls"));
        Assert.Empty(f.Ads.Calls);
    }

    [Fact]
    public void The_failure_ad_comes_0_4_seconds_after_the_dialog_and_alternates_secondary_first()
    {
        var f = LevelFixture.Start(4);
        f.Frames(2);
        f.Send(2);
        // 0.4 seconds is 24 frames. After 23 nothing may have been called, and two more frames
        // cross the mark.
        f.Frames(23);
        Assert.Empty(f.Ads.Calls);
        f.Frames(2);
        Assert.Equal(new[] { "secondary" }, f.Ads.Calls);
        Assert.Equal(1, f.E.Store.GetInt("tg1"));

        // The stored "tg1" survives the restart, which is why the second ending gets the other ad
        // and turns the value back to 0.
        f.C.RestartGame();
        f.Frames(3);
        f.Send(3);
        f.Frames(30);
        Assert.Equal(new[] { "secondary", "primary" }, f.Ads.Calls);
        Assert.Equal(0, f.E.Store.GetInt("tg1"));
    }

    [Fact]
    public void The_rotations_carry_over_to_the_next_run_of_the_game()
    {
        // Both runs share one settings directory, and its unique name keeps other test runs out of
        // it.
        string dir = Path.Combine(Path.GetTempPath(), "ff-level-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = LevelFixture.Start(3, settingsDir: dir);
            first.Frames(2);
            first.C.PauseGame();   // video
            first.C.ResumeGame();
            first.Send(2);
            first.Frames(30);      // secondary
            // The first engine is shut down before the second opens the same directory, so the
            // second starts from what the first left on disk.
            first.E.Shutdown();
            Assert.Equal(new[] { "video", "secondary" }, first.Ads.Calls);

            var second = LevelFixture.Start(3, settingsDir: dir);
            second.Frames(2);
            second.C.PauseGame();
            second.C.ResumeGame();
            second.Send(3);
            second.Frames(30);
            // Two separate rotations happen to agree here: pausing goes from video to primary,
            // failing goes from secondary to primary.
            Assert.Equal(new[] { "primary", "primary" }, second.Ads.Calls);
        }
        finally
        {
            // A failure before the directory was created must not be hidden by an exception from
            // the clean-up, hence the check.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Pause_freezes_the_level_and_alternates_video_first_then_primary()
    {
        var f = LevelFixture.Start(3);
        f.Frames(2);
        f.C.PauseGame();
        Assert.True(GameController.IsGamePaused);
        Assert.Equal(0f, f.E.Clock.TimeScale);
        Assert.True(f.Shown("PauseDialoge"));
        Assert.False(f.Shown("GameControls"));
        Assert.False(f.Obj("PauseButton").GetComponent<Button>()!.Interactable);
        Assert.Equal(new[] { "video" }, f.Ads.Calls);

        // A second's worth of frames with the clock stopped; resuming must still bring back the
        // controls and the time scale.
        f.Frames(60);
        f.C.ResumeGame();
        Assert.False(GameController.IsGamePaused);
        Assert.Equal(1f, f.E.Clock.TimeScale);
        Assert.False(f.Shown("PauseDialoge"));
        Assert.True(f.Shown("GameControls"));
        Assert.True(f.Obj("PauseButton").GetComponent<Button>()!.Interactable);

        f.C.PauseGame();
        f.C.ResumeGame();
        f.C.PauseGame();
        Assert.Equal(new[] { "video", "primary", "video" }, f.Ads.Calls);
        Assert.Equal(3, f.Plays("Sounds/ButtonClick") - 2); // three pauses, two resumes
    }

    [Fact]
    public void Pause_after_the_outcome_changes_nothing()
    {
        var f = LevelFixture.Start(3);
        f.Frames(2);
        f.Send(2);
        f.Frames(30);
        // The 30 frames above let the delayed failure ad arrive. Clearing the list afterwards
        // means that a recorded call can come from the pause alone.
        f.Ads.Calls.Clear();
        int clicks = f.Plays("Sounds/ButtonClick");
        f.C.PauseGame();
        Assert.False(f.Shown("PauseDialoge"));
        Assert.False(GameController.IsGamePaused);
        Assert.Equal(1f, f.E.Clock.TimeScale);
        Assert.Empty(f.Ads.Calls);
        Assert.Equal(clicks, f.Plays("Sounds/ButtonClick"));
    }

    [Fact]
    public void The_win_stars_appear_half_a_second_apart_while_the_clock_stands_still()
    {
        var f = LevelFixture.Start(5);
        f.Frames(2);
        f.Send(1);
        Assert.True(f.Shown("Star0"));
        Assert.False(f.Shown("Star1"));
        // Half a second is 30 frames, so Star1 is missing after 29 and present after 31; 62 frames
        // in all bring Star2. The time scale is 0 throughout, so the stars cannot be timed by the
        // scaled clock.
        f.Frames(29);
        Assert.False(f.Shown("Star1"));
        f.Frames(2);
        Assert.True(f.Shown("Star1"));
        Assert.False(f.Shown("Star2"));
        f.Frames(31);
        Assert.True(f.Shown("Star2"));
        Assert.Equal(3, f.Plays("Sounds/starSound"));
        Assert.Equal(2, f.Plays("Sounds/win"));
        Assert.Equal(0f, f.E.Clock.TimeScale);

        // The win dialog stops the clock, so the failure ad never comes.
        f.Frames(120);
        Assert.Empty(f.Ads.Calls);
        Assert.Equal(3, f.Plays("Sounds/starSound"));
    }

    [Theory]
    // codes sent in turn, 0.5 s apart; the outcome that holds, cash, "levels" and failure ads after them
    [InlineData(new[] { 2, 1 }, 2, 0, 0, 1)]          // a win reported after the time ran out
    [InlineData(new[] { 3, 1 }, 3, 0, 0, 1)]          // a win reported after a crash
    [InlineData(new[] { 1, 1 }, 1, 1000, 2, 0)]       // a second win pays nothing
    [InlineData(new[] { 1, 3 }, 1, 1000, 2, 0)]       // a crash after the win changes nothing
    [InlineData(new[] { 3, 3, 3, 2 }, 3, 0, 0, 1)]    // every further crash: no further advertisement
    [InlineData(new[] { 0, 7, 2 }, 2, 0, 0, 1)]       // ignored codes do not end the level
    public void The_first_outcome_holds_and_later_codes_change_nothing(int[] codes, int holds, int cash, int levels, int failureAds)
    {
        var f = LevelFixture.Start(3);
        f.Frames(2);
        foreach (var code in codes)
        {
            f.Send(code);
            // Half a second outlasts the 0.4-second ad delay, so a failure's ad has come before
            // the next code is sent. The four codes 3, 3, 3, 2 must still produce one ad in total.
            f.E.Seconds(0.5f);
        }
        Assert.Equal(holds, f.C.LastGameOverCode);
        Assert.True(GameController.IsGameOver);
        Assert.Equal(cash, f.E.Store.GetInt("Score"));
        Assert.Equal(levels, f.E.Store.GetInt("levels"));
        // Counts just the two failure ads, because the recorder also notes other kinds of call.
        Assert.Equal(failureAds, f.Ads.Calls.Count(c => c is "primary" or "secondary"));
        Assert.Equal(holds == 1, f.Shown("Nextbutton"));
        Assert.Equal(holds == 1 ? 0f : 1f, f.E.Clock.TimeScale);
        var picture = f.Obj("GameOverImage").GetComponent<Image>()!.Sprite;
        if (holds == 2) Assert.Same(LevelFixture.FailedSprite, picture);
        if (holds == 3) Assert.Same(f.E.Resources.Load<Sprite>("Dialogs/crashed"), picture);
        Assert.Equal(holds == 1 ? "1000" : "0", f.TextOf("ScoreGameOver"));
    }

    [Fact]
    public void The_next_level_shows_fresh_flags_from_its_load_before_its_first_frame()
    {
        var f = LevelFixture.Start(3);
        f.Frames(2);
        f.C.PauseGame();
        f.C.ResumeGame();
        f.Send(2);
        // These values are set by hand after the failure has set IsGameOver, so the load has three
        // stale values to clear. No frame runs between the load and the checks.
        GameController.IsGamePaused = true;
        GameController.counter = 3;
        // The next level is built, but a start advertisement holds back its first frame.
        f.E.Scenes.LoadNow(4);
        Assert.False(GameController.IsGameOver);
        Assert.False(GameController.IsGamePaused);
        Assert.False(GameController.showSteering);
        Assert.Equal(0, GameController.counter);
        // The report section is a function evaluated when called, so it has to show the reset
        // values as well. The comparison is by value with a newly made report.
        var report = (LevelFlagsReport)f.E.ReportSections["levelFlags"]()!;
        Assert.Equal(new LevelFlagsReport(false, false, false, 0), report);
    }

    /// <summary>
    /// Pairs an exit with the scene index it must load from build index 4: restart reloads 4, next
    /// goes to 2 and the menu is 0.
    /// </summary>
    public static IEnumerable<object[]> Exits() => new[]
    {
        new object[] { "restart", 4 },
        new object[] { "next", 2 },
        new object[] { "menu", 0 },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Every_way_out_of_a_won_or_paused_level_leaves_time_scale_1(string exit, int loaded)
    {
        // A won level and a paused one both stand at time scale 0, and the new scene would start
        // frozen if the exit did not restore it.
        foreach (bool won in new[] { true, false })
        {
            var f = LevelFixture.Start(4);
            f.Frames(2);
            // 90 frames cover the whole star sequence, whose last star comes about 60 frames after
            // the win.
            if (won) { f.Send(1); f.Frames(90); }
            else f.C.PauseGame();
            Assert.Equal(0f, f.E.Clock.TimeScale);
            f.Ads.Calls.Clear();

            if (exit == "restart") f.C.RestartGame();
            else if (exit == "next") f.C.NextButton();
            else f.C.MainMenuButton();
            f.Frames(1);

            Assert.Equal(loaded, f.E.Scenes.CurrentIndex);
            Assert.Equal(1f, f.E.Clock.TimeScale);
            Assert.Equal(exit == "next" ? new[] { "cached", "banner" } : Array.Empty<string>(), f.Ads.Calls);
            // The time scale is checked again once the new scene has run frames of its own, in
            // case its start changes the value.
            f.Frames(2);
            Assert.Equal(1f, f.E.Clock.TimeScale);
        }
    }

    [Fact]
    public void A_restarted_level_starts_with_fresh_flags()
    {
        var f = LevelFixture.Start(3);
        f.Frames(2);
        f.C.PauseGame();
        GameController.counter = 4;
        // The timer table is static too, so a changed entry would outlive the scene. The restarted
        // level must put 120 back in place of the 1.
        GameController.TimerPerlevel[0] = 1;
        f.C.RestartGame();
        f.Frames(2); // the load at the end of the first, the start in the second
        Assert.False(GameController.IsGameOver);
        Assert.False(GameController.IsGamePaused);
        Assert.False(GameController.showSteering); // the objective is being typed
        Assert.Equal(0, GameController.counter);
        Assert.Equal(120, GameController.TimerPerlevel[0]);
        Assert.True(f.Shown("Objective"));
    }

    [Fact]
    public void The_objective_types_a_letter_every_twentieth_of_a_second_then_hides_after_3_seconds()
    {
        var f = LevelFixture.Start(3, objective: "Park it");
        f.Frames(1);
        Assert.Equal("", f.TextOf("Message"));
        Assert.False(GameController.showSteering);
        // A twentieth of a second is 3 frames, so the fourth frame shows the first letter. The
        // seven letters of "Park it" need 21 frames and are complete after the 24 run here.
        f.Frames(3);
        Assert.Equal("P", f.TextOf("Message"));
        f.Frames(20);
        Assert.Equal("Park it", f.TextOf("Message"));

        // Typing stops with the clock.
        f.E.Clock.TimeScale = 0f;
        // 600 frames are ten seconds, far beyond the 3-second wait before hiding. The panel must
        // stay, because that wait stands still with the clock as well.
        f.Frames(600);
        Assert.True(f.Shown("Objective"));
        f.E.Clock.TimeScale = 1f;

        f.FramesUntil(() => !f.Shown("Objective"), 400);
        Assert.True(GameController.showSteering);
    }

    [Fact]
    public void An_empty_objective_hides_the_panel_3_seconds_after_the_start()
    {
        var f = LevelFixture.Start(3, objective: "");
        f.Frames(1);
        // With no letters to type only the 3-second wait remains, which is 180 frames; the range
        // allows one frame either way.
        int frames = f.FramesUntil(() => !f.Shown("Objective"), 400);
        Assert.InRange(frames, 179, 181);
        Assert.Equal("", f.TextOf("Message"));
        Assert.True(GameController.showSteering);
    }

    [Fact]
    public void The_lights_button_swaps_the_vehicle_lamps_and_the_daylight()
    {
        var f = LevelFixture.Start(4, store: s => s.SetString("Carname", "Bus1"));
        // The vehicles are created after the fixture has started the level, so the test hands them
        // to Cars itself and calls ActiveSelectedCar. The stored "Carname" picks the bus by object
        // name.
        var bus = new SceneObject(f.E, "Bus1");
        var lamp = new SceneObject(f.E, "Lamp", bus).AddComponent<Light>();
        lamp.Enabled = false;
        var tractor = new SceneObject(f.E, "Tractor");
        new SceneObject(f.E, "TractorLamp", tractor).AddComponent<Light>();
        f.Frames(2);
        f.C.Cars = new[] { tractor, bus };
        f.C.ActiveSelectedCar();
        Assert.False(tractor.ActiveSelf);
        Assert.True(bus.ActiveSelf);
        // The bus's lamp is collected although it is switched off, and the lamp of the tractor,
        // now inactive, is left out.
        Assert.Equal(new[] { lamp }, f.C.lights);

        // The lamps and the "Lights" object take opposite states: lamps on hides the daylight, and
        // the second press restores both.
        f.C.OnandOffLights();
        Assert.True(lamp.Enabled);
        Assert.False(f.Obj("Lights").ActiveSelf);
        f.C.OnandOffLights();
        Assert.False(lamp.Enabled);
        Assert.True(f.Obj("Lights").ActiveSelf);
    }

    [Fact]
    public void The_report_shows_the_level_flags_only_while_a_level_runs()
    {
        var f = LevelFixture.Start(3);
        f.Frames(2);
        f.C.PauseGame();
        var flags = Assert.IsType<LevelFlagsReport>(f.E.ReportSections["levelFlags"]());
        Assert.True(flags.IsGamePaused);
        Assert.False(flags.IsGameOver);
        // Leaving for the menu must remove the section itself, or the report would go on showing
        // flags of a level that is gone.
        f.C.MainMenuButton();
        f.Frames(1);
        Assert.False(f.E.ReportSections.ContainsKey("levelFlags"));
    }
}
