using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// One traffic light: red 8 s, yellow 1.5 s, green 13 s, round and round from the scene start, shown
/// on an indicator image that is visible only while the player's vehicle is inside the light's zone.
/// Traffic cars read the same image.
/// </summary>
public sealed class SignalController : Component
{
    public Image? signal;
    public Sprite? redSignal;
    public Sprite? yellowSignal;
    public Sprite? greenSignal;
    public bool red;
    public bool yellow;
    public bool green;

    // Each phase's call found when the scene is built rather than the first time the light reaches it.
    static SignalController()
    {
        TimedCalls.Prepare<SignalController>(nameof(isYellow));
        TimedCalls.Prepare<SignalController>(nameof(isGreen));
        TimedCalls.Prepare<SignalController>(nameof(isRed));
    }

    public override void OnFirstRun()
    {
        if (signal != null) signal.Enabled = false;
        red = yellow = green = false;
        isRed();
    }

    public void isRed()
    {
        red = true; yellow = false; green = false;
        if (signal != null) signal.Sprite = redSignal;
        CallLater(nameof(isYellow), 8f);
    }

    public void isYellow()
    {
        red = false; yellow = true; green = false;
        if (signal != null) signal.Sprite = yellowSignal;
        CallLater(nameof(isGreen), 1.5f);
    }

    public void isGreen()
    {
        red = false; yellow = false; green = true;
        if (signal != null) signal.Sprite = greenSignal;
        CallLater(nameof(isRed), 13f);
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (other.Tag == "Truck" && signal != null) signal.Enabled = true;
    }

    public override void OnTriggerExited(Collider other)
    {
        // One "Truck" collider leaving hides the light, even if another is still inside.
        if (other.Tag == "Truck" && signal != null) signal.Enabled = false;
    }
}
