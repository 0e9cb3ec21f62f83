using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>A key presses its on-screen button only where the pointer could reach it.</summary>
public class KeyRoutingTests
{
    private static GameEngine Game(int scene)
    {
        AdTestSettings.Reset();
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = 1280, ScreenHeight = 720 });
        SceneList.Install(e);
        e.Scenes.LoadNow(scene);
        e.Frames(3);
        return e;
    }

    [Fact]
    public void Return_under_the_menus_quit_question_does_not_start_the_game()
    {
        var e = Game(SceneTable.MainMenu);
        e.Click("QuitButton");
        Assert.True(e.Find("QuitPanel")!.ActiveInHierarchy);
        e.Tap(Key.Return);
        e.Frames(3);
        Assert.Equal(SceneTable.MainMenu, e.Scenes.CurrentIndex);
        Assert.False(e.App.QuitRequested);
    }

    [Fact]
    public void L_under_the_pause_dialog_leaves_the_lights_alone()
    {
        var e = Game(SceneTable.FirstLevel);
        e.Seconds(1f);
        var daylight = e.Find("Lights")!;
        e.Click("PauseButton");
        e.FramesUntil(() => GameController.IsGamePaused && !e.Suspended, 600);
        e.Tap(Key.L);
        Assert.True(daylight.ActiveSelf, "the daylight went off under the pause dialog");
        // Resumed, L works again.
        e.Tap(Key.Escape);
        Assert.False(GameController.IsGamePaused);
        e.Tap(Key.L);
        Assert.False(daylight.ActiveSelf);
    }

    [Fact]
    public void Escape_during_the_loading_overlay_does_not_leave_the_selection()
    {
        var e = Game(SceneTable.LevelSelection);
        e.Click("Level1Button");
        Assert.True(e.Find("Loading")!.ActiveInHierarchy);
        e.Tap(Key.Escape);
        e.FramesUntil(() => e.Scenes.CurrentIndex != SceneTable.LevelSelection || e.Suspended, 900);
        Assert.NotEqual(SceneTable.MainMenu, e.Scenes.CurrentIndex);
    }
}
