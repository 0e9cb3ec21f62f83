using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>Enabled cameras, lights and renderers, kept up to date as they are enabled and disabled.</summary>
public sealed class RenderLists
{
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<MeshRenderer> Meshes { get; } = new();
    public List<InstancedRenderer> Instanced { get; } = new();
    /// <summary>Looks a scene puts on later (a ploughed patch): a host sends their pictures with the scene.</summary>
    public List<Material> ShownLater { get; } = new();

    /// <summary>Notes a look that a renderer will take mid-level, so its first use uploads nothing then.</summary>
    public void ShowLater(Material material)
    {
        if (!ShownLater.Contains(material)) ShownLater.Add(material);
    }

    /// <summary>The enabled camera with the highest depth; the first added wins a tie.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    private long _tick;

    /// <summary>
    /// How far the drawn frame lies between the last two ticks, 0…1; 1 (the default) draws the last
    /// tick as it is. A host that draws between ticks sets it before drawing.
    /// </summary>
    public float Blend { get; set; } = 1f;

    /// <summary>Ticks taken by <see cref="CaptureTick"/> so far.</summary>
    public long CapturedTicks => _tick;

    /// <summary>
    /// After a tick: notes where every enabled renderer, camera and light stands, keeping where it
    /// stood one tick before. Copies a matrix each; allocates nothing.
    /// </summary>
    public void CaptureTick()
    {
        long tick = ++_tick;
        for (int i = 0; i < Meshes.Count; i++) { var r = Meshes[i]; r.Pose.Take(r.Transform.WorldMatrix, tick); }
        for (int i = 0; i < Cameras.Count; i++) { var c = Cameras[i]; c.Pose.Take(c.Transform.WorldMatrix, tick); }
        for (int i = 0; i < Lights.Count; i++) { var l = Lights[i]; l.Pose.Take(l.Transform.WorldMatrix, tick); }
    }

    /// <summary>The world matrix to draw a renderer with at <see cref="Blend"/>.</summary>
    public Matrix4x4 DrawnWorld(MeshRenderer r) => Drawn(ref r.Pose, r.Transform);
    /// <summary>The world matrix to draw from a camera with at <see cref="Blend"/>.</summary>
    public Matrix4x4 DrawnWorld(Camera c) => Drawn(ref c.Pose, c.Transform);
    /// <summary>The world matrix of a light at <see cref="Blend"/>.</summary>
    public Matrix4x4 DrawnWorld(Light l) => Drawn(ref l.Pose, l.Transform);

    private Matrix4x4 Drawn(ref TickPose pose, Transform t)
    {
        var world = t.WorldMatrix;
        float alpha = Blend;
        // Not seen at the last tick, standing still, or moved since (game code outside a tick): as it is.
        if (alpha >= 1f || pose.Stamp != _tick || pose.Previous == pose.Current || pose.Current != world) return world;
        return TickPose.Between(pose.Previous, pose.Current, Math.Max(0f, alpha));
    }

    internal void Add(Component c)
    {
        switch (c)
        {
            case Camera cam: if (!Cameras.Contains(cam)) Cameras.Add(cam); break;
            case Light l: if (!Lights.Contains(l)) Lights.Add(l); break;
            case MeshRenderer m: if (!Meshes.Contains(m)) Meshes.Add(m); break;
            case InstancedRenderer r: if (!Instanced.Contains(r)) Instanced.Add(r); break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case Camera cam: Cameras.Remove(cam); break;
            case Light l: Lights.Remove(l); break;
            case MeshRenderer m: Meshes.Remove(m); break;
            case InstancedRenderer r: Instanced.Remove(r); break;
        }
    }
}
