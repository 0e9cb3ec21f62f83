/*
 * Drives real scenes with simulated keys, pointer, touches and wheel, then reads the resulting
 * text, flags and strip position. Game builds the engine, installs the scenes and loads one of
 * them; the tests then advance time themselves, because input set on e.Input is only seen when a
 * frame runs. The pointer positions assume the 1280 by 720 screen set there.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;

namespace FieldFreight.Scenes.Tests;

/// <summary>Desktop habits on the texts and strips: a key or a click shows the objective whole, the wheel scrolls the levels.</summary>
public sealed class QuickReadingTests
{
    private static GameEngine Game(int scene, Action<SettingsStore>? store = null)
    {
        // The store callback runs before LoadScene, so the scene is built from the values it
        // writes, such as nine open levels.
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = 1280, ScreenHeight = 720 });
        SceneList.Install(e);
        store?.Invoke(e.Store);
        e.LoadScene(scene);
        return e;
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("touch")]
    public void A_key_or_a_click_shows_the_whole_objective_at_once_and_it_goes_3_s_later(string how)
    {
        var e = Game(SceneTable.FirstLevel);
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        e.Seconds(0.5f);
        // Half a second in, only 1 to 19 characters are out, which proves the text was still
        // incomplete before the input.
        Assert.True(controller.Message!.Value.Length is > 0 and < 20, controller.Message.Value);
        switch (how)
        {
            case "key": e.Tap(Key.Q); break;
            case "click":
                e.Input.SetPointer(new Vector2(640, 500), true);
                e.Step();
                e.Input.SetPointer(new Vector2(640, 500), false);
                break;
            case "touch":
                e.Input.AddTouch(new Touch(3, new Vector2(640, 500), TouchPhase.Began));
                break;
        }
        // The touch case has run no frame of its own yet, so this step is what delivers it.
        e.Step();
        Assert.Equal(Level1Build.Objective, controller.Message.Value);
        Assert.False(GameController.showSteering);
        // 2.8 s and then 0.4 s more bracket the 3 s: still shown at 2.8, gone by 3.2.
        e.Seconds(2.8f);
        Assert.True(controller.objective!.ActiveSelf);
        e.Seconds(0.4f);
        Assert.False(controller.objective.ActiveSelf);
        Assert.True(GameController.showSteering);
        Assert.Equal(Level1Build.Objective, controller.Message.Value);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_level_strip_from_view_to_view()
    {
        var e = Game(SceneTable.LevelSelection, s => s.SetInt("levels", 9));
        e.Frames(3);
        var bar = e.Find("LevelsScrollBar")!.GetComponent<ScrollBar>()!;
        var strip = e.Find("LevelsStrip")!.Transform;
        float StripX() => strip.LocalPosition.X;
        Assert.Equal(1283f, StripX());
        var places = new List<float>();
        // Towards the player: on to the next view, three times, and no further.
        for (int i = 0; i < 4; i++)
        {
            e.Input.MouseWheel = -1f;
            e.Frames(2);
            places.Add(StripX());
        }
        // The fourth notch repeats -1453, which shows the strip stops at its last view.
        Assert.Equal(new[] { 389f, -644f, -1453f, -1453f }, places);
        e.Input.MouseWheel = 1f;
        e.Frames(2);
        Assert.Equal(-644f, StripX());
        // At -644 the strip has gone 1927 of the 2736 units from 1283 to -1453, about 0.70.
        Assert.InRange(bar.Value, 0.5f, 0.8f);
    }
}
