/*
 * Puts progress and cash values, some far out of range, straight into the settings store and
 * checks that every screen reads them alike. Whatever is stored, the menu and the level list must
 * show 1 to 9 levels open, and the cash shown must not fall below zero. The store is filled before
 * the menu loads, so the scenes meet the bad values as they would at a real start.
 */
using FieldFreight.AdNetworks;
using FieldFreight.Engine;

namespace FieldFreight.Scenes.Tests;

public class HandEditedStoreTests
{
    [Theory]
    // stored "levels" and "Score" as a hand-edited file may hold them; levels shown open, cash shown
    [InlineData(-3, -500, 1, "0")]
    [InlineData(int.MinValue, int.MinValue, 1, "0")]
    [InlineData(0, 0, 1, "0")]
    [InlineData(4, 2500, 4, "2,500")]
    [InlineData(99, int.MaxValue, 9, "2,147,483,647")]
    public void The_menu_the_level_count_and_the_locks_agree(int levels, int cash, int open, string shownCash)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = 1280, ScreenHeight = 720 });
        SceneList.Install(e);
        e.Store.SetInt("levels", levels);
        e.Store.SetInt("Score", cash);
        e.Scenes.LoadNow(0);
        e.Frames(2);
        Assert.Equal($"Cash  {shownCash}", e.Find("CashText")!.GetComponent<Text>()!.Value);
        Assert.Equal($"Levels open  {open} / 9", e.Find("LevelsText")!.GetComponent<Text>()!.Value);

        e.Scenes.Load(2);
        e.Frames(3);
        Assert.Equal($"Levels open  {open} / 9", e.Find("ProgressText")!.GetComponent<Text>()!.Value);
        // With 4 levels open, Lock1 to Lock4 are hidden and Lock5 to Lock9 show. The search
        // includes inactive objects because the lock of an open level is one.
        for (int k = 1; k <= 9; k++)
            Assert.Equal(k > open, e.FindIncludingInactive($"Lock{k}")!.ActiveSelf);
        // The first level always plays.
        e.Click("Level1Button");
        e.Seconds(4f);
        // Build index 3 is level 1, as level numbers run two behind build indexes.
        Assert.Equal(3, e.Scenes.CurrentIndex);
    }
}
