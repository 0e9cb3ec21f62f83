using System.Buffers.Binary;

namespace FieldFreight.Engine;

/// <summary>Writes RGBA textures as PNG files (and PNG-compressed Windows icons), for the icon the release carries.</summary>
public static class PngWriter
{
    /// <summary>The picture as a PNG file: the same encoder the screenshots use.</summary>
    public static byte[] Encode(Texture2D t) => PngReader.Encode(t);

    /// <summary>A Windows icon holding each picture as a PNG entry (sizes up to 256).</summary>
    public static byte[] EncodeIcon(IReadOnlyList<Texture2D> pictures)
    {
        var pngs = pictures.Select(Encode).ToArray();
        using var ms = new MemoryStream();
        var head = new byte[6 + 16 * pngs.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // an icon
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)pngs.Length);
        int offset = head.Length;
        for (int i = 0; i < pngs.Length; i++)
        {
            var p = pictures[i];
            if (p.Width > 256 || p.Height > 256) throw new ArgumentException("an icon entry is at most 256 pixels", nameof(pictures));
            var e = head.AsSpan(6 + 16 * i);
            e[0] = (byte)(p.Width == 256 ? 0 : p.Width); // 0 stands for 256
            e[1] = (byte)(p.Height == 256 ? 0 : p.Height);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1); // planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)pngs[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            offset += pngs[i].Length;
        }
        ms.Write(head);
        foreach (var png in pngs) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>A macOS icon: each picture as a PNG entry of the type its size has (16, 32, 64, 128, 256 or 512).</summary>
    public static byte[] EncodeMacIcon(IReadOnlyList<Texture2D> pictures)
    {
        using var body = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        foreach (var p in pictures)
        {
            string? type = p.Width switch { 16 => "icp4", 32 => "icp5", 64 => "icp6", 128 => "ic07", 256 => "ic08", 512 => "ic09", _ => null };
            if (type == null || p.Height != p.Width) continue; // no entry type for this size
            var png = Encode(p);
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(png.Length + 8));
            body.Write(word);
            body.Write(png);
        }
        using var ms = new MemoryStream();
        ms.Write("icns"u8);
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(body.Length + 8));
        ms.Write(word);
        body.WriteTo(ms);
        return ms.ToArray();
    }
}
