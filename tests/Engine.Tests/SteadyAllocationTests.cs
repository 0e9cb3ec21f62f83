using System.Collections;
using System.Numerics;
using FieldFreight.TestKit;

namespace FieldFreight.Engine.Tests;

/// <summary>
/// What runs every frame or every few seconds in a level (lights changing on timed calls, texts typed
/// by a routine that waits, a pedal key pressed again and again, messages) allocates nothing once warm.
/// </summary>
public sealed class SteadyAllocationTests
{
    private sealed class Blinker : Component
    {
        public int Calls, Steps, Heard;

        public override void OnFirstRun()
        {
            CallLater(nameof(Toggle), 0.1f);
            Engine.Routines.Start(this, Ticks());
        }

        private void Toggle()
        {
            Calls++;
            CallLater(nameof(Toggle), 0.1f);
        }

        private IEnumerator Ticks()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                Steps++;
            }
        }

        public void Hear(string what) => Heard++;
    }

    // Runs the frames in rounds after a warm-up: code that allocates per call shows in every round,
    // a one-off runtime allocation (tiered compilation) in one at most.
    private static long LeastBytesPerRound(Action frame, int warmUp = 600, int rounds = 3, int framesPerRound = 120)
    {
        for (int i = 0; i < warmUp; i++) frame();
        long least = long.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < framesPerRound; i++) frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void Timed_calls_waits_feathered_keys_and_messages_allocate_nothing()
    {
        var ui = new UiFixture();
        var e = ui.Engine;
        // A held control, as the pedals are: a button with an event trigger, here counting its presses.
        var look = ui.Picture("Pedal", new Vector2(100, 400), new Vector2(80, 80));
        var pedal = look.Owner.AddComponent<Button>();
        int downs = 0, clicks = 0;
        pedal.OnClick.Add(() => clicks++);
        look.Owner.AddComponent<EventTrigger>().Add(PointerEventKind.PointerDown, _ => downs++);
        pedal.BoundKeys.Add(Key.W);
        var blinker = new SceneObject(e, "Blinker").AddComponent<Blinker>();
        const string said = "hello";
        long frame = 0;
        long least = LeastBytesPerRound(() =>
        {
            // The pedal goes down and up every other frame, as a driver holding a speed does.
            e.Input.SetKey(Key.W, frame++ % 2 == 0);
            blinker.Owner.Message(nameof(Blinker.Hear), said);
            e.Frame(Steps.Dt);
        });
        Assert.True(blinker.Calls > 50 && blinker.Steps > 100 && blinker.Heard > 900);
        Assert.True(downs > 400 && clicks > 400);
        Assert.Equal(0, least);
    }

    /// <summary>Calls a different named method in each round, every one found ahead by the type.</summary>
    private sealed class Later : Component
    {
        public int Done, Codes;

        static Later()
        {
            for (int i = 0; i < 4; i++) TimedCalls.Prepare<Later>("Done" + i);
        }

        public void Done0() => Done++;
        public void Done1() => Done++;
        public void Done2() => Done++;
        public void Done3() => Done++;
        public void Code(int code) => Codes += code;
    }

    /// <summary>Two half-second waits of real time, run again each round without a new enumerator.</summary>
    private sealed class TwoWaits : IEnumerator
    {
        private static readonly Wait Half = Wait.UnscaledSeconds(0.25f);
        private int _state;
        public int Ends;
        public object? Current { get; private set; }
        public TwoWaits Again() { _state = 0; Current = null; return this; }
        public bool MoveNext()
        {
            if (_state < 2) { _state++; Current = Half; return true; }
            Ends++;
            return false;
        }
        public void Reset() => Again();
    }

    private static readonly string[] Names = { nameof(Later.Done0), nameof(Later.Done1), nameof(Later.Done2), nameof(Later.Done3) };

    [Fact]
    public void What_a_level_first_shows_or_starts_midway_allocates_nothing()
    {
        var ui = new UiFixture();
        var e = ui.Engine;
        var clip = new AudioClip("Sounds/beep", new float[200], 1000);
        var later = new SceneObject(e, "Later").AddComponent<Later>();
        var steps = new TwoWaits();
        e.Routines.Reserve(1);
        int clicks = 0;
        long least = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            // Built with the "scene": a hidden panel whose buttons answer keys, and a sound source made ahead.
            var panel = ui.Element("Panel" + round, new Vector2(400, 240), new Vector2(300, 200));
            var ok = ui.Picture("Ok" + round, new Vector2(0, 0), new Vector2(80, 40), panel).Owner.AddComponent<Button>();
            ok.BoundKeys.Add(Key.Return);
            ok.OnClick.Add(() => clicks++);
            var again = ui.Picture("Again" + round, new Vector2(0, 60), new Vector2(80, 40), panel).Owner.AddComponent<Button>();
            again.BoundKeys.Add(Key.R);
            panel.SetActive(false);
            var speaker = new SceneObject(e, "Speaker" + round);
            speaker.ReserveComponents(1);
            var source = new AudioSource();
            e.Frames(10);

            long before = GC.GetAllocatedBytesForCurrentThread();
            panel.SetActive(true);
            speaker.AddComponent(source);
            source.PlayOneShot(clip);
            later.CallLater(Names[round], 0.1f);
            later.Owner.Message(nameof(Later.Code), 2);
            e.Routines.Run(later, steps.Again());
            e.Frames(2);
            e.Input.SetKey(Key.Return, true);
            e.Frame(Steps.Dt);
            e.Input.SetKey(Key.Return, false);
            e.Frames(60);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round > 0) least = Math.Min(least, bytes);

            Assert.Equal(round + 1, clicks);
            Assert.Equal(round + 1, later.Done);
            Assert.Equal(round + 1, steps.Ends);
            Assert.Equal(2 * (round + 1), later.Codes);
            Assert.Equal(round + 1, e.Audio.Played.Count(p => p.Clip == "Sounds/beep"));
            panel.SetActive(false);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Repeated_waits_of_one_length_are_one_wait()
    {
        Assert.Same(Wait.Seconds(0.05f), Wait.Seconds(0.05f));
        Assert.NotSame(Wait.Seconds(0.05f), Wait.UnscaledSeconds(0.05f));
        Assert.NotSame(Wait.Seconds(0.05f), Wait.Seconds(0.5f));
    }
}
