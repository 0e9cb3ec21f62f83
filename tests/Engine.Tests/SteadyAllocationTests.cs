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

    [Fact]
    public void Repeated_waits_of_one_length_are_one_wait()
    {
        Assert.Same(Wait.Seconds(0.05f), Wait.Seconds(0.05f));
        Assert.NotSame(Wait.Seconds(0.05f), Wait.UnscaledSeconds(0.05f));
        Assert.NotSame(Wait.Seconds(0.05f), Wait.Seconds(0.5f));
    }
}
