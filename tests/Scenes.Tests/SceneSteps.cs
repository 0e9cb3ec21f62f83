using FieldFreight.Engine;

namespace FieldFreight.Scenes.Tests;

/// <summary>How scene tests step frames and work the interface as a player would.</summary>
public static class SceneSteps
{
    public static void Frames(this GameEngine e, int n)
    {
        for (int i = 0; i < n; i++) e.Frame(1f / 60f);
    }

    /// <summary>A key pressed for one frame and let go the next.</summary>
    public static void Tap(this GameEngine e, Key key)
    {
        e.Input.SetKey(key, true);
        e.Frame(1f / 60f);
        e.Input.SetKey(key, false);
        e.Frame(1f / 60f);
    }

    /// <summary>A pointer press and release on the centre of the named interface object.</summary>
    public static void Click(this GameEngine e, string name)
    {
        var o = e.Ui.FindClickable(name) ?? throw new Xunit.Sdk.XunitException(name + " is not on screen");
        var at = e.Ui.ScreenCenterOf(o)!.Value;
        e.Input.SetPointer(at, true);
        e.Frame(1f / 60f);
        e.Input.SetPointer(at, false);
        e.Frame(1f / 60f);
    }
}
