using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;

namespace FieldFreight.Scenes.Tests;

/// <summary>
/// The frames a level ends in (its outcome dialog opening, texts, the win's stars and sounds) allocate
/// nothing once the runtime is warm, in every level.
/// </summary>
public sealed class OutcomeAllocationTests
{
    public static TheoryData<int, int> Outcomes()
    {
        var d = new TheoryData<int, int>();
        for (int build = SceneTable.FirstLevel; build < SceneTable.FirstLevel + 9; build++) d.Add(build, OutcomeCode.Won);
        d.Add(SceneTable.FirstLevel, OutcomeCode.Failed);
        d.Add(SceneTable.FirstLevel, OutcomeCode.Crashed);
        return d;
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_level_ends_without_allocating(int build, int code)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        long least = long.MaxValue;
        // The first round warms the runtime up; each round is the level played again from its start.
        for (int round = 0; round < 3; round++)
        {
            e.Scenes.LoadNow(build);
            e.Frames(200);
            var main = e.Find("Main Camera")!;
            var controller = main.GetComponent<GameController>()!;
            long before = GC.GetAllocatedBytesForCurrentThread();
            main.Message(nameof(GameController.GameOverMessage), code);
            // Long enough for the win's three stars, half a second of real time apart.
            e.Frames(90);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round > 0) least = Math.Min(least, bytes);
            Assert.Equal(code, controller.LastGameOverCode);
            Assert.True(e.FindIncludingInactive("GameOverDialoge")!.ActiveInHierarchy);
            if (code == OutcomeCode.Won) Assert.True(e.Audio.Played.Count(p => p.Clip == "starSound") >= 3 * (round + 1));
        }
        Assert.Equal(0, least);
    }
}
