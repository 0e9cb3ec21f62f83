/*
 * Walks the Help tutorial through a yard built in code: a camera button to press five times, then
 * five scroll-bar controls to drag to both ends, then the change to the menu scene. Make registers
 * the scenes, loads the yard and runs its first frame; Advance completes a number of steps on a
 * fresh yard. Input goes in through Press, which clicks the button, or Pull, which holds a
 * DragKeys key, and Help reacts in the frames that follow. The tests then read its step, the bars,
 * arrows and picture. Step 0 is the camera, so control i belongs to step i + 1.
 */
using FieldFreight.Engine;
using FieldFreight.TestKit;

namespace FieldFreight.Game.Tests;

public class HelpTests
{
    private sealed class Yard
    {
        public GameEngine E = null!;
        public Help H = null!;
        public Button Camera = null!;
        public ScrollBar[] Bars = new ScrollBar[5];
        public Scroller[] Scrollers = new Scroller[5];
        public SceneObject[] Arrows = new SceneObject[6];
        public Sprite[] Pictures = new Sprite[6];
        public Image Board = null!;
        /// <summary>
        /// Down and Up are paired by control index: entry i of Down drags control i to its start,
        /// entry i of Up to its end. Build gives the same keys to DragKeys, so the order must match
        /// the controls.
        /// </summary>
        public static readonly Key[] Down = { Key.G, Key.Q, Key.J, Key.K, Key.P };
        public static readonly Key[] Up = { Key.T, Key.E, Key.U, Key.I, Key.O };

        /// <summary>
        /// Runs no frame, so a test decides how many presses land between two frames.
        /// </summary>
        public void Press() { Camera.Click(); }

        /// <summary>Holds a control's key (to its start or its end) for a moment and lets go.</summary>
        public void Pull(int control, bool toEnd)
        {
            var k = toEnd ? Up[control] : Down[control];
            E.Input.SetKey(k, true);
            E.Frames(3);
            // The key must be released and frames must run afterwards, so that the drag is over
            // and Help has seen it before the next pull begins.
            E.Input.SetKey(k, false);
            E.Frames(2);
        }
    }

    private static Yard Make()
    {
        var y = new Yard();
        y.E = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        // The flags are the engine's own: reset once it exists, whatever ran on this thread before.
        TestWorld.ResetFlags();
        y.E.Resources.Register("Sounds/Crane", () => new AudioClip("Sounds/Crane", new float[441], 44100));
        // The menu holds one placeholder object; the tests recognise the change of scene by
        // CurrentIndex alone.
        y.E.Scenes.Register(SceneTable.MainMenu, "Menu", g => new SceneObject(g, "MenuThing"));
        y.E.Scenes.Register(SceneTable.GarageAndTutorial, "Yard", g => Build(y, g));
        y.E.Scenes.LoadNow(SceneTable.GarageAndTutorial);
        y.E.Frame(Steps.Dt);
        return y;
    }

