using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>The level's ad points against the real ad manager and the simulated networks.</summary>
public sealed class LevelAdsFlowTests
{
    private static void UntilNoAd(GameEngine e, AdHub hub)
    {
        for (int i = 0; i < 1200 && hub.IsShowingFullWindow; i++) e.Frame(1f / 60f);
        Assert.False(hub.IsShowingFullWindow);
    }

    private static string Last(AdHub hub) => hub.Shown[^1].network + " " + hub.Shown[^1].kind;

    [Fact]
    public void From_the_menu_a_fresh_player_sees_video_then_primary_on_pause_and_secondary_on_failure()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        AdTestSettings.SetAll(AdFill.Ready, 0.2f);
        SceneList.Install(e);
        e.Scenes.LoadNow(SceneTable.MainMenu);
        e.Frames(120); // the menu starts the networks and their loads finish
        var hub = AdHub.For(e);

        // The level selection takes the menu's banner down on a pick; straight from the menu it would cover the pause button.
        e.FindFirst<adstest>(includeInactive: true)!.Hide_Primary_Banner();
        e.Scenes.Load(5);
        e.Frames(60);
        Assert.Single(e.FindAll<adstest>(includeInactive: true));

        e.Tap(Key.Escape);
        Assert.Equal("VideoAdNetwork video", Last(hub));
        UntilNoAd(e, hub);
        Assert.True(GameController.IsGamePaused);
        e.Tap(Key.Escape);
        Assert.False(GameController.IsGamePaused);

        e.Tap(Key.Escape);
        Assert.Equal("PrimaryAdNetwork interstitial", Last(hub));
        UntilNoAd(e, hub);
        e.Tap(Key.Escape);
        Assert.Equal(1f, e.Clock.TimeScale);

        int before = hub.Shown.Count;
        e.Find("Main Camera")!.Message(nameof(GameController.GameOverMessage), OutcomeCode.Crashed);
        e.Frames(30);
        Assert.Equal(before + 1, hub.Shown.Count);
        Assert.Equal("SecondaryAdNetwork interstitial", Last(hub));
        Assert.Equal(1, e.Store.GetInt("tg1"));
        Assert.Equal(0, e.Store.GetInt("tg3"));
    }
}
