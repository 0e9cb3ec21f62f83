using System.Diagnostics;
using System.Numerics;
using FieldFreight.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace FieldFreight.Desktop;

/// <summary>
/// Draws interface text with the TrueType font carried beside the program (else one found through
/// fontconfig, else raylib's built-in font):
/// sized by line height in pixels, aligned in a rectangle, wrapped at word breaks, with an outline.
/// The font is rasterised once at a large size and filtered, so it stays crisp at any window size.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Glyphs are rasterised at this height and scaled down when drawn.</summary>
    public const int AtlasSize = 72;

    private readonly FontFace _regular;
    /// <summary>
    /// May be the same object as _regular, when no separate bold face was found; Dispose checks for
    /// that.
    /// </summary>
    private readonly FontFace _bold;
    /// <summary>
    /// Scratch list reused between draws: Layout clears and fills it and DrawLines reads it, so one
    /// renderer cannot draw two texts at the same time.
    /// </summary>
    private readonly List<Line> _lines = new();

    private struct Line
    {
        /// <summary>
        /// UTF-16 indexes into the drawn text; Start is included, End is not.
        /// </summary>
        public int Start, End;
        public float Width;
    }

    /// <summary>One loaded font with a quick codepoint → glyph table.</summary>
    private sealed class FontFace
    {
        public Font Font;
        /// <summary>
        /// True only when Load uploaded an atlas for this face. Raylib's default font belongs to
        /// raylib and must not be unloaded here.
        /// </summary>
        public bool Owned;
        /// <summary>
        /// Indexed by codepoint; -1 marks one without a glyph.
        /// </summary>
        public int[] GlyphOf = Array.Empty<int>();
        /// <summary>
        /// Indexed by glyph, in pixels at the font's BaseSize, so users scale it by size /
        /// BaseSize.
        /// </summary>
        public float[] Advance = Array.Empty<float>();
        public int Fallback;

        public int Glyph(int cp) => cp >= 0 && cp < GlyphOf.Length && GlyphOf[cp] >= 0 ? GlyphOf[cp] : Fallback;
    }

    /// <summary>
    /// The file that was prepared, or null if none was. It stays set even if the upload fails and
    /// the default font is drawn instead.
    /// </summary>
    public string? RegularPath { get; }
    public string? BoldPath { get; }

    /// <summary>A face rasterised and packed into an atlas (with its mipmaps) off the main thread, ready to upload.</summary>
    private sealed class Prepared
    {
        public string Path = "";
        /// <summary>
        /// Native memory from raylib, like Recs. It belongs to this object until Load hands it to a
        /// Font or Free releases it.
        /// </summary>
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public byte[] Atlas = Array.Empty<byte>();
        public int Width, Height, Levels;
        public PixelFormat Format;
    }

    /// <summary>
    /// Used both to pack the atlas and in the Font that draws from it; the two must agree, or the
    /// glyph boxes would be cut at the wrong place.
    /// </summary>
    private const int GlyphPadding = 4;
    /// <summary>
    /// Non-null from StartFontSearch until a constructor takes the result. It is set and cleared
    /// without a lock, so both belong on one thread.
    /// </summary>
    private static Task<(Prepared? Regular, Prepared? Bold)>? _preparing;

    /// <summary>
    /// Finds both faces (carried, else through fontconfig) at once and rasterises their glyphs, in the background; the
    /// renderer only uploads the atlases when it starts. Calling it again does nothing.
    /// </summary>
    public static void StartFontSearch()
    {
        if (_preparing != null) return;
        var regular = Task.Run(() => Prepare(CarriedFont(RegularFile) ?? FindFont("DejaVu Sans")));
        var bold = Task.Run(() => Prepare(CarriedFont(BoldFile) ?? FindFont("DejaVu Sans:bold")));
        _preparing = Task.WhenAll(regular, bold).ContinueWith(_ => (regular.Result, bold.Result), TaskScheduler.Default);
    }

    public TextRenderer()
    {
        StartFontSearch();
        // Blocks until both faces are ready, so an early StartFontSearch shortens the wait here.
        var (regular, bold) = _preparing!.Result;
        // One search per renderer: a later one (a test making several) asks afresh.
        _preparing = null;
        RegularPath = regular?.Path;
        BoldPath = bold?.Path ?? RegularPath;
        _regular = Load(regular);
        // Fontconfig may answer both patterns with the same file, and then one face serves for
        // both. If only bold was found, it is still loaded and the regular face becomes raylib's
        // default.
        _bold = bold == null || bold.Path == RegularPath ? _regular : Load(bold);
        // The duplicate was never passed to Load, so its native glyphs and rectangles have to be
        // released here.
        if (bold != null && bold.Path == RegularPath) Free(bold);
    }

    /// <summary>
    /// Runs on a pool thread and must not touch the GPU. Null means no usable font, and each
    /// failure after the glyphs are loaded frees what was allocated so far.
    /// </summary>
    private static Prepared? Prepare(string? path)
    {
        if (path == null) return null;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var cps = Codepoints();
        var p = new Prepared { Path = path, Count = cps.Length };
        fixed (byte* data = file)
        fixed (int* cp = cps)
        {
            p.Glyphs = Raylib.LoadFontData(data, file.Length, AtlasSize, cp, cps.Length, FontType.Default);
        }
        if (p.Glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(p.Glyphs, &recs, p.Count, AtlasSize, GlyphPadding, 0);
        p.Recs = recs;
        if (atlas.Data == null || recs == null)
        {
            Free(p);
            return null;
        }
        // Bytes per pixel, needed for the copy size and the mip chain; an atlas in another format
        // is refused.
        int bpp = atlas.Format == PixelFormat.UncompressedGrayAlpha ? 2 : atlas.Format == PixelFormat.UncompressedR8G8B8A8 ? 4 : 0;
        if (bpp == 0) { Raylib.UnloadImage(atlas); Free(p); return null; }
        // A managed copy lets the raylib image be unloaded here, while the pixels wait for the
        // upload.
        var pixels = new byte[atlas.Width * atlas.Height * bpp];
        new ReadOnlySpan<byte>(atlas.Data, pixels.Length).CopyTo(pixels);
        p.Atlas = GpuCache.MipChain(pixels, atlas.Width, atlas.Height, bpp, out p.Levels);
        p.Width = atlas.Width;
        p.Height = atlas.Height;
        p.Format = atlas.Format;
        Raylib.UnloadImage(atlas);
        return p;
    }

    /// <summary>
    /// Clears the pointers after releasing them, so a second call does nothing. Not for use once
    /// Load has given them to a Font.
    /// </summary>
    private static void Free(Prepared p)
    {
        if (p.Glyphs != null) Raylib.UnloadFontData(p.Glyphs, p.Count);
        if (p.Recs != null) Raylib.MemFree(p.Recs);
        p.Glyphs = null;
        p.Recs = null;
    }

    /// <summary>The interface font's files, in the Fonts folder beside the program.</summary>
    public const string RegularFile = "DejaVuSans.ttf", BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>A font carried in the Fonts folder beside the program; null if it is missing.</summary>
    public static string? CarriedFont(string file, string? programFolder = null)
    {
        var path = Path.Combine(programFolder ?? AppContext.BaseDirectory, "Fonts", file);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Asks fontconfig for a font file; null if it is not installed or has nothing to offer.</summary>
    public static string? FindFont(string pattern)
    {
        // A missing fc-match program shows up as a Win32Exception from Process.Start, which the
        // catch below turns into null.
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            // Makes fc-match print the bare file path instead of its usual summary.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            // ArgumentList passes the pattern as a single argument, so the space in a family name
            // needs no quoting.
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            if (path.Length == 0 || !File.Exists(path)) return null;
            string ext = Path.GetExtension(path).ToLowerInvariant();
            // Other kinds, such as .ttc collections, count as not found.
            return ext is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Latin letters, common punctuation and the few symbols the interface uses.</summary>
    private static int[] Codepoints()
    {
        // Gives 95 ASCII, 224 accented Latin and 16 extra codepoints, 335 in all. With a loaded
        // font, a character outside this list is drawn as the fallback glyph, so a new interface
        // symbol must be added here.
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715 });
        return list.ToArray();
    }

    /// <summary>
    /// Turns a prepared face into a drawable one and takes over its native memory: on success the
    /// Font owns it, on a failed upload it is freed. With null or after a failure the face wraps
    /// raylib's default font, and the lookup tables are built the same way for both.
    /// </summary>
    private static FontFace Load(Prepared? prepared)
    {
        var face = new FontFace();
        if (prepared != null)
        {
            Raylib_cs.Texture2D tex;
            fixed (byte* px = prepared.Atlas)
            {
                // Borrows the pinned managed array, so this image must not be unloaded; the upload
                // has to finish inside the fixed block.
                var img = new Raylib_cs.Image { Data = px, Width = prepared.Width, Height = prepared.Height, Mipmaps = prepared.Levels, Format = prepared.Format };
                tex = Raylib.LoadTextureFromImage(img);
            }
            // Either id means that no texture of our own was created.
            if (tex.Id != 0 && tex.Id != Rlgl.GetTextureIdDefault())
            {
                face.Font = new Font
                {
                    BaseSize = AtlasSize,
                    GlyphCount = prepared.Count,
                    GlyphPadding = GlyphPadding,
                    Texture = tex,
                    Recs = prepared.Recs,
                    Glyphs = prepared.Glyphs,
                };
                face.Owned = true;
                Raylib.SetTextureFilter(face.Font.Texture, TextureFilter.Trilinear);
            }
            else
            {
                Free(prepared);
            }
        }
        if (!face.Owned) face.Font = Raylib.GetFontDefault();
        var font = face.Font;
        int max = 0;
        for (int i = 0; i < font.GlyphCount; i++) max = Math.Max(max, font.Glyphs[i].Value);
        // Sized by the highest codepoint: 0x2715 gives 10006 entries. The cap keeps the table
        // small, and glyphs at or above 0x10000 are left to the fallback.
        face.GlyphOf = new int[Math.Min(max + 1, 0x10000)];
        face.Advance = new float[font.GlyphCount];
        // Zero is a valid glyph index, so empty entries need -1.
        Array.Fill(face.GlyphOf, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (g.Value >= 0 && g.Value < face.GlyphOf.Length) face.GlyphOf[g.Value] = i;
            // A font may carry no advance, as raylib's default does; the glyph's width then stands
            // in.
            face.Advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        // Fallback is still 0 here, so a font without a question mark ends up with its first
        // glyph.
        face.Fallback = face.Glyph('?');
        if (face.Fallback < 0) face.Fallback = 0;
        return face;
    }

    /// <summary>Width in pixels of <paramref name="text"/>[start, end) at a line height of <paramref name="size"/>.</summary>
    private static float Measure(FontFace f, string text, int start, int end, float size)
    {
        // At size 36 with a 72 pixel atlas, k is 0.5 and spacing 0.36; three glyphs with an
        // advance of 40 come to 60 + 2 × 0.36 = 60.72.
        float k = size / f.Font.BaseSize, spacing = Spacing(size), w = 0f;
        int n = 0;
        for (int i = start; i < end; i++)
        {
            int cp = CodepointAt(text, ref i);
            w += f.Advance[f.Glyph(cp)] * k;
            n++;
        }
        return n > 0 ? w + spacing * (n - 1) : 0f;
    }

    private static float Spacing(float size) => size * 0.01f;

    /// <summary>
    /// Joins a surrogate pair into one codepoint and leaves i on its second half, so the caller's
    /// i++ steps past both. An unpaired half is returned as it is and finds no glyph.
    /// </summary>
    private static int CodepointAt(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        return c;
    }

    /// <summary>Breaks text into lines: at newlines, and at spaces where a line would pass <paramref name="maxWidth"/>.</summary>
    private void Layout(FontFace f, string text, float size, bool wrap, float maxWidth)
    {
        _lines.Clear();
        float k = size / f.Font.BaseSize, spacing = Spacing(size);
        // lastSpace is the latest break point on the current line, -1 if none; widthAtSpace is the
        // width before that space, so a wrapped line is aligned without it.
        int lineStart = 0, lastSpace = -1;
        float width = 0f, widthAtSpace = 0f;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // Start of this character, kept because CodepointAt may move i; breaking here cannot
            // split a surrogate pair.
            int at = i;
            char ch = text[i];
            if (ch == '\n')
            {
                _lines.Add(new Line { Start = lineStart, End = i, Width = width });
                lineStart = i + 1; lastSpace = -1; width = 0f; count = 0;
                continue;
            }
            // Makes \r\n break the line once.
            if (ch == '\r') continue;
            int cp = CodepointAt(text, ref i);
            float adv = f.Advance[f.Glyph(cp)] * k + (count > 0 ? spacing : 0f);
            // The count test lets each line take at least one character, so a very narrow width
            // cannot loop or give empty lines. Spaces may hang over the edge.
            if (wrap && width + adv > maxWidth && count > 0 && ch != ' ')
            {
                // A space that opens the line is no break point, since it would leave an empty
                // line behind.
                if (lastSpace > lineStart)
                {
                    _lines.Add(new Line { Start = lineStart, End = lastSpace, Width = widthAtSpace });
                    lineStart = lastSpace + 1;
                    // Measures the part after the space again, including the current character, so
                    // the loop continues without adding adv. If the d of "ab cd" overflows, "ab"
                    // is stored and the new line starts at 3 with "cd" already counted.
                    width = Measure(f, text, lineStart, i + 1, size);
                    count = i + 1 - lineStart;
                    lastSpace = -1;
                    continue;
                }
                // One word longer than the line: break it where it overflows.
                _lines.Add(new Line { Start = lineStart, End = at, Width = width });
                lineStart = at;
                width = 0f; count = 0; lastSpace = -1;
                // The character now opens a line, so its leading spacing is dropped.
                adv = f.Advance[f.Glyph(cp)] * k;
            }
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            width += adv;
            count++;
        }
        // Closes the last line, even an empty one: "a\n" gives two lines.
        _lines.Add(new Line { Start = lineStart, End = text.Length, Width = width });
    }

    /// <summary>Draws text inside a rectangle (screen pixels, origin top left).</summary>
    public void Draw(string text, RectF rect, float size, TextAlign align, bool wrap, bool bold, FieldFreight.Engine.Color color, FieldFreight.Engine.Color outline)
    {
        if (string.IsNullOrEmpty(text) || size < 1f) return;
        var f = bold ? _bold : _regular;
        Layout(f, text, size, wrap, Math.Max(rect.Width, size));
        // Glyph boxes are a little taller than the nominal size; centre the ink on the line.
        float lineHeight = size * 1.12f;
        float total = lineHeight * _lines.Count;
        // Text taller than the rectangle is not clipped: it spills over the bottom, the top or,
        // when centred, both. Two lines at size 20 take 44.8, so in a height of 100 they start
        // 27.6 down.
        float y = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => rect.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rect.YMax - total,
            _ => rect.Y + (rect.Height - total) * 0.5f,
        };
        int column = align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => 2,
            _ => 1,
        };
        float drawSize = size * 1.0f;
        if (outline.A > 0)
        {
            float o = Math.Max(1f, size / 18f);
            var oc = Rl.Color(outline);
            // Four diagonal copies read as an outline at these widths and cost half of eight.
            for (int d = 0; d < 4; d++)
            {
                // The two low bits of d pick the signs, giving the four corners; at size 36, o is
                // 2 and each copy shifts by 1.7 pixels both ways.
                var off = new Vector2((d & 1) == 0 ? -o : o, (d & 2) == 0 ? -o : o) * 0.85f;
                DrawLines(f, text, rect, y, lineHeight, column, drawSize, off, oc);
            }
        }
        // The fill goes last so that it covers the inner part of the outline copies.
        DrawLines(f, text, rect, y, lineHeight, column, drawSize, Vector2.Zero, Rl.Color(color));
    }

    /// <summary>
    /// Needs Layout to have run for the same text, face and size, as it takes the line ranges and
    /// widths from _lines.
    /// </summary>
    private void DrawLines(FontFace f, string text, RectF rect, float y, float lineHeight, int column, float size, Vector2 offset, RlColor color)
    {
        float k = size / f.Font.BaseSize, spacing = Spacing(size);
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x = column switch
            {
                0 => rect.X,
                2 => rect.XMax - line.Width,
                _ => rect.X + (rect.Width - line.Width) * 0.5f,
            };
            // Whole pixels keep small text sharp.
            var pos = new Vector2(MathF.Round(x + offset.X), MathF.Round(y + li * lineHeight + offset.Y));
            for (int i = line.Start; i < line.End; i++)
            {
                int cp = CodepointAt(text, ref i);
                int g = f.Glyph(cp);
                // Passes the chosen glyph's own codepoint rather than cp, so a missing character
                // is drawn as the fallback whose advance is added below. Spaces skip the draw call
                // but still move the pen.
                if (cp != ' ' && cp != '\r') Raylib.DrawTextCodepoint(f.Font, f.Font.Glyphs[g].Value, pos, size, color);
                pos.X += f.Advance[g] * k + spacing;
            }
        }
    }

    /// <summary>
    /// UnloadFont releases the texture together with the glyphs and rectangles taken over in Load.
    /// A shared face is unloaded once.
    /// </summary>
    public void Dispose()
    {
        if (_regular.Owned) Raylib.UnloadFont(_regular.Font);
        if (!ReferenceEquals(_bold, _regular) && _bold.Owned) Raylib.UnloadFont(_bold.Font);
    }
}
