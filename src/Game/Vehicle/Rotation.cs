using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game;

/// <summary>
/// The on-screen steering wheel: a finger (or the mouse, or the Horizontal axis on the desktop) turns it,
/// the picture turns with it, and on release it springs back to straight.
/// </summary>
public abstract class SteeringWheel : Component
{
    public bool isMouseUp;
    public RectF steeringRect;
    public RectF steeringRect2;
    public Texture2D? texture_steering;
    public float stx;
    public float sty;
    public Vector2 p1;
    public float angle2;
    public float angle1;
    /// <summary>Accumulated wheel angle in degrees; positive is clockwise on screen (steer right).</summary>
    public float total;
    public bool isPaused;
    public int Platform;
    public int steeringTouchPoint;

    // Keyboard steering was under way in an earlier frame (see the frame step).
    private bool _keyboardSteering;
    // The keys were let go: the wheel comes back smoothly rather than by the finger's spring.
    private bool _keysLetGo;

    /// <summary>Speed (m/s, 40 km/h) from which the keys steer the least: <see cref="KeyShareAtSpeed"/> of the lock, built up slowest.</summary>
    public const float KeySpeed = 11f;
    /// <summary>Share of the wheel's lock that held keys reach at <see cref="KeySpeed"/> and above.</summary>
    public const float KeyShareAtSpeed = 0.6f;

    /// <summary>
    /// What held keys reach at a speed: all of the lock at rest, <see cref="KeyShareAtSpeed"/> of it at
    /// <see cref="KeySpeed"/>. The keys' axis reaches the same share and rises the slower, the faster the
    /// vehicle goes (its rate a second is 4 × share³), so at speed full lock is both smaller and longer coming.
    /// </summary>
    public static float KeyShare(float speed) => 1f - (1f - KeyShareAtSpeed) * Math.Clamp(MathF.Abs(speed) / KeySpeed, 0f, 1f);

    /// <summary>
    /// This vehicle's own narrowing of the keys' lock: from all of it at rest to <see cref="KeyLockAtSpeed"/>
    /// of it at <see cref="KeyLockSpeed"/> (m/s) and above, where that is narrower than <see cref="KeyShare"/>.
    /// How fast the keys build up stays as for every vehicle. A machine that steers quickly for its speed
    /// (a rear-steered forklift) sets these, so a tap at its pace turns it by a part and not all the way.
    /// </summary>
    public float KeyLockAtSpeed { get; set; } = KeyShareAtSpeed;
    public float KeyLockSpeed { get; set; } = KeySpeed;

    /// <summary>Share of the lock that held keys reach at a speed on this vehicle.</summary>
    public float KeyLockShare(float speed) =>
        MathF.Min(KeyShare(speed), 1f - (1f - KeyLockAtSpeed) * Math.Clamp(MathF.Abs(speed) / MathF.Max(KeyLockSpeed, 0.1f), 0f, 1f));

    /// <summary>Degrees a second a fully held key turns the wheel (8° a frame at 60 frames a second), whatever the frame rate.</summary>
    public const float KeyTurnRate = 480f;

    /// <summary>Forward speed of the vehicle the wheel steers, m/s; 0 for a wheel that steers nothing.</summary>
    private protected virtual float VehicleSpeed => 0f;

    private protected abstract float LayoutTop { get; }
    private protected abstract float LayoutLeft { get; }
    private protected abstract float SizeInset { get; }

    private int _laidWidth, _laidHeight;

    public override void OnFirstRun()
    {
        texture_steering = Resources.Load<Texture2D>("steering");
        Layout();
        Platform = Engine.App.Platform;
    }

