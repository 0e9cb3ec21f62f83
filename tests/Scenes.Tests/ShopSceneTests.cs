/*
 * Plays the vehicle shop from the game's scene list and checks what the player sees against what
 * the settings store holds. Each test builds its own engine, mostly through Game, which seeds the
 * store before the scene loads. It then taps keys or clicks buttons and reads named scene objects
 * and stored numbers back. Input takes effect only as frames run, so a press is followed by
 * frames, and leaving the shop by about 2.5 s of them. Several tests go on into level 1, because
 * the choice stored here decides which vehicle is active there.
 */
using System.Numerics;
using FieldFreight.AdNetworks;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes.Tests;

/// <summary>The showroom at build index 1, loaded from the game's own scene list.</summary>
public sealed class ShopSceneTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public ShopSceneTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The store callback runs after the scene list is installed and before the scene loads, so the
    /// scene's own start-up already sees the seeded cash, locks and choice. Seeding after this
    /// method returns would be too late for anything read on load.
    /// </summary>
    private static GameEngine Game(Action<SettingsStore>? store = null, int start = SceneTable.VehicleShop)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = 1280, ScreenHeight = 720 });
        SceneList.Install(e);
        store?.Invoke(e.Store);
        e.LoadScene(start);
        return e;
    }

    private static GunSelection Shop(GameEngine e) => e.FindFirst<GunSelection>()!;
    /// <summary>
    /// Active here means the object and its parents too. A name that is nowhere in the scene also
    /// gives false, since null == true is false, so a check for false does not prove that the
    /// object exists.
    /// </summary>
    private static bool Shown(GameEngine e, string name) => e.FindIncludingInactive(name)?.ActiveInHierarchy == true;
    /// <summary>
    /// Looks under one object only, because the four figure panels use the same child names, such
    /// as "MassValue"; a search of the whole scene could land in another vehicle's panel.
    /// </summary>
    private static string TextOf(SceneObject o, string name) => Descendant(o, name).GetComponent<Text>()!.Value;

    private static SceneObject Descendant(SceneObject o, string name) =>
        TryDescendant(o, name) ?? throw new Xunit.Sdk.XunitException($"{name} is not under {o.Name}");

    /// <summary>
    /// Depth first: a child is compared, then everything below it, before its next sibling. The
    /// starting object itself is not compared, and the first match wins when a name occurs twice.
    /// </summary>
    private static SceneObject? TryDescendant(SceneObject o, string name)
    {
        foreach (var c in o.Transform.Children)
        {
            if (c.Owner.Name == name) return c.Owner;
            var found = TryDescendant(c.Owner, name);
            if (found != null) return found;
        }
        return null;
    }

    [Fact]
    public void The_showroom_holds_the_four_level_vehicles_as_models_without_physics()
    {
        var e = Game();
        var shop = Shop(e);
        Assert.Equal(4, shop.Guns.Length);
        Assert.Equal(4, shop.FigurePanels.Length);
        for (int i = 0; i < 4; i++)
        {
            var gun = shop.Guns[i]!;
            Assert.Equal(VehiclesPrefab.Names[i], gun.Name);
            Assert.Equal(i == 0, gun.ActiveSelf);
            Assert.Equal(i == 0, shop.FigurePanels[i]!.ActiveSelf);
            // Like the model and its panel, the CarPosition component is on for the shown vehicle
            // alone, so hidden vehicles do not run theirs.
            Assert.Equal(i == 0, gun.GetComponent<CarPosition>()!.Enabled);
            // Three of the four vehicles are inactive at this point, so without includeInactive
            // these checks would pass for them without looking at anything.
            Assert.Empty(gun.GetComponentsInChildren<RigidBody>(includeInactive: true));
            Assert.Empty(gun.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Empty(gun.GetComponentsInChildren<DriveModel>(includeInactive: true));
            // The same art as the level vehicle of the same index.
            var meshes = gun.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Mesh).ToHashSet();
            var model = VehiclesPrefab.ModelOf(i);
            // Checks one way only: each mesh of the level model must be in the shop vehicle, which
            // may hold further meshes of its own.
            Assert.All(model.Body, p => Assert.Contains(p.Mesh, meshes));
            Assert.All(model.Wheels, w => Assert.Contains(w.Mesh, meshes));
        }
        // No key has been pressed yet, so loading the shop is enough to store the name of the
        // first vehicle.
        Assert.Equal("SmallTractor", e.Store.GetString("GunName"));
        foreach (var name in new[] { "LeftButton", "RightButton", "BuyButton", "SelectButton", "BackButton" })
            Assert.NotNull(e.FindIncludingInactive(name)?.GetComponent<Button>());
    }

    [Fact]
    public void Each_panel_shows_the_figures_of_its_level_vehicle()
    {
        var e = Game();
        var shop = Shop(e);
        // The expected strings use a decimal point whatever the machine's language; under a
        // culture with decimal commas "3.5 t" would become "3,5 t" and fail.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = 0; i < 4; i++)
        {
            var d = VehiclesPrefab.DriveNumbers(i);
            var panel = shop.FigurePanels[i]!;
            Assert.Equal(MenuArt.VehicleNames[i], TextOf(panel, "Name"));
            // Mass is in kilograms and speed in metres per second, while the panel shows tonnes
            // and km/h: 3500 would read "3.5 t" and 10 would read "36 km/h".
            Assert.Equal((d.Mass / 1000f).ToString("0.0", inv) + " t", TextOf(panel, "MassValue"));
            Assert.Equal((d.TopSpeed * 3.6f).ToString("0", inv) + " km/h", TextOf(panel, "TopspeedValue"));
            // Only the start of the engine text and the end of the towing text are compared, so
            // the wording around the figures can change freely.
            Assert.StartsWith(ShopBuild.InfoOf(i).PowerKw.ToString("0", inv) + " kW", TextOf(panel, "EngineValue"));
            Assert.EndsWith((VehicleModels.ShopTrailer(i).Mass / 1000f).ToString("0.0", inv) + " t", TextOf(panel, "TowsValue"));
        }
        // A stronger vehicle shows a stronger engine.
        var power = Enumerable.Range(0, 4).Select(i => ShopBuild.InfoOf(i).PowerKw).ToArray();
        // Sorting must leave the list as it was, so power may stay level from one vehicle to the
        // next but never drop.
        Assert.Equal(power.OrderBy(p => p), power);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_shown_vehicle_rolls_in_through_the_door_and_stands_level_on_the_disc_in_view(int index)
    {
        var e = Game();
        // Vehicle 0 is on show from the load, so index presses of Right reach the wanted one. Each
        // tap already runs two frames, which means the path below starts shortly after the switch.
        for (int i = 0; i < index; i++) e.Tap(Key.Right);
        var gun = Shop(e).Guns[index]!;
        // Single also checks that the vehicle has exactly one child. The model is tracked apart
        // from its parent because it must stay upright while the parent glides.
        var model = gun.Transform.Children.Single().Owner;
        var cam = e.Find("Main Camera")!.Transform;
        var path = new List<Vector3>();
        for (int f = 0; f < 40; f++)
        {
            e.Frames(1);
            path.Add(model.Transform.Position);
            // On its wheels the whole way: no tip from the glide's tilt.
            Assert.True(model.Transform.Up.Y > 0.999f, $"tipped at frame {f}: up {model.Transform.Up}");
            Assert.Equal(ShopBuild.DisplaySpot.Y, model.Transform.Position.Y, 3);
        }
        // Compared without a tolerance: within these 40 frames, two thirds of a second, the glide
        // has to end exactly on the spot and not merely close to it.
        Assert.Equal(ShopBuild.DisplaySpot, gun.Transform.Position);
        // It came from the door side, nose first.
        Assert.True(path[0].Z > path[^1].Z);
        // A dot product above 0.6 allows the nose to point up to about 53 degrees away from the
        // negative Z direction, so the vehicle may stand at an angle on the disc.
        Assert.True(Vector3.Dot(model.Transform.Forward, -Vector3.UnitZ) > 0.6f);
        // And it stands in front of the camera, inside the view.
        var centre = ShopBuild.DisplaySpot + Vector3.UnitY * 1.2f * ShopBuild.Scale;
        // Aims at a point above the disc, 1.2 units times the shop's scale, so that the angle is
        // measured to the body of the vehicle and not to its wheels.
        var to = Vector3.Normalize(centre - cam.Position);
        float angle = MathF.Acos(Vector3.Dot(to, cam.Forward)) * 180f / MathF.PI;
        Assert.InRange(angle, 0f, 15f);
    }

    [Fact]
    public void From_3001_cash_the_keys_buy_the_heavy_tractor_and_select_it_for_the_levels()
    {
        // One more than the price of 3000, so the purchase goes through and leaves 3001 - 3000 =
        // 1, a balance that cannot be mistaken for an untouched or emptied one.
        var e = Game(s => s.SetInt("Score", 3001));
        Assert.Equal("3001", e.Find("CashText")!.GetComponent<Text>()!.Value);
        Assert.False(Shown(e, "Locked"));
        Assert.True(Shown(e, "OwnedTag"));
        // Owned: "Owned" where the price stands, and no buy button.
        Assert.Equal("Owned", e.Find("PriceText")!.GetComponent<Text>()!.Value);
        Assert.False(Shown(e, "BuyButton"));
        e.Tap(Key.Right);
        Assert.Equal("3000", e.Find("PriceText")!.GetComponent<Text>()!.Value);
        Assert.True(Shown(e, "BuyButton"));
        Assert.True(Shown(e, "Locked"));
        Assert.False(Shown(e, "OwnedTag"));
        Assert.True(Shown(e, "Figures1"));
        e.Tap(Key.B);
        Assert.Equal(1, e.Store.GetInt("Score"));
        Assert.Equal("1", e.Find("CashText")!.GetComponent<Text>()!.Value);
        Assert.Equal(1, e.Store.GetInt("Car1"));
        Assert.False(Shown(e, "Locked"));
        Assert.False(Shown(e, "BuyButton"));
        Assert.Equal("Owned", e.Find("PriceText")!.GetComponent<Text>()!.Value);
        // A hidden buy button takes no key.
        e.Tap(Key.B);
        Assert.Equal(1, e.Store.GetInt("Score"));
        e.Tap(Key.Return);
        // The two waits bracket the delay before the scene changes: with the two frames of the
        // tap, the shop is still there after about 2.43 s and gone after about 2.63 s.
        e.Seconds(2.4f);
        Assert.Equal(SceneTable.VehicleShop, e.Scenes.CurrentIndex);
        e.Seconds(0.2f);
        Assert.Equal(SceneTable.LevelSelection, e.Scenes.CurrentIndex);
        // The choice is stored twice, as an index and as a name, and both must point to the same
        // vehicle.
        Assert.Equal(1, e.Store.GetInt("myCar"));
        Assert.Equal("HeavyTractor", e.Store.GetString("GunName"));
    }

    [Fact]
    public void Select_on_a_locked_vehicle_says_buy_it_first_and_leaving_keeps_the_owned_choice()
    {
        var e = Game();
        e.Tap(Key.Right);
        e.Tap(Key.Right);
        e.Tap(Key.Return);
        // Answered in the frame of the press, not 2.5 s later.
        Assert.True(Shown(e, "NoticePanel"));
        Assert.Equal("Buy it first", e.Find("NoticeText")!.GetComponent<Text>()!.Value);
        // Longer than the delay of a successful select, so a scene change wrongly started by the
        // refused press would have happened by now. The notice must also have gone by itself.
        e.Seconds(3f);
        Assert.Equal(SceneTable.VehicleShop, e.Scenes.CurrentIndex);
        Assert.False(Shown(e, "NoticePanel"));
        e.Tap(Key.Escape);
        e.Seconds(2.6f);
        Assert.Equal(SceneTable.MainMenu, e.Scenes.CurrentIndex);
        // Looking at vehicle 2 did not store it: the choice is still index 0, the vehicle that is
        // owned from the start.
        Assert.Equal(0, e.Store.GetInt("myCar"));
    }

    [Fact]
    public void Buy_without_enough_cash_says_so_at_once()
    {
        // Cash equal to the price is refused. The shop wants strictly more, so 3000 does not buy
        // at a price of 3000, while 3001 does.
        var e = Game(s => s.SetInt("Score", 3000));
        e.Tap(Key.Right);
        e.Tap(Key.B);
        Assert.True(Shown(e, "NoticePanel"));
        Assert.Equal("Not enough cash", e.Find("NoticeText")!.GetComponent<Text>()!.Value);
        Assert.Equal(3000, e.Store.GetInt("Score"));
        Assert.Equal(0, e.Store.GetInt("Car1"));
    }

    [Theory]
    // leaving by: back to the menu, then the level; or the level straight away (as a script might)
    [InlineData("back")]
    [InlineData("level")]
    public void A_locked_vehicle_looked_at_last_is_not_driven_in_level_1(string leave)
    {
        var e = Game(s => s.SetInt("Score", 100));
        e.Tap(Key.Right);
        e.Tap(Key.Right);
        Assert.True(Shown(e, "Locked"));
        if (leave == "back")
        {
            e.Tap(Key.Escape);
            e.Seconds(2.6f);
            Assert.Equal(SceneTable.MainMenu, e.Scenes.CurrentIndex);
        }
        // Both ways out meet here. The "level" case skips the exit from the shop altogether, so
        // the protection cannot depend on code that runs when the player leaves by the button.
        e.Scenes.Load(SceneTable.FirstLevel);
        e.Frames(2);
        var active = e.FindFirst<ActiveCarSeleced>()!;
        // The level has six vehicle slots, more than the shop's four, and a slot may be null;
        // comparing with true counts an empty slot as not active.
        for (int i = 0; i < 6; i++) Assert.Equal(i == 0, active.vehicles[i]?.ActiveSelf == true);
        Assert.Null(e.Find("CargoTruck"));
    }

    [Fact]
    public void A_choice_stored_for_a_vehicle_not_owned_drives_the_free_one()
    {
        // A file from before the shop kept its locks, or edited by hand.
        var e = Game(s => { s.SetInt("myCar", 3); s.SetInt("Car3", 0); }, start: SceneTable.FirstLevel);
        e.Frames(2);
        var active = e.FindFirst<ActiveCarSeleced>()!;
        Assert.True(active.vehicles[0]!.ActiveSelf);
        Assert.False(active.vehicles[3]!.ActiveSelf);
    }

    [Fact]
    public void A_purchase_is_on_disk_at_once_though_the_game_ends_without_quitting()
    {
        // A real folder is needed here, since the test is about what reaches the disk and not
        // about what the running store remembers.
        var dir = Directory.CreateTempSubdirectory("ff-shop-").FullName;
        try
        {
            var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, SettingsDirectory = dir });
            SceneList.Install(e);
            e.Store.SetInt("Score", 5001);
            e.LoadScene(SceneTable.VehicleShop);
            e.Tap(Key.Right);
            e.Tap(Key.Right);
            // Vehicle 2 costs 5000, so the seeded 5001 leaves the 1 that is read back below.
            e.Tap(Key.B);
            Assert.Equal(1, e.Store.GetInt("Car2"));
            // The process ends here (killed, a crash, a power cut): no scene change, no quit.
            var again = new SettingsStore(dir, new Log(TextWriter.Null));
            Assert.Equal(1, again.GetInt("Car2"));
            Assert.Equal(1, again.GetInt("Score"));
            // Select was never pressed: buying a vehicle also makes it the stored choice, and that
            // has to be on disk along with the lock and the cash.
            Assert.Equal(2, again.GetInt("myCar"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Browsing_stops_at_both_ends()
    {
        var e = Game();
        e.Tap(Key.Left);
        Assert.Equal(0, Shop(e).Currentindex);
        // Three clicks reach the last of the four vehicles and three more push against the end, so
        // an index that wrapped round would not stop at 3.
        for (int i = 0; i < 6; i++) e.Click("RightButton");
        Assert.Equal(3, Shop(e).Currentindex);
        Assert.True(Shown(e, "BigRig"));
        Assert.Equal(1, Enumerable.Range(0, 4).Count(i => Shown(e, VehiclesPrefab.Names[i])));
    }

    [Fact]
    public void The_menu_music_plays_on_from_the_menu_through_the_garage_into_the_shop_and_stops_at_the_levels()
    {
        var e = Game(start: SceneTable.MainMenu);
        e.Frames(3);
        var music = e.Find("MenuMusic");
        Assert.NotNull(music);
        e.Click("GarageButton");
        e.Frames(3);
        e.Click("ShopButton");
        e.Frames(3);
        Assert.Equal(SceneTable.VehicleShop, e.Scenes.CurrentIndex);
        // Same demands the very object found in the menu, so music destroyed and started afresh
        // would fail even though it sounded alike. The check after it rules out a second player
        // brought by the shop scene.
        Assert.Same(music, e.Find("MenuMusic"));
        Assert.Single(e.FindAll<Forever>(includeInactive: true));
        // Selects the first vehicle, which is owned, so the shop moves on to the level selection
        // after its delay.
        e.Tap(Key.Return);
        e.Seconds(2.6f);
        e.Frames(2);
        Assert.Equal(SceneTable.LevelSelection, e.Scenes.CurrentIndex);
        Assert.Null(e.Find("MenuMusic"));
    }

    [Fact]
    public void Started_on_its_own_the_shop_brings_its_own_music()
    {
        var e = Game();
        var music = e.Find("MenuMusic")!.GetComponent<AudioSource>()!;
        Assert.True(music.Loop);
        Assert.Same(e.Resources.Load<AudioClip>("Sounds/menuMusic"), music.Clip);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_vehicle_bought_and_selected_here_drives_level_1_and_the_scripted_driver_wins_with_it(int index)
    {
        var e = Game(s => s.SetInt("Score", 8000));
        for (int i = 0; i < index; i++) e.Tap(Key.Right);
        // For index 0 this press does nothing, because an owned vehicle has no buy button; the
        // other three must each be affordable from 8000.
        e.Tap(Key.B);
        e.Tap(Key.Return);
        e.Seconds(2.6f);
        Assert.Equal(SceneTable.LevelSelection, e.Scenes.CurrentIndex);
        // Attached before the level loads, so the scripted driver is in place from the level's
        // first frame.
        Autopilot.Attach(e);
        e.Scenes.Load(SceneTable.FirstLevel);
        e.Frames(2);
        var active = e.FindFirst<ActiveCarSeleced>()!;
        for (int i = 0; i < 6; i++) Assert.Equal(i == index, active.vehicles[i]?.ActiveSelf == true);
        Assert.Equal(VehiclesPrefab.Names[index], active.vehicles[index]!.Name);
        int limit = GameController.TimerPerlevel[0];
        float took = e.RunUntilOver(limit);
        var controller = e.Find("Main Camera")!.GetComponent<GameController>()!;
        _out.WriteLine($"{VehiclesPrefab.Names[index]}: over after {took:0.0} s of {limit} s, code {controller.LastGameOverCode}");
        Assert.True(GameController.IsGameOver, $"not over after {took:0.0} s");
        Assert.Equal(1, controller.LastGameOverCode);
        // Winning just in time is not enough: a quarter of the time must be left, so a limit of
        // 200 s would demand a win within 150 s.
        Assert.True(took <= limit * 0.75f, $"won after {took:0.0} s of {limit}");
    }

    [Fact]
    public void Scripted_walk_through_the_shop_buys_the_heavy_tractor_and_reverses_it_in_level_1()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = 1280, ScreenHeight = 720 });
        SceneList.Install(e);
        e.Store.SetInt("Score", 3001);
        // Begins at the menu, not in the shop, because the script walks the whole way itself; the
        // script is set only once that scene is loaded, so its first frame falls on the menu.
        e.Scenes.LoadNow(SceneTable.MainMenu);
        e.Script = InputScript.Parse(File.ReadLines(Scripts.PathOf("shop-to-level.jsonl")));
        Vector3? start = null;
        // 19 s into the walk, just before the reverse key: where the tractor stands in level 1.
        e.Frames(19 * 60 - 10);
        Assert.Equal(SceneTable.FirstLevel, e.Scenes.CurrentIndex);
        var tractor = e.Find("HeavyTractor")!;
        start = tractor.Transform.Position;
        // Four more seconds bring the total to 1130 + 240 = 1370 frames, by which time the script
        // has to be used up.
        e.Frames(4 * 60);
        Assert.True(e.Script.Finished);
        Assert.Equal(1, e.Store.GetInt("Score"));
        Assert.Equal(1, e.Store.GetInt("Car1"));
        Assert.Equal(1, e.Store.GetInt("myCar"));
        Assert.False(GameController.IsGameOver);
        // Find passes over inactive objects, so null means that the vehicle is not in play, not
        // that the level lacks it.
        foreach (var other in new[] { "SmallTractor", "CargoTruck", "BigRig", "Bus1", "Car" }) Assert.Null(e.Find(other));
        Assert.True(Vector3.Distance(tractor.Transform.Position, start.Value) > 2f);
        // Reversing: towards the trailer behind it.
        var back = tractor.Transform.Position - start.Value;
        Assert.True(Vector3.Dot(back, -tractor.Transform.Forward) > 0f);
    }
}
