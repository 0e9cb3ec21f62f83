using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// Level 5, maize harvest: a fenced field of standing maize in rows north to south, and the combine
/// harvester on the south headland. Its cutter takes whatever passes through it at plant height; a
/// wrapped bale leaves the chute at the back for every 200 plants.
/// </summary>
public static class Level5Build
{
    public const string Objective = "Harvest the whole maize field: drive the combine up and down the rows. A bale drops out behind you for every 200 plants.";

    /// <summary>Width of one pass: a little under the cutter's, so side by side passes leave nothing standing.</summary>
    public const float LaneWidth = 4.2f;
    public const int Lanes = 8;
    public const int RowsPerLane = 3;
    public const float RowSpacing = 1.4f;
    public const float PlantSpacing = 1.2f;
    public const int PlantsPerRow = 42;
    public static int PlantCount => Lanes * RowsPerLane * PlantsPerRow;

    /// <summary>Bales a field needs: one for every full 200 plants, one more for a remainder of 100 or more.</summary>
    public static int BalesFor(int plants) => plants / 200 + (plants % 200 >= 100 ? 1 : 0);

    public static float FieldWidth => Lanes * LaneWidth;
    public static float FieldLength => PlantsPerRow * PlantSpacing;
    public static float FieldNorth => -FieldLength / 2;
    public static float FieldSouth => FieldLength / 2;
    public static float LaneX(int lane) => -FieldWidth / 2 + LaneWidth * (lane + 0.5f);
    public static readonly Vector2 PaddockMin = new(-34, -56), PaddockMax = new(34, 56);
    public static Vector3 HarvesterStart => new(LaneX(0), 0.05f, FieldSouth + 15f);

    /// <summary>The cutter, in the harvester's space: across the header, above anything lying or standing low (bales, fences).</summary>
    public static readonly Vector3 CutterCentre = new(0, 2.0f, -3.4f), CutterSize = new(4.4f, 0.8f, 1.0f);
    /// <summary>The header's solid box: it meets walls and bales before the cutter, which sits behind its front edge.</summary>
    public static readonly Vector3 HeaderCentre = new(0, 0.72f, -3.55f), HeaderSize = new(4.8f, 1.0f, 1.5f);
    /// <summary>The chute at the back, turned about so that a bale pushed out moves to the right and up.</summary>
    public static readonly Vector3 ChutePosition = new(0, 0.55f, 4.2f + Harvesting.ChuteDepth);

    private static readonly (float motor, float brake, float steer, float topSpeed) Drive = (9000f, 22000f, 30f, 9f);

    public static void Build(GameEngine e)
    {
        var level = LevelScene.Create(e, Objective, HarvesterStart + new Vector3(0, 9, 16), HarvesterStart);
        e.Look.FogStart = 120f;
        e.Look.FogEnd = 500f;

        FieldLevel.Ground(e, new Vector3(0, 0, -4), new Vector2(210, 165));
        FarmScenery.Patch(e, "FieldSoil", new Vector3(0, 0.01f, 0), new Vector2(FieldWidth + 6f, FieldLength + 6f), Materials.Stubble);
        Maize(e);
        FieldLevel.Paddock(e, PaddockMin, PaddockMax);
        Surroundings(e);

        var rig = VehiclesPrefab.Create(e, 6, VehicleModels.Harvester(), "Harvester", Drive, level.Hud, HarvesterStart, 0f);
        Equip(rig, BalesFor(PlantCount));
        rig.Root.SetActive(true);
        FieldLevel.ChaseCamera(level, rig, 17f, 9f);

        var guide = new SceneObject(e, "FieldGuide").AddComponent<FieldGuide>();
        guide.WorkTag = "maize";
        guide.Arrow = rig.Arrow;
    }

