using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Takes the controls tutorial by the keys: five presses of the camera key, then each drag control to
/// one end and the other once its step has made it usable.
/// </summary>
[LevelPilot(SceneTable.GarageAndTutorial)]
public sealed class TutorialPilot : ILevelPilot
{
    private static readonly ExcavatorPrefab.Control[] Order =
        { ExcavatorPrefab.Throttle, ExcavatorPrefab.Cabin, ExcavatorPrefab.Boom, ExcavatorPrefab.ArmC, ExcavatorPrefab.BucketC };

    // Phase names made once: the pilot reports one every frame.
    private static readonly string[] CameraPhases = { "camera 0", "camera 1", "camera 2", "camera 3", "camera 4", "camera 5" };
    private static readonly string[] WaitPhases = Array.ConvertAll(Order, c => "wait " + c.Label);
    private static readonly string[] StepPhases = Array.ConvertAll(Order, c => c.Label.ToLowerInvariant());

    private Help? _help;
    private int _presses;
    private long _lastPressFrame = -10;
    private Key _held;
    private long _heldSince;

    /// <summary>Frames between camera presses and the least a key is held, so a watcher can follow.</summary>
    public const int Beat = 20;

    public string Drive(GameEngine engine, Autopilot driver)
    {
        _help ??= engine.FindFirst<Help>();
        if (_help == null) return "no tutorial";
        var input = engine.Input;
        long frame = engine.Clock.FrameCount;
        switch (_help.buttontype)
        {
            case ButtonsType.camera:
                // One press every few frames: down for a frame, up for the next ones.
                bool down = frame - _lastPressFrame == 0;
                if (_presses < 5 && frame - _lastPressFrame >= Beat)
                {
                    driver.HoldKey(input, Key.C, true);
                    _lastPressFrame = frame;
                    _presses++;
                }
                else if (!down) driver.HoldKey(input, Key.C, false);
                return _presses < CameraPhases.Length ? CameraPhases[_presses] : "camera " + _presses;
            case ButtonsType.wait:
                Hold(driver, input, Key.None);
                return "done";
            default:
                driver.HoldKey(input, Key.C, false);
                int step = (int)_help.buttontype - 1;
                var c = Order[step];
                var bar = engine.Find(c.Name);
                var s = bar?.GetComponent<Scroller>();
                var scroll = bar?.GetComponent<ScrollBar>();
                if (s == null || scroll == null || !scroll.Interactable) { Hold(driver, input, Key.None); return WaitPhases[step]; }
                Key want = !s.isDownclicked ? c.ToEnd : !s.isUpclicked ? c.ToStart : Key.None;
                // Each end is its own drag: let go between them, after a moment at the end.
                if (_held != Key.None && want != _held) want = frame - _heldSince < Beat ? _held : Key.None;
                if (want != _held) _heldSince = frame;
                Hold(driver, input, want);
                return StepPhases[step];
        }
    }

    private void Hold(Autopilot driver, InputState input, Key k)
    {
        if (_held != k && _held != Key.None) driver.HoldKey(input, _held, false);
        _held = k;
        if (k != Key.None) driver.HoldKey(input, k, true);
    }
}
