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
    public void Scene_loads_and_runs_ten_seconds(int index)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Scenes.LoadNow(index);
        Assert.Equal(index, e.Scenes.CurrentIndex);
        Assert.NotEmpty(e.Objects);
        e.Frames(600);
        Assert.InRange(e.Scenes.CurrentIndex, 0, 99);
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
