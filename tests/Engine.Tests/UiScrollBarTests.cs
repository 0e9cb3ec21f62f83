/*
 * Checks that a scroll bar turns pointer and scripted drags into a value from 0 to 1 and reports
 * them in order. MakeBar builds a bar resting at 0.5 and hooks its drag signals to a log, which
 * several tests compare with the expected sequence after feeding in mouse events or scripted
 * calls. The sizes let the handle's centre travel 300 px, so the expected values can be worked out
 * by hand.
 */
using System.Numerics;

namespace FieldFreight.Engine.Tests;

public class UiScrollBarTests
{
    /// <summary>A 400 × 40 bar from x 200 to 600 at y 240, with a handle a quarter of its length.</summary>
    private static (UiFixture f, ScrollBar bar, List<string> log) MakeBar(ScrollDirection dir = ScrollDirection.LeftToRight, bool vertical = false)
    {
        var f = new UiFixture(800, 480);
        var size = vertical ? new Vector2(40, 400) : new Vector2(400, 40);
        var track = f.Picture("Bar", new Vector2(400, 240), size);
        var bar = track.Owner.AddComponent<ScrollBar>();
        var handle = f.Picture("Handle", Vector2.Zero, Vector2.Zero, track.Owner);
        bar.Direction = dir;
        bar.Handle = handle.Owner.GetComponent<UiRect>();
        // With the direction and handle already set, 0.5 puts the handle at the middle of the
        // track whichever way the bar runs, so a press at (400, 240) hits its centre.
        bar.Value = 0.5f;
        var log = new List<string>();
        // Each entry reads the value as the signal fires, so the log also shows whether the value
        // had already changed by then.
        bar.DragBegan.Add(_ => log.Add($"begin {bar.Value:0.00}"));
        bar.Dragged.Add(_ => log.Add($"drag {bar.Value:0.00}"));
        bar.DragEnded.Add(_ => log.Add($"end {bar.Value:0.00}"));
        return (f, bar, log);
    }

    [Fact]
    public void A_drag_reports_begin_each_move_with_the_new_value_and_end()
    {
        var (f, bar, log) = MakeBar();
        // The handle spans 350…450 at value 0.5; grab it 10 px right of its centre.
        f.MouseDown(new Vector2(410, 240));
        Assert.Equal(0.5f, bar.Value, 3);
        f.MouseMove(new Vector2(485, 240)); // handle centre to 475: (475 − 250) / 300
        f.MouseMove(new Vector2(560, 250));
        f.MouseMove(new Vector2(700, 250)); // past the end
        f.MouseUp(new Vector2(700, 250));
        // The first move yields both begin and drag, and begin still carries the value from before
        // that move. The move past the end stays clamped at 1.00 but is reported again.
        Assert.Equal(new[] { "begin 0.50", "drag 0.75", "drag 1.00", "drag 1.00", "end 1.00" }, log);
        Assert.False(bar.IsDragging);
        var handle = f.Engine.Find("Handle")!.GetComponent<UiRect>()!.DesignRect;
        // At value 1 the handle's left edge is the track's end less the handle's length: 600 −
        // 100.
        Assert.Equal(500f, handle.X, 3);
        Assert.Equal(100f, handle.Width, 3);
    }

    [Fact]
    public void A_press_on_the_track_moves_the_handle_there()
    {
        var (f, bar, log) = MakeBar();
        f.MouseDown(new Vector2(250, 240)); // handle centre at 250: value 0
        // The press lands outside the handle's 350…450, so it changes the value at once, without
        // waiting for a move.
        Assert.Equal(0f, bar.Value, 3);
        f.MouseUp(new Vector2(250, 240));
        Assert.Empty(log); // no movement, no drag
    }

    [Fact]
    public void A_noninteractable_bar_reports_drags_but_keeps_its_value()
    {
        var (f, bar, log) = MakeBar();
        bar.Interactable = false;
        f.MouseDown(new Vector2(400, 240));
        f.MouseMove(new Vector2(550, 240));
        f.MouseUp(new Vector2(550, 240));
        Assert.Equal(new[] { "begin 0.50", "drag 0.50", "end 0.50" }, log);
        Assert.Equal(0.5f, bar.Value);
    }

    /// <summary>
    /// The vertical track runs from y 40 to 440 and its handle centres from 90 to 390, so 550 and
    /// 50 both lie past an end and clamp. Y grows downwards, which makes 550 the bottom.
    /// </summary>
    [Theory]
    [InlineData(ScrollDirection.RightToLeft, false, 550f, 0f)]
    [InlineData(ScrollDirection.TopToBottom, true, 550f, 1f)]
    [InlineData(ScrollDirection.BottomToTop, true, 550f, 0f)]
    [InlineData(ScrollDirection.BottomToTop, true, 50f, 1f)]
    public void Directions_map_the_pointer_to_the_value(ScrollDirection dir, bool vertical, float along, float expected)
    {
        var (f, bar, _) = MakeBar(dir, vertical);
        var start = vertical ? new Vector2(400, 240) : new Vector2(400, 240);
        var end = vertical ? new Vector2(400, along) : new Vector2(along, 240);
        f.MouseDown(start);
        f.MouseMove(end);
        f.MouseUp(end);
        Assert.Equal(expected, bar.Value, 3);
    }

    [Fact]
    public void Value_changes_are_clamped_and_announced_once()
    {
        var (_, bar, _) = MakeBar();
        var seen = new List<float>();
        bar.ValueChanged.Add(seen.Add);
        bar.Value = 2f;
        bar.Value = 1f;
        bar.Value = float.NaN;
        // 2 clamps to 1 and is announced, 1 again is no change and stays silent, and NaN ends up
        // as 0.
        Assert.Equal(new[] { 1f, 0f }, seen);
    }

    [Fact]
    public void A_scripted_drag_is_heard_like_a_pointer_drag_and_moves_only_an_interactable_bar()
    {
        var (_, bar, log) = MakeBar();
        var d = new PointerData { PointerId = -1000 };
        Assert.True(bar.BeginScriptedDrag(d));
        Assert.False(bar.BeginScriptedDrag(d)); // one drag at a time
        bar.ScriptedDragTo(1f, d);
        bar.EndScriptedDrag(d);
        bar.EndScriptedDrag(d); // nothing to end
        bar.Interactable = false;
        bar.BeginScriptedDrag(d);
        bar.ScriptedDragTo(0f, d);
        Assert.True(bar.IsDragging);
        bar.EndScriptedDrag(d);
        // The refused begin and the surplus end leave no entry. With the bar not interactable, the
        // drag to 0 is still reported, at the unchanged 1.00.
        Assert.Equal(new[] { "begin 0.50", "drag 1.00", "end 1.00", "begin 1.00", "drag 1.00", "end 1.00" }, log);
        Assert.False(bar.IsDragging);
    }
}
