using System.Numerics;

namespace FieldFreight.Engine;

/// <summary>How the 3D scene's resolution is chosen.</summary>
public enum RenderQuality
{
    /// <summary>Lowered while frames run slow, raised again when there is time (a software renderer).</summary>
    Automatic = 0,
    Full = 1,
    Half = 2,
}

/// <summary>
/// What the player asked of the window: fullscreen, its size, the 3D quality and the frame-rate
/// corner. The game sets these; the desktop program applies them each time <see cref="Version"/>
/// moves on, and reports the screen it runs on. Headless nothing applies them.
/// </summary>
public sealed class DisplayOptions
{
    public bool Fullscreen { get; set; }
    /// <summary>Window size asked for in windowed mode; zero keeps the size the program started with.</summary>
    public Vector2 WindowSize { get; set; }
    public RenderQuality Quality { get; set; }
    public bool ShowFrameRate { get; set; }

    /// <summary>Size of the screen the window is on, set by the desktop program; zero when unknown (headless).</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>Moves on with every change the desktop has to apply.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;
}
