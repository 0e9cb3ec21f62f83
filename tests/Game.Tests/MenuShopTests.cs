/*
 * Tests the vehicle shop, the glide that brings a vehicle into view, and an older vehicle chooser.
 * ShopFixture builds a shop scene between a menu and a selection scene, fills the store before
 * loading it, and offers the shop's objects by name. Tests then press buttons by calling the
 * component's methods, let frames or seconds pass, and compare the store with what is on show. The
 * glide and the chooser have small builders of their own. Ownership, cash and the chosen vehicle
 * live in the store, so most checks end there.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.TestKit;

namespace FieldFreight.Game.Tests;

/// <summary>The shop laid out as a designer would: four vehicles with their glide, four panels, the lock and the buy button.</summary>
internal sealed class ShopFixture
{
    public static readonly AudioClip Click = new("Sounds/ButtonClick", new float[10], 44100);
    public GameEngine E { get; }
    public GunSelection Shop => E.Find("Shop")!.GetComponent<GunSelection>()!;
    /// <summary>
    /// The lookup includes inactive objects because the shop hides this button while an owned
    /// vehicle is on show.
    /// </summary>
    public Button Buy => E.FindIncludingInactive("BuyButton")!.GetComponent<Button>()!;
    public bool BuyShown => E.FindIncludingInactive("BuyButton")!.ActiveSelf;
    public bool LockShown => E.FindIncludingInactive("Locked")!.ActiveSelf;
    public string Cash => E.Find("Cash")!.GetComponent<Text>()!.Value;
    public string Price => E.Find("Price")!.GetComponent<Text>()!.Value;
    public SceneObject Gun(int i) => E.FindIncludingInactive("Vehicle" + i)!;
    public SceneObject Figures(int i) => E.FindIncludingInactive("Figures" + i)!;
    /// <summary>
    /// Counts plays of the click clip by name, so any other sound does not disturb the totals.
    /// </summary>
    public int Clicks => E.Audio.Played.Count(p => p.Clip == Click.Name);

    public ShopFixture(Action<SettingsStore>? store = null, int vehicles = 4)
    {
        E = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, Headless = true });
        // The shop sits at index 1 with a scene on either side, because Select leaves for the
        // index above and Back for the index below.
        E.Scenes.Register(0, "Menu", g => new SceneObject(g, "MenuThing"));
        E.Scenes.Register(2, "Selection", g => new SceneObject(g, "SelectionThing"));
        E.Scenes.Register(1, "Shop", g => Build(g, vehicles));
        // The store is filled before the shop loads, since shop start reads cash and ownership
        // from it and resets the choice.
        store?.Invoke(E.Store);
        E.LoadScene(1);
    }

    private static void Build(GameEngine g, int count)
    {
        var o = new SceneObject(g, "Shop");
        var shop = o.AddComponent<GunSelection>();
        shop.buttonClick = Click;
        shop.CashyouHave = new SceneObject(g, "Cash").AddComponent<Text>();
        shop.CarPrice = new SceneObject(g, "Price").AddComponent<Text>();
        shop.Notice = new SceneObject(g, "Notice").AddComponent<Text>();
        shop.Locked = new SceneObject(g, "Locked");
        var buy = new SceneObject(g, "BuyButton");
        // Wires the button as the scene would, so that Buy.Click() reaches the same method that
        // other tests call directly.
        buy.AddComponent<Button>().AddListener(shop.BuyButton);
        shop.buyButton = buy;
        // Vehicles and figure panels share an index, so both arrays get the same length.
        shop.Guns = new SceneObject?[count];
        shop.FigurePanels = new SceneObject?[count];
        for (int i = 0; i < count; i++)
        {
            var v = shop.Guns[i] = new SceneObject(g, "Vehicle" + i);
            v.Transform.Position = CarPosition.ResetPosition;
            var glide = v.AddComponent<CarPosition>();
            // Only vehicle 0 starts active and gliding; the shop has to hand both states on when
            // the player browses.
            glide.Enabled = i == 0;
            v.SetActive(i == 0);
            var s = shop.FigurePanels[i] = new SceneObject(g, "Figures" + i);
            s.SetActive(i == 0);
        }
    }

    /// <summary>Browses right <paramref name="n"/> times, a frame after each.</summary>
    public void Right(int n = 1)
    {
        // The frame lets the shop bring the lock and the buy button up to date before a test reads
        // them.
        for (int i = 0; i < n; i++) { Shop.RightButtonClicked(); E.Frames(1); }
    }
}

public sealed class MenuShopTests
{
    [Fact]
    public void Shop_start_owns_vehicle_0_resets_the_choice_and_shows_cash_and_price()
    {
        // Leftovers of an earlier visit: the choice in "myCar", "Gun Pass" and "GunName" must go
        // back to vehicle 0, while the cash and the ownership of vehicle 3 must stay.
        var f = new ShopFixture(s =>
        {
            s.SetInt("Score", 4200);
            s.SetInt("myCar", 3);
            s.SetInt("Gun Pass", 7);
            s.SetInt("Car3", 1);
            s.SetString("GunName", "Old");
        });
        var st = f.E.Store;
        Assert.Equal(1, st.GetInt("Car0"));
        Assert.Equal(0, st.GetInt("myCar"));
        Assert.Equal(0, st.GetInt("Gun Pass"));
        Assert.Equal("Vehicle0", st.GetString("GunName"));
        Assert.Equal("4200", f.Cash);
        Assert.Equal("Owned", f.Price);
        Assert.False(f.BuyShown);
        Assert.Equal(new[] { 0, 3000, 5000, 7000 }, f.Shop.gunPoints);
        Assert.False(f.LockShown);
        // Vehicle 0 is owned from the start, so the button is both hidden and not interactable.
        Assert.False(f.Buy.Interactable);
        Assert.Equal(1f, f.E.Clock.TimeScale);
        // Ownership is kept from earlier visits.
        Assert.Equal(1, st.GetInt("Car3"));
    }

    [Fact]
    public void Shop_start_sets_the_time_scale_back_to_1()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, Headless = true });
        // The shop component stands alone here with none of its fields set, so its start also has
        // to get through without vehicles, texts or buttons.
        e.Scenes.Register(1, "Shop", g => new SceneObject(g, "Shop").AddComponent<GunSelection>());
        e.Clock.TimeScale = 0f;
        e.LoadScene(1);
        Assert.Equal(1f, e.Clock.TimeScale);
    }

    [Fact]
    public void Fresh_install_shows_cash_0_locks_1_to_3_and_every_purchase_fails()
    {
        var f = new ShopFixture();
        Assert.Equal("0", f.Cash);
        for (int i = 1; i <= 3; i++)
        {
            f.Right();
            Assert.Equal(i, f.Shop.Currentindex);
            Assert.True(f.LockShown);
            Assert.True(f.Buy.Interactable);
            Assert.True(f.Shop.IscurrentGunLocked);
            // With no cash even the cheapest price, 3000, is out of reach, so the lock and the
            // missing ownership must stay as they were.
            f.Shop.BuyButton();
            f.E.Frames(1);
            Assert.True(f.LockShown);
            Assert.True(f.Shop.IscurrentGunLocked);
            Assert.Equal(0, f.E.Store.GetInt("Car" + i));
        }
        // Showing "0" must not write the key: a store without cash remains without it, even after
        // three failed purchases.
        Assert.False(f.E.Store.HasKey("Score"));
    }

    /// <summary>
    /// The comparison is strict. Exactly 3000 does not buy vehicle 1, while 3001 does and leaves 1;
    /// 9000 buys vehicle 3 at 7000 and leaves 2000.
    /// </summary>
    [Theory]
    [InlineData(3000, 1, false, 3000)]
    [InlineData(3001, 1, true, 1)]
    [InlineData(5000, 2, false, 5000)]
    [InlineData(5001, 2, true, 1)]
    [InlineData(7000, 3, false, 7000)]
    [InlineData(9000, 3, true, 2000)]
    public void A_purchase_needs_more_cash_than_the_price(int cash, int vehicle, bool bought, int cashAfter)
    {
        var f = new ShopFixture(s => s.SetInt("Score", cash));
        f.Right(vehicle);
        f.Shop.BuyButton();
        Assert.Equal(cashAfter, f.E.Store.GetInt("Score"));
        Assert.Equal(bought ? 1 : 0, f.E.Store.GetInt("Car" + vehicle));
        // Ownership is read before any frame has run, so it must change inside BuyButton itself;
        // the lock and the button are read one frame later.
        Assert.Equal(!bought, f.Shop.IscurrentGunLocked);
        f.E.Frames(1);
        Assert.Equal(!bought, f.LockShown);
        Assert.Equal(!bought, f.Buy.Interactable);
        // Owned: "Owned" in place of the price and no buy button; short of cash: told so at once.
        Assert.Equal(!bought, f.BuyShown);
        Assert.Equal(bought ? "Owned" : f.Shop.PriceOf(vehicle).ToString(), f.Price);
        Assert.Equal(bought ? null : "Not enough cash", f.Shop.NoticeShown);
        // A locked vehicle is never the choice.
        Assert.Equal(bought ? vehicle : 0, f.E.Store.GetInt("myCar"));
        // The name follows the vehicle on show, locked or not, unlike "myCar", which only takes an
        // owned one.
        Assert.Equal("Vehicle" + vehicle, f.E.Store.GetString("GunName"));
        // The cash on show follows a purchase.
        Assert.Equal(cashAfter.ToString(), f.Cash);
    }

    [Fact]
    public void Cash_9000_buys_vehicle_3_then_vehicle_2_fails_in_the_same_visit()
    {
        var f = new ShopFixture(s => s.SetInt("Score", 9000));
        f.Right(3);
        // Pays 7000 of the 9000. The 2000 left are short of the 5000 for vehicle 2, so the second
        // click must change neither cash nor ownership.
        f.Buy.Click();
        Assert.Equal(2000, f.E.Store.GetInt("Score"));
        Assert.Equal(1, f.E.Store.GetInt("Car3"));
        f.Shop.LeftButtonClick();
        f.E.Frames(1);
        Assert.Equal(2, f.Shop.Currentindex);
        Assert.True(f.Buy.Interactable);
        f.Buy.Click();
        f.E.Frames(1);
        Assert.Equal(2000, f.E.Store.GetInt("Score"));
        Assert.Equal(0, f.E.Store.GetInt("Car2"));
        Assert.True(f.LockShown);
        // Browsing back onto the locked vehicle 2 does not touch the choice, which stays with the
        // one just bought.
        Assert.Equal(3, f.E.Store.GetInt("myCar"));
    }

    [Fact]
    public void Two_buy_presses_in_one_frame_charge_once()
    {
        var f = new ShopFixture(s => s.SetInt("Score", 20000));
        f.Right(1);
        // No frame runs between the two presses, so the first must record the ownership at once
        // for the second to see it. One charge leaves 20000 - 3000 = 17000; two would leave 14000.
        f.Shop.BuyButton();
        f.Shop.BuyButton();
        Assert.Equal(17000, f.E.Store.GetInt("Score"));
        Assert.Equal(1, f.E.Store.GetInt("Car1"));
        Assert.False(f.Shop.IscurrentGunLocked);
    }

    [Fact]
    public void Vehicle_0_is_never_bought()
    {
        var f = new ShopFixture(s => s.SetInt("Score", 9000));
        f.Shop.BuyButton();
        Assert.Equal(9000, f.E.Store.GetInt("Score"));
    }

    [Fact]
    public void Browsing_swaps_vehicle_panel_and_price_and_keeps_the_last_owned_choice()
    {
        var f = new ShopFixture();
        f.Right();
        Assert.False(f.Gun(0).ActiveSelf);
        Assert.False(f.Figures(0).ActiveSelf);
        // The glide is switched off together with the vehicle that leaves and on with the one that
        // comes.
        Assert.False(f.Gun(0).GetComponent<CarPosition>()!.Enabled);
        Assert.True(f.Gun(1).ActiveSelf);
        Assert.True(f.Figures(1).ActiveSelf);
        Assert.True(f.Gun(1).GetComponent<CarPosition>()!.Enabled);
        Assert.Equal("3000", f.Price);
        Assert.Equal(0, f.E.Store.GetInt("myCar"));
        Assert.Equal("Vehicle1", f.E.Store.GetString("GunName"));
        Assert.Equal(1, f.Shop.temp);
        // Goes on from vehicle 1 to 3 and back to 2. The choice stays 0 throughout, because none
        // of the vehicles passed is owned.
        f.Right(2);
        f.Shop.LeftButtonClick();
        Assert.Equal(2, f.Shop.temp);
        Assert.Equal("5000", f.Price);
        Assert.Equal(0, f.E.Store.GetInt("myCar"));
        // Only one vehicle and one panel on show.
        Assert.Equal(1, Enumerable.Range(0, 4).Count(i => f.Gun(i).ActiveSelf));
        Assert.Equal(1, Enumerable.Range(0, 4).Count(i => f.Figures(i).ActiveSelf));
    }

    /// <summary>
    /// At an end the press still sounds, but the index, the stored name and the vehicle on show
    /// stay as they are.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_wrap_around_at_either_end_only_a_click(bool rightEnd)
    {
        var f = new ShopFixture();
        if (rightEnd) f.Right(3);
        int clicks = f.Clicks;
        string name = f.E.Store.GetString("GunName");
        if (rightEnd) f.Shop.RightButtonClicked(); else f.Shop.LeftButtonClick();
        f.E.Frames(1);
        Assert.Equal(rightEnd ? 3 : 0, f.Shop.Currentindex);
        Assert.Equal(clicks + 1, f.Clicks);
        Assert.Equal(name, f.E.Store.GetString("GunName"));
        Assert.True(f.Gun(f.Shop.Currentindex).ActiveSelf);
    }

    [Fact]
    public void A_shop_of_two_stops_at_its_last_vehicle()
    {
        // The right end follows the number of vehicles: three presses in a shop of two stop at
        // index 1, where four vehicles would allow 3.
        var f = new ShopFixture(vehicles: 2);
        f.Right(3);
        Assert.Equal(1, f.Shop.Currentindex);
    }

    [Fact]
    public void Select_with_an_owned_vehicle_leaves_for_the_scene_above_after_2_5_s()
    {
        var f = new ShopFixture();
        f.Shop.SelectButton();
        // Just short of the 2.5 s wait, so the shop must still be current; the next 0.1 s passes
        // it.
        f.E.Seconds(2.45f);
        Assert.Equal(1, f.E.Scenes.CurrentIndex);
        f.E.Seconds(0.1f);
        Assert.Equal(2, f.E.Scenes.CurrentIndex);
    }

    [Fact]
    public void Select_with_a_locked_vehicle_says_buy_it_first_at_once_and_stays_in_the_shop()
    {
        var f = new ShopFixture();
        f.Right(2);
        Assert.Null(f.Shop.NoticeShown);
        f.Shop.SelectButton();
        Assert.Equal("Buy it first", f.Shop.NoticeShown);
        // Outlasts the notice. Together with the 3 s that follow, it also outlasts the 2.5 s wait,
        // so a load started by mistake would show in the scene index.
        f.E.Seconds(GunSelection.NoticeSeconds + 0.1f);
        Assert.Null(f.Shop.NoticeShown);
        f.E.Seconds(3f);
        Assert.Equal(1, f.E.Scenes.CurrentIndex);
        Assert.Equal(0, f.E.Store.GetInt("myCar"));
    }

    [Theory]
    // Browsing onto a locked vehicle during the wait keeps the player in the shop...
    [InlineData("R", false)]
    // ...and back onto an owned one lets the wait go through.
    [InlineData("RL", true)]
    public void Browsing_during_the_select_wait_changes_what_the_wait_sees(string browse, bool leaves)
    {
        var f = new ShopFixture();
        f.Shop.SelectButton();
        f.E.Seconds(1f);
        foreach (char c in browse)
            if (c == 'R') f.Shop.RightButtonClicked(); else f.Shop.LeftButtonClick();
        // Makes 2.6 s since Select. The lock is checked when the wait ends and not only at the
        // press: "R" ends on locked vehicle 1 and stays, "RL" is back on owned vehicle 0 and
        // leaves.
        f.E.Seconds(1.6f);
        Assert.Equal(leaves ? 2 : 1, f.E.Scenes.CurrentIndex);
        Assert.Equal(0, f.E.Store.GetInt("myCar"));
    }

    [Fact]
    public void Select_waits_in_scaled_time()
    {
        var f = new ShopFixture();
        f.Shop.SelectButton();
        // Five seconds at time scale 0 add nothing to the wait. It then needs its full 2.5 s once
        // the scale is 1 again.
        f.E.Clock.TimeScale = 0f;
        f.E.Seconds(5f);
        Assert.Equal(1, f.E.Scenes.CurrentIndex);
        f.E.Clock.TimeScale = 1f;
        f.E.Seconds(2.6f);
        Assert.Equal(2, f.E.Scenes.CurrentIndex);
    }

    [Fact]
    public void Back_with_a_locked_vehicle_leaves_for_the_menu_and_keeps_the_last_owned_choice()
    {
        // On the way right, vehicle 1 is locked and leaves the choice at 0, vehicle 2 is owned and
        // sets it to 2, and vehicle 3 is locked and leaves it there. Back does not ask for an
        // owned vehicle as Select does.
        var f = new ShopFixture(s => s.SetInt("Car2", 1));
        f.Right(3);
        f.Shop.BackButton();
        f.E.Seconds(2.45f);
        Assert.Equal(1, f.E.Scenes.CurrentIndex);
        f.E.Seconds(0.1f);
        Assert.Equal(0, f.E.Scenes.CurrentIndex);
        // Vehicle 2, owned, was shown last before the locked 3.
        Assert.Equal(2, f.E.Store.GetInt("myCar"));
        Assert.Equal(0, f.E.Store.GetInt("Car3"));
    }

    [Fact]
    public void Every_operation_clicks_once()
    {
        var f = new ShopFixture();
        int c = f.Clicks;
        f.Shop.RightButtonClicked();
        f.Shop.LeftButtonClick();
        f.Shop.BuyButton();
        f.Shop.SelectButton();
        f.Shop.BackButton();
        // The sound belongs to the press and not to its success: buying the already owned vehicle
        // 0 clicks too.
        Assert.Equal(c + 5, f.Clicks);
    }
}

/// <summary>
/// Follows the glide frame by frame. It moves and turns in fixed steps per frame, so exact
/// positions can be expected after a given number of frames.
/// </summary>
public sealed class CarPositionTests
{
    /// <summary>A vehicle with its glide at <paramref name="start"/>, under a stand at <paramref name="parentAt"/> if given.</summary>
    private static (GameEngine e, CarPosition glide) Glide(Vector3 start, Vector3? parentAt = null)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, Headless = true });
        SceneObject? made = null;
        e.Scenes.Register(1, "Shop", g =>
        {
            SceneObject? stand = null;
            if (parentAt is Vector3 at)
            {
                stand = new SceneObject(g, "Stand");
                stand.Transform.Position = at;
            }
            made = new SceneObject(g, "Vehicle", stand);
            // The start is a local position, so under a stand it counts from the stand, while
            // reset places the vehicle in world space.
            made.Transform.LocalPosition = start;
            made.AddComponent<CarPosition>();
        });
        e.Scenes.LoadNow(1);
        return (e, made!.GetComponent<CarPosition>()!);
    }

    [Fact]
    public void From_the_reset_spot_it_glides_30_frames_to_z_450_and_turns_to_220_in_20()
    {
        var (e, glide) = Glide(new Vector3(0, 0, 0));
        e.Frames(3);
        glide.Enabled = false;
        // Reset puts the vehicle back at (36, -45, 900) with yaw 190 whatever the three frames
        // before did to it, so the count below begins from a known place.
        glide.reset();
        Assert.Equal(CarPosition.ResetPosition, glide.Transform.Position);
        Assert.Equal(190f, glide.rotY);
        Assert.Equal(new Vector3(12, 190, 2), Round(glide.Transform.EulerAngles));
        glide.Enabled = true;
        var zs = new List<float>();
        var yaws = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            e.Frames(1);
            zs.Add(glide.Transform.LocalPosition.Z);
            yaws.Add(glide.rotY);
            Assert.Equal(-45f, glide.Transform.LocalPosition.Y);
            Assert.Equal(36f, glide.Transform.LocalPosition.X);
        }
        // Each frame takes 15 off z: 900 - 15 = 885 after the first, 465 after 29 and 450 after
        // 30, where it stays.
        Assert.Equal(885f, zs[0]);
        Assert.Equal(465f, zs[28]);
        Assert.Equal(450f, zs[29]);
        Assert.All(zs.Skip(29), z => Assert.Equal(450f, z));
        // Yaw grows by 1.5 a frame, from 190 to 220 in 20 frames. The turn therefore ends ten
        // frames before the movement, and index 18 is still at 218.5.
        Assert.Equal(191.5f, yaws[0]);
        Assert.True(yaws[18] < 220f);
        Assert.Equal(220f, yaws[19], 3);
        Assert.All(yaws.Skip(19), y => Assert.Equal(220f, y, 3));
        Assert.Equal(new Vector3(15, 220, 3), Round(glide.Transform.LocalEulerAngles));
    }

    [Fact]
    public void From_its_scene_place_it_starts_at_yaw_190_and_stops_past_the_bounds()
    {
        // A whole step is taken while short of a bound, so a start off the grid ends beyond it.
        var (e, glide) = Glide(new Vector3(5, -44.2f, 460));
        // The first frame moves y by -0.5 and z by -15. At 445 z is already beyond 450 and stops,
        // while y at -44.7 is still short of -45 and takes one more whole step to -45.2.
        e.Frames(1);
        Assert.Equal(new Vector3(5, -44.7f, 445), glide.Transform.LocalPosition);
        Assert.Equal(191.5f, glide.rotY);
        e.Frames(1);
        Assert.Equal(new Vector3(5, -45.2f, 445), glide.Transform.LocalPosition);
        e.Frames(5);
        Assert.Equal(new Vector3(5, -45.2f, 445), glide.Transform.LocalPosition);
    }

    [Fact]
    public void Reset_under_a_moved_parent_keeps_the_world_spot()
    {
        var (e, glide) = Glide(Vector3.Zero, parentAt: new Vector3(0, 10, 100));
        e.Frames(1);
        glide.reset();
        // The stand is not rotated, so local is world minus stand: -45 - 10 = -55 and 900 - 100 =
        // 800. The fields posX, posY and posZ hold these local values, not the world ones.
        Assert.Equal(new Vector3(36, -55, 800), glide.Transform.LocalPosition);
        Assert.Equal((36f, -55f, 800f), (glide.posX, glide.posY, glide.posZ));
    }

    /// <summary>
    /// Rounds to two decimals, because angles read back from a transform can carry small
    /// floating-point errors that an exact comparison would reject.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}

/// <summary>
/// Covers the chooser that wraps round its list, stores the shown index and changes scene on the
/// next frame, without the shop's prices, locks or wait.
/// </summary>
public sealed class VehicleSelectionOldTests
{
    private static readonly AudioClip Click = new("Sounds/ButtonClick", new float[10], 44100);

    private static (GameEngine e, VehicleSelectionOld chooser) Chooser(int count = 3)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, Headless = true });
        VehicleSelectionOld? made = null;
        // Each pass copies b into k because the scene builder runs later: a for loop has one
        // variable for all passes, and by then b would be 8 for both scenes.
        for (int b = 4; b <= 6; b += 2) { int k = b; e.Scenes.Register(k, "Scene" + k, g => new SceneObject(g, "Thing" + k)); }
        e.Scenes.Register(5, "Chooser", g =>
        {
            made = new SceneObject(g, "Chooser").AddComponent<VehicleSelectionOld>();
            made.click = Click;
            var loading = new SceneObject(g, "Loading");
            loading.SetActive(false);
            made.Loading = loading;
            made.Vehicles = new Transform?[count];
            for (int i = 0; i < count; i++)
            {
                var v = new SceneObject(g, "V" + i);
                v.SetActive(i == 0);
                made.Vehicles[i] = v.Transform;
            }
        });
        e.LoadScene(5);
        return (e, made!);
    }

    /// <summary>
    /// Single throws unless exactly one vehicle is active, so each call also checks that the
    /// previous vehicle was hidden.
    /// </summary>
    private static int Shown(GameEngine e, int count) =>
        Enumerable.Range(0, count).Single(i => e.FindIncludingInactive("V" + i)!.ActiveSelf);

    [Theory]
    [InlineData(true, new[] { 1, 2, 0 })]
    [InlineData(false, new[] { 2, 1, 0 })]
    public void It_cycles_round_the_vehicles(bool right, int[] expected)
    {
        var (e, c) = Chooser();
        var seen = new List<int>();
        foreach (var _ in expected)
        {
            if (right) c.Rightbutton(); else c.Leftbutton();
            seen.Add(c.Counter);
            Assert.Equal(c.Counter, Shown(e, 3));
        }
        Assert.Equal(expected, seen);
        Assert.Equal(3, e.Audio.Played.Count(p => p.Clip == Click.Name));
    }

    [Fact]
    public void Select_stores_the_shown_vehicle_and_moves_on_at_once()
    {
        var (e, c) = Chooser();
        // Left from 0 wraps to the last vehicle, so index 2 is what must be stored. The loading
        // object and the hidden vehicle are checked before the frame in which the scene changes.
        c.Leftbutton();
        c.SelectButton();
        Assert.Equal(2, e.Store.GetInt("myCar"));
        Assert.True(e.FindIncludingInactive("Loading")!.ActiveSelf);
        Assert.False(e.FindIncludingInactive("V2")!.ActiveSelf);
        e.Frames(1);
        Assert.Equal(6, e.Scenes.CurrentIndex);
    }

    [Fact]
    public void Back_moves_to_the_scene_below_at_once_and_leaves_the_choice()
    {
        var (e, c) = Chooser();
        // The stored 3 matches no vehicle in the list, so any write by Rightbutton or BackButton
        // would show.
        e.Store.SetInt("myCar", 3);
        c.Rightbutton();
        c.BackButton();
        e.Frames(1);
        Assert.Equal(4, e.Scenes.CurrentIndex);
        Assert.Equal(3, e.Store.GetInt("myCar"));
    }

    [Fact]
    public void A_counter_past_the_list_only_clicks()
    {
        var (e, c) = Chooser();
        // The valid indexes are 0 to 2. With 3 both buttons must leave the counter and the vehicle
        // on show alone and not index past the array, yet each still clicks.
        c.Counter = 3;
        c.Rightbutton();
        c.Leftbutton();
        Assert.Equal(3, c.Counter);
        Assert.Equal(0, Shown(e, 3));
        Assert.Equal(2, e.Audio.Played.Count(p => p.Clip == Click.Name));
    }
}
