using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Ploughs level 4's field in passes, a strip at a time, turning wide on the headlands; then goes back
/// over any strip that still shows stubble.
/// </summary>
[LevelPilot(6)]
public sealed class PloughPilot : FieldWorkPilot
{
    protected override int Lanes => Level4Build.Lanes;
    protected override float LaneX(int lane) => Level4Build.LaneX(lane);
    protected override float LaneWidth => Level4Build.LaneWidth;
    protected override float FieldNorth => Level4Build.FieldNorth;
    protected override float FieldSouth => Level4Build.FieldSouth;
    protected override string WorkTag => "Box";
    protected override DriveModel? FindMachine(GameEngine engine) => engine.FindFirst<Plough>()?.Owner.GetComponentInParent<DriveModel>();
    protected override string NoMachine => "no tractor";
    protected override string Working => "ploughing";
    protected override float Overrun => 6.5f;
    protected override float MinRadius => 5.5f;
    protected override float Cruise => 10f;
    protected override float TurnSpeed => 4.8f;
}
