/*
 * Checks what the Back key does in the menu: it either quits at once or brings up the exit
 * question, depending on whether the exit network has something to show. Menu prepares an engine
 * with scene 0 loaded and the exit network's answer already due, and the tests then tap Escape,
 * click the overlay or call the ad objects directly. Outcomes are read from App.QuitRequested and
 * from the ad hub's full-window state.
 */
using FieldFreight.AdNetworks;
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

public sealed class AdsBackKeyTests
{
    private static GameEngine Menu(AdFill exit)
    {
        // The handler is added to scene 0 alone, which is what lets the test with scene 3 find the
        // key unheard.
        var e = AdsFixture.Create(extra: (en, i) => { if (i == 0) new SceneObject(en, "BackKey").AddComponent<BackKeyAdHandler>(); }, delay: 0.5f);
        // Must come after Create, which sets every network's answer itself and would overwrite
        // this one.
        AdTestSettings.Exit.Set(exit, 0.5f);
        e.Scenes.LoadNow(0);
        // Just longer than the 0.5 s delay, so a Ready answer has arrived by the time a test
        // starts.
        e.Seconds(0.6f);
        return e;
    }

    [Fact]
    public void Exit_network_answering_false_quits()
    {
        var e = Menu(AdFill.NotReady);
        e.Tap(Key.Escape);
        Assert.True(e.App.QuitRequested);
    }

    [Fact]
    public void Exit_network_answering_true_keeps_running_until_yes()
    {
        var e = Menu(AdFill.Ready);
        e.Input.SetKey(Key.Escape, true);
        e.Frame();
        Assert.False(e.Hub().IsShowingFullWindow); // on release, not on press
        e.Input.SetKey(Key.Escape, false);
        e.Frame();
        Assert.Equal(FullWindowKind.Exit, e.Hub().ShowingKind);
        Assert.False(e.App.QuitRequested);

        e.ClickOverlay(AdHub.NoName);
        Assert.False(e.Hub().IsShowingFullWindow);
        Assert.False(e.App.QuitRequested);

        // Escape on the question answers no, and that release does not ask again.
        e.Tap(Key.Escape);
        Assert.True(e.Hub().IsShowingFullWindow);
        e.Tap(Key.Escape);
        Assert.False(e.Hub().IsShowingFullWindow);
        // A few idle frames would reveal a question that reopens late from the same release.
        e.Frames(5);
        Assert.False(e.Hub().IsShowingFullWindow);
        Assert.False(e.App.QuitRequested);

        e.Tap(Key.Escape);
        e.ClickOverlay(AdHub.YesName);
        Assert.True(e.App.QuitRequested);
    }

    [Fact]
    public void Back_key_is_heard_only_in_scenes_that_hold_the_handler()
    {
        var e = Menu(AdFill.NotReady);
        // Load, unlike LoadNow, is followed by frames here so that the change of scene is done
        // before the key is tapped.
        e.Scenes.Load(3);
        e.Frames(2);
        e.Tap(Key.Escape);
        Assert.False(e.App.QuitRequested);
    }

    [Fact]
    public void The_exit_message_quits()
    {
        var e = Menu(AdFill.Ready);
        // The message quits directly, although an exit question is ready and the key would have
        // shown it.
        e.Find("BackKey")!.Message("exit");
        Assert.True(e.App.QuitRequested);
    }

    [Fact]
    public void The_exit_networks_own_ad_shows_once_it_has_loaded()
    {
        var e = Menu(AdFill.Ready);
        adstest.Instance!.Show_exitAd();
        Assert.Equal((ExitAdNetwork.Name, FullWindowKind.Interstitial), (e.Hub().ShowingNetwork, e.Hub().ShowingKind!.Value));
    }

    [Fact]
    public void Next_scene_without_such_a_scene_changes_nothing()
    {
        var e = Menu(AdFill.Ready);
        adstest.Instance!.GetComponent<InterstitialAdScene>()!.NextScene();
        e.Frames(2);
        Assert.Equal(0, e.Scenes.CurrentIndex);
        Assert.Single(e.FindAll<adstest>());
    }
}
