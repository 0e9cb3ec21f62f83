/*
 * Checks how the pointer, touches and bound keys turn into down, up and click events on interface
 * elements. Each test builds its own UiFixture, drives it with mouse, touch or key input and
 * compares the fixture's log of "name.event" strings with the exact expected order. The first
 * class covers pointers and touches, the second keys bound to buttons. A rule runs through both: a
 * press that was delivered gets its up even if the element becomes unusable meanwhile, but then no
 * click.
 */
using System.Numerics;

namespace FieldFreight.Engine.Tests;

public class UiPointerTests
{
    private static readonly Vector2 At = new(200, 200);
    private static readonly Vector2 Size = new(100, 60);

    [Theory]
    [InlineData(true, "B.down,B.up,B.click")]
    [InlineData(false, "B.down,B.up")] // the trigger still hears the pointer, the click does not come
    public void A_click_reaches_an_interactable_button_only(bool interactable, string expected)
    {
        var f = new UiFixture();
        var b = f.Button("B", At, Size);
        b.Interactable = interactable;
        f.Click(At);
        Assert.Equal(expected, string.Join(",", f.Log));
        // Holds in both cases, so a button that ignores clicks is not left pressed either.
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_release_outside_the_button_is_no_click_and_a_press_on_empty_space_is_nothing()
    {
        var f = new UiFixture();
        f.Button("B", At, Size);
        f.MouseDown(At);
        f.MouseUp(new Vector2(600, 400));
        Assert.Equal(new[] { "B.down", "B.up" }, f.Log);
        f.Log.Clear();
        // The reverse case: the press lands on nothing, so letting go over the button gives it
        // neither an up nor a click.
        f.MouseDown(new Vector2(600, 400));
        f.MouseUp(At);
        Assert.Empty(f.Log);
    }

    [Fact]
    public void The_topmost_element_takes_the_pointer_and_a_plain_picture_on_top_blocks()
    {
        var f = new UiFixture();
        f.Button("Under", At, Size);
        var over = f.Button("Over", At, Size);
        f.Click(At);
        Assert.Equal(new[] { "Over.down", "Over.up", "Over.click" }, f.Log);

        f.Log.Clear();
        var cover = f.Picture("Cover", At, Size);
        f.Click(At);
        Assert.Empty(f.Log);
        // The query takes input coordinates, so the fixture's position is converted first. The
        // cover has no handlers and logs nothing, yet it counts as interface.
        Assert.True(f.Engine.Ui.IsOverInterface(f.ToInput(At)));

        // A picture that lets pointers through, and a text (which does by default), do not block.
        cover.RaycastTarget = false;
        f.Click(At);
        Assert.Equal(new[] { "Over.down", "Over.up", "Over.click" }, f.Log);

        // The caption inside a button sends its hits to the button.
        f.Log.Clear();
        // With Over hidden and Cover letting pointers through, Under is the topmost element left
        // at this point.
        over.Owner.SetActive(false);
        var under = f.Engine.Find("Under")!;
        // (50, 30) is half the button's size, which puts the caption in the middle of its parent.
        var caption = f.Picture("Caption", new Vector2(50, 30), new Vector2(20, 20), under);
        f.Click(At);
        Assert.Equal(new[] { "Under.down", "Under.up", "Under.click" }, f.Log);
        Assert.False(f.Engine.Ui.IsOverInterface(f.ToInput(new Vector2(700, 50))));
        _ = caption;
    }

    [Fact]
    public void A_higher_canvas_is_hit_first()
    {
        var f = new UiFixture();
        var top = new SceneObject(f.Engine, "Top");
        top.AddComponent<Canvas>().SortOrder = 2;
        top.AddComponent<UiRect>().Stretch();
        f.Button("High", At, Size, top);
        // On a single canvas the later element would win, as Over does in the test above, so only
        // the sort order can put High in front.
        f.Button("Low", At, Size); // made later, but on the lower canvas
        f.Click(At);
        Assert.Equal(new[] { "High.down", "High.up", "High.click" }, f.Log);
    }

    [Fact]
    public void Pointer_down_and_up_reach_trigger_entries_in_order_including_entries_appended_later()
    {
        var f = new UiFixture();
        var pedal = f.Picture("Pedal", At, Size).Owner;
        // The events are logged by the trigger's own handlers here, which shows that a button on
        // the same object does not swallow them.
        pedal.AddComponent<Button>();
        var trigger = pedal.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.Add(PointerEventKind.PointerDown, _ => log.Add("car1.down"));
        trigger.Add(PointerEventKind.PointerUp, _ => log.Add("car1.up"));
        // One entry with two handlers.
        var e = trigger.Add(PointerEventKind.PointerDown, _ => log.Add("car1.down2"));
        // Handlers run entry by entry, and within an entry in the order they were added, so down3
        // follows down2.
        e.Callback.Add(_ => log.Add("car1.down3"));

        f.Click(At);
        Assert.Equal(new[] { "car1.down", "car1.down2", "car1.down3", "car1.up" }, log);

        // A second car wires the same pedal at run time: from then on one press calls both.
        log.Clear();
        var upFirst = new EventTriggerEntry(PointerEventKind.PointerUp);
        upFirst.Callback.Add(_ => log.Add("car2.up"));
        // Put straight into the list instead of through Add; entries are picked up either way, and
        // an up entry standing before a down entry does not fire on the press.
        trigger.Entries.Add(upFirst);
        trigger.Add(PointerEventKind.PointerDown, _ => log.Add("car2.down"));
        f.MouseDown(At);
        Assert.Equal(new[] { "car1.down", "car1.down2", "car1.down3", "car2.down" }, log);
        f.MouseUp(At);
        Assert.Equal(new[] { "car1.down", "car1.down2", "car1.down3", "car2.down", "car1.up", "car2.up" }, log);
    }

    [Fact]
    public void Touches_press_elements_independently()
    {
        var f = new UiFixture();
        f.Button("Gas", new Vector2(700, 400), Size);
        f.Button("Brake", new Vector2(550, 400), Size);
        var input = f.Engine.Input;
        // The fingers go down a frame apart, which fixes the order of the two down events in the
        // log.
        input.MoveTouch(3, f.ToInput(new Vector2(700, 400)));
        f.Engine.Step();
        input.MoveTouch(5, f.ToInput(new Vector2(550, 400)));
        f.Engine.Step();
        // Finger 3 is still tracked after finger 5 has landed on another element.
        Assert.True(f.Engine.Ui.IsPointerOnInterface(3));
        Assert.True(f.Engine.Ui.PointerOnInterface);
        input.EndTouch(3);
        f.Engine.Step();
        input.EndTouch(5, cancelled: true); // a cancelled touch releases but does not click
        f.Engine.Step();
        Assert.Equal(new[] { "Gas.down", "Brake.down", "Gas.up", "Gas.click", "Brake.up" }, f.Log);
        Assert.False(f.Engine.Ui.PointerOnInterface);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("hideParent")]
    [InlineData("noninteractable")]
    [InlineData("disableCanvas")]
    public void A_pointer_released_after_the_element_was_hidden_still_delivers_pointer_up(string how)
    {
        var f = new UiFixture();
        var panel = f.Element("Controls", Vector2.Zero, Vector2.Zero);
        panel.GetComponent<UiRect>()!.Stretch();
        var pedal = f.Button("Pedal", At, Size, panel);
        f.MouseDown(At);
        Assert.True(pedal.IsPressed);
        // Each case takes away one thing a press needs, after the pointer is already down.
        switch (how)
        {
            case "hide": pedal.Owner.SetActive(false); break;
            case "hideParent": panel.SetActive(false); break;
            case "noninteractable": pedal.Interactable = false; break;
            case "disableCanvas": f.Canvas.GetComponent<Canvas>()!.Enabled = false; break;
        }
        // The small move puts pointer input between the change and the release, while staying well
        // within where the pedal was.
        f.MouseMove(At + new Vector2(3, 0));
        f.MouseUp(At + new Vector2(3, 0));
        Assert.Equal(new[] { "Pedal.down", "Pedal.up" }, f.Log);
        Assert.False(pedal.IsPressed);
    }

    [Fact]
    public void A_full_window_ad_lets_go_of_held_pointers_and_keys_without_clicks()
    {
        var f = new UiFixture();
        var gas = f.Button("Gas", At, Size);
        var brake = f.Button("Brake", new Vector2(500, 200), Size);
        brake.BoundKeys.Add(Key.S);
        f.MouseDown(At);
        f.KeyDown(Key.S);
        // One pointer and one key are held at this moment; a single suspended frame must release
        // both.
        f.Engine.Suspended = true;
        f.Engine.Step();
        Assert.Equal(new[] { "Gas.down", "Brake.down", "Gas.up", "Brake.up" }, f.Log);
        Assert.False(gas.IsPressed || brake.IsPressed);
        f.Engine.Suspended = false;
        // The real releases come after the forced ones and must add nothing, so the log stays at
        // the four entries checked above.
        f.MouseUp(At);
        f.KeyUp(Key.S);
        Assert.Equal(4, f.Log.Count);
    }
}

/// <summary>
/// Bound keys go through the same down, up and click sequence as the pointer, and a button that is
/// hidden or not interactable when the key goes down ignores it.
/// </summary>
public class UiKeyTests
{
    private static readonly Vector2 At = new(200, 200);
    private static readonly Vector2 Size = new(100, 60);

