using System.Numerics;

namespace FieldFreight.Engine;

public sealed partial class UiSystem
{
    // ------------------------------------------------------------------ focus moved by keys and the pad

    /// <summary>
    /// Whether arrows, Tab and the pad's D-pad move a visible focus between the buttons on screen, and
    /// Return, Space and the pad's A press the focused one. The game turns it off where those keys
    /// drive (a level in play); it is on in menus and dialogs.
    /// </summary>
    public bool KeyFocus
    {
        get => _keyFocus;
        set
        {
            _keyFocus = value;
            if (!value) _focusShown = false;
        }
    }

    private bool _keyFocus = true;
    private Button? _focus;
    private bool _focusShown;
    private Vector2 _focusAt;
    private readonly int[] _reservedKeys = new int[(int)Key.PadRight + 1];

    /// <summary>The button the focus ring is on, or null while none is shown.</summary>
    public Button? Focused => _keyFocus && _focusShown && _focus != null && !_focus.IsRemoved && FocusCandidate(_focus) ? _focus : null;

    // The focused button as this frame's drawing sees it, looked up once per draw list.
    private Button? _ringOn;

    /// <summary>Puts the focus on <paramref name="b"/> and shows it, as a key would.</summary>
    public void SetFocus(Button? b)
    {
        _focus = b;
        _focusShown = b != null;
        if (b != null) _focusAt = CentreOf(b.Owner);
    }

    /// <summary>
    /// A key a scene component reads itself (the level strip's Left / Right): while reserved it does
    /// not move the focus. Pair each call with <see cref="FreeKey"/>.
    /// </summary>
    public void ReserveKey(Key k) => _reservedKeys[(int)k]++;

    public void FreeKey(Key k)
    {
        if (_reservedKeys[(int)k] > 0) _reservedKeys[(int)k]--;
    }

    /// <summary>The pad's answer to a key: A is Return and B is Escape, where the focus works.</summary>
    private Key PadAliasOf(Key k) => !_keyFocus ? Key.None : k switch
    {
        Key.Return => Key.PadA,
        Key.Escape => Key.PadB,
        _ => Key.None,
    };

    /// <summary>A button the focus may land on: what a key could press.</summary>
    private bool FocusCandidate(Button b) => b.Interactable && IsShown(b) && Reachable(b);

    private void ProcessFocus()
    {
        if (!_keyFocus) return;
        var input = _engine.Input;
        // A focused button that went (hidden, covered, its scene gone) hands the focus to the nearest one left.
        if (_focusShown && (_focus == null || _focus.IsRemoved || !FocusCandidate(_focus)))
        {
            _focus = Nearest(_focusAt);
            if (_focus != null) _focusAt = CentreOf(_focus.Owner);
        }
        if (!input.AnyKeyDown) return;

        int dx = 0, dy = 0, tab = 0;
        if (Moves(input, Key.Up) || Moves(input, Key.PadUp)) dy = -1;
        else if (Moves(input, Key.Down) || Moves(input, Key.PadDown)) dy = 1;
        else if (Moves(input, Key.Left) || Moves(input, Key.PadLeft)) dx = -1;
        else if (Moves(input, Key.Right) || Moves(input, Key.PadRight)) dx = 1;
        else if (input.GetKeyDown(Key.Tab)) tab = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1;

        if (dx != 0 || dy != 0 || tab != 0)
        {
            Button? next;
            if (!_focusShown || _focus == null) next = DefaultFocus();
            else if (tab != 0) next = InReadingOrder(_focus, tab) ?? _focus;
            else next = Towards(_focus, new Vector2(dx, dy)) ?? _focus;
            if (next != null) SetFocus(next);
            return;
        }

        if (!_focusShown || _focus == null) return;
        PressFocused(input, Key.Return);
        PressFocused(input, Key.Space);
        PressFocused(input, Key.PadA);
    }

