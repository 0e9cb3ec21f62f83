using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Ploughs level 4's field in passes, a strip at a time, turning wide on the headlands; then goes back
/// over any strip that still shows stubble.
/// </summary>
[LevelPilot(6)]
public sealed class PloughPilot : ILevelPilot
{
    private const float Overrun = 7.5f, MinRadius = 7f;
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
            _model = engine.FindFirst<Plough>()?.Owner.GetComponentInParent<DriveModel>();
            if (_model == null) { driver.Release(engine.Input); return "no tractor"; }
            _wheel = _model.GetComponent<Rotation>();
        }
        if (_passes == null)
        {
            var order = FieldPasses.LaneOrder(Level4Build.Lanes);
            _passes = Passes(order, up: true, fromEnd: false);
            _lastLane = order[^1];
            _lastUp = order.Count % 2 == 1;
        }
        else if (_passes.Finished)
        {
            // Strips the plough missed: one more pass over each of their lanes.
            engine.FindAllWithTag("Box", _left);
            if (_left.Count == 0 || _rounds > 3) { _passes.Drive(engine, driver, _model, _wheel); return "done"; }
            var lanes = new List<int> { _lastLane };
            foreach (var p in _left)
            {
                int lane = (int)MathF.Round((p.Transform.Position.X - Level4Build.LaneX(0)) / Level4Build.LaneWidth);
                if (!lanes.Contains(lane)) lanes.Add(lane);
            }
            if (lanes.Count == 1) lanes.Add(_lastLane);
            _passes = Passes(lanes, up: _lastUp, fromEnd: true);
            _lastLane = lanes[^1];
            _lastUp = (lanes.Count % 2 == 0) ? !_lastUp : _lastUp;
            _rounds++;
        }
        _passes.Drive(engine, driver, _model, _wheel);
        return _rounds == 0 ? "ploughing" : "going over";
    }

    /// <summary>Steer with the A and D keys instead of the wheel's axis (a keyboard player's way).</summary>
    public bool KeysOnly { get; set; }

    private FieldPasses Passes(IReadOnlyList<int> order, bool up, bool fromEnd) =>
        new(Level4Build.LaneX, order, Level4Build.FieldNorth, Level4Build.FieldSouth, Overrun, MinRadius, up, fromEnd)
        { KeysOnly = KeysOnly, Cruise = 10f, TurnSpeed = 4.8f };
}