    [Fact]
    public void A_bound_key_presses_the_button_down_then_up_and_click()
    {
        var f = new UiFixture();
        var b = f.Button("Pause", At, Size);
        b.BoundKeys.Add(Key.Escape);
        f.KeyDown(Key.Escape);
        Assert.Equal(new[] { "Pause.down" }, f.Log);
        Assert.True(b.IsPressed);
        f.Engine.Step(); // held
        // Holding the key does not repeat the down event.
        Assert.Single(f.Log);
        f.KeyUp(Key.Escape);
        Assert.Equal(new[] { "Pause.down", "Pause.up", "Pause.click" }, f.Log);
        Assert.False(b.IsPressed);

        // A tap within one frame is still a whole press.
        f.Log.Clear();
        // Both changes are made before any frame runs, so the final key state alone looks
        // untouched; the press must still be noticed and is given two frames to play out.
        f.Engine.Input.SetKey(Key.Escape, true);
        f.Engine.Input.SetKey(Key.Escape, false);
        f.Engine.Frames(2);
        Assert.Equal(new[] { "Pause.down", "Pause.up", "Pause.click" }, f.Log);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("parentHidden")]
    [InlineData("noninteractable")]
    [InlineData("buttonDisabled")]
    [InlineData("canvasDisabled")]
    public void A_key_bound_to_a_hidden_or_noninteractable_button_does_nothing(string how)
    {
        var f = new UiFixture();
        var panel = f.Element("Controls", Vector2.Zero, Vector2.Zero);
        var b = f.Button("Gas", At, Size, panel);
        b.BoundKeys.Add(Key.W);
        // Unlike the release tests, the button is made unusable before the key goes down, so not
        // even a down or an up may appear.
        switch (how)
        {
            case "hidden": b.Owner.SetActive(false); break;
            case "parentHidden": panel.SetActive(false); break;
            case "noninteractable": b.Interactable = false; break;
            case "buttonDisabled": b.Enabled = false; break;
            case "canvasDisabled": f.Canvas.GetComponent<Canvas>()!.Enabled = false; break;
        }
        f.KeyDown(Key.W);
        f.KeyUp(Key.W);
        Assert.Empty(f.Log);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("noninteractable")]
    public void A_bound_key_released_after_the_button_was_hidden_delivers_pointer_up_without_click(string how)
    {
        var f = new UiFixture();
        var b = f.Button("Gas", At, Size);
        b.BoundKeys.Add(Key.W);
        f.KeyDown(Key.W);
        if (how == "hide") b.Owner.SetActive(false); else b.Interactable = false;
        // A frame passes with the key held and the button unusable. The log is read after the key
        // is let go, so the up may come in either step but only once.
        f.Engine.Step();
        f.KeyUp(Key.W);
        Assert.Equal(new[] { "Gas.down", "Gas.up" }, f.Log);
        Assert.False(b.IsPressed);

        // Shown again, the key works again.
        b.Owner.SetActive(true);
        b.Interactable = true;
        f.Log.Clear();
        f.KeyDown(Key.W);
        f.KeyUp(Key.W);
        Assert.Equal(new[] { "Gas.down", "Gas.up", "Gas.click" }, f.Log);
    }

