/*
 * Measures the managed bytes that a single frame costs in two steady states: the menu with a
 * focused button, and level 1 driven by pad values. Both tests build a fresh engine, bring it to
 * that state and hand it to Least, which returns the cheapest frame after a warm-up, expected to
 * be 0.
 */
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;

namespace FieldFreight.Scenes.Tests;

/// <summary>The key focus, the options overlay and the pad's pedals cost no bytes in a steady frame.</summary>
public sealed class OptionsAllocationTests
{
    private static long Least(GameEngine e, Action<GameEngine> eachFrame, int frames = 120)
    {
        var items = new List<UiDrawItem>(512);
        long least = long.MaxValue;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            eachFrame(e);
            e.Frame(Steps.Dt);
            e.Ui.Collect(items);
            // The first 31 frames (0 to 30) warm up uncounted, so 120 frames leave 89 measured;
            // with 31 or fewer the result would stay long.MaxValue.
            if (i > 30) least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void A_menu_with_the_focus_ring_and_the_options_open_allocates_nothing()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        AdTestSettings.SetAll(AdFill.NotReady);
        e.LoadScene(SceneTable.MainMenu);
        e.Tap(Key.Down);
        Assert.NotNull(e.Ui.Focused);
        Assert.Equal(0, Least(e, _ => { }));
        e.Click("OptionsButton");
        e.Tap(Key.Down);
        Assert.NotNull(e.Ui.Focused);
        Assert.Equal(0, Least(e, _ => { }));
    }

    [Fact]
    public void Driving_on_the_pad_allocates_nothing()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        AdTestSettings.SetAll(AdFill.NotReady);
        e.LoadScene(SceneTable.FirstLevel);
        e.Seconds(4f);
        int f = 0;
        long least = Least(e, g =>
        {
            f++;
            // The pedals swap whenever f reaches a multiple of 20, while the steering climbs from
            // -0.5 to 0.475 over 40 frames and jumps back.
            g.Input.PadRightTrigger = (f / 20) % 2 == 0 ? 0.7f : 0f;
            g.Input.PadLeftTrigger = (f / 20) % 2 == 1 ? 0.4f : 0f;
            g.Input.GamepadHorizontal = (f % 40) / 40f - 0.5f;
        }, 240);
        Assert.Equal(0, least);
    }
}
