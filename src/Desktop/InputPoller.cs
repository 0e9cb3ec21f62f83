using System.Numerics;
using FieldFreight.Engine;
using Raylib_cs;

namespace FieldFreight.Desktop;

/// <summary>Copies the window's keyboard, mouse and first gamepad into the engine's input state each frame.</summary>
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

    public void Poll(InputState input)
    {
        Array.Clear(_held);
        for (int i = 0; i < KeyMap.Length; i++)
            if (Raylib.IsKeyDown(KeyMap[i].From)) _held[(int)KeyMap[i].To] = true;

        float gx = 0f, gy = 0f;
        if (Raylib.IsGamepadAvailable(0))
        {
            for (int i = 0; i < PadMap.Length; i++)
                if (Raylib.IsGamepadButtonDown(0, PadMap[i].From)) _held[(int)PadMap[i].To] = true;
            gx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            // The stick reports down as positive; the game's "Vertical" is up.
            gy = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            if (MathF.Abs(gx) < StickDeadZone) gx = 0f;
            if (MathF.Abs(gy) < StickDeadZone) gy = 0f;
        }
        input.GamepadHorizontal = Math.Clamp(gx, -1f, 1f);
        input.GamepadVertical = Math.Clamp(gy, -1f, 1f);
        // Only keys whose state changed: a key held by the scripted driver is not let go every frame
        // because the keyboard does not hold it (that re-pressed its pedal each frame).
        for (int i = 1; i < _held.Length; i++)
        {
            if (_held[i] == _was[i]) continue;
            _was[i] = _held[i];
            input.SetKey((Key)i, _held[i]);
        }

        var pos = ToInput(Raylib.GetMousePosition(), input.ScreenHeight);
        input.SetPointer(pos, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
    }
}
