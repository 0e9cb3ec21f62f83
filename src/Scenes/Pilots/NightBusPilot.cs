using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>Level 2: headlights on, then the bus keeps to its lane along the high street, waits at red and for crossing traffic, and pulls in at the stop.</summary>
[LevelPilot(Level2Build.BuildIndex)]
public sealed class NightBusPilot : ILevelPilot
{
    private TownDriving? _town;
    private DriveModel? _model;
    private Rotation? _wheel;
    private int _lightsFrames;

    public string Drive(GameEngine engine, Autopilot driver)
    {
        if (_model == null || !_model.IsActiveAndEnabled)
        {
            _model = null;
            foreach (var m in engine.FindAll<PlayerDriveModel>()) if (m.IsActiveAndEnabled) _model = m;
            if (_model == null) return "waiting";
            _wheel = _model.GetComponent<Rotation>();
            _town = new TownDriving { PullInX = Level2Build.StopSpot.X, PullInZ = Level2Build.StopSpot.Z };
            TownCrossings(engine, _town);
        }
        // It is night: the lights button, once, after the first half second.
        if (engine.Clock.TimeSinceLoad > 0.5f && _lightsFrames < 2)
        {
            driver.HoldKey(engine.Input, Key.L, _lightsFrames == 0);
            _lightsFrames++;
        }
        return _town!.Drive(engine, driver, _model.Owner, _model, _wheel);
    }

    /// <summary>The crossings of the high street's eastbound lane, from the no-entry zones of the scene, west to east.</summary>
    public static void TownCrossings(GameEngine engine, TownDriving town)
    {
        var rules = engine.FindAll<PassCheck>();
        rules.Sort((a, b) => a.Transform.Position.X.CompareTo(b.Transform.Position.X));
        foreach (var r in rules)
        {
            var box = r.GetComponent<BoxCollider>()!;
            float x = r.Transform.Position.X + box.Center.X;
            town.Crossings.Add(new TownDriving.Crossing(x - box.Size.X * 0.5f, x + box.Size.X * 0.5f, r));
        }
    }
}