    /// <summary>The cutter with its trigger, the header's solid front, and the chute with the bales waiting in it.</summary>
    public static Harvesting Equip(VehicleRig rig, int bales)
    {
        var e = rig.Root.Engine;
        var header = new SceneObject(e, "Header", rig.Root);
        var hbox = header.AddComponent<BoxCollider>();
        hbox.Center = HeaderCentre;
        hbox.Size = HeaderSize;

        var cutter = new SceneObject(e, "Cutter", rig.Root);
        var cbox = cutter.AddComponent<BoxCollider>();
        cbox.IsTrigger = true;
        cbox.IgnoreRaycast = true;
        cbox.Center = CutterCentre;
        cbox.Size = CutterSize;
        var harvesting = cutter.AddComponent<Harvesting>();

        var chute = new SceneObject(e, "BaleChute", rig.Root);
        chute.Transform.LocalPosition = ChutePosition;
        chute.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var prop = Props.SilageBale();
        var list = new SceneObject[bales];
        for (int i = 0; i < bales; i++)
        {
            var bale = new SceneObject(e, "Bale" + i, chute);
            bale.Transform.LocalPosition = new Vector3(0, 0, Harvesting.ChuteDepth);
            VehicleModel.Instantiate(bale, prop.Parts);
            var box = bale.AddComponent<BoxCollider>();
            box.Center = prop.Center;
            box.Size = prop.Size * 0.95f;
            bale.AddComponent<BaleWeight>();
            // Its body is made now and switched on when the bale leaves the chute.
            bale.AddComponent<RigidBody>().Enabled = false;
            bale.SetActive(false);
            list[i] = bale;
        }
        harvesting.bales = list;

        // The combine steers with its back wheels.
        foreach (var w in rig.DriveModel.Wheels)
            if (w.Steers && w.Collider != null && w.Collider.Transform.LocalPosition.Z > 0f) w.CounterSteers = true;
        // Nothing to hitch or route here; the cab-roof crash part stays, so a rollover still ends the level.
        rig.Hitch.Remove();
        rig.Route.Remove();
        return harvesting;
    }

    private static readonly Dictionary<(int Lane, int Cell), (Mesh Near, Mesh? Far)> MergedCells = new();

    private static void Maize(GameEngine e)
    {
        var field = new SceneObject(e, "MaizeField");
        var look = field.AddComponent<MaizeField>();
        var rng = new Random(23);
        var prop = Props.MaizePlant();
        // Cells of one lane by a sixth of its length: each drawn as one merged mesh until the cutter reaches it.
        const int cellsAlong = 6;
        int perCell = (PlantsPerRow + cellsAlong - 1) / cellsAlong;
        int n = 0;
        for (int lane = 0; lane < Lanes; lane++)
            for (int ca = 0; ca < cellsAlong; ca++)
            {
                var plants = new List<(SceneObject, MeshRenderer)>();
                // The field is the same at every load (fixed seed) and a merged cell is never changed, so
                // the merges are made once per run; the plants' own places still come from the seed.
                var key = (lane, ca);
                (Mesh Near, Mesh? Far) made;
                bool have;
                lock (MergedCells) have = MergedCells.TryGetValue(key, out made);
                var merged = have ? null : new MeshBuilder();
                var mergedFar = have ? null : new MeshBuilder();
                for (int row = 0; row < RowsPerLane; row++)
                    for (int k = ca * perCell; k < Math.Min(PlantsPerRow, (ca + 1) * perCell); k++)
                    {
                        var p = new Vector3(LaneX(lane) + (row - (RowsPerLane - 1) / 2f) * RowSpacing + (rng.NextSingle() - 0.5f) * 0.3f, 0,
                            FieldNorth + PlantSpacing * (k + 0.5f) + (rng.NextSingle() - 0.5f) * 0.3f);
                        var plant = new SceneObject(e, "Maize" + n++, field) { Tag = "maize" };
                        plant.Transform.Position = p;
                        var box = plant.AddComponent<BoxCollider>();
                        box.IsTrigger = true;
                        box.IgnoreRaycast = true;
                        box.Center = new Vector3(0, 1.1f, 0);
                        box.Size = new Vector3(0.4f, 2.2f, 0.4f);
                        // Drawn a little taller and fuller than the plant model, so the rows read as a crop from the cab.
                        float s = 0.95f + rng.NextSingle() * 0.2f;
                        var scale = new Vector3(s * 1.6f, s * 1.2f, s * 1.6f);
                        float yaw = rng.NextSingle() * 6.28f;
                        var stalk = new SceneObject(e, "Stalk", plant);
                        stalk.Transform.LocalScale = scale;
                        stalk.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                        var mr = stalk.AddComponent<MeshRenderer>();
                        mr.Mesh = prop.Mesh;
                        mr.Material = prop.Material;
                        mr.CastShadows = false;
                        mr.CullDistance = 150f;
                        mr.Enabled = false;
                        var at = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p);
                        merged?.Append(prop.Mesh, at);
                        if (prop.FarMesh != null) mergedFar?.Append(prop.FarMesh, at);
                        plants.Add((plant, mr));
                    }
                var cell = new SceneObject(e, $"MaizeCell{lane}_{ca}", field);
                var cmr = cell.AddComponent<MeshRenderer>();
                if (!have)
                {
                    made = (merged!.Build(cell.Name), prop.FarMesh != null ? mergedFar!.Build(cell.Name + "Far") : null);
                    // Two builds at once (a level prepared ahead beside one loading) keep the first made.
                    lock (MergedCells)
                        if (!MergedCells.TryAdd(key, made)) made = MergedCells[key];
                }
                cmr.Mesh = made.Near;
                if (made.Far != null)
                {
                    cmr.FarMesh = made.Far;
                    cmr.FarDistance = prop.FarDistance;
                }
                cmr.Material = prop.Material;
                cmr.CastShadows = false;
                cmr.CullDistance = 150f;
                look.AddCell(cmr, plants);
            }
    }

    private static void Surroundings(GameEngine e)
    {
        var yard = new Vector3(-66, 0, 24);
        FarmScenery.Patch(e, "Yard", yard + new Vector3(-4, 0.01f, 0), new Vector2(32, 30), Materials.DirtRoad);
        FarmScenery.Farmstead(e, yard);
        FarmScenery.Strip(e, "Lane", new[] { new Vector3(-42, 0, 78), new Vector3(-42, 0, -86) }, 7f, 0.015f, Materials.DirtRoad);
        FarmScenery.Patch(e, "PloughedEast", new Vector3(66, 0.01f, -10), new Vector2(44, 100), Materials.Ploughed);
        var bales = FarmScenery.Instanced(e, "HayBales", Props.HayBaleRound(), 260f, true);
        var rng = new Random(5);
        for (int i = 0; i < 10; i++)
            bales.Instances.Add(Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(new Vector3(52 + rng.NextSingle() * 28, 0, -50 + i * 9f)));
        bales.Version++;
        FieldLevel.TreesAround(e, PaddockMin, PaddockMax, 60f, 110, 12,
            p => (p.X is > -88 and < -38 && p.Z is > 0 and < 50) || MathF.Abs(p.X + 42) < 7 || (p.X is > 42 and < 90 && p.Z is > -62 and < 42)
               || MathF.Abs(p.X) > 101 || MathF.Abs(p.Z + 4) > 78);
    }
}

