using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>
/// Root of an interface tree, laid out on the 800 × 480 design screen and scaled to the window: the
/// height is matched and the aspect kept, so a wider window gives a wider canvas (see <see cref="UiSystem.Scale"/>).
/// </summary>
public sealed class Canvas : Component
{
    public const float DesignWidth = 800f;
    public const float DesignHeight = 480f;
    private int _sortOrder;

    /// <summary>Canvases with a higher order are drawn over and hit before lower ones; equal orders keep the order they were enabled in.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (EnabledCalled) Engine.Ui.SortCanvases();
        }
    }

    /// <summary>Enable order, the tie-break between equal sort orders.</summary>
    internal long Sequence { get; set; }

    public override void OnEnabled() => Engine.Ui.AddCanvas(this);
    public override void OnDisabled() => Engine.Ui.RemoveCanvas(this);
}

/// <summary>
/// Rectangle of an interface element in design pixels (origin top left, y down). Anchors and pivot are
/// fractions of the parent's rectangle; the object's local position (x, y) is the pivot's offset from
/// the anchor point. Where the two anchors differ on an axis, the size on that axis is added to the
/// stretched span, so a size of 0 fills it. The object's local scale (x, y) scales the rectangle about
/// its pivot, and everything inside it.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Offset of the pivot from the anchor point: the object's local position x, y.</summary>
    public Vector2 Position
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Places the element with one anchor point (0…1 of the parent) at an offset, with a size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public UiRect Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    /// <summary>The rectangle in design pixels of the canvas, found through the parents' rectangles.</summary>
    public RectF DesignRect
    {
        get
        {
            var scale = Vector2.One;
            return Resolve(ParentRect(ref scale), ref scale);
        }
    }

    /// <summary>The rectangle in screen pixels (drawing coordinates: origin top left, y down).</summary>
    public RectF ScreenRect => Engine.Ui.DesignToScreen(DesignRect);

    /// <summary>
    /// Lays this rectangle out inside <paramref name="parent"/>. <paramref name="scale"/> comes in as the
    /// parents' accumulated scale and goes out including this object's own.
    /// </summary>
    internal RectF Resolve(RectF parent, ref Vector2 scale)
    {
        var aMin = parent.Position + parent.Size * AnchorMin;
        var aMax = parent.Position + parent.Size * AnchorMax;
        var size = aMax - aMin + Size * scale;
        var pivotAt = aMin + (aMax - aMin) * Pivot + Position * scale;
        var ls = Transform.LocalScale;
        var own = new Vector2(ls.X, ls.Y);
        size *= own;
        scale *= own;
        return new RectF(pivotAt.X - Pivot.X * size.X, pivotAt.Y - Pivot.Y * size.Y, size.X, size.Y);
    }

    private RectF ParentRect(ref Vector2 scale)
    {
        for (var p = Owner.Parent; p != null; p = p.Parent)
        {
            var r = p.GetComponent<UiRect>();
            if (r == null) continue;
            var parentScale = Vector2.One;
            var rect = r.Resolve(r.ParentRect(ref parentScale), ref parentScale);
            scale = parentScale;
            return rect;
        }
        return Engine.Ui.CanvasDesignRect;
    }
}

/// <summary>Something drawn in the interface that can take pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>False lets pointers pass through to what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>How an image is cut by its fill amount; None draws it whole.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// Where a fill starts. Default is the left edge for a horizontal fill, the bottom edge for a vertical
/// one and the top for a radial one.
/// </summary>
public enum FillOrigin { Default, Left, Right, Top, Bottom }

