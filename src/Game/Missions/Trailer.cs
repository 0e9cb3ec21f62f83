using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game;

/// <summary>
/// On the player's vehicle: in the hitch zone it snaps the vehicle into the hitching pose, joins the
/// trailer with a joint, reframes the follow camera and starts the checkpoint route.
/// </summary>
public sealed class AddJoint : Component
{
    public RigidBody? trailer;
    public SceneObject? joinedPosition;
    public SceneObject? target;
    public AudioClip? jointSound;
    public Vector3 anchoPosition;
    public int distance;
    public SceneObject? waypoints;

    // The joint and its sound's source are made at the start and attached at the hitch, so that frame
    // allocates no component; until then the vehicle has neither.
    private CharacterJoint? _joint;
    private AudioSource? _jointSource;

    public override void OnFirstRun()
    {
        jointSound = Resources.Load<AudioClip>("Sounds/jointBeep");
        _joint = new CharacterJoint();
        _jointSource = new AudioSource();
        // The joint, its source and the route's source.
        Owner.ReserveComponents(3);
        // The library's links between the vehicle and its trailer too.
        var body = GetComponent<RigidBody>();
        if (body != null && trailer != null) Engine.Physics.PrepareJoint(body, trailer);
    }

    private T Prepared<T>(ref T? made) where T : Component, new()
    {
        var c = made ?? new T();
        made = null;
        Owner.AddComponent(c);
        return c;
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != "Trailer") return;
        var zone = other.Owner.GetComponent<BoxCollider>();
        // The zone goes at the end of the frame; other colliders of the vehicle may still report it this step.
        if (zone == null || !zone.Enabled) return;
        zone.Enabled = false;
        zone.Remove();

        if (joinedPosition != null)
        {
            Transform.Position = joinedPosition.Transform.Position;
            Transform.Rotation = joinedPosition.Transform.Rotation;
            // At rest in the pose: the speed it arrived with would shove the trailer away.
            var body = GetComponent<RigidBody>();
            if (body != null)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        var ts = GetComponent<TrailerScript>();
        if (ts != null) ts.Enabled = true;
        connectJoint();
    }

    public void connectJoint()
    {
        var joint = Prepared(ref _joint);
        joint.ConnectedBody = trailer;
        joint.Anchor = anchoPosition;
        var swing1 = joint.Swing1Limit;
        swing1.Limit = 60f;
        joint.Swing1Limit = swing1;
        var swing2 = joint.Swing2Limit;
        swing2.Limit = -60f;
        joint.Swing2Limit = swing2;

        var source = Prepared(ref _jointSource);
        source.PlayOneShot(jointSound);

        if (trailer != null) trailer.IsKinematic = false;

        var near = Engine.FindWithTag("Near")?.GetComponent<BoxCollider>();
        if (near != null)
        {
            near.Enabled = false;
            near.Remove();
        }

        var follow = Engine.Find("Main Camera")?.GetComponent<FollowCamera>();
        if (follow != null)
        {
            if (target != null) follow.Target = target.Transform;
            follow.FollowDistance = distance;
            follow.FollowHeight = 7f;
        }

        waypoints?.SetActive(true);
        var route = GetComponent<WayPointChange>();
        if (route != null) route.Enabled = true;
    }
}

/// <summary>On the parking trigger: anything that enters wins the level one second later, once.</summary>
public sealed class TrailerParking : Component
{
    public bool missionComplete;

    // Found when the scene is built (its zone may start hidden), not in the frame the trailer arrives.
    static TrailerParking() => TimedCalls.Prepare<TrailerParking>(nameof(missionCompleted));

    public override void OnTriggerEntered(Collider other) => CallLater(nameof(missionCompleted), 1f);

    public void missionCompleted()
    {
        if (missionComplete) return;
        if (GameController.IsGameOver || GameController.IsGamePaused) return;
        missionComplete = true;
        Engine.Find("Main Camera")?.Message(nameof(GameController.GameOverMessage), OutcomeCode.Won);
    }
}
