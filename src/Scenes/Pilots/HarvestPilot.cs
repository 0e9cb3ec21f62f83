using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Harvests level 5's maize in passes a cutter wide, with loops over the headland where the next lane
/// is too close for the combine's turn; then goes back along any lane where maize still stands.
/// </summary>
[LevelPilot(7)]
public sealed class HarvestPilot : ILevelPilot
{
    private const float Overrun = 7f, MinRadius = 7.5f;
    private DriveModel? _model;
    private Rotation? _wheel;
    private FieldPasses? _passes;
    private int _lastLane;
    private bool _lastUp;
    private int _rounds;
    private readonly List<SceneObject> _left = new();

    public string Drive(GameEngine engine, Autopilot driver)
    {
        if (_model == null || !_model.IsActiveAndEnabled)
        {
            _model = engine.FindFirst<Harvesting>()?.Owner.GetComponentInParent<DriveModel>();
            if (_model == null) { driver.Release(engine.Input); return "no harvester"; }
            _wheel = _model.GetComponent<Rotation>();
        }
        if (_passes == null)
        {
            var order = FieldPasses.LaneOrder(Level5Build.Lanes);
            _passes = Passes(order, up: true, fromEnd: false);
            _lastLane = order[^1];
            _lastUp = order.Count % 2 == 1;
        }
        else if (_passes.Finished)
        {
            engine.FindAllWithTag("maize", _left);
            if (_left.Count == 0 || _rounds > 3) { _passes.Drive(engine, driver, _model, _wheel); return "done"; }
            var lanes = new List<int> { _lastLane };
            foreach (var p in _left)
            {
                int lane = (int)MathF.Round((p.Transform.Position.X - Level5Build.LaneX(0)) / Level5Build.LaneWidth);
                if (!lanes.Contains(lane)) lanes.Add(lane);
            }
            if (lanes.Count == 1) lanes.Add(_lastLane);
            _passes = Passes(lanes, up: _lastUp, fromEnd: true);
            _lastLane = lanes[^1];
            _lastUp = lanes.Count % 2 == 0 ? !_lastUp : _lastUp;
            _rounds++;
        }
        _passes.Drive(engine, driver, _model, _wheel);
        return _rounds == 0 ? "harvesting" : "going over";
    }

    /// <summary>Steer with the A and D keys instead of the wheel's axis (a keyboard player's way).</summary>
    public bool KeysOnly { get; set; }

    private FieldPasses Passes(IReadOnlyList<int> order, bool up, bool fromEnd) =>
        new(Level5Build.LaneX, order, Level5Build.FieldNorth, Level5Build.FieldSouth, Overrun, MinRadius, up, fromEnd)
        { KeysOnly = KeysOnly, Cruise = 6.5f, TurnSpeed = 3.5f };
}
