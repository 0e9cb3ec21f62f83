/*
 * Runs small physics scenes in a real engine and checks where bodies end up, what rays hit and
 * which trigger and contact calls arrive. Each test builds its scene in the callback given to
 * TestEngine.WithScene, which has run by the time that call returns, so objects caught in outer
 * locals can be used from then on. PhysicsFixture makes the usual ground and boxes, and
 * ContactLog, added to an object, records the calls that object hears. Frames come 60 times a
 * second and physics steps 50 times, so a single frame may hold no physics step; tests run several
 * frames before they judge a result. Positions are compared within a tolerance, except where
 * nothing may have moved at all.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Engine.Tests;

/// <summary>Writes every trigger and contact call it hears as "kind other-object".</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// In order of arrival, so a test can check both how often a call came and that the entry came
    /// first and the exit last.
    /// </summary>
    public List<string> Lines { get; } = new();
    public List<Collision> Collisions { get; } = new();
    /// <summary>
    /// Replaced at each contact call, an exit included, so it must be read while the contact being
    /// tested still lasts.
    /// </summary>
    public List<ContactPoint> LastPoints { get; } = new();
    public Collider? LastOther;
    /// <summary>
    /// Set on entry alone. LastOther is overwritten by every later call, such as contact with the
    /// ground, so it cannot tell which trigger was entered.
    /// </summary>
    public Collider? LastTriggerOther;

    public override void OnTriggerEntered(Collider other) { LastTriggerOther = LastOther = other; Lines.Add($"tenter {other.Owner.Name}"); }
    public override void OnTriggerStaying(Collider other) { LastOther = other; Lines.Add($"tstay {other.Owner.Name}"); }
    public override void OnTriggerExited(Collider other) { LastOther = other; Lines.Add($"texit {other.Owner.Name}"); }
    /// <summary>
    /// The kinds here are "c" plus enter, stay or exit, so "center" is a contact that begins. The
    /// first letter alone tells contact lines from trigger lines, which begin with "t".
    /// </summary>
    public override void OnCollisionEntered(Collision collision) { Note("center", collision); }
    public override void OnCollisionStaying(Collision collision) { Note("cstay", collision); }
    public override void OnCollisionExited(Collision collision) { Note("cexit", collision); }

    private void Note(string kind, Collision c)
    {
        LastOther = c.Other;
        Lines.Add($"{kind} {c.Other.Owner.Name}");
        LastPoints.Clear();
        LastPoints.AddRange(c.Contacts);
    }

    /// <summary>
    /// The prefix may take in the other object's name: "cexit" counts every contact that ended,
    /// "cexit Ground" only those with an object whose name begins with Ground.
    /// </summary>
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>
/// Shared scene parts. What Ground makes has no rigid body and so is static scenery; what Box makes
/// has one and falls unless it is made kinematic.
/// </summary>
public static class PhysicsFixture
{
    public static SceneObject Ground(GameEngine g, string name = "Ground", Vector3? size = null, Vector3? at = null, string tag = "Ground")
    {
        var o = new SceneObject(g, name) { Tag = tag };
        var s = size ?? new Vector3(100, 1, 100);
        // By default the top face lies at y = 0 whatever the height: a slab 1 m high is centred at
        // −0.5. A position passed in is used as the centre, unadjusted.
        o.Transform.Position = at ?? new Vector3(0, -s.Y / 2, 0);
        o.AddComponent<BoxCollider>().Size = s;
        return o;
    }

    /// <summary>
    /// The position is the centre of the box, so a default 1 m cube resting on the default ground
    /// stands at y = 0.5.
    /// </summary>
    public static SceneObject Box(GameEngine g, string name, Vector3 at, float mass = 10f, Vector3? size = null, string tag = "Untagged")
    {
        var o = new SceneObject(g, name) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        o.AddComponent<RigidBody>().Mass = mass;
        return o;
    }
}

public class PhysicsTests
{
    [Fact]
    public void A_box_falls_onto_the_ground_settles_without_jitter_and_its_transform_follows()
    {
        SceneObject box = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            box = PhysicsFixture.Box(g, "Crate", new Vector3(0, 3, 0), 50f);
        });
        e.Seconds(3f);
        var rb = box.GetComponent<RigidBody>()!;
        // Half the height of the 1 m cube, give or take 5 cm for how deep the contact settles.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"speed {rb.Velocity.Length()}");
        // At rest it stays put frame after frame.
        var p = box.Transform.Position;
        // The first check could pass for a box that still creeps or trembles slowly; two more
        // seconds with less than 1 cm of drift rule that out.
        e.Seconds(2f);
        Assert.True(Vector3.Distance(p, box.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Game_code_that_places_an_object_moves_its_body_and_the_body_goes_on_from_there()
    {
        SceneObject box = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            box = PhysicsFixture.Box(g, "Crate", new Vector3(0, 0.5f, 0));
        });
        e.Seconds(0.5f);
        // Written between frames, straight to the transform. The body has to take this pose over,
        // or its next step would put the crate back at the origin. From y = 2 it then falls 1.5 m
        // and lands flat, which is why the yaw can still be checked.
        box.Transform.Position = new Vector3(20, 2, 5);
        box.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        e.Seconds(2f);
        var p = box.Transform.Position;
        Assert.InRange(p.X, 19.9f, 20.1f);
        Assert.InRange(p.Z, 4.9f, 5.1f);
        Assert.InRange(p.Y, 0.45f, 0.55f);
        Assert.InRange(MathUtil.Yaw(box.Transform.Rotation), 89f, 91f);
    }

    [Fact]
    public void Trigger_enter_stay_and_exit_reach_the_trigger_the_child_collider_and_the_body_root()
    {
        SceneObject root = null!, child = null!, zone = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            zone = new SceneObject(g, "Zone") { Tag = "Trailer" };
            zone.Transform.Position = new Vector3(0, 1, 0);
            var z = zone.AddComponent<BoxCollider>();
            // Spans x from −2 to 2, so the 1 m wide cab overlaps it while its centre is between
            // −2.5 and 2.5.
            z.Size = new Vector3(4, 2, 4);
            z.IsTrigger = true;
            zone.AddComponent<ContactLog>();
            root = new SceneObject(g, "Truck");
            root.Transform.Position = new Vector3(-10, 0.6f, 0);
            // The body sits on the root and the only collider on the child, so the test can tell
            // apart the object that owns the shape and the object that owns the motion. Both must
            // hear the zone.
            root.AddComponent<RigidBody>().Mass = 100f;
            root.AddComponent<ContactLog>();
            child = new SceneObject(g, "Cab", root) { Tag = "Truck" };
            child.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            child.AddComponent<ContactLog>();
        });
        var rb = root.GetComponent<RigidBody>()!;
        e.Seconds(0.3f);
        rb.Velocity = new Vector3(6, 0, 0);
        // Drift through the zone on the ground; the ground is not slippery, so keep pushing.
        for (int i = 0; i < 360 && root.Transform.Position.X < 10f; i++)
        {
            // The vertical speed is passed through unchanged, so gravity and the ground go on
            // acting while the forward speed is renewed.
            rb.Velocity = new Vector3(6, rb.Velocity.Y, 0);
            e.Step();
        }
        e.Seconds(0.3f);
        var zl = zone.GetComponent<ContactLog>()!;
        var rl = root.GetComponent<ContactLog>()!;
        var cl = child.GetComponent<ContactLog>()!;
        foreach (var log in new[] { zl, rl, cl })
        {
            // Leaves out the contact lines that the truck and cab also collect from the ground.
            var trig = log.Lines.Where(l => l.StartsWith('t')).ToList();
            Assert.Equal(1, log.Count("tenter"));
            Assert.Equal(1, log.Count("texit"));
            // The overlap is 5 m long, about 0.8 s or some 40 physics steps at this speed, so more
            // than five stays is an easy bound.
            Assert.True(log.Count("tstay") > 5);
            Assert.StartsWith("tenter", trig[0]);
            Assert.StartsWith("texit", trig[^1]);
        }
        // The zone is told of the collider that entered, hence the child's name and not that of
        // the root carrying the body.
        Assert.Equal("tenter Cab", zl.Lines.First(l => l.StartsWith("tenter")));
        Assert.Equal("tenter Zone", rl.Lines.First(l => l.StartsWith("tenter")));
        Assert.Equal("Trailer", rl.LastTriggerOther!.Tag);
        // The zone is static and lies on the static ground: it never hears the ground.
        Assert.DoesNotContain(zl.Lines, l => l.EndsWith("Ground"));
    }

    /// <summary>
    /// Sleeping and waking must not look like leaving and entering: a body at rest may drop out of
    /// the physics step's work, but its overlap with the trigger has to be remembered until it
    /// truly moves out.
    /// </summary>
    [Fact]
    public void A_body_that_sleeps_in_a_trigger_and_wakes_there_never_leaves_it()
    {
        SceneObject box = null!;
        ContactLog zl = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            var zone = new SceneObject(g, "Zone");
            zone.Transform.Position = new Vector3(0, 1, 0);
            var z = zone.AddComponent<BoxCollider>();
            z.Size = new Vector3(8, 2, 4);
            z.IsTrigger = true;
            zl = zone.AddComponent<ContactLog>();
            box = PhysicsFixture.Box(g, "Crate", new Vector3(-2, 0.5f, 0), mass: 50f);
        });
        var rb = box.GetComponent<RigidBody>()!;
        // Long enough at rest to fall asleep, then shoved along inside the zone, again and again.
        for (int round = 0; round < 3; round++)
        {
            e.Seconds(3f);
            // Right, left, right: the shoves go back and forth, so the crate stays well inside a
            // zone that spans x from −4 to 4.
            rb.Velocity = new Vector3(round % 2 == 0 ? 2f : -2f, 0, 0);
            e.Seconds(0.5f);
        }
        // With the stays filtered out, exactly one entry may remain after three sleeps: no exit,
        // and no second entry on waking.
        Assert.Equal(new[] { "tenter Crate" }, zl.Lines.Where(l => !l.StartsWith("tstay", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_static_trigger_on_static_ground_reports_nothing()
    {
        ContactLog log = null!, ground = null!;
        var e = TestEngine.WithScene(g =>
        {
            ground = PhysicsFixture.Ground(g).AddComponent<ContactLog>();
            var z = new SceneObject(g, "Zone");
            // 2 m high and centred at 0.5, the zone reaches 0.5 m down into the ground. The shapes
            // do overlap, and it is the lack of a moving body on either side that keeps both logs
            // empty.
            z.Transform.Position = new Vector3(0, 0.5f, 0);
            var c = z.AddComponent<BoxCollider>();
            c.Size = new Vector3(3, 2, 3);
            c.IsTrigger = true;
            log = z.AddComponent<ContactLog>();
        });
        e.Seconds(1f);
        Assert.Empty(log.Lines);
        Assert.Empty(ground.Lines);
    }

    [Fact]
    public void Collision_enter_and_stay_carry_contact_points_with_own_and_other_collider()
    {
        SceneObject root = null!, part = null!;
        ContactLog groundLog = null!;
        var e = TestEngine.WithScene(g =>
        {
            groundLog = PhysicsFixture.Ground(g, tag: "Untagged").AddComponent<ContactLog>();
            root = new SceneObject(g, "Digger");
            root.Transform.Position = new Vector3(0, 2, 0);
            root.AddComponent<RigidBody>().Mass = 200f;
            root.AddComponent<ContactLog>();
            part = new SceneObject(g, "Bucket", root) { Tag = "Box" };
            // Puts the underside of the part at y = 1 (2 − 0.5 − 0.5), so the digger drops 1 m
            // before it touches.
            part.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        });
        e.Seconds(2f);
        var rl = root.GetComponent<ContactLog>()!;
        // The root has no collider of its own; it hears the contact because its body owns the part
        // that touches. One entry and no exit mean the contact was never lost while settling.
        Assert.Equal(1, rl.Count("center Ground"));
        Assert.True(rl.Count("cstay Ground") > 10);
        Assert.Equal(0, rl.Count("cexit"));
        Assert.NotEmpty(rl.LastPoints);
        foreach (var cp in rl.LastPoints)
        {
            // Own and other are seen from the hearer: here the bucket is the own collider and the
            // ground the other.
            Assert.Equal("Box", cp.ThisCollider.Tag);
            Assert.Equal("Untagged", cp.OtherCollider.Tag);
            // The normal points from the other collider towards the hearer, so it is up for the
            // digger and, further down, −Y for the ground.
            Assert.True(cp.Normal.Y > 0.9f, $"normal {cp.Normal}");
            Assert.InRange(cp.Point.Y, -0.05f, 0.05f);
        }
        // The ground side hears it too, seen from its side.
        Assert.Equal(1, groundLog.Count("center Bucket"));
        Assert.True(groundLog.LastPoints[0].Normal.Y < -0.9f);
        Assert.Equal("Box", groundLog.LastPoints[0].OtherCollider.Tag);
        // Lifted off, the contact ends.
        root.Transform.Position = new Vector3(0, 10, 0);
        e.Seconds(0.2f);
        Assert.Equal(1, rl.Count("cexit Ground"));
    }

    /// <summary>
    /// The boxes are made farthest first, so taking the first hit in order of creation would not
    /// give the nearest one. No frame runs between the later changes and the casts, so switching,
    /// resizing and ignoring must each take effect at once.
    /// </summary>
    [Fact]
    public void Ray_casts_find_the_nearest_collider_hit_triggers_unless_ignored_and_pass_disabled_ones()
    {
        BoxCollider near = null!, zone = null!, far = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            SceneObject Make(string n, float z, bool trigger)
            {
                var o = new SceneObject(g, n) { Tag = n };
                o.Transform.Position = new Vector3(0, 1, z);
                var c = o.AddComponent<BoxCollider>();
                // 1 m deep along the ray, so a box centred at z = −5 shows its face at −4.5, the
                // 4.5 m expected from the origin.
                c.Size = new Vector3(2, 2, 1);
                c.IsTrigger = trigger;
                return o;
            }
            far = Make("Far", -20, false).GetComponent<BoxCollider>()!;
            zone = Make("Zone", -10, true).GetComponent<BoxCollider>()!;
            near = Make("Near", -5, false).GetComponent<BoxCollider>()!;
        });
        e.Frame();
        var w = e.Physics;
        var origin = new Vector3(0, 1, 0);
        var fwd = -Vector3.UnitZ;
        Assert.True(w.Raycast(origin, fwd, out var hit, 100f));
        Assert.Same(near, hit.Collider);
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
        Assert.InRange(hit.Point.Z, -4.51f, -4.49f);
        // The face that was hit looks back along the ray: the cast goes towards −Z, the normal
        // towards +Z.
        Assert.True(hit.Normal.Z > 0.99f);
        // The face is 4.5 m away, so a reach of 4 m finds nothing.
        Assert.False(w.Raycast(origin, fwd, out _, 4f));

        near.Enabled = false;
        Assert.True(w.Raycast(origin, fwd, out hit, 100f));
        Assert.Same(zone, hit.Collider);

        zone.IgnoreRaycast = true;
        Assert.True(w.Raycast(origin, fwd, out hit, 100f));
        Assert.Same(far, hit.Collider);

        near.Enabled = true;
        Assert.True(w.Raycast(origin, fwd, out hit, 100f));
        Assert.Same(near, hit.Collider);

        // Resized in play, it is hit where its new face is.
        near.Size = new Vector3(2, 2, 3);
        Assert.True(w.Raycast(origin, fwd, out hit, 100f));
        Assert.Same(near, hit.Collider);
        Assert.InRange(hit.Distance, 3.49f, 3.51f);

        // A ray starting inside a collider does not see it, and finds what lies beyond.
        Assert.True(w.Raycast(new Vector3(0, 1, -5), fwd, out hit, 100f));
        // The ray starts at the centre of Near. Zone was set to be ignored above and still is, so
        // Far is the one expected.
        Assert.Same(zone.IgnoreRaycast ? far : zone, hit.Collider);

        // Straight down finds the ground.
        Assert.True(w.Raycast(new Vector3(30, 5, 30), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.Collider.Tag);
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
    }

    // The spin set alone put back the motion last set by hand (here none), so a falling body stopped in
    // mid-air; the motion set alone put back the spin last set.
    [Fact]
    public void Setting_a_bodys_velocity_or_spin_alone_keeps_the_other_as_it_is()
    {
        SceneObject box = null!;
        // There is no ground, so nothing stops the fall and any change in speed comes from gravity
        // or from the setters.
        var e = TestEngine.WithScene(g => box = PhysicsFixture.Box(g, "Crate", new Vector3(0, 50, 0)));
        var rb = box.GetComponent<RigidBody>()!;
        e.Step();
        rb.AngularVelocity = new Vector3(0, 2, 0);
        e.Seconds(0.5f);
        var falling = rb.Velocity;
        // At 9.8 m/s² half a second gives nearly 5 m/s, so −3 leaves room and still shows that
        // setting the spin did not halt the fall.
        Assert.True(falling.Y < -3f, $"falling at {falling}");
        rb.AngularVelocity = new Vector3(0, 1, 0);
        // Compared exactly, as no step runs between the write and the read.
        Assert.Equal(falling, rb.Velocity);
        var spin = rb.AngularVelocity;
        rb.Velocity = new Vector3(3, 0, 0);
        Assert.Equal(spin, rb.AngularVelocity);
        Assert.Equal(new Vector3(3, 0, 0), rb.Velocity);
    }

    [Fact]
    public void A_body_made_kinematic_stops_moving_and_made_dynamic_again_falls()
    {
        SceneObject box = null!;
        var e = TestEngine.WithScene(g => box = PhysicsFixture.Box(g, "Crate", new Vector3(0, 50, 0)));
        e.Seconds(0.5f);
        var rb = box.GetComponent<RigidBody>()!;
        Assert.True(rb.Velocity.Y < -3f);
        rb.IsKinematic = true;
        var p = box.Transform.Position;
        e.Seconds(1f);
        // Exact equality: a kinematic body is not moved by gravity or by the speed it had, so not
        // even a small drift is allowed.
        Assert.Equal(p, box.Transform.Position);
        // The fall speed is dropped on the switch and not kept for later, so the body starts again
        // from rest below.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.IsKinematic = false;
        e.Seconds(0.5f);
        // From rest at 9.8 m/s², half a second is about 1.2 m of fall, more than twice the bound.
        Assert.True(box.Transform.Position.Y < p.Y - 0.5f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_fires_triggers_and_pushes_loose_boxes()
    {
        SceneObject mover = null!, crate = null!;
        ContactLog zoneLog = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            var z = new SceneObject(g, "Zone");
            z.Transform.Position = new Vector3(5, 1, 0);
            var c = z.AddComponent<BoxCollider>();
            // The zone spans x from 4 to 6, so the 1 m wide mover overlaps it from x = 3.5 to 6.5,
            // 30 of its steps of 0.1 m.
            c.Size = new Vector3(2, 2, 2);
            c.IsTrigger = true;
            zoneLog = z.AddComponent<ContactLog>();
            mover = PhysicsFixture.Box(g, "Bucket", new Vector3(0, 1, 0));
            mover.GetComponent<RigidBody>()!.IsKinematic = true;
            // The crate's top is at y = 1 and the mover's underside at 0.5, so they meet over half
            // their height. Contact starts at x = 9 and the mover ends at 11.9, driving the crate
            // ahead of it.
            crate = PhysicsFixture.Box(g, "Crate", new Vector3(10, 0.5f, 0), 5f);
        });
        for (int i = 0; i < 120; i++)
        {
            // Moved in small steps and not in one jump, so that physics steps fall inside the zone
            // and the crate is pushed, not passed over.
            mover.Transform.Position = new Vector3(i * 0.1f, 1, 0);
            e.Step();
        }
        Assert.Equal(1, zoneLog.Count("tenter Bucket"));
        Assert.Equal(1, zoneLog.Count("texit Bucket"));
        Assert.True(crate.Transform.Position.X > 10.5f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Removing_a_body_leaves_its_colliders_static_where_they_stand_and_a_new_body_takes_them()
    {
        SceneObject harvester = null!, bale = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            harvester = PhysicsFixture.Box(g, "Harvester", new Vector3(0, 1, 0), 1000f, new Vector3(3, 2, 5));
            bale = new SceneObject(g, "Bale", harvester);
            // Spans z from 3.5 to 4.5, clear of the harvester's end at 2.5, so the two shapes
            // never touch.
            bale.Transform.LocalPosition = new Vector3(0, 0, 4f);
            bale.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            bale.SetActive(false);
        });
        e.Seconds(0.5f);
        bale.SetActive(true);
        e.Seconds(0.2f);
        // Switched on below a body and having none of its own, the bale's collider became one of
        // the harvester's parts.
        Assert.Contains(bale.GetComponent<BoxCollider>()!, harvester.GetComponent<RigidBody>()!.Parts);
        // Pushed out: a body of its own, detached, keeping its place in the world; then it falls.
        var world = bale.Transform.Position;
        // The body comes first and the detaching second. The new body takes the collider from the
        // harvester, and letting go of the parent then keeps the world position, which is compared
        // exactly below.
        bale.AddComponent<RigidBody>().Mass = 20f;
        bale.Transform.SetParent(null);
        Assert.Equal(world, bale.Transform.Position);
        e.Seconds(2f);
        Assert.InRange(bale.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(bale.Transform.Position.Z, world.Z - 0.3f, world.Z + 0.3f);
        Assert.DoesNotContain(bale.GetComponent<BoxCollider>()!, harvester.GetComponent<RigidBody>()!.Parts);
        // Its body removed, it stays where it lies as scenery.
        bale.GetComponent<RigidBody>()!.Remove();
        e.Frame();
        var p = bale.Transform.Position;
        e.Seconds(1f);
        // Exact equality: static scenery may not shift by any amount, and no gravity acts on it
        // now.
        Assert.Equal(p, bale.Transform.Position);
        Assert.True(e.Physics.Raycast(p + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(bale.GetComponent<BoxCollider>(), hit.Collider);
    }

    /// <summary>
    /// The post is kinematic so that it stays put as a fixed point, and the weight is held level
    /// out to its side, ready to swing down. The joint is added after a frame, between bodies
    /// already in play.
    /// </summary>
    [Fact]
    public void A_character_joint_holds_a_hanging_body_at_its_anchor_within_its_swing_limit()
    {
        SceneObject post = null!, weight = null!;
        CharacterJoint joint = null!;
        var e = TestEngine.WithScene(g =>
        {
            post = PhysicsFixture.Box(g, "Post", new Vector3(0, 10, 0), 10f, new Vector3(0.5f, 0.5f, 0.5f));
            post.GetComponent<RigidBody>()!.IsKinematic = true;
            weight = PhysicsFixture.Box(g, "Weight", new Vector3(0, 10, 2), 50f, new Vector3(0.5f, 0.5f, 0.5f));
        });
        e.Frame();
        joint = post.AddComponent<CharacterJoint>();
        joint.ConnectedBody = weight.GetComponent<RigidBody>();
        // Local to the post, so the joint lies at (0, 10, 1) in the world, halfway between the two
        // centres.
        joint.Anchor = new Vector3(0, 0, 1);
        joint.Axis = new Vector3(0, 0, 1);
        var s1 = joint.Swing1Limit; s1.Limit = 60f; joint.Swing1Limit = s1;
        // One limit is given as 60 and the other as −60. The tilt measured below has no sign, so
        // it is held against 60° either way.
        var s2 = joint.Swing2Limit; s2.Limit = -60f; joint.Swing2Limit = s2;
        float maxSep = 0f, maxTilt = 0f;
        for (int i = 0; i < 300; i++)
        {
            e.Step();
            // The largest value over all steps is kept, since a joint may open for a moment and
            // close again before the end.
            maxSep = MathF.Max(maxSep, joint.Separation);
            var d = Vector3.Normalize(weight.Transform.Position - new Vector3(0, 10, 1));
            // The angle between the arm and its level start: direction (0, 0, 1) gives 0° and
            // hanging straight down would give 90°. Rounding can bring d.Z just above 1, where
            // Acos returns NaN, hence the clamp.
            maxTilt = MathF.Max(maxTilt, MathF.Acos(Math.Clamp(d.Z, -1f, 1f)) * MathUtil.Rad2Deg);
        }
        Assert.True(maxSep < 0.05f, $"joint opened {maxSep}");
        // Dropping from level, the arm swings down to the 60° limit and no further.
        Assert.InRange(maxTilt, 50f, 66f);
    }

    /// <summary>
    /// A hitch made in play between two bodies whose links were made ahead: the frames that join them
    /// allocate nothing, and it holds and swings exactly as one made at the hitch, also when a body was
    /// switched off and on in between (its links then made at the hitch after all).
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_joint_made_ahead_holds_as_one_made_at_the_hitch_and_joining_allocates_nothing(bool ahead, bool bodyRemade)
    {
        // Builds the whole scene afresh for each run and returns where the weight ended, the
        // widest the joint opened and the bytes allocated while joining.
        static (Vector3 at, float maxSep, long bytes) Hitch(bool ahead, bool bodyRemade)
        {
            SceneObject post = null!, weight = null!;
            var e = TestEngine.WithScene(g =>
            {
                post = PhysicsFixture.Box(g, "Post", new Vector3(0, 10, 0), 10f, new Vector3(0.5f, 0.5f, 0.5f));
                post.GetComponent<RigidBody>()!.IsKinematic = true;
                weight = PhysicsFixture.Box(g, "Weight", new Vector3(0, 10, 2), 50f, new Vector3(0.5f, 0.5f, 0.5f));
                // Held still until the hitch; otherwise the weight would fall away during the
                // frames that come before it.
                weight.GetComponent<RigidBody>()!.IsKinematic = true;
            });
            var postBody = post.GetComponent<RigidBody>()!;
            var weightBody = weight.GetComponent<RigidBody>()!;
            e.Frame();
            if (ahead) e.Physics.PrepareJoint(postBody, weightBody);
            e.Frames(30);
            if (bodyRemade)
            {
                // The step with the body off and the one with it on again let the change reach the
                // physics world before the hitch.
                weightBody.Enabled = false;
                e.Step();
                weightBody.Enabled = true;
                e.Step();
            }
            // Made before, as a hitch does, so only the joining is counted.
            var joint = new CharacterJoint();
            // Room for the joint is made before counting begins, so a growing component list is
            // not mistaken for the cost of joining.
            post.ReserveComponents(1);
            // Counts this thread only, so allocations on other threads do not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            post.AddComponent(joint);
            joint.ConnectedBody = weightBody;
            joint.Anchor = new Vector3(0, 0, 1);
            joint.Axis = new Vector3(0, 0, 1);
            var s1 = joint.Swing1Limit; s1.Limit = 60f; joint.Swing1Limit = s1;
            var s2 = joint.Swing2Limit; s2.Limit = -60f; joint.Swing2Limit = s2;
            weightBody.IsKinematic = false;
            // Part of the joining may wait for a physics step, and one frame may hold none. Three
            // frames last 0.05 s, at least two steps, so that work falls inside the count.
            e.Frames(3);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            float maxSep = 0f;
            for (int i = 0; i < 240; i++)
            {
                e.Step();
                maxSep = MathF.Max(maxSep, joint.Separation);
            }
            return (weight.Transform.Position, maxSep, bytes);
        }

        // A first run whose result is thrown away: one-off work, such as compiling methods on
        // their first use, may allocate and must not count in the next run.
        Hitch(ahead, bodyRemade);
        var (at, maxSep, bytes) = Hitch(ahead, bodyRemade);
        var (plainAt, _, _) = Hitch(false, false);
        Assert.True(maxSep < 0.05f, $"joint opened {maxSep}");
        // Compared with a run whose links were made at the hitch; after 243 frames of swinging,
        // even a small difference in how the joint is set up would show.
        Assert.True(Vector3.Distance(at, plainAt) < 1e-4f, $"swung to {at}, made at the hitch to {plainAt}");
        // The cases expected to allocate are checked too, which proves that the count can see the
        // making of links and that zero is not an empty result.
        if (ahead && !bodyRemade) Assert.Equal(0, bytes);
        else Assert.True(bytes > 0, "made at the hitch, the links are new objects");
    }

    [Fact]
    public void A_part_moved_on_its_body_takes_its_collider_along()
    {
        SceneObject lift = null!, forks = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            lift = PhysicsFixture.Box(g, "Forklift", new Vector3(0, 0.5f, 0), 2000f, new Vector3(2, 1, 3));
            forks = new SceneObject(g, "Forks", lift) { Tag = "lift" };
            // Reaches from z = −3 to −2, clear of the 3 m long box that ends at −1.5, so a ray
            // straight down at −2.5 meets the forks and not the lift itself.
            forks.Transform.LocalPosition = new Vector3(0, 0, -2.5f);
            forks.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.2f, 1f);
        });
        e.Seconds(1f);
        var down = -Vector3.UnitY;
        var above = lift.Transform.TransformPoint(new Vector3(0, 10, -2.5f));
        Assert.True(e.Physics.Raycast(above, down, out var hit));
        Assert.Equal("lift", hit.Collider.Tag);
        float low = hit.Point.Y;
        for (int i = 0; i < 60; i++)
        {
            // 60 moves of 0.05 m raise the forks by 3 m, and the ray has to meet them that much
            // higher.
            forks.Transform.LocalPosition += new Vector3(0, 0.05f, 0);
            e.Step();
        }
        Assert.True(e.Physics.Raycast(above, down, out hit));
        Assert.Equal("lift", hit.Collider.Tag);
        Assert.InRange(hit.Point.Y - low, 2.9f, 3.1f);
        // The body itself stayed put on the ground.
        Assert.InRange(lift.Transform.Position.Y, 0.4f, 0.6f);
        // Switched off, the forks stay out of the world even while they keep moving.
        forks.GetComponent<BoxCollider>()!.Enabled = false;
        for (int i = 0; i < 20; i++)
        {
            // Moving a part updates its collider, and that update must not bring a disabled one
            // back into the world. The ray then goes through to the ground.
            forks.Transform.LocalPosition -= new Vector3(0, 0.05f, 0);
            e.Step();
        }
        Assert.True(e.Physics.Raycast(above, down, out hit));
        Assert.Equal("Ground", hit.Collider.Owner.Name);
        // Enabled again, the collider must stand where the forks are now, in the path of the ray.
        forks.GetComponent<BoxCollider>()!.Enabled = true;
        e.Step();
        Assert.True(e.Physics.Raycast(above, down, out hit));
        Assert.Equal("lift", hit.Collider.Tag);
    }

    [Fact]
    public void A_box_asleep_on_a_raised_part_comes_down_with_it_and_drops_when_the_part_leaves_it()
    {
        SceneObject lift = null!, forks = null!, load = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            lift = PhysicsFixture.Box(g, "Forklift", new Vector3(0, 0.5f, 0), 2000f, new Vector3(2, 1, 3));
            forks = new SceneObject(g, "Forks", lift);
            forks.Transform.LocalPosition = new Vector3(0, 1f, -2.5f);
            forks.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.2f, 1f);
            load = PhysicsFixture.Box(g, "Load", new Vector3(0, 1.8f, -2.5f), 50f, new Vector3(0.8f, 0.6f, 0.8f));
        });
        // Long enough for both to fall asleep where they rest.
        e.Seconds(4f);
        // Half the forks' height plus half the load's: 0.1 + 0.3 = 0.4.
        float gap = load.Transform.Position.Y - forks.Transform.Position.Y;
        Assert.InRange(gap, 0.35f, 0.45f);
        for (int i = 0; i < 30; i++)
        {
            // Lowered 0.6 m in all. The part is moved by code and its own body lies still, so the
            // move itself has to wake the load; a load left asleep would hang in the air.
            forks.Transform.LocalPosition -= new Vector3(0, 0.02f, 0);
            e.Step();
        }
        e.Seconds(0.5f);
        Assert.InRange(load.Transform.Position.Y - forks.Transform.Position.Y, gap - 0.05f, gap + 0.05f);
        // Slid out from under it in one move, the part leaves the box to fall to the ground.
        forks.Transform.LocalPosition += new Vector3(3f, 0, 0);
        e.Seconds(1.5f);
        Assert.InRange(load.Transform.Position.Y, 0.25f, 0.35f);
    }

    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1.0f)]
    [InlineData("convex", 0.5f)]
    public void Each_collider_kind_comes_to_rest_on_a_static_triangle_mesh_at_its_own_height(string kind, float restY)
    {
        SceneObject thing = null!;
        var e = TestEngine.WithScene(g =>
        {
            var terrain = new SceneObject(g, "Terrain");
            // Flat at height 0, so each shape's resting height is just the distance from its
            // centre to its lowest point. Without a body this mesh is static.
            var mesh = new MeshBuilder().Terrain(60, 60, 12, 12, (x, z) => 0f, System.Numerics.Matrix4x4.Identity).Build("flat");
            terrain.AddComponent<MeshCollider>().Mesh = mesh;
            thing = new SceneObject(g, kind);
            thing.Transform.Position = new Vector3(3.3f, 4f, -2.1f);
            switch (kind)
            {
                case "sphere": thing.AddComponent<SphereCollider>().Radius = 0.5f; break;
                // Left at its default size, which must stand 2 m tall to rest at the expected 1.0.
                case "capsule": thing.AddComponent<CapsuleCollider>(); break;
                // A mesh on a moving body, unlike the terrain's. The 1 m cube lies on a face, so
                // its centre rests at 0.5.
                default: thing.AddComponent<MeshCollider>().Mesh = MeshBuilder.CreateBox("cube", Vector3.One); break;
            }
            var rb = thing.AddComponent<RigidBody>();
            rb.Mass = 20f;
            // Damps rolling and swaying, so that the round shapes are still when the speed is
            // checked.
            rb.AngularDamping = 2f;
        });
        e.Seconds(4f);
        Assert.InRange(thing.Transform.Position.Y, restY - 0.05f, restY + 0.05f);
        Assert.True(thing.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f, $"v {thing.GetComponent<RigidBody>()!.Velocity} at {thing.Transform.Position}");
        // Cast well away from the object, so it tests the triangle mesh itself.
        Assert.True(e.Physics.Raycast(new Vector3(-10, 5, 10), -Vector3.UnitY, out var hit));
        Assert.Equal("Terrain", hit.Collider.Owner.Name);
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Between_physics_steps_a_moving_body_is_shown_where_it_would_be_so_motion_looks_even()
    {
        SceneObject box = null!;
        var e = TestEngine.WithScene(g => box = PhysicsFixture.Box(g, "Crate", new Vector3(0, 5, 0)));
        var rb = box.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        // With neither gravity nor damping the speed stays at 6 m/s, so any unevenness measured
        // comes from how the motion is shown.
        rb.LinearDamping = 0f;
        e.Step();
        rb.Velocity = new Vector3(6, 0, 0);
        e.Seconds(0.5f);
        float last = box.Transform.Position.X;
        // Shown straight from the physics steps, the box would move 0.12 m in five frames out of
        // six and not at all in the sixth; both fall outside the range below.
        for (int i = 0; i < 30; i++)
        {
            e.Step();
            float x = box.Transform.Position.X;
            // 6 m/s at 60 frames a second: 0.1 m a frame, although steps come 50 times a second.
            Assert.InRange(x - last, 0.09f, 0.11f);
            last = x;
        }
        // Switched off, the body shows its last step's pose exactly.
        e.Physics.Interpolation = false;
        // Two frames last longer than one physics step, so at least one step has been taken and
        // shown since the switch.
        e.Step();
        e.Step();
        // For a single centred box the centre of mass is also the object's position, so the two
        // can be compared directly.
        var j = rb.WorldCenterOfMass;
        Assert.True(Vector3.Distance(j, box.Transform.Position) < 1e-4f);
    }
}

/// <summary>
/// Covers game code that writes only the rotation of a moving body. The transform shows a pose
/// between steps, so taking its position over along with the new rotation would set the body back a
/// little each frame and slow it down.
/// </summary>
public class PhysicsTurnByCodeTests
{
    /// <summary>Turns its body a little every frame, as a traffic car steers.</summary>
    private sealed class Turner : Component
    {
        /// <summary>
        /// 0.001 rad a frame adds up to about 7° over the test. The turn is multiplied on the left,
        /// so it is about the upright axis of the parent space, and normalising keeps rounding from
        /// building up in the quaternion.
        /// </summary>
        public override void OnFrame() =>
            Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.001f) * Transform.Rotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_turned_by_code_every_frame_keeps_its_simulated_position(bool turned)
    {
        SceneObject box = null!;
        var e = TestEngine.WithScene(g =>
        {
            box = PhysicsFixture.Box(g, "Sled", new Vector3(0, 10, 0));
            var rb = box.GetComponent<RigidBody>()!;
            rb.UseGravity = false;
            rb.LinearDamping = 0f;
            rb.Velocity = new Vector3(10, 0, 0);
            // The case without the turner is the yardstick: both have to cover the same 20 m.
            if (turned) box.AddComponent<Turner>();
        });
        e.Frames(120);
        // 2 s at 10 m/s: a turn must not pull the body back to where it was last drawn.
        Assert.InRange(box.Transform.Position.X, 19f, 21f);
    }
}

/// <summary>
/// Physics may skip a body that sleeps, so every way of disturbing one has to be noticed
/// separately. Each case lets the crate fall asleep, disturbs it in one way and checks the result
/// two seconds later.
/// </summary>
public class SleepingBodyTests
{
    [Theory]
    [InlineData("placed")]
    [InlineData("parent moved")]
    [InlineData("pushed")]
    [InlineData("given a velocity")]
    [InlineData("struck")]
    [InlineData("part moved")]
    public void A_crate_long_asleep_answers_whatever_disturbs_it(string how)
    {
        SceneObject crate = null!, holder = null!, lid = null!, striker = null!;
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            holder = new SceneObject(g, "Holder");
            crate = PhysicsFixture.Box(g, "Crate", new Vector3(0, 0.5f, 0), 40f);
            // The holder stands at the origin, so this does not shift the crate, but it lets the
            // crate be moved later through its parent, with its own local position untouched.
            crate.Transform.SetParent(holder.Transform);
            lid = new SceneObject(g, "Lid", crate);
            // The lid lies flush on the crate: its centre is at 0.6 and it is 0.2 high, so its
            // underside is at 0.5, the crate's top. Having no body, it is part of the crate's.
            lid.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            lid.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
            // Its front face is 1.5 m from the crate, so it touches nothing until it is sent off,
            // and it is five times as heavy.
            striker = PhysicsFixture.Box(g, "Striker", new Vector3(-2.5f, 0.5f, 0), 200f);
        });
        // Asleep for a good while: every step since has passed it by.
        e.Seconds(4f);
        var rb = crate.GetComponent<RigidBody>()!;
        var rest = crate.Transform.Position;
        Assert.InRange(rest.Y, 0.45f, 0.55f);
        switch (how)
        {
            case "placed": crate.Transform.Position = new Vector3(5, 2, 0); break;
            case "parent moved": holder.Transform.Position = new Vector3(0, 0, 5); break;
            // 4000 N on 40 kg is 100 m/s², far more than friction can hold. A force needs steps to
            // act in, so each push is followed by a frame.
            case "pushed": for (int i = 0; i < 10; i++) { rb.AddForce(new Vector3(4000, 0, 0)); e.Step(); } break;
            case "given a velocity": rb.Velocity = new Vector3(4, 0, 0); break;
            case "struck": striker.GetComponent<RigidBody>()!.Velocity = new Vector3(10, 0, 0); break;
            case "part moved": lid.Transform.LocalPosition = new Vector3(2.5f, 0.6f, 0); break;
        }
        e.Seconds(2f);
        var at = crate.Transform.Position;
        switch (how)
        {
            case "placed":
                Assert.InRange(at.X, 4.9f, 5.1f);
                // Being moved is not enough: the crate must also have fallen from y = 2 to the
                // ground, which shows that it is awake.
                Assert.InRange(at.Y, 0.45f, 0.55f);
                break;
            case "parent moved":
                Assert.InRange(at.Z, 4.9f, 5.1f);
                break;
            case "part moved":
                // The lid's shape went with it: a ray down there finds it, not the ground.
                Assert.True(e.Physics.Raycast(new Vector3(2.5f + at.X, 5, at.Z), -Vector3.UnitY, out var hit));
                Assert.Equal("Lid", hit.Collider.Owner.Name);
                break;
            // Pushed, given a velocity and struck all act towards +X, so each must carry the crate
            // more than half a metre that way.
            default:
                Assert.True(at.X - rest.X > 0.5f, $"{how}: the crate stayed at {at}");
                break;
        }
    }
}
