/*
 * Drives a built excavator through its controls, its bucket and the end of its work, and checks
 * what each stage leaves behind. DiggerRig.Make builds the machine inside the scene callback,
 * registers the crane sound and runs one frame. Scroller tests then press keys or drag the bar,
 * while bucket tests hand colliders straight to the trigger handler without running physics. A
 * finished bucket sends a message to the GameManager, which the last class tests alone by calling
 * Receivemessage on a staged level. Game over is read from the static GameController.IsGameOver,
 * so that flag is shared across scenes and is not held by a rig.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.TestKit;

namespace FieldFreight.Game.Tests;

/// <summary>An excavator as a designer lays it out: a cabin, a boom, their drag controls with keys, and a bucket.</summary>
internal sealed class DiggerRig
{
    /// <summary>
    /// E is assigned only once TestWorld.Scene has returned, so Build has to work with the engine
    /// passed to it and not with this field.
    /// </summary>
    public GameEngine E = null!;
    public SceneObject Excavator = null!, Cabin = null!, Boom = null!;
    public ScrollBar BoomBar = null!, CabinBar = null!;
    public Scroller BoomScroller = null!, CabinScroller = null!;
    public Scoob Bucket = null!;
    public SceneObject Sand = null!, Dirt = null!, Dust = null!, DumperLoad = null!;
    public Collider SandHeap = null!, DirtHeap = null!, Bed = null!, Ground = null!;

    public const Key BoomUp = Key.U, BoomDown = Key.J, CabinLeft = Key.Q, CabinRight = Key.E;

    /// <summary>
    /// The parts are wired in the scene callback, then the sound is registered, then one frame
    /// runs. Tests therefore begin with scrollers that have already read their angles and their
    /// audio source.
    /// </summary>
    public static DiggerRig Make(int totaltimes = 2, bool gameover = true)
    {
        var r = new DiggerRig();
        r.E = TestWorld.Scene(e => r.Build(e, totaltimes, gameover));
        // The clip must be known under this name before the frame below, after which cranesounds
        // is expected to hold it. It has 441 samples at 44100 per second, so it lasts 10 ms and
        // keeps sounding only if it loops.
        r.E.Resources.Register("Sounds/Crane", () => new AudioClip("Sounds/Crane", new float[441], 44100));
        r.E.Frame(Steps.Dt);
        return r;
    }

    private void Build(GameEngine e, int totaltimes, bool gameover)
    {
        e.Obj("Main Camera");
        Excavator = e.Obj("Excavator");
        Excavator.AddComponent<RigidBody>();
        Excavator.AddComponent<AudioSource>();
        Cabin = e.Obj("Cabin", parent: Excavator);
        Cabin.AddComponent<AudioSource>();
        Boom = e.Obj("Boom", parent: Cabin);
        // 40 degrees is the middle of the boom's range of 10 to 70, which leaves 30 degrees, or
        // one second at its speed, to either limit.
        Boom.Transform.LocalEulerAngles = new Vector3(40, 0, 0);
        Boom.AddComponent<AudioSource>();
        var bucket = e.Obj("Bucket", parent: Boom);
        Bucket = bucket.AddComponent<Scoob>();
        Sand = e.Obj("SandLoad", parent: bucket);
        Dirt = e.Obj("DirtLoad", parent: bucket);
        Dust = e.Obj("Dust", parent: bucket);
        // Loads and dust start hidden, so finding one active later proves that the bucket showed
        // it.
        foreach (var o in new[] { Sand, Dirt, Dust }) o.SetActive(false);
        DumperLoad = e.Obj("DumperLoad");
        DumperLoad.SetActive(false);
        Bucket.sandinhand = Sand;
        Bucket.dirtinhand = Dirt;
        Bucket.SandStorm = Dust;
        Bucket.dirtinDumper = DumperLoad.Transform;
        Bucket.totaltimes = totaltimes;
        Bucket.gameover = gameover;

        (BoomBar, BoomScroller) = Control(e, "BoomControl", Boom.Transform, 10, 70, 30f, false, BoomDown, BoomUp);
        (CabinBar, CabinScroller) = Control(e, "CabinControl", Cabin.Transform, 0, 0, 45f, true, CabinRight, CabinLeft);

        // Build gives the bucket no collider, so these boxes reach it only through Touch. What
        // decides the outcome is the tag in the second argument, not the place.
        SandHeap = e.Trigger("SandHeap", "Sand", new Vector3(0, 0, -20));
        DirtHeap = e.Trigger("DirtHeap", "Dirt", new Vector3(5, 0, -20));
        Bed = e.Trigger("Bed", "DumperDirt", new Vector3(10, 0, -20));
        Ground = e.Trigger("Ground", "Untagged", new Vector3(0, -5, 0));
    }

    /// <summary>
    /// Wires one bar, scroller and key pair to a part. The toStart key drags the bar towards 0 and
    /// toEnd towards 1. The cabin passes 0 for both limits together with body set to true, and such
    /// a part turns without limits.
    /// </summary>
    private static (ScrollBar, Scroller) Control(GameEngine e, string name, Transform part, int min, int max, float speed, bool body, Key toStart, Key toEnd)
    {
        var o = e.Obj(name);
        var bar = o.AddComponent<ScrollBar>();
        // 0.5 is the rest value: a released handle springs back to it, and values on either side
        // of it mean opposite directions.
        bar.Value = 0.5f;
        var s = o.AddComponent<Scroller>();
        s.objecttorotate = part;
        s.minRotation = min;
        s.maxRotation = max;
        s.speed = speed;
        s.isBody = body;
        var keys = o.AddComponent<DragKeys>();
        keys.toStart = toStart;
        keys.toEnd = toEnd;
        return (bar, s);
    }

    /// <summary>
    /// Holds the key for the given time, then runs one more frame after the release. The drag ends
    /// in that frame, so without it callers would read a part that is still being moved.
    /// </summary>
    public void Hold(Key k, float seconds)
    {
        E.Input.SetKey(k, true);
        E.Seconds(seconds);
        E.Input.SetKey(k, false);
        E.Frame(Steps.Dt);
    }

    /// <summary>
    /// Calls the handler directly, so its effects can be checked at once, with no frame in between.
    /// </summary>
    public void Touch(Collider c) => Bucket.OnTriggerEntered(c);

    public bool Playing(SceneObject o) => o.GetComponent<AudioSource>()!.IsPlaying;
}

public class ScrollerTests
{
    [Fact]
    public void Start_up_reads_the_part_s_angles_and_its_audio_source()
    {
        var r = DiggerRig.Make();
        Assert.Equal(40f, r.BoomScroller.currentEular.X, 3);
        Assert.Same(r.Boom.GetComponent<AudioSource>(), r.BoomScroller.source);
        Assert.Equal("Sounds/Crane", r.BoomScroller.cranesounds?.Name);
        Assert.Equal(0, r.BoomScroller.movement);
    }

    /// <summary>
    /// Each frame closes 5/60 of the gap to 0.5. From 0.9 the first frame gives 0.9 - 0.4 * 0.0833
    /// = 0.8667 and the second 0.8361. The start value 0.0 shows that the spring works upwards too.
    /// </summary>
    [Theory]
    [InlineData(0.9f)]
    [InlineData(0.0f)]
    [InlineData(1.0f)]
    public void A_released_handle_springs_back_by_dt_times_five_of_what_is_left(float from)
    {
        var r = DiggerRig.Make();
        r.BoomBar.Value = from;
        r.E.Frame(Steps.Dt);
        float once = from + (0.5f - from) * (5f / 60f);
        Assert.Equal(once, r.BoomBar.Value, 5);
        r.E.Frame(Steps.Dt);
        Assert.Equal(once + (0.5f - once) * (5f / 60f), r.BoomBar.Value, 5);
        // Paused, frames take no time: the handle stands.
        r.E.Clock.TimeScale = 0f;
        float held = r.BoomBar.Value;
        r.E.Frames(10);
        Assert.Equal(held, r.BoomBar.Value);
        r.E.Clock.TimeScale = 1f;
        // A frame leaves 11/12 of the gap, so after about 180 frames less than a millionth of it
        // remains, well inside the three decimals compared.
        r.E.Seconds(3f);
        Assert.Equal(0.5f, r.BoomBar.Value, 3);
    }

    [Fact]
    public void A_part_turns_at_its_speed_while_held_and_stops_at_its_limits()
    {
        var r = DiggerRig.Make();
        r.E.Input.SetKey(DiggerRig.BoomUp, true);
        r.E.Seconds(0.5f);
        Assert.Equal(1, r.BoomScroller.movement);
        Assert.Equal(1f, r.BoomBar.Value);
        // Half a second at 30 degrees per second is 15 degrees. The range of 13.5 to 16.5 allows
        // three frames of half a degree either way, for the frame in which the drag begins.
        Assert.InRange(r.BoomScroller.currentEular.X, 40f + 30f * 0.45f, 40f + 30f * 0.55f);
        // The limit is 30 degrees away, so it is reached after one second in all. The rest of the
        // time pushes against it, and the exact 70 shows that the angle is held at the limit and
        // does not overshoot.
        r.E.Seconds(5f);
        r.E.Input.SetKey(DiggerRig.BoomUp, false);
        r.E.Frame(Steps.Dt);
        Assert.Equal(70f, r.BoomScroller.currentEular.X);
        Assert.Equal(70f, r.Boom.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(0, r.BoomScroller.movement);

        // The way from 70 down to 10 takes two seconds, so ten seconds also test the lower limit
        // under a key that stays down.
        r.Hold(DiggerRig.BoomDown, 10f);
        Assert.Equal(10f, r.BoomScroller.currentEular.X);
        Assert.Equal(10f, r.Boom.Transform.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void The_cabin_turns_on_without_a_limit_both_ways()
    {
        var r = DiggerRig.Make();
        r.Hold(DiggerRig.CabinLeft, 20f); // 45 °/s for 20 s: two and a half turns
        Assert.InRange(r.CabinScroller.currentEular.Y, 899f, 902f);
        Assert.Equal(0f, r.CabinScroller.currentEular.X);
        // 30 s the other way is 1350 degrees, and 900 - 1350 = -450. The angle is thus a running
        // sum that is not wrapped into 0 to 360 and may go negative.
        r.Hold(DiggerRig.CabinRight, 30f);
        Assert.InRange(r.CabinScroller.currentEular.Y, -451f, -448f);
    }

    [Fact]
    public void Dragging_loops_the_crane_sound_on_the_part_and_letting_go_stops_it()
    {
        var r = DiggerRig.Make();
        r.E.Input.SetKey(DiggerRig.BoomUp, true);
        r.E.Frame(Steps.Dt);
        var source = r.Boom.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        Assert.Equal("Sounds/Crane", source.Clip?.Name);
        // Letting go must also clear the clip, not just stop it, and both happen within the one
        // frame after the release.
        r.E.Input.SetKey(DiggerRig.BoomUp, false);
        r.E.Frame(Steps.Dt);
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
    }

    /// <summary>
    /// The sound follows the drag and not the motion: the key still starts a drag and its sound,
    /// but the bar refuses the new value, so the direction stays 0 and the boom keeps its 40
    /// degrees.
    /// </summary>
    [Fact]
    public void A_bar_that_is_not_interactable_plays_the_sound_but_turns_nothing()
    {
        var r = DiggerRig.Make();
        r.BoomBar.Interactable = false;
        r.E.Input.SetKey(DiggerRig.BoomUp, true);
        r.E.Seconds(1f);
        Assert.True(r.Playing(r.Boom));
        Assert.Equal(0.5f, r.BoomBar.Value);
        Assert.Equal(0, r.BoomScroller.movement);
        Assert.Equal(40f, r.Boom.Transform.LocalEulerAngles.X, 2);
        Assert.False(r.BoomScroller.isDownclicked);
    }

    /// <summary>
    /// Above 0.5 the movement is 1, below it 2. Both end limits are strict, so 0.95 and 0.1
    /// themselves set no flag. isUpclicked belongs to the low end of the bar, while the BoomUp key
    /// drags towards the high end.
    /// </summary>
    [Theory]
    // value dragged to, movement after, end flags (up = below 0.1, down = above 0.95)
    [InlineData(0.96f, 1, false, true)]
    [InlineData(0.95f, 1, false, false)]
    [InlineData(0.6f, 1, false, false)]
    [InlineData(0.4f, 2, false, false)]
    [InlineData(0.1f, 2, false, false)]
    [InlineData(0.09f, 2, true, false)]
    [InlineData(0.5f, 0, false, false)]
    public void A_drag_movement_sets_the_direction_and_the_end_flags(float v, int movement, bool up, bool down)
    {
        var r = DiggerRig.Make();
        var d = new PointerData();
        // No frame runs during this test, so the handle cannot spring back between the steps and
        // each result comes from the drag handlers alone.
        r.BoomBar.BeginScriptedDrag(d);
        r.BoomBar.ScriptedDragTo(v, d);
        Assert.Equal(movement, r.BoomScroller.movement);
        Assert.Equal(up, r.BoomScroller.isUpclicked);
        Assert.Equal(down, r.BoomScroller.isDownclicked);
        // At exactly the middle the direction stays what it was.
        r.BoomBar.ScriptedDragTo(0.5f, d);
        Assert.Equal(movement, r.BoomScroller.movement);
        r.BoomBar.EndScriptedDrag(d);
        Assert.Equal(0, r.BoomScroller.movement);
        // The flags are never cleared.
        Assert.Equal(up, r.BoomScroller.isUpclicked);
        Assert.Equal(down, r.BoomScroller.isDownclicked);
    }

    [Fact]
    public void A_key_let_go_and_pressed_again_within_one_frame_keeps_its_drag()
    {
        // A window polls every key from the keyboard before a scripted driver presses its own again.
        var r = DiggerRig.Make();
        r.E.Input.SetKey(DiggerRig.BoomUp, true);
        r.E.Frame(Steps.Dt);
        // The count taken here is the baseline: a drag that ended and began again would play the
        // clip anew and raise it.
        int plays = r.E.Audio.Played.Count(p => p.Clip == "Sounds/Crane");
        for (int i = 0; i < 10; i++)
        {
            // Release and press fall between two frames, so the frame sees only a key that is
            // down, and the drag goes on.
            r.E.Input.SetKey(DiggerRig.BoomUp, false);
            r.E.Input.SetKey(DiggerRig.BoomUp, true);
            r.E.Frame(Steps.Dt);
        }
        Assert.Equal(plays, r.E.Audio.Played.Count(p => p.Clip == "Sounds/Crane"));
        Assert.Equal(1, r.BoomScroller.movement);
        Assert.True(r.BoomBar.IsDragging);
    }

    [Fact]
    public void A_control_hidden_while_its_key_is_held_ends_the_drag()
    {
        var r = DiggerRig.Make();
        r.E.Input.SetKey(DiggerRig.BoomUp, true);
        r.E.Frame(Steps.Dt);
        // Hiding the control ends the drag inside this call, which is why the checks follow
        // without a frame.
        r.BoomBar.Owner.SetActive(false);
        Assert.False(r.BoomBar.IsDragging);
        Assert.Equal(0, r.BoomScroller.movement);
        Assert.False(r.Playing(r.Boom));
        r.E.Frames(5);
        // The key is let go while the control is hidden. Showing the control again must then not
        // bring back a drag from the earlier press.
        r.E.Input.SetKey(DiggerRig.BoomUp, false);
        r.E.Frame(Steps.Dt);
        r.BoomBar.Owner.SetActive(true);
        r.E.Frame(Steps.Dt);
        Assert.False(r.BoomBar.IsDragging);
    }
}

public class ScoobTests
{
    /// <summary>
    /// A fill raises the counter, and only an emptying compares it with the total of 2. In "Sand
    /// DumperDirt Dirt DumperDirt" the emptyings see 1 and then 2, and the second one sends the
    /// message. A third round sees 3, which no longer matches.
    /// </summary>
    [Theory]
    // Tags the bucket meets in order → scoops counted, loaded at the end, work-done messages heard.
    [InlineData("Sand", 1, true, 0)]
    [InlineData("Sand Dirt", 1, true, 0)]             // a loaded bucket fills no more
    [InlineData("Dirt Sand DumperDirt", 1, false, 0)]  // one fill, one scoop
    [InlineData("DumperDirt", 0, false, 0)]           // an empty bucket empties nothing
    [InlineData("Sand DumperDirt DumperDirt", 1, false, 0)]
    [InlineData("Sand DumperDirt Dirt DumperDirt", 2, false, 1)]
    [InlineData("Sand DumperDirt Dirt DumperDirt Sand DumperDirt", 3, false, 1)] // past the work, counted but never heard again
    [InlineData("Sand Dirt DumperDirt Sand", 2, true, 0)] // counted at the fill, checked at the emptying
    [InlineData("Untagged Sand", 1, true, 0)]
    public void Scoops_are_counted_per_fill_and_checked_per_emptying(string tags, int counter, bool loaded, int heard)
    {
        // With gameover false the manager answers the message by a hand-over, which makes
        // DumperControls active. That is the sign this test counts.
        var r = DiggerRig.Make(totaltimes: 2, gameover: false);
        var byTag = new Dictionary<string, Collider> { ["Sand"] = r.SandHeap, ["Dirt"] = r.DirtHeap, ["DumperDirt"] = r.Bed, ["Untagged"] = r.Ground };
        int done = 0;
        var gm = r.E.Find("Main Camera")!.AddComponent<GameManager>();
        var controls = r.E.Obj("DumperControls");
        controls.SetActive(false);
        gm.DumperControls = controls;
        foreach (var t in tags.Split(' '))
        {
            r.Touch(byTag[t]);
            // Switching the controls off again after each sighting lets a repeated message show up
            // as a second count.
            if (controls.ActiveSelf) { done++; controls.SetActive(false); }
        }
        Assert.Equal(counter, r.Bucket.counter);
        // dig is the loaded state, and the dust is expected to be visible exactly when it is set.
        Assert.Equal(loaded, r.Bucket.dig);
        Assert.Equal(loaded, r.Dust.ActiveSelf);
        Assert.Equal(heard, done);
    }

    [Fact]
    public void Filling_shows_the_heap_s_load_and_emptying_moves_it_into_the_dumper()
    {
        // A total of 5 keeps two scoops from finishing the work, so only the showing and hiding of
        // loads is seen here.
        var r = DiggerRig.Make(totaltimes: 5);
        r.Touch(r.SandHeap);
        Assert.True(r.Sand.ActiveSelf);
        Assert.False(r.Dirt.ActiveSelf);
        Assert.True(r.Dust.ActiveSelf);
        r.Touch(r.Bed);
        Assert.False(r.Sand.ActiveSelf);
        Assert.False(r.Dust.ActiveSelf);
        Assert.True(r.DumperLoad.ActiveSelf);
        r.Touch(r.DirtHeap);
        Assert.True(r.Dirt.ActiveSelf);
        Assert.False(r.Sand.ActiveSelf);
        r.Touch(r.Bed);
        Assert.False(r.Dirt.ActiveSelf);
        // The dumper's load was shown by the first emptying and stays visible through the second.
        // It is the bucket's own load that changes with the heap.
        Assert.True(r.DumperLoad.ActiveSelf);
        Assert.Equal(2, r.Bucket.Emptied);
    }

    /// <summary>
    /// A fill counts before the emptying checks, so the first comparison already sees 1 and a total
    /// of 0 is not met. The rig's default gameover of true means that a completed job would have
    /// shown in IsGameOver.
    /// </summary>
    [Fact]
    public void A_total_of_zero_never_completes()
    {
        var r = DiggerRig.Make(totaltimes: 0);
        var gm = r.E.Find("Main Camera")!.AddComponent<GameManager>();
        for (int i = 0; i < 4; i++)
        {
            r.Touch(r.SandHeap);
            r.Touch(r.Bed);
        }
        Assert.Equal(4, r.Bucket.counter);
        Assert.False(r.Excavator.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(GameController.IsGameOver);
    }

    /// <summary>
    /// This test adds no GameManager, so the freezing and silencing are the bucket's own work. The
    /// boom key is still down and no frame runs after the last touch, so the sound is cut in
    /// mid-drag.
    /// </summary>
    [Fact]
    public void The_last_emptying_freezes_and_silences_the_excavator()
    {
        var r = DiggerRig.Make(totaltimes: 1, gameover: false);
        r.E.Input.SetKey(DiggerRig.BoomUp, true);
        r.E.Frame(Steps.Dt);
        r.Excavator.GetComponent<AudioSource>()!.Play();
        Assert.True(r.Playing(r.Boom));
        r.Touch(r.SandHeap);
        r.Touch(r.Bed);
        Assert.True(r.Excavator.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(r.Playing(r.Boom));
        Assert.False(r.Playing(r.Excavator));
    }
}

public class GameManagerTests
{
    /// <summary>
    /// Holds the manager together with each object it switches, so that a test can check both sides
    /// of a hand-over.
    /// </summary>
    private sealed class Stage
    {
        public GameEngine E = null!;
        public GameManager M = null!;
        public SceneObject Excavator = null!, Dumper = null!, ExControls = null!, DuControls = null!, ExPark = null!, DuPark = null!;
        public SmoothFollow Follow = null!;
        public Transform DumperTarget = null!;
    }

    private static Stage Make()
    {
        var s = new Stage();
        s.E = LevelFixture.Start(9).E;
        var cam = s.E.Find("Main Camera")!;
        s.M = cam.AddComponent<GameManager>();
        s.Follow = cam.AddComponent<SmoothFollow>();
        s.Excavator = new SceneObject(s.E, "Excavator");
        // Looping matters: the 100-sample clip lasts about 2 ms, so without it silence could come
        // from the clip running out and not from the manager.
        s.Excavator.AddComponent<AudioSource>().Loop = true;
        s.Dumper = new SceneObject(s.E, "Dumper");
        s.Dumper.AddComponent<AudioSource>().Loop = true;
        s.ExControls = new SceneObject(s.E, "ExcavatorControls");
        s.DuControls = new SceneObject(s.E, "DumperControls");
        s.ExPark = new SceneObject(s.E, "ExcavatorParking");
        s.DuPark = new SceneObject(s.E, "DumperParking");
        // The stage starts in the excavator's phase, with its controls and parking on and the
        // dumper's off. A hand-over has to flip all four.
        s.DuControls.SetActive(false);
        s.DuPark.SetActive(false);
        // The camera target is a child of the dumper, so the check on Follow.target tells the
        // entry in Targets from the dumper itself.
        s.DumperTarget = new SceneObject(s.E, "DumperPivot", s.Dumper).Transform;
        s.Follow.target = s.Excavator.Transform;
        s.M.Excuvator = s.Excavator;
        s.M.Dumper = s.Dumper;
        s.M.ExcuvatorControls = s.ExControls;
        s.M.DumperControls = s.DuControls;
        s.M.excuvatorparking = s.ExPark;
        s.M.dumperparking = s.DuPark;
        // The order counts: the excavator's target comes first and the dumper's second, and the
        // hand-over picks the second.
        s.M.Targets = new Transform?[] { s.Excavator.Transform, s.DumperTarget };
        s.E.Frame(Steps.Dt);
        s.Excavator.GetComponent<AudioSource>()!.Clip = new AudioClip("hum", new float[100], 44100);
        s.Excavator.GetComponent<AudioSource>()!.Play();
        s.Dumper.GetComponent<AudioSource>()!.Clip = new AudioClip("hum", new float[100], 44100);
        s.Dumper.GetComponent<AudioSource>()!.Play();
        return s;
    }

    [Fact]
    public void Work_done_with_gameover_wins_the_level_and_silences_both_machines()
    {
        var s = Make();
        s.M.Receivemessage(true, typeof(Scoob));
        Assert.True(GameController.IsGameOver);
        // The controller is looked up on the manager's own object, the camera, and its last code
        // tells a win from other ways of ending the level.
        Assert.Equal(OutcomeCode.Won, s.M.GetComponent<GameController>()!.LastGameOverCode);
        Assert.False(s.Excavator.GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(s.Dumper.GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(s.DuControls.ActiveSelf); // no hand-over
    }

    [Fact]
    public void Work_done_without_gameover_hands_over_to_the_dumper()
    {
        var s = Make();
        s.M.Receivemessage(false, typeof(Scoob));
        Assert.False(GameController.IsGameOver);
        Assert.True(s.DuControls.ActiveSelf);
        Assert.False(s.ExControls.ActiveSelf);
        Assert.False(s.ExPark.ActiveSelf);
        Assert.True(s.DuPark.ActiveSelf);
        Assert.Same(s.DumperTarget, s.Follow.target);
    }

    /// <summary>
    /// The sender's type decides whether a message counts. With any hand-over the controls and the
    /// camera target would have changed, so their start values are checked.
    /// </summary>
    [Fact]
    public void A_sender_other_than_the_bucket_changes_nothing()
    {
        var s = Make();
        s.M.Receivemessage(false, typeof(Scroller));
        Assert.False(s.DuControls.ActiveSelf);
        Assert.True(s.ExControls.ActiveSelf);
        Assert.Same(s.Excavator.Transform, s.Follow.target);
    }

    [Fact]
    public void Too_few_camera_targets_still_hand_over_the_controls()
    {
        var s = Make();
        // With one entry there is no second target to pick. The camera then keeps following the
        // excavator, and the missing entry must not stop the controls from switching.
        s.M.Targets = new Transform?[] { s.Excavator.Transform };
        s.M.Receivemessage(false, typeof(Scoob));
        Assert.True(s.DuControls.ActiveSelf);
        Assert.Same(s.Excavator.Transform, s.Follow.target);
    }
}
