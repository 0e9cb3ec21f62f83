using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// The red-light rule of one junction: its own copy of the light's cycle, started with the scene, and
/// a no-entry zone. The player's vehicle entering it while the light is not green crashes the level, once.
/// </summary>
public sealed class PassCheck : Component
{
    public bool red;
    public bool yellow;
    public bool green;
    public bool gameOver;

    // Each phase's call found when the scene is built rather than the first time the light reaches it.
    static PassCheck()
    {
        TimedCalls.Prepare<PassCheck>(nameof(isYellow));
        TimedCalls.Prepare<PassCheck>(nameof(isGreen));
        TimedCalls.Prepare<PassCheck>(nameof(isRed));
    }

    public override void OnFirstRun()
    {
        red = yellow = green = false;
        gameOver = false;
        isRed();
    }

    public void isRed()
    {
        red = true; yellow = false; green = false;
        CallLater(nameof(isYellow), 8f);
    }

    public void isYellow()
    {
        red = false; yellow = true; green = false;
        CallLater(nameof(isGreen), 1.5f);
    }

    public void isGreen()
    {
        red = false; yellow = false; green = true;
        CallLater(nameof(isRed), 13f);
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != "Truck") return;
        if (green || gameOver) return;
        gameOver = true;
        GameController.BecauseOf(OutcomeReason.RanRedLight);
        Engine.Find("Main Camera")?.Message(nameof(GameController.GameOverMessage), OutcomeCode.Crashed);
    }
}
