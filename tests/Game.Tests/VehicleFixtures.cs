using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

public static class TestWorld
{
    public static GameEngine Create(int width = 800, int height = 480, int platform = 0)
    {
        var e = new GameEngine(new EngineOptions { ScreenWidth = width, ScreenHeight = height, Platform = platform, LogWriter = TextWriter.Null });
        // The wheel shows only in a running level; these fixtures have no level controller to say so.
        ResetFlags();
        e.Resources.Register("steering", () => new Texture2D("steering", 256, 256));
        foreach (var clip in new[] { "Sounds/starSound", "Sounds/jointBeep", "Sounds/crash", "Sounds/win", "Sounds/ButtonClick" })
            e.Resources.Register(clip, () => new AudioClip(clip, new float[4410], 44100));
        return e;
    }

    /// <summary>An engine whose objects are made by <paramref name="build"/> as a loaded scene, so lifecycle calls wait until all exist.</summary>
    public static GameEngine Scene(Action<GameEngine> build, int width = 800, int height = 480, int platform = 0)
    {
        var e = Create(width, height, platform);
        e.Scenes.Register(0, "Test", build);
        e.Scenes.LoadNow(0);
        return e;
    }

    public static void ResetFlags()
    {
        GameController.IsGameOver = false;
        GameController.IsGamePaused = false;
        GameController.showSteering = true;
        GameController.counter = 0;
    }

    public static SceneObject Obj(this GameEngine e, string name, string tag = SceneObject.DefaultTag, SceneObject? parent = null)
    {
        var o = new SceneObject(e, name, parent) { Tag = tag };
        return o;
    }

    public static BoxCollider Trigger(this GameEngine e, string name, string tag, Vector3 at, bool enabled = true)
    {
        var o = e.Obj(name, tag);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Enabled = enabled;
        return box;
    }
}

/// <summary>Stands in for the level controller on "Main Camera": records the outcome codes it is sent.</summary>
public sealed class OutcomeRecorder : Component
{
    public List<int> Codes { get; } = new();
    public void GameOverMessage(int messageID) => Codes.Add(messageID);
}
