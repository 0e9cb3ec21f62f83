using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>What the two field levels share: grass all round, a fenced paddock, hedgerow trees, the farm beyond.</summary>
public static class FieldLevel
{
    /// <summary>
    /// Grass over the whole play area, up to the bank of the world's edge that closes it; the country
    /// beyond the bank is the edge's own.
    /// </summary>
    public static void Ground(GameEngine e, Vector3 centre, Vector2 size)
    {
        var ground = new SceneObject(e, "Ground");
        var gmr = ground.AddComponent<MeshRenderer>();
        var cover = size + new Vector2(WorldEdge.BankWidth * 2f);
        gmr.Mesh = new MeshBuilder().Plane(cover.X, cover.Y, Matrix4x4.CreateTranslation(centre), uvPerMetre: 1f).Build("Ground");
        gmr.Material = Materials.Grass;
        gmr.CastShadows = false;
        var box = ground.AddComponent<BoxCollider>();
        box.Center = centre + new Vector3(0, -1f, 0);
        box.Size = new Vector3(cover.X, 2, cover.Y);
        box.Friction = 1f;
        WorldEdge.Close(e, centre, size);
    }

    /// <summary>
    /// A post-and-rail fence round the rectangle, solid along every side, leaving the play area closed.
    /// </summary>
    public static void Paddock(GameEngine e, Vector2 min, Vector2 max) =>
        FarmScenery.FenceRound(e, "PaddockFence", min, max, cull: 150f, height: 1.3f);

    /// <summary>Hedgerow trees in a band outside the rectangle, beyond the fence.</summary>
    public static void TreesAround(GameEngine e, Vector2 min, Vector2 max, float band, int count, int seed, Func<Vector3, bool>? keepClear = null)
    {
        var rng = new Random(seed);
        var kinds = new[] { TreeKind.Oak, TreeKind.Pine, TreeKind.Birch };
        var renderers = kinds.Select(k => FarmScenery.Instanced(e, "Trees" + k, Props.Tree(k), 260f, true)).ToArray();
        int placed = 0;
        for (int tries = 0; tries < count * 20 && placed < count; tries++)
        {
            var p = new Vector3(min.X - band + rng.NextSingle() * (max.X - min.X + 2 * band), 0, min.Y - band + rng.NextSingle() * (max.Y - min.Y + 2 * band));
            if (p.X > min.X - 6 && p.X < max.X + 6 && p.Z > min.Y - 6 && p.Z < max.Y + 6) continue;
            if (keepClear != null && keepClear(p)) continue;
            float s = 0.8f + rng.NextSingle() * 0.7f;
            renderers[rng.Next(3)].Instances.Add(Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(p));
            placed++;
        }
        foreach (var r in renderers) r.Version++;
    }

    /// <summary>A chase camera on "Main Camera" behind the vehicle, and the camera button and lights wired to it.</summary>
    public static FieldFreight.Vehicles.FollowCamera ChaseCamera(LevelSceneParts level, VehicleRig rig, float distance, float height)
    {
        rig.Cameras.totalcameras = new Camera?[] { rig.InsideCamera, level.Camera };
        var follow = level.MainCamera.AddComponent<FieldFreight.Vehicles.FollowCamera>();
        follow.Target = rig.CameraPivot.Transform;
        follow.FollowDistance = distance;
        follow.FollowHeight = height;
        level.MainCamera.AddComponent<SmoothFollow>();
        var links = new SceneObject(level.MainCamera.Engine, "VehicleLinks").AddComponent<LevelVehicleLinks>();
        links.Rigs = new[] { rig };
        links.Controller = level.Controller;
        level.Controller.Cars = new[] { rig.Root };
        level.Hud.CameraButton.GetComponent<Button>()?.AddListener(links.NextView);
        // Seen from behind at once, not swung round from the level's first view.
        var t = rig.Root.Transform;
        level.MainCamera.Transform.Position = t.Position - t.Forward * distance + new Vector3(0, height, 0);
        level.MainCamera.Transform.LookAt(t.Position + new Vector3(0, 1, 0));
        return follow;
    }
}

/// <summary>
/// Points the vehicle's guide arrow at the nearest work left on the field (objects with the tag), and
/// shows it only when that is out of the way, so a missed strip or plant is easy to find again.
/// </summary>
public sealed class FieldGuide : Component
{
    public string WorkTag = "Box";
    public ArrowLook? Arrow;
    /// <summary>Nearer work than this needs no arrow: the driver sees it.</summary>
    public float ShowBeyond = 14f;
    private readonly List<SceneObject> _work = new();
    private double _next;

    public override void OnFrame()
    {
        if (Arrow == null || Clock.Time < _next) return;
        _next = Clock.Time + 0.25;
        Engine.FindAllWithTag(WorkTag, _work);
        var here = Arrow.Transform.Position;
        SceneObject? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < _work.Count; i++)
        {
            var p = _work[i].Transform.Position;
            float d = (p.X - here.X) * (p.X - here.X) + (p.Z - here.Z) * (p.Z - here.Z);
            if (d < bestD) { bestD = d; best = _work[i]; }
        }
        Arrow.target = best?.Transform;
        bool show = best != null && bestD > ShowBeyond * ShowBeyond;
        if (Arrow.Owner.ActiveSelf != show) Arrow.Owner.SetActive(show);
    }
}
