using FieldFreight.Engine;
using FieldFreight.TestKit;

namespace FieldFreight.Game.Tests;

/// <summary>A level's own per-frame work, the objective typed letter by letter and the countdown, allocates nothing once warm.</summary>
public sealed class SteadyAllocationTests
{
    [Fact]
    public void Typing_the_objective_and_counting_down_allocate_nothing()
    {
        // Long enough to be typing through the whole measured stretch: 240 letters take 12 s.
        string text = string.Concat(Enumerable.Repeat("Tow the trailer to the farm. ", 10)).TrimEnd()[..240];
        var f = LevelFixture.Start(objective: text);
        long least = long.MaxValue;
        // Each round plays the level's start again; the first ones also warm the runtime up.
        for (int round = 0; round < 4; round++)
        {
            f.E.Scenes.LoadNow(3);
            f.Frames(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Frames(300);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round > 0) least = Math.Min(least, bytes);
            // Mid-way through the text, and the countdown has moved on.
            Assert.InRange(f.TextOf("Message").Length, 100, 239);
            Assert.StartsWith(f.TextOf("Message"), text);
            Assert.NotEqual(Game.Timer.FormatRemaining(GameController.TimerPerlevel[0]), f.TimerText);
        }
        Assert.Equal(0, least);
    }
}
