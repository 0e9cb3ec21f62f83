using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes.Tests;

/// <summary>The town levels loaded from a fresh store, and what their tests look at.</summary>
public static class TrafficLevel
{
    public static GameEngine Load(int buildIndex, bool autopilot = false, Action<SettingsStore>? store = null)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        store?.Invoke(e.Store);
        if (autopilot) Autopilot.Attach(e);
        e.Scenes.LoadNow(buildIndex);
        e.Step();
        return e;
    }

    /// <summary>Puts a vehicle at rest at a place and heading.</summary>
    public static void Place(SceneObject vehicle, Vector3 at, float yawDegrees)
    {
        vehicle.Transform.Position = at;
        vehicle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        var body = vehicle.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    public static GameController Controller(this GameEngine e) => e.Find("Main Camera")!.GetComponent<GameController>()!;

    /// <summary>The outcome dialog is up and the line under its picture gives this reason, in the place of the stars.</summary>
    public static void AssertSaysWhy(this GameEngine e, string reason)
    {
        e.Frames(2);
        Assert.True(e.Find("GameOverDialoge")?.ActiveInHierarchy == true, "the outcome dialog is up");
        var line = e.FindIncludingInactive("OutcomeReason")!;
        Assert.True(line.ActiveInHierarchy, "the reason line shows");
        Assert.Equal(reason, line.GetComponent<Text>()!.Value);
        Assert.Equal(reason, e.Controller().LastReason);
        Assert.False(e.FindIncludingInactive("Stars")!.ActiveInHierarchy);
    }

    public static List<TrafficCarController> Cars(this GameEngine e) => e.FindAll<TrafficCarController>();

    /// <summary>The player's vehicle that is showing.</summary>
    public static SceneObject Player(this GameEngine e) => e.FindAll<PlayerDriveModel>().First(m => m.Owner.ActiveInHierarchy).Owner;

    /// <summary>
    /// Fixed column widths keep the lines of several cars aligned. The last figure is 1.00 for an
    /// upright car and nears 0.00 as it tips onto its side.
    /// </summary>
    public static string Describe(TrafficCarController c)
    {
        var p = c.Transform.Position;
        return $"{c.Name,-14} ({p.X,7:0.0},{p.Y,5:0.00},{p.Z,7:0.0}) v={c.GetComponent<RigidBody>()!.Velocity.Length(),4:0.0} wp={c.waypoint,2} stop={c.stopCar} up={c.Transform.Up.Y:0.00}";
    }
}
