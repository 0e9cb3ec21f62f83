using System.Numerics;
using FieldFreight.Engine;
using Raylib_cs;

namespace FieldFreight.Desktop;

/// <summary>
/// Paints the retained interface (images with their fills, text) and then the immediate-mode list on top
/// of the 3D picture, in screen pixels.
/// </summary>
public sealed class InterfaceRenderer
{
    private readonly GpuCache _gpu;
    private readonly TextRenderer _text;
    // Sized for the busiest screens up front: growing in the frame a dialog opens would allocate then.
    private readonly List<UiDrawItem> _items = new(512);
    private readonly List<DrawCommand> _commands = new(32);
    private readonly List<Vector2> _fan = new(64);
    private bool _scissor;
    private RectF _scissorRect;

    public InterfaceRenderer(GpuCache gpu, TextRenderer text)
    {
        _gpu = gpu;
        _text = text;
    }

    /// <summary>Interface items painted by the last frame.</summary>
    public int ItemCount => _items.Count;

    private bool _warm;

    public void Draw(GameEngine engine)
    {
        if (!_warm) WarmUp();
        engine.Ui.Collect(_items);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            SetClip(item.Clipped, item.Clip);
            if (item.Kind == UiDrawKind.Image) DrawImage(item);
            else if (item.Text != null) _text.Draw(item.Text, item.Rect, item.FontSize, item.Align, item.Wrap, item.Bold, item.Color, item.Outline);
        }
        SetClip(false, default);

        engine.Draw.SortedInto(_commands);
        for (int i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            var tex = _gpu.GetTexture(c.Texture);
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            var tint = Rl.Color(c.Tint);
            if (c.Rotation == 0f)
            {
                Raylib.DrawTexturePro(tex, src, Rl.Rect(c.Rect), Vector2.Zero, 0f, tint);
            }
            else
            {
                // raylib turns the rectangle about its own position plus the origin: put that point on the pivot.
                var dest = new Rectangle(c.Pivot.X, c.Pivot.Y, c.Rect.Width, c.Rect.Height);
                var origin = c.Pivot - c.Rect.Position;
                Raylib.DrawTexturePro(tex, src, dest, origin, c.Rotation, tint);
            }
        }
    }

    // The first calls of these in a run cost a few managed bytes of the runtime's own: made in the
    // first frame for the ones an interface reaches only later (a mask, a plain panel).
    private void WarmUp()
    {
        _warm = true;
        Raylib.BeginScissorMode(0, 0, 1, 1);
        Raylib.EndScissorMode();
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 0, 0), new Raylib_cs.Color(0, 0, 0, 0));
    }

    private void SetClip(bool clipped, RectF clip)
    {
        if (clipped == _scissor && (!clipped || clip == _scissorRect)) return;
        if (_scissor) Raylib.EndScissorMode();
        _scissor = clipped;
        _scissorRect = clip;
        if (clipped)
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    private void DrawImage(in UiDrawItem item)
    {
        var color = Rl.Color(item.Color);
        if (item.FillMethod == FillMethod.Radial360 && item.FillAmount < 1f)
        {
            DrawRadial(item, color);
            return;
        }
        if (item.Sprite == null)
        {
            Raylib.DrawRectangleRec(Rl.Rect(item.Rect), color);
            return;
        }
        var tex = _gpu.GetTexture(item.Sprite.Texture);
        Raylib.DrawTexturePro(tex, Rl.Rect(item.Source), Rl.Rect(item.Rect), Vector2.Zero, 0f, color);
    }

    private void DrawRadial(in UiDrawItem item, Raylib_cs.Color color)
    {
        item.RadialFan(_fan);
        if (_fan.Count == 0) return;
        uint texId;
        float tw = 1f, th = 1f;
        bool textured = item.Sprite != null;
        if (textured)
        {
            var tex = _gpu.GetTexture(item.Sprite!.Texture);
            texId = tex.Id;
            tw = tex.Width;
            th = tex.Height;
        }
        else
        {
            texId = Rlgl.GetTextureIdDefault();
        }
        // The batch draws textured quads reliably; each fan triangle becomes a quad with its last corner twice.
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 2 < _fan.Count; i += 3)
        {
            for (int k = 0; k < 4; k++)
            {
                var p = _fan[i + Math.Min(k, 2)];
                if (textured)
                {
                    var s = item.SourceAt(p);
                    Rlgl.TexCoord2f(s.X / tw, s.Y / th);
                }
                else
                {
                    Rlgl.TexCoord2f(0.5f, 0.5f);
                }
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
