/*
 * Checks the ad manager and the networks behind it: loading, showing, closing, falling back to
 * video, retrying, and what a full-window ad does to the running game. Each test creates an engine
 * with AdsFixture, loads a scene, then steps game time past or short of the networks' delays and
 * reads the hub, the log lines or the ad objects. The manager instance and the network settings
 * are static and so shared between tests; Create sets every network's fill and delay, so a test's
 * own settings must come after it.
 */
using FieldFreight.AdNetworks;
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

public sealed class AdsManagerTests
{
    [Fact]
    public void A_later_copy_of_the_manager_removes_itself_before_its_scene_starts()
    {
        var e = AdsFixture.Create();
        e.Scenes.LoadNow(0);
        var first = adstest.Instance;
        Assert.NotNull(first);
        e.Frames(2);
        // Every scene of the fixture builds its own manager, so loading scene 0 again makes a
        // second one beside the survivor.
        e.Scenes.Load(0);
        e.Frames(3);
        var managers = e.FindAll<adstest>(includeInactive: true);
        Assert.Single(managers);
        Assert.Same(first, managers[0]);
        Assert.Same(first, adstest.Instance);
        Assert.Single(e.FindAll<InterstitialAdScene>(includeInactive: true));
        // The copy's own interstitial component went with it.
        Assert.Equal(1, e.CountLog("InterstitialAdTest was destroyed!"));
        // It survives scenes without a manager too.
        e.Scenes.Load(5);
        e.Frames(2);
        Assert.Same(first, adstest.Instance);
    }

    [Fact]
    public void A_manager_of_an_engine_no_longer_running_does_not_count()
    {
        var old = AdsFixture.Create();
        old.Scenes.LoadNow(0);
        // The static instance still belongs to the first engine here; this engine has no manager
        // to replace it, so only dropping the stale one can give null.
        var e = AdsFixture.Create(withManager: false);
        e.Scenes.LoadNow(0);
        e.Frame();
        Assert.Null(adstest.Instance);
    }

    [Fact]
    public void Primary_interstitial_shows_only_once_loaded_and_reloads_after_close()
    {
        var e = AdsFixture.Create(extra: (en, _) => new SceneObject(en, "Ticker").AddComponent<FrameCounter>(), delay: 1f);
        e.Scenes.LoadNow(0);
        var ads = adstest.Instance!;
        ads.InitializePrimarySDK();
        ads.Load_Primary_InterstitialAd();
        // Half of the 1 s delay, so the show that follows comes too early and must do nothing.
        e.Seconds(0.5f);
        ads.Show_Primary_InterstitialAd();
        Assert.False(e.Hub().IsShowingFullWindow);
        // Brings the total to 1.1 s, just past the delay.
        e.Seconds(0.6f);
        var shownFirst = ads.interstitial;
        ads.Show_Primary_InterstitialAd();
        Assert.Equal(PrimaryAdNetwork.Name, e.Hub().ShowingNetwork);
        Assert.True(e.Suspended);

        var ticker = e.Find("Ticker")!.GetComponent<FrameCounter>()!;
        // The ticker counts frames of the scene, so a count that stands still over 30 frames
        // proves that the game is really suspended.
        int before = ticker.Frames;
        e.Frames(30);
        Assert.Equal(before, ticker.Frames);

        e.ClickOverlay(AdHub.CloseName);
        Assert.False(e.Hub().IsShowingFullWindow);
        Assert.False(e.Suspended);
        // Closing puts a new ad object in place and starts loading it; the 1.1 s below let that
        // second load finish.
        Assert.NotSame(shownFirst, ads.interstitial);
        Assert.False(ads.interstitial!.IsLoaded());
        e.Seconds(1.1f);
        Assert.True(ads.interstitial.IsLoaded());
        Assert.True(ticker.Frames > before);
    }

    [Fact]
    public void Primary_interstitial_that_never_loads_shows_nothing()
    {
        var e = AdsFixture.Create(fill: AdFill.NotReady);
        e.Scenes.LoadNow(0);
        var ads = adstest.Instance!;
        ads.InitializePrimarySDK();
        ads.Load_Primary_InterstitialAd();
        // Far longer than the default 1 s delay, so nothing shown means no fill and not a slow
        // one.
        e.Seconds(5f);
        ads.Show_Primary_InterstitialAd();
        Assert.False(e.Hub().IsShowingFullWindow);
        Assert.Empty(e.Hub().Shown);
    }

