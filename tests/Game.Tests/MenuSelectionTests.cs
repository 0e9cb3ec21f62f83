/*
 * Drives the level selection screens without a window: the list with locks, the paged variant and
 * the scrolling strip. Selection builds an engine whose scene 0 starts the ad networks and whose
 * scene 2 holds one of the two selection components, then walks from the first to the second as a
 * player would. The tests call the component's button methods, advance engine time and read back
 * the scene index, the settings store and the ads shown. StartLevel repeats one level start and
 * return, so that the ad order can be followed over several starts.
 */
using FieldFreight.AdNetworks;
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

public sealed class MenuSelectionTests
{
    private static readonly AudioClip Touch = new("Sounds/ButtonClick", new float[10], 44100);
    /// <summary>
    /// Set again each time scene 2 is built. StartLevel reloads that scene, so later calls through
    /// this field reach the new component and not the one that went away with the old scene.
    /// </summary>
    private static LevelSelectionScript _script = null!;
    private static NewLevelSelection _paged = null!;

    /// <summary>Scene 0 starts the networks like the menu; scene 2 holds the selection with nine locks.</summary>
    private static GameEngine Selection(string? dir = null, Action<SettingsStore>? store = null, float delay = 1f, bool paged = false)
    {
        var e = AdsFixture.Create((en, i) =>
        {
            if (i == 0)
            {
                new SceneObject(en, "Menu").AddComponent<MainMenuScene>();
                return;
            }
            // Other scene indexes stay empty; the tests only need them to exist so that a level
            // load can be seen in CurrentIndex.
            if (i != 2) return;
            var canvas = new SceneObject(en, "Canvas");
            var loading = new SceneObject(en, "Loading", canvas);
            loading.SetActive(false);
            var locks = new SceneObject[9];
            for (int k = 0; k < 9; k++)
            {
                locks[k] = new SceneObject(en, $"Lock{k + 1}", canvas);
                locks[k].SetActive(false);
            }
            if (paged)
            {
                var pages = new Transform[3];
                for (int p = 0; p < 3; p++)
                {
                    var page = new SceneObject(en, $"Page{p}", canvas);
                    page.SetActive(p == 0);
                    pages[p] = page.Transform;
                }
                _paged = canvas.AddComponent<NewLevelSelection>();
                _paged.Levels = pages;
                _paged.locks = locks;
                _paged.Loading = loading;
                _paged.click = Touch;
            }
            else
            {
                _script = canvas.AddComponent<LevelSelectionScript>();
                _script.locks = locks.Select(l => l.Transform).ToArray();
                _script.Loading = loading;
                _script.touch = Touch;
            }
        }, settingsDir: dir, delay: delay);
        // Stored values go in before the first scene loads, because the components read them when
        // they start. Setting them later would test the defaults instead.
        store?.Invoke(e.Store);
        e.Scenes.LoadNow(0);
        // Stays in scene 0 for 0.1 s longer than the fixture's delay, so that ad requests made
        // there have time to finish before the selection opens.
        e.Seconds(delay + 0.1f);
        e.Scenes.Load(2);
        e.Frames(2);
        return e;
    }

