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

/// <summary>
/// Every level played by the scripted driver, start to outcome: once its first half second is over, no
/// frame of the play allocates (bales dropped, new contacts, the hitch, loads, the guide), the frame
/// the outcome is decided in left to the test above. Every other scene, left alone, allocates nothing
/// either once its first seconds are over.
/// </summary>
public sealed class SteadyLevelAllocationTests
{
    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int build = SceneTable.FirstLevel; build < SceneTable.FirstLevel + 9; build++) d.Add(build);
        return d;
    }

    private const int SettleFrames = 180;
    /// <summary>
    /// A level is counted from half a second in: its first frames make what the scene makes once, but
    /// what comes after (the level 1 hitch at under 3 s, crates settling) is play.
    /// </summary>
    private const int LevelSettleFrames = 30;

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_played_to_its_end_allocates_nothing_in_its_steady_frames(int build)
    {
        // The first play warms the runtime up (first calls, what a process makes once); of the two
        // plays after it the better one counts, so a one-off of the runtime in one of them does not.
        Play(build, null);
        List<(int frame, long bytes)>? best = null;
        for (int round = 0; round < 2 && best is not { Count: 0 }; round++)
        {
            var allocating = new List<(int frame, long bytes)>(64);
            Play(build, allocating);
            if (best == null || allocating.Sum(a => a.bytes) < best.Sum(a => a.bytes)) best = allocating;
        }
        Assert.True(best!.Count == 0, $"{best.Count} frames allocated: " + string.Join(", ", best.Take(12).Select(a => $"frame {a.frame}: {a.bytes} B")));
    }

    /// <summary>The scenes that are not levels played to an outcome: menus, the shop, the garage, the playground, the gallery.</summary>
    public static TheoryData<int> OtherScenes()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        var d = new TheoryData<int>();
        foreach (var index in e.Scenes.Indexes)
            if (index < SceneTable.FirstLevel || index >= SceneTable.FirstLevel + 9) d.Add(index);
        return d;
    }

    /// <summary>Long enough for the menu's banner to turn over its house ads twice.</summary>
    private const int WatchFrames = 1500;

    [Theory]
    [MemberData(nameof(OtherScenes))]
    public void A_scene_left_alone_allocates_nothing_in_its_steady_frames(int index)
    {
        Watch(index, null);
        List<(int frame, long bytes)>? best = null;
        for (int round = 0; round < 2 && best is not { Count: 0 }; round++)
        {
            var allocating = new List<(int frame, long bytes)>(64);
            Watch(index, allocating);
            if (best == null || allocating.Sum(a => a.bytes) < best.Sum(a => a.bytes)) best = allocating;
        }
        Assert.True(best!.Count == 0, $"{best.Count} frames allocated: " + string.Join(", ", best.Take(12).Select(a => $"frame {a.frame}: {a.bytes} B")));
    }

    /// <summary>Watches the scene untouched for 25 s or until it goes on to another by itself (the garage's tour).</summary>
    private static void Watch(int index, List<(int frame, long bytes)>? allocating)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Scenes.LoadNow(index);
        e.Frames(SettleFrames);
        for (int f = SettleFrames; f < WatchFrames && e.Scenes.CurrentIndex == index; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame that loads another scene is that scene's start, not a steady frame of this one.
            if (bytes > 0 && e.Scenes.CurrentIndex == index && allocating != null && allocating.Count < allocating.Capacity) allocating.Add((f, bytes));
        }
    }

    /// <summary>Plays the level from its start to its outcome; with a list, notes every steady frame that allocated.</summary>
    private static void Play(int build, List<(int frame, long bytes)>? allocating)
    {
        // A new engine each time: the level as a player starts it.
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        Autopilot.Attach(e);
        e.Scenes.LoadNow(build);
        e.Frames(LevelSettleFrames);
        Assert.Equal(build, e.Scenes.CurrentIndex);
        Assert.False(GameController.IsGameOver);
        float limit = GameController.TimerPerlevel[build - SceneTable.FirstLevel];
        int max = Steps.FramesFor(limit + 5f);
        for (int f = LevelSettleFrames; f < max && !GameController.IsGameOver; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame the outcome is decided in opens the dialog and saves: counted by the test above.
            if (bytes > 0 && !GameController.IsGameOver && allocating != null && allocating.Count < allocating.Capacity) allocating.Add((f, bytes));
        }
        Assert.True(GameController.IsGameOver, $"level at build index {build} not over in {limit + 5f} s");
        Assert.Equal(OutcomeCode.Won, e.Find("Main Camera")!.GetComponent<GameController>()!.LastGameOverCode);
    }
}