    private static void Build(Yard y, GameEngine g)
    {
        var cam = new SceneObject(g, "CameraButton");
        y.Camera = cam.AddComponent<Button>();
        var cs = cam.AddComponent<CameraScript>();
        y.Camera.AddListener(cs.UpdateAngles);
        var buttons = new SceneObject?[6];
        buttons[0] = cam;
        var machine = new SceneObject(g, "Machine");
        for (int i = 0; i < 5; i++)
        {
            var part = new SceneObject(g, "Part" + i, machine);
            // 30 degrees is the middle of the 0 to 60 range and agrees with the bar's value of
            // 0.5, so the control starts at neither end.
            part.Transform.LocalEulerAngles = new System.Numerics.Vector3(30, 0, 0);
            var o = new SceneObject(g, "Control" + i);
            var bar = y.Bars[i] = o.AddComponent<ScrollBar>();
            bar.Value = 0.5f;
            // Bars start unusable; Help switches on the one that belongs to the current step.
            bar.Interactable = false;
            var s = y.Scrollers[i] = o.AddComponent<Scroller>();
            s.objecttorotate = part.Transform;
            s.minRotation = 0;
            s.maxRotation = 60;
            s.speed = 20;
            s.isBody = i == 1;
            var keys = o.AddComponent<DragKeys>();
            keys.toStart = Yard.Down[i];
            keys.toEnd = Yard.Up[i];
            buttons[i + 1] = o;
        }
        for (int i = 0; i < 6; i++)
        {
            y.Arrows[i] = new SceneObject(g, "Arrow" + i);
            y.Arrows[i].SetActive(i == 0);
            y.Pictures[i] = new Sprite("Step" + i, new Texture2D("step" + i, 2, 2));
        }
        y.Board = new SceneObject(g, "Board").AddComponent<Image>();
        y.Board.Sprite = y.Pictures[0];
        y.H = new SceneObject(g, "Help").AddComponent<Help>();
        // Buttons, Images and arrows are read by the same step number, so the three arrays need
        // equal length and order, with the camera at index 0.
        y.H.Buttons = buttons;
        y.H.Images = y.Pictures;
        y.H.renderImage = y.Board;
        y.H.arrows = y.Arrows;
    }

    /// <summary>
    /// steps counts completed steps including the camera, so 1 finishes the camera alone and 6
    /// finishes the tutorial. Advance(y, 3) presses the camera and pulls controls 0 and 1 to both
    /// ends. It has to start from a yard still at its first step.
    /// </summary>
    private static void Advance(Yard y, int steps)
    {
        for (int i = 0; i < 5; i++) y.Press();
        // The step is done in this frame; its bar is usable from the next.
        y.E.Frames(2);
        for (int c = 0; c < steps - 1; c++)
        {
            y.Pull(c, true);
            y.Pull(c, false);
        }
    }

    [Fact]
    public void The_camera_step_is_done_at_the_fifth_press()
    {
        var y = Make();
        for (int i = 0; i < 4; i++) { y.Press(); y.E.Frame(Steps.Dt); }
        Assert.Equal(ButtonsType.camera, y.H.buttontype);
        Assert.True(y.Camera.Interactable);
        Assert.False(y.Bars[0].Interactable);
        y.Press();
        y.E.Frame(Steps.Dt);
        Assert.Equal(ButtonsType.enginethrottle, y.H.buttontype);
        Assert.Equal(1, y.H.currentHelp);
        Assert.False(y.Camera.Interactable);
        Assert.False(y.Arrows[0].ActiveSelf);
        Assert.True(y.Arrows[1].ActiveSelf);
        Assert.Same(y.Pictures[1], y.Board.Sprite);
        y.E.Frame(Steps.Dt);
        Assert.True(y.Bars[0].Interactable);
        Assert.False(y.Bars[1].Interactable);
    }

