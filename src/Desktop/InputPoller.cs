using System.Numerics;
using System.Runtime.InteropServices;
using FieldFreight.Engine;
using Raylib_cs;

namespace FieldFreight.Desktop;

/// <summary>Copies the window's keyboard, mouse and first gamepad into the engine's input state, tick by tick.</summary>
public sealed class InputPoller
{
    private const float StickDeadZone = 0.15f;

    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    private static readonly (GamepadButton From, Key To)[] PadMap =
    {
        (GamepadButton.RightFaceDown, Key.PadA),
        (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX),
        (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.LeftTrigger1, Key.PadLeftShoulder),
        (GamepadButton.RightTrigger1, Key.PadRightShoulder),
        (GamepadButton.MiddleRight, Key.PadStart),
        (GamepadButton.MiddleLeft, Key.PadBack),
        (GamepadButton.LeftFaceUp, Key.PadUp),
        (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft),
        (GamepadButton.LeftFaceRight, Key.PadRight),
    };

    private readonly bool[] _held = new bool[(int)Key.PadRight + 1];
    private readonly int[] _pressedSinceTick = new int[(int)Key.PadRight + 1];
    private readonly QuickPress[] _keyTaps = new QuickPress[(int)Key.PadRight + 1];
    private QuickPress _leftTap;
    private readonly IRawClicks? _raw = RawClicks.Open(HostPlatforms.Current, Environment.GetEnvironmentVariable("DISPLAY"));
    private readonly bool[] _was = new bool[(int)Key.PadRight + 1];

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Kp0 + i, Key.D0 + i));
        map.Add((KeyboardKey.Up, Key.Up));
        map.Add((KeyboardKey.Down, Key.Down));
        map.Add((KeyboardKey.Left, Key.Left));
        map.Add((KeyboardKey.Right, Key.Right));
        map.Add((KeyboardKey.Space, Key.Space));
        map.Add((KeyboardKey.Escape, Key.Escape));
        map.Add((KeyboardKey.Enter, Key.Return));
        map.Add((KeyboardKey.KpEnter, Key.Return));
        map.Add((KeyboardKey.F11, Key.F11));
        map.Add((KeyboardKey.LeftControl, Key.LeftControl));
        map.Add((KeyboardKey.RightControl, Key.RightControl));
        map.Add((KeyboardKey.LeftShift, Key.LeftShift));
        map.Add((KeyboardKey.RightShift, Key.RightShift));
        map.Add((KeyboardKey.Tab, Key.Tab));
        map.Add((KeyboardKey.Backspace, Key.Backspace));
        return map.ToArray();
    }

    /// <summary>The key for a raylib key, or <see cref="Key.None"/>.</summary>
    public static Key Map(KeyboardKey k)
    {
        foreach (var (from, to) in KeyMap) if (from == k) return to;
        return Key.None;
    }

    /// <summary>A window position (origin top left, y down) in input coordinates (origin bottom left, y up).</summary>
    public static Vector2 ToInput(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    // What the device showed since the last tick, gathered over the drawn frames in between.
    private System.Numerics.Vector2 _rightStick;
    private float _leftTrigger, _rightTrigger;

    private bool _leftRested, _rightRested;

    // Some drivers read 0 (half-way) for a trigger until it has first been touched: it counts once seen at rest.
    private static float Trigger(float axis, ref bool rested)
    {
        if (!float.IsFinite(axis)) return 0f;
        if (axis < -0.9f) rested = true;
        if (!rested) return 0f;
        float t = Math.Clamp((axis + 1f) * 0.5f, 0f, 1f);
        return t < 0.05f ? 0f : t;
    }

    private readonly bool[] _deviceHeld = new bool[(int)Key.PadRight + 1];
    private Vector2 _pointer;
    private bool _leftHeld, _rightHeld, _middleHeld;
    private int _clicksPending;
    private float _padX, _padY, _wheel;

    /// <summary>
    /// Every drawn frame: reads the keyboard, mouse and first gamepad. Presses are counted until the
    /// next <see cref="Deliver"/>, so a drawn frame that runs no tick loses none of them.
    /// </summary>
    public void Poll(int screenHeight)
    {
        Array.Clear(_deviceHeld);
        for (int i = 0; i < KeyMap.Length; i++)
            if (Raylib.IsKeyDown(KeyMap[i].From)) _deviceHeld[(int)KeyMap[i].To] = true;
        // Raylib queues every key press, so a tap that came and went between two frames is still seen.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = Map((KeyboardKey)k);
            if (key != Key.None) _pressedSinceTick[(int)key]++;
        }

        float gx = 0f, gy = 0f;
        if (Raylib.IsGamepadAvailable(0))
        {
            for (int i = 0; i < PadMap.Length; i++)
                if (Raylib.IsGamepadButtonDown(0, PadMap[i].From)) _deviceHeld[(int)PadMap[i].To] = true;
            gx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            // The stick reports down as positive; the game's "Vertical" is up.
            gy = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            if (MathF.Abs(gx) < StickDeadZone) gx = 0f;
            if (MathF.Abs(gy) < StickDeadZone) gy = 0f;
            float rx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), ry = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY);
            _rightStick = new System.Numerics.Vector2(MathF.Abs(rx) < StickDeadZone ? 0f : rx, MathF.Abs(ry) < StickDeadZone ? 0f : ry);
            // Triggers rest at −1 and read 1 pressed in.
            _leftTrigger = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), ref _leftRested);
            _rightTrigger = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), ref _rightRested);
        }
        else
        {
            // A pad pulled out lets go of what it held; nothing pauses and the keyboard goes on.
            _rightStick = System.Numerics.Vector2.Zero;
            _leftTrigger = _rightTrigger = 0f;
            _leftRested = _rightRested = false;
        }
        _padX = Math.Clamp(gx, -1f, 1f);
        _padY = Math.Clamp(gy, -1f, 1f);

        _pointer = ToInput(Raylib.GetMousePosition(), screenHeight);
        // Raylib compares button states once a frame; a press and release inside one frame (a tap on a
        // touchpad, a scripted click) only shows in the raw button events.
        _clicksPending += _raw != null && Raylib.IsCursorOnScreen() ? _raw.LeftPressesSinceLastCall() : 0;
        _wheel += Raylib.GetMouseWheelMove();
        _leftHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        _rightHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        _middleHeld = Raylib.IsMouseButtonDown(MouseButton.Middle);
    }

    /// <summary>What the device showed of one key in a drawn frame (tests stand in for the device with it).</summary>
    public void Saw(Key key, bool held, int presses)
    {
        _deviceHeld[(int)key] = held;
        _pressedSinceTick[(int)key] += presses;
    }

    /// <summary>
    /// Before every tick: hands the engine what was polled since the last tick. A press seen since
    /// then goes down in this tick (and a tap that already came and went is let go in the next), so
    /// every press is seen by exactly one tick whatever the drawn frame rate.
    /// </summary>
    public void Deliver(InputState input)
    {
        for (int i = 1; i < _held.Length; i++) _held[i] = _keyTaps[i].Step(_deviceHeld[i], _pressedSinceTick[i]);
        Array.Clear(_pressedSinceTick);
        input.GamepadHorizontal = _padX;
        input.GamepadVertical = _padY;
        input.PadLeftTrigger = _leftTrigger;
        input.PadRightTrigger = _rightTrigger;
        if (input.PadRightStick != _rightStick) input.SetPadRightStick(_rightStick);
        // The wheel's turns since the last tick go to this one alone.
        input.MouseWheel = _wheel;
        _wheel = 0f;
        // Only keys whose state changed: a key held by the scripted driver is not let go every frame
        // because the keyboard does not hold it (that re-pressed its pedal each frame).
        for (int i = 1; i < _held.Length; i++)
        {
            if (_held[i] == _was[i]) continue;
            _was[i] = _held[i];
            input.SetKey((Key)i, _held[i]);
        }
        input.SetPointer(_pointer, _leftTap.Step(_leftHeld, _clicksPending));
        _clicksPending = 0;
        input.SetMouseButton(1, _rightHeld);
        input.SetMouseButton(2, _middleHeld);
    }
}

