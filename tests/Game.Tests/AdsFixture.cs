using System.Numerics;
using FieldFreight.AdNetworks;
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

/// <summary>Engines with small scenes around the ad manager, and pointer helpers for the ad overlay.</summary>
public static class AdsFixture
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// An engine whose build indexes 0..13 are small scenes: each holds an ad manager copy (unless
    /// <paramref name="withManager"/> is false) plus whatever <paramref name="extra"/> adds for that index.
    /// Every network answers <paramref name="fill"/> after <paramref name="delay"/> seconds.
    /// </summary>
    public static GameEngine Create(Action<GameEngine, int>? extra = null, string? settingsDir = null, bool withManager = true,
        AdFill fill = AdFill.Ready, float delay = 1f, bool headless = true)
    {
        var e = new GameEngine(new EngineOptions { SettingsDirectory = settingsDir, ScreenWidth = 800, ScreenHeight = 480, LogWriter = TextWriter.Null, Headless = headless });
        AdTestSettings.SetAll(fill, delay);
        for (int i = 0; i <= 13; i++)
        {
            int index = i;
            e.Scenes.Register(i, "Scene" + i, en =>
            {
                if (withManager) Manager(en);
                extra?.Invoke(en, index);
            });
        }
        return e;
    }

    public static SceneObject Manager(GameEngine e)
    {
        var o = new SceneObject(e, "AdManager");
        o.AddComponent<adstest>().interstitial_SecondaryNetwork = "test-placement";
        o.AddComponent<InterstitialAdScene>();
        return o;
    }

    /// <summary>Presses and releases the pointer over the named overlay object, a frame each.</summary>
    public static void ClickOverlay(this GameEngine e, string name)
    {
        var target = e.Find(name) ?? throw new InvalidOperationException($"{name} is not on screen");
        var centre = e.Ui.ScreenCenterOf(target)!.Value;
        e.Input.SetPointer(centre, true);
        e.Frame(Dt);
        e.Input.SetPointer(centre, false);
        e.Frame(Dt);
    }

    public static AdHub Hub(this GameEngine e) => AdHub.For(e);

    public static int CountLog(this GameEngine e, string line) => e.Log.Lines.Count(l => l == line);

    public static Vector2 Centre(GameEngine e, string name) => e.Ui.ScreenCenterOf(e.Find(name)!)!.Value;
}

/// <summary>Counts its own frame ticks, to see whether the scene is suspended.</summary>
public sealed class FrameCounter : Component
{
    public int Frames;
    public override void OnFrame() => Frames++;
}
