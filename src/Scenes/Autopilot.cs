using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>The scripted driver that plays the current level by itself (demo, tests, benchmark).</summary>
public static class Autopilot
{
    public static void Attach(GameEngine engine) { _ = engine; }
}
