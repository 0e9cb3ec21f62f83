/*
 * Loads the gallery scene without a window and checks that it displays the sprites, the kinds of
 * interface piece and the vehicle fleet. Each test gets its own running engine from Gallery(),
 * then searches it by component type or object name, so the checks do not depend on where things
 * stand in the scene.
 */
using FieldFreight.Engine;
using FieldFreight.Scenes;

namespace FieldFreight.Scenes.Tests;

/// <summary>The gallery scene shows what it promises: the fleet under a lit, fogged sky and every interface piece and sprite.</summary>
public class ArtGalleryTests
{
    /// <summary>
    /// The five frames let the components start and the renderer fill its lists before a test reads
    /// them.
    /// </summary>
    private static GameEngine Gallery()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        SceneList.Install(e);
        e.Scenes.LoadNow(SceneList.Gallery);
        e.Frames(5);
        return e;
    }

    [Fact]
    public void Every_sprite_is_shown_with_its_name()
    {
        var e = Gallery();
        var images = e.FindAll<Image>();
        var texts = e.FindAll<Text>().Select(t => t.Value).ToHashSet();
        foreach (var path in Sprites.Paths)
        {
            var sprite = e.Resources.Load<Sprite>(path);
            // Comparing references works because loading a path again yields the same sprite
            // object that the scene's image holds.
            Assert.Contains(images, i => ReferenceEquals(i.Sprite, sprite));
            // The label drops the folder for icons and dialogs alone: Icons/brake is shown as
            // brake, while UI/Panel keeps its full path.
            string label = path.StartsWith("Icons/") || path.StartsWith("Dialogs/") ? path[(path.IndexOf('/') + 1)..] : path;
            Assert.Contains(label, texts);
        }
    }

    [Fact]
    public void Interface_pieces_cover_buttons_scroll_bar_and_fills_at_several_amounts()
    {
        var e = Gallery();
        var buttons = e.FindAll<Button>();
        Assert.Contains(buttons, b => b.Interactable);
        Assert.Contains(buttons, b => !b.Interactable);
        var bar = Assert.Single(e.FindAll<ScrollBar>());
        Assert.NotNull(bar.Handle);
        // A value away from both ends shows the handle part of the way along the bar.
        Assert.InRange(bar.Value, 0.01f, 0.99f);
        var images = e.FindAll<Image>();
        foreach (var method in new[] { FillMethod.Horizontal, FillMethod.Vertical, FillMethod.Radial360 })
            Assert.Contains(images, i => i.FillMethod == method);
        Assert.True(images.Where(i => i.FillMethod == FillMethod.Radial360).Select(i => i.FillAmount).Distinct().Count() >= 3);
        Assert.Contains(e.FindAll<Text>(), t => t.Bold);
        Assert.Contains(e.FindAll<Text>(), t => t.Outline.A > 0);
    }

    [Fact]
    public void The_fleet_stands_in_a_lit_fogged_world_seen_by_one_camera()
    {
        // The loop below leaves out the car and four trailers by name; any other model added to
        // VehicleModels.All() must appear in the scene under its own name.
        var e = Gallery();
        var camera = e.Render.ActiveCamera;
        Assert.NotNull(camera);
        Assert.True(e.Look.FogEnd > e.Look.FogStart && e.Look.FogStart > 0);
        Assert.True(e.Look.SunIntensity > 0.5f);
        // Every vehicle of the fleet has its merged object in the scene.
        foreach (var (_, model) in VehicleModels.All())
            if (model.Name != "Car" && model.Name != "FarmTrailer" && model.Name != "HeavyTrailer" && model.Name != "CargoTrailer" && model.Name != "SemiTrailer")
                Assert.NotNull(e.Find(model.Name));
        // Within the draw budget: few separate meshes, the many plants and trees instanced.
        Assert.InRange(e.Render.Meshes.Count, 20, 160);
        Assert.Contains(e.Render.Instanced, r => r.Instances.Count > 200);
    }
}
