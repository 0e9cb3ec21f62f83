/*
 * Checks the level state that an engine exposes as E.Level against what happens in the game. A
 * test starts a level through LevelFixture, runs two frames, then acts through the controller, a
 * sent outcome code or the pause button, and reads the state back. The same property also has to
 * answer once the menu is loaded and while a second engine runs.
 */
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

/// <summary>What the host reads of the level being played, through the engine's level state.</summary>
public sealed class LevelStateTests
{
    [Fact]
    public void The_level_reports_running_paused_over_and_its_outcome_and_the_menu_reports_no_level()
    {
        var f = LevelFixture.Start(3);
        f.Frames(2);
        var level = f.E.Level;
        Assert.Same(f.C, level);
        Assert.True(level.InLevel);
        Assert.False(level.Paused || level.Over);
        Assert.Equal(0, level.Outcome);

        f.C.PauseGame();
        Assert.True(level.Paused);
        f.C.ResumeGame();
        Assert.False(level.Paused);

        // Outcome reads 0 until a code is sent; after Failed, Over turns true and Outcome holds
        // that same code.
        f.Send(OutcomeCode.Failed);
        Assert.True(level.Over);
        Assert.Equal(OutcomeCode.Failed, level.Outcome);

        f.C.MainMenuButton();
        // After one frame E.Level is the shared NoLevel instance, which answers false to the
        // questions asked here, PauseUnasked included.
        f.Frames(1);
        Assert.Same(NoLevel.Instance, f.E.Level);
        Assert.False(f.E.Level.InLevel || f.E.Level.Over || f.E.Level.PauseUnasked());
    }

    [Fact]
    public void An_unasked_pause_opens_the_pause_dialog_without_an_ad_and_only_once()
    {
        var f = LevelFixture.Start(3);
        f.Frames(2);
        Assert.True(f.E.Level.PauseUnasked());
        Assert.True(f.E.Level.Paused);
        Assert.True(f.Shown("PauseDialoge"));
        Assert.Equal(0f, f.E.Clock.TimeScale);
        Assert.Empty(f.Ads.Calls);
        Assert.False(f.E.Level.PauseUnasked()); // already paused
    }

    [Theory]
    [InlineData("over")]
    [InlineData("button hidden")]
    [InlineData("button not interactable")]
    public void There_is_nothing_to_pause_when_the_pause_button_could_not_be_pressed(string why)
    {
        var f = LevelFixture.Start(3);
        f.Frames(2);
        var button = f.Obj("PauseButton");
        switch (why)
        {
            case "over": f.Send(OutcomeCode.Crashed); break;
            case "button hidden": button.SetActive(false); break;
            default: button.GetComponent<Button>()!.Interactable = false; break;
        }
        // A refusal has no side effect: it returns false, the level does not become paused and the
        // dialog stays closed.
        Assert.False(f.E.Level.PauseUnasked());
        Assert.False(f.E.Level.Paused);
        Assert.False(f.Shown("PauseDialoge"));
    }

    [Fact]
    public void Each_engine_reports_its_own_level_whichever_ran_last()
    {
        var paused = LevelFixture.Start(3);
        paused.Frames(2);
        paused.C.PauseGame();
        var running = LevelFixture.Start(4);
        running.Frames(2);
        // The second engine ran last on this thread; the first still reads as paused, the second not.
        Assert.True(paused.E.Level.Paused);
        Assert.False(running.E.Level.Paused);
        // Winning the second level must not mark the first as over, so the outcome belongs to an
        // engine, not to the thread.
        running.Send(OutcomeCode.Won);
        Assert.False(paused.E.Level.Over);
        Assert.True(running.E.Level.Over);
    }
}