public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>The picture; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>0…1 of the picture that is drawn, with a fill method.</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public FillOrigin FillOrigin { get; set; }
    /// <summary>Direction of a radial fill, clockwise on screen by default.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Shrinks the drawn rectangle to the sprite's aspect, centred.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>
    /// Nine-slice borders in sprite pixels (left, top, right, bottom): the corners keep their size (one
    /// sprite pixel per design pixel) and the edges and middle stretch, so rounded panels stay round.
    /// Zero draws the sprite simply stretched.
    /// </summary>
    public Vector4 SliceBorder { get; set; }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;
    public string Value { get; set; } = "";
    /// <summary>Height of a line in design pixels.</summary>
    public float FontSize { get; set; } = 22f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>Outline or shadow colour; transparent for none.</summary>
    public Color Outline { get; set; } = Color.Clear;
}

/// <summary>
/// A pressable element. A completed press (pointer down and up over it, or a bound key down and up)
/// runs <see cref="OnClick"/> while it is active and interactable. Keys in <see cref="BoundKeys"/>
/// press it like a pointer, under the same rules. The graphic on the same object shows the state tints.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    public List<Action> OnClick { get; } = new();
    public List<Key> BoundKeys { get; } = new();
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(200, 200, 200);
    public Color DisabledTint { get; set; } = new(150, 150, 150, 200);
    /// <summary>Held down by a pointer or a bound key.</summary>
    public bool IsPressed => PressCount > 0;
    internal int PressCount { get; set; }

    /// <summary>The tint its graphic is drawn with in its present state.</summary>
    public Color StateTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    public void AddListener(Action a) => OnClick.Add(a);

    public override void OnEnabled() => Engine.Ui.AddButton(this);
    public override void OnDisabled() => Engine.Ui.RemoveButton(this);

    /// <summary>Runs the click handlers, as a completed press does.</summary>
    public void Click()
    {
        // A handler may add another; that one runs from the next click on.
        int n = OnClick.Count;
        for (int i = 0; i < n && i < OnClick.Count; i++) OnClick[i]();
    }
}

/// <summary>Pointer events an <see cref="EventTrigger"/> hears. Enter and exit are not sent: the game has no hover looks.</summary>
public enum PointerEventKind { PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, PointerEnter, PointerExit }

/// <summary>What a pointer handler is told: which pointer, and where, in design pixels.</summary>
public sealed class PointerData
{
    /// <summary>Touch id, −1 for the mouse, −1000 − key for a bound key.</summary>
    public int PointerId { get; init; }
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 Delta { get; set; }
    /// <summary>Screen position in input coordinates (origin bottom left).</summary>
    public Vector2 ScreenPosition { get; set; }
}

public sealed class EventTriggerEntry
{
    public EventTriggerEntry(PointerEventKind kind) => Kind = kind;
    public PointerEventKind Kind { get; set; }
    public List<Action<PointerData>> Callback { get; } = new();
}

/// <summary>
/// Entries of pointer events, each with handlers; entries can be appended at run time. They hear
/// their object's pointer events whether or not a button on it is interactable.
/// </summary>
public sealed class EventTrigger : Component
{
    public List<EventTriggerEntry> Entries { get; } = new();

    /// <summary>Appends a new entry of that kind with one handler.</summary>
    public EventTriggerEntry Add(PointerEventKind kind, Action<PointerData> handler)
    {
        var e = new EventTriggerEntry(kind);
        e.Callback.Add(handler);
        Entries.Add(e);
        return e;
    }

    internal void Fire(PointerEventKind kind, PointerData data)
    {
        // Handlers may append entries; those run from the next event on.
        int n = Entries.Count;
        for (int i = 0; i < n && i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.Kind != kind) continue;
            int m = e.Callback.Count;
            for (int j = 0; j < m && j < e.Callback.Count; j++) e.Callback[j](data);
        }
    }
}

