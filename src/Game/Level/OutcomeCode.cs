namespace FieldFreight.Game;

/// <summary>The codes a level's end is reported with, by "GameOverMessage".</summary>
public static class OutcomeCode
{
    /// <summary>The mission is done: reward, unlock, the win dialog.</summary>
    public const int Won = 1;
    /// <summary>The mission failed: the time ran out or the vehicle's crash part hit the ground.</summary>
    public const int Failed = 2;
    /// <summary>The vehicle crashed: the crashed picture.</summary>
    public const int Crashed = 3;
}

/// <summary>
/// The line under the outcome dialog's picture that says why a level was lost. The component that
/// ends the level names its reason (<see cref="GameController.BecauseOf"/>) just before it sends its code.
/// </summary>
public static class OutcomeReason
{
    public const string RanRedLight = "You ran a red light";
    public const string HitByTraffic = "Hit by traffic";
    public const string RolledOver = "Your vehicle rolled over";
    public const string FellOff = "You fell off the world";
    public const string TimeUp = "Time is up";
}
