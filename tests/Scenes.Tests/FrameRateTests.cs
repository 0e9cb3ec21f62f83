using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>
/// The game and its scripted driver at the frame rates of a slow machine: every level is won with a
/// quarter of its time to spare at 60, 30 and 20 frames a second.
/// </summary>
public class FrameRateTests
{
    public static IEnumerable<object[]> Cases()
    {
        for (int b = SceneTable.FirstLevel; b <= 11; b++)
            foreach (int fps in new[] { 60, 30, 20 })
                yield return new object[] { b, fps };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scripted_driver_wins_every_level_at_every_frame_rate(int buildIndex, int fps)
    {
        var o = PilotRuns.Play(buildIndex, 1f / fps);
        Assert.True(o.Code == OutcomeCode.Won && o.LeftShare >= 0.25f, $"level {buildIndex - 2} at {fps} fps: {o}");
        // The driver's time is the gold standard.
        int whole = (int)Math.Round(o.Played, MidpointRounding.ToEven);
        Assert.True(BestTimes.MedalFor(buildIndex - 2, whole) == Medal.Gold, $"level {buildIndex - 2} at {fps} fps: {whole} s earns {BestTimes.MedalFor(buildIndex - 2, whole)}");
    }
}

/// <summary>Every level won at a keyboard, as a player could: the bound keys only, no faster than a person's hand.</summary>
public class KeyboardPlayerTests
{
    public static IEnumerable<object[]> Cases()
    {
        for (int b = SceneTable.FirstLevel; b <= 11; b++)
            foreach (int fps in new[] { 60, 30 })
                yield return new object[] { b, fps };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_level_is_won_by_keys_alone_within_human_limits(int buildIndex, int fps)
    {
        var watch = new HandWatch();
        var o = PilotRuns.Play(buildIndex, 1f / fps, keysOnly: true, eachFrame: watch.See);
        Assert.True(o.Code == OutcomeCode.Won && o.LeftShare >= 0.25f, $"level {buildIndex - 2} at {fps} fps by keys: {o}");
        Assert.Empty(watch.Faults);
        Assert.True(watch.Changes > 0);
    }

    [Fact]
    public void The_training_yard_is_taken_by_keys_at_a_persons_pace_and_ends_in_the_menu()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        Autopilot.Attach(e).KeysOnly = true;
        e.LoadScene(SceneTable.GarageAndTutorial);
        var watch = new HandWatch();
        for (int i = 0; i < Steps.FramesFor(60f) && e.Scenes.CurrentIndex == SceneTable.GarageAndTutorial; i++)
        {
            e.Frame(Steps.Dt);
            watch.See(e);
        }
        Assert.Equal(0, e.Scenes.CurrentIndex);
        Assert.Empty(watch.Faults);
    }

    /// <summary>Notes, frame by frame, every way the driver's play could not be a person's at a keyboard.</summary>
    private sealed class HandWatch
    {
        private const int Count = (int)Key.PadRight + 1;
        private readonly bool[] _held = new bool[Count];
        private readonly float[] _pressedAt = new float[Count];
        private readonly float[] _changedAt = { -1f, -1f, -1f };
        private float _now;
        public List<string> Faults { get; } = new();
        public int Changes { get; private set; }

        public void See(GameEngine e)
        {
            var input = e.Input;
            _now += e.Clock.UnscaledDeltaTime;
            if (input.GamepadHorizontal != 0f || input.GamepadVertical != 0f) Fault($"stick at {_now:0.00} s");
            if (input.TouchCount > 0 || input.GetMouseButton(0)) Fault($"pointer at {_now:0.00} s");
            bool[] changed = new bool[3];
            for (int i = 1; i < Count; i++)
            {
                bool h = input.GetKey((Key)i);
                if (h == _held[i]) continue;
                if (!h && _now - _pressedAt[i] < KeyboardHand.ShortestPress - 1e-3f) Fault($"{(Key)i} held only {_now - _pressedAt[i]:0.000} s");
                if (h) _pressedAt[i] = _now;
                _held[i] = h;
                changed[KeyboardHand.GroupOf((Key)i)] = true;
            }
            for (int g = 0; g < 3; g++)
            {
                if (!changed[g]) continue;
                Changes++;
                if (_changedAt[g] >= 0f && _now - _changedAt[g] < KeyboardHand.ReactionTime - 1e-3f) Fault($"hand {g} changed again after {_now - _changedAt[g]:0.000} s");
                _changedAt[g] = _now;
            }
        }

        private void Fault(string what)
        {
            if (Faults.Count < 5) Faults.Add(what);
        }
    }
}

/// <summary>The game itself at a low frame rate: the physics steps by fixed time, so a vehicle goes as far whatever the frame time.</summary>
public class FrameTimeTests
{
    /// <summary>Metres the first car of the car carrier covers in three seconds with the accelerator key held.</summary>
    private static float Drive(float dt)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Scenes.LoadNow(Level3Build.BuildIndex);
        var car = e.Find("Car1")!;
        float t = 0f;
        void Run(float seconds)
        {
            for (float end = t + seconds; t < end - 1e-4f; t += dt) e.Frame(dt);
        }
        Run(1f);
        var start = car.Transform.Position;
        e.Input.SetKey(Key.W, true);
        Run(3f);
        return Vector3.Distance(start, car.Transform.Position);
    }

    [Fact]
    public void A_car_pulls_away_alike_at_60_30_and_20_frames_a_second()
    {
        float at60 = Drive(1f / 60f);
        Assert.True(at60 > 3f, $"moved {at60:0.00} m");
        foreach (float dt in new[] { 1f / 30f, 1f / 20f })
            Assert.InRange(Drive(dt), at60 * 0.97f, at60 * 1.03f);
    }
}
