using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

public static class Level1
{
    /// <summary>A fresh engine (empty store unless told) with the game's scenes, level 1 loaded.</summary>
    public static GameEngine Load(int? myCar = null, bool autopilot = false)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        if (myCar is int n) { e.Store.SetInt("myCar", n); e.Store.SetInt("Car" + n, 1); }
        if (autopilot) Autopilot.Attach(e);
        e.Scenes.LoadNow(3);
        // Flags are static and another test may have ended its level; the controller resets them on its first frame.
        e.Step();
        return e;
    }
}
