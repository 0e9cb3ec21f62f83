using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>
/// Lays out the interface on the design screen, routes pointers (touches and the mouse) to the topmost
/// element that takes them, and presses buttons from their bound keys.
/// A release always reaches the element that took the press, even if it was hidden meanwhile.
/// </summary>
public sealed class UiSystem
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Button> _buttons = new();
    private readonly Dictionary<int, Press> _presses = new();
    private readonly List<int> _scratchIds = new();
    private readonly List<Component> _hitScratch = new();
    private readonly Dictionary<Key, Button> _keyPresses = new();

    private sealed class Press
    {
        public SceneObject Target = null!;
        public PointerData Data = null!;
        public bool Dragging;
        public Vector2 LastScreen;
    }

    internal UiSystem(GameEngine engine) => _engine = engine;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Design pixels to screen pixels: the height is matched, the width follows the window.</summary>
    public float Scale => _engine.Input.ScreenHeight / Canvas.DesignHeight;

    /// <summary>The canvas in design pixels: 480 high, as wide as the window's aspect gives.</summary>
    public RectF CanvasDesignRect => new(0, 0, _engine.Input.ScreenWidth / Scale, Canvas.DesignHeight);

    public RectF DesignToScreen(RectF r)
    {
        float s = Scale;
        return new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    public Vector2 ScreenToDesign(Vector2 drawing) => drawing / Scale;

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder)); }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddButton(Button b) { if (!_buttons.Contains(b)) _buttons.Add(b); }
    internal void RemoveButton(Button b) => _buttons.Remove(b);

    /// <summary>True while any pointer press is held on an interface element (so scene clicks ignore it).</summary>
    public bool PointerOnInterface => _presses.Count > 0;

    /// <summary>True if a pointer at this input position would hit an interface element.</summary>
    public bool IsOverInterface(Vector2 inputPosition) => HitTest(ToDesign(inputPosition)) != null;

    private Vector2 ToDesign(Vector2 inputPosition) => ScreenToDesign(_engine.Input.ToDrawing(inputPosition));

    /// <summary>Pointer events for this frame, then key presses of bound buttons.</summary>
    internal void ProcessInput()
    {
        var input = _engine.Input;
        // Touches, then the mouse (unless the mouse is acting as touch 0).
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began: PointerDown(t.Id, t.Position); break;
                case TouchPhase.Moved: PointerMove(t.Id, t.Position); break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled: PointerUp(t.Id, t.Position); break;
            }
        }
        if (!input.MouseIsTouch && input.MousePresent)
        {
            const int mouseId = -1;
            if (input.GetMouseButtonDown(0)) PointerDown(mouseId, input.MousePosition);
            else if (input.GetMouseButton(0)) PointerMove(mouseId, input.MousePosition);
            if (input.GetMouseButtonUp(0)) PointerUp(mouseId, input.MousePosition);
        }
        ProcessKeys();
    }

    private void ProcessKeys()
    {
        var input = _engine.Input;
        // Releases first, to the button that took the press, whatever its state now.
        if (_keyPresses.Count > 0)
        {
            _scratchIds.Clear();
            foreach (var (k, _) in _keyPresses) if (!input.GetKey(k) || input.GetKeyUp(k)) _scratchIds.Add((int)k);
            foreach (var ki in _scratchIds)
            {
                var key = (Key)ki;
                var b = _keyPresses[key];
                _keyPresses.Remove(key);
                Release(b.Owner, b, -1000 - ki, clickAllowed: true, b.Owner.GetComponent<UiRect>()?.DesignRect.Center ?? Vector2.Zero);
            }
        }
        if (!input.AnyKeyDown) return;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            for (int k = 0; k < b.BoundKeys.Count; k++)
            {
                var key = b.BoundKeys[k];
                if (!input.GetKeyDown(key) || _keyPresses.ContainsKey(key)) continue;
                if (!b.IsActiveAndEnabled || !b.Interactable) continue;
                _keyPresses[key] = b;
                b.IsPressed = true;
                var centre = b.Owner.GetComponent<UiRect>()?.DesignRect.Center ?? Vector2.Zero;
                Fire(b.Owner, PointerEventKind.PointerDown, new PointerData { PointerId = -1000 - (int)key, Position = centre, PressPosition = centre });
            }
        }
    }

    private void PointerDown(int id, Vector2 screen)
    {
        if (_presses.ContainsKey(id)) PointerUp(id, screen);
        var design = ToDesign(screen);
        var hit = HitTest(design);
        if (hit == null) return;
        var data = new PointerData { PointerId = id, Position = design, PressPosition = design, ScreenPosition = screen };
        _presses[id] = new Press { Target = hit, Data = data, LastScreen = screen };
        var button = hit.GetComponent<Button>();
        if (button != null) button.IsPressed = true;
        Fire(hit, PointerEventKind.PointerDown, data);
        var bar = hit.GetComponent<ScrollBar>();
        if (bar != null && bar.Interactable) SetBarFromPointer(bar, design);
    }

    private void PointerMove(int id, Vector2 screen)
    {
        if (!_presses.TryGetValue(id, out var p) || screen == p.LastScreen) return;
        var design = ToDesign(screen);
        p.Data.Delta = design - p.Data.Position;
        p.Data.Position = design;
        p.Data.ScreenPosition = screen;
        p.LastScreen = screen;
        var bar = p.Target.GetComponent<ScrollBar>();
        if (!p.Dragging)
        {
            p.Dragging = true;
            if (bar != null) { bar.IsDragging = true; Invoke(bar.DragBegan, p.Data); }
            Fire(p.Target, PointerEventKind.BeginDrag, p.Data);
        }
        if (bar != null && bar.Interactable)
        {
            SetBarFromPointer(bar, design);
            Invoke(bar.Dragged, p.Data);
        }
        Fire(p.Target, PointerEventKind.Drag, p.Data);
    }

    private void PointerUp(int id, Vector2 screen)
    {
        if (!_presses.TryGetValue(id, out var p)) return;
        _presses.Remove(id);
        var design = ToDesign(screen);
        p.Data.Position = design;
        p.Data.ScreenPosition = screen;
        var button = p.Target.GetComponent<Button>();
        bool over = HitTest(design) == p.Target;
        if (p.Dragging)
        {
            var bar = p.Target.GetComponent<ScrollBar>();
            if (bar != null) { bar.IsDragging = false; Invoke(bar.DragEnded, p.Data); }
            Fire(p.Target, PointerEventKind.EndDrag, p.Data);
        }
        Release(p.Target, button, id, over, design, p.Data);
    }

    private void Release(SceneObject target, Button? button, int id, bool clickAllowed, Vector2 design, PointerData? data = null)
    {
        data ??= new PointerData { PointerId = id, Position = design, PressPosition = design };
        if (button != null) button.IsPressed = false;
        Fire(target, PointerEventKind.PointerUp, data);
        if (!clickAllowed || target.IsRemoving || !target.ActiveInHierarchy) return;
        if (button != null && button.IsActiveAndEnabled && button.Interactable)
        {
            Fire(target, PointerEventKind.PointerClick, data);
            button.Click();
        }
        else if (button == null)
        {
            Fire(target, PointerEventKind.PointerClick, data);
        }
    }

    /// <summary>Lets go of every held pointer and key press (a full-window ad took over).</summary>
    internal void ReleaseAllPointers()
    {
        if (_presses.Count > 0)
        {
            _scratchIds.Clear();
            foreach (var id in _presses.Keys) _scratchIds.Add(id);
            foreach (var id in _scratchIds)
            {
                var p = _presses[id];
                _presses.Remove(id);
                Release(p.Target, p.Target.GetComponent<Button>(), id, false, p.Data.Position, p.Data);
            }
        }
        if (_keyPresses.Count > 0)
        {
            foreach (var (k, b) in _keyPresses.ToArray())
            {
                _keyPresses.Remove(k);
                Release(b.Owner, b, -1000 - (int)k, false, Vector2.Zero);
            }
        }
    }

    private static void Fire(SceneObject target, PointerEventKind kind, PointerData data)
    {
        if (target.IsRemoved) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is EventTrigger t && !t.IsRemoved) t.Fire(kind, data);
    }

    private static void Invoke(List<Action<PointerData>> handlers, PointerData d)
    {
        for (int i = 0; i < handlers.Count; i++) handlers[i](d);
    }

    private static void SetBarFromPointer(ScrollBar bar, Vector2 design)
    {
        var rect = bar.Owner.GetComponent<UiRect>()?.DesignRect;
        if (rect is not RectF r || r.Width <= 0) return;
        float handle = r.Width * Math.Clamp(bar.HandleSize, 0f, 1f);
        float span = Math.Max(1e-3f, r.Width - handle);
        bar.Value = (design.X - r.X - handle * 0.5f) / span;
    }

    /// <summary>
    /// The object that takes a pointer at a design position: the topmost active raycast target whose
    /// object (or a parent) has a button, an event trigger or a scroll bar that is interactable.
    /// A plain picture on top blocks what lies beneath it.
    /// </summary>
    public SceneObject? HitTest(Vector2 design)
    {
        SceneObject? found = null;
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            var hit = HitWalk(canvas.Owner, design);
            if (hit != null) found = hit;
        }
        return found;
    }

    private SceneObject? HitWalk(SceneObject o, Vector2 design)
    {
        if (!o.ActiveInHierarchy || o.IsRemoving) return null;
        SceneObject? found = null;
        var g = o.GetComponent<Graphic>();
        var rect = o.GetComponent<UiRect>();
        if (g != null && g.Enabled && g.RaycastTarget && rect != null && rect.DesignRect.Contains(design))
            found = Receiver(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var h = HitWalk(children[i].Owner, design);
            if (h != null) found = h;
        }
        return found;
    }

    /// <summary>The object that handles a hit on a graphic: itself or the nearest parent with a handler, if interactable.</summary>
    private static SceneObject Receiver(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var b = p.GetComponent<Button>();
            if (b != null) return b.Enabled && b.Interactable ? p : o;
            var bar = p.GetComponent<ScrollBar>();
            if (bar != null) return bar.Interactable ? p : o;
            if (p.GetComponent<EventTrigger>() != null) return p;
            if (p.GetComponent<Canvas>() != null) break;
        }
        return o; // a blocking picture
    }

    /// <summary>The active interface object of that name that can be clicked, for scripted clicks.</summary>
    public SceneObject? FindClickable(string name)
    {
        SceneObject? fallback = null;
        var objs = _engine.Objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var o = objs[i];
            if (o.Name != name || !o.ActiveInHierarchy || o.IsRemoving || o.GetComponent<UiRect>() == null) continue;
            if (o.GetComponent<Button>() != null || o.GetComponent<EventTrigger>() != null) return o;
            fallback ??= o;
        }
        return fallback;
    }

    /// <summary>Centre of an interface object's rectangle in input coordinates, or null if it has none.</summary>
    public Vector2? ScreenCenterOf(SceneObject o)
    {
        var r = o.GetComponent<UiRect>();
        if (r == null) return null;
        var c = r.ScreenRect.Center;
        return _engine.Input.FromDrawing(c);
    }
}
