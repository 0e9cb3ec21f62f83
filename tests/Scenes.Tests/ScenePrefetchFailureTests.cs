using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

public sealed class ScenePrefetchFailureTests
{
    /// <summary>A window's preparer that breaks on the worker, as a graphics side with a fault would.</summary>
    private sealed class Broken : IScenePreparer
    {
        public void Prepare(ScenePreparation scene) => throw new InvalidOperationException("mesh buffer too small");
        public void Discard(ScenePreparation scene) { }
    }

    [Fact]
    public void A_preparation_that_fails_on_the_worker_is_logged_and_counted_and_not_tried_again()
    {
        var err = new StringWriter();
        var e = new GameEngine(new EngineOptions { LogWriter = err });
        SceneList.Install(e);
        e.Store.SetInt(StoreKeys.Levels, 3);
        var prefetch = ScenePrefetch.Attach(e, new Broken());
        e.LoadScene(SceneTable.LevelSelection);
        e.Frames(2);
        var job = prefetch.Current!;
        Assert.True(prefetch.Wait(60_000));
        Assert.Equal("InvalidOperationException: mesh buffer too small", job.Failure);
        // The worker writes nothing itself: the line comes with the main thread's next frame.
        e.Frames(1);
        string line = $"Level {job.Index} was not prepared ahead: InvalidOperationException: mesh buffer too small";
        Assert.Equal(1, e.Log.Lines.Count(l => l == line));
        Assert.Contains(line, err.ToString());
        var section = Assert.IsType<Dictionary<string, int>>(e.ReportSections["preparation"]());
        Assert.Equal(1, section["failures"]);
        Assert.Equal(1, section["started"]);
        // The level is still built on the spot when picked; the failed guess is neither retried nor logged twice.
        e.Frames(30);
        Assert.Equal(1, prefetch.Started);
        Assert.Equal(1, prefetch.Failures);
        Assert.Equal(1, e.Log.Lines.Count(l => l.Contains("not prepared")));
    }
}
