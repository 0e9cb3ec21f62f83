using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;

namespace FieldFreight.Scenes.Tests;

/// <summary>The fastest win of a level, kept in the store, shown with its medal on the level's card and in the win dialog.</summary>
public sealed class BestTimeTests
{
    private static GameEngine Start(string dir)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, SettingsDirectory = dir });
        SceneList.Install(e);
        AdTestSettings.SetAll(AdFill.NotReady);
        return e;
    }

    /// <summary>Level 1 played for <paramref name="seconds"/> and then won; returns whether the dialog said "New best".</summary>
    private static bool WinAfter(GameEngine e, float seconds)
    {
        e.Clock.TimeScale = 1f;
        e.LoadScene(SceneTable.FirstLevel);
        e.Seconds(seconds);
        e.Find("Main Camera")!.Message(nameof(GameController.GameOverMessage), OutcomeCode.Won);
        e.Frames(3);
        Assert.True(e.Find("GameOverDialoge")!.ActiveInHierarchy);
        var tag = e.FindIncludingInactive("NewBest")!;
        Assert.Equal(e.Find("Main Camera")!.GetComponent<GameController>()!.LastWinWasBest, tag.ActiveInHierarchy);
        return tag.ActiveInHierarchy;
    }

    [Fact]
    public void The_best_time_is_kept_only_when_beaten_and_its_card_shows_it_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("ff-best-").FullName;
        try
        {
            var e = Start(dir);
            Assert.True(WinAfter(e, 6f));
            Assert.Equal(6, e.Store.GetInt("BestTime1"));
            Assert.False(WinAfter(e, 9f));
            Assert.Equal(6, e.Store.GetInt("BestTime1"));
            // A tie is no new best either.
            Assert.False(WinAfter(e, 6f));
            Assert.True(WinAfter(e, 3f));
            Assert.Equal(3, e.Store.GetInt("BestTime1"));
            // The win's own keys are as they always were.
            Assert.Equal(3, e.Store.GetInt("Seconds"));
            Assert.Equal(4000, e.Store.GetInt("Score"));
            Assert.Equal(2, e.Store.GetInt("levels"));

            // A new start on the same folder, with no quit to save: the card shows the time and its medal.
            var again = Start(dir);
            again.LoadScene(SceneTable.LevelSelection);
            var chip = again.Find("Level1Button")!.GetComponentInChildren<MedalShown>()!;
            Assert.Equal(3, chip.Seconds);
            Assert.Equal(Medal.Gold, chip.Medal);
            Assert.Equal("0:03", chip.Owner.GetComponentInChildren<Text>()!.Value);
            Assert.Null(again.Find("Level2Button")!.GetComponentInChildren<MedalShown>(includeInactive: true));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    // level, seconds, medal earned
    [InlineData(1, 0, Medal.Gold)]
    [InlineData(1, 55, Medal.Gold)]
    [InlineData(1, 56, Medal.Silver)]
    [InlineData(1, 80, Medal.Bronze)] // a third of 120 s left
    [InlineData(1, 81, Medal.None)]
    [InlineData(5, 200, Medal.Bronze)] // a third of 300 s left, and more
    [InlineData(5, 218, Medal.Bronze)]
    [InlineData(5, 219, Medal.None)]
    // The driver's tidy run leaves less than a third: bronze reaches a quarter past gold.
    [InlineData(4, 140, Medal.Gold)]
    [InlineData(4, 175, Medal.Bronze)]
    [InlineData(4, 176, Medal.None)]
    [InlineData(6, 100, Medal.Gold)]
    [InlineData(6, 120, Medal.Bronze)]
    [InlineData(10, 5, Medal.None)]
    [InlineData(1, -1, Medal.None)]
    public void Medals_by_time(int level, int seconds, Medal medal) => Assert.Equal(medal, BestTimes.MedalFor(level, seconds));

    [Fact]
    public void Every_level_has_three_medals_apart_and_bronze_with_a_third_left()
    {
        for (int level = 1; level <= 9; level++)
        {
            int limit = GameController.TimeLimitOf(level - 1);
            int gold = BestTimes.Limit(level, Medal.Gold), silver = BestTimes.Limit(level, Medal.Silver), bronze = BestTimes.Limit(level, Medal.Bronze);
            Assert.True(gold < silver && silver < bronze && bronze <= limit, $"level {level}: {gold} {silver} {bronze} of {limit}");
            Assert.True(bronze >= limit * 2 / 3, $"level {level}: a third left must earn bronze");
        }
    }

    [Fact]
    public void A_hand_edited_best_time_reads_as_none_and_the_next_win_replaces_it()
    {
        var store = new SettingsStore(null, new Log(TextWriter.Null));
        store.SetInt("BestTime2", -40);
        Assert.Equal(-1, BestTimes.Best(store, 2));
        Assert.True(BestTimes.Record(store, 2, 90));
        Assert.Equal(90, BestTimes.Best(store, 2));
    }
}

/// <summary>Outcomes arrive at any moment, the first frame of a level included.</summary>
public sealed class EarlyOutcomeTests
{
    [Fact]
    public void A_win_sent_before_the_levels_first_frame_opens_the_dialog_with_its_stars()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        AdTestSettings.SetAll(AdFill.NotReady);
        e.Scenes.LoadNow(SceneTable.FirstLevel);
        e.Find("Main Camera")!.Message(nameof(GameController.GameOverMessage), OutcomeCode.Won);
        e.Frames(90);
        Assert.True(e.FindIncludingInactive("GameOverDialoge")!.ActiveInHierarchy);
        Assert.True(e.FindIncludingInactive("Star2")!.ActiveSelf);
    }
}