    [Fact]
    public void Secondary_interstitial_callbacks_write_their_lines()
    {
        var e = AdsFixture.Create(delay: 0.5f);
        e.Scenes.LoadNow(0);
        var ads = adstest.Instance!;
        var scene = ads.GetComponent<InterstitialAdScene>()!;
        ads.LoadSecondaryInterstitial();
        e.Seconds(0.6f);
        Assert.Equal(1, e.CountLog("Interstitial ad loaded."));
        Assert.True(scene.isLoaded);
        Assert.False(scene.didClose);

        ads.ShowSecondaryInterstitial();
        Assert.Equal(SecondaryAdNetwork.Name, e.Hub().ShowingNetwork);
        // Showing uses up the loaded flag at once, which is why a second show before the next load
        // takes the video.
        Assert.False(scene.isLoaded);
        Assert.Equal(1, e.CountLog("Interstitial ad logged impression."));
        e.ClickOverlay("AdAction");
        Assert.Equal(1, e.CountLog("Interstitial ad clicked."));
        Assert.True(e.Hub().IsShowingFullWindow);

        // Kept before the close, because closing replaces scene.interstitialAd with the next ad.
        var shown = scene.interstitialAd!;
        e.ClickOverlay(AdHub.CloseName);
        Assert.Equal(1, e.CountLog("Interstitial ad did close."));
        Assert.True(scene.didClose);
        Assert.True(shown.IsDisposed);
        Assert.NotNull(scene.interstitialAd);
        Assert.NotSame(shown, scene.interstitialAd);
        // An ordinary close disposes the ad too, but must not log it as destroyed while open; that
        // line belongs to an ad disposed while showing.
        Assert.Equal(0, e.CountLog("Interstitial activity destroyed without being closed first."));
        e.Seconds(0.6f);
        Assert.Equal(2, e.CountLog("Interstitial ad loaded."));
        Assert.False(scene.didClose);
    }

    [Fact]
    public void A_second_show_before_the_next_load_runs_the_video_instead()
    {
        var e = AdsFixture.Create(delay: 1f);
        e.Scenes.LoadNow(0);
        var ads = adstest.Instance!;
        // The video shares the 1 s delay, so it is ready as a fallback by the time the
        // interstitial has loaded.
        ads.InitializeVideoAds(false);
        ads.LoadSecondaryInterstitial();
        e.Seconds(1.1f);
        ads.ShowSecondaryInterstitial();
        Assert.Equal(SecondaryAdNetwork.Name, e.Hub().ShowingNetwork);
        e.ClickOverlay(AdHub.CloseName);
        // The reload has started but not finished.
        ads.ShowSecondaryInterstitial();
        Assert.Equal(VideoAdNetwork.Name, e.Hub().ShowingNetwork);
        // Shown is a history: it keeps the closed interstitial and lists ads in the order they
        // appeared.
        Assert.Equal(new[] { "interstitial", "video" }, e.Hub().Shown.Select(s => s.kind));
    }

    [Fact]
    public void A_failed_secondary_load_is_logged_and_falls_back_to_a_video_that_may_not_be_ready()
    {
        var e = AdsFixture.Create(delay: 0.5f);
        AdTestSettings.Secondary.Set(AdFill.Fail, 0.5f);
        AdTestSettings.Secondary.FailText = "no fill";
        AdTestSettings.Video.Set(AdFill.NotReady);
        e.Scenes.LoadNow(0);
        var ads = adstest.Instance!;
        ads.InitializeVideoAds(false);
        ads.LoadSecondaryInterstitial();
        e.Seconds(0.6f);
        Assert.Equal(1, e.CountLog("Interstitial ad failed to load with error: no fill"));
        Assert.False(ads.GetComponent<InterstitialAdScene>()!.isLoaded);
        ads.ShowSecondaryInterstitial();
        // Gives the fallback a chance to run, so the empty result does not come from looking too
        // soon.
        e.Frames(2);
        Assert.False(e.Hub().IsShowingFullWindow);
        Assert.Empty(e.Hub().Shown);
    }

    [Fact]
    public void A_new_secondary_load_releases_the_older_ad_and_its_flag()
    {
        var e = AdsFixture.Create(delay: 1f);
        e.Scenes.LoadNow(0);
        var ads = adstest.Instance!;
        var scene = ads.GetComponent<InterstitialAdScene>()!;
        ads.InitializeVideoAds(false);
        ads.LoadSecondaryInterstitial();
        e.Seconds(1.1f);
        // Held separately because the next load replaces the scene's ad, and the old one must be
        // disposed straight away, not when the new one arrives.
        var older = scene.interstitialAd!;
        ads.LoadSecondaryInterstitial();
        Assert.True(older.IsDisposed);
        Assert.False(scene.isLoaded);
        // Until the newer one loads, a show falls back to the video rather than showing nothing.
        ads.ShowSecondaryInterstitial();
        Assert.Equal(VideoAdNetwork.Name, e.Hub().ShowingNetwork);
    }

