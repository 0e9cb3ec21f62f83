/*
 * Turns WAV bytes into a mono float clip and writes such a clip back as 16-bit PCM. Read collects
 * a stream up to the size limit and hands it to Decode, which walks the chunks until it reaches
 * the sound data, checks the format fields and then averages each frame to one sample. Encode
 * builds a fixed 44-byte header followed by the samples. The methods keep no state between calls.
 */
using System.Buffers.Binary;

namespace FieldFreight.Engine;

/// <summary>
/// Reads WAV files into mono clips: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, any number
/// of channels (averaged to one). Damage or another format is an <see cref="InvalidDataException"/>.
/// </summary>
public static class WavReader
{
    /// <summary>Largest file accepted (about six minutes of 16-bit stereo at 44.1 kHz).</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    public static AudioClip Read(string name, Stream stream)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Checked before the write, so the buffered content does not grow past the limit.
            if (ms.Length + n > MaxBytes) throw new InvalidDataException("sound file too large");
            ms.Write(buffer, 0, n);
        }
        return Decode(name, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    public static AudioClip Decode(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int pos = 12;
        // The -1 marks that no format chunk was seen; a stored format is 0 or more.
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            // A data chunk that claims more than the file holds was cut short; keep what is there.
            int available = (int)Math.Min(size, (uint)(file.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("format chunk too short");
                var f = file.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped so the cast cannot turn negative; so large a rate is then refused by the
                // range check below.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // Extensible format: the real one is the first two bytes of the sub-format.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = file.Slice(body, available);
                haveData = true;
                // The walk ends at the first data chunk, so the format chunk has to come before
                // it.
                break;
            }
            if (size > int.MaxValue) break;
            // Chunks start at even offsets: a size of 5 moves on by 6. The sum can overflow to a
            // negative number, which the next line treats as the end of the file.
            pos = body + (int)size + (int)(size & 1);
            if (pos < 0) break;
        }
        if (format < 0) throw new InvalidDataException("format chunk missing");
        if (!haveData) throw new InvalidDataException("data chunk missing");
        if (channels < 1 || channels > 16) throw new InvalidDataException($"unsupported channel count {channels}");
        if (rate < 1000 || rate > 384000) throw new InvalidDataException($"unsupported sample rate {rate}");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt) throw new InvalidDataException($"unsupported sample format {format} at {bits} bits");
        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        // An alignment of 0 is accepted as not given; the frame size is worked out from the bits
        // and channels either way.
        if (blockAlign != 0 && blockAlign != frameBytes) throw new InvalidDataException("block alignment does not match the format");

        // An incomplete last frame is dropped: 10 bytes of 16-bit stereo give 2 frames.
        int frames = data.Length / frameBytes;
        var samples = new float[frames];
        float inv = 1f / channels;
        for (int i = 0; i < frames; i++)
        {
            float sum = 0f;
            var frame = data.Slice(i * frameBytes, frameBytes);
            for (int c = 0; c < channels; c++)
            {
                var s = frame.Slice(c * bytesPerSample, bytesPerSample);
                // Every format is scaled to about -1…1. Samples of 8 bits are unsigned with
                // silence at 128. For 24 bits the shift left and back right copies the sign bit
                // down, so bytes FF FF FF read as -1 instead of 16777215.
                sum += flt ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            float v = sum * inv;
            // Float files can hold infinities, NaN or values beyond full scale; the first two
            // become silence, the last are clamped.
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return new AudioClip(name, samples, rate);
    }

    /// <summary>Writes a mono clip as a 16-bit PCM WAV (tests and tools).</summary>
    public static byte[] Encode(AudioClip clip, int channels = 1)
    {
        int frames = clip.Samples.Length;
        // Two bytes per sample, with the mono clip repeated in each channel.
        int dataBytes = frames * 2 * channels;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // This size leaves out the first 8 bytes of the file: 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)clip.SampleRate);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(clip.SampleRate * 2 * channels));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(2 * channels));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)dataBytes);
        for (int i = 0; i < frames; i++)
        {
            // Full scale is 32767, so 1 fits a short, and louder input is clamped: 2 becomes 65534
            // and then 32767. Decode divides by 32768, so a round trip comes back very slightly
            // quieter.
            short s = (short)Math.Clamp((int)MathF.Round(clip.Samples[i] * 32767f), short.MinValue, short.MaxValue);
            for (int c = 0; c < channels; c++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + (i * channels + c) * 2), s);
        }
        return b;
    }
}
