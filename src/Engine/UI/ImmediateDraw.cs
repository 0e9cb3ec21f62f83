using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>
/// One textured quad of the immediate-mode pass, in drawing coordinates (screen pixels, origin top
/// left, y down): <see cref="Texture"/> stretched into <see cref="Rect"/>, multiplied by
/// <see cref="Tint"/>, then moved by <see cref="Matrix"/> (the rotations asked for before it; use
/// <see cref="Corners"/>). <see cref="Rotation"/> and <see cref="Pivot"/> sum up a single rotation
/// for hosts that draw with an angle and an origin; they are exact whenever all rotations of the
/// component shared one pivot, which is how the game draws.
/// </summary>
public readonly record struct DrawCommand(Texture2D Texture, RectF Rect, int Depth, Color Tint, float Rotation, Vector2 Pivot, Matrix3x2 Matrix, int Order)
{
    /// <summary>The quad's corners on screen after the rotation: top left, top right, bottom right, bottom left of the texture.</summary>
    public (Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft) Corners() =>
        (Vector2.Transform(new Vector2(Rect.X, Rect.Y), Matrix),
         Vector2.Transform(new Vector2(Rect.XMax, Rect.Y), Matrix),
         Vector2.Transform(new Vector2(Rect.XMax, Rect.YMax), Matrix),
         Vector2.Transform(new Vector2(Rect.X, Rect.YMax), Matrix));
}

/// <summary>
/// The immediate-mode drawing pass: components draw textures into rectangles with a depth (lower depth
/// is drawn on top), a tint and a rotation about a pivot. Recorded afresh every frame as a list that
/// the host draws over the 3D scene and the interface, and tests read. Depth, tint and rotation
/// start afresh for each component.
/// </summary>
public sealed class ImmediateDraw
{
    // Room set aside for a full HUD's worth, so the list does not grow in the frame a wheel first shows.
    private readonly List<DrawCommand> _commands = new(32);
    private Matrix3x2 _matrix = Matrix3x2.Identity;
    private float _rotation;
    private Vector2 _pivot;

    /// <summary>Depth of what is drawn next; lower depth is drawn on top.</summary>
    public int Depth { get; set; }
    /// <summary>Colour multiplied into what is drawn next.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>The transform applied to what is drawn next.</summary>
    public Matrix3x2 Matrix => _matrix;
    /// <summary>This frame's commands in call order.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    internal void Clear() => _commands.Clear();

    internal void BeginComponent()
    {
        Depth = 0;
        Tint = Color.White;
        ResetRotation();
    }

    /// <summary>Drops the rotations asked for so far.</summary>
    public void ResetRotation()
    {
        _matrix = Matrix3x2.Identity;
        _rotation = 0f;
        _pivot = Vector2.Zero;
    }

    /// <summary>
    /// Rotates what is drawn next by <paramref name="degrees"/> (clockwise on screen) about
    /// <paramref name="pivot"/> (drawing coordinates), after any rotation asked for before.
    /// </summary>
    public void RotateAroundPivot(float degrees, Vector2 pivot)
    {
        if (!float.IsFinite(degrees)) return;
        // Row vectors: the earlier transform applies first, then this rotation.
        _matrix *= Matrix3x2.CreateRotation(degrees * MathUtil.Deg2Rad, pivot);
        _rotation += degrees;
        _pivot = pivot;
    }

    /// <summary>Draws <paramref name="texture"/> stretched into <paramref name="rect"/>; a missing texture draws nothing.</summary>
    public void DrawTexture(RectF rect, Texture2D? texture)
    {
        if (texture == null) return;
        _commands.Add(new DrawCommand(texture, rect, Depth, Tint, _rotation, _pivot, _matrix, _commands.Count));
    }

    /// <summary>The commands in the order they are painted: higher depth first, then in call order.</summary>
    public void SortedInto(List<DrawCommand> into)
    {
        into.Clear();
        into.AddRange(_commands);
        into.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order));
    }
}
