using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>
/// Lays out the interface on the design screen, routes pointers (touches and the mouse) to the topmost
/// element that takes them, presses buttons from their bound keys, and lists what to paint.
/// A release always reaches the element that took the press, even if it was hidden or made
/// non-interactable meanwhile, so nothing stays held down under a lifted finger or key.
/// </summary>
public sealed class UiSystem
{
    private const int MouseId = -1;

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Button> _buttons = new();
    private readonly Dictionary<int, Press> _presses = new();
    private readonly List<int> _scratchIds = new();
    private readonly List<Key> _scratchKeys = new();
    private readonly List<Button> _scratchButtons = new();
    private readonly Dictionary<Key, Button> _keyPresses = new();
    private long _canvasSequence;
    private List<UiDrawItem>? _collectInto;
    private float _collectScale;
    private RectF _collectView;
    private SceneObject? _hitGraphic;

    private sealed class Press
    {
        public SceneObject Target = null!;
        public PointerData Data = null!;
        public Button? Button;
        public bool Dragging;
        public Vector2 LastScreen;
        /// <summary>Where on the handle the pointer took it, along the bar, so the handle does not jump.</summary>
        public float GrabOffset;
    }

    internal UiSystem(GameEngine engine) => _engine = engine;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// Design pixels to screen pixels. The height is matched (720 high gives 1.5, 1080 gives 2.25) and
    /// the canvas grows wider with the window; a window narrower than 5:3 matches the width instead,
    /// so the 800-wide design never falls off the sides.
    /// </summary>
    public float Scale
    {
        get
        {
            var input = _engine.Input;
            float h = Math.Max(1, input.ScreenHeight), w = Math.Max(1, input.ScreenWidth);
            return Math.Min(h / Canvas.DesignHeight, w / Canvas.DesignWidth);
        }
    }

    /// <summary>The canvas in design pixels: the window divided by <see cref="Scale"/> (853.3 × 480 at 16:9).</summary>
    public RectF CanvasDesignRect
    {
        get
        {
            float s = Scale;
            return new RectF(0, 0, Math.Max(1, _engine.Input.ScreenWidth) / s, Math.Max(1, _engine.Input.ScreenHeight) / s);
        }
    }

    public RectF DesignToScreen(RectF r)
    {
        float s = Scale;
        return new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>Drawing coordinates (screen pixels, origin top left) to design pixels.</summary>
    public Vector2 ScreenToDesign(Vector2 drawing) => drawing / Scale;

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = ++_canvasSequence;
        _canvases.Add(c);
        SortCanvases();
    }