/// <summary>A bale released from the chute weighs what a wrapped bale weighs, not what a bare body does.</summary>
public sealed class BaleWeight : Component
{
    public float Mass = 450f;

    public override void OnFrame()
    {
        var body = GetComponent<RigidBody>();
        // The body waits switched off in the chute; the weight goes on once it is out.
        if (body == null || !body.Enabled) return;
        body.Mass = Mass;
        body.AngularDamping = 0.3f;
        Enabled = false;
    }
}

/// <summary>
/// Draws the standing maize in batches: each cell of plants is one merged mesh, built at load. The
/// first cut in a cell hands its drawing to the plants' own renderers, so a cut plant vanishes with its
/// object and no mesh is ever rebuilt.
/// </summary>
public sealed class MaizeField : Component
{
    private sealed class Cell
    {
        public required MeshRenderer Merged;
        public required SceneObject[] Plants;
        public required MeshRenderer[] Own;
        public bool Split;
    }

    private readonly List<Cell> _cells = new();

    /// <summary>Cells still drawn whole.</summary>
    public int MergedCells
    {
        get
        {
            int n = 0;
            foreach (var c in _cells) if (!c.Split) n++;
            return n;
        }
    }

    public void AddCell(MeshRenderer merged, List<(SceneObject Plant, MeshRenderer Own)> plants) =>
        _cells.Add(new Cell { Merged = merged, Plants = plants.Select(p => p.Plant).ToArray(), Own = plants.Select(p => p.Own).ToArray() });

    public override void OnLateFrame()
    {
        for (int i = 0; i < _cells.Count; i++)
        {
            var c = _cells[i];
            if (c.Split) continue;
            for (int k = 0; k < c.Plants.Length; k++)
            {
                if (c.Plants[k].ActiveInHierarchy) continue;
                Split(c);
                break;
            }
        }
    }

    private static void Split(Cell c)
    {
        c.Split = true;
        c.Merged.Enabled = false;
        for (int k = 0; k < c.Own.Length; k++) c.Own[k].Enabled = true;
    }
}
