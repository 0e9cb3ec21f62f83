using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.TestKit;
using FieldFreight.Vehicles;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

public class PloughLevelTests
{
    private readonly ITestOutputHelper _out;
    public PloughLevelTests(ITestOutputHelper output) => _out = output;

    private static GameEngine Load(bool autopilot = false)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        if (autopilot) Autopilot.Attach(e);
        e.LoadScene(6);
        return e;
    }

    private static GameController Controller(GameEngine e) => e.Find("Main Camera")!.GetComponent<GameController>()!;

    [Fact]
    public void Scripted_driver_ploughs_the_whole_field_from_a_fresh_store_with_a_quarter_of_the_time_left()
    {
        var e = Load(autopilot: true);
        var tractor = e.FindFirst<Plough>()!.Owner.GetComponentInParent<DriveModel>()!;
        float t = 0;
        while (!GameController.IsGameOver && t < 180f)
        {
            e.Frame(Steps.Dt);
            t += Steps.Dt;
            if ((int)(t * 60) % 600 == 0)
            {
                var p = tractor.Transform.Position;
                _out.WriteLine($"{t,6:0.0}s {e.FindAllWithTag("Box").Count} strips left, tractor at ({p.X:0.0},{p.Z:0.0}) {tractor.ForwardSpeed:0.0} m/s");
            }
        }
        _out.WriteLine($"over at {t:0.0}s code {Controller(e).LastGameOverCode}");
        Assert.Equal(1, Controller(e).LastGameOverCode);
        Assert.True(t <= 180f * 0.75f, $"won after {t:0.0} s");
        Assert.Equal(1000, e.Store.GetInt("Score"));
        Assert.Empty(e.FindAllWithTag("Box"));
        Assert.True(tractor.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void The_strips_are_the_only_box_objects_and_each_lies_in_reach_of_the_ploughs_ray()
    {
        var e = Load();
        var plough = e.FindFirst<Plough>()!;
        var strips = e.FindAllWithTag("Box");
        Assert.Equal(Level4Build.Lanes * Level4Build.PatchesPerLane, strips.Count);
        Assert.Equal(Materials.Ploughed, plough.mat);
        var tractor = plough.Owner.GetComponentInParent<DriveModel>()!.Owner;
        Assert.DoesNotContain(tractor.GetComponentsInChildren<Collider>(), c => c.Tag == "Box" && c.Owner.ActiveInHierarchy);
        // The plough's frame spans the strip width it paints.
        float ploughWidth = VehicleModels.Plough().BodySize.X * Level4Build.PloughScale;
        Assert.InRange(ploughWidth, Level4Build.LaneWidth - 0.01f, Level4Build.LaneWidth + 0.01f);
        foreach (var s in strips)
        {
            Assert.NotNull(s.GetComponent<MeshRenderer>());
            var box = s.GetComponent<BoxCollider>()!;
            Assert.True(box.Enabled);
            Assert.InRange(box.Size.X, Level4Build.LaneWidth - 0.05f, Level4Build.LaneWidth);
        }
        // Standing on the ground, the ray starts above a strip's top and reaches it.
        float start = plough.Transform.Position.Y + plough.Rayheight;
        Assert.InRange(start, 0.3f, Plough.RayLength);
    }

    [Fact]
    public void Time_up_fails_the_level_with_nothing_ploughed()
    {
        var e = Load();
        float t = e.RunUntilOver(185f);
        Assert.True(GameController.IsGameOver);
        Assert.Equal(2, Controller(e).LastGameOverCode);
        Assert.InRange(t, 179f, 181f);
        Assert.Equal(0, e.Store.GetInt("Score"));
    }

    [Fact]
    public void Holding_the_accelerator_ploughs_the_first_strip_and_a_full_lock_turn_at_speed_keeps_the_wheels_down()
    {
        var e = Load();
        var tractor = e.FindFirst<Plough>()!.Owner.GetComponentInParent<DriveModel>()!;
        e.Seconds(0.5f);
        e.Input.SetKey(Key.W, true);
        e.FramesUntil(() => tractor.Transform.Position.Z < Level4Build.FieldNorth - 6f, 1200, "the far end");
        for (int k = 0; k < Level4Build.PatchesPerLane; k++)
            Assert.Equal("Untagged", e.FindIncludingInactive($"Patch0_{k}")!.Tag);
        Assert.Equal("Box", e.FindIncludingInactive("Patch1_0")!.Tag);
        // Hard right on the headland, foot down.
        e.Input.SetKey(Key.D, true);
        float minUp = 1f;
        for (int i = 0; i < 360; i++)
        {
            e.Frame(Steps.Dt);
            minUp = MathF.Min(minUp, tractor.Transform.Up.Y);
        }
        Assert.True(minUp > 0.9f, $"leaned to {minUp:0.00}");
        Assert.False(GameController.IsGameOver);
    }
}
