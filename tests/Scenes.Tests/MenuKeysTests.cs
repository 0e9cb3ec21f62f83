using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;

namespace FieldFreight.Scenes.Tests;

/// <summary>Every menu and dialog worked by keys alone: a visible focus moved by arrows, Tab and the D-pad, pressed by Return, Space or A.</summary>
public sealed class MenuKeysTests
{
    private static GameEngine Start()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = 1280, ScreenHeight = 720 });
        SceneList.Install(e);
        AdTestSettings.SetAll(AdFill.NotReady);
        return e;
    }

    /// <summary>A key tapped; then the focus, if any, must be on a button a pointer could press.</summary>
    private static string? Press(GameEngine e, Key key, int times = 1)
    {
        for (int i = 0; i < times; i++) e.Tap(key);
        var f = e.Ui.Focused;
        if (f == null) return null;
        Assert.True(f.Interactable && f.Owner.ActiveInHierarchy, $"focus on {f.Owner.Name}, which cannot be pressed");
        Assert.True(e.Ui.FindClickable(f.Owner.Name) == f.Owner, $"focus on {f.Owner.Name}, which something covers");
        return f.Owner.Name;
    }

    private static void FocusOn(GameEngine e, string name, Key step = Key.Tab)
    {
        for (int i = 0; i < 20; i++)
            if (Press(e, step) == name) return;
        throw new Xunit.Sdk.XunitException($"{step} never reached {name}; focus on {e.Ui.Focused?.Owner.Name}");
    }

    [Fact]
    public void A_walk_through_every_menu_by_keys_alone()
    {
        var e = Start();
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(5);
        Assert.Null(e.Ui.Focused);
        // The first arrow shows the focus on what Return would press.
        Assert.Equal("PlayButton", Press(e, Key.Down));
        Assert.Equal("GarageButton", Press(e, Key.Down));
        Assert.Equal("TutorialButton", Press(e, Key.Down));
        Assert.Equal("GarageButton", Press(e, Key.Up));

        // The quit question covers the menu: the focus moves into it and stays there.
        FocusOn(e, "QuitButton");
        Press(e, Key.Return);
        Assert.True(e.Find("QuitPanel")!.ActiveInHierarchy);
        var inDialog = new HashSet<string?>();
        for (int i = 0; i < 4; i++) inDialog.Add(Press(e, Key.Tab));
        for (int i = 0; i < 3; i++) inDialog.Add(Press(e, Key.Up));
        Assert.Equal(new HashSet<string?> { "YesButton", "NoButton" }, inDialog);
        FocusOn(e, "NoButton", Key.Right);
        Press(e, Key.Space);
        Assert.False(e.Find("QuitPanel")?.ActiveInHierarchy ?? false);
        Assert.Equal(SceneTable.MainMenu, e.Scenes.CurrentIndex);

        // Play, by the focus.
        FocusOn(e, "PlayButton", Key.Up);
        Press(e, Key.Return);
        e.Frames(3);
        Assert.Equal(SceneTable.LevelSelection, e.Scenes.CurrentIndex);

        // The level selection: Left / Right still page the strip; the focus goes to a card on view.
        Assert.Null(Press(e, Key.Right));
        e.Seconds(1f);
        Press(e, Key.Left);
        e.Seconds(1f);
        // The focus came along from the menu to the card nearest to where it was.
        Assert.StartsWith("Level", e.Ui.Focused?.Owner.Name);
        Assert.Equal("BackButton", Press(e, Key.Up));
        Assert.Equal("Level1Button", Press(e, Key.Down));
        Press(e, Key.Return);
        e.FramesUntil(() => e.Scenes.CurrentIndex == SceneTable.FirstLevel, 600, "level 1");
        e.Frames(5);

        // In play the arrows drive: no focus.
        Assert.Null(Press(e, Key.Down));
        Assert.Null(Press(e, Key.Tab));
        Press(e, Key.Escape);
        Assert.True(GameController.IsGamePaused);
        Assert.Equal("ResumeButton", Press(e, Key.Down));
        Assert.Equal("PauseRestart", Press(e, Key.Down));
        Assert.Equal("PauseOptions", Press(e, Key.Right));
        Assert.Equal("PauseMenu", Press(e, Key.Down));
        Assert.Equal("PauseMenu", Press(e, Key.Down));
        Assert.Equal("ResumeButton", Press(e, Key.Tab));
        Press(e, Key.Return);
        Assert.False(GameController.IsGamePaused);
        Assert.Null(Press(e, Key.Up));

        // The outcome dialog, after a win.
        e.Find("Main Camera")!.Message(nameof(GameController.GameOverMessage), OutcomeCode.Won);
        e.Frames(3);
        Assert.Equal("Nextbutton", Press(e, Key.Down));
        Assert.Equal("RestartButton", Press(e, Key.Left));
        Assert.Equal("MenuButton", Press(e, Key.Left));
        Assert.Equal("MenuButton", Press(e, Key.Left));
        Assert.Equal("Nextbutton", Press(e, Key.Tab, 2));
        Press(e, Key.Return);
        e.Frames(3);
        Assert.Equal(SceneTable.LevelSelection, e.Scenes.CurrentIndex);

        // Escape goes back.
        Press(e, Key.Escape);
        e.Frames(3);
        Assert.Equal(SceneTable.MainMenu, e.Scenes.CurrentIndex);

        // The shop: Left / Right browse as they always did; Up, Down and Tab move the focus.
        e.LoadScene(SceneTable.VehicleShop);
        e.Seconds(2f);
        var seen = new HashSet<string?>();
        for (int i = 0; i < 8; i++) seen.Add(Press(e, Key.Tab));
        Assert.Contains("BackButton", seen);
        Assert.Contains("SelectButton", seen);
        FocusOn(e, "BackButton");
        Press(e, Key.Return);
        e.FramesUntil(() => e.Scenes.CurrentIndex != SceneTable.VehicleShop, 600, "leaving the shop");
    }

    [Fact]
    public void The_pad_walks_the_menus_with_the_d_pad_a_and_b()
    {
        var e = Start();
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(5);
        Assert.Equal("PlayButton", Press(e, Key.PadDown));
        Press(e, Key.PadA);
        e.Frames(3);
        Assert.Equal(SceneTable.LevelSelection, e.Scenes.CurrentIndex);
        // B is the back key.
        Press(e, Key.PadB);
        e.Frames(3);
        Assert.Equal(SceneTable.MainMenu, e.Scenes.CurrentIndex);
        // A with no focus shown presses what Return presses.
        Press(e, Key.PadA);
        e.Frames(3);
        Assert.Equal(SceneTable.LevelSelection, e.Scenes.CurrentIndex);
        Press(e, Key.PadDown);
        FocusOn(e, "Level1Button", Key.PadDown);
        Press(e, Key.PadA);
        e.FramesUntil(() => e.Scenes.CurrentIndex == SceneTable.FirstLevel, 600, "level 1");
    }

    [Fact]
    public void A_click_hides_the_focus_and_the_ring_is_drawn_behind_the_focused_button()
    {
        var e = Start();
        e.LoadScene(SceneTable.MainMenu);
        e.Frames(5);
        Press(e, Key.Down);
        var items = new List<UiDrawItem>();
        e.Ui.Collect(items);
        int ring = items.FindIndex(i => i.Owner?.Name == "PlayButton");
        int face = items.FindLastIndex(i => i.Owner?.Name == "PlayButton" && i.Kind == UiDrawKind.Image);
        Assert.True(ring >= 0 && face > ring, "the ring goes under the button face");
        Assert.True(items[ring].Rect.Width > items[face].Rect.Width);
        e.Input.SetPointer(new System.Numerics.Vector2(5, 5), true);
        e.Frame(Steps.Dt);
        e.Input.SetPointer(new System.Numerics.Vector2(5, 5), false);
        e.Frame(Steps.Dt);
        Assert.Null(e.Ui.Focused);
    }
}
