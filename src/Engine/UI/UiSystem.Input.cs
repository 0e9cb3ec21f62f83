using System.Numerics;

namespace FieldFreight.Engine;

public sealed partial class UiSystem
{
    // ------------------------------------------------------------------ pointers and keys

    /// <summary>Pointer events for this frame, then key presses of bound buttons.</summary>
    internal void ProcessInput()
    {
        var input = _engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began: PointerDown(t.Id, t.Position); break;
                case TouchPhase.Moved: PointerMove(t.Id, t.Position); break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled: PointerUp(t.Id, t.Position, t.Phase == TouchPhase.Canceled); break;
            }
        }
        // The mouse, unless it is acting as touch 0.
        if (!input.MouseIsTouch && input.MousePresent)
        {
            if (input.GetMouseButtonDown(0)) PointerDown(MouseId, input.MousePosition);
            else if (input.GetMouseButton(0)) PointerMove(MouseId, input.MousePosition);
            if (input.GetMouseButtonUp(0)) PointerUp(MouseId, input.MousePosition, cancelled: false);
        }
        ProcessKeys();
    }

    /// <summary>While true, keys press no button and move no focus (a key is being chosen for an action); releases still end presses.</summary>
    public bool KeysPaused { get; set; }

    private static int KeyPointerId(Key k) => -1000 - (int)k;

    // One pointer record per key, refilled at each press and release: a pedal pressed again and
    // again (a driver feathering the throttle) then allocates nothing.
    private readonly Dictionary<Key, PointerData> _keyData = new();

    // Every key's record made with the interface, so a button first shown mid-level allocates none.
    private void MakeKeyData()
    {
        foreach (var key in Enum.GetValues<Key>()) _keyData[key] = new PointerData { PointerId = KeyPointerId(key) };
    }

    private PointerData KeyData(Key key, Vector2 centre)
    {
        if (!_keyData.TryGetValue(key, out var d)) _keyData[key] = d = new PointerData { PointerId = KeyPointerId(key) };
        d.Position = centre;
        d.PressPosition = centre;
        d.Delta = Vector2.Zero;
        d.ScreenPosition = Vector2.Zero;
        return d;
    }

    // Keys whose press an ad took away: held on, they press nothing until they go up.
    private readonly HashSet<Key> _spentKeys = new(Room / 8);

    private void ProcessKeys()
    {
        var input = _engine.Input;
        if (_spentKeys.Count > 0) ForgetReleasedSpentKeys(input);
        // Releases first, to the button that took the press, whatever its state now.
        if (_keyPresses.Count > 0)
        {
            _scratchKeys.Clear();
            // A press whose button went with its scene ends too, so the held key can take the new scene's.
            foreach (var (k, b) in _keyPresses) if (!input.GetKey(k) || input.GetKeyUp(k) || b.IsRemoved) _scratchKeys.Add(k);
            for (int i = 0; i < _scratchKeys.Count; i++)
            {
                var key = _scratchKeys[i];
                var b = _keyPresses[key];
                _keyPresses.Remove(key);
                var centre = CentreOf(b.Owner);
                Release(b.Owner, b, KeyData(key, centre), clickAllowed: true);
            }
        }
        // While a key is being chosen for an action, keys press nothing.
        if (KeysPaused) return;
        // The focus goes first: Return on a focused button presses that one, not Return's own.
        ProcessFocus();
        if (!input.AnyKeyDown && !AnyHeldPickUp()) return;
        // A press handler may show or hide buttons; go through the buttons as they were.
        _scratchButtons.Clear();
        _scratchButtons.AddRange(_buttons);
        for (int i = 0; i < _scratchButtons.Count; i++)
        {
            var b = _scratchButtons[i];
            for (int k = 0; k < b.BoundKeys.Count; k++)
            {
                var key = b.BoundKeys[k];
                KeyPress(input, b, key);
                var alias = PadAliasOf(key);
                if (alias != Key.None) KeyPress(input, b, alias);
            }
        }
    }

    private void KeyPress(InputState input, Button b, Key key)
    {
        if (_keyPresses.ContainsKey(key)) return;
        // A control that acts while held (a pedal) takes a key already held when it came up,
        // through a scene load or from the scene's first frame; a click button only a new press.
        if (!input.GetKeyDown(key) && !(input.GetKey(key) && IsHoldControl(b) && !_spentKeys.Contains(key))) return;
        if (!b.Interactable || !IsShown(b) || !Reachable(b)) return;
        _keyPresses[key] = b;
        b.PressCount++;
        var centre = CentreOf(b.Owner);
        Fire(b.Owner, PointerEventKind.PointerDown, KeyData(key, centre));
    }

    // Kept out of ProcessKeys: a lambda over its locals would cost an allocation every frame.
    private void ForgetReleasedSpentKeys(InputState input)
    {
        _scratchKeys.Clear();
        foreach (var k in _spentKeys) if (!input.GetKey(k)) _scratchKeys.Add(k);
        for (int i = 0; i < _scratchKeys.Count; i++) _spentKeys.Remove(_scratchKeys[i]);
    }

    /// <summary>Active, enabled, and on a canvas that is drawn.</summary>
    private static bool IsShown(Button b)
    {
        if (!b.IsActiveAndEnabled || b.Owner.IsRemoving) return false;
        var canvas = b.Owner.GetComponentInParent<Canvas>();
        return canvas == null || canvas.IsActiveAndEnabled;
    }

    private static bool IsHoldControl(Button b) => b.Owner.GetComponent<EventTrigger>() != null;

    private bool AnyHeldPickUp()
    {
        var input = _engine.Input;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (!IsHoldControl(b)) continue;
            for (int k = 0; k < b.BoundKeys.Count; k++)
                if (input.GetKey(b.BoundKeys[k]) && !_keyPresses.ContainsKey(b.BoundKeys[k]) && !_spentKeys.Contains(b.BoundKeys[k])) return true;
        }
        return false;
    }

    /// <summary>
    /// A key presses its button only where the pointer could: the pointer at the button's centre would
    /// reach it, not a dialog, a question or an overlay over it.
    /// </summary>
    private bool Reachable(Button b) => HitTest(CentreOf(b.Owner)) == b.Owner;

    private static Vector2 CentreOf(SceneObject o) => o.GetComponent<UiRect>()?.DesignRect.Center ?? Vector2.Zero;

    private void PointerDown(int id, Vector2 screen)
    {
        if (_presses.ContainsKey(id)) PointerUp(id, screen, cancelled: true);
        var design = ToDesign(screen);
        // A player back on the mouse or the screen has no use for the key focus.
        _focusShown = false;
        var hit = HitTest(design);
        if (hit == null) return;
        var data = new PointerData { PointerId = id, Position = design, PressPosition = design, ScreenPosition = screen };
        var press = new Press { Target = hit, Data = data, LastScreen = screen, Button = hit.GetComponent<Button>() };
        _presses[id] = press;
        if (press.Button != null) press.Button.PressCount++;
        var bar = hit.GetComponent<ScrollBar>();
        if (bar != null)
        {
            var handle = bar.Handle;
            if (handle != null && _hitGraphic != null && _hitGraphic.Transform.IsChildOf(handle.Transform))
                press.GrabOffset = Along(bar, design) - Along(bar, handle.DesignRect.Center);
        }
        Fire(hit, PointerEventKind.PointerDown, data);
        if (bar != null && bar.Interactable && !hit.IsRemoving) SetBarFromPointer(bar, design, press.GrabOffset);
    }

    private void PointerMove(int id, Vector2 screen)
    {
        if (!_presses.TryGetValue(id, out var p) || screen == p.LastScreen) return;
        var design = ToDesign(screen);
        p.Data.Delta = design - p.Data.Position;
        p.Data.Position = design;
        p.Data.ScreenPosition = screen;
        p.LastScreen = screen;
        if (p.Target.IsRemoved) return;
        var bar = p.Target.GetComponent<ScrollBar>();
        if (!p.Dragging)
        {
            p.Dragging = true;
            if (bar != null) { bar.IsDragging = true; Invoke(bar.DragBegan, p.Data); }
            Fire(p.Target, PointerEventKind.BeginDrag, p.Data);
        }
        if (bar != null)
        {
            // A bar that is not interactable still tells its listeners about the drag; its value stays.
            if (bar.Interactable) SetBarFromPointer(bar, design, p.GrabOffset);
            Invoke(bar.Dragged, p.Data);
        }
        Fire(p.Target, PointerEventKind.Drag, p.Data);
    }

    private void PointerUp(int id, Vector2 screen, bool cancelled)
    {
        if (!_presses.TryGetValue(id, out var p)) return;
        _presses.Remove(id);
        var design = ToDesign(screen);
        p.Data.Delta = design - p.Data.Position;
        p.Data.Position = design;
        p.Data.ScreenPosition = screen;
        EndPress(p, clickAllowed: !cancelled && HitTest(design) == p.Target);
    }

    private void EndPress(Press p, bool clickAllowed)
    {
        if (p.Dragging)
        {
            var bar = p.Target.IsRemoved ? null : p.Target.GetComponent<ScrollBar>();
            if (bar != null) { bar.IsDragging = false; Invoke(bar.DragEnded, p.Data); }
            Fire(p.Target, PointerEventKind.EndDrag, p.Data);
        }
        Release(p.Target, p.Button, p.Data, clickAllowed);
    }

    private static void Release(SceneObject target, Button? button, PointerData data, bool clickAllowed)
    {
        if (button != null && button.PressCount > 0) button.PressCount--;
        Fire(target, PointerEventKind.PointerUp, data);
        if (!clickAllowed || target.IsRemoving || !target.ActiveInHierarchy) return;
        if (button == null)
        {
            Fire(target, PointerEventKind.PointerClick, data);
        }
        else if (button.IsActiveAndEnabled && button.Interactable)
        {
            Fire(target, PointerEventKind.PointerClick, data);
            button.Click();
        }
    }

    /// <summary>Lets go of every held pointer and key press without clicks (a full-window ad took over).</summary>
    internal void ReleaseAllPointers()
    {
        if (_presses.Count > 0)
        {
            _scratchIds.Clear();
            foreach (var (id, _) in _presses) _scratchIds.Add(id);
            for (int i = 0; i < _scratchIds.Count; i++)
            {
                var p = _presses[_scratchIds[i]];
                _presses.Remove(_scratchIds[i]);
                EndPress(p, clickAllowed: false);
            }
        }
        if (_keyPresses.Count > 0)
        {
            _scratchKeys.Clear();
            foreach (var (k, _) in _keyPresses) _scratchKeys.Add(k);
            for (int i = 0; i < _scratchKeys.Count; i++)
            {
                var key = _scratchKeys[i];
                var b = _keyPresses[key];
                _keyPresses.Remove(key);
                _spentKeys.Add(key);
                var centre = CentreOf(b.Owner);
                Release(b.Owner, b, KeyData(key, centre), clickAllowed: false);
            }
        }
    }

    private static void Fire(SceneObject target, PointerEventKind kind, PointerData data)
    {
        if (target.IsRemoved) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count && i < target.Components.Count; i++)
            if (comps[i] is EventTrigger t && !t.IsRemoved) t.Fire(kind, data);
    }

    private static void Invoke(List<Action<PointerData>> handlers, PointerData d)
    {
        int n = handlers.Count;
        for (int i = 0; i < n && i < handlers.Count; i++) handlers[i](d);
    }

    /// <summary>Position along the bar's axis, in design pixels growing right or down.</summary>
    private static float Along(ScrollBar bar, Vector2 design) => bar.Vertical ? design.Y : design.X;

    private static void SetBarFromPointer(ScrollBar bar, Vector2 design, float grabOffset)
    {
        var r = bar.TrackRect();
        float length = bar.Vertical ? r.Height : r.Width;
        float start = bar.Vertical ? r.Y : r.X;
        if (length <= 0f) return;
        float handle = length * bar.HandleSize;
        float span = length - handle;
        if (span <= 1e-3f) return; // a handle as long as the bar cannot move
        float t = (Along(bar, design) - grabOffset - start - handle * 0.5f) / span;
        bar.Value = bar.Reversed ? 1f - t : t;
    }
}
