namespace FieldFreight.Engine.Tests;

/// <summary>State the game's components share lives with the engine that runs, never beside it.</summary>
public class SharedStateTests
{
    private sealed class Box { public int Value; }

    [Fact]
    public void Each_engine_holds_its_own_and_a_thread_without_one_is_refused()
    {
        var a = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        GameEngine.SharedOfCurrent<Box>().Value = 7;
        Assert.Same(a.Shared<Box>(), GameEngine.SharedOfCurrent<Box>());
        var b = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        Assert.Equal(0, GameEngine.SharedOfCurrent<Box>().Value);
        a.MakeCurrent();
        Assert.Equal(7, GameEngine.SharedOfCurrent<Box>().Value);
        Assert.Equal(0, b.Shared<Box>().Value);

        // A write from a thread that runs no engine would land nowhere: it is refused instead.
        Exception? seen = null;
        var t = new Thread(() => seen = Record.Exception(() => GameEngine.SharedOfCurrent<Box>().Value = 1));
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Equal(7, a.Shared<Box>().Value);
    }
}
