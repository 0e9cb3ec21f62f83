using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

public class BrakingTests
{
    private readonly ITestOutputHelper _out;
    public BrakingTests(ITestOutputHelper output) => _out = output;

    /// <summary>Metres the bus rolls from <paramref name="speed"/> m/s on the high street with S and Space pressed in the given order, a frame apart.</summary>
    private static float StoppingDistance(string keys, float speed = 10.9f)
    {
        var e = TrafficLevel.Load(Level2Build.BuildIndex);
        var bus = e.Player();
        var model = bus.GetComponent<PlayerDriveModel>()!;
        e.Input.SetKey(Key.W, true);
        e.FramesUntil(() => model.ForwardSpeed >= speed, Steps.FramesFor(20f), "up to speed");
        e.Input.SetKey(Key.W, false);
        var from = bus.Transform.Position;
        // One key a frame; B is both in the same frame.
        foreach (var k in keys)
        {
            if (k != ' ') e.Input.SetKey(Key.S, true);
            if (k != 'S') e.Input.SetKey(Key.Space, true);
            e.Frame(Steps.Dt);
        }
        e.FramesUntil(() => model.ForwardSpeed < 0.05f, Steps.FramesFor(10f), "stopped");
        return Vector3.Distance(from, bus.Transform.Position);
    }

    [Theory]
    [InlineData("S ")]
    [InlineData(" S")]
    [InlineData("B")]
    public void Pedal_and_hand_brake_together_stop_at_least_as_short_as_either_alone(string order)
    {
        float pedal = StoppingDistance("S"), hand = StoppingDistance(" "), both = StoppingDistance(order);
        _out.WriteLine($"pedal {pedal:0.00} m, hand brake {hand:0.00} m, together ({order}) {both:0.00} m");
        Assert.True(both <= MathF.Min(pedal, hand) * 1.02f, $"together {both:0.00} m, pedal {pedal:0.00} m, hand brake {hand:0.00} m");
    }
}
