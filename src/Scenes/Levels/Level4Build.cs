using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Level 4, ploughing: a stubble field fenced in behind the farm, strips laid out north to south a
/// plough's width apart. The heavy tractor with its mounted plough turns every strip to soil.
/// </summary>
public static class Level4Build
{
    public const string Objective = "Plough the whole field: drive down the strip marked in yellow, turn on the headland at full lock and take the next marked strip, until every strip of stubble is dark soil.";

    /// <summary>Scale of the plough model on the tractor, along and up.</summary>
    public const float PloughScale = 1.6f;
    /// <summary>Scale of the plough model across: a wide plough, its bodies set out to a strip's width.</summary>
    public const float PloughWidthScale = 2f;
    /// <summary>
    /// Strip width: the plough's working width. Seven strips of four metres keep the turns few enough for
    /// a person's pace in the level's time, and the guide's next strip, three or four over, is a plain full-lock turn away.
    /// </summary>
    public const float LaneWidth = 4f;
    public const int Lanes = 7;
    public const float PatchLength = 5f;
    public const int PatchesPerLane = 8;
    /// <summary>The ray starts this far above the plough's foot, inside its frame, well above a strip.</summary>
    public const float RayHeight = 0.8f;

    /// <summary>Centre of the field on the ground; strips run along Z.</summary>
    public static readonly Vector3 FieldCentre = new(0, 0, 0);
    public static float FieldWidth => Lanes * LaneWidth;
    public static float FieldLength => PatchesPerLane * PatchLength;
    /// <summary>The fenced paddock, with headlands for turning at both ends and either side.</summary>
    public static readonly Vector2 PaddockMin = new(-25, -47), PaddockMax = new(25, 47);
    /// <summary>The field's north (−Z) and south ends.</summary>
    public static float FieldNorth => FieldCentre.Z - FieldLength / 2;
    public static float FieldSouth => FieldCentre.Z + FieldLength / 2;
    /// <summary>Where the tractor starts: on the south headland, lined up on the first strip, facing north.</summary>
    public static Vector3 TractorStart => new(LaneX(0), 0.05f, FieldCentre.Z + FieldLength / 2 + 12f);

    public static float LaneX(int lane) => FieldCentre.X - FieldWidth / 2 + LaneWidth * (lane + 0.5f);

    public static void Build(GameEngine e)
    {
        var level = LevelScene.Create(e, Objective, TractorStart + new Vector3(0, 7, 12), TractorStart);
        e.Look.FogStart = 110f;
        e.Look.FogEnd = 480f;

        FieldLevel.Ground(e, new Vector3(-4, 0, -4), new Vector2(190, 150));
        var patches = Strips(e);
        FieldLevel.Paddock(e, PaddockMin, PaddockMax);
        Surroundings(e);

        var rig = VehiclesPrefab.Create(e, 1, level.Hud, TractorStart, 0f);
        MountPlough(rig);
        rig.Root.SetActive(true);
        var follow = FieldLevel.ChaseCamera(level, rig, 15f, 8f);
        // Swung round behind the tractor sooner than on the road, so its heading reads at ploughing pace.
        follow.RotationDamping = 5f;

        var guide = StripGuide.Create(e, level.Hud, rig.Arrow, patches, FieldNorth, FieldSouth, LaneX, LaneWidth);
        var span = rig.Root.GetComponentInChildren<PloughSpan>()!;
        span.Guide = guide;
        guide.PloughBehind = MathF.Abs(span.Transform.LocalPosition.Z) + 0.7f;
        rig.Root.AddComponent<FurrowGuide>().Guide = guide;
    }

    private static SceneObject[][] Strips(GameEngine e)
    {
        var lanes = new SceneObject[Lanes][];
        var mesh = MeshBuilder.CreatePlane("Strip", LaneWidth, PatchLength, uvPerMetre: 1f);
        var field = new SceneObject(e, "Field");
        for (int lane = 0; lane < Lanes; lane++)
        {
            lanes[lane] = new SceneObject[PatchesPerLane];
            for (int k = 0; k < PatchesPerLane; k++)
            {
                var patch = new SceneObject(e, $"Patch{lane}_{k}", field) { Tag = "Box" };
                patch.Transform.Position = new Vector3(LaneX(lane), 0.02f, FieldCentre.Z - FieldLength / 2 + PatchLength * (k + 0.5f));
                var mr = patch.AddComponent<MeshRenderer>();
                mr.Mesh = mesh;
                mr.Material = Materials.Stubble;
                mr.CastShadows = false;
                // A thin trigger: the plough's ray finds it, the wheels roll over it.
                var box = patch.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Center = new Vector3(0, 0.02f, 0);
                box.Size = new Vector3(LaneWidth - 0.02f, 0.06f, PatchLength - 0.02f);
                lanes[lane][k] = patch;
            }
        }
        return lanes;
    }

