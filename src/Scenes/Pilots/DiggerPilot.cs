using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Works the excavator by its keys: boom down into the heap, up again, cabin round to the dumper until
/// the bucket tips, back again; and in the quarry run, once the dumper is handed over, drives it to the
/// site like any other drive.
/// </summary>
[LevelPilot(Level7Build.BuildIndex)]
[LevelPilot(Level8Build.BuildIndex)]
public sealed class DiggerPilot : ILevelPilot
{
    private Scoob? _bucket;
    private Scroller? _boom, _cabin;
    private SceneObject? _controls;
    private string _phase = "dig";
    private Key _held;
    private int _retries;
    private string? _drivePhase;
    private string _driveLabel = "drive";

    /// <summary>The boom angle the bucket swings at: clear of the heap and the bed's sides.</summary>
    public const float CarryAngle = 74f;
    /// <summary>The cabin's turn (degrees, right is negative) that puts the bucket over the bed.</summary>
    public const float DumperAngle = -98f;

    public string Drive(GameEngine engine, Autopilot driver)
    {
        if (_bucket == null)
        {
            _bucket = engine.FindFirst<Scoob>();
            _boom = engine.Find("BoomControl")?.GetComponent<Scroller>();
            _cabin = engine.Find("CabinControl")?.GetComponent<Scroller>();
            _controls = engine.Find("ExcuvatorControls");
            if (_bucket == null || _boom == null || _cabin == null) return "no excavator";
        }
        var input = engine.Input;
        if (_controls == null || !_controls.ActiveInHierarchy)
        {
            Hold(driver, input, Key.None);
            driver.DriveToArrow(engine);
            // Built again only when the drive's phase changes, not every frame.
            if (!ReferenceEquals(_drivePhase, driver.Phase)) { _drivePhase = driver.Phase; _driveLabel = DriveLabel(driver.Phase); }
            return _driveLabel;
        }

        float boom = _boom!.currentEular.X, cabin = _cabin!.currentEular.Y;
        switch (_phase)
        {
            case "dig":
                if (_bucket.dig) { _phase = "raise"; break; }
                // Lowered all the way without reaching the heap: come up and try again.
                if (boom <= _boom.minRotation + 0.01f) { _phase = "raise"; _retries++; break; }
                Hold(driver, input, ExcavatorPrefab.Boom.ToStart);
                break;
            case "raise":
                if (boom >= CarryAngle) { _phase = _bucket.dig ? "swing" : "dig"; break; }
                Hold(driver, input, ExcavatorPrefab.Boom.ToEnd);
                break;
            case "swing":
                if (!_bucket.dig || cabin <= DumperAngle) { _phase = "return"; break; }
                Hold(driver, input, ExcavatorPrefab.Cabin.ToStart);
                break;
            case "return":
                if (cabin >= 0f) { _phase = "dig"; break; }
                Hold(driver, input, ExcavatorPrefab.Cabin.ToEnd);
                break;
        }
        return _phase;
    }

    // The drive's phases with their label, made with the pilot at the level's start, so the hand-over to the dumper builds no text.
    private static readonly string[] DrivePhases = { "over", "idle", "no target", "hitch", "park", "route" };
    private readonly string[] DriveLabels = Array.ConvertAll(DrivePhases, p => "drive " + p);

    private string DriveLabel(string phase)
    {
        for (int i = 0; i < DrivePhases.Length; i++) if (DrivePhases[i] == phase) return DriveLabels[i];
        return "drive " + phase;
    }

    /// <summary>Holds one excavator key, letting go of the one held before (a new key is a new drag).</summary>
    private void Hold(Autopilot driver, InputState input, Key k)
    {
        if (_held != k && _held != Key.None) driver.HoldKey(input, _held, false);
        _held = k;
        // Every frame: a window's keyboard poll sets each key from the real keys first.
        if (k != Key.None) driver.HoldKey(input, k, true);
    }
}
