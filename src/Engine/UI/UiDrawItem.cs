using System.Numerics;

namespace FieldFreight.Engine;

public enum UiDrawKind { Image, Text }

/// <summary>
/// One thing the renderer paints for the retained interface, produced by <see cref="UiSystem.Collect"/>
/// in paint order (first item at the bottom). Everything is already resolved: screen pixels in drawing
/// coordinates (origin top left, y down), final colour, cropped fills.
/// <list type="bullet">
/// <item><b>Image</b>: draw <see cref="Source"/> of <see cref="Texture"/> stretched into <see cref="Rect"/>,
/// multiplied by <see cref="Color"/>; with no <see cref="Sprite"/>, fill <see cref="Rect"/> with <see cref="Color"/>.
/// Horizontal and vertical fills are already cut into <see cref="Rect"/> and <see cref="Source"/>;
/// only <see cref="FillMethod.Radial360"/> is left to the renderer: draw the triangles of
/// <see cref="RadialFan"/> (texture coordinates from <see cref="SourceAt"/>).</item>
/// <item><b>Text</b>: draw <see cref="Text"/> at <see cref="FontSize"/> pixels a line inside
/// <see cref="Rect"/>, placed by <see cref="Align"/>, wrapped at the rectangle's width when
/// <see cref="Wrap"/>, bold when <see cref="Bold"/>, with an outline of <see cref="Outline"/> when
/// its alpha is above 0.</item>
/// </list>
/// An image with a <see cref="Border"/> is a nine-slice: corners unstretched, edges and middle stretched.
/// When <see cref="Clipped"/>, paint only inside <see cref="Clip"/> (a scissor rectangle, screen pixels).
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    /// <summary>Where to draw, screen pixels, origin top left.</summary>
    public RectF Rect;
    /// <summary>The picture, or null for a plain colour rectangle (always null for text).</summary>
    public Sprite? Sprite;
    /// <summary>Pixel region of <see cref="Texture"/> to draw (origin top left), already cut by a linear fill.</summary>
    public RectF Source;
    /// <summary>Image colour times the button's state tint; the text colour for text.</summary>
    public Color Color;
    public FillMethod FillMethod;
    public float FillAmount;
    /// <summary>Start of a radial fill, resolved: Top, Right, Bottom or Left.</summary>
    public FillOrigin FillOrigin;
    public bool FillClockwise;
    /// <summary>
    /// Nine-slice borders in texture pixels (left, top, right, bottom), zero for a plain stretch; on
    /// screen each border is <see cref="BorderScale"/> pixels per texture pixel (shrunk evenly when
    /// the rectangle is too small for both borders). Not used with fills.
    /// </summary>
    public Vector4 Border;
    public float BorderScale;
    public bool Clipped;
    /// <summary>Scissor rectangle in screen pixels when <see cref="Clipped"/>.</summary>
    public RectF Clip;

    public string? Text;
    /// <summary>Line height in screen pixels.</summary>
    public float FontSize;
    public TextAlign Align;
    public bool Wrap;
    public bool Bold;
    public Color Outline;

    /// <summary>The object the item was made from, for inspection.</summary>
    public SceneObject Owner;

    public readonly Texture2D? Texture => Sprite?.Texture;

    /// <summary>Texture pixel coordinates (origin top left) of a screen point inside <see cref="Rect"/>.</summary>
    public readonly Vector2 SourceAt(Vector2 screen)
    {
        float u = Rect.Width == 0 ? 0 : (screen.X - Rect.X) / Rect.Width;
        float v = Rect.Height == 0 ? 0 : (screen.Y - Rect.Y) / Rect.Height;
        return new Vector2(Source.X + u * Source.Width, Source.Y + v * Source.Height);
    }

    /// <summary>
    /// Triangles (three screen points each, counter-clockwise on screen) covering the visible part of a radial fill: the slice of
    /// <see cref="FillAmount"/> × 360° from <see cref="FillOrigin"/> round the centre, cut to the rectangle.
    /// </summary>
    public readonly void RadialFan(List<Vector2> triangles)
    {
        triangles.Clear();
        float amount = FillMethod == FillMethod.Radial360 ? FillAmount : 1f;
        if (amount <= 0f || Rect.Width <= 0 || Rect.Height <= 0) return;
        var c = Rect.Center;
        // Angles on screen: 0 points right, growing clockwise (y is down).
        float start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => MathF.PI * 0.5f,
            FillOrigin.Left => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        float dir = FillClockwise ? 1f : -1f;
        float sweep = amount * MathF.Tau;
        // Between corners the edge is straight, so one triangle per stretch is exact.
        float hw = Rect.Width * 0.5f, hh = Rect.Height * 0.5f;
        Span<float> cuts = stackalloc float[6];
        int n = 0;
        cuts[n++] = 0f;
        Span<float> corners = stackalloc float[4] { MathF.Atan2(hh, hw), MathF.Atan2(hh, -hw), MathF.Atan2(-hh, -hw), MathF.Atan2(-hh, hw) };
        for (int k = 0; k < 4; k++)
        {
            float off = (corners[k] - start) * dir;
            off -= MathF.Floor(off / MathF.Tau) * MathF.Tau;
            if (off > 1e-5f && off < sweep - 1e-5f) cuts[n++] = off;
        }
        cuts[n++] = sweep;
        cuts.Slice(0, n).Sort();
        var prev = EdgePoint(start);
        for (int i = 1; i < n; i++)
        {
            var next = EdgePoint(start + cuts[i] * dir);
            // Counter-clockwise on screen, as a renderer culling the other winding expects.
            triangles.Add(c);
            triangles.Add(dir > 0 ? next : prev);
            triangles.Add(dir > 0 ? prev : next);
            prev = next;
        }
    }

    /// <summary>Where a ray from the centre at a screen angle leaves the rectangle.</summary>
    private readonly Vector2 EdgePoint(float angle)
    {
        var c = Rect.Center;
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float hw = Rect.Width * 0.5f, hh = Rect.Height * 0.5f;
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}
