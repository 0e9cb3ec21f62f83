using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// The chip beside the timer, cash and speed that counts a mission's work ("BUCKETS 2/4"). Every text it can show is
/// made at the start, so a count going up allocates nothing. With a <see cref="Source"/> it follows
/// that count by itself; otherwise the level's own glue calls <see cref="Show"/>.
/// </summary>
public sealed class CountChip : Component
{
    public Text? Label;
    public Func<int>? Source;
    private string[] _texts = Array.Empty<string>();
    private int _shown = -1;

    public int Total => _texts.Length - 1;

    public static CountChip Create(LevelHudParts hud, string name, string word, int total, float width = 160f)
    {
        // The fourth chip of the top row, after the timer, the cash and the speed.
        var panel = UiKit.Panel(hud.Canvas, name + "Panel", UiKit.TopLeft, new Vector2(504, 12), new Vector2(width, 46), LevelHud.PanelDark);
        panel.RaycastTarget = false;
        var label = UiKit.Label(panel.Owner, name + "Text", word + " 0/" + total, UiKit.Middle, Vector2.Zero, new Vector2(width - 10, 40), 21f, Color.White, bold: true);
        label.Outline = new Color(0, 0, 0, 140);
        var chip = panel.Owner.AddComponent<CountChip>();
        chip.Label = label;
        chip._texts = new string[total + 1];
        for (int i = 0; i <= total; i++) chip._texts[i] = word + " " + i + "/" + total;
        return chip;
    }

    public override void OnFrame()
    {
        if (Source != null) Show(Source());
    }

    public void Show(int count)
    {
        count = Math.Clamp(count, 0, Total);
        if (count == _shown || Label == null) return;
        _shown = count;
        Label.Value = _texts[count];
    }
}
