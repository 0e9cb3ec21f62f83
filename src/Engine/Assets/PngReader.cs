/*
 * Turns PNG bytes into a Texture2D and back. Read buffers a stream and hands it to Decode, which
 * walks the chunks, inflates the joined picture data, undoes the row filters pass by pass and
 * converts each pixel to four RGBA bytes. Encode goes the other way with one fixed layout, so it
 * needs none of the format choices Decode handles. Both directions share the signature and the
 * checksum code. The order inside Decode matters: the header fixes sizes and sample layout for all
 * that follows, and a row can be sampled only after it is unfiltered.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace FieldFreight.Engine;

/// <summary>
/// Reads PNG pictures into RGBA textures: grey, grey with alpha, RGB, RGBA and palette images at bit
/// depths 1 to 16, with transparency chunks, plain or interlaced. Anything else, or any damage (bad
/// signature, checksum, size or compressed data), is an <see cref="InvalidDataException"/>.
/// </summary>
public static class PngReader
{
    /// <summary>Largest picture accepted, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;
    /// <summary>
    /// A second limit besides MaxSide: 8192 × 2048 just fits, 8192 × 8192 does not. It holds the
    /// RGBA buffer to 64 MB, which keeps the int arithmetic on pixel offsets in Decode from
    /// overflowing.
    /// </summary>
    public const long MaxPixels = 4096L * 4096L;

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Whether <paramref name="file"/> starts with the PNG signature.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> file) => file.Length >= Signature.Length && file[..Signature.Length].SequenceEqual(Signature);

    /// <summary>
    /// Reads from the stream's current position to its end and leaves the stream open for the
    /// caller.
    /// </summary>
    public static Texture2D Read(string name, Stream stream)
    {
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        // GetBuffer avoids a second copy, but the buffer can be longer than what was written, so
        // it is cut to Length.
        return Decode(name, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    /// <summary>
    /// Works in two stages: the chunk loop only collects and checks, and pixels are produced after
    /// IEND has been seen. The name is passed on to the texture unchanged.
    /// </summary>
    public static Texture2D Decode(string name, ReadOnlySpan<byte> file)
    {
        // Twelve bytes is the smallest possible chunk: length, type and checksum around no data.
        if (file.Length < Signature.Length + 12 || !file[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        int pos = Signature.Length;
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? transparentKey = null;
        using var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false, interlaced = false;
        while (pos + 12 <= file.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            // The sum is done in long, because a length near int.MaxValue added to pos would wrap
            // and pass the test.
            if (length > int.MaxValue || pos + 12 + (long)length > file.Length) throw new InvalidDataException("chunk runs past the end");
            var type = file.Slice(pos + 4, 4);
            var data = file.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + (int)length)..]);
            // The checksum covers type and data but not the length field.
            if (Crc32(file.Slice(pos + 4, 4 + (int)length)) != crc) throw new InvalidDataException("chunk checksum");
            pos += 12 + (int)length;
            string t = System.Text.Encoding.ASCII.GetString(type);
            // Every later case relies on the header values, for example tRNS on colorType, so
            // nothing may come before IHDR.
            if (!sawHeader && t != "IHDR") throw new InvalidDataException("header chunk missing");
            switch (t)
            {
                case "IHDR":
                    if (sawHeader || data.Length != 13) throw new InvalidDataException("bad header");
                    sawHeader = true;
                    uint w = BinaryPrimitives.ReadUInt32BigEndian(data), h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    if (w == 0 || h == 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels) throw new InvalidDataException($"unsupported size {w} × {h}");
                    width = (int)w; height = (int)h;
                    bitDepth = data[8]; colorType = data[9];
                    if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown compression or filter method");
                    if (data[12] > 1) throw new InvalidDataException("unknown interlace method");
                    interlaced = data[12] == 1;
                    bool ok = colorType switch
                    {
                        0 => bitDepth is 1 or 2 or 4 or 8 or 16,
                        3 => bitDepth is 1 or 2 or 4 or 8,
                        2 or 4 or 6 => bitDepth is 8 or 16,
                        _ => false,
                    };
                    if (!ok) throw new InvalidDataException($"unsupported colour type {colorType} at depth {bitDepth}");
                    break;
                case "PLTE":
                    if (data.Length % 3 != 0 || data.Length == 0 || data.Length > 768) throw new InvalidDataException("bad palette");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    // The meaning depends on the colour type: for palette pictures one alpha per
                    // entry, for grey and RGB a single colour that is fully transparent. For other
                    // types, or when too short for a key, the chunk has no effect.
                    if (colorType == 3) paletteAlpha = data.ToArray();
                    else if (colorType == 0 && data.Length >= 2) transparentKey = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(data) };
                    else if (colorType == 2 && data.Length >= 6)
                        transparentKey = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..]) };
                    break;
                case "IDAT":
                    // The picture data is one zlib stream that may be cut into chunks at any byte,
                    // so the parts are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Unknown critical chunks (upper-case first letter) change how the picture reads.
                    if ((type[0] & 0x20) == 0) throw new InvalidDataException($"unknown critical chunk {t}");
                    break;
            }
            // The break inside the switch leaves only the switch; this one ends the loop, so bytes
            // after IEND are ignored.
            if (sawEnd) break;
        }
        if (!sawHeader || !sawEnd || idat.Length == 0) throw new InvalidDataException("incomplete PNG");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette missing");

        // A palette pixel counts as one channel because its sample is an index, not a colour.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Filters work on whole bytes, so pixels smaller than a byte use a distance of 1; 16-bit
        // RGB uses 6.
        int bpp = Math.Max(1, bitsPerPixel / 8); // filter distance in bytes
        // Interlaced pictures come in seven passes, each a small picture of every n-th pixel.
        ReadOnlySpan<int> passes = interlaced
            ? stackalloc int[] { 0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2 }
            : stackalloc int[] { 0, 0, 1, 1 };
        // Adds up the exact inflated size of all passes. Each row takes one filter byte plus its
        // bits rounded up to bytes: 10 pixels at 1 bit give 1 + 2 = 3 bytes.
        long total = 0;
        for (int p = 0; p < passes.Length; p += 4)
        {
            // Each group of four in passes is x start, y start, x step, y step. The division
            // rounds up: for width 5, start 4 and step 8 it gives 1 column, for width 4 it gives
            // 0.
            long pw = (width - passes[p] + passes[p + 2] - 1) / passes[p + 2], ph = (height - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3];
            if (pw > 0 && ph > 0) total += ph * (1 + (pw * bitsPerPixel + 7) / 8);
        }
        var raw = new byte[total];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A single read may return fewer bytes than asked for, so it repeats until the
                // buffer is full. Inflated data beyond the expected size is not read.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("picture data ends early");
                read += n;
            }
        }

        var pixels = new byte[width * height * 4];
        int offset = 0;
        for (int p = 0; p < passes.Length; p += 4)
        {
            int x0 = passes[p], y0 = passes[p + 1], dx = passes[p + 2], dy = passes[p + 3];
            int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            // A small interlaced picture can have empty passes. They have no rows and no filter
            // bytes in the data, so offset must not move.
            if (pw <= 0 || ph <= 0) continue;
            int stride = (int)(((long)pw * bitsPerPixel + 7) / 8);
            // Must come before the sampling below, since it rewrites this pass's rows in place.
            Unfilter(raw, offset, ph, stride, bpp);
            for (int y = 0; y < ph; y++)
            {
                // The extra 1 steps over the row's filter byte.
                int row = offset + y * (stride + 1) + 1;
                for (int x = 0; x < pw; x++)
                {
                    // Maps a pass pixel to its place in the full picture: with start 4 and step 8,
                    // x = 1 lands in column 12, which is byte 48 of its row.
                    int o = ((y0 + y * dy) * width + x0 + x * dx) * 4;
                    ConvertPixel(raw, row, x, pixels, o, colorType, bitDepth, channels, palette, paletteAlpha, transparentKey);
                }
            }
            offset += ph * (stride + 1);
        }
        return new Texture2D(name, width, height, pixels);
    }

    /// <summary>
    /// Writes one pixel at byte offset o as R, G, B, A. Alpha stays 255 unless the colour type, the
    /// palette alphas or the transparent key says otherwise.
    /// </summary>
    private static void ConvertPixel(byte[] raw, int row, int x, byte[] pixels, int o, int colorType, int bitDepth, int channels,
        byte[]? palette, byte[]? paletteAlpha, int[]? transparentKey)
    {
        byte r, g, b, a = 255;
        switch (colorType)
        {
            case 0:
                {
                    int v = Sample(raw, row, x, bitDepth);
                    // The key is compared with the raw sample, before scaling; at 16 bits two
                    // different samples can become the same byte.
                    if (transparentKey != null && v == transparentKey[0]) a = 0;
                    r = g = b = ToByte(v, bitDepth);
                    break;
                }
            case 3:
                {
                    int i = Sample(raw, row, x, bitDepth);
                    // A palette may hold fewer entries than the depth can address: with 10 entries
                    // (30 bytes), index 15 needs byte 47 and is refused.
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("palette index out of range");
                    r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2];
                    // The alpha list may be shorter than the palette; entries past its end stay
                    // opaque.
                    if (paletteAlpha != null && i < paletteAlpha.Length) a = paletteAlpha[i];
                    break;
                }
            default:
                {
                    int c0 = Sample(raw, row, x * channels, bitDepth);
                    if (colorType == 4)
                    {
                        r = g = b = ToByte(c0, bitDepth);
                        a = ToByte(Sample(raw, row, x * channels + 1, bitDepth), bitDepth);
                    }
                    else
                    {
                        int c1 = Sample(raw, row, x * channels + 1, bitDepth), c2 = Sample(raw, row, x * channels + 2, bitDepth);
                        r = ToByte(c0, bitDepth); g = ToByte(c1, bitDepth); b = ToByte(c2, bitDepth);
                        if (colorType == 6) a = ToByte(Sample(raw, row, x * channels + 3, bitDepth), bitDepth);
                        else if (transparentKey != null && c0 == transparentKey[0] && c1 == transparentKey[1] && c2 == transparentKey[2]) a = 0;
                    }
                    break;
                }
        }
        pixels[o] = r; pixels[o + 1] = g; pixels[o + 2] = b; pixels[o + 3] = a;
    }

    /// <summary>The index-th sample of a row at a bit depth (1, 2, 4, 8 or 16).</summary>
    private static int Sample(byte[] raw, int row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return raw[row + index];
            case 16: return (raw[row + index * 2] << 8) | raw[row + index * 2 + 1];
            default:
                // Small samples are packed from the high bits down. At depth 2, index 5 starts at
                // bit 10: byte 1, shifted right by 4, masked with 3.
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (raw[row + (bit >> 3)] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Scales a sample to 0–255 so that the largest value becomes 255: at depth 2 the values 0 to 3
    /// give 0, 85, 170 and 255. At 16 bits the high byte is kept.
    /// </summary>
    private static byte ToByte(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    /// <summary>
    /// Undoes the row filters of one pass in place. Rows go top to bottom and bytes left to right,
    /// because each byte is rebuilt from neighbours that must already be restored. Neighbours
    /// outside the pass count as 0, so the first row never reaches into the previous pass.
    /// </summary>
    private static void Unfilter(byte[] raw, int offset, int height, int stride, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = offset + y * (stride + 1);
            int filter = raw[row];
            int cur = row + 1, prev = row + 1 - (stride + 1);
            bool hasPrev = y > 0;
            switch (filter)
            {
                case 0: break;
                case 1:
                    // The first bpp bytes have no left neighbour and are already final. Sums wrap
                    // at 256, as the filter requires: 200 + 100 gives 44.
                    for (int i = bpp; i < stride; i++) raw[cur + i] += raw[cur + i - bpp];
                    break;
                case 2:
                    if (hasPrev) for (int i = 0; i < stride; i++) raw[cur + i] += raw[prev + i];
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int left = i >= bpp ? raw[cur + i - bpp] : 0;
                        int up = hasPrev ? raw[prev + i] : 0;
                        // The sum is formed as int, so its ninth bit is still there when it is
                        // halved.
                        raw[cur + i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? raw[cur + i - bpp] : 0;
                        int b = hasPrev ? raw[prev + i] : 0;
                        int c = i >= bpp && hasPrev ? raw[prev + i - bpp] : 0;
                        raw[cur + i] += (byte)Paeth(a, b, c);
                    }
                    break;
                default:
                    throw new InvalidDataException($"unknown row filter {filter}");
            }
        }
    }

    /// <summary>
    /// Picks whichever of left (a), up (b) and upper left (c) is closest to a + b - c. Ties go to
    /// a, then b, and that order must stay or rows decode differently. For 10, 20, 15 the estimate
    /// is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Entry n is the checksum remainder of the single byte n, worked out bit by bit from the low
    /// end, which lets Crc32 take a whole byte per step.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, with the register inverted at start and end. Decode checks with it
    /// and WriteChunk writes it; the four type bytes of an empty IEND give 0xAE426082.
    /// </summary>
    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>Writes an RGBA texture as an 8-bit RGBA PNG (screenshots, tests, tools).</summary>
    public static byte[] Encode(Texture2D tex)
    {
        using var outMs = new MemoryStream();
        outMs.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)tex.Width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)tex.Height);
        // Eight bits per sample, RGBA, standard compression and filtering, not interlaced.
        header[8] = 8; header[9] = 6; header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(outMs, "IHDR", header);
        using var zms = new MemoryStream();
        // The compressor must be disposed before zms is read, as only then are its last block and
        // checksum written.
        using (var z = new ZLibStream(zms, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = tex.Width * 4;
            for (int y = 0; y < tex.Height; y++)
            {
                // Filter type 0 in front of each row: the pixel bytes follow unchanged.
                z.WriteByte(0);
                z.Write(tex.Pixels, y * stride, stride);
            }
        }
        WriteChunk(outMs, "IDAT", zms.ToArray());
        WriteChunk(outMs, "IEND", ReadOnlySpan<byte>.Empty);
        return outMs.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone while the checksum
    /// also covers the type, so those two are joined in body first. The type must be four ASCII
    /// letters.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, body);
        data.CopyTo(body.AsSpan(4));
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(body));
        s.Write(word);
    }
}
