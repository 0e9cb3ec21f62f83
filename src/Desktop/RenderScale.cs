using Raylib_cs;

namespace FieldFreight.Desktop;

/// <summary>
/// How much of the window's resolution the 3D scene is drawn at. On a software renderer every pixel
/// costs processor time, so when frames run slower than the target the scene is drawn smaller and
/// stretched to the window, and drawn larger again once there is time to spare; the interface is
/// always drawn at full resolution, so text and buttons stay sharp. A fixed scale disables the
/// adjustment.
/// </summary>
public sealed class RenderScale
{
    public const float Min = 0.5f;
    /// <summary>Frames measured between two changes, so a single slow frame (a load, a sound starting) moves nothing.</summary>
    public const int Window = 20;
    private const double TargetMs = 1000.0 / 60.0;
    /// <summary>Slower than this and the scale drops; faster than the lower bound and it rises. The gap keeps it from see-sawing.</summary>
    private const double SlowMs = TargetMs * 1.05, FastMs = TargetMs * 0.75;
    private const float Down = 0.1f, Up = 0.05f;

    private readonly float[] _times = new float[Window];
    private readonly float[] _sorted = new float[Window];
    private int _count;

    public RenderScale(float? fixedScale) { Fixed = fixedScale != null; Current = fixedScale ?? 1f; }

    public float Current { get; private set; }
    public bool Fixed { get; private set; }

    /// <summary>The player's 3D quality: a fixed scale, or back to adjusting (starting from full).</summary>
    public void Choose(float? fixedScale)
    {
        Fixed = fixedScale != null;
        Current = fixedScale ?? 1f;
        _count = 0;
    }

    /// <summary>Takes one frame's time; every <see cref="Window"/> frames the median decides a step.</summary>
    public void Frame(double frameMs)
    {
        if (Fixed) return;
        _times[_count++] = (float)frameMs;
        if (_count < Window) return;
        _count = 0;
        Array.Copy(_times, _sorted, Window);
        Array.Sort(_sorted);
        double median = 0.5 * (_sorted[Window / 2 - 1] + _sorted[Window / 2]);
        if (median > SlowMs) Current = Math.Max(Min, MathF.Round((Current - Down) * 20f) / 20f);
        else if (median < FastMs) Current = Math.Min(1f, MathF.Round((Current + Up) * 20f) / 20f);
    }

    /// <summary>A new scene starts measuring afresh: its first frames are no sign of how it runs.</summary>
    public void Restart() => _count = 0;

    /// <summary>
    /// True when OpenGL is drawn by the processor (Mesa's llvmpipe or softpipe, a "software" renderer).
    /// A graphics card keeps the full resolution: there frame times include the wait for the display.
    /// </summary>
    public static bool SoftwareRenderer()
    {
        var name = NativeGl.Renderer();
        return name != null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("software", StringComparison.OrdinalIgnoreCase));
    }
}

/// <summary>
/// The 3D scene drawn into an off-screen picture at <see cref="RenderScale.Current"/> of the window's
/// size, then stretched over the window.
/// </summary>
public sealed class ScaledScene : IDisposable
{
    private RenderTexture2D _target;

    /// <summary>Draws the scene, scaled when <paramref name="scale"/> is below 1; full size straight to the window otherwise.</summary>
    public void Draw(SceneRenderer scene, FieldFreight.Engine.GameEngine engine, int w, int h, float scale)
    {
        if (scale >= 0.999f)
        {
            scene.Draw(engine, w, h);
            return;
        }
        int sw = Math.Max(1, (int)MathF.Round(w * scale)), sh = Math.Max(1, (int)MathF.Round(h * scale));
        // Sized to the scaled picture: a software renderer's passes cost by the size of the target,
        // not only by what is drawn into it. The scale moves in steps at most every few frames.
        if (_target.Id == 0 || _target.Texture.Width != sw || _target.Texture.Height != sh)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
        // The target keeps the window's shape, so the sky and the projection worked out for its own size give the same picture.
        scene.Draw(engine, sw, sh);
        Raylib.EndTextureMode();
        // An opaque copy: no blending, so software OpenGL need not read what is under it.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
