using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>A whole level played by the scripted driver from a fresh store, at a fixed frame time.</summary>
public static class PilotRuns
{
    public sealed record Outcome(int Code, float Limit, float Played, string Phase)
    {
        public float Left => Limit - Played;
        public float LeftShare => Left / Limit;
        public override string ToString() => $"code {Code} after {Played:0.0} of {Limit:0} s ({LeftShare:P0} left), last phase '{Phase}'";
    }

    /// <summary>Plays the level at <paramref name="buildIndex"/> at frames of <paramref name="dt"/> seconds until its outcome or its time is up.</summary>
    /// <summary><paramref name="eachFrame"/>, when given, sees the engine after every frame.</summary>
    public static Outcome Play(int buildIndex, float dt, bool keysOnly = false, Action<GameEngine>? eachFrame = null, int? noviceSeed = null)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        var pilot = Autopilot.Attach(e);
        pilot.KeysOnly = keysOnly;
        if (noviceSeed is int seed) pilot.PlayAsNovice(seed);
        e.Scenes.LoadNow(buildIndex);
        e.Frame(dt);
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        float limit = GameController.TimerPerlevel[buildIndex - SceneTable.FirstLevel];
        int max = (int)MathF.Ceiling((limit + 5f) / dt);
        for (int i = 0; i < max && !GameController.IsGameOver; i++)
        {
            e.Frame(dt);
            eachFrame?.Invoke(e);
        }
        return new Outcome(controller.LastGameOverCode, limit, e.Clock.TimeSinceLoad, pilot.Phase);
    }
}
