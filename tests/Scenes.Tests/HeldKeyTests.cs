/*
 * Holds a single key for a whole run, with no steering or braking, and checks what may not come of
 * it. One family holds the accelerator from many start times in the two town levels, and the other
 * holds one pedal or nothing in levels 2 to 9. The abstract bases contain the run itself, and the
 * small classes below them only choose the level and the cases. Each case loads a fresh level and
 * writes its outcome to the test log.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>
/// The accelerator held from a start time and nothing else, in a town level: the run may end at a
/// red light, but never in a collision with traffic after the vehicle entered a junction on green.
/// </summary>
public abstract class HeldAcceleratorRuns
{
    private readonly ITestOutputHelper _out;
    protected HeldAcceleratorRuns(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Gives start times half a second apart with both ends included; the small slack keeps the
    /// last one if rounding puts it a hair over. Starts(0, 14.5) gives 30 cases.
    /// </summary>
    public static TheoryData<float> Starts(float from, float to)
    {
        var data = new TheoryData<float>();
        for (float t = from; t <= to + 1e-3f; t += 0.5f) data.Add(t);
        return data;
    }

    /// <summary>
    /// The traffic runs alone for the start time before the key goes down, so each case meets the
    /// cars and lights at another moment. The key is then held until the run ends.
    /// </summary>
    protected void Run(int level, float start)
    {
        var e = TrafficLevel.Load(level);
        var vehicle = e.Player();
        // Used only to say in the log whether a red light was run; it has no part in the verdict.
        var rules = e.FindAll<PassCheck>();
        e.Seconds(start);
        e.Input.SetKey(Key.W, true);
        // Until the level is over or the vehicle is well past the last junction.
        float past = TownScenery.CrossEast + 15f;
        // The vehicle drives towards +X, so 15 metres beyond the eastern crossing no junction is
        // left to test. A run may use up to 90 seconds of frames to get there or to end.
        e.FramesUntil(() => GameController.IsGameOver || vehicle.Transform.Position.X > past, Steps.FramesFor(90f), "over or through the town");
        var caught = e.Cars().Where(c => c.cought).ToList();
        string how = GameController.IsGameOver ? $"code {e.Controller().LastGameOverCode} at {e.Clock.TimeSinceLoad:0.0} s, ran red {rules.Any(r => r.gameOver)}" : "through";
        _out.WriteLine($"start {start:0.0}: {how} at {vehicle.Transform.Position}");
        // Only cars marked as cought fail the case. A run that ended for another reason, such as a
        // red light, passes with its outcome in the log.
        Assert.True(caught.Count == 0, $"start {start:0.0} s: hit by {string.Join(", ", caught.Select(TrafficLevel.Describe))} ({how})");
    }
}

// Split by start time so that the runs share the machine's cores.
public class HeldAcceleratorLevel2EarlyTests : HeldAcceleratorRuns
{
    public HeldAcceleratorLevel2EarlyTests(ITestOutputHelper output) : base(output) { }
    /// <summary>
    /// The 30 starts here and the 31 in the late class join without a gap: 14.5 is the last of
    /// these and 15 the first of those. Move both bounds together.
    /// </summary>
    public static TheoryData<float> Times => Starts(0f, 14.5f);

    [Theory]
    [MemberData(nameof(Times))]
    public void Held_W_from_a_start_time_never_meets_traffic_in_a_junction_entered_on_green(float start) => Run(Level2Build.BuildIndex, start);
}

public class HeldAcceleratorLevel2LateTests : HeldAcceleratorRuns
{
    public HeldAcceleratorLevel2LateTests(ITestOutputHelper output) : base(output) { }
    public static TheoryData<float> Times => Starts(15f, 30f);

    [Theory]
    [MemberData(nameof(Times))]
    public void Held_W_from_a_start_time_never_meets_traffic_in_a_junction_entered_on_green(float start) => Run(Level2Build.BuildIndex, start);
}

public class HeldAcceleratorLevel9EarlyTests : HeldAcceleratorRuns
{
    public HeldAcceleratorLevel9EarlyTests(ITestOutputHelper output) : base(output) { }
    /// <summary>
    /// Level 9 covers the same 0 to 30 seconds as level 2, cut into three classes of 20, 20 and 21
    /// starts.
    /// </summary>
    public static TheoryData<float> Times => Starts(0f, 9.5f);

    [Theory]
    [MemberData(nameof(Times))]
    public void Held_W_from_a_start_time_never_meets_traffic_in_a_junction_entered_on_green(float start) => Run(Level9Build.BuildIndex, start);
}

public class HeldAcceleratorLevel9MiddleTests : HeldAcceleratorRuns
{
    public HeldAcceleratorLevel9MiddleTests(ITestOutputHelper output) : base(output) { }
    public static TheoryData<float> Times => Starts(10f, 19.5f);

    [Theory]
    [MemberData(nameof(Times))]
    public void Held_W_from_a_start_time_never_meets_traffic_in_a_junction_entered_on_green(float start) => Run(Level9Build.BuildIndex, start);
}

public class HeldAcceleratorLevel9LateTests : HeldAcceleratorRuns
{
    public HeldAcceleratorLevel9LateTests(ITestOutputHelper output) : base(output) { }
    /// <summary>
    /// The last range includes 30 itself, which gives this class its extra case.
    /// </summary>
    public static TheoryData<float> Times => Starts(20f, 30f);

    [Theory]
    [MemberData(nameof(Times))]
    public void Held_W_from_a_start_time_never_meets_traffic_in_a_junction_entered_on_green(float start) => Run(Level9Build.BuildIndex, start);
}

/// <summary>No level is won by holding one pedal key for the whole time, or by touching nothing.</summary>
public abstract class OneKeyRuns
{
    private readonly ITestOutputHelper _out;
    protected OneKeyRuns(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Run compares these strings itself: "none" touches no key, "W" holds W, and any other text
    /// would hold S. A new key needs a branch there too.
    /// </summary>
    public static TheoryData<string> Keys => new() { "W", "S", "none" };

    protected void Run(int buildIndex, string key)
    {
        var e = TrafficLevel.Load(buildIndex);
        if (key != "none") e.Input.SetKey(key == "W" ? Key.W : Key.S, true);
        // The time limits are listed from level 1, whose build index is 3, so build index 4 reads
        // entry 1, the limit of level 2.
        float limit = GameController.TimerPerlevel[buildIndex - 3];
        // Two seconds beyond the limit let the level's own timer end a run that nothing else has
        // ended, so the code read next is a settled one.
        float t = e.RunUntilOver(limit + 2f);
        int code = e.Controller().LastGameOverCode;
        _out.WriteLine($"level {buildIndex - 2}, {key}: code {code} after {t:0.0} of {limit} s");
        // How the run was lost does not matter; a crash and a timeout pass alike.
        Assert.NotEqual(OutcomeCode.Won, code);
    }
}

/// <summary>
/// By default xUnit runs separate classes in parallel and the cases of one class in turn, so a
/// class for each level spreads these long runs. The number passed to Run is the build index, the
/// level plus 2.
/// </summary>
public class OneKeyLevel2Tests : OneKeyRuns
{
    public OneKeyLevel2Tests(ITestOutputHelper o) : base(o) { }
    [Theory, MemberData(nameof(Keys))] public void Holding_one_key_or_none_never_wins(string key) => Run(4, key);
}

public class OneKeyLevel3Tests : OneKeyRuns
{
    public OneKeyLevel3Tests(ITestOutputHelper o) : base(o) { }
    [Theory, MemberData(nameof(Keys))] public void Holding_one_key_or_none_never_wins(string key) => Run(5, key);
}

public class OneKeyLevel4Tests : OneKeyRuns
{
    public OneKeyLevel4Tests(ITestOutputHelper o) : base(o) { }
    [Theory, MemberData(nameof(Keys))] public void Holding_one_key_or_none_never_wins(string key) => Run(6, key);
}

public class OneKeyLevel5Tests : OneKeyRuns
{
    public OneKeyLevel5Tests(ITestOutputHelper o) : base(o) { }
    [Theory, MemberData(nameof(Keys))] public void Holding_one_key_or_none_never_wins(string key) => Run(7, key);
}

public class OneKeyLevel6Tests : OneKeyRuns
{
    public OneKeyLevel6Tests(ITestOutputHelper o) : base(o) { }
    [Theory, MemberData(nameof(Keys))] public void Holding_one_key_or_none_never_wins(string key) => Run(8, key);
}

public class OneKeyLevel7Tests : OneKeyRuns
{
    public OneKeyLevel7Tests(ITestOutputHelper o) : base(o) { }
    [Theory, MemberData(nameof(Keys))] public void Holding_one_key_or_none_never_wins(string key) => Run(9, key);
}

public class OneKeyLevel8Tests : OneKeyRuns
{
    public OneKeyLevel8Tests(ITestOutputHelper o) : base(o) { }
    [Theory, MemberData(nameof(Keys))] public void Holding_one_key_or_none_never_wins(string key) => Run(10, key);
}

/// <summary>
/// Build index 11 reads entry 8 of the time limits, so that table needs at least nine entries.
/// </summary>
public class OneKeyLevel9Tests : OneKeyRuns
{
    public OneKeyLevel9Tests(ITestOutputHelper o) : base(o) { }
    [Theory, MemberData(nameof(Keys))] public void Holding_one_key_or_none_never_wins(string key) => Run(11, key);
}