public enum ScrollDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar whose handle the player drags; value 0 at the start of <see cref="Direction"/>, 1 at its end.
/// The drag lists hear every drag on the bar, also while it is not interactable; only an interactable
/// bar follows the pointer with its value. Give it a child picture as <see cref="Handle"/>: the bar
/// sets the handle's anchors from the value, and a press on the handle drags it without a jump.
/// </summary>
public sealed class ScrollBar : Component
{
    private float _value;
    private float _handleSize = 0.25f;
    private UiRect? _handle;
    private ScrollDirection _direction;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            PlaceHandle();
            // A handler may add another; that one hears the next change.
            int n = ValueChanged.Count;
            for (int i = 0; i < n && i < ValueChanged.Count; i++) ValueChanged[i](v);
        }
    }

    public bool Interactable { get; set; } = true;

    public ScrollDirection Direction { get => _direction; set { _direction = value; PlaceHandle(); } }

    /// <summary>Length of the handle as a fraction of the bar.</summary>
    public float HandleSize { get => _handleSize; set { _handleSize = Math.Clamp(value, 0f, 1f); PlaceHandle(); } }

    /// <summary>The handle's rectangle, a child of the bar; its anchors follow the value.</summary>
    public UiRect? Handle { get => _handle; set { _handle = value; PlaceHandle(); } }

    public List<Action<float>> ValueChanged { get; } = new();
    public List<Action<PointerData>> DragBegan { get; } = new();
    public List<Action<PointerData>> Dragged { get; } = new();
    public List<Action<PointerData>> DragEnded { get; } = new();
    public bool IsDragging { get; internal set; }

    /// <summary>
    /// Starts a drag that is not a pointer's (a bound key): the drag-begin list hears it as from a
    /// pointer. Refused while another drag holds the bar.
    /// </summary>
    public bool BeginScriptedDrag(PointerData data)
    {
        if (IsDragging) return false;
        IsDragging = true;
        Invoke(DragBegan, data);
        return true;
    }

    /// <summary>One movement of a scripted drag: an interactable bar takes <paramref name="value"/>, then the drag list hears it.</summary>
    public void ScriptedDragTo(float value, PointerData data)
    {
        if (Interactable) Value = value;
        Invoke(Dragged, data);
    }

    /// <summary>Ends a scripted drag: the drag-end list hears it.</summary>
    public void EndScriptedDrag(PointerData data)
    {
        if (!IsDragging) return;
        IsDragging = false;
        Invoke(DragEnded, data);
    }

    private static void Invoke(List<Action<PointerData>> handlers, PointerData d)
    {
        // A handler may add another; that one hears the next event.
        int n = handlers.Count;
        for (int i = 0; i < n && i < handlers.Count; i++) handlers[i](d);
    }

    internal bool Vertical => _direction is ScrollDirection.BottomToTop or ScrollDirection.TopToBottom;
    /// <summary>True where the value grows against the design axis (right to left, or up the screen).</summary>
    internal bool Reversed => _direction is ScrollDirection.RightToLeft or ScrollDirection.BottomToTop;

    /// <summary>The rectangle the handle slides in: the handle's parent, or the bar itself.</summary>
    internal RectF TrackRect()
    {
        var parent = _handle?.Owner.Parent?.GetComponent<UiRect>();
        if (parent != null) return parent.DesignRect;
        return GetComponent<UiRect>()?.DesignRect ?? default;
    }

    private void PlaceHandle()
    {
        if (_handle == null) return;
        float start = _value * (1f - _handleSize);
        if (Reversed) start = 1f - _handleSize - start;
        float a = start, b = start + _handleSize;
        _handle.Pivot = new Vector2(0.5f, 0.5f);
        _handle.Position = Vector2.Zero;
        _handle.Size = Vector2.Zero;
        if (Vertical)
        {
            _handle.AnchorMin = new Vector2(0f, a);
            _handle.AnchorMax = new Vector2(1f, b);
        }
        else
        {
            _handle.AnchorMin = new Vector2(a, 0f);
            _handle.AnchorMax = new Vector2(b, 1f);
        }
    }
}

/// <summary>Clips the drawing of the object's children, and pointer hits on them, to its rectangle.</summary>
public sealed class RectMask : Component
{
}
