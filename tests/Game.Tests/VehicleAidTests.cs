/*
 * Checks the helpers around a vehicle: the script that sets the centre of mass and fails the level
 * when the vehicle's box part touches scenery, the constant spinner and the trailer wheel script.
 * Make builds the car for the first of these and Contact builds a collision by hand, which tests
 * pass straight to OnCollisionStaying. Results are read from the static flags of GameController,
 * the engine sound and the list of played sounds. The last two tests need no rig and build their
 * own objects.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game.Tests;

public class VehicleAidTests
{
    private sealed class Rig
    {
        public GameEngine E = null!;
        public CenterOfmass Com = null!;
        public BoxCollider Roof = null!;
        public BoxCollider Chassis = null!;
        public AudioSource Engine = null!;
        public RigidBody Body = null!;
    }

    /// <summary>
    /// The marker must be assigned before the step, because that is when the script copies its
    /// position to the body. The sound loops so that it cannot run out; IsPlaying turns false only
    /// when something stops it.
    /// </summary>
    private static Rig Make()
    {
        var r = new Rig { E = TestWorld.Create() };
        var e = r.E;
        e.Obj("Main Camera").AddComponent<GameController>();
        var car = e.Obj("Car", "Truck");
        r.Body = car.AddComponent<RigidBody>();
        r.Chassis = car.AddComponent<BoxCollider>();
        var roof = e.Obj("Roof", "Box", car);
        r.Roof = roof.AddComponent<BoxCollider>();
        var marker = e.Obj("COM", parent: car);
        marker.Transform.LocalPosition = new Vector3(0, 0.2f, -0.3f);
        var engineSound = e.Obj("EngineSound", parent: car);
        r.Engine = engineSound.AddComponent<AudioSource>();
        r.Engine.Clip = new AudioClip("engine", new float[44100], 44100);
        r.Engine.Loop = true;
        r.Com = car.AddComponent<CenterOfmass>();
        r.Com.com = marker.Transform;
        e.Step();
        r.Engine.Play();
        return r;
    }

    /// <summary>
    /// Holds two contact points on purpose, so the count of one crash sound also shows that points
    /// are not handled separately.
    /// </summary>
    private static Collision Contact(Collider own, string otherTag, GameEngine e)
    {
        var other = e.Obj("Scenery", otherTag).AddComponent<BoxCollider>();
        var c = new Collision(own, other);
        c.Contacts.Add(new ContactPoint(own, other, Vector3.Zero, Vector3.UnitY));
        c.Contacts.Add(new ContactPoint(own, other, Vector3.UnitX, Vector3.UnitY));
        return c;
    }

    [Fact]
    public void Centre_of_mass_comes_from_the_marker()
    {
        var r = Make();
        Assert.Equal(new Vector3(0, 0.2f, -0.3f), r.Body.CenterOfMass);
    }

    /// <summary>
    /// Both tags matter: the vehicle's own part must be "Box" and the other side "Untagged". A
    /// failure sets the flag, stops the engine sound and plays the crash once; otherwise all three
    /// stay as they were.
    /// </summary>
    [Theory]
    [InlineData("Box", "Untagged", true)]
    [InlineData("Box", "Road", false)]
    [InlineData("Box", "Box", false)]
    [InlineData("Truck", "Untagged", false)]
    public void Only_the_box_part_on_untagged_scenery_fails_the_level(string ownTag, string otherTag, bool fails)
    {
        var r = Make();
        var own = ownTag == "Box" ? r.Roof : r.Chassis;
        Assert.True(r.Engine.IsPlaying);
        r.Com.OnCollisionStaying(Contact(own, otherTag, r.E));
        Assert.Equal(fails, GameController.IsGameOver);
        Assert.Equal(!fails, r.Engine.IsPlaying);
        Assert.Equal(fails ? 1 : 0, r.E.Audio.Played.Count(p => p.Clip == "Sounds/crash"));
    }

    [Fact]
    public void Nothing_happens_while_paused_or_after_the_outcome()
    {
        var r = Make();
        GameController.IsGamePaused = true;
        r.Com.OnCollisionStaying(Contact(r.Roof, "Untagged", r.E));
        Assert.False(GameController.IsGameOver);
        Assert.True(r.Engine.IsPlaying);
        // Clears the pause flag, so in the second half the outcome flag alone has to block the
        // crash.
        TestWorld.ResetFlags();
        GameController.IsGameOver = true;
        r.Com.OnCollisionStaying(Contact(r.Roof, "Untagged", r.E));
        Assert.True(r.Engine.IsPlaying);
    }

    [Fact]
    public void Rotatescript_spins_a_fixed_step_per_frame_even_when_paused()
    {
        var e = TestWorld.Create();
        var spin = e.Obj("Fan").AddComponent<Rotatescript>();
        spin.Speed = 40f;
        e.Clock.TimeScale = 0f;
        e.Frames(3);
        e.Clock.TimeScale = 1f;
        // Three frames at Speed 40 give 30°, or 10° a frame, with no part of it scaled by time.
        Assert.Equal(30f, spin.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Trailer_script_frees_the_wheels_and_copies_the_reference_spin()
    {
        var e = TestWorld.Create();
        var car = e.Obj("Car");
        var reference = e.Obj("RefWheel", parent: car);
        reference.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        var wc = e.Obj("TrailerWheel").AddComponent<WheelCollider>();
        var mesh = e.Obj("TrailerWheelMesh");
        var ts = car.AddComponent<TrailerScript>();
        ts.wheelColider = reference;
        ts.wheeldata = new[] { new TrailerScript.WheelData { wheelCollider = wc, Wheelmesh = mesh.Transform } };
        e.Step();
        Assert.Equal(1f, wc.MotorTorque);
        // A dot product above 0.9999 allows the two rotations to differ by about 1.6° at most,
        // enough for rounding.
        Assert.True(Quaternion.Dot(reference.Transform.LocalRotation, mesh.Transform.LocalRotation) > 0.9999f);
    }
}
