using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>Small builders for interface objects, so scenes, the ad overlay and the gallery read as layout rather than plumbing.</summary>
public static class UiKit
{
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Middle = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    public static SceneObject Canvas(GameEngine e, string name, int sortOrder = 0)
    {
        var o = new SceneObject(e, name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>An interface object with a rectangle placed at an anchor of its parent.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        o.AddComponent<UiRect>().Place(anchor, position, size);
        return o;
    }

    /// <summary>A coloured picture; a null <paramref name="sprite"/> gives a plain block of colour.</summary>
    public static Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, string? sprite = "UI/Panel")
    {
        var o = Element(parent, name, anchor, position, size);
        var img = o.AddComponent<Image>();
        img.Color = color;
        if (sprite != null) img.Sprite = parent.Engine.Resources.Load<Sprite>(sprite);
        return img;
    }

    public static Text Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 22f, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = Element(parent, name, anchor, position, size);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A button with a background picture, an optional caption and click handlers.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, string? sprite = "UI/Button", float fontSize = 22f)
    {
        var img = Panel(parent, name, anchor, position, size, color ?? Color.FromHex(0xf2a516), sprite);
        var b = img.Owner.AddComponent<Button>();
        if (onClick != null) b.OnClick.Add(onClick);
        if (caption.Length > 0)
        {
            var t = Label(img.Owner, name + "Caption", caption, Middle, Vector2.Zero, size, fontSize, Color.White, TextAlign.Center, bold: true);
            t.Owner.GetComponent<UiRect>()!.Stretch();
            t.Outline = new Color(0, 0, 0, 140);
        }
        return b;
    }
}
