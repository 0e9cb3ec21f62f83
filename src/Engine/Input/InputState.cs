using System.Numerics;

namespace FieldFreight.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Up, Down, Left, Right, Space, Escape, Return, F11, LeftControl, RightControl, LeftShift, RightShift, Tab, Backspace,
    // Gamepad buttons, so they can be bound like keys.
    // The right stick pushed past half-way, as buttons the machines' controls take. PadRight stays last:
    // tables of keys are sized by it.
    PadA, PadB, PadX, PadY, PadLeftShoulder, PadRightShoulder, PadStart, PadBack, PadUp, PadDown, PadLeft,
    PadStickUp, PadStickDown, PadStickLeft, PadStickRight, PadRight,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger on the screen. Position in input coordinates: screen pixels, origin bottom left, y up.</summary>
public struct Touch
{
    public int Id;
    public Vector2 Position;
    public TouchPhase Phase;
    public Touch(int id, Vector2 position, TouchPhase phase) { Id = id; Position = position; Phase = phase; }
}

/// <summary>
/// Input of the current frame, filled by the host (window polling or a script) before the frame runs.
/// Positions are in input coordinates: screen pixels, origin at the bottom left, y up.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.PadRight + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    // Keys held when the game stopped listening to them; they read as up until they are let go.
    private readonly bool[] _ignored = new bool[KeyCount];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new();

    public InputState(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        ClearRemap();
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;
    /// <summary>Gamepad left stick x in −1…1, added to the keyboard's "Horizontal".</summary>
    public float GamepadHorizontal { get; set; }
    public float GamepadVertical { get; set; }

    private float _leftTrigger, _rightTrigger;
    /// <summary>The pad's left trigger, 0 (let go) … 1 (pressed in): the reverse and brake pedal.</summary>
    public float PadLeftTrigger { get => _leftTrigger; set => _leftTrigger = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>The pad's right trigger, 0 … 1: the accelerator.</summary>
    public float PadRightTrigger { get => _rightTrigger; set => _rightTrigger = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>The right stick, each axis −1 … 1, y up; past half-way it holds the stick's buttons.</summary>
    public Vector2 PadRightStick { get; private set; }

    public void SetPadRightStick(Vector2 v)
    {
        if (!float.IsFinite(v.X)) v.X = 0f;
        if (!float.IsFinite(v.Y)) v.Y = 0f;
        v = Vector2.Clamp(v, new Vector2(-1f), Vector2.One);
        PadRightStick = v;
        SetKey(Key.PadStickUp, v.Y > 0.5f);
        SetKey(Key.PadStickDown, v.Y < -0.5f);
        SetKey(Key.PadStickRight, v.X > 0.5f);
        SetKey(Key.PadStickLeft, v.X < -0.5f);
    }

    /// <summary>The pad pulled out: every pad button let go, every axis back to rest; the keyboard goes on as it was.</summary>
    public void ReleasePad()
    {
        for (var k = Key.PadA; k <= Key.PadRight; k++) SetKey(k, false);
        GamepadHorizontal = 0f;
        GamepadVertical = 0f;
        PadLeftTrigger = 0f;
        PadRightTrigger = 0f;
        SetPadRightStick(Vector2.Zero);
    }
    /// <summary>Mouse wheel turns this frame: positive away from the player (up), negative towards; 0 after the frame.</summary>
    public float MouseWheel { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _down[(int)k];
    public bool GetKeyUp(Key k) => _up[(int)k];
    public bool AnyKeyDown { get; private set; }

    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && _mouseUp[b];

    /// <summary>
    /// Named axes: "Horizontal" (A/D, Left/Right, gamepad stick x), "Vertical" (W/S, Up/Down, stick y).
    /// The keys' share rises and falls over a fraction of a second (<see cref="KeyAxis"/>); the stick's is direct.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Math.Clamp(HorizontalKeys.Value + GamepadHorizontal, -1f, 1f),
        "Vertical" => Math.Clamp(VerticalKeys.Value + GamepadVertical, -1f, 1f),
        _ => 0f,
    };

    /// <summary>What the keys alone give the axis this frame, without the stick.</summary>
    public float GetKeyAxis(string name) => name switch
    {
        "Horizontal" => HorizontalKeys.Value,
        "Vertical" => VerticalKeys.Value,
        _ => 0f,
    };

    /// <summary>The keys' share of "Horizontal": D or Right towards +1, A or Left towards −1.</summary>
    public KeyAxis HorizontalKeys { get; } = new();
    /// <summary>The keys' share of "Vertical": W or Up towards +1, S or Down towards −1.</summary>
    public KeyAxis VerticalKeys { get; } = new();

    private float RawKeys(Key plus, Key plus2, Key minus, Key minus2) =>
        (GetKey(plus) || GetKey(plus2) ? 1f : 0f) - (GetKey(minus) || GetKey(minus2) ? 1f : 0f);

    // ---- host side

    // The player's own keys: one table for play (a level driven) and one for menus and dialogs. A key
    // pressed acts as the key it stands for; its release goes where its press went, whatever applies by then.
    private readonly Key[] _playRemap = new Key[KeyCount];
    private readonly Key[] _menuRemap = new Key[KeyCount];
    private readonly Key[] _pressedAs = new Key[KeyCount];
    private readonly bool[] _deadPress = new bool[KeyCount];
    private bool _remapped;

    /// <summary>While true (a level in play) the play table applies to keys pressed, else the menu table.</summary>
    public bool RemapActive { get; set; }

    /// <summary>The key last pressed on the keyboard as it is, before any table (for choosing a key).</summary>
    public Key LastPressed { get; private set; }

    /// <summary>In the play (or menu) table, key <paramref name="pressed"/> acts as <paramref name="actsAs"/> (<see cref="Key.None"/>: as nothing).</summary>
    public void SetRemap(bool play, Key pressed, Key actsAs)
    {
        (play ? _playRemap : _menuRemap)[(int)pressed] = actsAs;
        _remapped = false;
        for (int i = 0; i < KeyCount; i++) if (_playRemap[i] != (Key)i || _menuRemap[i] != (Key)i) _remapped = true;
    }

    /// <summary>Every key as itself again.</summary>
    public void ClearRemap()
    {
        for (int i = 0; i < KeyCount; i++) _playRemap[i] = _menuRemap[i] = (Key)i;
        _remapped = false;
    }

    /// <summary>What <paramref name="pressed"/> acts as in the play (or menu) table.</summary>
    public Key RemapOf(bool play, Key pressed) => (play ? _playRemap : _menuRemap)[(int)pressed];

    /// <summary>Sets a key's held state; a change makes it "down" or "up" for this frame.</summary>
    public void SetKey(Key k, bool held)
    {
        if (held && k < Key.PadA && _pressedAs[(int)k] == Key.None && !_deadPress[(int)k] && (_remapped || !_held[(int)k])) LastPressed = k;
        if (_remapped || _pressedAs[(int)k] != Key.None || _deadPress[(int)k])
        {
            int p = (int)k;
            if (held)
            {
                if (_pressedAs[p] != Key.None || _deadPress[p]) return;
                var to = (RemapActive ? _playRemap : _menuRemap)[p];
                if (to == Key.None)
                {
                    _deadPress[p] = true;
                    return;
                }
                _pressedAs[p] = to;
                k = to;
            }
            else
            {
                if (_deadPress[p])
                {
                    _deadPress[p] = false;
                    return;
                }
                var was = _pressedAs[p];
                _pressedAs[p] = Key.None;
                // Pressed before any table applied: it went as itself.
                if (was != Key.None) k = was;
            }
        }
        SetKeyAs(k, held);
    }

    private void SetKeyAs(Key k, bool held)
    {
        int i = (int)k;
        if (_ignored[i])
        {
            // Still the press made while it was ignored: only its release counts, and silently.
            if (!held) _ignored[i] = false;
            return;
        }
        if (_held[i] == held) return;
        _held[i] = held;
        if (held) { _down[i] = true; AnyKeyDown = true; }
        else _up[i] = true;
    }

    public void SetMouseButton(int b, bool held)
    {
        if (b is < 0 or >= 3 || _mouseHeld[b] == held) return;
        _mouseHeld[b] = held;
        if (held) _mouseDown[b] = true; else _mouseUp[b] = true;
    }

    public void ClearTouches() => _touches.Clear();
    public void AddTouch(Touch t) => _touches.Add(t);

    /// <summary>When true the mouse acts as a single touch (id 0), as with --touch.</summary>
    public bool MouseIsTouch { get; set; }

    /// <summary>Moves the pointer and sets its button: the mouse, or touch 0 when the mouse acts as a touch.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        MousePosition = position;
        if (MouseIsTouch)
        {
            bool had = false;
            foreach (var t in _touches) if (t.Id == 0 && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) had = true;
            if (held) MoveTouch(0, position);
            else if (had) { MoveTouch(0, position); EndTouch(0); }
        }
        SetMouseButton(0, held);
    }

    /// <summary>Converts drawing coordinates (origin top left) to input coordinates.</summary>
    public Vector2 FromDrawing(Vector2 p) => new(p.X, ScreenHeight - p.Y);
    public Vector2 ToDrawing(Vector2 p) => new(p.X, ScreenHeight - p.Y);

    /// <summary>Moves the keys' axes on by the frame's real time, after the host has set this frame's keys.</summary>
    internal void BeginFrameDerived(float unscaledDeltaTime)
    {
        HorizontalKeys.Step(RawKeys(Key.D, Key.Right, Key.A, Key.Left), unscaledDeltaTime);
        VerticalKeys.Step(RawKeys(Key.W, Key.Up, Key.S, Key.Down), unscaledDeltaTime);
    }

    /// <summary>Ends the frame: "down" and "up" last one frame; ended touches leave the list.</summary>
    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        MouseWheel = 0f;
        AnyKeyDown = false;
        LastPressed = Key.None;
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.RemoveAt(i);
            else if (t.Phase is TouchPhase.Began or TouchPhase.Moved) { t.Phase = TouchPhase.Stationary; _touches[i] = t; }
        }
    }

    /// <summary>Moves an existing touch (or begins it when it is new) to a position, as a host does each frame.</summary>
    public void MoveTouch(int id, Vector2 position)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id != id) continue;
            var t = _touches[i];
            if (t.Position != position) { t.Position = position; if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved; }
            _touches[i] = t;
            return;
        }
        _touches.Add(new Touch(id, position, TouchPhase.Began));
    }

    public void EndTouch(int id, bool cancelled = false)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id != id) continue;
            var t = _touches[i];
            t.Phase = cancelled ? TouchPhase.Canceled : TouchPhase.Ended;
            _touches[i] = t;
            return;
        }
    }

    /// <summary>
    /// Every key held now reads as not held until it is let go, and this frame's presses and releases as
    /// not made: keys pressed while something covered the game (an advertisement) do not reach it when
    /// it comes back, not even the key that took the cover away.
    /// </summary>
    public void IgnoreHeldKeys()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            if (_held[i]) _ignored[i] = true;
            _held[i] = false;
            _down[i] = false;
            _up[i] = false;
        }
        AnyKeyDown = false;
    }

    /// <summary>Releases every key, button and touch (focus lost, ad shown).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_ignored);
        for (int i = 0; i < KeyCount; i++) if (_held[i]) SetKey((Key)i, false);
        for (int b = 0; b < 3; b++) SetMouseButton(b, false);
        for (int i = 0; i < _touches.Count; i++) EndTouch(_touches[i].Id, true);
    }

    /// <summary>Reads the whole state of this frame into a recorded frame.</summary>
    internal void ReadFrame(ref InputFrame f, float dt)
    {
        f.Dt = dt;
        f.Held = Bits(_held);
        f.Down = Bits(_down);
        f.Up = Bits(_up);
        f.AnyKeyDown = AnyKeyDown;
        f.Mouse = MousePosition;
        int m = 0;
        for (int b = 0; b < 3; b++) m |= (_mouseHeld[b] ? 1 << b : 0) | (_mouseDown[b] ? 8 << b : 0) | (_mouseUp[b] ? 64 << b : 0);
        f.MouseBits = m;
        f.MousePresent = MousePresent;
        f.PadH = GamepadHorizontal;
        f.PadV = GamepadVertical;
        f.Wheel = MouseWheel;
        f.AxisH = HorizontalKeys.Value;
        f.AxisV = VerticalKeys.Value;
        int n = Math.Min(_touches.Count, InputFrame.MaxTouches);
        f.TouchCount = n;
        for (int i = 0; i < n; i++) f.SetTouch(i, _touches[i]);
    }

    /// <summary>
    /// Puts a recorded frame's state in place of this frame's, positions scaled from the recording's
    /// screen to this one; keys held before it read as let go without an "up".
    /// </summary>
    internal void WriteFrame(in InputFrame f, int recordedWidth, int recordedHeight)
    {
        float sx = recordedWidth > 0 ? ScreenWidth / (float)recordedWidth : 1f;
        float sy = recordedHeight > 0 ? ScreenHeight / (float)recordedHeight : 1f;
        bool same = recordedWidth == ScreenWidth && recordedHeight == ScreenHeight;
        Array.Clear(_ignored);
        for (int i = 0; i < KeyCount; i++)
        {
            _held[i] = (f.Held >> i & 1) != 0;
            _down[i] = (f.Down >> i & 1) != 0;
            _up[i] = (f.Up >> i & 1) != 0;
        }
        AnyKeyDown = f.AnyKeyDown;
        MousePosition = same ? f.Mouse : new Vector2(f.Mouse.X * sx, f.Mouse.Y * sy);
        for (int b = 0; b < 3; b++)
        {
            _mouseHeld[b] = (f.MouseBits & 1 << b) != 0;
            _mouseDown[b] = (f.MouseBits & 8 << b) != 0;
            _mouseUp[b] = (f.MouseBits & 64 << b) != 0;
        }
        MousePresent = f.MousePresent;
        GamepadHorizontal = f.PadH;
        GamepadVertical = f.PadV;
        MouseWheel = f.Wheel;
        HorizontalKeys.Restore(f.AxisH);
        VerticalKeys.Restore(f.AxisV);
        _touches.Clear();
        for (int i = 0; i < f.TouchCount; i++)
        {
            var t = f.GetTouch(i);
            if (!same) t.Position = new Vector2(t.Position.X * sx, t.Position.Y * sy);
            _touches.Add(t);
        }
    }

    private static ulong Bits(bool[] keys)
    {
        ulong v = 0;
        for (int i = 0; i < keys.Length; i++) if (keys[i]) v |= 1UL << i;
        return v;
    }

    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) { key = Key.A + (char.ToUpperInvariant(name[0]) - 'A'); return true; }
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        return Enum.TryParse(name, ignoreCase: false, out key) && key != Key.None && Enum.IsDefined(key);
    }
}

