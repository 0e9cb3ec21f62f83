using System.Numerics;
using FieldFreight.Engine;
using Raylib_cs;

namespace FieldFreight.Desktop;

/// <summary>
/// The sky behind the scene: a gradient from the horizon colour up to the top colour above where the
/// horizon crosses the screen, the fog colour below it. It covers every pixel, so the frame needs only
/// its depth cleared.
/// </summary>
public static class Sky
{
    /// <summary>The screen row of the horizon for a view direction (roll is ignored).</summary>
    public static float HorizonRow(Vector3 forward, float fov, int height)
    {
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float halfFov = fov * 0.5f * MathF.PI / 180f;
        return height * 0.5f * (1f + MathF.Tan(pitch) / MathF.Tan(halfFov));
    }

    public static void Draw(Atmosphere look, Vector3 forward, float fov, int width, int height)
    {
        float horizon = HorizonRow(forward, fov, height);
        int yh = (int)Math.Clamp(horizon, 0, height);
        // The gradient reaches the top colour about half a screen above the horizon.
        float top = horizon - height * 0.9f;
        if (yh > 0)
        {
            var topColor = FieldFreight.Engine.Color.Lerp(look.SkyHorizon, look.SkyTop, Math.Clamp((horizon - 0f) / Math.Max(1f, horizon - top), 0f, 1f));
            Raylib.DrawRectangleGradientV(0, 0, width, yh, Rl.Color(topColor), Rl.Color(look.SkyHorizon));
        }
        if (yh < height) Raylib.DrawRectangle(0, yh, width, height - yh, Rl.Color(look.FogColor));
    }
}
