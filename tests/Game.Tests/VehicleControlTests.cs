/*
 * Checks which vehicle, trailer and camera setup follow from the saved choice, and how the
 * on-screen pedals feed the vehicle's inputs. Activation writes the choice to the store, builds
 * six hidden vehicles and four hidden trailers, and runs one step in which the selector acts.
 * Pedals builds three buttons with bound keys and a Drive, which adds its pointer entries to them
 * during its first step. From then on Key1 changes one key and steps once, so each press or
 * release travels through button and entry to DriveInput before a test reads it.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game.Tests;

public class VehicleControlTests
{
    private sealed class Fixture
    {
        public GameEngine E = null!;
        public ActiveCarSeleced Active = null!;
        public SceneObject[] Vehicles = null!;
        public SceneObject[] Pivots = null!;
        public SceneObject[] Trailers = null!;
        public FollowCamera Follow = null!;
        public SmoothFollow Smooth = null!;
        public SceneObject SceneTarget = null!;
    }

    /// <summary>
    /// Everything is hidden and the follow camera gets a marked target and distances before the
    /// step, so whatever differs afterwards was done by the selector. There are only four trailers,
    /// so vehicles 4 and 5 have none.
    /// </summary>
    private static Fixture Activation(int? myCar)
    {
        var f = new Fixture { E = TestWorld.Create() };
        var e = f.E;
        // With null neither key is written, which lets a test cover a store without a saved
        // choice.
        if (myCar is int n) { e.Store.SetInt("myCar", n); e.Store.SetInt("Car" + n, 1); }
        var cam = e.Obj("Main Camera");
        f.Follow = cam.AddComponent<FollowCamera>();
        f.Smooth = cam.AddComponent<SmoothFollow>();
        f.SceneTarget = e.Obj("SceneTarget");
        f.Follow.Target = f.SceneTarget.Transform;
        f.Follow.FollowDistance = 20f;
        f.Follow.FollowHeight = 9f;
        f.Vehicles = new SceneObject[6];
        f.Pivots = new SceneObject[6];
        for (int i = 0; i < 6; i++)
        {
            f.Vehicles[i] = e.Obj("Vehicle" + i);
            f.Pivots[i] = e.Obj("Pivot" + i, parent: f.Vehicles[i]);
            f.Vehicles[i].SetActive(false);
        }
        f.Trailers = new SceneObject[4];
        for (int i = 0; i < 4; i++) { f.Trailers[i] = e.Obj("Trailer" + i); f.Trailers[i].SetActive(false); }
        var holder = e.Obj("Selector");
        f.Active = holder.AddComponent<ActiveCarSeleced>();
        f.Active.vehicles = f.Vehicles;
        f.Active.vehiclePivots = f.Pivots;
        f.Active.trailers = f.Trailers;
        e.Step();
        return f;
    }

    /// <summary>
    /// A missing choice gives the same result as 0. The checks on target and distance prove that
    /// neither follow camera was touched.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Shop_vehicles_0_to_2_show_with_their_trailer_and_leave_the_camera_alone(int? myCar, int shown)
    {
        var f = Activation(myCar);
        for (int i = 0; i < 6; i++) Assert.Equal(i == shown, f.Vehicles[i].ActiveSelf);
        for (int i = 0; i < 4; i++) Assert.Equal(i == shown, f.Trailers[i].ActiveSelf);
        Assert.Same(f.SceneTarget.Transform, f.Follow.Target);
        Assert.Equal(20f, f.Follow.FollowDistance);
        Assert.Null(f.Smooth.target);
    }

    /// <summary>
    /// Here the package camera is aimed at the vehicle itself, with 13 and 7 replacing the 20 and 9
    /// set by Activation, while the smooth one stays without a target.
    /// </summary>
    [Fact]
    public void Vehicle_3_moves_the_package_follow_camera_to_itself()
    {
        var f = Activation(3);
        Assert.True(f.Vehicles[3].ActiveSelf);
        Assert.True(f.Trailers[3].ActiveSelf);
        Assert.Same(f.Vehicles[3].Transform, f.Follow.Target);
        Assert.Equal(13f, f.Follow.FollowDistance);
        Assert.Equal(7f, f.Follow.FollowHeight);
        Assert.Null(f.Smooth.target);
    }

    /// <summary>
    /// These two use the other camera: it follows the vehicle's pivot, and the package camera keeps
    /// the scene's target.
    /// </summary>
    [Theory]
    [InlineData(4, 11f, 6f)]
    [InlineData(5, 9.5f, 5f)]
    public void Vehicles_4_and_5_aim_smooth_follow_at_their_pivot(int car, float distance, float height)
    {
        var f = Activation(car);
        for (int i = 0; i < 6; i++) Assert.Equal(i == car, f.Vehicles[i].ActiveSelf);
        Assert.All(f.Trailers, t => Assert.False(t.ActiveSelf));
        Assert.Same(f.Pivots[car].Transform, f.Smooth.target);
        Assert.Equal(distance, f.Smooth.distance);
        Assert.Equal(height, f.Smooth.height);
        Assert.Same(f.SceneTarget.Transform, f.Follow.Target);
    }

    /// <summary>
    /// Values past either end of the range must not index the arrays. The smooth camera falls back
    /// to the selector's own transform, with the same distance and height as for vehicle 5.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    [InlineData(99)]
    public void Other_values_show_nothing_and_aim_smooth_follow_at_the_selector(int car)
    {
        var f = Activation(car);
        Assert.All(f.Vehicles, v => Assert.False(v.ActiveSelf));
        Assert.All(f.Trailers, t => Assert.False(t.ActiveSelf));
        Assert.Same(f.Active.Transform, f.Smooth.target);
        Assert.Equal(9.5f, f.Smooth.distance);
        Assert.Equal(5f, f.Smooth.height);
    }

    /// <summary>
    /// Binding the key to the button makes a key press act like a pointer press on it. The event
    /// trigger is left empty, because Drive is what fills it.
    /// </summary>
    private static SceneObject Pedal(SceneObject canvas, string name, Key key, float x)
    {
        var o = new SceneObject(canvas.Engine, name, canvas);
        o.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(x, 10), new Vector2(50, 50), Vector2.Zero);
        o.AddComponent<Image>();
        o.AddComponent<Button>().BoundKeys.Add(key);
        o.AddComponent<EventTrigger>();
        return o;
    }

    private static (GameEngine e, DriveInput input, Drive.Controls c) Pedals()
    {
        var e = TestWorld.Create();
        var canvas = e.Obj("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        // The pedals are 50 wide and start at 10, 100 and 200, so they do not overlap.
        var c = new Drive.Controls
        {
            Race = Pedal(canvas, "Race", Key.W, 10),
            Reverse = Pedal(canvas, "Reverse", Key.S, 100),
            handBrake = Pedal(canvas, "handBrake", Key.Space, 200),
        };
        var car = e.Obj("Car");
        var input = car.AddComponent<DriveInput>();
        // The controls must be set before the step, since the entries are added then. DriveInput
        // sits on the same object, where it receives the values.
        car.AddComponent<Drive>().controls = c;
        e.Step();
        return (e, input, c);
    }

    [Fact]
    public void Drive_wires_the_entries_in_the_given_order()
    {
        var (_, _, c) = Pedals();
        PointerEventKind[] Kinds(SceneObject? o) => o!.GetComponent<EventTrigger>()!.Entries.Select(x => x.Kind).ToArray();
        Assert.Equal(new[] { PointerEventKind.PointerDown, PointerEventKind.PointerUp }, Kinds(c.Race));
        // Reverse is wired the other way round, release before press; the test fixes the order as
        // well as the presence of both entries.
        Assert.Equal(new[] { PointerEventKind.PointerUp, PointerEventKind.PointerDown }, Kinds(c.Reverse));
        Assert.Equal(new[] { PointerEventKind.PointerDown, PointerEventKind.PointerUp }, Kinds(c.handBrake));
    }

    /// <summary>
    /// One step for each change means a press and its release are never merged into a single frame.
    /// </summary>
    private static void Key1(GameEngine e, Key k, bool held)
    {
        e.Input.SetKey(k, held);
        e.Step();
    }

    [Fact]
    public void Pedal_keys_press_the_buttons_and_set_the_inputs()
    {
        var (e, input, c) = Pedals();
        Key1(e, Key.W, true);
        Assert.Equal((1f, 0f), (input.Forward, input.Reverse));
        // Tapping reverse while the accelerator is held: its release clears both, so the vehicle coasts.
        Key1(e, Key.S, true);
        Assert.Equal((0f, 1f), (input.Forward, input.Reverse));
        Key1(e, Key.S, false);
        Assert.Equal((0f, 0f), (input.Forward, input.Reverse));
        // W was held all along, but holding it brings nothing back after the reverse pedal cleared
        // it. Only a new press does, so the key is let go and pressed again.
        Key1(e, Key.W, false);
        Key1(e, Key.W, true);
        Assert.Equal(1f, input.Forward);
        // The hand brake clears both pedals; letting it go restores neither.
        Key1(e, Key.Space, true);
        Assert.Equal((0f, 0f, 1f), (input.Forward, input.Reverse, input.Handbrake));
        Key1(e, Key.Space, false);
        Assert.Equal((0f, 0f, 0f), (input.Forward, input.Reverse, input.Handbrake));
        // The key is released first, so that the press below is a new one and the zero is due to
        // the hidden pedal.
        Key1(e, Key.W, false);

        // A hidden pedal cannot be driven by its key.
        c.Race!.SetActive(false);
        Key1(e, Key.W, true);
        Assert.Equal(0f, input.Forward);
    }

    [Fact]
    public void A_second_drive_appends_its_entries_so_one_press_drives_both()
    {
        var (e, first, c) = Pedals();
        var car2 = e.Obj("Car2");
        var second = car2.AddComponent<DriveInput>();
        var d2 = car2.AddComponent<Drive>();
        d2.controls = c;
        e.Step();
        // Two entries from each Drive make four: the second adds to the shared pedal and does not
        // replace the first one's entries.
        Assert.Equal(4, c.Race!.GetComponent<EventTrigger>()!.Entries.Count);
        Key1(e, Key.W, true);
        // Each Drive writes to the DriveInput on its own car, so both must be checked to show that
        // neither lost its link.
        Assert.Equal(1f, first.Forward);
        Assert.Equal(1f, second.Forward);
    }
}
