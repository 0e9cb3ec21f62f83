/*
 * Follows the two ways the main menu can ask before quitting: its own panel when no exit ad is
 * ready, and the ad network's full window when one is. Menu sets which of the two a test gets,
 * loads the menu and runs 60 frames so the ads can settle. The tests then press Escape or click,
 * and read the panel, the ad hub and the quit request.
 */
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>The main menu never quits without asking; Escape closes an open question and stacks nothing.</summary>
public class QuitFlowTests
{
    private static GameEngine Menu(AdFill exit)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = 1280, ScreenHeight = 720 });
        // Set before the scenes are installed and loaded, so the menu's first ad requests already
        // meet this fill.
        AdTestSettings.SetAll(exit, 0.2f);
        SceneList.Install(e);
        e.Scenes.LoadNow(SceneTable.MainMenu);
        e.Frames(60);
        return e;
    }

    [Fact]
    public void Escape_before_the_exit_ad_has_loaded_asks_with_the_menus_question_and_again_closes_it()
    {
        var e = Menu(AdFill.NotReady);
        // The panel is inactive at this point, so the lookup must include inactive objects; the
        // reference then serves for both states.
        var panel = e.FindIncludingInactive("QuitPanel")!;
        e.Tap(Key.Escape);
        Assert.False(e.App.QuitRequested, "quit without asking");
        Assert.True(panel.ActiveInHierarchy);
        e.Tap(Key.Escape);
        Assert.False(panel.ActiveInHierarchy);
        Assert.False(e.App.QuitRequested);
        Assert.False(AdHub.For(e).IsShowingFullWindow);
        // Yes quits.
        e.Tap(Key.Escape);
        e.Click("YesButton");
        Assert.True(e.App.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_exit_networks_question_closes_it_and_opens_nothing_else()
    {
        var e = Menu(AdFill.Ready);
        var hub = AdHub.For(e);
        e.Tap(Key.Escape);
        Assert.True(hub.IsShowingFullWindow);
        // Counted with the question already open, so any further window opened by the second
        // Escape would raise the number.
        int shown = hub.Shown.Count;
        e.Tap(Key.Escape);
        e.Frames(3);
        Assert.False(hub.IsShowingFullWindow);
        Assert.Equal(shown, hub.Shown.Count);
        Assert.False(e.FindIncludingInactive("QuitPanel")!.ActiveInHierarchy);
        Assert.False(e.App.QuitRequested);
    }

    [Fact]
    public void The_quit_button_clicks_like_every_other_button()
    {
        var e = Menu(AdFill.NotReady);
        // Played keeps growing over the engine's life, so the clicks are measured against this
        // starting count.
        int before = e.Audio.Played.Count(p => p.Clip == "ButtonClick");
        e.Click("QuitButton");
        Assert.Equal(before + 1, e.Audio.Played.Count(p => p.Clip == "ButtonClick"));
        e.Click("NoButton");
        Assert.Equal(before + 2, e.Audio.Played.Count(p => p.Clip == "ButtonClick"));
    }
}