    [Fact]
    public void Disposing_a_shown_secondary_ad_tells_the_game_to_resume()
    {
        var e = AdsFixture.Create(delay: 0.5f);
        e.Scenes.LoadNow(0);
        var ads = adstest.Instance!;
        var scene = ads.GetComponent<InterstitialAdScene>()!;
        ads.LoadSecondaryInterstitial();
        e.Seconds(0.6f);
        ads.ShowSecondaryInterstitial();
        // Disposing without closing takes the other path: the game resumes and the "destroyed"
        // line is written, but no close is reported.
        scene.interstitialAd!.Dispose();
        Assert.False(e.Suspended);
        Assert.Equal(1, e.CountLog("Interstitial activity destroyed without being closed first."));
        Assert.Equal(1, e.CountLog("Game should resume."));
        Assert.Equal(0, e.CountLog("Interstitial ad did close."));
    }

    [Fact]
    public void The_video_routine_shows_only_a_video_ready_when_it_starts()
    {
        var e = AdsFixture.Create(extra: (en, _) => new SceneObject(en, "Runner").AddComponent<FrameCounter>(), delay: 1f);
        e.Scenes.LoadNow(0);
        var ads = adstest.Instance!;
        var runner = e.Find("Runner")!.GetComponent<FrameCounter>()!;
        ads.InitializeVideoAds(true);
        runner.RunRoutine(ads.displayvideoads());
        // The video becomes ready after 1 s of this wait, yet the routine started earlier does not
        // come back for it.
        e.Seconds(2f);
        Assert.False(e.Hub().IsShowingFullWindow);
        runner.RunRoutine(ads.displayvideoads());
        // No frame is stepped in between, so the routine shows the video as soon as it is started.
        // Showing it also uses it up.
        Assert.Equal(FullWindowKind.Video, e.Hub().ShowingKind);
        Assert.False(VideoAdNetwork.IsReady());
    }

    [Fact]
    public void A_video_gets_its_close_button_after_the_countdown()
    {
        var e = AdsFixture.Create(delay: 0.5f);
        // Headless ads close themselves after three seconds by default, before the button would
        // appear; 100 s keeps this one open long enough to see it.
        AdTestSettings.HeadlessCloseAfter = 100f;
        e.Scenes.LoadNow(0);
        VideoAdNetwork.Start("g", false);
        e.Seconds(0.6f);
        VideoAdNetwork.Show();
        e.Seconds(4f);
        Assert.Null(e.Find(AdHub.CloseName));
        // Escape cannot close the video during the countdown either.
        e.Tap(Key.Escape);
        Assert.True(e.Hub().IsShowingFullWindow);
        // With the two frames of the tap this makes about 5.2 s, so the button has to appear
        // between 4 s and then.
        e.Seconds(1.2f);
        e.ClickOverlay(AdHub.CloseName);
        Assert.False(e.Hub().IsShowingFullWindow);
        // Another video is fetched for next time.
        e.Seconds(0.6f);
        Assert.True(VideoAdNetwork.IsReady());
    }

    [Fact]
    public void The_video_network_tries_again_after_no_fill()
    {
        var e = AdsFixture.Create(delay: 0.5f);
        AdTestSettings.Video.Set(AdFill.Fail, 0.5f);
        e.Scenes.LoadNow(0);
        VideoAdNetwork.Start("g", false);
        e.Seconds(1f);
        Assert.False(VideoAdNetwork.IsReady());
        AdTestSettings.Video.Set(AdFill.Ready, 0.5f);
        // The failure comes at 0.5 s, the retry RetrySeconds later and the fill 0.5 s after that,
        // which adds up to the 1 s already stepped plus this wait.
        e.Seconds(VideoAdNetwork.RetrySeconds);
        Assert.True(VideoAdNetwork.IsReady());
    }

    [Fact]
    public void Networks_that_keep_failing_try_again_without_allocating()
    {
        var e = AdsFixture.Create(delay: 0.5f);
        AdTestSettings.Video.Set(AdFill.Fail, 0.5f);
        AdTestSettings.Cached.Set(AdFill.Fail, 0.5f);
        e.Scenes.LoadNow(0);
        VideoAdNetwork.Start("g", false);
        CachedAdNetwork.CacheInterstitial();
        // A failure and a retry every 5.5 s; the first rounds also warm the runtime up.
        long least = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            // Counts this thread's allocations only, so tests running in parallel do not disturb
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Seconds(12f);
            // The first round is left out as warm-up. The smallest later round counts, so a
            // one-off allocation is forgiven, while one made on each retry would show in every
            // round, as 12 s hold two cycles of 5.5 s.
            if (round > 0) least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.False(VideoAdNetwork.IsReady());
        Assert.Equal(0, least);
        // Still trying: a fill is taken at the next retry.
        AdTestSettings.Video.Set(AdFill.Ready, 0.5f);
        // The longest wait is for a try that has just begun: 0.5 s to fail, RetrySeconds of pause
        // and 0.5 s to load.
        e.Seconds(VideoAdNetwork.RetrySeconds + 1f);
        Assert.True(VideoAdNetwork.IsReady());
    }