    internal void SortCanvases()
    {
        // Insertion sort: stable, and the list is short and nearly sorted.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Sequence < b.Sequence;

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddButton(Button b) { if (!_buttons.Contains(b)) _buttons.Add(b); }
    internal void RemoveButton(Button b) => _buttons.Remove(b);

    /// <summary>True while any pointer press is held on an interface element (so scene clicks ignore it).</summary>
    public bool PointerOnInterface => _presses.Count > 0;

    /// <summary>True while the pointer with this id (touch id, −1 the mouse) is held on an interface element.</summary>
    public bool IsPointerOnInterface(int pointerId) => _presses.ContainsKey(pointerId);

    /// <summary>True if a pointer at this input position (origin bottom left) would hit an interface element.</summary>
    public bool IsOverInterface(Vector2 inputPosition) => HitTest(ToDesign(inputPosition)) != null;

    private Vector2 ToDesign(Vector2 inputPosition) => ScreenToDesign(_engine.Input.ToDrawing(inputPosition));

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

    private static int KeyPointerId(Key k) => -1000 - (int)k;

    private void ProcessKeys()
    {
        var input = _engine.Input;
        // Releases first, to the button that took the press, whatever its state now.
        if (_keyPresses.Count > 0)
        {
            _scratchKeys.Clear();
            foreach (var (k, _) in _keyPresses) if (!input.GetKey(k) || input.GetKeyUp(k)) _scratchKeys.Add(k);
            for (int i = 0; i < _scratchKeys.Count; i++)
            {
                var key = _scratchKeys[i];
                var b = _keyPresses[key];
                _keyPresses.Remove(key);
                var centre = CentreOf(b.Owner);
                Release(b.Owner, b, new PointerData { PointerId = KeyPointerId(key), Position = centre, PressPosition = centre }, clickAllowed: true);
            }
        }
        if (!input.AnyKeyDown) return;
        // A press handler may show or hide buttons; go through the buttons as they were.
        _scratchButtons.Clear();
        _scratchButtons.AddRange(_buttons);
        for (int i = 0; i < _scratchButtons.Count; i++)
        {
            var b = _scratchButtons[i];
            for (int k = 0; k < b.BoundKeys.Count; k++)
            {
                var key = b.BoundKeys[k];
                if (!input.GetKeyDown(key) || _keyPresses.ContainsKey(key)) continue;
                if (!b.Interactable || !IsShown(b)) continue;
                _keyPresses[key] = b;
                b.PressCount++;
                var centre = CentreOf(b.Owner);
                Fire(b.Owner, PointerEventKind.PointerDown, new PointerData { PointerId = KeyPointerId(key), Position = centre, PressPosition = centre });
            }
        }
    }

    /// <summary>Active, enabled, and on a canvas that is drawn.</summary>
    private static bool IsShown(Button b)
    {
        if (!b.IsActiveAndEnabled || b.Owner.IsRemoving) return false;
        var canvas = b.Owner.GetComponentInParent<Canvas>();
        return canvas == null || canvas.IsActiveAndEnabled;
    }

    private static Vector2 CentreOf(SceneObject o) => o.GetComponent<UiRect>()?.DesignRect.Center ?? Vector2.Zero;

    private void PointerDown(int id, Vector2 screen)
    {
        if (_presses.ContainsKey(id)) PointerUp(id, screen, cancelled: true);
        var design = ToDesign(screen);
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
                var centre = CentreOf(b.Owner);
                Release(b.Owner, b, new PointerData { PointerId = KeyPointerId(key), Position = centre, PressPosition = centre }, clickAllowed: false);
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

    // ------------------------------------------------------------------ hit test

    /// <summary>
    /// The object that takes a pointer at a design position: of the active raycast-target graphics under
    /// it, the topmost (last painted) one decides; the pointer goes to the nearest object from that
    /// graphic up that has a button, a scroll bar or an event trigger, or stops at the graphic itself
    /// (a plain picture on top blocks what lies beneath it). Null when no graphic is hit.
    /// </summary>
    public SceneObject? HitTest(Vector2 design)
    {
        _hitGraphic = null;
        var root = CanvasDesignRect;
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            HitWalk(canvas.Owner, root, Vector2.One, false, default, design);
        }
        return _hitGraphic == null ? null : Receiver(_hitGraphic);
    }

    private void HitWalk(SceneObject o, RectF parent, Vector2 scale, bool clipped, RectF clip, Vector2 design)
    {
        if (!o.ActiveInHierarchy || o.IsRemoving) return;
        var rect = parent;
        bool hasRect = false, target = false, mask = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            switch (c)
            {
                case UiRect ui: if (!hasRect) { rect = ui.Resolve(parent, ref scale); hasRect = true; } break;
                case Graphic g when g.Enabled && g.RaycastTarget: target = true; break;
                case RectMask m when m.Enabled: mask = true; break;
            }
        }
        if (target && hasRect && rect.Contains(design) && (!clipped || clip.Contains(design))) _hitGraphic = o;
        if (mask)
        {
            clip = clipped ? Intersect(clip, rect) : rect;
            clipped = true;
            if (!clip.Contains(design)) return;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Owner;
            if (IsCanvas(child)) continue; // walked as a canvas of its own
            HitWalk(child, rect, scale, clipped, clip, design);
        }
    }