/// <summary>
/// A keyboard axis: while a key is held the value moves towards <see cref="Reach"/> in its direction at
/// <see cref="Sensitivity"/> a second, with no key it falls back to 0 at <see cref="Gravity"/> a second,
/// and the other key first snaps it to 0. So a tap gives a little, a hold builds up.
/// </summary>
public sealed class KeyAxis
{
    public const float DefaultSensitivity = 4f;
    public const float DefaultGravity = 6f;

    /// <summary>The player's steering keys setting, a factor on <see cref="Sensitivity"/>; a scene load keeps it.</summary>
    public float PlayerFactor { get; set; } = 1f;

    /// <summary>Units a second towards the held direction (4: from 0 to full in a quarter of a second).</summary>
    public float Sensitivity { get; set; } = DefaultSensitivity;
    /// <summary>Units a second back to 0 once no key is held.</summary>
    public float Gravity { get; set; } = DefaultGravity;
    /// <summary>How far held keys take the value, 0…1.</summary>
    public float Reach { get; set; } = 1f;
    /// <summary>The opposite key starts from 0 rather than winding back through it.</summary>
    public bool Snap { get; set; } = true;

    public float Value { get; private set; }

    public void Step(float raw, float dt)
    {
        if (!(dt > 0f)) return;
        float v = Value;
        if (raw != 0f)
        {
            if (Snap && v * raw < 0f) v = 0f;
            float target = raw * Math.Clamp(Reach, 0f, 1f);
            // Beyond a reach that has shrunk, the value comes back at the falling rate.
            float rate = MathF.Abs(v) > MathF.Abs(target) && v * target >= 0f ? Gravity : Sensitivity * PlayerFactor;
            v = Toward(v, target, rate * dt);
        }
        else v = Toward(v, 0f, Gravity * dt);
        Value = v;
    }

    /// <summary>Sets the value a recorded run had at this frame.</summary>
    internal void Restore(float value) => Value = value;

    /// <summary>Back to rest and to the default response (a scene load, all keys let go).</summary>
    public void Reset()
    {
        Value = 0f;
        Sensitivity = DefaultSensitivity;
        Gravity = DefaultGravity;
        Reach = 1f;
        Snap = true;
    }

    private static float Toward(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.CopySign(step, to - from);
}
