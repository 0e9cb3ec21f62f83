using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>What level 1 shows of the drive: the speed, a chevron over the arrow's target, a passed gate flashing.</summary>
public class DriveReadingTests
{
    [Fact]
    public void The_hud_shows_the_driven_vehicles_speed_in_km_h()
    {
        var e = Level1.Load(autopilot: true);
        var text = e.Find("SpeedText")!.GetComponent<Text>()!;
        Assert.Equal("0 km/h", text.Value);
        var model = e.FindFirst<ActiveCarSeleced>()!.vehicles[0]!.GetComponent<PlayerDriveModel>()!;
        e.FramesUntil(() => model.ForwardSpeed > 4f, Steps.FramesFor(60f));
        e.Seconds(5f);
        // Backing to the trailer or towing, the figure is the speed either way, whole km/h.
        Assert.Equal(Speedometer.TextFor(model.ForwardSpeed), text.Value);
        Assert.Equal(((int)MathF.Round(MathF.Abs(model.ForwardSpeed) * 3.6f)).ToString() + " km/h", text.Value);
        Assert.True(e.Find("SpeedPanel")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_chevron_hangs_over_the_arrows_target_and_a_passed_gate_flashes_where_it_stood()
    {
        var e = Level1.Load(autopilot: true);
        var marker = e.FindIncludingInactive("TargetMarker")!;
        var flash = e.FindIncludingInactive("GateFlash")!;
        var markers = e.FindFirst<RouteMarkers>()!;
        var vehicle = e.FindFirst<ActiveCarSeleced>()!.vehicles[0]!;
        var arrow = vehicle.GetComponentInChildren<ArrowLook>()!;
        var route = vehicle.GetComponent<WayPointChange>()!;
        e.Frames(2);
        // Before the hitch: over the trailer's hitch zone.
        Assert.True(marker.ActiveInHierarchy);
        AssertOver(marker, arrow.target!);
        Assert.False(flash.ActiveInHierarchy);

        var gate0 = route.wayPoints[0];
        int frames = e.FramesUntil(() => !gate0.ActiveSelf, Steps.FramesFor(90f));
        Assert.False(gate0.ActiveSelf, "gate 0 passed");
        e.Frame(Steps.Dt);
        // The passed gate flashes in its place, on and off, and is gone within the flash time.
        Assert.True(markers.Flashing);
        var at = flash.Transform.Position;
        Assert.Equal(gate0.Transform.Position.X, at.X, 2);
        Assert.Equal(gate0.Transform.Position.Z, at.Z, 2);
        int on = 0, off = 0;
        for (float t = 0; t < RouteMarkers.FlashTime + 0.1f; t += Steps.Dt)
        {
            e.Frame(Steps.Dt);
            if (markers.Flashing) { if (flash.ActiveSelf) on++; else off++; }
        }
        Assert.True(on > 0 && off > 0, $"on {on} frames, off {off}");
        Assert.False(flash.ActiveSelf);
        Assert.False(markers.Flashing);
        // The chevron has moved on to the next live gate.
        Assert.Same(route.wayPoints[1].Transform, arrow.target);
        AssertOver(marker, route.wayPoints[1].Transform);
    }

    private static void AssertOver(SceneObject marker, Transform target)
    {
        var m = marker.Transform.Position;
        var p = target.Position;
        Assert.Equal(p.X, m.X, 2);
        Assert.Equal(p.Z, m.Z, 2);
        Assert.InRange(m.Y - p.Y, 5f, 7f);
    }
}
