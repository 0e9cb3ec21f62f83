using System.Numerics;

namespace FieldFreight.Engine;

public sealed partial class UiSystem
{
    // ------------------------------------------------------------------ hit test

    /// <summary>
    /// The object that takes a pointer at a design position: of the active raycast-target graphics under
    /// it, the topmost (last painted) one decides; the pointer goes to the nearest object from that
    /// graphic up that has a button, a scroll bar or an event trigger, or stops at the graphic itself
    /// (a plain picture on top blocks what lies beneath it). Null when no graphic is hit.
    /// </summary>
    public SceneObject? HitTest(Vector2 design)
    {
        var hit = new HitVisitor { Design = design };
        WalkCanvases(ref hit);
        _hitGraphic = hit.Graphic;
        return hit.Graphic == null ? null : Receiver(hit.Graphic);
    }

    private struct HitVisitor : ILayoutVisitor
    {
        public Vector2 Design;
        public SceneObject? Graphic;

        public bool Visit(in LayoutNode n)
        {
            // Later in the walk is painted later, so the last graphic under the pointer is the topmost.
            if (n.RaycastTarget && n.HasRect && n.Rect.Contains(Design) && (!n.Clipped || n.Clip.Contains(Design))) Graphic = n.Object;
            // Nothing inside a mask can be hit where the mask does not reach.
            return !n.Mask || n.ClipForChildren.Contains(Design);
        }
    }

    // ------------------------------------------------------------------ the layout walk

    /// <summary>One interface object as the layout walk found it: its rectangle and what it shows.</summary>
    private struct LayoutNode
    {
        public SceneObject Object;
        /// <summary>Design pixels; the parent's rectangle when the object has none of its own.</summary>
        public RectF Rect;
        public Vector2 Scale;
        public bool HasRect;
        /// <summary>The mask in effect on this object, from its ancestors.</summary>
        public bool Clipped;
        public RectF Clip;
        public Image? Image;
        public Text? Text;
        public Button? Button;
        public bool RaycastTarget;
        /// <summary>The object masks its children to its rectangle.</summary>
        public bool Mask;

        public readonly RectF ClipForChildren => !Mask ? Clip : Clipped ? Intersect(Clip, Rect) : Rect;
    }

    private interface ILayoutVisitor
    {
        /// <summary>Sees one object; false skips its children.</summary>
        bool Visit(in LayoutNode node);
    }

    /// <summary>
    /// Walks every active canvas in paint order (canvases by sort order, then each canvas's objects in
    /// hierarchy order, parents before children), resolving rectangles and masks once for whoever
    /// visits: hit testing and the draw list see the same layout.
    /// </summary>
    private void WalkCanvases<TVisitor>(ref TVisitor visitor) where TVisitor : struct, ILayoutVisitor
    {
        var root = CanvasDesignRect;
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            Walk(canvas.Owner, root, Vector2.One, false, default, ref visitor);
        }
    }

    private static void Walk<TVisitor>(SceneObject o, RectF parent, Vector2 scale, bool clipped, RectF clip, ref TVisitor visitor)
        where TVisitor : struct, ILayoutVisitor
    {
        if (!o.ActiveInHierarchy || o.IsRemoving) return;
        var n = new LayoutNode { Object = o, Rect = parent, Scale = scale, Clipped = clipped, Clip = clip };
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            switch (c)
            {
                case UiRect ui: if (!n.HasRect) { n.Rect = ui.Resolve(parent, ref n.Scale); n.HasRect = true; } break;
                case Graphic g when g.Enabled:
                    if (g.RaycastTarget) n.RaycastTarget = true;
                    if (g is Image im) n.Image ??= im;
                    else if (g is Text tx) n.Text ??= tx;
                    break;
                case Button b when b.Enabled: n.Button ??= b; break;
                case RectMask m when m.Enabled: n.Mask = true; break;
            }
        }
        if (!visitor.Visit(in n)) return;
        if (n.Mask)
        {
            clip = n.ClipForChildren;
            clipped = true;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Owner;
            if (IsCanvas(child)) continue; // walked as a canvas of its own
            Walk(child, n.Rect, n.Scale, clipped, clip, ref visitor);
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
}