    private void Layout()
    {
        _laidWidth = Input.ScreenWidth;
        _laidHeight = Input.ScreenHeight;
        // A missing picture is a scene error; a default size keeps the layout sane meanwhile.
        int w = texture_steering?.Width ?? 256;
        int h = texture_steering?.Height ?? 256;
        sty = Utility.getY(LayoutTop);
        stx = Utility.getX(LayoutLeft);
        steeringRect = new RectF(stx, sty, Utility.getX(w) - SizeInset, Utility.getX(h) - SizeInset);
        // Sized by the width, the wheel ran off the bottom of wide windows: it rises until it is all on screen.
        float room = Input.ScreenHeight - BottomMargin - steeringRect.Height;
        if (sty > room) sty = MathF.Max(0f, room);
        steeringRect = new RectF(stx, sty, steeringRect.Width, steeringRect.Height);
        steeringRect2 = new RectF(0f, sty - 30f, Utility.getX(w + 60), Utility.getY(h + 140));
    }

    /// <summary>Gap kept under the wheel, in screen pixels.</summary>
    public const float BottomMargin = 6f;

    /// <summary>After a resize (a dragged window edge, full screen) the wheel is laid out for the new size.</summary>
    private protected void FollowWindow()
    {
        if (Input.ScreenWidth != _laidWidth || Input.ScreenHeight != _laidHeight) Layout();
    }

    private protected void SetPaused(bool val) => isPaused = val;

    private float ScreenHeight => Input.ScreenHeight;

    /// <summary>Wheel centre in input coordinates (origin bottom left).</summary>
    public Vector2 InputCentre => new(stx + steeringRect.Width * 0.5f, ScreenHeight - sty - steeringRect.Height * 0.5f);

    /// <summary>Wheel centre in drawing coordinates (origin top left).</summary>
    public Vector2 DrawingCentre => new(stx + steeringRect.Width * 0.5f, sty + steeringRect.Height * 0.5f);

    public bool isInBounds(Vector2 position) => steeringRect2.Contains(new Vector2(position.X, ScreenHeight - position.Y));

    public static float GetAngleOfLineBetweenTwoPoints(Vector2 a, Vector2 b) => MathF.Atan2(b.Y - a.Y, b.X - a.X) * 57.29578f;

    private float Heading(Vector2 p) => GetAngleOfLineBetweenTwoPoints(InputCentre, p);

    public void OnDown(Vector2 touch)
    {
        isMouseUp = false;
        _keysLetGo = false;
        p1 = touch;
        angle1 = Heading(p1);
    }

    public void OnDrag(Vector2 touch)
    {
        float a = Heading(p1);
        angle2 = a;
        Clamp();
        int n = (int)a;
        int o = (int)angle1;
        if (n != o)
        {
            if (n < 0 && o < 0) total += Math.Abs(n) - Math.Abs(o);
            else if (o > 0 && n > 0) total += Math.Abs(o) - Math.Abs(n);
        }
        angle1 = angle2;
        p1 = touch;
    }

    public void OnUp()
    {
        isMouseUp = true;
        angle1 = angle2;
    }

    private void Clamp()
    {
        if (total > 270f) total = 270f;
        else if (total < -270f) total = -270f;
    }

    /// <summary>Input and spring-back of one frame.</summary>
    private protected void StepInput()
    {
        if (Platform is 0 or 7) KeyboardAndMouse();
        else Touches();
        SpringBack();
    }

    private void KeyboardAndMouse()
    {
        // The keys build the axis up over a fraction of a second, less far and more slowly at speed.
        float speed = VehicleSpeed;
        float share = KeyShare(speed);
        float reach = KeyLockShare(speed);
        var keys = Input.HorizontalKeys;
        keys.Reach = reach;
        keys.Sensitivity = KeyAxis.DefaultSensitivity * share * share * share;

        float axis = Input.GetAxis("Horizontal");
        float before = total;
        // By the second, not by the frame: on a fast screen the keys turned the wheel the faster.
        float turn = axis * KeyTurnRate * Clock.DeltaTime;
        if (axis > 0f)
        {
            isMouseUp = false;
            total += turn;
        }
        if (axis < 0f)
        {
            isMouseUp = false;
            total += turn;
        }
        // The keys alone (no stick) turn the wheel no further than their share of the lock.
        if (axis != 0f && Input.GamepadHorizontal == 0f)
        {
            float lockAngle = 270f * reach;
            if (MathF.Abs(total) > lockAngle && MathF.Abs(total) > MathF.Abs(before))
                total = MathF.CopySign(MathF.Max(lockAngle, MathF.Abs(before)), total);
        }
        // On the desktop the keys are the main way to steer: letting go of them brings the wheel back,
        // as letting go of it with the finger does.
        if (axis != 0f)
        {
            _keyboardSteering = true;
            _keysLetGo = false;
        }
        else if (_keyboardSteering)
        {
            _keyboardSteering = false;
            isMouseUp = true;
            _keysLetGo = true;
        }

        if (Input.GetMouseButtonDown(0)) OnDown(Input.MousePosition);
        if (Input.GetMouseButton(0)) OnDrag(Input.MousePosition);
        else if (Input.GetMouseButtonUp(0)) OnUp();
    }

