/*
 * Brings the forklift up against the trolley, works its forks and pedals there, and fails on the
 * first checked frame in which it leans too far. DeliveredAtTheSide sets up the drop cases by
 * carrying a bale in until it locks, while the under-deck case places an unladen forklift itself.
 * All of them then go through Hold, which presses keys, steps the frames and checks the lean. The
 * forklift's state carries over from one Hold to the next, so the order of the calls is the
 * manoeuvre being tested.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using Xunit.Abstractions;

namespace FieldFreight.Scenes.Tests;

/// <summary>Working the forks with the forklift pressed against the trolley or its bales never tips it over.</summary>
public class Level6TrolleyForksTests
{
    private readonly ITestOutputHelper _out;
    public Level6TrolleyForksTests(ITestOutputHelper output) => _out = output;

    /// <summary>A bale carried on forks at <paramref name="height"/> driven into the trolley's long side until it locks, then stopped.</summary>
    private static (GameEngine e, Lift lift, SceneObject bale, Vector3 slot) DeliveredAtTheSide(float height, float yawDeg)
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        var forklift = lift.Owner;
        var bale = e.Find("Bale1")!;
        var slot = bale.GetComponent<Loaded>()!.pos;
        forklift.Transform.Position = new Vector3(slot.X, 0.05f, Level6Build.TrolleyAt.Z + 5f);
        // The turn is about the forklift's own position, so with a yaw it also drifts sideways on
        // its way to the trolley.
        forklift.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        e.Input.SetKey(Level6Build.RaiseKey, true);
        e.FramesUntil(() => lift.yy >= height, 200);
        e.Input.SetKey(Level6Build.RaiseKey, false);
        e.Frames(2);
        // The 0.65 m is along the world's Z, not the forklift's nose, so at 12° of yaw the bale
        // sits about 0.14 m to one side of the forks' centre line.
        bale.Transform.Position = lift.forks!.Transform.Position + new Vector3(0, 0.1f, -0.65f);
        bale.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        e.Seconds(1f);
        // Makes sure the bale is really being carried before the drive in, so a later failure is
        // not down to a bad start.
        Assert.Equal("lift", bale.Tag);
        // Full pedal into the side and on until the forklift stops against it.
        e.Input.SetKey(Key.W, true);
        e.FramesUntil(() => bale.Tag == "loaded", 600, "bale locked");
        // W stays down for 0.6 s after the lock, so the forklift ends up pressed against the
        // trolley rather than just short of it.
        e.Seconds(0.6f);
        e.Input.SetKey(Key.W, false);
        e.Seconds(0.3f);
        return (e, lift, bale, slot);
    }

    /// <summary>
    /// With no keys given this simply waits, still checking the lean.
    /// </summary>
    private static void Hold(GameEngine e, Lift lift, float seconds, params Key[] keys)
    {
        foreach (var k in keys) e.Input.SetKey(k, true);
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            e.Frames(1);
            // An upward component of 0.8 is a lean of about 37°. Checking after each frame catches
            // a forklift that tips and then rights itself, which a check at the end would miss.
            Assert.True(lift.Owner.Transform.Up.Y > 0.8f, $"tipped over, up {lift.Owner.Transform.Up} at {lift.Owner.Transform.Position}, forks {lift.yy:0.00}");
        }
        foreach (var k in keys) e.Input.SetKey(k, false);
    }

    [Theory]
    // Forks at carrying height, square to the side and a little askew.
    [InlineData(0.4f, 0f)]
    [InlineData(0.4f, 12f)]
    [InlineData(0.6f, -10f)]
    public void Lowering_and_backing_away_from_the_trolley_after_a_drop_keeps_the_forklift_upright(float height, float yawDeg)
    {
        var (e, lift, bale, slot) = DeliveredAtTheSide(height, yawDeg);
        Hold(e, lift, 1.5f, Level6Build.LowerKey, Key.S);
        // A short push forward checks the backward roll, and the 2 s without keys then give a slow
        // topple time to show.
        Hold(e, lift, 0.4f, Key.W);
        Hold(e, lift, 2f);
        Assert.Equal("loaded", bale.Tag);
        // The locked bale must stay within a millimetre of its slot, so forks that drag it along
        // as they leave also fail.
        Assert.True(Vector3.Distance(slot, bale.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0.8f)]
    public void Lowering_the_forks_while_stopped_at_the_trolley_keeps_the_forklift_upright(float height)
    {
        var (e, lift, bale, slot) = DeliveredAtTheSide(height, 0f);
        // No pedal is held here, so whatever the descending forks press on acts on a standing
        // forklift.
        Hold(e, lift, 3f, Level6Build.LowerKey);
        Hold(e, lift, 2f, Level6Build.RaiseKey);
        Hold(e, lift, 2f, Level6Build.LowerKey, Key.S);
        Assert.True(Vector3.Distance(slot, bale.Transform.Position) < 1e-3f);
    }

    [Theory]
    // At the long side and at the east end.
    [InlineData(false)]
    [InlineData(true)]
    public void Raising_the_forks_from_under_the_deck_keeps_the_forklift_upright(bool atTheEnd)
    {
        var e = LevelScenes.Load(Level6Build.BuildIndex);
        var lift = e.FindFirst<Lift>()!;
        var forklift = lift.Owner;
        var t = Level6Build.TrolleyAt;
        if (atTheEnd)
        {
            forklift.Transform.Position = new Vector3(t.X + 6.5f, 0.05f, t.Z);
            // A quarter turn of +90° points the nose at -X, towards the trolley from 6.5 m east of
            // its centre.
            forklift.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        }
        else forklift.Transform.Position = new Vector3(t.X, 0.05f, t.Z + 4.5f);
        // Blades low, driven in under the deck until the forklift stops.
        Hold(e, lift, 0.3f, Level6Build.RaiseKey);
        // Lowering for longer than the raise before it leaves the blades low enough to pass
        // beneath the deck.
        Hold(e, lift, 1f, Level6Build.LowerKey);
        Hold(e, lift, 3f, Key.W);
        // The forks are first raised against the deck with no pedal held, then with W pushing in
        // as well, then lowered while reversing out.
        Hold(e, lift, 3f, Level6Build.RaiseKey);
        Hold(e, lift, 1.5f, Level6Build.RaiseKey, Key.W);
        Hold(e, lift, 1.5f, Level6Build.LowerKey, Key.S);
        // The checks were made inside Hold, so this line just records where the forklift ended up.
        _out.WriteLine($"forklift at {forklift.Transform.Position}, forks {lift.yy:0.00}");
    }
}
