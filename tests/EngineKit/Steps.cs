using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.TestKit;

/// <summary>
/// How tests drive an engine: whole frames of exactly 1/60 s, and the interface worked as a player
/// works it (pointer on an element's centre, keys held for a frame).
/// </summary>
public static class Steps
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Frames that <paramref name="seconds"/> of game time take: the fewest whole frames that reach
    /// it, with a thousandth of a frame of slack so that float error never adds a frame (0.5 s is 30
    /// frames, 0.51 s is 31). Every helper that steps seconds rounds this one way.
    /// </summary>
    public static int FramesFor(float seconds) => Math.Max(0, (int)MathF.Ceiling(seconds * 60f - 1e-3f));

    /// <summary>One whole frame of 1/60 s.</summary>
    public static void Step(this GameEngine e) => e.Frame(Dt);

    public static void Frames(this GameEngine e, int n)
    {
        for (int i = 0; i < n; i++) e.Frame(Dt);
    }

    public static void Seconds(this GameEngine e, float seconds) => e.Frames(FramesFor(seconds));

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="maxFrames"/> frames; returns the frames stepped.</summary>
    public static int FramesUntil(this GameEngine e, Func<bool> done, int maxFrames = 20000, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            e.Frame(Dt);
        }
        if (done()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"{what ?? "condition"} not reached in {maxFrames} frames");
    }

    /// <summary>Steps until the running level is over or <paramref name="maxSeconds"/> have passed; returns the seconds stepped.</summary>
    public static float RunUntilOver(this GameEngine e, float maxSeconds)
    {
        int frames = 0;
        int limit = FramesFor(maxSeconds);
        while (!e.Level.Over && frames < limit)
        {
            e.Frame(Dt);
            frames++;
        }
        return frames / 60f;
    }

    /// <summary>Loads the scene at <paramref name="buildIndex"/> now and runs its first frame.</summary>
    public static void LoadScene(this GameEngine e, int buildIndex)
    {
        e.Scenes.LoadNow(buildIndex);
        e.Frame(Dt);
    }

    /// <summary>A key pressed for one frame and let go the next.</summary>
    public static void Tap(this GameEngine e, Key key)
    {
        e.Input.SetKey(key, true);
        e.Frame(Dt);
        e.Input.SetKey(key, false);
        e.Frame(Dt);
    }

    /// <summary>The screen centre of the named interface element that the pointer could click now.</summary>
    public static Vector2 CentreOf(this GameEngine e, string name)
    {
        var o = e.Ui.FindClickable(name) ?? throw new Xunit.Sdk.XunitException(name + " is not on screen");
        return e.Ui.ScreenCenterOf(o)!.Value;
    }

    /// <summary>A mouse press and release on the centre of the named interface element, a frame each.</summary>
    public static void Click(this GameEngine e, string name)
    {
        var at = e.CentreOf(name);
        e.Input.SetPointer(at, true);
        e.Frame(Dt);
        e.Input.SetPointer(at, false);
        e.Frame(Dt);
    }

    /// <summary>A finger down and up on the centre of the named interface element, a frame each.</summary>
    public static void TapOn(this GameEngine e, string name, int finger = 1)
    {
        var at = e.CentreOf(name);
        e.Input.MoveTouch(finger, at);
        e.Frame(Dt);
        e.Input.EndTouch(finger);
        e.Frame(Dt);
    }
}
