using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>Links the level's shared buttons to whichever vehicle the activation showed.</summary>
public sealed class LevelVehicleLinks : Component
{
    public VehicleRig[] Rigs = Array.Empty<VehicleRig>();
    public GameController? Controller;
    private bool _linked;

    public VehicleRig? ActiveRig
    {
        get
        {
            foreach (var r in Rigs) if (r.Root.ActiveInHierarchy) return r;
            return null;
        }
    }

    public override void OnFrame()
    {
        if (_linked) return;
        var rig = ActiveRig;
        if (rig == null || Controller == null) return;
        _linked = true;
        // The lights button switches the lamps of the vehicle actually driven.
        Controller.lights = rig.HeadLamps.ToArray();
    }

    public void NextView() => ActiveRig?.Cameras.UpdateAngles();

    /// <summary>
    /// The towing levels' shared wiring: the zone by the trailer, the chase camera that looks back at
    /// the trailer until the hitch, the vehicle activation and these links on the level's buttons.
    /// </summary>
    public static void WireTowing(GameEngine e, LevelSceneParts level, VehicleRig[] rigs, TrailerRig[] trailers, int chosen, Vector3 trailerSpot, Quaternion rotation)
    {
        var near = new SceneObject(e, "NearTrailer") { Tag = "Near" };
        near.Transform.Position = trailerSpot + new Vector3(0, 1.5f, 0);
        near.Transform.Rotation = rotation;
        var nearBox = near.AddComponent<BoxCollider>();
        nearBox.IsTrigger = true;
        nearBox.IgnoreRaycast = true;
        nearBox.Size = new Vector3(8, 3, 14);

        // Until the hitch the follow camera looks back from in front of the chosen vehicle, so the
        // player sees the trailer while reversing; the hitch puts it behind.
        var hitchView = new SceneObject(e, "HitchView", rigs[chosen].CameraPivot);
        hitchView.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var follow = level.MainCamera.AddComponent<FollowCamera>();
        follow.Target = (chosen < 4 ? hitchView : rigs[chosen].CameraPivot).Transform;
        follow.FollowDistance = 9f;
        follow.FollowHeight = 5.5f;
        level.MainCamera.AddComponent<SmoothFollow>();

        var selector = new SceneObject(e, "VehicleSelector");
        var active = selector.AddComponent<ActiveCarSeleced>();
        active.vehicles = rigs.Select(r => (SceneObject?)r.Root).ToArray();
        active.vehiclePivots = rigs.Select(r => (SceneObject?)r.CameraPivot).ToArray();
        active.trailers = trailers.Select(t => (SceneObject?)t.Root).ToArray();
        var links = selector.AddComponent<LevelVehicleLinks>();
        links.Rigs = rigs;
        links.Controller = level.Controller;
        level.Controller.Cars = rigs.Select(r => r.Root).ToArray();
        level.Hud.CameraButton.GetComponent<Button>()?.AddListener(links.NextView);
    }

    /// <summary>The trigger at a trailer's coupling that the hitch waits for, with a ring on the ground to stop on.</summary>
    public static SceneObject HitchZone(GameEngine e, Vector3 couplingWorld, Quaternion q)
    {
        var zone = new SceneObject(e, "HitchZone") { Tag = "Trailer" };
        zone.Transform.Position = couplingWorld + Vector3.Transform(new Vector3(0, 0.6f, -0.6f), q);
        zone.Transform.Rotation = q;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.IgnoreRaycast = true;
        box.Size = new Vector3(2.6f, 2.4f, 2.2f);
        // A ring on the ground shows where to stop.
        var mark = new SceneObject(e, "HitchMark", zone);
        mark.Transform.LocalPosition = new Vector3(0, -0.6f - couplingWorld.Y + 0.03f, 0);
        var mr = mark.AddComponent<MeshRenderer>();
        mr.Mesh = FarmScenery.Ring(1.4f, 0.22f);
        mr.Material = Materials.CheckpointLive;
        mr.CastShadows = false;
        zone.AddComponent<HitchMark>().Mark = mark;
        return zone;
    }

    /// <summary>A route's checkpoint gate, tagged "Box"; only the first starts switched on.</summary>
    public static SceneObject CheckpointGate(GameEngine e, SceneObject parent, int i, Vector3 at, float yaw, float width, float widthScale = 1f)
    {
        var o = new SceneObject(e, "Checkpoint" + i, parent) { Tag = "Box" };
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        if (widthScale != 1f) o.Transform.LocalScale = new Vector3(widthScale, 1f, 1f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.IgnoreRaycast = true;
        box.Center = new Vector3(0, 2f, 0);
        box.Size = new Vector3(width, 4f, 2f);
        box.Enabled = i == 0;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = Props.CheckpointGate().Mesh;
        mr.Material = Materials.Checkpoint;
        mr.CastShadows = false;
        return o;
    }
}
