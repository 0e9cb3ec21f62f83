/*
 * Plays the game headless through simulated clicks and keys to check when a key may act on a
 * button. The first class loads a scene, opens something over its buttons (the quit panel, the
 * pause dialog or the loading overlay), taps a key and checks that the covered action did not
 * happen. The second class keeps a key down across a scene load or the opening of a dialog: a held
 * pedal key must take effect, a held click key must not.
 */
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>A key presses its on-screen button only where the pointer could reach it.</summary>
public class KeyRoutingTests
{
    private static GameEngine Game(int scene)
    {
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
        // Waits for both conditions, so that L is tapped against the open dialog and not while the
        // engine is still suspended.
        e.FramesUntil(() => GameController.IsGamePaused && !e.Suspended, 600);
        e.Tap(Key.L);
        Assert.True(daylight.ActiveSelf, "the daylight went off under the pause dialog");
        // Resumed, L works again.
        e.Tap(Key.Escape);
        Assert.False(GameController.IsGamePaused);
        // This second tap is the control: without it the test would also pass if L never switched
        // the lights at all.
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
        // Either a scene change or a suspension ends the wait. The check below rules out just the
        // main menu, so still being in the selection is accepted.
        e.FramesUntil(() => e.Scenes.CurrentIndex != SceneTable.LevelSelection || e.Suspended, 900);
        Assert.NotEqual(SceneTable.MainMenu, e.Scenes.CurrentIndex);
    }
}

/// <summary>A pedal key held through a scene load, or pressed in a level's first frame, drives.</summary>
public class HeldKeyTests
{
    /// <summary>
    /// Reads slot 0, the vehicle driven with an empty store. The lookups are not null-checked, so
    /// the level must be loaded first.
    /// </summary>
    private static float Speed(GameEngine e) => e.FindFirst<ActiveCarSeleced>()!.vehicles[0]!.GetComponent<FieldFreight.Vehicles.DriveModel>()!.ForwardSpeed;

    [Fact]
    public void W_pressed_in_the_levels_first_frame_drives()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Scenes.LoadNow(SceneTable.FirstLevel);
        // No frame runs between the load and this press, so the level's first frame already finds
        // W down.
        e.Input.SetKey(Key.W, true);
        e.Seconds(2f);
        Assert.True(Speed(e) > 1f, $"at {Speed(e):0.0} m/s");
    }

    [Fact]
    public void W_held_through_the_load_of_the_level_drives_and_letting_go_stops_driving()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Scenes.LoadNow(SceneTable.LevelSelection);
        e.Frames(3);
        e.Input.SetKey(Key.W, true);
        e.Frames(3);
        e.Scenes.Load(SceneTable.FirstLevel);
        e.Seconds(2f);
        Assert.True(Speed(e) > 1f, $"at {Speed(e):0.0} m/s");
        e.Input.SetKey(Key.W, false);
        e.Frames(2);
        // W drives by holding the on-screen Race button, so the button must come up with the key.
        Assert.False(e.Find("Race")!.GetComponent<Button>()!.IsPressed);
    }

    [Fact]
    public void A_key_held_when_a_click_button_comes_up_does_not_click_it()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Scenes.LoadNow(SceneTable.FirstLevel);
        e.Seconds(1f);
        // A restart would load a scene again, so an unchanged count proves that R did nothing.
        int loads = e.Scenes.LoadCount;
        // R restarts from the pause dialog; held from before the dialog opened, it does nothing there.
        e.Input.SetKey(Key.R, true);
        e.Frames(2);
        e.Click("PauseButton");
        e.FramesUntil(() => GameController.IsGamePaused && !e.Suspended, 600);
        e.Frames(5);
        // The release gets frames of its own, because a click could also be triggered by the key
        // coming up.
        e.Input.SetKey(Key.R, false);
        e.Frames(5);
        Assert.Equal(loads, e.Scenes.LoadCount);
        Assert.True(GameController.IsGamePaused);
    }
}
