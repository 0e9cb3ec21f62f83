using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// Works a field of lanes in passes, turning on the headlands; then goes back over any lane where work
/// is left (objects with the level's tag still standing). The plough and harvest drivers differ only in
/// their field, their machine and their pace.
/// </summary>
public abstract class FieldWorkPilot : ILevelPilot
{
    private DriveModel? _model;
    private Rotation? _wheel;
    private FieldPasses? _passes;
    private int _lastLane;
    private bool _lastUp;
    private int _rounds;
    private readonly List<SceneObject> _left = new();

    /// <summary>The field: its lanes, their centres and width, its ends.</summary>
    protected abstract int Lanes { get; }
    protected abstract float LaneX(int lane);
    protected abstract float LaneWidth { get; }
    protected abstract float FieldNorth { get; }
    protected abstract float FieldSouth { get; }
    /// <summary>Tag of what is left to work.</summary>
    protected abstract string WorkTag { get; }
    /// <summary>The machine's drive, or null before it is in the scene.</summary>
    protected abstract DriveModel? FindMachine(GameEngine engine);
    protected abstract string NoMachine { get; }
    protected abstract string Working { get; }
    protected abstract float Overrun { get; }
    protected abstract float MinRadius { get; }
    protected abstract float Cruise { get; }
    protected abstract float TurnSpeed { get; }

    public string Drive(GameEngine engine, Autopilot driver)
    {
        if (_model == null || !_model.IsActiveAndEnabled)
        {
            _model = FindMachine(engine);
            if (_model == null) { driver.Release(engine.Input); return NoMachine; }
            _wheel = _model.GetComponent<Rotation>();
        }
        if (_passes == null)
        {
            var order = FieldPasses.LaneOrder(Lanes);
            _passes = Passes(order, up: true, fromEnd: false);
            _lastLane = order[^1];
            _lastUp = order.Count % 2 == 1;
        }
        else if (_passes.Finished)
        {
            // Lanes with work left: one more pass over each of them.
            engine.FindAllWithTag(WorkTag, _left);
            if (_left.Count == 0 || _rounds > 3) { _passes.Drive(engine, driver, _model, _wheel); return "done"; }
            var lanes = new List<int> { _lastLane };
            foreach (var p in _left)
            {
                int lane = (int)MathF.Round((p.Transform.Position.X - LaneX(0)) / LaneWidth);
                if (!lanes.Contains(lane)) lanes.Add(lane);
            }
            if (lanes.Count == 1) lanes.Add(_lastLane);
            _passes = Passes(lanes, up: _lastUp, fromEnd: true);
            _lastLane = lanes[^1];
            _lastUp = lanes.Count % 2 == 0 ? !_lastUp : _lastUp;
            _rounds++;
        }
        _passes.Drive(engine, driver, _model, _wheel);
        return _rounds == 0 ? Working : "going over";
    }

    private FieldPasses Passes(IReadOnlyList<int> order, bool up, bool fromEnd) =>
        new(LaneX, order, FieldNorth, FieldSouth, Overrun, MinRadius, up, fromEnd)
        { Cruise = Cruise, TurnSpeed = TurnSpeed };
}
