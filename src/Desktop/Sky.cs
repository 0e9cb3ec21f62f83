using System.Numerics;
using FieldFreight.Engine;
using Raylib_cs;

namespace FieldFreight.Desktop;

/// <summary>
/// The sky behind the scene: a gradient from the horizon colour up to the top colour above where the
/// horizon crosses the screen, the fog colour below it. It is drawn after the opaque scene, on the far
/// plane and depth-tested, so only the pixels nothing covers are filled (software OpenGL pays for every
/// pixel of a full-screen quad); together with what the scene covers it fills every pixel, so the frame
/// needs only its depth cleared.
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

    /// <summary>The rows and colours of the sky: gradient above <c>Split</c>, fog colour below.</summary>
    public static (int Split, Engine.Color Top, Engine.Color Horizon, Engine.Color Below) Layout(Atmosphere look, Vector3 forward, float fov, int height)
    {
        float horizon = HorizonRow(forward, fov, height);
        int yh = (int)Math.Clamp(horizon, 0, height);
        // The gradient reaches the top colour about half a screen above the horizon.
        float top = horizon - height * 0.9f;
        var topColor = Engine.Color.Lerp(look.SkyHorizon, look.SkyTop, Math.Clamp((horizon - 0f) / Math.Max(1f, horizon - top), 0f, 1f));
        return (yh, topColor, look.SkyHorizon, look.FogColor);
    }

    /// <summary>
    /// Inside the 3D pass, after the opaque scene and before anything blended: the sky where the depth
    /// buffer is still clear. Leaves the 3D matrices as they were.
    /// </summary>
    public static void DrawBehind(Atmosphere look, Vector3 forward, float fov, int width, int height)
    {
        var (yh, top, horizon, below) = Layout(look, forward, fov, height);
        Rlgl.DrawRenderBatchActive();
        // The batch draws with the matrices in force when it is flushed: the screen's, then the camera's again.
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        // raylib keeps matrices the other way round from System.Numerics.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var tex = Raylib.GetShapesTexture();
        var rec = Raylib.GetShapesTextureRectangle();
        float u0 = rec.X / tex.Width, v0 = rec.Y / tex.Height, u1 = (rec.X + rec.Width) / tex.Width, v1 = (rec.Y + rec.Height) / tex.Height;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        // On the far plane (depth 1, as cleared): the scene's pixels are nearer and keep their colour.
        if (yh > 0) Quad(0, 0, width, yh, Rl.Color(top), Rl.Color(horizon), u0, v0, u1, v1);
        if (yh < height) Quad(0, yh, width, height - yh, Rl.Color(below), Rl.Color(below), u0, v0, u1, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    // The corners in the order and with the colours the library's own gradient rectangle gives them.
    private static void Quad(float x, float y, float w, float h, Raylib_cs.Color topColor, Raylib_cs.Color bottomColor, float u0, float v0, float u1, float v1)
    {
        const float Far = -1f;
        Rlgl.Color4ub(topColor.R, topColor.G, topColor.B, topColor.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(x, y, Far);
        Rlgl.Color4ub(bottomColor.R, bottomColor.G, bottomColor.B, bottomColor.A);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(x, y + h, Far);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(x + w, y + h, Far);
        Rlgl.Color4ub(topColor.R, topColor.G, topColor.B, topColor.A);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(x + w, y, Far);
    }
}
