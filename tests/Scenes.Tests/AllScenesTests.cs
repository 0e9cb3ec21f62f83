using FieldFreight.Engine;
using FieldFreight.Scenes;

namespace FieldFreight.Scenes.Tests;

/// <summary>Every scene of the game loads headless and runs for a while without an error.</summary>
public class AllScenesTests
{
    public static IEnumerable<object[]> Indexes()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        return e.Scenes.Indexes.Select(i => new object[] { i }).ToList();
    }

    [Theory]
    [MemberData(nameof(Indexes))]
    public void Scene_loads_and_runs_ten_seconds_and_stays(int index)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Scenes.LoadNow(index);
        Assert.Equal(index, e.Scenes.CurrentIndex);
        Assert.NotEmpty(e.Objects);
        e.Frames(600);
        // Untouched, no scene moves on by itself within ten seconds.
        Assert.Equal(index, e.Scenes.CurrentIndex);
    }

    /// <summary>Every timed call and message by name that a scene makes while it is played resolves to a method.</summary>
    [Theory]
    [MemberData(nameof(Indexes))]
    public void Calls_by_name_in_a_played_scene_all_resolve(int index)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Scenes.LoadNow(index);
        Autopilot.Attach(e);
        for (int i = 0; i < 3600 && e.Scenes.CurrentIndex == index; i++) e.Frame(Steps.Dt);
        Assert.DoesNotContain(e.Log.Lines, l => l.StartsWith("Timed call ", StringComparison.Ordinal) || l.StartsWith("Message \"", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_scene_can_be_loaded_after_every_other_in_one_engine()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        foreach (var index in e.Scenes.Indexes.ToList())
        {
            e.Scenes.Load(index);
            e.Frames(30);
        }
        e.Scenes.Load(0);
        e.Frames(30);
        Assert.Equal(0, e.Scenes.CurrentIndex);
    }
}
