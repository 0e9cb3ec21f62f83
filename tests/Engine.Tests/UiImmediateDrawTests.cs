/*
 * Checks the immediate-mode drawing list: components record textured quads in OnImmediateDraw, and
 * the tests read them back from the engine's Draw. The first two tests step a whole engine, so
 * their commands come from the Wheel and Overlay helper components, while the last calls the draw
 * object directly without a frame. Commands keeps recording order, and SortedInto gives the
 * painting order. Overlay also asserts inside its own callback, so it has to be created after the
 * wheel to see whether settings leak from one drawer to the next.
 */
using System.Numerics;

namespace FieldFreight.Engine.Tests;

public class UiImmediateDrawTests
{
    private sealed class Wheel : Component
    {
        public Texture2D? Texture;
        public float Angle;
        public RectF Rect = new(100, 400, 200, 200);
        public bool Visible = true;

        public override void OnImmediateDraw(ImmediateDraw draw)
        {
            draw.Depth = 2;
            draw.Tint = new Color(255, 255, 255, 255);
            draw.RotateAroundPivot(Angle, Rect.Center);
            // Depth, tint and rotation are already set by now, so a hidden wheel changes the
            // settings but records no quad.
            if (!Visible) return;
            draw.DrawTexture(Rect, Texture);
        }
    }

    private sealed class Overlay : Component
    {
        public Texture2D? Texture;
        public List<int> Depths = new();

        public override void OnImmediateDraw(ImmediateDraw draw)
        {
            // Nothing of the wheel's settings carries over.
            Assert.Equal(0, draw.Depth);
            Assert.Equal(Color.White, draw.Tint);
            Assert.Equal(Matrix3x2.Identity, draw.Matrix);
            foreach (var d in Depths)
            {
                draw.Depth = d;
                draw.Tint = new Color(10, 20, 30, 40);
                draw.DrawTexture(new RectF(d, 0, 10, 10), Texture);
            }
        }
    }

    [Fact]
    public void The_list_keeps_depth_tint_and_rotation_and_paints_lower_depth_on_top()
    {
        var e = TestEngine.Create(width: 1280, height: 720);
        var tex = new Texture2D("steering", 8, 8);
        var wheel = new SceneObject(e, "Truck").AddComponent<Wheel>();
        wheel.Texture = tex;
        wheel.Angle = 90f;
        var overlay = new SceneObject(e, "Overlay").AddComponent<Overlay>();
        overlay.Texture = tex;
        // The depths are out of order so that sorting has work to do, and 2 equals the wheel's
        // depth so that a tie is tested as well.
        overlay.Depths.AddRange(new[] { 5, -1, 2 });
        e.Step();

        var cmds = e.Draw.Commands;
        // One quad from the wheel and one for each of the three overlay depths.
        Assert.Equal(4, cmds.Count);
        var w = cmds[0];
        Assert.Same(tex, w.Texture);
        Assert.Equal(new RectF(100, 400, 200, 200), w.Rect);
        Assert.Equal(2, w.Depth);
        Assert.Equal(new Color(255, 255, 255, 255), w.Tint);
        Assert.Equal(90f, w.Rotation);
        Assert.Equal(new Vector2(200, 500), w.Pivot);
        // A quarter turn clockwise on screen about the centre: the top left corner goes to the top right.
        var (tl, tr, br, bl) = w.Corners();
        // The corner (100, 400) lies (-100, -100) from the pivot (200, 500); with y pointing down,
        // a clockwise quarter turn makes that (100, -100), which is (300, 400).
        AssertNear(new Vector2(300, 400), tl);
        AssertNear(new Vector2(300, 600), tr);
        AssertNear(new Vector2(100, 600), br);
        AssertNear(new Vector2(100, 400), bl);
        Assert.Equal(new Color(10, 20, 30, 40), cmds[1].Tint);
        Assert.Equal(0f, cmds[1].Rotation);

        var painted = new List<DrawCommand>();
        e.Draw.SortedInto(painted);
        // The highest depth is painted first, so -1 comes last and ends up on top; equal depths
        // keep their recording order.
        Assert.Equal(new[] { 5, 2, 2, -1 }, painted.Select(c => c.Depth));
        Assert.Same(w.Texture, painted[1].Texture);
        Assert.Equal(new RectF(100, 400, 200, 200), painted[1].Rect); // the wheel was drawn before the overlay's depth-2 quad
        Assert.Equal(new RectF(2, 0, 10, 10), painted[2].Rect);
    }

    [Fact]
    public void Each_frame_records_afresh_and_hidden_or_disabled_drawers_add_nothing()
    {
        var e = TestEngine.Create();
        var tex = new Texture2D("steering", 8, 8);
        var wheel = new SceneObject(e, "Truck").AddComponent<Wheel>();
        wheel.Texture = tex;
        e.Step();
        e.Step();
        Assert.Single(e.Draw.Commands);
        wheel.Visible = false;
        e.Step();
        Assert.Empty(e.Draw.Commands);
        wheel.Visible = true;
        wheel.Enabled = false;
        e.Step();
        Assert.Empty(e.Draw.Commands);
        wheel.Enabled = true;
        wheel.Texture = null; // a missing picture draws nothing
        e.Step();
        Assert.Empty(e.Draw.Commands);
    }

    [Fact]
    public void Rotations_compose_in_the_order_asked()
    {
        var e = TestEngine.Create();
        var d = e.Draw;
        d.RotateAroundPivot(30f, new Vector2(10, 10));
        d.RotateAroundPivot(60f, new Vector2(10, 10));
        // A rectangle of zero size keeps its corners on one point, so the check below follows just
        // the turning of (10, 0).
        d.DrawTexture(new RectF(10, 0, 0, 0), new Texture2D("t", 1, 1));
        var c = d.Commands[0];
        Assert.Equal(90f, c.Rotation);
        // (10, 0) is straight above the pivot; a quarter turn clockwise on screen puts it to the right.
        AssertNear(new Vector2(20, 10), c.Corners().TopLeft);
        d.ResetRotation();
        Assert.Equal(Matrix3x2.Identity, d.Matrix);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
