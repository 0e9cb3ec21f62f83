using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>
/// Lays out the interface on the design screen (UiSystem.Layout.cs), routes pointers (touches and the
/// mouse) to the topmost element that takes them and presses buttons from their bound keys
/// (UiSystem.Input.cs), and lists what to paint (UiSystem.Draw.cs).
/// A release always reaches the element that took the press, even if it was hidden or made
/// non-interactable meanwhile, so nothing stays held down under a lifted finger or key.
/// </summary>
public sealed partial class UiSystem
{
    private const int MouseId = -1;

    private readonly GameEngine _engine;
    // Sized for any scene up front: a dialog that opens mid-level (more buttons, keys pressed for the
    // first time) must not grow a list in that frame.
    private const int Room = 128;
    private readonly List<Canvas> _canvases = new(Room / 4);
    private readonly List<Button> _buttons = new(Room);
    private readonly Dictionary<int, Press> _presses = new(Room / 8);
    private readonly List<int> _scratchIds = new(Room / 8);
    private readonly List<Key> _scratchKeys = new(Room / 8);
    private readonly List<Button> _scratchButtons = new(Room);
    private readonly Dictionary<Key, Button> _keyPresses = new(Room / 8);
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

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        MakeKeyData();
    }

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
    internal void AddButton(Button b)
    {
        if (!_buttons.Contains(b)) _buttons.Add(b);
        // Made with the button, not at its key's first press.
        for (int k = 0; k < b.BoundKeys.Count; k++) KeyData(b.BoundKeys[k], Vector2.Zero);
    }
    internal void RemoveButton(Button b) => _buttons.Remove(b);

    /// <summary>True while any pointer press is held on an interface element (so scene clicks ignore it).</summary>
    public bool PointerOnInterface => _presses.Count > 0;

    /// <summary>True while the pointer with this id (touch id, −1 the mouse) is held on an interface element.</summary>
    public bool IsPointerOnInterface(int pointerId) => _presses.ContainsKey(pointerId);

    /// <summary>True if a pointer at this input position (origin bottom left) would hit an interface element.</summary>
    public bool IsOverInterface(Vector2 inputPosition) => HitTest(ToDesign(inputPosition)) != null;

    private Vector2 ToDesign(Vector2 inputPosition) => ScreenToDesign(_engine.Input.ToDrawing(inputPosition));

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
