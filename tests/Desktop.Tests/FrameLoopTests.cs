using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Scenes;
using static FieldFreight.Engine.InputScript;

namespace FieldFreight.Desktop.Tests;

/// <summary>
/// The window's loop driven by a fake clock: the game ticks at 1/60 s whatever rate the display draws
/// at, and what is drawn between two ticks lies between them.
/// </summary>
public class FrameLoopTests
{
    /// <summary>Records, after every tick, what the test wants to compare; delivers a poller's input when given one.</summary>
    private sealed class Recorder : ITickHooks
    {
        public InputPoller? Poller;
        public long Ticks;
        public readonly List<string> Samples = new();
        public readonly List<RigidBody> Bodies = new();
        public readonly List<(bool Held, bool Down, bool Up)> KeyA = new();
        public int Fullscreen;
        public int Loads;
        public long OverAt = -1;

        public void BeforeTick(GameEngine engine)
        {
            if (Poller != null) Poller.Deliver(engine.Input);
        }

        public bool AfterTick(GameEngine engine)
        {
            Ticks++;
            KeyA.Add((engine.Input.GetKey(Key.A), engine.Input.GetKeyDown(Key.A), engine.Input.GetKeyUp(Key.A)));
            if (WindowKeys.Fullscreen(engine.Input)) Fullscreen++;
            if (OverAt < 0 && GameController.IsGameOver) OverAt = Ticks;
            if (Ticks % 20 == 0 && Bodies.Count > 0)
            {
                var line = new System.Text.StringBuilder().Append(Ticks).Append(':');
                foreach (var b in Bodies)
                {
                    var p = b.Transform.Position;
                    var q = b.Transform.Rotation;
                    line.Append(' ').Append(b.Owner.Name).Append('=').Append(p.X.ToString("R")).Append(',').Append(p.Y.ToString("R")).Append(',').Append(p.Z.ToString("R"))
                        .Append('/').Append(q.X.ToString("R")).Append(',').Append(q.Y.ToString("R")).Append(',').Append(q.Z.ToString("R")).Append(',').Append(q.W.ToString("R"));
                }
                Samples.Add(line.ToString());
            }
            return true;
        }

        public void SceneLoaded(GameEngine engine, double buildMs) => Loads++;
    }

