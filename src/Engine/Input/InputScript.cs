/*
 * Turns JSON lines into a time-ordered list of input events and plays them into the engine's
 * InputState as the unscaled clock reaches them. Parse checks each line through ParseLine, so a
 * malformed script fails before anything is played. Apply is then called repeatedly, and each call
 * resumes at _next and plays what is due, stopping early after a pointer press or release. A click
 * spans two calls: the first presses, and the next only releases. That half-finished click is
 * carried between calls in _clickTarget and _pendingClickUp.
 */
using System.Numerics;
using System.Text.Json;

namespace FieldFreight.Engine;

/// <summary>
/// Timed key and pointer events, read from JSON lines such as
/// <c>{"at": 1.0, "key": "W", "down": true}</c>, <c>{"at": 2.0, "pointer": "down", "x": 400, "y": 240}</c>
/// or <c>{"at": 3.0, "click": "PlayButton"}</c>. Times are unscaled seconds since start; pointer
/// positions are in 800 × 480 design coordinates with the origin at the top left.
/// </summary>
public sealed class InputScript
{
    public abstract record ScriptEvent(double At);
    public sealed record KeyEvent(double At, Key Key, bool Down) : ScriptEvent(At);
    /// <summary>
    /// X and Y stay in design coordinates here; Apply scales them with the screen size current at
    /// playback, so one script fits different window sizes.
    /// </summary>
    public sealed record PointerEvent(double At, string Kind, float X, float Y) : ScriptEvent(At);
    /// <summary>
    /// The name is looked up when the event is played, not when it is parsed, so the object need
    /// not exist while the script loads.
    /// </summary>
    public sealed record ClickEvent(double At, string Name) : ScriptEvent(At);
    /// <summary>A pad axis: LeftX, LeftY, RightX, RightY (−1 … 1, y up), LeftTrigger, RightTrigger (0 … 1).</summary>
    public sealed record AxisEvent(double At, string Axis, float Value) : ScriptEvent(At);
    /// <summary>The pad pulled out: all its buttons let go and its axes at rest.</summary>
    public sealed record PadGoneEvent(double At) : ScriptEvent(At);

    /// <summary>
    /// Keep in step with the switch in SetAxis: a name listed only here would parse and then
    /// silently do nothing.
    /// </summary>
    private static readonly string[] Axes = { "LeftX", "LeftY", "RightX", "RightY", "LeftTrigger", "RightTrigger" };

    private readonly List<ScriptEvent> _events;
    /// <summary>
    /// Index of the first event not yet played; it only moves forward, so an instance plays its
    /// script once.
    /// </summary>
    private int _next;
    private SceneObject? _clickTarget;
    /// <summary>
    /// Non-null means a click has been pressed and its release is still owed; only the null test
    /// matters, not the text.
    /// </summary>
    private string? _pendingClickUp;

    /// <summary>
    /// OrderBy is stable, so events with equal times keep their order in the script, and lines may
    /// be written out of time order.
    /// </summary>
    public InputScript(IEnumerable<ScriptEvent> events) => _events = events.OrderBy(e => e.At).ToList();

    public IReadOnlyList<ScriptEvent> Events => _events;
    /// <summary>
    /// The second test keeps a script that ends in a click unfinished until the button has been let
    /// go.
    /// </summary>
    public bool Finished => _next >= _events.Count && _pendingClickUp == null;

    /// <summary>Parses the lines; a bad line throws <see cref="FormatException"/> naming its line number.</summary>
    public static InputScript Parse(IEnumerable<string> lines)
    {
        var events = new List<ScriptEvent>();
        int n = 0;
        foreach (var raw in lines)
        {
            // Counted before blank and # lines are skipped, so the number in an error matches the
            // line in the source.
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                events.Add(ParseLine(line));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
            {
                throw new FormatException($"line {n}: {e.Message}", e);
            }
        }
        return new InputScript(events);
    }

