using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>
/// Shared materials. The same look always returns the same object so the renderer can batch everything
/// drawn with it; scenes that need a private variation (a lamp they switch) make their own.
/// </summary>
public static class Materials
{
    private static readonly Dictionary<string, Material> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private static Material Get(string key, Func<Material> make)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = make();
            return m;
        }
    }

    /// <summary>A tiling ground or wall material; <paramref name="metresPerRepeat"/> is the size one repeat covers.</summary>
    public static Material Textured(string texture, float metresPerRepeat = 4f, Color? tint = null) =>
        Get($"tex:{texture}:{metresPerRepeat}:{tint}", () => new Material(texture, tint ?? Color.White, Textures.Get(texture))
        {
            TextureScale = new Vector2(metresPerRepeat),
        });

    public static Material Grass => Textured("grass", 6f);
    public static Material Asphalt => Textured("asphalt", 6f);
    /// <summary>A two-lane road: one texture repeat spans the road's width, dashes repeat along it.</summary>
    public static Material AsphaltLane => Textured("asphaltLane", 8f);
    public static Material DirtRoad => Textured("dirtRoad", 6f);
    public static Material Soil => Textured("soil", 5f);
    public static Material Ploughed => Textured("ploughed", 4f);
    public static Material Maize => Textured("maize", 2f);
    /// <summary>A cut or not yet worked field, between the soil and the crop.</summary>
    public static Material Stubble => Textured("stubble", 4f);
    /// <summary>A translucent dust cloud (the excavator's scoop).</summary>
    public static Material Dust => Get("dust", () => new Material("Dust", new Color(214, 190, 150, 120)) { Transparent = true, Shininess = 0f });
    public static Material Hay => Textured("hay", 1.5f);
    public static Material Sand => Textured("sand", 5f);
    public static Material Concrete => Textured("concrete", 4f);
    public static Material Brick => Textured("brick", 3f);
    public static Material Wood => Textured("wood", 2f);

    /// <summary>Vertex-coloured painted bodywork (the colours live in the meshes).</summary>
    public static Material Body => Get("body", () => new Material("Body", Color.White) { Shininess = 0.45f });
    /// <summary>Vertex-coloured matte things: scenery, plants, buildings.</summary>
    public static Material Matte => Get("matte", () => new Material("Matte", Color.White) { Shininess = 0.05f });
    public static Material Metal => Get("metal", () => new Material("Metal", Color.White, Textures.Get("metal")) { Shininess = 0.7f });
    public static Material Glass => Get("glass", () => new Material("Glass", new Color(255, 255, 255, 220), Textures.Get("glass")) { Shininess = 0.9f, Transparent = true });
    /// <summary>Wheels: tread texture on the tyre, tinted white region for sidewall and rim.</summary>
    public static Material Tyre => Get("tyre", () => new Material("Tyre", Color.White, Textures.Get("tyre")) { Shininess = 0.15f });
    /// <summary>Head lamp glass, lit a little even by day.</summary>
    public static Material Lamp => Get("lamp", () => new Material("Lamp", Color.FromHex(0xfff6d8)) { Emission = Color.FromHex(0x5a5648), Shininess = 0.9f });
    /// <summary>Head lamps switched on (night driving): scenes swap this in when the lights go on.</summary>
    public static Material LampOn => Get("lampOn", () => new Material("LampOn", Color.FromHex(0xfffbe8)) { Emission = Color.FromHex(0xfff2c8), Unlit = true });
    public static Material TailLamp => Get("tail", () => new Material("TailLamp", Color.FromHex(0xd02018)) { Emission = Color.FromHex(0x400808), Shininess = 0.8f });
    public static Material Indicator => Get("indicator", () => new Material("Indicator", Color.FromHex(0xff9a1a)) { Emission = Color.FromHex(0x402408) });

    /// <summary>Traffic-light lamp faces, dark when off; scenes swap in the lit ones.</summary>
    public static Material SignalOff => Get("signalOff", () => new Material("SignalOff", Color.FromHex(0x2a2a26)) { Shininess = 0.9f });
    public static Material SignalRed => Get("signalRed", () => new Material("SignalRed", Color.FromHex(0xff3020)) { Emission = Color.FromHex(0xff2a18), Unlit = true });
    public static Material SignalYellow => Get("signalYellow", () => new Material("SignalYellow", Color.FromHex(0xffc020)) { Emission = Color.FromHex(0xffb818), Unlit = true });
    public static Material SignalGreen => Get("signalGreen", () => new Material("SignalGreen", Color.FromHex(0x30e060)) { Emission = Color.FromHex(0x20d050), Unlit = true });

    /// <summary>The checkpoint gate: a glowing translucent ring, and its live (next to pass) green look.</summary>
    public static Material Checkpoint => Get("checkpoint", () => new Material("Checkpoint", new Color(255, 200, 60, 190)) { Emission = Color.FromHex(0xc08820), Unlit = true, Transparent = true });
    /// <summary>A gate just driven through, flashing.</summary>
    public static Material CheckpointFlash => Get("checkpointFlash", () => new Material("CheckpointFlash", new Color(255, 255, 235, 215)) { Emission = Color.FromHex(0xfff6c0), Unlit = true, Transparent = true });
    public static Material CheckpointLive => Get("checkpointLive", () => new Material("CheckpointLive", new Color(70, 240, 110, 200)) { Emission = Color.FromHex(0x30c050), Unlit = true, Transparent = true });
    /// <summary>Painted parking bay lines, a touch glowing so the bay reads from the chase camera.</summary>
    public static Material BayMarking => Get("bay", () => new Material("BayMarking", new Color(255, 255, 255, 235)) { Emission = Color.FromHex(0x606060), Transparent = true });
    public static Material BayMarkingLive => Get("bayLive", () => new Material("BayMarkingLive", new Color(90, 255, 120, 235)) { Emission = Color.FromHex(0x30a040), Transparent = true });
    /// <summary>The guide arrow floating over the player.</summary>
    public static Material Arrow => Get("arrow", () => new Material("Arrow", Color.White) { Unlit = true });
    public static Material StreetLampGlow => Get("streetGlow", () => new Material("StreetLampGlow", Color.FromHex(0xfff0c0)) { Emission = Color.FromHex(0xfff0c0), Unlit = true });

    /// <summary>Warmly lit windows for night scenes (swap for a building's "Windows" part).</summary>
    public static Material WindowLit => Get("windowLit", () => new Material("WindowLit", Color.FromHex(0xffd890)) { Emission = Color.FromHex(0xd8a050), Unlit = true });

    /// <summary>A flat colour (for scene-specific pieces that stand alone).</summary>
    public static Material Flat(Color c, float shininess = 0.2f) =>
        Get($"flat:{c}:{shininess}", () => new Material($"Flat{c.R:x2}{c.G:x2}{c.B:x2}", c) { Shininess = shininess });
}
