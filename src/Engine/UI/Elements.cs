using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>Root of an interface tree, laid out on the 800 × 480 design screen and scaled to the window (height matched).</summary>
public sealed class Canvas : Component
{
    public const float DesignWidth = 800f;
    public const float DesignHeight = 480f;
    /// <summary>Canvases with a higher order are drawn over and hit before lower ones.</summary>
    public int SortOrder { get; set; }

    public override void OnEnabled() => Engine.Ui.AddCanvas(this);
    public override void OnDisabled() => Engine.Ui.RemoveCanvas(this);
}

/// <summary>
/// Rectangle of an interface element in design pixels (origin top left, y down). Anchors and pivot are
/// fractions of the parent's rectangle; the object's local position (x, y) is the pivot's offset from
/// the anchor point. Where the two anchors differ on an axis, the size on that axis is added to the
/// stretched span, so a size of 0 fills it.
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
            var parent = Owner.Parent;
            RectF pr;
            var prc = parent?.GetComponent<UiRect>();
            if (prc != null) pr = prc.DesignRect;
            else pr = Engine.Ui.CanvasDesignRect;
            var aMin = pr.Position + pr.Size * AnchorMin;
            var aMax = pr.Position + pr.Size * AnchorMax;
            var size = aMax - aMin + Size;
            var pivotAt = aMin + (aMax - aMin) * Pivot + Position;
            float px = pivotAt.X, py = pivotAt.Y, w = size.X, h = size.Y;
            return new RectF(px - Pivot.X * w, py - Pivot.Y * h, w, h);
        }
    }

    /// <summary>The rectangle in screen pixels (drawing coordinates).</summary>
    public RectF ScreenRect => Engine.Ui.DesignToScreen(DesignRect);
}

/// <summary>Something drawn in the interface that can take pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>False lets pointers pass through to what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>0…1 of the picture that is drawn, with a fill method.</summary>
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    private float _fill = 1f;
    public bool PreserveAspect { get; set; }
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

/// <summary>A pressable element. Keys in <see cref="BoundKeys"/> press it like a pointer while it is active and interactable.</summary>
public sealed class Button : Component
{
    private bool _interactable = true;
    public bool Interactable { get => _interactable; set => _interactable = value; }
    public List<Action> OnClick { get; } = new();
    public List<Key> BoundKeys { get; } = new();
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(200, 200, 200);
    public Color DisabledTint { get; set; } = new(150, 150, 150, 200);
    /// <summary>Held down by a pointer or a bound key.</summary>
    public bool IsPressed { get; internal set; }

    public void AddListener(Action a) => OnClick.Add(a);

    public override void OnEnabled() => Engine.Ui.AddButton(this);
    public override void OnDisabled() => Engine.Ui.RemoveButton(this);

    /// <summary>Runs the click handlers, as a completed press does.</summary>
    public void Click()
    {
        for (int i = 0; i < OnClick.Count; i++) OnClick[i]();
    }
}

public enum PointerEventKind { PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, PointerEnter, PointerExit }

/// <summary>What a pointer handler is told: which pointer, and where, in design pixels.</summary>
public sealed class PointerData
{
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

/// <summary>Entries of pointer events, each with handlers; entries can be appended at run time.</summary>
public sealed class EventTrigger : Component
{
    public List<EventTriggerEntry> Entries { get; } = new();

    public void Add(PointerEventKind kind, Action<PointerData> handler)
    {
        var e = new EventTriggerEntry(kind);
        e.Callback.Add(handler);
        Entries.Add(e);
    }

    internal void Fire(PointerEventKind kind, PointerData data)
    {
        // Handlers may append entries; those run from the next event on.
        int n = Entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = Entries[i];
            if (e.Kind != kind) continue;
            int m = e.Callback.Count;
            for (int j = 0; j < m; j++) e.Callback[j](data);
        }
    }
}

/// <summary>A horizontal bar whose handle the player drags; value 0 at the left, 1 at the right.</summary>
public sealed class ScrollBar : Component
{
    private float _value;
    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            for (int i = 0; i < ValueChanged.Count; i++) ValueChanged[i](v);
        }
    }
    public bool Interactable { get; set; } = true;
    /// <summary>Width of the handle as a fraction of the bar.</summary>
    public float HandleSize { get; set; } = 0.25f;
    public List<Action<float>> ValueChanged { get; } = new();
    public List<Action<PointerData>> DragBegan { get; } = new();
    public List<Action<PointerData>> Dragged { get; } = new();
    public List<Action<PointerData>> DragEnded { get; } = new();
    public bool IsDragging { get; internal set; }
}