/// <summary>
/// One button between two ticks: held as the window reports it, plus the presses seen since the last
/// tick. A press that came and went unseen is delivered as down this tick and up the next.
/// </summary>
public struct QuickPress
{
    private bool _lastDown;
    private bool _releaseNext;
    // A tap that came while the last one was being let go: it goes down next.
    private bool _carry;

    public bool Step(bool heldNow, int pressesSinceLastFrame)
    {
        bool down;
        int presses = pressesSinceLastFrame + (_carry ? 1 : 0);
        _carry = false;
        if (_releaseNext)
        {
            _releaseNext = false;
            down = heldNow;
            if (!heldNow && pressesSinceLastFrame > 0) _carry = true;
        }
        else if (!heldNow && !_lastDown && presses > 0)
        {
            down = true;
            _releaseNext = true;
        }
        else down = heldNow;
        _lastDown = down;
        return down;
    }
}

/// <summary>Presses of the left mouse button counted by the system, between calls.</summary>
public interface IRawClicks
{
    /// <summary>Presses of the left button since the last call.</summary>
    int LeftPressesSinceLastCall();
}

/// <summary>
/// Raylib compares button states once a frame, so a press and release inside one frame is lost; each
/// platform counts presses its own way. Null where the platform has none or its library is missing.
/// </summary>
public static class RawClicks
{
    public enum Source { None, X11, Windows, MacOS }

    public static Source For(HostPlatform os, string? display) => os switch
    {
        HostPlatform.Windows => Source.Windows,
        HostPlatform.MacOS => Source.MacOS,
        // X11's raw events need a display; under Wayland alone there is none to ask.
        _ => string.IsNullOrEmpty(display) ? Source.None : Source.X11,
    };

