/*
 * Loads the real main menu, runs it for 30 frames, then gathers the textures and clips held by its
 * renderers, images, audio sources and voices. A gathered piece that belongs to the game's own art
 * or sounds must also be on MainMenuBuild.Art, so a piece newly shown by the menu fails the test
 * until the list names it.
 */
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes.Tests;

/// <summary>The art painted first at start is the main menu's: what the menu shows is on the list, and the list names real pieces.</summary>
public sealed class StartArtTests
{
    [Fact]
    public void The_main_menus_first_art_names_pieces_of_the_game_and_covers_what_the_menu_shows()
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null, ScreenWidth = 1280, ScreenHeight = 720 });
        SceneList.Install(e);
        foreach (var path in MainMenuBuild.Art) Assert.True(e.Resources.IsRegistered(path), path);

        e.Scenes.LoadNow(SceneTable.MainMenu);
        e.Frames(30);
        // Pieces are matched by identity, so the check rests on a resource load and Textures.Get,
        // Sprites.Get or Sounds.Get giving the same object.
        var listed = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var path in MainMenuBuild.Art)
            listed.Add(path.StartsWith("Sounds/", StringComparison.Ordinal) ? e.Resources.Load<AudioClip>(path)! : e.Resources.Load<Texture2D>(path)!);
        var art = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var n in Textures.Names) art.Add(Textures.Get(n));
        foreach (var p in Sprites.Paths) art.Add(Sprites.Get(p));
        foreach (var n in Sounds.Names) art.Add(Sounds.Get(n));

        var shown = new List<(string Where, object Piece)>();
        foreach (var r in e.FindAll<MeshRenderer>())
            if (r.Material?.Texture is { } t) shown.Add((r.Owner.Name, t));
        foreach (var i in e.FindAll<Image>())
            if (i.Sprite?.Texture is { } t) shown.Add((i.Owner.Name, t));
        foreach (var s in e.FindAll<AudioSource>())
            if (s.Clip is { } c) shown.Add((s.Owner.Name, c));
        foreach (var v in e.Audio.Voices) shown.Add(("voice", v.Clip));
        // Keeps the loop below from passing on nothing: with no match at all, unknown pieces would
        // simply be skipped.
        Assert.Contains(shown, x => listed.Contains(x.Piece));
        // Pictures from elsewhere (the house ads' own) are not the painted art's.
        foreach (var (where, piece) in shown)
            Assert.True(!art.Contains(piece) || listed.Contains(piece), $"{where} shows a piece the start does not paint first");
    }
}
