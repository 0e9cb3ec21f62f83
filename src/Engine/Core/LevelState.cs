namespace FieldFreight.Engine;

/// <summary>
/// What the host asks of the level being played (whether one runs, is paused or is over), without
/// knowing the game's components. The game registers it on <see cref="GameEngine.Level"/> while a
/// level is loaded; otherwise it is <see cref="NoLevel"/>.
/// </summary>
public interface ILevelState
{
    /// <summary>A level is loaded; it may be paused or over.</summary>
    bool InLevel { get; }
    bool Paused { get; }
    /// <summary>The level's outcome is decided.</summary>
    bool Over { get; }
    /// <summary>The outcome's code, 0 while the level runs.</summary>
    int Outcome { get; }

    /// <summary>
    /// Pauses the level as its pause button would, but as a pause the player did not ask for (no
    /// advertisement). False where there is nothing to pause: over, already paused, or the pause button
    /// not to be pressed now.
    /// </summary>
    bool PauseUnasked();
}

/// <summary>No level loaded: nothing runs, nothing pauses.</summary>
public sealed class NoLevel : ILevelState
{
    public static readonly NoLevel Instance = new();

    private NoLevel() { }

    public bool InLevel => false;
    public bool Paused => false;
    public bool Over => false;
    public int Outcome => 0;
    public bool PauseUnasked() => false;
}