    /// <summary>
    /// Hangs the plough on the tractor's hitch and readies the tractor for field work: the field's strips
    /// are the only "Box" objects here, so its cab-roof crash part goes, and a low centre of mass keeps it upright.
    /// </summary>
    private static void MountPlough(VehicleRig rig)
    {
        var e = rig.Root.Engine;
        var model = VehicleModels.Plough();
        var plough = new SceneObject(e, "Plough", rig.Root);
        var coupling = model.Coupling!.Value * PloughScale;
        plough.Transform.LocalPosition = new Vector3(0, 0, rig.Model.Hitch.Z - coupling.Z);
        plough.Transform.LocalScale = new Vector3(PloughWidthScale, PloughScale, PloughScale);
        VehicleModel.Instantiate(plough, model.Body);
        foreach (var w in model.Wheels) VehicleModel.InstantiateWheel(plough, w);
        var frame = plough.AddComponent<BoxCollider>();
        frame.Center = model.BodyCenter;
        frame.Size = model.BodySize;
        var work = plough.AddComponent<Plough>();
        work.Rayheight = RayHeight;
        work.mat = Materials.Ploughed;
        e.Render.ShowLater(work.mat);
        // Its whole width ploughs the marked strip: side rays a hand in from the frame's ends.
        float half = model.BodySize.X * 0.5f - 0.1f / PloughWidthScale;
        plough.AddComponent<PloughSpan>().Offsets = new[] { model.BodyCenter.X - half, model.BodyCenter.X + half };

        rig.Roof.Owner.SetActive(false);
        rig.CenterOfMass.com!.LocalPosition = rig.Model.CenterOfMass with { Y = 0.6f };
        rig.Hitch.Remove();
        var pace = rig.Root.AddComponent<PloughPace>();
        pace.FieldNorth = FieldNorth;
        pace.FieldSouth = FieldSouth;
        TrackLine(rig);
    }

    /// <summary>
    /// A faint white line on the ground straight ahead of the tractor, down the middle of the plough's
    /// track: laid over the next strip's yellow line, the plough is lined up on it.
    /// </summary>
    private static void TrackLine(VehicleRig rig)
    {
        var e = rig.Root.Engine;
        const float length = 14f;
        float front = rig.Model.BodyCenter.Z - rig.Model.BodySize.Z * 0.5f;
        var line = new SceneObject(e, "TrackLine", rig.Root);
        line.Transform.LocalPosition = new Vector3(0, 0.07f, front - 0.5f - length * 0.5f);
        var mr = line.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.CreatePlane("TrackLine", 0.22f, length);
        mr.Material = Materials.BayMarking;
        mr.CastShadows = false;
    }

    private static void Surroundings(GameEngine e)
    {
        // The farm across the lane to the west, a maize field to the east, bales on the grass.
        var yard = new Vector3(-58, 0, 18);
        FarmScenery.Patch(e, "Yard", yard + new Vector3(-4, 0.01f, 0), new Vector2(32, 30), Materials.DirtRoad);
        FarmScenery.Farmstead(e, yard);
        FarmScenery.Strip(e, "Lane", new[] { new Vector3(-34, 0, 70), new Vector3(-34, 0, -78) }, 7f, 0.015f, Materials.DirtRoad);
        FarmScenery.Patch(e, "MaizeGround", new Vector3(58, 0.01f, -10), new Vector2(40, 90), Materials.Soil);
        FarmScenery.Maize(e, new Vector3(58, 0, -10), new Vector2(36, 86));
        var bales = FarmScenery.Instanced(e, "HayBales", Props.HayBaleRound(), 260f, true);
        var rng = new Random(4);
        for (int i = 0; i < 8; i++)
            bales.Instances.Add(Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(new Vector3(-40 + rng.NextSingle() * 4, 0, -30 + i * 6f)));
        bales.Version++;
        FieldLevel.TreesAround(e, PaddockMin, PaddockMax, 60f, 110, 9,
            p => (p.X is > -80 and < -30 && p.Z is > -5 and < 45) || MathF.Abs(p.X + 34) < 7 || (p.X is > 34 and < 82 && p.Z is > -60 and < 40)
               || MathF.Abs(p.X + 4) > 91 || MathF.Abs(p.Z + 4) > 71);
    }
}
