using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.TestKit;

/// <summary>Stepping that knows the game's levels.</summary>
public static class LevelSteps
{
    /// <summary>Steps until the running level is over or <paramref name="maxSeconds"/> have passed; returns the seconds stepped.</summary>
    public static float RunUntilOver(this GameEngine e, float maxSeconds)
    {
        int frames = 0;
        int limit = Steps.FramesFor(maxSeconds);
        while (!GameController.IsGameOver && frames < limit)
        {
            e.Step();
            frames++;
        }
        return frames / 60f;
    }
}
