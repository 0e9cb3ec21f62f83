using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// Left and right arrow keys, and the mouse wheel, step the level strip's scroll bar from view to view:
/// the wheel turned towards the player shows the next view, as a page scrolls on.
/// </summary>
public sealed class ScrollKeys : Component
{
    public ScrollBar? Bar;

    // Values inside each of the four bands of the strip.
    private static readonly float[] Stops = { 0f, 0.42f, 0.65f, 1f };

    // Left and right page the strip here rather than move the key focus (which then follows to a card on view).
    public override void OnEnabled()
    {
        Engine.Ui.ReserveKey(Key.Left);
        Engine.Ui.ReserveKey(Key.Right);
        Engine.Ui.ReserveKey(Key.PadLeft);
        Engine.Ui.ReserveKey(Key.PadRight);
    }

    public override void OnDisabled()
    {
        Engine.Ui.FreeKey(Key.Left);
        Engine.Ui.FreeKey(Key.Right);
        Engine.Ui.FreeKey(Key.PadLeft);
        Engine.Ui.FreeKey(Key.PadRight);
    }

    public override void OnFrame()
    {
        if (Bar == null || !Bar.Interactable) return;
        int step = (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PadRight) ? 1 : 0) - (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PadLeft) ? 1 : 0);
        if (step == 0 && Input.MouseWheel != 0f) step = Input.MouseWheel < 0f ? 1 : -1;
        if (step == 0) return;
        int at = 0;
        for (int i = 0; i < Stops.Length; i++)
            if (MathF.Abs(Stops[i] - Bar.Value) < MathF.Abs(Stops[at] - Bar.Value)) at = i;
        Bar.Value = Stops[Math.Clamp(at + step, 0, Stops.Length - 1)];
    }
}
