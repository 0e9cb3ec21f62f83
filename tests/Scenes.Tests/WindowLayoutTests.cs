/*
 * Loads the first level at several window sizes and checks that the steering wheel and the main
 * controls lie inside the window. Both tests share AssertOnScreen, one right after the level has
 * started and the other after the screen size has changed in mid-level. Six seconds are stepped
 * before the check or the resize, because the wheel is not shown from the start.
 */
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>The level's interface, the steering wheel included, fits the window at every size, also after a resize.</summary>
public class WindowLayoutTests
{
    /// <summary>
    /// The width and height must be the ones the engine uses at that moment, as the rectangles are
    /// compared with them in pixels.
    /// </summary>
    private static void AssertOnScreen(GameEngine e, int w, int h)
    {
        var wheel = e.FindFirst<Rotation>()!;
        var r = wheel.steeringRect;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h,
            $"wheel {r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0} leaves the {w}×{h} window");
        // The wheel's centre is where a finger turns it.
        var c = wheel.DrawingCentre;
        Assert.InRange(c.X, r.X, r.X + r.Width);
        Assert.InRange(c.Y, r.Y, r.Y + r.Height);
        foreach (var name in new[] { "PauseButton", "Race", "Reverse", "handBrake", "TimerText" })
        {
            // The far edges get half a pixel of slack for fractional layout positions; the wheel
            // above gets none.
            var s = e.Find(name)!.GetComponent<UiRect>()!.ScreenRect;
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.Width <= w + 0.5f && s.Y + s.Height <= h + 0.5f, $"{name} leaves the {w}×{h} window");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 480)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1366, 768)]
    public void Level_interface_fits_the_window(int w, int h)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = w, ScreenHeight = h });
        SceneList.Install(e);
        e.Scenes.LoadNow(SceneTable.FirstLevel);
        e.Seconds(6f); // the objective is read and the wheel shows
        AssertOnScreen(e, w, h);
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1920, 1080, 1024, 768)]
    [InlineData(1280, 720, 2560, 1080)]
    public void A_resize_in_the_middle_of_a_level_lays_everything_out_anew(int w0, int h0, int w1, int h1)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = w0, ScreenHeight = h0 });
        SceneList.Install(e);
        e.Scenes.LoadNow(SceneTable.FirstLevel);
        e.Seconds(6f);
        // The new size is written to the input state of the running engine, and two frames pass so
        // that the layout can follow before it is read.
        e.Input.ScreenWidth = w1;
        e.Input.ScreenHeight = h1;
        e.Frames(2);
        AssertOnScreen(e, w1, h1);
        // And the wheel still turns from its new place.
        var wheel = e.FindFirst<Rotation>()!;
        // The expected value is worked out after the resize and compared to two decimals.
        Assert.Equal(FieldFreight.Game.Utility.getX(52f), wheel.stx, 2);
    }
}