    private static bool IsCanvas(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Canvas && !comps[i].IsRemoved) return true;
        return false;
    }

    private static SceneObject Receiver(SceneObject graphic)
    {
        for (var p = graphic; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button or ScrollBar or EventTrigger && !comps[i].IsRemoved) return p;
            if (p.GetComponent<Canvas>() != null) break;
        }
        return graphic;
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ------------------------------------------------------------------ draw list

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with what the interface paints this frame, in paint
    /// order: canvases by sort order, then each canvas's objects in hierarchy order, parents before
    /// children. Only active objects with enabled, visible images and texts appear, and only what
    /// reaches into the window (or its mask). Allocates nothing
    /// once the list has grown to size, so call it every frame with the same list.
    /// </summary>
    public void Collect(List<UiDrawItem> into)
    {
        into.Clear();
        _collectInto = into;
        _collectScale = Scale;
        var root = CanvasDesignRect;
        _collectView = root;
        try
        {
            for (int c = 0; c < _canvases.Count; c++)
            {
                var canvas = _canvases[c];
                if (!canvas.IsActiveAndEnabled) continue;
                CollectWalk(canvas.Owner, root, Vector2.One, false, default);
            }
        }
        finally
        {
            _collectInto = null;
        }
    }

    private void CollectWalk(SceneObject o, RectF parent, Vector2 scale, bool clipped, RectF clip)
    {
        if (!o.ActiveInHierarchy || o.IsRemoving) return;
        var rect = parent;
        Image? image = null;
        Text? text = null;
        Button? button = null;
        bool mask = false, hasRect = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            switch (c)
            {
                case UiRect ui: if (!hasRect) { rect = ui.Resolve(parent, ref scale); hasRect = true; } break;
                case Image im when im.Enabled: image ??= im; break;
                case Text tx when tx.Enabled: text ??= tx; break;
                case Button b when b.Enabled: button ??= b; break;
                case RectMask m when m.Enabled: mask = true; break;
            }
        }
        if (image != null) EmitImage(image, button, rect, scale, clipped, clip);
        if (text != null) EmitText(text, rect, scale, clipped, clip);
        if (mask)
        {
            clip = clipped ? Intersect(clip, rect) : rect;
            clipped = true;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Owner;
            if (IsCanvas(child)) continue;
            CollectWalk(child, rect, scale, clipped, clip);
        }
    }

    private static Color Multiply(Color a, Color b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    /// <summary>False for what lies wholly off the window or outside its mask.</summary>
    private bool Visible(RectF r, bool clipped, RectF clip)
    {
        if (r.XMax < _collectView.X || r.X > _collectView.XMax || r.YMax < _collectView.Y || r.Y > _collectView.YMax) return false;
        return !clipped || !(r.XMax < clip.X || r.X > clip.XMax || r.YMax < clip.Y || r.Y > clip.YMax);
    }

    private RectF ToScreen(RectF r)
    {
        float s = _collectScale;
        return new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    private void EmitImage(Image img, Button? button, RectF rect, Vector2 scale, bool clipped, RectF clip)
    {
        var color = button != null ? Multiply(img.Color, button.StateTint) : img.Color;
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var sprite = img.Sprite;
        var source = sprite?.Region ?? new RectF(0, 0, 1, 1);
        if (img.PreserveAspect && sprite != null && source.Width > 0 && source.Height > 0)
        {
            float aspect = source.Width / source.Height;
            if (rect.Width / rect.Height > aspect)
            {
                float w = rect.Height * aspect;
                rect = new RectF(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
            }
            else
            {
                float h = rect.Width / aspect;
                rect = new RectF(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
            }
        }
        float amount = img.FillAmount;
        var origin = img.FillOrigin;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                if (amount <= 0f) return;
                if (origin == FillOrigin.Right)
                {
                    rect = new RectF(rect.X + rect.Width * (1 - amount), rect.Y, rect.Width * amount, rect.Height);
                    source = new RectF(source.X + source.Width * (1 - amount), source.Y, source.Width * amount, source.Height);
                }
                else
                {
                    rect = new RectF(rect.X, rect.Y, rect.Width * amount, rect.Height);
                    source = new RectF(source.X, source.Y, source.Width * amount, source.Height);
                }
                break;
            case FillMethod.Vertical:
                if (amount <= 0f) return;
                if (origin == FillOrigin.Top)
                {
                    rect = new RectF(rect.X, rect.Y, rect.Width, rect.Height * amount);
                    source = new RectF(source.X, source.Y, source.Width, source.Height * amount);
                }
                else
                {
                    rect = new RectF(rect.X, rect.Y + rect.Height * (1 - amount), rect.Width, rect.Height * amount);
                    source = new RectF(source.X, source.Y + source.Height * (1 - amount), source.Width, source.Height * amount);
                }
                break;
            case FillMethod.Radial360:
                if (amount <= 0f) return;
                if (origin == FillOrigin.Default) origin = FillOrigin.Top;
                break;
        }
        if (!Visible(rect, clipped, clip)) return;
        _collectInto!.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Image,
            Rect = ToScreen(rect),
            Sprite = sprite,
            Source = sprite != null ? source : default,
            Color = color,
            FillMethod = img.FillMethod,
            FillAmount = img.FillMethod == FillMethod.None ? 1f : amount,
            FillOrigin = origin,
            FillClockwise = img.FillClockwise,
            Border = sprite != null && img.FillMethod == FillMethod.None ? img.SliceBorder : default,
            BorderScale = _collectScale * MathF.Min(scale.X, scale.Y),
            Clipped = clipped,
            Clip = clipped ? ToScreen(clip) : default,
            Owner = img.Owner,
        });
    }

    private void EmitText(Text t, RectF rect, Vector2 scale, bool clipped, RectF clip)
    {
        if (string.IsNullOrEmpty(t.Value) || t.Color.A == 0 || !Visible(rect, clipped, clip)) return;
        _collectInto!.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Text,
            Rect = ToScreen(rect),
            Color = t.Color,
            Clipped = clipped,
            Clip = clipped ? ToScreen(clip) : default,
            Text = t.Value,
            FontSize = t.FontSize * _collectScale * scale.Y,
            Align = t.Alignment,
            Wrap = t.Wrap,
            Bold = t.Bold,
            Outline = t.Outline,
            Owner = t.Owner,
            FillAmount = 1f,
        });
    }

    // ------------------------------------------------------------------ scripted clicks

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
