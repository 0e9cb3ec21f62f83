using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>One textured quad of the immediate-mode pass, in drawing coordinates (pixels, origin top left).</summary>
public readonly record struct DrawCommand(Texture2D Texture, RectF Rect, int Depth, Color Tint, float Rotation, Vector2 Pivot, Matrix3x2 Matrix, int Order);

/// <summary>
/// The immediate-mode drawing pass: components draw textures into rectangles with a depth (lower depth
/// is drawn on top), a tint and a rotation about a pivot. Recorded as a list that the host draws.
/// Depth, tint and rotation start afresh for each component.
/// </summary>
public sealed class ImmediateDraw
{
    private readonly List<DrawCommand> _commands = new();
    private Matrix3x2 _matrix = Matrix3x2.Identity;
    private float _rotation;
    private Vector2 _pivot;

    public int Depth { get; set; }
    public Color Tint { get; set; } = Color.White;
    public Matrix3x2 Matrix => _matrix;
    public IReadOnlyList<DrawCommand> Commands => _commands;

    internal void Clear() => _commands.Clear();

    internal void BeginComponent()
    {
        Depth = 0;
        Tint = Color.White;
        _matrix = Matrix3x2.Identity;
        _rotation = 0f;
        _pivot = Vector2.Zero;
    }

    /// <summary>Rotates what is drawn next by <paramref name="degrees"/> (clockwise on screen) about <paramref name="pivot"/>.</summary>
    public void RotateAroundPivot(float degrees, Vector2 pivot)
    {
        _matrix = _matrix * Matrix3x2.CreateRotation(degrees * MathUtil.Deg2Rad, pivot);
        _rotation += degrees;
        _pivot = pivot;
    }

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