    [Fact]
    public void A_count_that_passes_five_between_two_frames_completes_the_camera_step_once()
    {
        var y = Make();
        // Six presses before a single frame take the count past five unseen. Ten more follow with
        // a frame after each, and currentHelp must still have moved on just once.
        for (int i = 0; i < 6; i++) y.Press();
        y.E.Frames(5);
        for (int i = 0; i < 10; i++) { y.Press(); y.E.Frame(Steps.Dt); }
        // Waiting for exactly five would wait for ever once two presses land in one frame.
        Assert.Equal(ButtonsType.enginethrottle, y.H.buttontype);
        Assert.Equal(1, y.H.currentHelp);
        Assert.False(y.Arrows[0].ActiveSelf);
        Assert.True(y.Arrows[1].ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_step_needs_both_ends_in_either_order_and_in_separate_drags(bool endFirst)
    {
        var y = Make();
        Advance(y, 1);
        y.Pull(0, endFirst);
        y.Pull(0, endFirst); // the same end again is still one end
        Assert.Equal(ButtonsType.enginethrottle, y.H.buttontype);
        Assert.True(y.Bars[0].Interactable);
        y.Pull(0, !endFirst);
        Assert.Equal(ButtonsType.bodyrotater, y.H.buttontype);
        Assert.False(y.Bars[0].Interactable);
        Assert.True(y.Bars[1].Interactable);
        Assert.Same(y.Pictures[2], y.Board.Sprite);
        Assert.True(y.Arrows[2].ActiveSelf);
        Assert.False(y.Arrows[1].ActiveSelf);
    }

    [Fact]
    public void Only_the_current_step_s_control_moves_its_part()
    {
        var y = Make();
        Advance(y, 1);
        // The current step belongs to control 0, so control 3's bar is unusable. Its key must
        // neither set the drag flag nor turn the part from its initial 30 degrees.
        y.Pull(3, true); // the arm, three steps ahead
        Assert.False(y.Scrollers[3].isDownclicked);
        Assert.Equal(30f, y.Scrollers[3].objecttorotate!.LocalEulerAngles.X, 2);
        // The step's own bar is made usable again if anything turned it off.
        y.Bars[0].Interactable = false;
        y.E.Frame(Steps.Dt);
        Assert.True(y.Bars[0].Interactable);
    }

    [Fact]
    public void Flags_set_before_a_step_begins_complete_it_in_its_first_frame()
    {
        var y = Make();
        Advance(y, 2);
        Assert.Equal(ButtonsType.bodyrotater, y.H.buttontype);
        // Control 2's step comes after the current one. With both its flags set early, finishing
        // control 1 passes straight through it, and Help arrives at armbend with currentHelp 4.
        y.Scrollers[2].isUpclicked = y.Scrollers[2].isDownclicked = true;
        y.Pull(1, true);
        y.Pull(1, false);
        Assert.Equal(ButtonsType.armbend, y.H.buttontype);
        Assert.Equal(4, y.H.currentHelp);
    }

    [Fact]
    public void The_menu_loads_one_second_after_the_last_step()
    {
        var y = Make();
        // Five steps are the camera and controls 0 to 3, which leaves the last control. Pulling it
        // to one end must not finish the tutorial.
        Advance(y, 5);
        Assert.Equal(ButtonsType.scoob, y.H.buttontype);
        y.Pull(4, false);
        Assert.Equal(ButtonsType.scoob, y.H.buttontype);
        // The key is worked by hand because Pull would run five frames; this way the wait is
        // noticed within two frames and the one-second delay can be counted closely.
        y.E.Input.SetKey(Yard.Up[4], true);
        y.E.Frame(Steps.Dt);
        y.E.Input.SetKey(Yard.Up[4], false);
        y.E.Frame(Steps.Dt);
        Assert.Equal(ButtonsType.wait, y.H.buttontype);
        Assert.False(y.Bars[4].Interactable);
        Assert.All(y.Arrows, a => Assert.False(a.ActiveSelf));
        Assert.Same(y.Pictures[5], y.Board.Sprite); // no further picture
        // Stops a little short of a full second, where the yard must still be loaded; the three
        // frames after that carry it past the delay.
        y.E.Frames(Steps.FramesFor(1f) - 3);
        Assert.Equal(SceneTable.GarageAndTutorial, y.E.Scenes.CurrentIndex);
        y.E.Frames(3);
        Assert.Equal(SceneTable.MainMenu, y.E.Scenes.CurrentIndex);
    }

    [Fact]
    public void A_pause_holds_the_way_to_the_menu()
    {
        var y = Make();
        Advance(y, 6);
        Assert.Equal(ButtonsType.wait, y.H.buttontype);
        y.E.Clock.TimeScale = 0f;
        // At time scale 0 these 200 frames, over three seconds' worth, must not use up the
        // one-second delay.
        y.E.Frames(200);
        Assert.Equal(SceneTable.GarageAndTutorial, y.E.Scenes.CurrentIndex);
        y.E.Clock.TimeScale = 1f;
        y.E.Seconds(1.1f);
        Assert.Equal(SceneTable.MainMenu, y.E.Scenes.CurrentIndex);
    }
}
