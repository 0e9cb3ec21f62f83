using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>Draws a mesh with a material at its object's world pose.</summary>
public sealed class MeshRenderer : Component
{
    public override void OnEnabled() => Engine.Render.Add(this);
    public override void OnDisabled() => Engine.Render.Remove(this);

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;
    /// <summary>Beyond this distance from the camera the renderer is skipped; 0 for never.</summary>
    public float CullDistance { get; set; }
    /// <summary>A plainer mesh drawn instead beyond <see cref="FarDistance"/>, where the detail cannot be seen.</summary>
    public Mesh? FarMesh { get; set; }
    public float FarDistance { get; set; }
    internal TickPose Pose;
}

/// <summary>Many copies of one mesh (plants, posts, trees) drawn in one go, each with its own world matrix.</summary>
public sealed class InstancedRenderer : Component
{
    public override void OnEnabled() => Engine.Render.Add(this);
    public override void OnDisabled() => Engine.Render.Remove(this);

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public List<Matrix4x4> Instances { get; } = new();
    /// <summary>Instances farther than this from the camera are not drawn; 0 for never.</summary>
    public float CullDistance { get; set; } = 250f;
    /// <summary>A plainer mesh drawn instead beyond <see cref="FarDistance"/>, where the detail cannot be seen.</summary>
    public Mesh? FarMesh { get; set; }
    public float FarDistance { get; set; }
    public bool CastShadows { get; set; }
    /// <summary>Bump after editing <see cref="Instances"/>.</summary>
    public int Version { get; set; }
}

/// <summary>A point of view. Of the enabled cameras, the one with the highest depth draws.</summary>
public sealed class Camera : Component
{
    public override void OnEnabled() => Engine.Render.Add(this);
    public override void OnDisabled() => Engine.Render.Remove(this);

    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public int Depth { get; set; }
    internal TickPose Pose;
}

public enum LightKind { Directional, Point, Spot }

/// <summary>A light that can be switched on and off (vehicle head lamps, street lamps).</summary>
public sealed class Light : Component
{
    public override void OnEnabled() => Engine.Render.Add(this);
    public override void OnDisabled() => Engine.Render.Remove(this);

    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 20f;
    /// <summary>Full cone angle in degrees for spot lights.</summary>
    public float SpotAngle { get; set; } = 60f;
    internal TickPose Pose;
}

/// <summary>Sky, sun, ambient light and fog of the loaded scene.</summary>
public sealed class Atmosphere
{
    public Color SkyTop { get; set; } = Color.FromHex(0x4a86c8);
    public Color SkyHorizon { get; set; } = Color.FromHex(0xcfe3f0);
    public Color Ground { get; set; } = Color.FromHex(0x6f7f5a);
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color SunColor { get; set; } = Color.FromHex(0xfff3dc);
    public float SunIntensity { get; set; } = 1f;
    public Color Ambient { get; set; } = Color.FromHex(0x8c98a8);
    public Color FogColor { get; set; } = Color.FromHex(0xc8d8e4);
    public float FogStart { get; set; } = 80f;
    public float FogEnd { get; set; } = 420f;
    /// <summary>Flat interface colour behind everything when a scene has no camera.</summary>
    public Color Background { get; set; } = Color.FromHex(0x20262e);
}
