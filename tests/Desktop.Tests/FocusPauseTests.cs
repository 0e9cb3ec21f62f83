/*
 * Checks WindowHost.PauseOnFocusLoss, which pauses a running level and returns whether it did so.
 * Each test builds a headless engine, brings it to a state such as running, ended or in the menu,
 * and calls the method directly in place of a real window event. The results are read from the
 * pause dialog, the engine's time scale, the static GameController flags and the ad hub.
 */
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Scenes;
using FieldFreight.TestKit;

namespace FieldFreight.Desktop.Tests;

/// <summary>A level running when the window loses the focus pauses as its pause button would.</summary>
public class FocusPauseTests
{
    /// <summary>
    /// Gives an engine with the scene loaded and one second of play behind it, so that the scene's
    /// start-up has run before the focus is lost.
    /// </summary>
    private static GameEngine At(int scene)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = 1280, ScreenHeight = 720 });
        SceneList.Install(e);
        e.Scenes.LoadNow(scene);
        e.Seconds(1f);
        return e;
    }

    [Fact]
    public void A_running_level_pauses_with_its_dialog()
    {
        var e = At(SceneTable.FirstLevel);
        Assert.True(WindowHost.PauseOnFocusLoss(e));
        // The pause can leave the engine suspended for a while, so the test waits, for at most 900
        // frames, before it looks at the dialog.
        e.FramesUntil(() => !e.Suspended, 900);
        e.Frames(2);
        Assert.True(GameController.IsGamePaused);
        Assert.True(e.Find("PauseDialoge")!.ActiveInHierarchy);
        Assert.Equal(0f, e.Clock.TimeScale);
        // Lost again while paused: nothing more.
        Assert.False(WindowHost.PauseOnFocusLoss(e));
    }

    [Fact]
    public void An_ended_level_and_the_menus_are_left_alone()
    {
        var e = At(SceneTable.FirstLevel);
        // Ends the level by sending the game-over message straight to the camera object that
        // carries the GameController.
        e.Find("Main Camera")!.Message(nameof(GameController.GameOverMessage), OutcomeCode.Failed);
        e.Frames(2);
        Assert.False(WindowHost.PauseOnFocusLoss(e));
        Assert.False(GameController.IsGamePaused);
        var menu = At(SceneTable.MainMenu);
        Assert.False(WindowHost.PauseOnFocusLoss(menu));
        Assert.Equal(1f, menu.Clock.TimeScale);
    }

    /// <summary>
    /// GameController's flags are static and name no engine, so this test reads each engine's own
    /// dialog and clock instead.
    /// </summary>
    [Fact]
    public void The_window_pauses_its_own_level_whatever_another_engine_on_the_thread_did()
    {
        var e = At(SceneTable.FirstLevel);
        var other = At(SceneTable.FirstLevel);
        other.Find("Main Camera")!.Message(nameof(GameController.GameOverMessage), OutcomeCode.Failed);
        other.Frames(2);
        // The other engine ran last and its level is over; this one's is not.
        Assert.True(WindowHost.PauseOnFocusLoss(e));
        Assert.True(e.Find("PauseDialoge")!.ActiveInHierarchy);
        Assert.Equal(0f, e.Clock.TimeScale);
        Assert.False(other.FindIncludingInactive("PauseDialoge")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_pause_made_by_losing_the_focus_shows_no_ad_and_leaves_the_rotation_alone()
    {
        // From the menu, so the networks are started and have ads ready.
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = 1280, ScreenHeight = 720 });
        AdTestSettings.SetAll(AdFill.Ready, 0.2f);
        // A closing delay of a million keeps a full-window ad open long enough for the checks
        // below to see it.
        AdTestSettings.HeadlessCloseAfter = 1e6f;
        SceneList.Install(e);
        e.Scenes.LoadNow(SceneTable.MainMenu);
        e.Frames(120);
        var hub = AdHub.For(e);
        e.FindFirst<adstest>(includeInactive: true)!.Hide_Primary_Banner();
        e.Scenes.Load(SceneTable.FirstLevel);
        e.Frames(60);
        // Taken after the level has loaded, so that ads shown on the way there are not blamed on
        // the pause.
        int shown = hub.Shown.Count;

        Assert.True(WindowHost.PauseOnFocusLoss(e));
        e.Frames(30);
        Assert.True(GameController.IsGamePaused);
        Assert.True(e.Find("PauseDialoge")!.ActiveInHierarchy);
        Assert.False(hub.IsShowingFullWindow);
        Assert.Equal(shown, hub.Shown.Count);
        Assert.Equal(0, e.Store.GetInt("tg3"));
        // Resumed, the player's own pause shows the rotation's first ad as before.
        e.Tap(Key.Escape);
        Assert.False(GameController.IsGamePaused);
        // The first Escape resumed the level; this one is a pause by the player, which does bring
        // up an ad.
        e.Tap(Key.Escape);
        Assert.True(hub.IsShowingFullWindow);
        Assert.Equal("VideoAdNetwork", hub.Shown[^1].network);
    }
}
