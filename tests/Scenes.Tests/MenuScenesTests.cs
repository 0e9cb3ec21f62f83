/*
 * Checks the scenes around the levels: main menu, level selection and garage. Game builds an
 * engine with the menu already loaded, and each test then moves on by script, key, click or direct
 * load, running some frames so the change takes effect. Several tests also follow objects that
 * outlive a scene change, namely the ad manager and the menu music. Saved progress lives in the
 * engine's store, which decides the cards that are locked.
 */
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

public sealed class MenuScenesTests
{
    private static GameEngine Game(int width = 1280, int height = 720, string? dir = null)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = width, ScreenHeight = height, SettingsDirectory = dir });
        SceneList.Install(e);
        e.Scenes.LoadNow(0);
        return e;
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root until the script's relative
    /// path exists, so it works at whatever depth the build puts its output. At the root Parent is
    /// null, the loop ends and the exception names the file.
    /// </summary>
    private static string ScriptPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Scenes.Tests", "Scripts", "menu-to-level.jsonl");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("menu-to-level.jsonl");
    }

    [Fact]
    public void Scripted_walk_from_the_menu_to_level_one_keeps_the_promised_keys()
    {
        var e = Game();
        e.Script = InputScript.Parse(File.ReadLines(ScriptPath()));
        // 840 frames, 14 seconds at 60 a second, must cover the whole script and the loading of
        // the level; Finished confirms the first part.
        e.Frames(60 * 14);
        Assert.True(e.Script.Finished);
        Assert.Equal(3, e.Scenes.CurrentIndex);
        Assert.False(e.Suspended);
        var store = e.Store;
        Assert.Equal("Bus1", store.GetString("Carname"));
        Assert.Equal(1, store.GetInt("levels"));
        Assert.Equal(1, store.GetInt("tg"));
        // A different key from "levels" above: this one must not be written at all on the way.
        Assert.False(store.HasKey("level"));
        // The section is a function returning an object, so it is called here, after the walk, and
        // cast to its entry type.
        var ads = (AdShownEntry[])e.ReportSections["ads"]()!;
        Assert.Equal(("PrimaryAdNetwork", "banner"), (ads[0].network, ads[0].kind));
        // The first level start of a fresh install goes to the secondary network.
        Assert.Contains(ads, a => a.network == "SecondaryAdNetwork");
        Assert.DoesNotContain(ads, a => a.network == "VideoAdNetwork");
        Assert.Single(e.FindAll<adstest>(includeInactive: true));
        // The music's keeper must be gone once a level runs, even as an inactive object, while the
        // ad manager above survives.
        Assert.Empty(e.FindAll<Forever>(includeInactive: true));
        Assert.Contains("Interstitial ad loaded.", e.Log.Lines);
    }

    [Fact]
    public void Menu_scenes_keep_one_manager_and_one_music_object()
    {
        var e = Game();
        e.Frames(5);
        var music = e.Find("MenuMusic");
        Assert.NotNull(music);
        var song = music!.GetComponent<AudioSource>()!;
        Assert.True(song.Loop && song.PlayOnStart);
        Assert.Same(e.Resources.Load<AudioClip>("Sounds/menuMusic"), song.Clip);
        // Each return to the menu could add another manager and another music object; after two
        // reloads there must still be one of each, and the music must be the same instance.
        for (int n = 0; n < 2; n++)
        {
            e.Scenes.Load(0);
            e.Frames(3);
        }
        Assert.Single(e.FindAll<adstest>(includeInactive: true));
        Assert.Single(e.FindAll<Forever>(includeInactive: true));
        Assert.Same(music, e.Find("MenuMusic"));

        e.Scenes.Load(12);
        e.Frames(3);
        Assert.Same(music, e.Find("MenuMusic"));
        e.Scenes.Load(0);
        e.Frames(3);
        e.Tap(Key.Return);
        e.Frames(2);
        Assert.Equal(2, e.Scenes.CurrentIndex);
        // The level selection ends the music, unlike scene 12 above, which keeps it playing on the
        // same object.
        Assert.Null(e.Find("MenuMusic"));
        Assert.Single(e.FindAll<adstest>(includeInactive: true));
    }

    [Fact]
    public void Fresh_store_locks_every_level_but_the_first_and_a_locked_card_only_clicks()
    {
        var e = Game();
        e.Scenes.Load(2);
        e.Frames(3);
        Assert.False(e.FindIncludingInactive("Lock1")!.ActiveSelf);
        for (int k = 2; k <= 9; k++) Assert.True(e.FindIncludingInactive($"Lock{k}")!.ActiveSelf, $"Lock{k}");
        e.Click("Level2Button");
        // Four seconds give a wrongly started load time to show itself, either as a new scene or
        // as the Loading object.
        e.Seconds(4f);
        Assert.Equal(2, e.Scenes.CurrentIndex);
        Assert.False(e.FindIncludingInactive("Loading")!.ActiveSelf);
        e.Tap(Key.Escape);
        e.Frames(2);
        Assert.Equal(0, e.Scenes.CurrentIndex);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(800, 480)]
    [InlineData(2560, 1080)]
    public void Each_scroll_place_shows_a_whole_group_of_cards(int width, int height)
    {
        var e = Game(width, height);
        // Set before the selection loads, so the scene starts with nine levels open.
        e.Store.SetInt("levels", 9);
        e.Scenes.Load(2);
        e.Frames(3);
        var bar = e.Find("LevelsScrollBar")!.GetComponent<ScrollBar>()!;
        // What shows is what lies inside both the window and the strip's masked viewport.
        var canvas = e.Ui.CanvasDesignRect;
        var port = e.Find("LevelsViewport")!.GetComponent<UiRect>()!.DesignRect;
        // The horizontal overlap of the two: the larger left edge to the smaller right edge. A
        // canvas from 0 to 800 and a viewport from 50 to 750 would give x = 50 and width 700. Its
        // height is the full 480, so vertical fit is checked against the viewport instead.
        var view = new RectF(Math.Max(canvas.X, port.X), 0, Math.Min(canvas.XMax, port.XMax) - Math.Max(canvas.X, port.X), 480);
        // Reads the rectangles anew on each call, so it must run after the bar has moved and a
        // step has passed.
        string[] Visible()
        {
            var names = Enumerable.Range(1, 9).Select(k => $"Level{k}Button").Append("ComingSoon");
            // Whole cards only: a card cut by the edge counts as a fault, not as shown.
            var shown = new List<string>();
            foreach (var n in names)
            {
                var r = e.Find(n)!.GetComponent<UiRect>()!.DesignRect;
                // Strict here and inclusive below, so a card ending exactly on the edge is whole,
                // and one starting there is simply out of view. With a view ending at 750, a card
                // from 700 to 820 touches but is not whole, and fails.
                bool touches = r.XMax > view.X && r.X < view.XMax;
                bool whole = r.X >= view.X && r.XMax <= view.XMax && r.Y >= port.Y && r.YMax <= port.YMax;
                Assert.True(!touches || whole, $"{n} is cut by the edge of the view");
                if (whole) shown.Add(n);
            }
            return shown.ToArray();
        }
        var expected = new[]
        {
            new[] { "Level1Button", "Level2Button", "Level3Button" },
            new[] { "Level4Button", "Level5Button", "Level6Button" },
            new[] { "Level7Button", "Level8Button", "Level9Button" },
            new[] { "ComingSoon" },
        };
        // One bar position for each group, in the order of the expected rows: 0.42 must show cards
        // 4 to 6, at every screen size.
        float[] values = { 0.1f, 0.42f, 0.65f, 0.95f };
        for (int i = 0; i < values.Length; i++)
        {
            bar.Value = values[i];
            e.Step();
            Assert.Equal(expected[i], Visible());
        }
    }

    [Fact]
    public void Quit_asks_first_and_yes_quits()
    {
        var e = Game();
        e.Frames(2);
        // Find passes over inactive objects, so null here means the panel is hidden.
        Assert.Null(e.Find("QuitPanel"));
        e.Click("QuitButton");
        Assert.NotNull(e.Find("QuitPanel"));
        e.Click("NoButton");
        Assert.Null(e.Find("QuitPanel"));
        Assert.False(e.App.QuitRequested);
        // Asking again after No shows that the panel can be reopened and that only Yes requests
        // the quit.
        e.Click("QuitButton");
        e.Click("YesButton");
        Assert.True(e.App.QuitRequested);
    }

    [Fact]
    public void Rate_and_more_games_open_our_store_pages()
    {
        var e = Game();
        e.Frames(2);
        e.Click("RateButton");
        e.Click("MoreAppsButton");
        // The list must hold exactly these two, in the order of the clicks.
        Assert.Equal(new[] { MainMenuBuild.RateAddress, MainMenuBuild.MoreAppsAddress }, e.App.OpenedAddresses);
        Assert.All(e.App.OpenedAddresses, a => Assert.True(AppServices.IsSafeAddress(a)));
    }
}
