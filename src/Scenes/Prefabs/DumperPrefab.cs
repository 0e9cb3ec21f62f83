using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>A dumper as an excavator level holds it.</summary>
public sealed class DumperRig
{
    public required VehicleRig Vehicle { get; init; }
    public required SceneObject Root { get; init; }
    /// <summary>The trigger over the bed, tagged "DumperDirt", that empties the bucket.</summary>
    public required BoxCollider Bed { get; init; }
    /// <summary>The load in the bed (the bucket's <c>dirtinDumper</c>), hidden until the first load is tipped in.</summary>
    public required SceneObject Load { get; init; }
    /// <summary>The pedals' panel (the level's "DumperControls"): shown, it hands the drive to the player.</summary>
    public required SceneObject Controls { get; init; }
    /// <summary>Where the bed's middle is in the world, above the floor.</summary>
    public Vector3 BedPoint => Root.Transform.TransformPoint(VehicleModels.Dumper().Points["BedTop"]);
}

/// <summary>
/// The rigid dump truck: the drive model with its pedals and steering wheel, a bed the bucket empties
/// into, and the load that piles up in it with every scoop. Its pedals live on their own panel, and the
/// wheel and the guide arrow come with that panel, so the dumper drives only once it is handed over.
/// </summary>
public static class DumperPrefab
{
    public static readonly (float motor, float brake, float steer, float topSpeed) Tuning = (9000f, 22000f, 30f, 13f);

    public static DumperRig Create(GameEngine e, LevelHudParts hud, Vector3 position, float yawDegrees, Scoob bucket, int fullAfter, bool dirt)
    {
        var model = VehicleModels.Dumper();
        var rig = VehiclesPrefab.Create(e, -1, model, "Dumper", Tuning, hud, position, yawDegrees);
        rig.Root.SetActive(true);
        // It tows nothing and follows no route.
        rig.Hitch.Remove();
        rig.Route.Remove();
        rig.TrailerScript.Remove();

        var bedJ = model.Joint("Bed");
        var bed = new SceneObject(e, "Bed", rig.Root);
        bed.Transform.LocalPosition = bedJ.Pivot;
        VehicleModel.Instantiate(bed, bedJ.Parts);

        // The bucket has only to reach over the sides: the zone stands from the floor to well above them.
        var zoneObj = new SceneObject(e, "DumperBedZone", rig.Root) { Tag = "DumperDirt" };
        var zone = zoneObj.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.IgnoreRaycast = true;
        var bedTop = model.Points["BedTop"];
        zone.Center = new Vector3(0, bedTop.Y + 0.9f, bedTop.Z);
        zone.Size = new Vector3(2.8f, 4.8f, 4.4f);

        var load = Props.DumperLoad(dirt).Spawn(bed, "dirtinDumper", bedJ.Points["BedLoad"]);
        var grow = load.AddComponent<LoadHeap>();
        grow.Bucket = bucket;
        grow.FullAfter = Math.Max(1, fullAfter);
        load.SetActive(false);
        bucket.dirtinDumper = load.Transform;

        // The pedals move from the shared panel onto the dumper's own.
        var controls = UiKit.Element(hud.GameControls, "DumperControls", UiKit.Middle, Vector2.Zero, Vector2.Zero);
        controls.GetComponent<UiRect>()!.Stretch();
        foreach (var pedal in new[] { hud.Race, hud.Reverse, hud.handBrake }) pedal.Transform.SetParent(controls.Transform, keepWorldPose: false);
        rig.Wheel.Enabled = false;
        rig.Arrow.Owner.SetActive(false);
        var with = controls.AddComponent<ShownWithControls>();
        with.Wheel = rig.Wheel;
        with.Arrow = rig.Arrow.Owner;
        controls.SetActive(false);
        return new DumperRig { Vehicle = rig, Root = rig.Root, Bed = zone, Load = load, Controls = controls };
    }
}

/// <summary>The load in the dumper's bed grows with every bucket tipped in, until the bed is full.</summary>
public sealed class LoadHeap : Component
{
    public Scoob? Bucket;
    public int FullAfter = 3;
    private int _shown = -1;

    public override void OnFrame()
    {
        if (Bucket == null || Bucket.Emptied == _shown) return;
        _shown = Bucket.Emptied;
        float k = Math.Clamp(_shown / (float)FullAfter, 0f, 1f);
        float s = 0.45f + 0.55f * k;
        Transform.LocalScale = new Vector3(0.7f + 0.3f * k, s, 0.75f + 0.25f * k);
    }
}

/// <summary>The dumper's wheel and guide arrow come and go with its pedals' panel.</summary>
public sealed class ShownWithControls : Component
{
    public Rotation? Wheel;
    public SceneObject? Arrow;

    public override void OnEnabled() => Show(true);
    public override void OnDisabled() => Show(false);

    private void Show(bool on)
    {
        if (IsRemoved) return;
        if (Wheel != null && !Wheel.IsRemoved) Wheel.Enabled = on;
        Arrow?.SetActive(on);
    }
}
