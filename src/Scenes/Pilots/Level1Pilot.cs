using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Plays level 1. A vehicle that waits beside its trailer first pulls forward onto the trailer's line
/// until the hitch zone is straight behind it; from there on it is the plain drive to the arrow.
/// </summary>
[LevelPilot(SceneTable.FirstLevel)]
public sealed class Level1Pilot : ILevelPilot
{
    private bool _linedUp;

    public string Drive(GameEngine engine, Autopilot driver)
    {
        var input = engine.Input;
        // The pedals are wired in the scene's first frames.
        if (engine.Clock.TimeSinceLoad < 0.3f) { driver.Release(input); return "start"; }
        if (!_linedUp) _linedUp = LinedUp(engine, driver, input);
        if (!_linedUp) return "line up";
        driver.DriveToArrow(engine);
        return driver.Phase;
    }

    /// <summary>True once the zone is behind; until then drives along the trailer's line, away from it.</summary>
    private static bool LinedUp(GameEngine engine, Autopilot driver, InputState input)
    {
        var zone = engine.FindWithTag("Trailer");
        var model = FindModel(engine);
        if (zone == null || model == null || model.GetComponent<AddJoint>() == null) return true;
        var t = model.Transform;
        var p = t.Position;
        var fwd = t.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        var z = zone.Transform.Position;
        var back = p - z;
        back.Y = 0;
        // The trailer faces its line: the hitched pose lies ahead of the zone along it.
        var line = -Vector3.UnitZ;
        float off = Vector3.Dot(back, new Vector3(-line.Z, 0, line.X));
        float along = Vector3.Dot(back, line);
        float heading = MathF.Acos(Math.Clamp(Vector3.Dot(fwd, line), -1f, 1f)) * MathUtil.Rad2Deg;
        if (MathF.Abs(off) < 0.6f && heading < 6f && along > 10f) return true;
        if (MathF.Abs(off) < 0.6f && heading < 6f && along > 0f && along <= 10f && model.ForwardSpeed < 0.5f) return true;
        // A point a few metres up the line, followed like a road.
        var aim = z + line * (along + 9f) - p;
        aim.Y = 0;
        var d = Vector3.Normalize(aim);
        float angle = MathF.Atan2(fwd.X * d.Z - fwd.Z * d.X, Vector3.Dot(fwd, d)) * MathUtil.Rad2Deg;
        driver.Pedals(input, model.ForwardSpeed, 3.5f);
        driver.Steer(input, model.GetComponent<Rotation>(), Math.Clamp(angle / 25f, -1f, 1f));
        return false;
    }

    private static DriveModel? FindModel(GameEngine engine)
    {
        foreach (var m in engine.FindAll<DriveModel>())
            if (m.IsActiveAndEnabled) return m;
        return null;
    }
}
