/*
 * Runs the main menu scene, the object that outlives scene loads and the loading picture inside a
 * simulated engine. MenuEngine passes the fixture a callback that fills each scene by index, lets
 * the test write settings, then loads scene 0 and runs one frame, so tests start with a menu that
 * is already up. The callback leaves the menu component in a static field, and tests press its
 * buttons by calling its methods directly. Results are read from the engine's store, audio log and
 * scene index, and from the static state of the ad networks.
 */
using System.Numerics;
using FieldFreight.AdNetworks;
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

public sealed class MenuTests
{
    /// <summary>
    /// Tests count plays by comparing the clip name, so the sample data has no bearing on any
    /// result.
    /// </summary>
    private static readonly AudioClip Click = new("Sounds/ButtonClick", new float[10], 44100);

    /// <summary>
    /// Written each time scene 0 is built, because the scene callback has no return value through
    /// which to hand the menu to a test.
    /// </summary>
    private static MainMenuScene? _menu;

    /// <summary>Scene 0 holds the menu and a persistent object; 1 and 12 hold their own copies of that object.</summary>
    private static GameEngine MenuEngine(string? dir = null, Action<SettingsStore>? store = null)
    {
        var e = AdsFixture.Create((en, i) =>
        {
            if (i is 0 or 1 or 12)
            {
                var keep = new SceneObject(en, "MenuMusic");
                keep.AddComponent<Forever>();
            }
            if (i == 0)
            {
                var m = new SceneObject(en, "Menu").AddComponent<MainMenuScene>();
                m.click = Click;
                m.RateAddress = "https://fieldfreight.example/store/app";
                m.MoreAppsAddress = "https://fieldfreight.example/store/maker";
                _menu = m;
            }
        }, settingsDir: dir, delay: 0.5f);
        // Settings must be written before scene 0 loads, because the menu looks at the stored
        // vehicle name as it starts.
        store?.Invoke(e.Store);
        e.Scenes.LoadNow(0);
        e.Frame();
        return e;
    }

    [Theory]
    [InlineData(null, "Bus1")]
    [InlineData("", "Bus1")]
    [InlineData("Bus1", "Bus1")]
    [InlineData("NoSuchTruck", "NoSuchTruck")]
    public void Menu_start_stores_the_default_vehicle_name_only_when_empty(string? stored, string expected)
    {
        // A null case leaves the key unwritten while "" writes an empty entry, and both must end
        // as Bus1. NoSuchTruck stays as it is, so an unknown name is not replaced.
        var e = MenuEngine(store: s => { if (stored != null) s.SetString("Carname", stored); });
        Assert.Equal(expected, e.Store.GetString("Carname"));
    }

