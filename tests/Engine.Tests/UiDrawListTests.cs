/*
 * Checks the list of draw items that the interface hands to a renderer: their rectangles, order,
 * colours, texture regions, fills and clipping. The tests build a small tree through UiFixture in
 * design pixels, call DrawList, and compare the items with rectangles worked out in window pixels.
 * On an 800 × 480 window the two units are equal; the larger windows bring the scale factor into
 * play. DrawList runs no frame, so changes to the tree must show in the very next list.
 */
using System.Numerics;

namespace FieldFreight.Engine.Tests;

public class UiDrawListTests
{
    /// <summary>
    /// The tolerance is absolute, a hundredth of a pixel unless given, because scaled positions are
    /// rounded floats.
    /// </summary>
    private static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    private static void Near(RectF expected, RectF actual)
    {
        Near(expected.X, actual.X); Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width); Near(expected.Height, actual.Height);
    }

    /// <summary>
    /// The design size is 800 × 480 and the scale is the smaller of the two ratios. For 1280 × 720
    /// these are 1.6 and 1.5, so 1.5 wins and the canvas is 1280 / 1.5 = 853.333 wide. For 1024 ×
    /// 768 they are 1.28 and 1.6, so the width decides.
    /// </summary>
    [Theory]
    [InlineData(800, 480, 1f, 800f)]
    [InlineData(1280, 720, 1.5f, 853.333f)]
    [InlineData(1920, 1080, 2.25f, 853.333f)]
    [InlineData(1024, 768, 1.28f, 800f)] // narrower than the design: the width is matched
    public void Canvas_matches_the_window_height_and_keeps_the_aspect(int w, int h, float scale, float designWidth)
    {
        var f = new UiFixture(w, h);
        Near(scale, f.Engine.Ui.Scale, 1e-4f);
        Near(designWidth, f.Engine.Ui.CanvasDesignRect.Width, 0.01f);

        // A 100 × 50 picture 10 design pixels in from the bottom right corner, and one at the design centre.
        var corner = f.Picture("Corner", Vector2.Zero, Vector2.Zero);
        // No pivot is passed, and the expected rectangle shows that the element then hangs by the
        // same corner as its anchor: its right edge is 10 from the window's edge, its left edge
        // 110.
        corner.Owner.GetComponent<UiRect>()!.Place(UiAnchor(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        var centre = f.Picture("Centre", Vector2.Zero, Vector2.Zero);
        centre.Owner.GetComponent<UiRect>()!.Place(UiAnchor(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 40));

        var items = f.DrawList();
        // The corner picture was made first, so it is item 0; 110 and 60 are the size plus the 10
        // pixel gap.
        Near(new RectF(w - 110 * scale, h - 60 * scale, 100 * scale, 50 * scale), items[0].Rect);
        Near(new RectF(w / 2f - 40 * scale, h / 2f - 20 * scale, 80 * scale, 40 * scale), items[1].Rect);
    }

    /// <summary>
    /// Anchors are fractions of the parent measured from its top left with y pointing down, so (1,
    /// 1) is the bottom right.
    /// </summary>
    private static Vector2 UiAnchor(float x, float y) => new(x, y);

    [Fact]
    public void Nested_rectangles_follow_anchors_pivot_stretch_and_scale()
    {
        var f = new UiFixture(800, 480);
        var panel = f.Picture("Panel", new Vector2(400, 240), new Vector2(200, 100));
        var inner = f.Picture("Inner", Vector2.Zero, Vector2.Zero, panel.Owner);
        inner.Owner.GetComponent<UiRect>()!.Stretch(10);
        var tag = f.Picture("Tag", Vector2.Zero, Vector2.Zero, panel.Owner);
        // The anchor is the panel's top right corner, (500, 190), and the pivot is the tag's own
        // top left, so the tag starts at 505, just outside the panel.
        tag.Owner.GetComponent<UiRect>()!.Place(new Vector2(1, 0), new Vector2(5, 0), new Vector2(20, 20), pivot: new Vector2(0, 0));

        Near(new RectF(300, 190, 200, 100), panel.Owner.GetComponent<UiRect>()!.DesignRect);
        // The stretch keeps 10 pixels free on each side: 300 + 10, 190 + 10, 200 - 20, 100 - 20.
        Near(new RectF(310, 200, 180, 80), inner.Owner.GetComponent<UiRect>()!.DesignRect);
        Near(new RectF(505, 190, 20, 20), tag.Owner.GetComponent<UiRect>()!.DesignRect);

        // Scaling the panel by 2 about its centre scales what is inside it too.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // The centre stays at (400, 240) while the size doubles to 400 × 200, which moves the top
        // left to (200, 140).
        Near(new RectF(200, 140, 400, 200), panel.Owner.GetComponent<UiRect>()!.DesignRect);
        // The inset doubles with the panel, from 10 to 20, so the inner width is 400 - 40 = 360.
        Near(new RectF(220, 160, 360, 160), inner.Owner.GetComponent<UiRect>()!.DesignRect);
        var items = f.DrawList();
        // The window has scale 1 here, so the drawn rectangle must equal the design rectangle.
        Near(new RectF(220, 160, 360, 160), items.Single(i => i.Owner.Name == "Inner").Rect);
    }

    [Fact]
    public void Paint_order_is_canvas_sort_order_then_parents_before_children_and_skips_what_is_hidden()
    {
        var f = new UiFixture(800, 480);
        var top = new SceneObject(f.Engine, "Top");
        // This canvas is made after the fixture's own; its higher order puts its picture last in
        // the list.
        top.AddComponent<Canvas>().SortOrder = 5;
        top.AddComponent<UiRect>().Stretch();
        f.Picture("OnTop", new Vector2(100, 100), new Vector2(10, 10), top);

        var a = f.Picture("A", new Vector2(100, 100), new Vector2(50, 50));
        f.Picture("A1", new Vector2(10, 10), new Vector2(5, 5), a.Owner);
        // A text child between two pictures shows that texts and images share a single order by
        // tree position.
        var label = new SceneObject(f.Engine, "A2", a.Owner);
        label.AddComponent<UiRect>().Stretch();
        var text = label.AddComponent<Text>();
        text.Value = "Go";
        text.FontSize = 20;
        var b = f.Picture("B", new Vector2(200, 100), new Vector2(50, 50));
        var hidden = f.Picture("Hidden", new Vector2(300, 100), new Vector2(50, 50));
        hidden.Owner.SetActive(false);
        var off = f.Picture("Off", new Vector2(300, 100), new Vector2(50, 50));
        off.Enabled = false;
        // Active itself, but its parent is not, so it must be left out as well.
        f.Picture("UnderHidden", Vector2.Zero, new Vector2(5, 5), hidden.Owner);
        // The window is 800 wide, so this picture at 2000 lies wholly outside and yields no item.
        f.Picture("OffWindow", new Vector2(2000, 100), new Vector2(50, 50));
        // The value is never set, so there is nothing to draw although the object is active.
        var emptyText = new SceneObject(f.Engine, "EmptyText", b.Owner).AddComponent<Text>();
        emptyText.Owner.AddComponent<UiRect>();

        var names = f.DrawList().Select(i => i.Owner.Name).ToArray();
        // A comes before its children A1 and A2, and that whole branch comes before its later
        // sibling B.
        Assert.Equal(new[] { "A", "A1", "A2", "B", "OnTop" }, names);

        // Equal sort orders keep the order the canvases were enabled in; raising one brings it forward.
        top.GetComponent<Canvas>()!.SortOrder = -1;
        // An order of -1 puts this canvas beneath the fixture's, whose order was never set, so its
        // picture now leads the list.
        Assert.Equal("OnTop", f.DrawList()[0].Owner.Name);
    }

    [Fact]
    public void Items_carry_sprite_region_colour_with_button_tint_and_text_settings()
    {
        // This window gives a scale of 1.5, so values that are scaled can be told from those that
        // are passed on as they are.
        var f = new UiFixture(1280, 720);
        var tex = new Texture2D("atlas", 64, 32);
        // The sprite is the right half of the 64 × 32 texture, and the item's source must be that
        // region rather than the whole texture.
        var sprite = new Sprite("icon", tex, new RectF(32, 0, 32, 32));
        var img = f.Picture("Icon", new Vector2(100, 100), new Vector2(40, 40));
        img.Sprite = sprite;
        img.Color = new Color(255, 0, 0, 255);
        img.SliceBorder = new Vector4(4, 5, 6, 7);
        var plain = f.Picture("Plain", new Vector2(200, 100), new Vector2(40, 40));
        plain.Color = new Color(10, 20, 30, 128);
        var button = f.Button("Go", new Vector2(300, 100), new Vector2(80, 40));
        // A white picture leaves a tint unchanged when multiplied by it, so the later checks can
        // compare the drawn colour with the tint itself.
        button.Owner.GetComponent<Image>()!.Color = Color.White;
        var caption = new SceneObject(f.Engine, "Caption", button.Owner);
        caption.AddComponent<UiRect>().Stretch();
        var t = caption.AddComponent<Text>();
        t.Value = "GO";
        t.FontSize = 20;
        t.Bold = true;
        t.Alignment = TextAlign.Left;
        t.Wrap = false;
        t.Outline = new Color(0, 0, 0, 140);

        // The items follow creation order: Icon, Plain, the button's picture, then its caption.
        // The indices below depend on that.
        var items = f.DrawList();
        var icon = items[0];
        Assert.Equal(UiDrawKind.Image, icon.Kind);
        Assert.Same(tex, icon.Texture);
        Assert.Equal(new RectF(32, 0, 32, 32), icon.Source);
        Assert.Equal(new Color(255, 0, 0, 255), icon.Color);
        // The border stays in the sprite's units, unscaled; the factor for the window travels
        // separately in BorderScale.
        Assert.Equal(new Vector4(4, 5, 6, 7), icon.Border);
        Near(1.5f, icon.BorderScale);
        Assert.Equal(Vector4.Zero, items[1].Border); // no sprite, nothing to slice
        Assert.Null(items[1].Sprite);
        Assert.Equal(new Color(10, 20, 30, 128), items[1].Color);
        Assert.Equal(Color.White, items[2].Color);
        var text = items[3];
        Assert.Equal(UiDrawKind.Text, text.Kind);
        Assert.Equal("GO", text.Text);
        // 20 design pixels × 1.5.
        Near(30f, text.FontSize);
        Assert.True(text.Bold);
        Assert.False(text.Wrap);
        Assert.Equal(TextAlign.Left, text.Align);
        Assert.Equal(new Color(0, 0, 0, 140), text.Outline);
        // The caption fills the button, which starts at (260, 80) and measures 80 × 40 in design
        // pixels; times 1.5 that is (390, 120) and 120 × 60.
        Near(new RectF(390, 120, 120, 60), text.Rect);

        // Pressed and disabled looks are tints of the button's own picture.
        f.MouseDown(new Vector2(300, 100));
        Assert.Equal(button.PressedTint, f.DrawList()[2].Color);
        // Released before disabling, so the next colour comes from the disabled state alone.
        f.MouseUp(new Vector2(300, 100));
        button.Interactable = false;
        var disabled = button.DisabledTint;
        Assert.Equal(disabled, f.DrawList()[2].Color);
        // With an alpha of zero the picture is dropped from the list, which shifts the later
        // indices; hence the search by name.
        img.Color = new Color(255, 255, 255, 0);
        Assert.DoesNotContain(f.DrawList(), i => i.Owner.Name == "Icon");
    }

    /// <summary>
    /// A quarter of the 200 width is 50 and of the 40 texels is 10, so filling from the right
    /// starts at 250 on screen and at 30 in the texture. The vertical default fills from the
    /// bottom: 25 high starting at 175, with source rows 15 to 20. Rectangle and source must shrink
    /// together, or the picture would be squeezed instead of cut.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, RectF, RectF> LinearFills => new()
    {
        // 200 × 100 picture at (100, 100) on an 800 × 480 window, texture region (0, 0, 40, 20), fill 0.25.
        { FillMethod.Horizontal, FillOrigin.Default, new RectF(100, 100, 50, 100), new RectF(0, 0, 10, 20) },
        { FillMethod.Horizontal, FillOrigin.Right, new RectF(250, 100, 50, 100), new RectF(30, 0, 10, 20) },
        { FillMethod.Vertical, FillOrigin.Default, new RectF(100, 175, 200, 25), new RectF(0, 15, 40, 5) },
        { FillMethod.Vertical, FillOrigin.Top, new RectF(100, 100, 200, 25), new RectF(0, 0, 40, 5) },
    };

    [Theory]
    [MemberData(nameof(LinearFills))]
    public void A_linear_fill_draws_only_the_filled_part(FillMethod method, FillOrigin origin, RectF rect, RectF source)
    {
        var f = new UiFixture(800, 480);
        var img = f.Picture("Meter", new Vector2(200, 150), new Vector2(200, 100));
        // No region is given, so the sprite covers the whole 40 × 20 texture.
        img.Sprite = new Sprite("meter", new Texture2D("meter", 40, 20));
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = 0.25f;
        var item = f.DrawList().Single();
        Near(rect, item.Rect);
        Near(source, item.Source);
        Assert.Equal(0.25f, item.FillAmount);

        // Nothing is filled, so there is no item at all rather than one of zero width.
        img.FillAmount = 0f;
        Assert.Empty(f.DrawList());
        img.FillAmount = 3f; // kept within 0…1
        Assert.Equal(1f, img.FillAmount);
        Near(new RectF(100, 100, 200, 100), f.DrawList().Single().Rect);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1f, 1f)]
    public void A_radial_fill_gives_a_fan_covering_that_share_of_the_rectangle(float amount, float share)
    {
        var f = new UiFixture(800, 480);
        // Centred on (200, 200), the picture spans 150 to 250 across and 170 to 230 down, an area
        // of 6000.
        var img = f.Picture("Dial", new Vector2(200, 200), new Vector2(100, 60));
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = amount;
        var item = f.DrawList().Single();
        // The origin was never set; the item reports the top for a radial fill, so a renderer
        // needs no default of its own.
        Assert.Equal(FillOrigin.Top, item.FillOrigin);
        var tris = new List<Vector2>();
        item.RadialFan(tris);
        // The points are a plain list of triangles, three for each, with no shared corners.
        Assert.Equal(0, tris.Count % 3);
        float area = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var a = tris[i]; var b = tris[i + 1]; var c = tris[i + 2];
            // This is twice the signed area of the triangle. Because y points down, a negative
            // value means counter-clockwise on screen; the small allowance lets degenerate
            // triangles through.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross <= 1e-3f, "triangles are counter-clockwise on screen");
            area += -cross / 2f;
            // The outer points must stay on or inside the picture's rectangle, with 0.01 of slack
            // for rounding.
            foreach (var p in new[] { b, c })
                Assert.True(p.X >= 149.99f && p.X <= 250.01f && p.Y >= 169.99f && p.Y <= 230.01f);
        }
        // On a square the sweep share is the area share; on this 100 × 60 rectangle the halves and the whole still are.
        if (amount is 0.5f or 1f) Near(share * 6000f, area, 1f);
        else Assert.InRange(area, 0.05f * 6000f, 0.95f * 6000f);
        // The first quarter clockwise from the top covers the top right: every point is right of the centre.
        if (amount == 0.25f) Assert.All(tris, p => Assert.True(p.X >= 199.99f));
    }

    [Fact]
    public void A_mask_clips_its_children_for_drawing_and_for_pointers()
    {
        var f = new UiFixture(800, 480);
        var view = f.Picture("View", new Vector2(400, 240), new Vector2(200, 100));
        // The mask takes the view's rectangle, x 300 to 500 and y 190 to 290.
        view.Owner.AddComponent<RectMask>();
        view.RaycastTarget = false;
        var strip = f.Element("Strip", new Vector2(0, 0), new Vector2(0, 0), view.Owner);
        // Anchor and pivot are both the middle of the left edge, so the strip starts at x 300 and
        // runs from y 200 to 280. A button 300 along it and 40 down has its centre at (600, 240).
        strip.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1000, 80), new Vector2(0, 0.5f));
        var far = f.Button("Far", new Vector2(300, 40), new Vector2(60, 60), strip);
        // The button lies right of the view: it is not drawn, and a click where it would be does nothing.
        var items = f.DrawList();
        Assert.DoesNotContain(items, i => i.Owner == far.Owner);
        // The mask applies to what is inside the view and not to the view's own picture.
        Assert.False(items.Single(i => i.Owner.Name == "View").Clipped);
        f.Click(new Vector2(600, 240));
        Assert.Empty(f.Log);

        // Slid into the view, it takes the click.
        strip.GetComponent<UiRect>()!.Position = new Vector2(-200, 0);
        // Moving the strip by -200 brings the button's centre from x 600 to 400, the middle of the
        // view.
        var farItem = f.DrawList().Single(i => i.Owner == far.Owner);
        Assert.True(farItem.Clipped);
        // The clip is the mask's rectangle in window pixels and not the button's own bounds.
        Near(new RectF(300, 190, 200, 100), farItem.Clip);
        f.Click(new Vector2(400, 240));
        Assert.Equal(new[] { "Far.down", "Far.up", "Far.click" }, f.Log);
    }
}
