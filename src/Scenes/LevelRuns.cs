using System.Globalization;
using FieldFreight.Engine;
using System.Numerics;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// The game's side of recorded runs: levels are recorded from their load to their outcome, and a win
/// that sets a new best time keeps its recording beside the store, one per level and vehicle.
/// </summary>
public sealed class LevelRuns : IRunRules
{
    public bool Records(int buildIndex) => SceneTable.IsLevel(buildIndex);

    public int Vehicle(GameEngine engine) => StoreKeys.ChosenVehicle(engine.Store);

    public bool Over(GameEngine engine) => GameController.IsGameOver;

    // The level's vehicles in scene order, found once a level: a slot names one in the ghost's track.
    private readonly List<DriveModel> _vehicles = new(16);
    private int _vehiclesLoad = -1;
    private GameEngine? _vehiclesEngine;

    /// <summary>The level's vehicles in a fixed order (found at its first ask after each load).</summary>
    public List<DriveModel> Vehicles(GameEngine engine)
    {
        if (_vehiclesLoad != engine.Scenes.LoadCount || _vehiclesEngine != engine)
        {
            _vehiclesLoad = engine.Scenes.LoadCount;
            _vehiclesEngine = engine;
            _vehicles.Clear();
            engine.FindAll(_vehicles, includeInactive: true);
        }
        return _vehicles;
    }

    public bool Driven(GameEngine engine, out int slot, out Vector3 position, out Quaternion rotation)
    {
        var list = Vehicles(engine);
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (m.IsRemoved || !m.IsActiveAndEnabled) continue;
            slot = i;
            position = m.Transform.Position;
            rotation = m.Transform.Rotation;
            return true;
        }
        slot = -1;
        position = default;
        rotation = Quaternion.Identity;
        return false;
    }

    /// <summary>The outcome code and the level's seconds, as code × 1 000 000 + seconds.</summary>
    public long Outcome(GameEngine engine)
    {
        var gc = engine.FindFirst<GameController>();
        return (gc?.LastGameOverCode ?? 0) * 1_000_000L + Math.Clamp(engine.Store.GetInt(StoreKeys.Seconds), 0, 999_999);
    }

    public string Describe(long outcome)
    {
        string word = (outcome / 1_000_000) switch { OutcomeCode.Won => "won", OutcomeCode.Failed => "failed", OutcomeCode.Crashed => "crashed", _ => "playing" };
        return string.Create(CultureInfo.InvariantCulture, $"{word} at {outcome % 1_000_000} s");
    }

    /// <summary>Starts recording every level run of this engine.</summary>
    public static void Install(GameEngine engine)
    {
        engine.Recorder = new RunRecorder(new LevelRuns()) { Completed = KeepIfBest };
        GhostRun.Attach(engine);
    }

    /// <summary>The file of a level's best run with a vehicle, beside the store; null for a store in memory.</summary>
    public static string? BestRunPath(SettingsStore store, int level, int vehicle) =>
        store.Directory == null ? null
            : Path.Combine(store.Directory, string.Create(CultureInfo.InvariantCulture, $"best-run-{level}-{vehicle}.ffrun"));

    /// <summary>The kept best run of a level with a vehicle, or null (none, or refused with one log line).</summary>
    public static RunRecording? BestRun(GameEngine engine, int level, int vehicle)
    {
        var path = BestRunPath(engine.Store, level, vehicle);
        if (path == null || !File.Exists(path)) return null;
        var rec = RunRecording.Load(path, engine.Log);
        if (rec != null && (rec.BuildIndex != level + 2 || rec.Vehicle != vehicle))
        {
            engine.Log.Write($"Recorded run {path} is refused: it is of another level or vehicle.");
            return null;
        }
        return rec;
    }

    /// <summary>
    /// Sets the engine to play a recording once its level loads: the recorded vehicle, and a store that
    /// writes nothing to disk, so the replay wins no cash, unlocks nothing and sets no best time.
    /// </summary>
    public static RunReplayer StartReplay(GameEngine engine, RunRecording rec)
    {
        engine.Store.HoldSaves = true;
        if (StoreKeys.ChosenVehicle(engine.Store) != rec.Vehicle)
        {
            engine.Store.SetInt(StoreKeys.MyCar, rec.Vehicle);
            if (rec.Vehicle is > 0 and < StoreKeys.ShopVehicles) engine.Store.SetInt(StoreKeys.Car(rec.Vehicle), 1);
        }
        var r = new RunReplayer(rec, new LevelRuns());
        engine.Replayer = r;
        return r;
    }

    private static void KeepIfBest(GameEngine engine, RunRecorder recorder)
    {
        if (engine.Replayer != null || engine.Store.Directory == null) return; // a replay sets no record
        var gc = engine.FindFirst<GameController>();
        if (gc == null || gc.LastGameOverCode != OutcomeCode.Won || !gc.LastWinWasBest) return;
        var rec = recorder.Last!;
        var path = BestRunPath(engine.Store, SceneTable.LevelNumberOf(rec.BuildIndex), rec.Vehicle);
        if (path != null) rec.Save(path, engine.Log, engine.PlatformCalls);
    }
}