    // A direction key moves the focus unless a button on screen is bound to it or a component reads it.
    private bool Moves(InputState input, Key k)
    {
        if (!input.GetKeyDown(k) || _reservedKeys[(int)k] > 0) return false;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.BoundKeys.Contains(k) && FocusCandidate(b)) return false;
        }
        return true;
    }

    private void PressFocused(InputState input, Key k)
    {
        if (!input.GetKeyDown(k) || _keyPresses.ContainsKey(k) || _focus == null) return;
        var b = _focus;
        _keyPresses[k] = b;
        b.PressCount++;
        Fire(b.Owner, PointerEventKind.PointerDown, KeyData(k, CentreOf(b.Owner)));
    }

    /// <summary>Where the focus starts: on the button Return presses, else the first in reading order.</summary>
    private Button? DefaultFocus()
    {
        Button? first = null;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!FocusCandidate(b)) continue;
            if (b.BoundKeys.Contains(Key.Return)) return b;
            if (first == null || ReadsBefore(b, first)) first = b;
        }
        return first;
    }

    // Rows of about a button's height, left to right within a row.
    private static float RowOf(Vector2 c) => MathF.Floor(c.Y / 24f);

    private static bool ReadsBefore(Button a, Button b)
    {
        Vector2 ca = CentreOf(a.Owner), cb = CentreOf(b.Owner);
        float ra = RowOf(ca), rb = RowOf(cb);
        return ra < rb || (ra == rb && ca.X < cb.X);
    }

    /// <summary>The next (or, backwards, the previous) button in reading order, wrapping round.</summary>
    private Button? InReadingOrder(Button from, int direction)
    {
        Button? best = null, wrap = null;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b == from || !FocusCandidate(b)) continue;
            bool after = direction > 0 ? ReadsBefore(from, b) : ReadsBefore(b, from);
            if (after)
            {
                if (best == null || (direction > 0 ? ReadsBefore(b, best) : ReadsBefore(best, b))) best = b;
            }
            else if (wrap == null || (direction > 0 ? ReadsBefore(b, wrap) : ReadsBefore(wrap, b))) wrap = b;
        }
        return best ?? wrap;
    }

    /// <summary>
    /// The next button in <paramref name="dir"/>: the nearest of those in line with the focused one
    /// (their spans across the direction overlap), else the nearest ahead, sideways distance counting double.
    /// </summary>
    private Button? Towards(Button from, Vector2 dir)
    {
        var fr = RectOf(from.Owner);
        var c = fr.Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b == from || !FocusCandidate(b)) continue;
            var r = RectOf(b.Owner);
            var d = r.Center - c;
            float along = Vector2.Dot(d, dir);
            if (along < 4f) continue;
            float side = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            bool inLine = dir.X != 0 ? r.Y < fr.YMax && r.YMax > fr.Y : r.X < fr.XMax && r.XMax > fr.X;
            float score = inLine ? along + 0.1f * side : 100000f + along + 2f * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private static RectF RectOf(SceneObject o) => o.GetComponent<UiRect>()?.DesignRect ?? default;

    private Button? Nearest(Vector2 at)
    {
        Button? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!FocusCandidate(b)) continue;
            float d = Vector2.DistanceSquared(CentreOf(b.Owner), at);
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    /// <summary>The ring behind the focused button: its own shape, a little larger, light on a dark edge so it shows on any ground.</summary>
    private void EmitFocusRing(Image img, RectF rect, Vector2 scale, bool clipped, RectF clip)
    {
        // A slow pulse, so the eye finds it.
        float t = (float)(_engine.Clock.UnscaledTime % 1.2) / 1.2f;
        byte alpha = (byte)(200 + 55 * MathF.Abs(2f * t - 1f));
        Ring(img, rect, scale, clipped, clip, 8f, new Color(20, 24, 30, 170));
        Ring(img, rect, scale, clipped, clip, 5f, new Color(255, 236, 170, alpha));
    }

    private void Ring(Image img, RectF rect, Vector2 scale, bool clipped, RectF clip, float grow, Color color)
    {
        var ring = new RectF(rect.X - grow, rect.Y - grow, rect.Width + 2 * grow, rect.Height + 2 * grow);
        if (!Visible(ring, clipped, clip)) return;
        var sprite = img.Sprite;
        _collectInto!.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Image,
            Rect = ToScreen(ring),
            Sprite = sprite,
            Source = sprite?.Region ?? default,
            Color = color,
            FillAmount = 1f,
            Border = sprite != null ? img.SliceBorder : default,
            BorderScale = _collectScale * MathF.Min(scale.X, scale.Y),
            Clipped = clipped,
            Clip = clipped ? ToScreen(clip) : default,
            Owner = img.Owner,
        });
    }
}
