/*
 * Reads the advertising texts as the player would see them and compares them with the progress,
 * vehicles and cash in the store. Menu starts the game with chosen store values, and the tests
 * then watch the banner turn, open full-window cards or ask to quit. The vehicle price test goes
 * to the shop instead and tries to buy with exactly the cash an ad names. Tests that search the
 * cards for a locked or numbered level also assert that they met one, so they cannot pass without
 * checking anything.
 */
using System.Text.RegularExpressions;
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;

namespace FieldFreight.Scenes.Tests;

/// <summary>The house ads, seen from the real menu and shop: they offer only what the player can do now, at the shop's prices.</summary>
public sealed class HouseAdOfferTests
{
    /// <summary>
    /// The store callback runs before the menu loads, so the first ads already see the chosen
    /// progress. Without a callback the store keeps its defaults, which leave one level open.
    /// </summary>
    private static GameEngine Menu(Action<SettingsStore>? store = null)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        AdTestSettings.SetAll(AdFill.Ready, 0.2f);
        // A value far beyond any test's running time, so a full-window card stays up until the
        // test closes it.
        AdTestSettings.HeadlessCloseAfter = 1e6f;
        SceneList.Install(e);
        store?.Invoke(e.Store);
        e.Scenes.LoadNow(SceneTable.MainMenu);
        e.Frames(60);
        return e;
    }

    /// <summary>
    /// Inactive objects are searched too, so text on a hidden card can be read. A misspelt name
    /// fails the test with a null reference and does not pass as empty text.
    /// </summary>
    private static string TextOf(GameEngine e, string name) => e.FindIncludingInactive(name)!.GetComponent<Text>()!.Value;

    /// <summary>The banner's call to action for each ad it turns through, one whole round.</summary>
    private static HashSet<string> BannerOffers(GameEngine e)
    {
        var seen = new HashSet<string>();
        // Takes one reading more than there are ads, and the set absorbs the repeat. Each wait has
        // to be longer than a banner's turn; if the turns are made longer, this round would miss
        // some ads.
        for (int i = 0; i <= HouseAds.All.Count; i++)
        {
            seen.Add(TextOf(e, "AdBannerText") + " | " + TextOf(e, "AdBannerActionText"));
            e.Seconds(10.1f);
        }
        return seen;
    }

    [Fact]
    public void With_one_level_open_the_banner_offers_no_locked_level_to_play()
    {
        var e = Menu();
        var seen = BannerOffers(e);
        Assert.DoesNotContain(seen, s => s.Contains("Play level", StringComparison.Ordinal));
        Assert.Contains("Level 5: harvest the maize field | Unlocks after level 4", seen);
        Assert.Contains("Level 3: load the car carrier | Unlocks after level 2", seen);
        Assert.Contains("Level 8: the quarry run | Unlocks after level 7", seen);
    }

    [Fact]
    public void Once_a_level_is_open_its_ad_offers_to_play_it()
    {
        // Five levels open puts levels 3 and 5 within reach and leaves level 8 locked, so both
        // wordings appear in one round.
        var e = Menu(s => s.SetInt("levels", 5));
        var seen = BannerOffers(e);
        Assert.Contains("Level 5: harvest the maize field | Play level 5", seen);
        Assert.Contains("Level 3: load the car carrier | Play level 3", seen);
        Assert.Contains("Level 8: the quarry run | Unlocks after level 7", seen);
    }

    [Fact]
    public void A_locked_level_on_a_full_window_card_says_when_it_opens_and_its_button_promises_nothing()
    {
        var e = Menu();
        var hub = AdHub.For(e);
        var manager = e.FindFirst<adstest>(includeInactive: true)!;
        bool sawLocked = false;
        // Shows at most as many cards as there are ads and stops at the first locked level.
        for (int round = 0; round < HouseAds.All.Count && !sawLocked; round++)
        {
            e.Seconds(1f); // the next interstitial loads
            manager.Show_Primary_InterstitialAd();
            Assert.True(hub.IsShowingFullWindow);
            var caption = e.FindIncludingInactive("AdAction")!.GetComponentInChildren<Text>()!;
            Assert.DoesNotContain("Play level", caption.Value, StringComparison.Ordinal);
            // Kept from before the press, because an offer that can be taken up changes its
            // caption when clicked while a locked one must keep it.
            string before = caption.Value;
            e.Click("AdAction");
            if (before.StartsWith("Unlocks after level", StringComparison.Ordinal))
            {
                sawLocked = true;
                Assert.Equal(before, caption.Value);
            }
            // An offer the player can take up answers the press, as it always did.
            else Assert.Equal("Find it after this ad!", caption.Value);
            // The card has to be gone before the next one is asked for in the following round.
            hub.Dismiss();
            e.Frames(2);
        }
        Assert.True(sawLocked);
    }

    // The quit question shows a house ad too: a locked level there says when it opens, not just its name.
    [Theory]
    [InlineData(1, true)]
    [InlineData(9, false)]
    public void The_quit_card_says_when_a_locked_level_it_shows_opens(int levelsOpen, bool locked)
    {
        var e = Menu(s => s.SetInt("levels", levelsOpen));
        var hub = AdHub.For(e);
        bool sawLevel = false;
        for (int round = 0; round < HouseAds.All.Count && !sawLevel; round++)
        {
            e.Tap(Key.Escape);
            Assert.True(hub.IsShowingFullWindow);
            string headline = TextOf(e, "AdExitHeadline"), body = TextOf(e, "AdExitBody");
            var m = Regex.Match(headline, @"^Level (\d+):");
            // Level 1 is passed over because it is open even with the lowest progress, so it could
            // never show the locked wording.
            if (m.Success && int.Parse(m.Groups[1].Value) > 1)
            {
                sawLevel = true;
                int level = int.Parse(m.Groups[1].Value);
                // Checks both directions: with one level open the body must be the unlock line,
                // and with all nine open it must be something else.
                Assert.Equal(locked, body == HouseAdOffers.UnlocksAfter(level) + ".");
                Assert.Equal(locked ? "Coming up:" : "Before you go:", TextOf(e, "AdExitPromo"));
            }
            // Answering no closes the question, so the next Escape can open it again with another
            // ad.
            e.Click("AdExitNo");
            e.Frames(2);
        }
        Assert.True(sawLevel);
    }

    [Fact]
    public void An_owned_vehicle_is_not_offered_for_sale()
    {
        var e = Menu(s => s.SetInt("Car3", 1));
        var seen = BannerOffers(e);
        Assert.DoesNotContain(seen, s => s.StartsWith("Buy the Big Rig", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.StartsWith("Yours already: the Big Rig", StringComparison.Ordinal));
    }

    /// <summary>
    /// Passes positions in HouseAds.All, so each ad becomes a case of its own. Ads with a Vehicle
    /// below 1 sell nothing in the shop and are left out.
    /// </summary>
    public static TheoryData<int> VehicleAds()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < HouseAds.All.Count; i++) if (HouseAds.All[i].Vehicle >= 1) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(VehicleAds))]
    public void The_cash_an_ad_quotes_buys_the_vehicle_in_the_shop_and_less_does_not(int adIndex)
    {
        var ad = HouseAds.All[adIndex];
        var figures = Regex.Matches(ad.Body + " " + ad.Tag, @"\d+").Select(m => int.Parse(m.Value)).Distinct().ToArray();
        // The body and tag may repeat the price, but they must hold just one distinct number.
        // Prices have to be written without separators: "2,500" would read as 2 and 500 and fail
        // here.
        int quoted = Assert.Single(figures);
        // Trying the quoted sum and one less pins the shop's price exactly: a lower price would
        // sell in the second case, and a higher one would refuse the first.
        foreach (var (cash, buys) in new[] { (quoted, true), (quoted - 1, false) })
        {
            // Each try needs a new engine, since a purchase stays in the store and would make the
            // second try look bought.
            var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
            SceneList.Install(e);
            e.Store.SetInt("Score", cash);
            e.LoadScene(SceneTable.VehicleShop);
            // The shop opens on vehicle 0 and each press of Right moves on by one, so vehicle 3
            // takes three presses before B buys it.
            for (int i = 0; i < ad.Vehicle; i++) e.Tap(Key.Right);
            e.Tap(Key.B);
            Assert.True(buys == (e.Store.GetInt("Car" + ad.Vehicle) == 1), $"{cash} in cash, \"{ad.Body}\"");
        }
    }
}
