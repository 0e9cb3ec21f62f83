using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>A scene that is not built yet: a title and a way back, so the flow never dead-ends.</summary>
public static class PlaceholderBuild
{
    public static Action<GameEngine> For(string title, int back) => e =>
    {
        e.Look.Background = Color.FromHex(0x2b3a2f);
        var canvas = UiKit.Canvas(e, "Canvas");
        UiKit.Label(canvas, "Title", title, UiKit.Top, new Vector2(0, 120), new Vector2(700, 60), 40f, bold: true);
        UiKit.Label(canvas, "Note", "This part of the farm is still being built.", UiKit.Top, new Vector2(0, 190), new Vector2(700, 40), 22f);
        UiKit.Button(canvas, "BackButton", "Back", UiKit.Bottom, new Vector2(0, -80), new Vector2(200, 64), () => e.Scenes.Load(back));
    };
}
