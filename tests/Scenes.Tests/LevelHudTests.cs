/*
 * Drives single levels through keys, clicks and messages and checks what the playing interface and
 * its dialogs show. Each test gets its engine from Level, which swaps the ad calls for a recorder,
 * so the tests can both count frames exactly and compare the list of ad requests. Shown and TextOf
 * then read the interface by object name. The layout tests instead compare screen rectangles at
 * several resolutions.
 */
using System.Collections;
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

public sealed class LevelHudTests
{
    /// <summary>
    /// Stands in for the level's ads by noting each request under a short word, in call order, so a
    /// test can compare the whole sequence. Nothing is displayed and nothing suspends the engine.
    /// </summary>
    private sealed class SilentAds : ILevelAds
    {
        public List<string> Calls { get; } = new();
        public void Show_Primary_InterstitialAd() => Calls.Add("primary");
        public void ShowSecondaryInterstitial() => Calls.Add("secondary");
        public void Show_Primary_Banner() => Calls.Add("banner");
        public void ShowCachedAds() => Calls.Add("cached");
        public IEnumerator? displayvideoads() { Calls.Add("video"); return null; }
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly SilentAds _ads = new();

    /// <summary>
    /// The order matters: the recorder is set before a scene can ask for ads, and a bare level is
    /// registered after Install, so it takes over the index, but before LoadNow builds it. The
    /// closing Step gives the scene one frame before the test looks at it.
    /// </summary>
    private GameEngine Level(int index, int width = 1280, int height = 720, bool bare = false)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = width, ScreenHeight = height });
        // Full-window ads would suspend the frames these tests count, so the level's ad calls are only recorded.
        AdPoints.Override = _ads;
        SceneList.Install(e);
        // The level's own flow, without a mission that could end it first.
        if (bare) e.Scenes.Register(index, "Bare", BareLevel.For(index));
        e.Scenes.LoadNow(index);
        e.Step();
        return e;
    }




    /// <summary>
    /// ActiveInHierarchy also takes hidden parents into account. A name that isn't found counts as
    /// not shown, whereas TextOf throws for it.
    /// </summary>
    private static bool Shown(GameEngine e, string name) => e.FindIncludingInactive(name)?.ActiveInHierarchy == true;
    private static string TextOf(GameEngine e, string name) => e.FindIncludingInactive(name)!.GetComponent<Text>()!.Value;

    [Fact]
    public void A_level_without_a_mission_runs_out_of_time_into_the_failure_dialog_and_back_to_the_menu()
    {
        var e = Level(4, bare: true);
        Assert.Contains(BareLevel.Objective, e.Find("Main Camera")!.GetComponent<GameController>()!.message);
        // 121 seconds at 60 frames each, one second beyond the 120 the dialog reports, so the
        // timer has surely run out.
        e.Frames(121 * 60);
        Assert.True(GameController.IsGameOver);
        Assert.True(Shown(e, "GameOverDialoge"));
        Assert.Equal("MISSION FAILED", TextOf(e, "DialogTitle"));
        Assert.Equal("120 Sec", TextOf(e, "TimeGameOver"));
        Assert.Equal("0 : 0", TextOf(e, "TimerText"));
        Assert.False(Shown(e, "Nextbutton"));
        Assert.False(Shown(e, "Star0"));
        Assert.False(Shown(e, "Reward"));
        Assert.False(Shown(e, "GameControls"));
        // The whole list is compared, so a second request, or one of another kind, during the two
        // minutes fails too.
        Assert.Equal(new[] { "secondary" }, _ads.Calls);

        e.Click("MenuButton");
        Assert.Equal(0, e.Scenes.CurrentIndex);
        // The click must also restart the clock, or the menu would inherit a stopped one.
        Assert.Equal(1f, e.Clock.TimeScale);
    }

    [Fact]
    public void Escape_pauses_and_a_second_press_resumes()
    {
        var e = Level(5);
        e.Frames(60);
        e.Tap(Key.Escape);
        Assert.True(GameController.IsGamePaused);
        Assert.True(Shown(e, "PauseDialoge"));
        Assert.Equal(0f, e.Clock.TimeScale);
        // Nothing more happens while the key rests.
        e.Frames(30);
        // The pause follows the press and not the time that passes: thirty idle frames must not
        // toggle it back.
        Assert.True(GameController.IsGamePaused);

        e.Tap(Key.Escape);
        Assert.False(GameController.IsGamePaused);
        Assert.False(Shown(e, "PauseDialoge"));
        Assert.Equal(1f, e.Clock.TimeScale);
        // Two presses but one request: pausing asks for a video, resuming asks for nothing.
        Assert.Equal(new[] { "video" }, _ads.Calls);
    }

    [Fact]
    public void The_pedal_keys_press_the_pedals_only_while_the_controls_are_up()
    {
        var e = Level(6);
        // The counters are shared by the three pedals, so five keys tapped once each must give
        // five downs and five ups in total.
        int downs = 0, ups = 0;
        foreach (var name in new[] { "Race", "Reverse", "handBrake" })
        {
            var trigger = e.Find(name)!.GetComponent<EventTrigger>()!;
            trigger.Add(PointerEventKind.PointerDown, _ => downs++);
            trigger.Add(PointerEventKind.PointerUp, _ => ups++);
        }
        foreach (var k in new[] { Key.W, Key.Up, Key.S, Key.Down, Key.Space }) e.Tap(k);
        Assert.Equal(5, downs);
        Assert.Equal(5, ups);

        e.Tap(Key.Escape);
        e.Tap(Key.W);
        // With the pause dialog up, W must not reach a pedal, so the count stays at five.
        Assert.Equal(5, downs);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Nothing_of_the_interface_lies_where_the_steering_wheel_takes_touches(int width, int height)
    {
        var e = Level(7, width, height);
        // The wheel's touch area, in screen pixels: from the left edge, 30 px above the wheel, for a 256 px picture.
        float sty = 300f / 480f * height;
        var touch = new RectF(0, sty - 30, (256 + 60) / 800f * width, (256 + 140) / 480f * height);
        foreach (var g in e.FindAll<Graphic>())
        {
            // Disabled graphics and those without a UiRect have no area to test.
            if (!g.Enabled || g.Owner.GetComponent<UiRect>() is not UiRect r) continue;
            var s = r.ScreenRect;
            bool overlaps = s.X < touch.XMax && s.XMax > touch.X && s.Y < touch.YMax && s.YMax > touch.Y;
            Assert.False(overlaps, $"{g.Owner.Name} at {s} is in the wheel's area {touch}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_playing_interface_fits_the_screen_without_pieces_on_top_of_each_other(int width, int height)
    {
        var e = Level(SceneTable.FirstLevel, width, height);
        var canvas = e.Find("LevelCanvas")!;
        var controls = e.Find("GameControls")!;
        var pieces = new List<(string Name, RectF Rect)>();
        foreach (var g in e.FindAll<Graphic>())
        {
            // Only direct children of the canvas and of the controls count as pieces; a label
            // nested in its button would otherwise be reported as overlapping it.
            var parent = g.Owner.Parent;
            if (parent != canvas && parent != controls) continue;
            pieces.Add((g.Owner.Name, g.Owner.GetComponent<UiRect>()!.ScreenRect));
        }
        // These two guard the loops below, which would pass without checking anything if the list
        // were empty.
        Assert.Contains(pieces, p => p.Name == "Race");
        Assert.Contains(pieces, p => p.Name == "Objective");
        foreach (var (name, r) in pieces)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width + 0.01f && r.YMax <= height + 0.01f, $"{name} at {r} leaves the screen");
        // Starting j at i + 1 compares each pair once and no piece with itself; four pieces make
        // six pairs.
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var (a, ra) = pieces[i];
                var (b, rb) = pieces[j];
                // The comparisons are strict, so pieces that merely share an edge pass.
                bool overlap = ra.X < rb.XMax && ra.XMax > rb.X && ra.Y < rb.YMax && ra.YMax > rb.Y;
                Assert.False(overlap, $"{a} {ra} overlaps {b} {rb}");
            }
    }

    [Fact]
    public void A_won_level_shows_three_stars_and_moves_on_to_the_selection()
    {
        var e = Level(8);
        e.Frames(60);
        // The win is sent straight to the controller's object, so no mission has to be played.
        e.Find("Main Camera")!.Message(nameof(GameController.GameOverMessage), OutcomeCode.Won);
        e.Frames(2);
        Assert.Equal("MISSION COMPLETE", TextOf(e, "DialogTitle"));
        Assert.Equal("1000", TextOf(e, "ScoreGameOver"));
        // The win shows its own picture, so the reward that stands in for a missing one stays hidden.
        Assert.Equal("Dialogs/complete", e.FindIncludingInactive("GameOverImage")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.False(Shown(e, "Reward"));
        // The stars and the stopped clock are checked only after 70 more frames, a little over a
        // second.
        e.Frames(70);
        Assert.True(Shown(e, "Star0") && Shown(e, "Star1") && Shown(e, "Star2"));
        Assert.Equal(0f, e.Clock.TimeScale);
        Assert.True(Shown(e, "Nextbutton"));

        e.Tap(Key.Return);
        Assert.Equal(2, e.Scenes.CurrentIndex);
        Assert.Equal(1f, e.Clock.TimeScale);
        // The first level has index 3, so index 8 is level six and winning it stores seven as the
        // highest level open.
        Assert.Equal(7, e.Store.GetInt("levels"));
        Assert.Equal(new[] { "cached", "banner" }, _ads.Calls);
    }

    [Fact]
    public void The_lights_key_turns_the_daylight_off_and_on()
    {
        var e = Level(4);
        float day = e.Look.SunIntensity;
        e.Tap(Key.L);
        Assert.False(e.FindIncludingInactive("Lights")!.ActiveSelf);
        Assert.True(e.Look.SunIntensity < day * 0.5f);
        e.Tap(Key.L);
        Assert.True(e.FindIncludingInactive("Lights")!.ActiveSelf);
        // Exact equality: the second press must bring back the very same intensity, not one near
        // it.
        Assert.Equal(day, e.Look.SunIntensity);
    }

    [Fact]
    public void The_garage_slot_is_no_timed_level_and_leads_to_the_menu_and_the_shop()
    {
        var e = Level(12);
        e.Frames(60);
        // Without a controller there is no timer, pause or outcome in this scene.
        Assert.Null(e.FindFirst<GameController>());
        Assert.False(e.ReportSections.ContainsKey("levelFlags"));
        e.Click("BackButton");
        Assert.Equal(0, e.Scenes.CurrentIndex);

        // The garage is also the way into the vehicle shop.
        e.Scenes.Load(12);
        e.Frames(2);
        e.Click("ShopButton");
        Assert.Equal(SceneTable.VehicleShop, e.Scenes.CurrentIndex);
    }
}
