using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>What every level scene holds, as <see cref="LevelScene.Create"/> built it.</summary>
public sealed class LevelSceneParts
{
    public required SceneObject MainCamera { get; init; }
    public required Camera Camera { get; init; }
    public required GameController Controller { get; init; }
    /// <summary>"Lights": the environment lighting that the lights button hides.</summary>
    public required SceneObject Lights { get; init; }
    public required LevelHudParts Hud { get; init; }
    public required SceneObject AdManager { get; init; }
}

/// <summary>Builds the parts every level shares: camera with the level controller, environment light, interface, ad manager.</summary>
public static class LevelScene
{
    /// <summary>
    /// Call from a level's builder. The camera starts at <paramref name="cameraPosition"/> looking at
    /// <paramref name="lookAt"/>; levels with a vehicle aim their chase cameras at it afterwards.
    /// </summary>
    public static LevelSceneParts Create(GameEngine e, string objectiveText, Vector3? cameraPosition = null, Vector3? lookAt = null,
        bool lightsButton = true)
    {
        var ads = AdManagerPrefab.Create(e);

        var cam = new SceneObject(e, "Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Far = 1200f;
        cam.Transform.Position = cameraPosition ?? new Vector3(0, 6, 14);
        cam.Transform.LookAt(lookAt ?? Vector3.Zero);
        var controller = cam.AddComponent<GameController>();

        var lights = new SceneObject(e, "Lights");
        lights.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, -0.9f, 0f);
        var sun = lights.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Color = e.Look.SunColor;
        sun.Intensity = e.Look.SunIntensity;
        lights.AddComponent<EnvironmentLighting>();

        var hud = LevelHud.Create(e, objectiveText, lightsButton);
        hud.Bind(controller);
        RouteMarkers.Create(e);

        return new LevelSceneParts { MainCamera = cam, Camera = camera, Controller = controller, Lights = lights, Hud = hud, AdManager = ads };
    }
}

/// <summary>
/// The scene's sun and ambient light: hiding its object (the lights button) dims the world to a
/// night look so the vehicle's own lamps carry the view; showing it brings the day back.
/// </summary>
public sealed class EnvironmentLighting : Component
{
    private float _sun = -1f;
    private Color _ambient;
    private Color _skyTop, _skyHorizon;

    public override void OnEnabled()
    {
        if (_sun < 0f) return;
        var look = Engine.Look;
        look.SunIntensity = _sun;
        look.Ambient = _ambient;
        look.SkyTop = _skyTop;
        look.SkyHorizon = _skyHorizon;
    }

    public override void OnDisabled()
    {
        if (IsRemoved) return;
        var look = Engine.Look;
        _sun = look.SunIntensity;
        _ambient = look.Ambient;
        _skyTop = look.SkyTop;
        _skyHorizon = look.SkyHorizon;
        look.SunIntensity = _sun * 0.15f;
        look.Ambient = look.Ambient.Scaled(0.35f);
        look.SkyTop = look.SkyTop.Scaled(0.25f);
        look.SkyHorizon = look.SkyHorizon.Scaled(0.3f);
    }
}