    private static GameEngine Level1()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Store.SetInt("myCar", 0);
        e.Scenes.LoadNow(SceneTable.FirstLevel);
        return e;
    }

    /// <summary>Drive off, turn, brake and reverse a little; the level's clock is cut to 7 s so time runs out.</summary>
    private static InputScript Drive() => new(new ScriptEvent[]
    {
        new KeyEvent(0.5, Key.W, true),
        new KeyEvent(1.5, Key.D, true),
        new KeyEvent(2.1, Key.D, false),
        new KeyEvent(3.5, Key.W, false),
        new KeyEvent(3.6, Key.S, true),
        new KeyEvent(5.2, Key.S, false),
        new KeyEvent(5.3, Key.A, true),
        new KeyEvent(5.35, Key.A, false),
        new KeyEvent(5.5, Key.F11, true),
        new KeyEvent(5.6, Key.F11, false),
    });

    private sealed record Run(List<string> Samples, long OverAtTick, int Code, int Fullscreen, int Between, int Moving, int CameraFrames, int CameraStalls);

    private static Run Play(double rate)
    {
        var e = Level1();
        e.Script = Drive();
        var rec = new Recorder();
        var loop = new FrameLoop(e, rec, fixedFrames: false);
        int between = 0, moving = 0, cameraFrames = 0, cameraStalls = 0;
        Matrix4x4? lastView = null;
        double dt = 1.0 / rate;
        while (rec.Ticks < 60 * 9)
        {
            loop.RunTicks(dt);
            if (rec.Bodies.Count == 0)
            {
                foreach (var b in e.FindAll<RigidBody>()) if (!b.IsKinematic) rec.Bodies.Add(b);
                var timer = e.FindFirst<FieldFreight.Game.Timer>();
                Assert.NotNull(timer);
                timer!.timeDelay = 7f;
            }
            // Every moving renderer is drawn between where it stood at the last two ticks.
            foreach (var r in e.Render.Meshes)
            {
                if (!r.IsActiveAndEnabled) continue;
                var drawn = e.Render.DrawnWorld(r).Translation;
                var (prev, cur) = LastTwo(r);
                if (prev == cur) continue;
                moving++;
                float along = Vector3.Dot(drawn - prev, cur - prev) / (cur - prev).LengthSquared();
                Assert.InRange(along, -1e-3f, 1.001f);
                Assert.True(Vector3.Distance(drawn, Vector3.Lerp(prev, cur, along)) < 1e-3f, "drawn off the line between the ticks");
                if (along > 0.01f && along < 0.99f) between++;
            }
            // The follow camera too: while it moves, no two drawn frames show the same view.
            var cam = e.Render.ActiveCamera;
            if (cam != null && !GameController.IsGameOver)
            {
                var view = e.Render.DrawnWorld(cam);
                var (from, to) = LastTwoOf(e, cam);
                if (Vector3.Distance(from, to) > 1e-3f)
                {
                    cameraFrames++;
                    if (lastView == view) cameraStalls++;
                }
                lastView = view;
            }
            loop.EndFrame();
        }
        return new Run(rec.Samples, rec.OverAt, LastCode(e), rec.Fullscreen, between, moving, cameraFrames, cameraStalls);
    }

    private static int LastCode(GameEngine e) => e.Find("Main Camera")!.GetComponent<GameController>()!.LastGameOverCode;

    private static (Vector3 Prev, Vector3 Cur) LastTwoOf(GameEngine e, Camera c)
    {
        float keep = e.Render.Blend;
        e.Render.Blend = 0f;
        var prev = e.Render.DrawnWorld(c).Translation;
        e.Render.Blend = 1f;
        var cur = e.Render.DrawnWorld(c).Translation;
        e.Render.Blend = keep;
        return (prev, cur);
    }

    // Where a renderer stood at the last two ticks, through the renderer's own drawn poses at 0 and 1.
    private static (Vector3 Prev, Vector3 Cur) LastTwo(MeshRenderer r)
    {
        var lists = r.Engine.Render;
        float keep = lists.Blend;
        lists.Blend = 0f;
        var prev = lists.DrawnWorld(r).Translation;
        lists.Blend = 1f;
        var cur = lists.DrawnWorld(r).Translation;
        lists.Blend = keep;
        return (prev, cur);
    }

    [Fact]
    public void One_script_at_every_drawn_rate_is_one_game()
    {
        var at60 = Play(60);
        Assert.Equal(OutcomeCode.Failed, at60.Code);
        Assert.InRange(at60.OverAtTick, 7 * 60, 8 * 60);
        Assert.Equal(1, at60.Fullscreen);
        Assert.True(at60.Samples.Count >= 20);
        foreach (var rate in new[] { 30.0, 144.0, 240.0 })
        {
            var run = Play(rate);
            Assert.Equal(at60.Code, run.Code);
            Assert.Equal(at60.OverAtTick, run.OverAtTick);
            Assert.Equal(1, run.Fullscreen);
            // The same bodies in the same places, to the last bit, at the same ticks of game time.
            Assert.Equal(at60.Samples, run.Samples);
            // Faster than the tick, the display shows moving things part way between ticks.
            if (rate > 60)
            {
                Assert.True(run.Between > run.Moving / 4, $"{rate} Hz: {run.Between} of {run.Moving} drawn between ticks");
                Assert.True(run.CameraFrames > rate * 2, $"{rate} Hz: the camera moved in only {run.CameraFrames} drawn frames");
                Assert.Equal(0, run.CameraStalls);
            }
        }
    }

    [Theory]
    // drawn rate, seconds → ticks run
    [InlineData(30.0, 2.0, 120)]
    [InlineData(60.0, 2.0, 120)]
    [InlineData(144.0, 2.0, 120)]
    [InlineData(240.0, 2.0, 120)]
    [InlineData(59.94, 10.0, 599)]
    public void Ticks_follow_real_time(double rate, double seconds, int ticks)
    {
        var pacer = new TickPacer();
        int frames = (int)Math.Round(rate * seconds), total = 0;
        for (int i = 0; i < frames; i++)
        {
            total += pacer.Advance(1.0 / rate);
            Assert.InRange(pacer.Alpha, 0f, 1f);
        }
        Assert.Equal(ticks, total);
    }

    [Fact]
    public void A_slow_frame_runs_a_bounded_number_of_ticks_and_lets_the_rest_go()
    {
        var pacer = new TickPacer();
        Assert.Equal(TickPacer.MostTicksPerFrame, pacer.Advance(0.5));
        Assert.Equal(1, pacer.Advance(1.0 / 60));
        Assert.Equal(0, pacer.Advance(double.NaN));
        Assert.Equal(0, pacer.Advance(-1));
    }

    [Fact]
    public void A_drawn_pose_lies_between_the_last_two_ticks()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        var o = new SceneObject(e, "Mover");
        var child = new SceneObject(e, "Part", o);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        child.Transform.LocalScale = new Vector3(1, 2, 1);
        var r = child.AddComponent<MeshRenderer>();
        e.Frame();
        e.Render.CaptureTick();
        var before = r.Transform.WorldMatrix;
        o.Transform.Position = new Vector3(1, 0, 0);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        e.Frame();
        e.Render.CaptureTick();
        var after = r.Transform.WorldMatrix;
        e.Render.Blend = 0.5f;
        var half = e.Render.DrawnWorld(r);
        Assert.Equal(Vector3.Lerp(before.Translation, after.Translation, 0.5f), half.Translation);
        // Turned half way, and the part's own scale kept.
        Assert.True(Matrix4x4.Decompose(half, out var scale, out var rot, out _));
        Assert.Equal(2f, scale.Y, 3);
        Assert.Equal(0.3f, 2f * MathF.Acos(Math.Clamp(MathF.Abs(rot.W), 0f, 1f)), 3);
        e.Render.Blend = 0f;
        Assert.Equal(before, e.Render.DrawnWorld(r));
        e.Render.Blend = 1f;
        Assert.Equal(after, e.Render.DrawnWorld(r));
        // Moved by game code after the tick (a reset), or jumped far in one tick: drawn where it is.
        e.Render.Blend = 0.5f;
        o.Transform.Position = new Vector3(3, 0, 0);
        Assert.Equal(r.Transform.WorldMatrix, e.Render.DrawnWorld(r));
        o.Transform.Position = new Vector3(50, 0, 0);
        e.Frame();
        e.Render.CaptureTick();
        Assert.Equal(r.Transform.WorldMatrix, e.Render.DrawnWorld(r));
    }

    [Fact]
    public void A_loaded_scene_gets_a_tick_before_it_is_drawn_and_ticks_stop_with_the_frame_that_loaded()
    {
        var e = Level1();
        var rec = new Recorder();
        var loop = new FrameLoop(e, rec, fixedFrames: false);
        // The first drawn frame always ticks, even with no time passed.
        Assert.Equal(1, loop.RunTicks(0));
        loop.EndFrame();
        e.Scenes.Load(SceneTable.MainMenu);
        // A slow frame owes four ticks, but the load at the end of the first stops them after the next.
        Assert.Equal(2, loop.RunTicks(0.1));
        Assert.Equal(1, rec.Loads);
        Assert.Equal(SceneTable.MainMenu, e.Scenes.CurrentIndex);
        loop.EndFrame();
        Assert.Equal(0, loop.RunTicks(0.001));
    }

    [Theory]
    // drawn rate of the device polls; a tap lasting one poll
    [InlineData(240.0)]
    [InlineData(144.0)]
    [InlineData(60.0)]
    [InlineData(30.0)]
    public void A_tap_between_ticks_goes_down_in_one_tick_and_up_in_the_next(double rate)
    {
        var e = Level1();
        var poller = new InputPoller();
        var rec = new Recorder { Poller = poller };
        var loop = new FrameLoop(e, rec, fixedFrames: false);
        int frames = 100 + (int)rate;
        for (int i = 0; i < frames; i++)
        {
            // Frame 7 sees A pressed and already let go; frame 40 a press held for 20 drawn frames.
            if (i == 7) poller.Saw(Key.A, held: false, presses: 1);
            else if (i == 40) poller.Saw(Key.A, held: true, presses: 1);
            else poller.Saw(Key.A, held: i > 40 && i <= 60, presses: 0);
            loop.RunTicks(1.0 / rate);
            loop.EndFrame();
        }
        var a = rec.KeyA;
        // Two presses, each seen down by exactly one tick, each let go once.
        Assert.Equal(2, a.Count(k => k.Down));
        Assert.Equal(2, a.Count(k => k.Up));
        int tap = a.FindIndex(k => k.Down);
        Assert.True(a[tap].Held);
        Assert.True(a[tap + 1].Up && !a[tap + 1].Held);
        int hold = a.FindIndex(tap + 1, k => k.Down);
        int release = a.FindIndex(hold, k => k.Up);
        Assert.Equal(20 / rate, (release - hold) / 60.0, 0.02 + 1 / rate);
    }
}