    public static IRawClicks? Open(HostPlatform os, string? display) => Open(For(os, display));

    public static IRawClicks? Open(Source source) => source switch
    {
        Source.X11 => RawButtons.TryOpen(),
        Source.Windows => WindowsClicks.TryOpen(),
        Source.MacOS => MacClicks.TryOpen(),
        _ => null,
    };
}

/// <summary>
/// Windows keeps a "pressed since the last ask" bit per key and button; at most one press a call,
/// which is all a frame needs.
/// </summary>
internal sealed class WindowsClicks : IRawClicks
{
    private const int LeftButton = 0x01, RightButton = 0x02, SwappedButtons = 23;
    // The bit follows the physical buttons; with the buttons swapped, the game's left is the right one.
    private readonly int _button;

    private WindowsClicks(int button) => _button = button;

    public static WindowsClicks? TryOpen()
    {
        try
        {
            int button = GetSystemMetrics(SwappedButtons) != 0 ? RightButton : LeftButton;
            GetAsyncKeyState(button); // clears a press from before the game started
            return new WindowsClicks(button);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    public int LeftPressesSinceLastCall() => (GetAsyncKeyState(_button) & 1) != 0 ? 1 : 0;

    [DllImport("user32")] private static extern short GetAsyncKeyState(int key);
    [DllImport("user32")] private static extern int GetSystemMetrics(int index);
}

/// <summary>macOS counts every mouse-down event of the session; the difference between calls is the presses.</summary>
internal sealed class MacClicks : IRawClicks
{
    private const int CombinedSessionState = 0, LeftMouseDown = 1;
    private uint _last;

    private MacClicks(uint start) => _last = start;

    public static MacClicks? TryOpen()
    {
        try
        {
            return new MacClicks(CGEventSourceCounterForEventType(CombinedSessionState, LeftMouseDown));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    public int LeftPressesSinceLastCall()
    {
        uint now = CGEventSourceCounterForEventType(CombinedSessionState, LeftMouseDown);
        uint n = unchecked(now - _last);
        _last = now;
        return (int)Math.Min(n, 16u);
    }

    [DllImport("/System/Library/Frameworks/CoreGraphics.framework/CoreGraphics")]
    private static extern uint CGEventSourceCounterForEventType(int stateId, int eventType);
}

/// <summary>
/// Mouse button presses straight from the X server's input extension (raw events, which any client may
/// watch), counted between calls. Absent (null) where there is no X display or no input extension.
/// </summary>
internal sealed unsafe class RawButtons : IRawClicks
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllDevices = 0;
    private const int LeftButton = 1;
    private const int Success = 0;
    // Raw events came with the extension's second version.
    private const int WantMajor = 2, WantMinor = 2;
    // The event union is 24 longs on every platform, whatever event it holds.
    private static readonly int EventBytes = 24 * IntPtr.Size;
    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(EventBytes);

    private RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static RawButtons? TryOpen()
    {
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            var opened = Select(d, out int opcode) ? new RawButtons(d, opcode) : null;
            if (opened != null) d = IntPtr.Zero; // kept open for the game's run
            return opened;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
        finally
        {
            // A display that is of no use is let go, not left open for the rest of the run.
            if (d != IntPtr.Zero) XCloseDisplay(d);
        }
    }

    /// <summary>Asks the server for raw button presses on every device; false where it cannot give them.</summary>
    private static bool Select(IntPtr d, out int opcode)
    {
        if (XQueryExtension(d, "XInputExtension", out opcode, out _, out _) == 0) return false;
        int major = WantMajor, minor = WantMinor;
        // The server answers with the version it speaks, which may be older than the one asked for.
        if (XIQueryVersion(d, ref major, ref minor) != Success || major < 2) return false;
        var bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        var mask = new XIEventMask { deviceid = XIAllDevices, mask_len = 4, mask = (IntPtr)bits };
        if (XISelectEvents(d, XDefaultRootWindow(d), ref mask, 1) != Success) return false;
        XFlush(d);
        return true;
    }

    /// <summary>Presses of the left button since the last call (a device and its master may both count one).</summary>
    public int LeftPressesSinceLastCall()
    {
        int n = 0;
        var cookie = (XGenericEventCookie*)_event;
        while (XPending(_display) > 0)
        {
            if (XNextEvent(_display, _event) != Success) break;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->data;
                if (cookie->evtype == XIRawButtonPress && raw != null && raw->detail == LeftButton) n++;
            }
            finally { XFreeEventData(_display, _event); }
        }
        return n;
    }

    /// <summary>The head every generic event shares, and where its extension's data is fetched to.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public IntPtr data;
    }

    /// <summary>A raw device event: the button's number is its detail.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
        public XIValuatorState valuators;
        public IntPtr raw_values;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct XIValuatorState
    {
        public int mask_len;
        public IntPtr mask;
        public IntPtr values;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern UIntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, UIntPtr window, ref XIEventMask masks, int count);
}
