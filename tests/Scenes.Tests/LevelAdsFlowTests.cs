using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>The level's ad points against the real ad manager and the simulated networks.</summary>
public sealed class LevelAdsFlowTests
{
    private static void UntilNoAd(GameEngine e, AdHub hub)
    {
        for (int i = 0; i < 1200 && hub.IsShowingFullWindow; i++) e.Step();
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

    /// <summary>The menu starts the networks (all ready at once), then a level runs with no banner over its pause button.</summary>
    private static (GameEngine e, AdHub hub) LevelFromTheMenu()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        AdTestSettings.SetAll(AdFill.Ready, 0.2f);
        // Nothing closes the ads by itself: only the keys and clicks of the test.
        AdTestSettings.HeadlessCloseAfter = 1e6f;
        AdTestSettings.VideoCountdown = 1f;
        SceneList.Install(e);
        e.Scenes.LoadNow(SceneTable.MainMenu);
        e.Frames(120);
        var hub = AdHub.For(e);
        e.FindFirst<adstest>(includeInactive: true)!.Hide_Primary_Banner();
        e.Scenes.Load(SceneTable.FirstLevel);
        e.Frames(60);
        return (e, hub);
    }

    private static bool Pressed(GameEngine e, string name) => e.FindIncludingInactive(name)!.GetComponent<Button>()!.IsPressed;

    [Theory]
    // how the closing Escape comes: pressed and let go within one frame (a quick tap at a low frame
    // rate), or over several
    [InlineData(true)]
    [InlineData(false)]
    public void While_an_ad_covers_the_pause_dialog_escape_closes_only_the_ad_and_other_keys_do_nothing(bool withinOneFrame)
    {
        var (e, hub) = LevelFromTheMenu();
        e.Tap(Key.Escape);
        Assert.Equal("VideoAdNetwork video", Last(hub));
        Assert.True(hub.IsShowingFullWindow);
        // Before the video may be closed, Escape does nothing; nor do the game's keys meanwhile.
        e.Tap(Key.Escape);
        e.Input.SetKey(Key.W, true);
        e.Tap(Key.Return);
        e.Tap(Key.C);
        Assert.True(hub.IsShowingFullWindow);
        e.Seconds(1.2f);
        if (withinOneFrame)
        {
            e.Input.SetKey(Key.Escape, true);
            e.Input.SetKey(Key.Escape, false);
            e.Step();
        }
        else e.Tap(Key.Escape);
        Assert.False(hub.IsShowingFullWindow);
        e.Frames(10);
        // Only the ad went: the game is still paused behind its dialog.
        Assert.True(GameController.IsGamePaused);
        Assert.True(e.Find("PauseDialoge")!.ActiveInHierarchy);
        Assert.Equal(0f, e.Clock.TimeScale);
        // A fresh Escape resumes; W, held since the ad, does not drive until it is pressed again.
        e.Tap(Key.Escape);
        Assert.False(GameController.IsGamePaused);
        e.Frames(5);
        Assert.False(Pressed(e, "Race"));
        e.Input.SetKey(Key.W, false);
        e.Step();
        e.Input.SetKey(Key.W, true);
        e.Frames(2);
        Assert.True(Pressed(e, "Race"));
    }
}
