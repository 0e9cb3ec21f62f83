using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>Moves the strip of level buttons to one of four fixed places after the scroll bar's value.</summary>
public sealed class LevelsScroll : Component
{
    public SceneObject? levels;
    public ScrollBar? scroller;
    public UiRect? LevelsPostion;

    public override void OnFirstRun() => LevelsPostion = levels?.GetComponent<UiRect>();

    public override void OnFrame()
    {
        if (scroller == null || LevelsPostion == null) return;
        float? x = StripX(scroller.Value);
        if (x is float px) LevelsPostion.Transform.LocalPosition = new Vector3(px, 43.5f, 0f);
    }

    /// <summary>The strip's x for a scroll value, or null on the borders 0.33, 0.5 and 0.8 where it stays put.</summary>
    public static float? StripX(float v)
    {
        if (v < 0.33f) return 1283f;
        if (v > 0.33f && v < 0.5f) return 389f;
        if (v > 0.5f && v < 0.8f) return -644f;
        if (v > 0.8f && v <= 1f) return -1453f;
        return null;
    }
}