    private void Touches()
    {
        if (Input.TouchCount == 0) OnUp();
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase == TouchPhase.Began && isInBounds(t.Position))
            {
                OnDown(t.Position);
                steeringTouchPoint = i;
            }
            if (t.Phase == TouchPhase.Moved && isInBounds(t.Position)) OnDrag(t.Position);
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled && i == steeringTouchPoint) OnUp();
        }
    }

    /// <summary>Degrees a second the wheel comes back after the keys: 90 plus 6 times its angle, so it eases in to straight (270° in half a second).</summary>
    public const float KeyReturnBase = 90f, KeyReturnPerDegree = 6f;

    private void SpringBack()
    {
        if (!isMouseUp) return;
        if (_keysLetGo)
        {
            float step = (KeyReturnBase + KeyReturnPerDegree * MathF.Abs(total)) * Clock.DeltaTime;
            if (MathF.Abs(total) <= step) { total = 0f; isMouseUp = false; _keysLetGo = false; }
            else total -= MathF.CopySign(step, total);
            return;
        }
        if (total > 0f)
        {
            total -= Utility.getX(14f);
            if (total < 0f) { total = 0f; isMouseUp = false; }
        }
        else if (total < 0f)
        {
            total += Utility.getX(14f);
            if (total > 0f) { total = 0f; isMouseUp = false; }
        }
    }

    private protected abstract bool Hidden { get; }

    public override void OnImmediateDraw(ImmediateDraw draw)
    {
        FollowWindow();
        Clamp();
        draw.Depth = 2;
        draw.Tint = new Color(255, 255, 255, 255);
        draw.RotateAroundPivot(total, DrawingCentre);
        if (Hidden) return;
        draw.DrawTexture(steeringRect, texture_steering);
    }
}

/// <summary>The steering wheel of a drivable vehicle: writes its angle into the drive model every frame.</summary>
public sealed class Rotation : SteeringWheel
{
    /// <summary>The vehicle's standard input component; its target drive model gets the steer value.</summary>
    public DriveInput? CCV;

    private protected override float LayoutTop => 300f;
    private protected override float LayoutLeft => 52f;
    private protected override float SizeInset => 111f;
    private protected override bool Hidden => GameController.IsGameOver || GameController.IsGamePaused || !GameController.showSteering;

    public void Pause(bool val) => SetPaused(val);

    private protected override float VehicleSpeed => CCV?.Target?.ForwardSpeed ?? 0f;

    public override void OnFrame()
    {
        FollowWindow();
        if (!isPaused) StepInput();
        var model = CCV?.Target;
        if (model != null) model.Steer = total / 270f;
    }
}

/// <summary>A display-only wheel, a little higher and larger; it steers nothing and ignores the level flags.</summary>
public sealed class RotationCarController : SteeringWheel
{
    private protected override float LayoutTop => 240f;
    private protected override float LayoutLeft => 62f;
    private protected override float SizeInset => 55f;
    private protected override bool Hidden => false;

    // Reached only through the message by name "Pause".
    private void Pause(bool val) => SetPaused(val);

    public override void OnFrame()
    {
        FollowWindow();
        if (isPaused) return;
        StepInput();
    }
}