    [Fact]
    public void A_key_shared_by_two_buttons_presses_the_one_that_is_usable()
    {
        var f = new UiFixture();
        var pause = f.Button("Pause", At, Size);
        var resume = f.Button("Resume", new Vector2(400, 240), Size);
        pause.BoundKeys.Add(Key.Escape);
        resume.BoundKeys.Add(Key.Escape);
        resume.Owner.SetActive(false);
        // The swap happens inside Pause's click, at the end of the first Escape. That same release
        // must not reach Resume, and the second Escape must find Resume as the one usable button.
        pause.OnClick.Add(() => { pause.Interactable = false; resume.Owner.SetActive(true); });
        f.KeyDown(Key.Escape);
        f.KeyUp(Key.Escape);
        f.KeyDown(Key.Escape);
        f.KeyUp(Key.Escape);
        Assert.Equal(new[] { "Pause.down", "Pause.up", "Pause.click", "Resume.down", "Resume.up", "Resume.click" }, f.Log);
    }

    [Fact]
    public void A_gamepad_button_binds_like_a_key()
    {
        var f = new UiFixture();
        var b = f.Button("Camera", At, Size);
        // Pad buttons are Key values too, so they go into the same list and need no separate path.
        b.BoundKeys.Add(Key.PadY);
        f.KeyDown(Key.PadY);
        f.KeyUp(Key.PadY);
        Assert.Equal(new[] { "Camera.down", "Camera.up", "Camera.click" }, f.Log);
    }
}
