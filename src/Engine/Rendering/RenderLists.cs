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
