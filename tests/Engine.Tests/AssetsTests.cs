/*
 * Tests PNG and WAV decoding, and the loading of such files through Resources, mostly with files
 * built byte by byte by small writers kept here. Those writers can make what an ordinary encoder
 * would not, such as a chosen row filter, a wrong header or an unsupported format. The decoding
 * tests hand the bytes straight to PngReader or WavReader and expect InvalidDataException for
 * damage. The resource tests put files in a temporary folder, register the asset readers, and
 * expect a refused file to give way to the built-in object registered under the same path.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace FieldFreight.Engine.Tests;

public class AssetsTests
{
    // ------------------------------------------------------------ a PNG writer of our own, any format

    private static byte[] Chunk(string type, byte[] data)
    {
        // The checksum covers the type and the data, but the length field counts the data alone.
        // The 12 extra bytes are length, type and checksum, four each, so the checksum starts at 8
        // + data.Length.
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var o = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(o, (uint)data.Length);
        body.CopyTo(o, 4);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(8 + data.Length), Crc(body));
        return o;
    }

    /// <summary>
    /// The CRC-32 that PNG chunks carry, worked bit by bit from the low end: it starts with all
    /// bits set and is inverted at the end. Chunk uses it for new chunks and Header to make a
    /// changed one valid again.
    /// </summary>
    private static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>Rows of packed samples, each filtered with <paramref name="filter"/> (0–4).</summary>
    private static byte[] Png(int w, int h, int colorType, int depth, byte[][] rows, int filter, byte[]? plte = null, byte[]? trns = null, int interlace = 0)
    {
        // Samples per pixel: grey 1, RGB 3, palette index 1, grey with alpha 2, RGBA 4.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // The distance in bytes to the matching byte of the pixel on the left. It is 8 for 16-bit
        // RGBA, and at least 1 where pixels are smaller than a byte: 2-bit grey gives 1 * 2 / 8 =
        // 0, raised to 1.
        int bpp = Math.Max(1, channels * depth / 8);
        var raw = new MemoryStream();
        byte[]? prev = null;
        foreach (var row in rows)
        {
            raw.WriteByte((byte)filter);
            for (int i = 0; i < row.Length; i++)
            {
                // The bytes to the left, above, and above left, each taken as 0 outside the
                // picture. They are the unfiltered values, because a decoder has already restored
                // those when it reaches this byte.
                int a = i >= bpp ? row[i - bpp] : 0, b = prev?[i] ?? 0, c = i >= bpp && prev != null ? prev[i - bpp] : 0;
                // A filter number outside 0–4 predicts 0 but is still written at the start of the
                // row, which is how the "row filter" case gets its bad byte.
                int pred = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference wraps to a byte. With filter 1, a 10 whose left neighbour is 255
                // is stored as 10 - 255 = -245, which becomes 11; the decoder adds 255 + 11 = 266
                // and keeps 10.
                raw.WriteByte((byte)(row[i] - pred));
            }
            prev = row;
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, since that writes the last block and
        // checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        // Width at 0, height at 4, then depth, colour type, compression, filter method and
        // interlace, one byte each. The height comes from h and not from the number of rows, so a
        // test can declare more rows than it supplies.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)interlace;
        var o = new MemoryStream();
        o.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        o.Write(Chunk("IHDR", ihdr));
        // A chunk that decoding does not need, so the reader has to step over it in each file made
        // here.
        o.Write(Chunk("tEXt", Encoding.ASCII.GetBytes("Comment\0made in a test")));
        if (plte != null) o.Write(Chunk("PLTE", plte));
        if (trns != null) o.Write(Chunk("tRNS", trns));
        // Split the data over two chunks, as encoders may.
        var zb = z.ToArray();
        int half = zb.Length / 2;
        o.Write(Chunk("IDAT", zb[..half]));
        o.Write(Chunk("IDAT", zb[half..]));
        o.Write(Chunk("IEND", Array.Empty<byte>()));
        return o.ToArray();
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to a + b - c, with ties going to a, then b. For a = 10,
    /// b = 20, c = 12 the target is 18 and the distances are 8, 2 and 6, so b wins. The tie order
    /// must match the decoder's or the rows come out wrong.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static Color Px(Texture2D t, int x, int y) => t.GetPixel(x, y);

    // ------------------------------------------------------------ decoding

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Rgba_and_rgb_pictures_decode_under_every_row_filter(int filter)
    {
        // 3 × 2 RGBA with varied bytes, so each filter's predictor matters.
        var rgba = new[]
        {
            new byte[] { 255, 0, 0, 255, 10, 200, 30, 128, 250, 251, 252, 0 },
            new byte[] { 1, 2, 3, 4, 90, 80, 70, 60, 0, 255, 0, 255 },
        };
        var t = PngReader.Decode("t", Png(3, 2, 6, 8, rgba, filter));
        Assert.Equal((3, 2), (t.Width, t.Height));
        // Comparing the whole array also fixes the layout: four bytes per pixel in R, G, B, A
        // order, top row first. The last pixel of the first row has alpha 0 and must still keep
        // its colour bytes 250, 251, 252.
        Assert.Equal(rgba.SelectMany(r => r).ToArray(), t.Pixels);

        var rgb = new[] { new byte[] { 9, 8, 7, 200, 100, 50 }, new byte[] { 0, 0, 0, 255, 255, 255 } };
        var u = PngReader.Decode("u", Png(2, 2, 2, 8, rgb, filter));
        Assert.Equal(new Color(9, 8, 7), Px(u, 0, 0));
        Assert.Equal(new Color(200, 100, 50), Px(u, 1, 0));
        Assert.Equal(new Color(255, 255, 255), Px(u, 1, 1));
    }

    [Fact]
    public void Grey_palette_and_sixteen_bit_pictures_decode_with_transparency()
    {
        // For grey pictures the transparency chunk holds one 16-bit level, high byte first, so 0,
        // 200 means that level 200 is transparent.
        var grey = PngReader.Decode("g", Png(2, 1, 0, 8, new[] { new byte[] { 0, 200 } }, 1, trns: new byte[] { 0, 200 }));
        Assert.Equal(new Color(0, 0, 0), Px(grey, 0, 0));
        Assert.Equal(new Color(200, 200, 200, 0), Px(grey, 1, 0)); // the transparent grey level

        var greyAlpha = PngReader.Decode("ga", Png(1, 1, 4, 8, new[] { new byte[] { 100, 50 } }, 0));
        Assert.Equal(new Color(100, 100, 100, 50), Px(greyAlpha, 0, 0));

        // 2-bit grey: levels 0, 1, 2, 3 → 0, 85, 170, 255, packed from the high bits.
        var grey2 = PngReader.Decode("g2", Png(4, 1, 0, 2, new[] { new byte[] { 0b00_01_10_11 } }, 0));
        Assert.Equal(new byte[] { 0, 85, 170, 255 }, Enumerable.Range(0, 4).Select(x => Px(grey2, x, 0).R));

        // 4-bit palette of three colours; the second is half transparent, the third has no alpha entry.
        var plte = new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255 };
        // Each index takes four bits, high half first: 0x01, 0x20 reads as 0, 1, 2 and an unused
        // half byte, and 0x22, 0x10 as 2, 2, 1. Three pixels need 12 bits, so a row fills two
        // bytes.
        var pal = PngReader.Decode("p", Png(3, 2, 3, 4, new[] { new byte[] { 0x01, 0x20 }, new byte[] { 0x22, 0x10 } }, 2, plte, new byte[] { 255, 128 }));
        Assert.Equal(new Color(255, 0, 0), Px(pal, 0, 0));
        Assert.Equal(new Color(0, 255, 0, 128), Px(pal, 1, 0));
        Assert.Equal(new Color(0, 0, 255), Px(pal, 2, 0));
        Assert.Equal(new Color(0, 255, 0, 128), Px(pal, 2, 1));

        // 16-bit RGBA keeps the high byte.
        var deep = PngReader.Decode("d", Png(1, 1, 6, 16, new[] { new byte[] { 0x12, 0x34, 0xAB, 0xCD, 0xFF, 0x00, 0x80, 0x01 } }, 4));
        Assert.Equal(new Color(0x12, 0xAB, 0xFF, 0x80), Px(deep, 0, 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void An_interlaced_picture_decodes_like_the_plain_one(int filter)
    {
        // 9 × 10 RGBA, every pixel different, so a pixel put in the wrong place shows.
        const int w = 9, h = 10;
        // Hides the class's own Px inside this test. Sums above 255 wrap: x = 8, y = 9, c = 3
        // gives 443, stored as 187.
        byte Px(int x, int y, int c) => (byte)(x * 25 + y * 7 + c * 60);
        var rows = Enumerable.Range(0, h).Select(y => Enumerable.Range(0, w * 4).Select(i => Px(i / 4, y, i % 4)).ToArray()).ToArray();
        var plain = PngReader.Decode("p", Png(w, h, 6, 8, rows, filter));

        // The seven passes, each a small picture of its own, filtered row by row.
        int[] p = { 0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2 };
        var passRows = new List<byte[][]>();
        // Each group of four in p is first column, first row, column step and row step. In a 9 ×
        // 10 picture the first pass takes columns 0 and 8 of rows 0 and 8, so it is 2 × 2; the
        // second takes column 4 of the same rows, so it is 1 × 2.
        for (int k = 0; k < p.Length; k += 4)
        {
            var pr = new List<byte[]>();
            for (int y = p[k + 1]; y < h; y += p[k + 3])
            {
                var row = new List<byte>();
                for (int x = p[k]; x < w; x += p[k + 2]) for (int c = 0; c < 4; c++) row.Add(Px(x, y, c));
                // A pass with no pixels must give no rows at all, because PNG stores no filter
                // byte for it.
                if (row.Count > 0) pr.Add(row.ToArray());
            }
            passRows.Add(pr.ToArray());
        }
        var file = InterlacedPng(w, h, passRows, filter);
        var laced = PngReader.Decode("i", file);
        Assert.Equal(plain.Pixels, laced.Pixels);
    }

    /// <summary>
    /// Gets the filtered rows of a pass by writing it as a plain picture with Png and taking the
    /// data back out with Inflate. That restarts the filter at every pass, so a first row sees
    /// zeros above it and not the last row of the pass before.
    /// </summary>
    private static byte[] InterlacedPng(int w, int h, List<byte[][]> passes, int filter)
    {
        // Each pass filtered on its own, then the plain writer's chunks around the joined data.
        var raw = new MemoryStream();
        foreach (var rows in passes)
        {
            if (rows.Length == 0) continue;
            var one = Png(rows[0].Length / 4, rows.Length, 6, 8, rows, filter);
            // Only the filtered bytes are joined; they are compressed again below because the
            // passes of a PNG share one zlib stream.
            raw.Write(Inflate(one));
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        // Depth 8, colour type 6 (RGBA) and interlace method 1, the seven-pass one.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[12] = 1;
        var o = new MemoryStream();
        o.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        o.Write(Chunk("IHDR", ihdr));
        o.Write(Chunk("IDAT", z.ToArray()));
        o.Write(Chunk("IEND", Array.Empty<byte>()));
        return o.ToArray();
    }

    /// <summary>The filtered rows inside one of our own PNGs (its IDAT chunks, inflated).</summary>
    private static byte[] Inflate(byte[] png)
    {
        var idat = new MemoryStream();
        // Starts after the 8-byte signature. A chunk's data begins 8 bytes in, after length and
        // type, and the next chunk is 12 + len further on. The data chunks are joined before
        // inflating because Png cuts one stream in two.
        for (int pos = 8; pos < png.Length;)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            if (Encoding.ASCII.GetString(png, pos + 4, 4) == "IDAT") idat.Write(png, pos + 8, len);
            pos += 12 + len;
        }
        // Without the rewind the decompressor would start at the end and read nothing.
        idat.Position = 0;
        var o = new MemoryStream();
        using (var zs = new ZLibStream(idat, CompressionMode.Decompress)) zs.CopyTo(o);
        return o.ToArray();
    }

    public static TheoryData<string, byte[]> BrokenPngs()
    {
        var good = Png(2, 2, 6, 8, new[] { new byte[8], new byte[8] }, 0);
        var flipped = (byte[])good.Clone();
        // The closing IEND chunk takes the last 12 bytes and the data chunk's checksum the 4
        // before it, so the twentieth byte from the end lies in the data.
        flipped[^20] ^= 0x40; // inside the last data chunk: its checksum no longer matches
        // The palette has one entry, so index 7 points past its end.
        var badRange = Png(2, 1, 3, 8, new[] { new byte[] { 0, 7 } }, 0, plte: new byte[] { 1, 2, 3 });
        var badFilter = Png(1, 1, 6, 8, new[] { new byte[4] }, 9);
        var huge = (byte[])good.Clone();
        // Offset 16 is the 8-byte signature plus the chunk's length and type. The header's
        // checksum is left as it was, so it no longer matches either.
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 100000); // width in the header
        // The text labels the case in the test list. "too few rows" declares a height of 3 and
        // carries one row; "no palette" uses palette colour without a PLTE chunk.
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", Encoding.ASCII.GetBytes("this is not a picture at all, honest") },
            { "truncated", good[..(good.Length / 2)] },
            { "checksum", flipped },
            { "interlace method", Png(2, 2, 6, 8, new[] { new byte[8], new byte[8] }, 0, interlace: 2) },
            { "palette index", badRange },
            { "row filter", badFilter },
            { "too few rows", Png(2, 3, 6, 8, new[] { new byte[8] }, 0) },
            { "header size", huge },
            { "no palette", Png(1, 1, 3, 8, new[] { new byte[1] }, 0) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenPngs))]
    public void A_damaged_png_is_refused_as_invalid_data(string what, byte[] file)
    {
        // The label is there for the test runner's output; the discard keeps it from counting as
        // an unused parameter.
        _ = what;
        Assert.Throws<InvalidDataException>(() => PngReader.Decode("x", file));
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 16)]
    [InlineData(1, 8)]
    [InlineData(2, 24)]
    [InlineData(2, 32)]
    public void Wav_pcm_reads_as_mono_float(int channels, int bits)
    {
        var rate = 22050;
        var left = new[] { 0f, 0.5f, -0.5f, 0.25f };
        var right = new[] { 0f, -0.5f, -0.5f, 0.75f };
        int bytes = bits / 8;
        var data = new byte[left.Length * channels * bytes];
        for (int i = 0; i < left.Length; i++)
            for (int c = 0; c < channels; c++)
            {
                float v = c == 0 ? left[i] : right[i];
                // Channels are interleaved: in 16-bit stereo, the right sample of frame 1 starts
                // at (1 * 2 + 1) * 2 = 6.
                var s = data.AsSpan((i * channels + c) * bytes, bytes);
                // WAV stores 8-bit samples unsigned around 128 and wider ones signed, low byte
                // first. So 0.5 becomes 128 + 63 = 191 in 8 bits, and 16383 in 16.
                switch (bits)
                {
                    case 8: s[0] = (byte)(128 + (int)(v * 127)); break;
                    case 16: BinaryPrimitives.WriteInt16LittleEndian(s, (short)(v * 32767)); break;
                    // Written by hand as the three low bytes of q; the sign survives in the top
                    // bit of the third.
                    case 24: { int q = (int)(v * 8388607); s[0] = (byte)q; s[1] = (byte)(q >> 8); s[2] = (byte)(q >> 16); break; }
                    case 32: BinaryPrimitives.WriteInt32LittleEndian(s, (int)(v * 2147483647.0)); break;
                }
            }
        var clip = WavReader.Decode("Sounds/win", Wav(1, channels, rate, bits, data, extraChunk: true));
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal("Sounds/win", clip.Name);
        Assert.Equal(left.Length, clip.Samples.Length);
        for (int i = 0; i < left.Length; i++)
        {
            // Stereo is expected to come back as the mean of both sides: frame 1 holds 0.5 and
            // -0.5 and gives 0, frame 3 holds 0.25 and 0.75 and gives 0.5.
            float expected = channels == 1 ? left[i] : (left[i] + right[i]) / 2f;
            // One step of an 8-bit sample is about 0.008, so the tolerance has to be a little
            // wider than that.
            Assert.True(MathF.Abs(expected - clip.Samples[i]) < 0.01f, $"sample {i}: {clip.Samples[i]} for {expected}");
        }
    }

    /// <summary>
    /// Writes the header fields just as given, even when they disagree with each other or the data,
    /// so the refusal tests can spoil one at a time. A blockAlign argument replaces the value
    /// worked out from channels and bits.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false, int? blockAlign = null)
    {
        var o = new MemoryStream();
        var w = new BinaryWriter(o);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The size says 3 but four bytes follow, since the padding byte is not counted. A reader
        // that moves on by 3 would look for the next chunk one byte early.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        // BinaryWriter picks the field width from the argument's type, so the casts to short are
        // what make these fields two bytes wide.
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(blockAlign ?? channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var b = o.ToArray();
        // The RIFF size can be filled in only once the total is known; it leaves out the 8 bytes
        // of the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    [Fact]
    public void Damaged_or_unsupported_wavs_are_refused_as_invalid_data()
    {
        var ok = Wav(1, 1, 8000, 16, new byte[8]);
        // The RIFF header takes 12 bytes and the format chunk 8 + 16, so a cut at 36 leaves a
        // valid format with no data chunk.
        var noData = ok[..36];
        var cases = new[]
        {
            Array.Empty<byte>(),
            Encoding.ASCII.GetBytes("RIFF....AVI LIST"),
            noData,
            Wav(2, 1, 8000, 4, new byte[8]),     // ADPCM
            Wav(1, 1, 8000, 12, new byte[8]),    // 12-bit
            Wav(1, 0, 8000, 16, new byte[8]),    // no channels
            Wav(1, 1, 10, 16, new byte[8]),      // silly rate
            Wav(1, 2, 8000, 16, new byte[8], blockAlign: 3),
        };
        foreach (var c in cases) Assert.Throws<InvalidDataException>(() => WavReader.Decode("x", c));
        // A data chunk cut short keeps the whole frames that are there.
        var cut = ok[..^3];
        // Five of the eight data bytes remain while the chunk still claims eight: two whole 16-bit
        // frames, and an odd byte that is dropped.
        Assert.Equal(2, WavReader.Decode("x", cut).Samples.Length);
    }

    // ------------------------------------------------------------ through the resources

    private static Resources Assets(TempDir dir, Log? log = null)
    {
        var r = new Resources { AssetsDirectory = dir.Path };
        AssetReaders.Register(r, log);
        return r;
    }

    /// <summary>
    /// The folder is made first because WriteAllBytes does not create missing ones.
    /// </summary>
    private static void Put(TempDir dir, string rel, byte[] bytes)
    {
        var p = Path.Combine(dir.Path, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    [Fact]
    public void A_png_and_a_wav_in_the_assets_folder_replace_the_built_in_resources()
    {
        using var dir = new TempDir();
        var tex = new Texture2D("x", 3, 2);
        // The 24 bytes run from 0 to 253 in steps of 11, so no two are alike and a misplaced one
        // shows.
        for (int i = 0; i < tex.Pixels.Length; i++) tex.Pixels[i] = (byte)(i * 11);
        Put(dir, "Help/Red.png", PngReader.Encode(tex));
        var clip = new AudioClip("x", new[] { 0f, 0.5f, -0.5f, 1f, -1f }, 11025);
        // Writing the mono clip as two channels checks that reading it back mixes them to the same
        // five samples.
        Put(dir, "Sounds/win.wav", WavReader.Encode(clip, channels: 2));

        var r = Assets(dir);
        var builtInSprite = new Sprite("Help/Red", new Texture2D("Help/Red", 1, 1));
        // Registered after the asset readers under the same path, yet the file must still win.
        r.Register("Help/Red", () => builtInSprite);
        r.Register("Sounds/win", () => new AudioClip("Sounds/win", new float[1], 8000));

        var sprite = r.Load<Sprite>("Help/Red")!;
        Assert.NotSame(builtInSprite, sprite);
        Assert.Equal("Help/Red", sprite.Name);
        Assert.Equal(tex.Pixels, sprite.Texture.Pixels);
        Assert.Equal(new RectF(0, 0, 3, 2), sprite.Region);
        Assert.Same(sprite, r.Load<Sprite>("Help/Red")); // the same path yields the same object
        // Sprite and texture requests for one path must share a single decoded picture.
        Assert.Same(sprite.Texture, r.Load<Texture2D>("Help/Red"));

        var wav = r.Load<AudioClip>("Sounds/win")!;
        Assert.Equal("Sounds/win", wav.Name);
        Assert.Equal(11025, wav.SampleRate);
        Assert.Equal(clip.Samples.Length, wav.Samples.Length);
        for (int i = 0; i < clip.Samples.Length; i++) Assert.True(MathF.Abs(clip.Samples[i] - wav.Samples[i]) < 1e-3f);
        Assert.Null(r.Load<AudioClip>("Help/Red")); // a picture is no sound
    }

    [Fact]
    public void A_corrupt_file_falls_back_to_the_built_in_resource_with_a_log_line()
    {
        using var dir = new TempDir();
        var good = PngReader.Encode(new Texture2D("x", 2, 2));
        // The cut is longer than the 12-byte IEND chunk, so it reaches into the chunk before it.
        Put(dir, "steering.png", good[..(good.Length - 20)]);
        // The RIFF and WAVE tags are right, but "junkjunk" then reads as a chunk named junk whose
        // length is far beyond the end of the file.
        Put(dir, "Sounds/crash.wav", Encoding.ASCII.GetBytes("RIFF\x10\0\0\0WAVEjunkjunk"));
        Put(dir, "Dialogs/crashed.png", Array.Empty<byte>());
        var lines = new StringWriter();
        var log = new Log(lines);
        var r = Assets(dir, log);
        var builtIn = new Texture2D("steering", 4, 4);
        r.Register("steering", () => builtIn);
        var crash = new AudioClip("Sounds/crash", new float[10], 8000);
        r.Register("Sounds/crash", () => crash);
        r.Register("Dialogs/crashed", () => new Texture2D("Dialogs/crashed", 1, 1));

        Assert.Same(builtIn, r.Load<Texture2D>("steering"));
        Assert.Same(crash, r.Load<AudioClip>("Sounds/crash"));
        // The built-in texture is offered as a sprite too.
        var sprite = r.Load<Sprite>("Dialogs/crashed");
        Assert.NotNull(sprite);
        Assert.Equal("Dialogs/crashed", sprite!.Name);
        // One line for each damaged file: the picture cut short, the bad sound and the empty
        // picture.
        Assert.Equal(3, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.StartsWith("Assets: ", l));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void Only_regular_files_are_read(string what)
    {
        // On Windows the test ends here and passes, as it relies on mkfifo and /dev/zero.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        foreach (var rel in new[] { "steering.png", "Sounds/win.wav" })
        {
            var p = Path.Combine(dir.Path, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            // Opening a fifo for reading waits for a writer, and /dev/zero never ends, so a reader
            // that did not check the file type first would hang or run out of memory here.
            switch (what)
            {
                case "fifo":
                    using (var mk = System.Diagnostics.Process.Start("mkfifo", p)) Assert.True(mk.WaitForExit(10_000));
                    break;
                case "link to /dev/zero":
                    File.CreateSymbolicLink(p, "/dev/zero");
                    break;
                case "folder":
                    Directory.CreateDirectory(p);
                    break;
            }
        }
        var log = new Log(TextWriter.Null);
        var r = Assets(dir, log);
        var builtIn = new Texture2D("steering", 4, 4);
        r.Register("steering", () => builtIn);
        var win = new AudioClip("Sounds/win", new float[10], 8000);
        r.Register("Sounds/win", () => win);

        Assert.Same(builtIn, r.Load<Texture2D>("steering"));
        Assert.Same(win, r.Load<AudioClip>("Sounds/win"));
        // For a folder only the fallback is checked, not what is logged.
        if (what != "folder")
        {
            Assert.Equal(2, log.Lines.Count);
            Assert.All(log.Lines, l => Assert.Contains("not a regular file", l));
        }
    }

    [Fact]
    public void Pictures_past_the_memory_budget_are_refused_with_the_usual_log_line()
    {
        using var dir = new TempDir();
        foreach (var name in new[] { "A", "B", "C" })
            Put(dir, $"UI/{name}.png", PngReader.Encode(new Texture2D(name, 64, 64)));
        var log = new Log(TextWriter.Null);
        var r = new Resources { AssetsDirectory = dir.Path };
        // The budget counts decoded bytes, four per pixel, not file size: 2 * 64 * 64 * 4 = 32768
        // holds exactly two of these pictures.
        AssetReaders.Register(r, log, pictureBudget: 2 * 64 * 64 * 4);
        var builtIn = new Dictionary<string, Texture2D>();
        foreach (var name in new[] { "A", "B", "C" })
        {
            // Declared inside the loop so that each registered function returns its own texture.
            var t = new Texture2D("UI/" + name, 1, 1);
            builtIn[name] = t;
            r.Register("UI/" + name, () => t);
        }

        // The load order matters: A and B use up the budget, which leaves C to be refused. A width
        // of 64 tells a file's picture from the 1 × 1 built-in one.
        Assert.Equal(64, r.Load<Texture2D>("UI/A")!.Width);
        Assert.Equal(64, r.Load<Texture2D>("UI/B")!.Width);
        Assert.Same(builtIn["C"], r.Load<Texture2D>("UI/C"));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("Assets: ", line);
        Assert.Contains("C.png", line);
        Assert.Contains("memory budget", line);
    }

    /// <summary>A file whose bytes 16–23 read as a picture header of <paramref name="w"/> × <paramref name="h"/>.</summary>
    private static byte[] Header(uint w, uint h, bool signature)
    {
        var good = PngReader.Encode(new Texture2D("x", 2, 2));
        var bytes = (byte[])good.Clone();
        // The header chunk's type is at 12, width at 16 and height at 20; its 13 data bytes end at
        // 29, where the checksum sits.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), w);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), h);
        // The header chunk's checksum made good again, so only the size is wrong.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), Crc(bytes[12..29]));
        // The text is 8 bytes long, so it replaces the signature exactly and leaves the size
        // fields where they were.
        if (!signature) Encoding.ASCII.GetBytes("GIF89a!!").CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>
    /// The sizes are chosen to defeat careless arithmetic. 65536 × 65536 is 2^32, which wraps to 0
    /// in 32 bits; 0x80000000 squared is 2^62, and times four bytes it wraps to 0 in 64 bits. A
    /// wrapped size would look small enough for any budget.
    /// </summary>
    public static TheoryData<string, byte[], string> OddHeaders() => new()
    {
        // what, the file, what its log line says
        { "not a PNG, with a huge size where a PNG keeps it", Header(65536, 65536, signature: false), "not a PNG file" },
        { "not a PNG, with sizes whose bytes wrap", Header(0x80000000, 0x80000000, signature: false), "not a PNG file" },
        { "a PNG asking for 65536 × 65536", Header(65536, 65536, signature: true), "unsupported size" },
        { "a PNG whose sizes wrap to nothing when multiplied", Header(0x80000000, 0x80000000, signature: true), "unsupported size" },
        { "a PNG at the largest sizes a header holds", Header(uint.MaxValue, uint.MaxValue, signature: true), "unsupported size" },
    };

    [Theory]
    [MemberData(nameof(OddHeaders))]
    public void A_picture_is_refused_for_what_is_wrong_with_it_not_for_the_memory_budget(string what, byte[] file, string reason)
    {
        _ = what;
        using var dir = new TempDir();
        Put(dir, "UI/Odd.png", file);
        Put(dir, "UI/Fine.png", PngReader.Encode(new Texture2D("Fine", 8, 8)));
        var log = new Log(TextWriter.Null);
        var r = new Resources { AssetsDirectory = dir.Path };
        // The budget is 256 bytes, exactly what the 8 × 8 picture needs, so even one byte charged
        // for the odd file would make the later load of UI/Fine fail.
        AssetReaders.Register(r, log, pictureBudget: 8 * 8 * 4);
        var odd = new Texture2D("UI/Odd", 1, 1);
        r.Register("UI/Odd", () => odd);
        r.Register("UI/Fine", () => new Texture2D("UI/Fine", 1, 1));

        Assert.Same(odd, r.Load<Texture2D>("UI/Odd"));
        var line = Assert.Single(log.Lines);
        Assert.Contains(reason, line);
        Assert.DoesNotContain("memory budget", line);
        // Nothing of the budget went on the refused file: a picture that fits it still loads.
        Assert.Equal(8, r.Load<Texture2D>("UI/Fine")!.Width);
    }

    [Fact]
    public void Without_an_assets_folder_the_built_in_resources_are_used()
    {
        // AssetsDirectory stays unset, so registering the readers and loading must both work with
        // no folder to look in.
        var r = new Resources();
        AssetReaders.Register(r);
        var t = new Texture2D("UI/Panel", 2, 2);
        r.Register("UI/Panel", () => t);
        Assert.Same(t, r.Load<Texture2D>("UI/Panel"));
        // The sprite is made around the registered texture itself, not a copy.
        Assert.Same(t, r.Load<Sprite>("UI/Panel")!.Texture);
    }
}
