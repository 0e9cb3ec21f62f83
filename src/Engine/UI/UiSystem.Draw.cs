/*
 * Turns the interface's laid-out objects into a flat list of paint items for one frame. Collect
 * stores the target list, scale, view rectangle and focused button in fields, then walks the
 * canvases with a visitor that hands each node's image and text to the emit methods. Those work in
 * design pixels: they tint, fit, crop and cull, and convert to screen pixels only as an item is
 * added. The emit methods rely on those fields, so they may run only inside Collect.
 */
using System.Numerics;

namespace FieldFreight.Engine;

public sealed partial class UiSystem
{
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
        _collectView = CanvasDesignRect;
        _ringOn = Focused;
        try
        {
            var draw = new DrawVisitor { Ui = this };
            WalkCanvases(ref draw);
        }
        finally
        {
            // Runs even when the walk throws, so the caller's list is not held on to after the
            // call.
            _collectInto = null;
        }
    }

    /// <summary>
    /// A struct passed by ref as its own type, so the call does not box it each frame.
    /// </summary>
    private struct DrawVisitor : ILayoutVisitor
    {
        public UiSystem Ui;

        public readonly bool Visit(in LayoutNode n)
        {
            // The ring is added before the button's image, so it lies beneath and only its grown
            // margin shows around an opaque picture.
            if (n.Image != null && n.Button != null && n.Button == Ui._ringOn) Ui.EmitFocusRing(n.Image, n.Rect, n.Scale, n.Clipped, n.Clip);
            if (n.Image != null) Ui.EmitImage(n.Image, n.Button, n.Rect, n.Scale, n.Clipped, n.Clip);
            if (n.Text != null) Ui.EmitText(n.Text, n.Rect, n.Scale, n.Clipped, n.Clip);
            return true;
        }
    }

    /// <summary>
    /// Adding 127 before dividing rounds to the nearest step, and 255 leaves the other factor
    /// unchanged: 128 × 128 gives 16511 / 255 = 64, 255 × 128 gives 128.
    /// </summary>
    private static Color Multiply(Color a, Color b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    /// <summary>False for what lies wholly off the window or outside its mask.</summary>
    private bool Visible(RectF r, bool clipped, RectF clip)
    {
        // Strict comparisons keep a rectangle that only touches an edge. All rectangles here are
        // still in design pixels, so test before ToScreen.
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
        // Tested after the tint, so a fully transparent state hides the image too. The size test
        // also protects the division by height below.
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var sprite = img.Sprite;
        // Without a sprite, a 1 × 1 region lets the crops below run unchanged; the item itself
        // then gets an empty source.
        var source = sprite?.Region ?? new RectF(0, 0, 1, 1);
        if (img.PreserveAspect && sprite != null && source.Width > 0 && source.Height > 0)
        {
            // Shrinks the longer side and centres the result: a square sprite in a 200 × 100
            // rectangle becomes 100 × 100, moved right by 50. This precedes the fill, which must
            // crop the fitted picture.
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
                // Rectangle and source are cut by the same share, so the picture is cropped, not
                // squeezed. From the right at 0.25, a rectangle at X 10, 200 wide, becomes X 160,
                // 50 wide. Any other origin fills from the left.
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
                // Y grows downward, so filling from the top keeps Y, while any other origin,
                // Default included, moves Y down to fill from the bottom.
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
        // Culling comes after fitting and cropping, so an image whose remaining part is out of
        // view adds nothing.
        if (!Visible(rect, clipped, clip)) return;
        // Borders are passed on only for unfilled sprites, and scale by the smaller axis so
        // corners keep their proportions under uneven scaling.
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
        // Font size follows the vertical scale alone: size 20 at interface scale 1.5 and node
        // scale 2 gives 60 pixels.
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
}