    [Fact]
    public void Menu_start_brings_up_every_network_and_a_banner()
    {
        var e = MenuEngine();
        Assert.True(PrimaryAdNetwork.IsStarted);
        Assert.True(VideoAdNetwork.IsStarted);
        Assert.True(SecondaryAdNetwork.IsLayerReady);
        // 0.6 s outlasts the 0.5 s delay given to the fixture, so the ads checked below have had
        // time to arrive.
        e.Seconds(0.6f);
        Assert.True(e.Hub().BannerVisible);
        Assert.True(adstest.Instance!.interstitial!.IsLoaded());
        Assert.True(adstest.Instance.GetComponent<InterstitialAdScene>()!.isLoaded);
        Assert.True(VideoAdNetwork.IsReady());
        Assert.True(CachedAdNetwork.HasInterstitial());
        // Started in live mode, not test mode: a shown video says so.
        VideoAdNetwork.Show();
        Assert.NotNull(e.Find("AdBadgeText"));
        Assert.Equal("VIDEO AD", e.Find("AdBadgeText")!.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData("Playbutton", 2, 0)]
    [InlineData("Gotgarage", 12, 1)]
    [InlineData("Click_tutorial", 12, 1)]
    public void Menu_buttons_load_their_scene(string operation, int index, int clicks)
    {
        var e = MenuEngine();
        int before = e.Audio.Played.Count(p => p.Clip == Click.Name);
        // The method is looked up by name, so renaming a button handler breaks this at run time,
        // not at compile time.
        typeof(MainMenuScene).GetMethod(operation)!.Invoke(_menu, null);
        e.Frame();
        Assert.Equal(index, e.Scenes.CurrentIndex);
        // The count taken before the press is subtracted, so only clicks from this button matter;
        // Playbutton is expected to add none.
        Assert.Equal(clicks, e.Audio.Played.Count(p => p.Clip == Click.Name) - before);
    }

    [Fact]
    public void Store_buttons_open_their_https_pages_and_yes_quits()
    {
        var e = MenuEngine();
        _menu!.Button_Rateus();
        _menu.MoreAppsLink();
        Assert.Equal(new[] { "https://fieldfreight.example/store/app", "https://fieldfreight.example/store/maker" }, e.App.OpenedAddresses);
        Assert.False(e.App.QuitRequested);
        _menu.Onyesclick();
        Assert.True(e.App.QuitRequested);
        Assert.Equal(3, e.Audio.Played.Count(p => p.Clip == Click.Name));
    }

    [Fact]
    public void Reloading_the_menu_keeps_one_manager_and_the_first_persistent_object()
    {
        var e = MenuEngine();
        var first = Forever.forever;
        Assert.NotNull(first);
        // Building scene 0 creates another MenuMusic, so each reload brings a rival for the first
        // object. The asserts require the newcomer to go and the older one to stay.
        e.Scenes.Load(0);
        e.Frames(2);
        e.Scenes.Load(0);
        e.Frames(2);
        Assert.Single(e.FindAll<Forever>(includeInactive: true));
        Assert.Same(first, Forever.forever);
        Assert.Single(e.FindAll<adstest>(includeInactive: true));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(12, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(11, false)]
    public void The_persistent_object_lives_only_in_the_menu_scenes(int index, bool kept)
    {
        var e = MenuEngine();
        var first = Forever.forever!;
        e.Scenes.Load(index);
        e.Frames(2);
        Assert.Equal(kept, !first.IsRemoved);
        // Scene 12 builds its own copy, yet the count stays 1 because the first object survives.
        // Scene 2 builds none and drops the first, giving 0.
        Assert.Equal(kept ? 1 : 0, e.FindAll<Forever>(includeInactive: true).Count);
        // Back in the menu there is exactly one again; after a removal it is a fresh one.
        e.Scenes.Load(0);
        e.Frames(2);
        Assert.Single(e.FindAll<Forever>(includeInactive: true));
        Assert.Equal(kept, ReferenceEquals(first, Forever.forever));
    }

    [Fact]
    public void Loading_picture_slides_left_two_and_a_half_units_a_frame_for_two_seconds()
    {
        var e = AdsFixture.Create((en, i) =>
        {
            if (i != 0) return;
            var o = new SceneObject(en, "LoadingTruck");
            o.Transform.LocalPosition = new Vector3(150, 20, 0);
            o.AddComponent<loadingMovement>();
        });
        e.Scenes.LoadNow(0);
        var truck = e.Find("LoadingTruck")!;
        e.Frames(10);
        Assert.Equal(150f - 25f, truck.Transform.LocalPosition.X, 3);
        e.Seconds(3f);
        float x = truck.Transform.LocalPosition.X;
        Assert.True(truck.GetComponent<loadingMovement>()!.move);
        // Two seconds are 120 frames, so the expected travel is 120 * 2.5 = 300 units; the range
        // 297.5 to 302.5 allows one frame either way.
        Assert.InRange(150f - x, 2.5f * 119, 2.5f * 121);
        e.Frames(30);
        // Exact equality is intended: a single further frame of movement would shift X by 2.5.
        Assert.Equal(x, truck.Transform.LocalPosition.X);
    }
}