    private static bool[] LocksShown(GameEngine e) =>
        Enumerable.Range(1, 9).Select(k => e.FindIncludingInactive($"Lock{k}")!.ActiveSelf).ToArray();

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(4, 4, 4)]
    [InlineData(20, 20, 9)]
    [InlineData(-3, 1, 1)] // a hand-edited negative count cannot lock level 1
    [InlineData(int.MinValue, 1, 1)]
    public void Locks_cover_every_level_from_the_unlocked_count_up(int stored, int expectLevels, int openCount)
    {
        // A stored 0 is not written at all, so that row covers a store without the key; the start
        // of the screen has to bring it to 1.
        var e = Selection(store: s => { if (stored != 0) s.SetInt("levels", stored); });
        Assert.Equal(expectLevels, e.Store.GetInt("levels"));
        Assert.Equal(expectLevels, _script.unlocklevel);
        // Lock k + 1 shows when k >= openCount. With 4 levels open, Lock1 to Lock4 are hidden and
        // Lock5 to Lock9 show; with 20, none shows, and the stored 20 is not cut down to 9.
        Assert.Equal(Enumerable.Range(0, 9).Select(k => k >= openCount).ToArray(), LocksShown(e));
    }

    [Fact]
    public void A_locked_level_only_clicks()
    {
        var e = Selection();
        int before = e.Audio.Played.Count;
        // The argument counts from zero, so 1 is the second level, which is locked while the
        // unlocked count is 1. The four seconds outlast the three-second load wait, which shows
        // that no load was started.
        _script.CheckLevelIslocked(1);
        e.Seconds(4f);
        Assert.Equal(2, e.Scenes.CurrentIndex);
        Assert.Equal(1, e.Audio.Played.Count - before);
        Assert.False(e.FindIncludingInactive("Loading")!.ActiveSelf);
    }

    [Fact]
    public void An_unlocked_level_loads_after_three_seconds_with_an_ad_and_leaves_level_alone()
    {
        // Three unlocked levels open the arguments 0 to 2. Argument 2 gives scene 5, since level
        // scenes begin at 3, and the 7 under "level" must survive because this path does not write
        // that key.
        var e = Selection(store: s => { s.SetInt("levels", 3); s.SetInt("level", 7); });
        int before = e.Audio.Played.Count;
        _script.CheckLevelIslocked(2);
        Assert.Equal(2, e.Audio.Played.Count - before);
        Assert.Equal(5, _script.selectedLevel);
        Assert.True(e.FindIncludingInactive("Loading")!.ActiveSelf);
        e.Seconds(2.9f);
        Assert.Equal(2, e.Scenes.CurrentIndex);
        // Brings the wait to 3.1 s; at 2.9 s the selection was still the current scene.
        e.Seconds(0.2f);
        Assert.Equal(5, e.Scenes.CurrentIndex);
        Assert.Equal(7, e.Store.GetInt("level"));
        Assert.Equal(1, e.Store.GetInt("tg"));
        Assert.Contains(e.Hub().Shown, s => s.network == SecondaryAdNetwork.Name);
        Assert.False(e.Hub().BannerVisible);
    }

    [Fact]
    public void Select_level_requests_the_first_level_and_stores_it()
    {
        var e = Selection();
        _script.selectLevel();
        Assert.Equal(3, e.Store.GetInt("level"));
        e.Seconds(3.1f);
        Assert.Equal(3, e.Scenes.CurrentIndex);
    }

    [Fact]
    public void Back_hides_the_banner_and_goes_to_the_menu()
    {
        var e = Selection();
        Assert.True(e.Hub().BannerVisible);
        _script.backButton();
        Assert.False(e.Hub().BannerVisible);
        e.Frame();
        Assert.Equal(0, e.Scenes.CurrentIndex);
    }

    /// <summary>Starts level 1 from the selection and comes back; returns the network of the ad shown.</summary>
    private static string? StartLevel(GameEngine e)
    {
        // Remembers how many full ads were shown before this start. Skipping that many afterwards
        // leaves the ad of this start, or null when none was shown; banners are left out of both
        // counts.
        int shown = e.Hub().Shown.Count(s => s.kind != "banner");
        _script.CheckLevelIslocked(0);
        e.Seconds(3.1f);
        Assert.Equal(3, e.Scenes.CurrentIndex);
        var ad = e.Hub().Shown.Where(s => s.kind != "banner").Skip(shown).FirstOrDefault();
        e.Seconds(3.2f); // the headless ad closes itself
        Assert.False(e.Suspended);
        e.Scenes.Load(2);
        e.Seconds(1.5f); // time for the reloads
        return ad?.network;
    }

    [Fact]
    public void Level_start_ads_alternate_secondary_first_and_carry_over_a_restart()
    {
        // Both engines use this settings directory, so the second one picks up the turn that the
        // first one stored.
        using var dir = new TempDir("ff-ads-");
        var e = Selection(dir.Path);
        Assert.Equal(SecondaryAdNetwork.Name, StartLevel(e));
        Assert.Equal(1, e.Store.GetInt("tg"));
        Assert.Equal(PrimaryAdNetwork.Name, StartLevel(e));
        Assert.Equal(0, e.Store.GetInt("tg"));
        Assert.Equal(SecondaryAdNetwork.Name, StartLevel(e));
        Assert.Equal(1, e.Store.GetInt("tg"));
        e.Shutdown();

        // The first run ended with "tg" at 1, which makes it the primary network's turn. A turn
        // kept only in memory would begin with the secondary network again.
        var again = Selection(dir.Path);
        Assert.Equal(1, again.Store.GetInt("tg"));
        Assert.Equal(PrimaryAdNetwork.Name, StartLevel(again));
        Assert.Equal(SecondaryAdNetwork.Name, StartLevel(again));
    }

    [Fact]
    public void A_primary_ad_not_loaded_at_its_turn_shows_nothing_and_still_flips()
    {
        // With "tg" at 1 the primary network is next. Its request is repeated under a NotReady
        // fill, so it has no ad when its turn comes; the turn still moves on to 0 and the next
        // start gets the secondary ad.
        var e = Selection(store: s => s.SetInt("tg", 1));
        AdTestSettings.Primary.Set(AdFill.NotReady);
        adstest.Instance!.Load_Primary_InterstitialAd();
        Assert.Null(StartLevel(e));
        Assert.Equal(0, e.Store.GetInt("tg"));
        Assert.Equal(SecondaryAdNetwork.Name, StartLevel(e));
    }

    [Fact]
    public void Without_a_secondary_ad_the_level_start_shows_a_video()
    {
        var e = Selection(delay: 0.5f);
        // The menu's load failed; the video network had one ready.
        var scene = adstest.Instance!.GetComponent<InterstitialAdScene>()!;
        scene.interstitialAd!.Dispose();
        scene.isLoaded = false;
        Assert.True(VideoAdNetwork.IsReady());
        Assert.Equal(VideoAdNetwork.Name, StartLevel(e));
        // The video stands in for the secondary ad and uses up its turn, so "tg" goes from 0 to 1
        // just as it does after a secondary ad.
        Assert.Equal(1, e.Store.GetInt("tg"));
    }

    [Fact]
    public void Paged_selection_cycles_its_pages_both_ways()
    {
        var e = Selection(paged: true);
        var seen = new List<int>();
        // Starting from page 0, right gives 1, 2 and then wraps to 0; left wraps at once to 2 and
        // comes back through 1. Both rounds end on page 0, the one expected to be active below.
        for (int n = 0; n < 3; n++) { _paged.Rightbutton(); seen.Add(_paged.Counter); }
        Assert.Equal(new[] { 1, 2, 0 }, seen);
        seen.Clear();
        for (int n = 0; n < 3; n++) { _paged.Leftbutton(); seen.Add(_paged.Counter); }
        Assert.Equal(new[] { 2, 1, 0 }, seen);
        Assert.Equal(new[] { true, false, false }, Enumerable.Range(0, 3).Select(p => e.FindIncludingInactive($"Page{p}")!.ActiveSelf));
    }

    /// <summary>
    /// Argument 2 needs three unlocked levels: with 3 it stores and loads 2 + 3 = 5, with 2 it only
    /// clicks and "level" stays absent, which reads as 0. Unlike the locked list, this screen
    /// writes "level" and shows no full ad.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void Paged_selection_stores_the_level_and_loads_it_after_two_and_a_half_seconds(int levels, bool loads)
    {
        var e = Selection(paged: true, store: s => s.SetInt("levels", levels));
        int before = e.Audio.Played.Count(p => p.OneShot);
        _paged.CheckLevelIslocked(2);
        Assert.Equal(1, e.Audio.Played.Count(p => p.OneShot) - before);
        Assert.Equal(loads ? 5 : 0, e.Store.GetInt("level"));
        e.Seconds(2.4f);
        Assert.Equal(2, e.Scenes.CurrentIndex);
        e.Seconds(0.2f);
        Assert.Equal(loads ? 5 : 2, e.Scenes.CurrentIndex);
        Assert.DoesNotContain(e.Hub().Shown, s => s.kind != "banner");
    }

    /// <summary>
    /// The strip has four resting places. The border values 0.33, 0.5 and 0.8 belong to no range
    /// and give null, which means that the strip is not moved.
    /// </summary>
    [Theory]
    [InlineData(0f, 1283f)]
    [InlineData(0.2f, 1283f)]
    [InlineData(0.33f, null)]
    [InlineData(0.4f, 389f)]
    [InlineData(0.5f, null)]
    [InlineData(0.6f, -644f)]
    [InlineData(0.8f, null)]
    [InlineData(0.9f, -1453f)]
    [InlineData(1f, -1453f)]
    public void Strip_places_by_scroll_value(float v, float? x) => Assert.Equal(x, LevelsScroll.StripX(v));

    [Fact]
    public void Strip_stays_put_on_a_border_value()
    {
        var e = AdsFixture.Create((en, i) =>
        {
            if (i != 0) return;
            var strip = new SceneObject(en, "Strip");
            strip.AddComponent<UiRect>();
            var bar = new SceneObject(en, "Bar").AddComponent<ScrollBar>();
            var s = new SceneObject(en, "Scroll").AddComponent<LevelsScroll>();
            s.levels = strip;
            s.scroller = bar;
        });
        e.Scenes.LoadNow(0);
        var bar = e.Find("Bar")!.GetComponent<ScrollBar>()!;
        var strip = e.Find("Strip")!.Transform;
        bar.Value = 0.6f;
        e.Frame();
        Assert.Equal(new System.Numerics.Vector3(-644f, 43.5f, 0f), strip.LocalPosition);
        // 0.5 is a border, so the strip keeps the -644 it got from 0.6 over three frames; 0.45
        // lies in the next range and moves it to 389.
        bar.Value = 0.5f;
        e.Frames(3);
        Assert.Equal(-644f, strip.LocalPosition.X);
        bar.Value = 0.45f;
        e.Frame();
        Assert.Equal(389f, strip.LocalPosition.X);
    }
}
