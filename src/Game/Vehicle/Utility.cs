using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>Layout numbers given on the 800 × 480 design screen, turned into screen pixels.</summary>
public sealed class Utility
{
    private static float ScreenWidth => GameEngine.Current?.Input.ScreenWidth ?? Canvas.DesignWidth;
    private static float ScreenHeight => GameEngine.Current?.Input.ScreenHeight ?? Canvas.DesignHeight;

    // Written out step by step so the single-precision rounding is the one the layout was tuned with.
    public static float getX(float valX) => valX / 800f * 100f / 100f * ScreenWidth;
    public static float getY(float valY) => valY / 480f * 100f / 100f * ScreenHeight;
    public static float percX(float valX) => valX / 800f * 100f / 100f * ScreenWidth;
    public static float percY(float valY) => valY / 480f * 100f / 100f * ScreenHeight;

    /// <summary>True in the frame in which Escape (the phone's back key) goes down.</summary>
    public bool isBackKeyPressed() => GameEngine.Current?.Input.GetKeyDown(Key.Escape) ?? false;
}
