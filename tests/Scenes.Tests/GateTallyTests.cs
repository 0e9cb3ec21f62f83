using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>Level 1's gate chip counts the gates driven through, and a gate driven past is told on screen.</summary>
public class GateTallyTests
{
    private readonly ITestOutputHelper _out;
    public GateTallyTests(ITestOutputHelper output) => _out = output;

    /// <summary>Level 1 with the free tractor, hitched where it starts, facing north up the road.</summary>
    private static (GameEngine e, SceneObject car, GateTally tally, Text chip, SceneObject notice) Level()
    {
        var e = Level1.Load();
        var car = e.FindFirst<ActiveCarSeleced>()!.vehicles[0]!;
        car.GetComponent<AddJoint>()!.OnTriggerEntered(e.FindWithTag("Trailer")!.GetComponent<BoxCollider>()!);
        e.Seconds(1f);
        var tally = e.FindFirst<GateTally>()!;
        var chip = tally.Count!.Label!;
        var notice = tally.Notice!;
        return (e, car, tally, chip, notice);
    }

    /// <summary>Moves the tractor to <paramref name="at"/> and its trailer with it, as they stand.</summary>
    private static void Place(GameEngine e, SceneObject car, Vector3 at)
    {
        var trailer = e.FindFirst<ActiveCarSeleced>()!.trailers[0]!;
        var shift = new Vector3(at.X - car.Transform.Position.X, 0, at.Z - car.Transform.Position.Z);
        foreach (var o in new[] { car, trailer })
        {
            o.Transform.Position += shift;
            var body = o.GetComponent<RigidBody>()!;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        e.Seconds(0.3f);
    }

    [Fact]
    public void Driving_through_the_first_gate_counts_it_and_says_nothing()
    {
        var (e, car, tally, chip, notice) = Level();
        Assert.Equal("GATES 0/5", chip.Value);
        Assert.False(notice.ActiveSelf);
        e.Input.SetKey(Key.W, true);
        e.FramesUntil(() => car.Transform.Position.Z < Level1Build.Gates[0].at.Z - 8f, 60 * 20);
        e.Input.SetKey(Key.W, false);
        e.Seconds(0.2f);
        Assert.Equal("GATES 1/5", chip.Value);
        Assert.False(tally.Showing);
        Assert.False(notice.ActiveSelf);
    }

    // Where the car stands from the live (first) gate, along the road and across it; whether that is a miss.
    [Theory]
    [InlineData(0f, 20f, true)]     // well beyond it on the road
    [InlineData(9f, 6f, true)]      // past it, beside it (the gate spans 6.5 m either side)
    [InlineData(-9f, 8f, true)]     // past it, on the other side
    [InlineData(1.5f, 6f, false)]   // past its line within its width: the gate takes it there
    [InlineData(5.5f, 6f, false)]   // on the road beside the fence: the gate spans the road
    [InlineData(9f, -5f, false)]    // beside it, not yet past
    [InlineData(0f, -12f, false)]   // short of it on the road
    public void A_gate_driven_past_is_told_for_a_few_seconds(float across, float past, bool missed)
    {
        var (e, car, tally, chip, notice) = Level();
        var gate = Level1Build.Gates[0].at;
        // The first gate faces north: past it is farther north (−Z), across it is east (+X).
        Place(e, car, gate + new Vector3(across, 0, -past));
        _out.WriteLine($"car at {car.Transform.Position}, notice {notice.ActiveSelf}, chip {chip.Value}");
        Assert.Equal(missed, notice.ActiveSelf);
        if (!missed) return;
        Assert.Equal("GATES 0/5", chip.Value);
        Assert.Equal(GateTally.MissedText, notice.GetComponentInChildren<Text>()!.Value);
        e.Seconds(GateTally.ShowFor + 0.2f);
        Assert.False(notice.ActiveSelf);
        // Still past it, it is not told again; back before it and past it once more, it is.
        e.Seconds(1f);
        Assert.False(notice.ActiveSelf);
        Place(e, car, gate + new Vector3(across, 0, 10f));
        Place(e, car, gate + new Vector3(across, 0, -past));
        Assert.True(notice.ActiveSelf);
    }

    // Through every bend of levels 1 and 9, and down level 2's high street, the scripted driver takes each
    // gate: never told of a miss, all counted.
    [Theory]
    [InlineData(3, "GATES 5/5")]
    [InlineData(4, "GATES 4/4")]
    [InlineData(11, "GATES 6/6")]
    public void A_drive_through_every_gate_is_never_told_of_a_miss(int buildIndex, string counted)
    {
        bool told = false;
        string last = "";
        var o = PilotRuns.Play(buildIndex, 1f / 60f, eachFrame: e =>
        {
            var tally = e.FindFirst<GateTally>();
            if (tally == null) return;
            told |= tally.Showing;
            last = tally.Count!.Label!.Value;
        });
        Assert.Equal(OutcomeCode.Won, o.Code);
        Assert.False(told);
        Assert.Equal(counted, last);
    }
}