    [Fact]
    public void Headless_a_full_window_ad_closes_itself_after_three_seconds()
    {
        var e = AdsFixture.Create(delay: 0.5f);
        e.Scenes.LoadNow(0);
        CachedAdNetwork.CacheInterstitial();
        e.Seconds(0.6f);
        adstest.Instance!.ShowCachedAds();
        Assert.True(e.Suspended);
        // The sound is turned down along with the suspension and must be back at exactly 1
        // afterwards.
        Assert.True(e.Audio.MasterVolume < 0.5f);
        // 2.9 s and then 3.1 s enclose the three-second limit from both sides.
        e.Seconds(2.9f);
        Assert.True(e.Suspended);
        e.Seconds(0.2f);
        Assert.False(e.Suspended);
        Assert.Equal(1f, e.Audio.MasterVolume);
        // The frame number is taken from the entry itself, so only the network and the kind are
        // really compared.
        Assert.Equal(new AdShownEntry(CachedAdNetwork.Name, "interstitial", e.Hub().Shown[0].frame), e.Hub().Shown[0]);
    }

    [Fact]
    public void A_full_window_ad_does_not_eat_the_level_time()
    {
        var e = AdsFixture.Create(delay: 0.5f);
        e.Scenes.LoadNow(0);
        CachedAdNetwork.CacheInterstitial();
        e.Seconds(0.6f);
        e.Scenes.Load(3);
        e.Frame();
        // Read after the frame that carries out the load, so the time counts from the new scene.
        float before = e.Clock.TimeSinceLoad;
        adstest.Instance!.ShowCachedAds();
        e.Seconds(3.2f);
        Assert.False(e.Suspended);
        // Of the 3.2 s, the 3 under the ad did not count.
        Assert.InRange(e.Clock.TimeSinceLoad - before, 0.1f, 0.3f);
        // Unscaled time runs on under the ad: 0.6 s, one frame and 3.2 s make about 3.8 s.
        Assert.True(e.Clock.UnscaledTime > 3.7);
    }

    [Fact]
    public void Only_the_newest_banner_shows_and_hiding_hides_it()
    {
        var e = AdsFixture.Create(delay: 0.5f);
        e.Scenes.LoadNow(0);
        var ads = adstest.Instance!;
        ads.InitializePrimarySDK();
        ads.Show_Primary_Banner();
        // Asking for a banner only starts its load; it appears by itself once the 0.5 s are over.
        Assert.False(e.Hub().BannerVisible);
        e.Seconds(0.6f);
        Assert.True(e.Hub().BannerVisible);
        var first = ads.bannerView!;
        ads.Show_Primary_Banner();
        // The older banner goes as soon as the next one is asked for, before the new one has
        // loaded.
        Assert.True(first.IsDestroyed);
        e.Seconds(0.6f);
        Assert.True(e.Hub().BannerVisible);
        ads.Hide_Primary_Banner();
        Assert.False(e.Hub().BannerVisible);
        // Both banners used the same overlay canvas; a second one here would mean the overlay is
        // rebuilt for each ad.
        Assert.Single(e.FindAll<Canvas>(), c => c.Owner.Name == AdHub.OverlayName);
        Assert.Equal(2, e.Hub().Shown.Count(s => s.kind == "banner"));
        // The banner is not full-window: the game goes on.
        Assert.False(e.Suspended);
    }

    [Fact]
    public void The_report_lists_every_ad_shown()
    {
        var e = AdsFixture.Create(delay: 0.5f);
        e.Scenes.LoadNow(0);
        var ads = adstest.Instance!;
        ads.InitializePrimarySDK();
        ads.Show_Primary_Banner();
        ads.LoadSecondaryInterstitial();
        e.Seconds(0.6f);
        ads.ShowSecondaryInterstitial();
        // The section is a function, called here after both ads were shown, so the list it returns
        // contains them.
        var section = (AdShownEntry[])e.ReportSections["ads"]()!;
        Assert.Equal(new[] { (PrimaryAdNetwork.Name, "banner"), (SecondaryAdNetwork.Name, "interstitial") }, section.Select(s => (s.network, s.kind)));
        // Equal frames are allowed, since the banner may appear in the very frame in which the
        // interstitial is shown.
        Assert.True(section[1].frame >= section[0].frame);
    }
}
