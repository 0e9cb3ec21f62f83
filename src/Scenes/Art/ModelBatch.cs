using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>
/// Merges many posed meshes into one mesh per material, so a yard of props or a parked vehicle costs
/// one draw per material instead of one per part. For things that never move.
/// </summary>
public sealed class ModelBatch
{
    private readonly Dictionary<Material, Geo> _byMaterial = new(ReferenceEqualityComparer.Instance);
    private readonly List<Material> _order = new();

    public int PartCount { get; private set; }

    public ModelBatch Add(Mesh mesh, Material material, in Matrix4x4 world)
    {
        if (!_byMaterial.TryGetValue(material, out var g))
        {
            _byMaterial[material] = g = new Geo();
            _order.Add(material);
        }
        g.M = world;
        g.Add(mesh);
        PartCount++;
        return this;
    }

    public ModelBatch Add(IEnumerable<ModelPart> parts, in Matrix4x4 world)
    {
        foreach (var p in parts) Add(p.Mesh, p.Material, p.Local * world);
        return this;
    }

    public ModelBatch Add(PropModel prop, in Matrix4x4 world) => Add(prop.Parts, world);

    /// <summary>A whole vehicle: body, extras, wheels and joints, with joints turned by <paramref name="pose"/> (Euler degrees).</summary>
    public ModelBatch Add(VehicleModel v, in Matrix4x4 world, IReadOnlyDictionary<string, Vector3>? pose = null)
    {
        Add(v.Body, world);
        Add(v.Extras, world);
        foreach (var w in v.Wheels) Add(w.Mesh, w.Material, Matrix4x4.CreateTranslation(w.Center) * world);
        var frames = new Dictionary<string, Matrix4x4>(StringComparer.Ordinal);
        foreach (var j in v.Joints)
        {
            var parent = j.Parent != null && frames.TryGetValue(j.Parent, out var pf) ? pf : world;
            var turn = pose != null && pose.TryGetValue(j.Name, out var e) ? Euler(e) : Matrix4x4.Identity;
            var frame = turn * Matrix4x4.CreateTranslation(j.Pivot) * parent;
            frames[j.Name] = frame;
            Add(j.Parts, frame);
        }
        return this;
    }

    /// <summary>The merged parts, one per material.</summary>
    public List<ModelPart> Parts(string name, bool castShadows = true)
    {
        var list = new List<ModelPart>();
        foreach (var m in _order) list.Add(new ModelPart($"{name}{m.Name}", _byMaterial[m].Build($"{name}{m.Name}"), m) { CastShadows = castShadows });
        return list;
    }

    /// <summary>Creates one object holding a renderer per material.</summary>
    public SceneObject Build(GameEngine e, string name, SceneObject? parent = null, bool castShadows = true)
    {
        var root = new SceneObject(e, name, parent);
        VehicleModel.Instantiate(root, Parts(name, castShadows));
        return root;
    }

    /// <summary>Rotation from Euler degrees in the engine's order (Z, then X, then Y).</summary>
    private static Matrix4x4 Euler(Vector3 deg)
    {
        return Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(deg));
    }
}
