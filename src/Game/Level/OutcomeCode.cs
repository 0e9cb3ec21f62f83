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
