/*
 * Shared helpers for tests that need a running engine: a component that journals its lifecycle
 * calls, factories for engines that write their log nowhere, and a temporary directory that is
 * deleted on dispose. WithScene builds on Create and returns with its scene already loaded.
 */
using FieldFreight.Engine;

namespace FieldFreight.TestKit;

/// <summary>Records lifecycle calls into a shared journal so tests can check their order.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Each probe starts with a list of its own; give several probes the same list to check the
    /// order between them.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "p";

    public override void OnCreated() => Journal.Add($"{Label}.created");
    public override void OnEnabled() => Journal.Add($"{Label}.enabled");
    public override void OnFirstRun() => Journal.Add($"{Label}.first");
    public override void OnFrame() => Journal.Add($"{Label}.frame");
    public override void OnPhysicsTick() => Journal.Add($"{Label}.physics");
    public override void OnLateFrame() => Journal.Add($"{Label}.late");
    public override void OnDisabled() => Journal.Add($"{Label}.disabled");
    public override void OnRemoved() => Journal.Add($"{Label}.removed");
}

public static class TestEngine
{
    public static GameEngine Create(string? settingsDir = null, int width = 800, int height = 480) =>
        new(new EngineOptions { SettingsDirectory = settingsDir, ScreenWidth = width, ScreenHeight = height, LogWriter = TextWriter.Null });

    /// <summary>An engine with one scene at build index 0 built by <paramref name="build"/>, loaded.</summary>
    public static GameEngine WithScene(Action<GameEngine> build, string? settingsDir = null)
    {
        var e = Create(settingsDir);
        e.Scenes.Register(0, "Test", build);
        e.Scenes.LoadNow(0);
        return e;
    }
}

public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "ff-test-") { Path = Directory.CreateTempSubdirectory(prefix).FullName; }
    public string Path { get; }
    public void Dispose()
    {
        // Deletion is best effort: an IOException, such as a file still open or a directory
        // already gone, does not fail the test, while other exceptions still get out.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
