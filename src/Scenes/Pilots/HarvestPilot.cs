using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Harvests level 5's maize in passes a cutter wide, with loops over the headland where the next lane
/// is too close for the combine's turn; then goes back along any lane where maize still stands.
/// </summary>
[LevelPilot(7)]
public sealed class HarvestPilot : FieldWorkPilot
{
    protected override int Lanes => Level5Build.Lanes;
    protected override float LaneX(int lane) => Level5Build.LaneX(lane);
    protected override float LaneWidth => Level5Build.LaneWidth;
    protected override float FieldNorth => Level5Build.FieldNorth;
    protected override float FieldSouth => Level5Build.FieldSouth;
    protected override string WorkTag => "maize";
    protected override DriveModel? FindMachine(GameEngine engine) => engine.FindFirst<Harvesting>()?.Owner.GetComponentInParent<DriveModel>();
    protected override string NoMachine => "no harvester";
    protected override string Working => "harvesting";
    protected override float Overrun => 7f;
    protected override float MinRadius => 7.5f;
    protected override float Cruise => 6.5f;
    protected override float TurnSpeed => 3.5f;
}