    /// <summary>
    /// When a line holds several event properties, the first one tested here wins: key, pad, axis,
    /// pointer, then click. GetString throws InvalidOperationException on a value that is neither
    /// string nor null, which Parse reports with the line number.
    /// </summary>
    private static ScriptEvent ParseLine(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected a JSON object");
        if (!root.TryGetProperty("at", out var atEl) || atEl.ValueKind != JsonValueKind.Number) throw new FormatException("missing number \"at\"");
        double at = atEl.GetDouble();
        if (at < 0 || double.IsNaN(at)) throw new FormatException("\"at\" must be zero or more");
        if (root.TryGetProperty("key", out var keyEl))
        {
            var name = keyEl.GetString() ?? "";
            if (!InputState.TryParseKey(name, out var key)) throw new FormatException($"unknown key \"{name}\"");
            if (!root.TryGetProperty("down", out var downEl) || (downEl.ValueKind != JsonValueKind.True && downEl.ValueKind != JsonValueKind.False))
                throw new FormatException("a key event needs \"down\": true or false");
            return new KeyEvent(at, key, downEl.GetBoolean());
        }
        if (root.TryGetProperty("pad", out var padEl))
        {
            var name = padEl.GetString() ?? "";
            if (name == "unplugged") return new PadGoneEvent(at);
            // The prefix keeps pad and keyboard names apart: "A" becomes PadA here, but plain A
            // under "key".
            if (!InputState.TryParseKey("Pad" + name, out var key) || key < Key.PadA)
                throw new FormatException($"unknown pad button \"{name}\"");
            if (!root.TryGetProperty("down", out var downEl) || (downEl.ValueKind != JsonValueKind.True && downEl.ValueKind != JsonValueKind.False))
                throw new FormatException("a pad button event needs \"down\": true or false");
            return new KeyEvent(at, key, downEl.GetBoolean());
        }
        if (root.TryGetProperty("axis", out var axEl))
        {
            var name = axEl.GetString() ?? "";
            if (Array.IndexOf(Axes, name) < 0) throw new FormatException($"axis must be one of {string.Join(", ", Axes)}, not \"{name}\"");
            if (!root.TryGetProperty("value", out var v) || v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
                throw new FormatException("an axis event needs a number \"value\"");
            return new AxisEvent(at, name, v.GetSingle());
        }
        if (root.TryGetProperty("pointer", out var pEl))
        {
            var kind = pEl.GetString() ?? "";
            if (kind is not ("down" or "move" or "up")) throw new FormatException($"pointer must be down, move or up, not \"{kind}\"");
            if (!root.TryGetProperty("x", out var x) || !root.TryGetProperty("y", out var y) || x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number)
                throw new FormatException("a pointer event needs numbers \"x\" and \"y\"");
            return new PointerEvent(at, kind, x.GetSingle(), y.GetSingle());
        }
        if (root.TryGetProperty("click", out var cEl))
        {
            var name = cEl.GetString();
            if (string.IsNullOrEmpty(name)) throw new FormatException("\"click\" needs an object name");
            return new ClickEvent(at, name);
        }
        throw new FormatException("expected one of \"key\", \"pad\", \"axis\", \"pointer\" or \"click\"");
    }

    /// <summary>Plays the events that are due into the engine's input state.</summary>
    public void Apply(GameEngine engine)
    {
        var input = engine.Input;
        if (_pendingClickUp != null)
        {
            // The centre is asked for again because the target may have moved since the press; if
            // it has none now, the release happens where the pointer is.
            if (_clickTarget != null) input.SetPointer(engine.Ui.ScreenCenterOf(_clickTarget) ?? input.MousePosition, false);
            else input.SetPointer(input.MousePosition, false);
            _pendingClickUp = null;
            _clickTarget = null;
            return; // one pointer change per frame keeps down and up apart
        }
        double now = engine.Clock.UnscaledTime;
        // The small tolerance lets an event play in the intended frame when summed frame times
        // fall a rounding error short of its time.
        while (_next < _events.Count && _events[_next].At <= now + 1e-9)
        {
            var e = _events[_next++];
            switch (e)
            {
                case KeyEvent k:
                    input.SetKey(k.Key, k.Down);
                    break;
                case AxisEvent a:
                    SetAxis(input, a.Axis, a.Value);
                    break;
                case PadGoneEvent:
                    input.ReleasePad();
                    break;
                case PointerEvent p:
                    // Scales to the screen and flips y, as input coordinates start at the bottom
                    // left. On a 1600 × 960 screen, x 400, y 120 becomes 800 and 960 − 240 = 720.
                    var pos = new Vector2(p.X / 800f * input.ScreenWidth, input.ScreenHeight - p.Y / 480f * input.ScreenHeight);
                    // A move keeps the button as it is, so a move between down and up is a drag.
                    input.SetPointer(pos, p.Kind switch { "down" => true, "up" => false, _ => input.GetMouseButton(0) });
                    // A press or release ends this call, leaving later due events for the next
                    // one; moves may run on together.
                    if (p.Kind != "move") return;
                    break;
                case ClickEvent c:
                    var target = engine.Ui.FindClickable(c.Name);
                    var at = target == null ? null : engine.Ui.ScreenCenterOf(target);
                    if (at is Vector2 centre)
                    {
                        input.SetPointer(centre, true);
                        _clickTarget = target;
                        _pendingClickUp = c.Name;
                        return;
                    }
                    // Also reached when the target exists but has no screen centre. The click is
                    // dropped, not retried, and the loop goes on.
                    engine.Log.Write($"Input script: nothing named {c.Name} to click.");
                    break;
            }
        }
    }

    private static void SetAxis(InputState input, string axis, float v)
    {
        // The trigger setters narrow this further to 0 … 1, so a trigger value of −0.5 ends as 0.
        v = Math.Clamp(v, -1f, 1f);
        switch (axis)
        {
            case "LeftX": input.GamepadHorizontal = v; break;
            case "LeftY": input.GamepadVertical = v; break;
            // The stick is set as a whole, so the other axis is read back to keep it. Going
            // through SetPadRightStick also presses or releases the stick's keys at half-way.
            case "RightX": input.SetPadRightStick(new Vector2(v, input.PadRightStick.Y)); break;
            case "RightY": input.SetPadRightStick(new Vector2(input.PadRightStick.X, v)); break;
            case "LeftTrigger": input.PadLeftTrigger = v; break;
            case "RightTrigger": input.PadRightTrigger = v; break;
        }
    }
}
