using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace FieldFreight.Engine;

/// <summary>
/// A level run kept so it can play itself again: the frame time and the whole input state of every
/// frame from the level's load, each frame written as only what changed since the frame before, with
/// a pose hash of every body once a second to notice a replay drifting, and at the end the hash and
/// outcome it reached. The header names the build and the level's start, so a foreign run is refused.
/// </summary>
public sealed class RunRecording
{
    public const uint Magic = 0x4E525246; // "FFRN"
    public const int FormatVersion = 2;
    /// <summary>Pose samples of the driven vehicle a second of level time, for its ghost.</summary>
    public const int PosesPerSecond = 15;
    /// <summary>Bytes of one pose sample: the vehicle's slot, then position and rotation.</summary>
    public const int PoseBytes = 1 + 7 * 4;
    /// <summary>Frames between two pose checks.</summary>
    public const int CheckEvery = 60;
    /// <summary>Largest recording read or kept: a 300 s level needs well under a tenth of it.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    public string GameVersion { get; init; } = "";
    public int BuildIndex { get; init; }
    public int Vehicle { get; init; }
    public uint StartHash { get; init; }
    /// <summary>Physics time owed as the level began, so the replay steps its physics on the same frames.</summary>
    public float PhysicsOwed { get; init; }
    /// <summary>The time scale as the level began (it survives loads: a won level leaves it at 0).</summary>
    public float StartTimeScale { get; init; } = 1f;
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public int FrameCount { get; init; }
    public uint EndHash { get; init; }
    /// <summary>What the game says the run came to (its outcome), compared at the end of a replay.</summary>
    public string Outcome { get; init; } = "";
    /// <summary>The outcome as the game counts it, which a replay must reach.</summary>
    public long OutcomeValue { get; init; }
    /// <summary>The encoded frames.</summary>
    public byte[] Frames { get; init; } = Array.Empty<byte>();
    /// <summary>The driven vehicle's pose, <see cref="PosesPerSecond"/> samples a second of level time.</summary>
    public byte[] Poses { get; init; } = Array.Empty<byte>();
    public int PoseCount => Poses.Length / PoseBytes;

    /// <summary>Sample <paramref name="i"/> of the pose track: which vehicle of the level (255: none), where and how turned.</summary>
    public int PoseAt(int i, out Vector3 position, out Quaternion rotation)
    {
        var b = Poses.AsSpan(i * PoseBytes, PoseBytes);
        position = new Vector3(F(b, 1), F(b, 5), F(b, 9));
        rotation = new Quaternion(F(b, 13), F(b, 17), F(b, 21), F(b, 25));
        return b[0];

        static float F(ReadOnlySpan<byte> s, int at) => BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(s[at..]));
    }

    /// <summary>Seconds of unscaled frame time the run took.</summary>
    public double Seconds { get; init; }

    public byte[] ToBytes()
    {
        var ms = new MemoryStream(Frames.Length + 128);
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic);
        w.Write((ushort)FormatVersion);
        w.Write(GameVersion);
        w.Write(BuildIndex);
        w.Write(Vehicle);
        w.Write(StartHash);
        w.Write(PhysicsOwed);
        w.Write(StartTimeScale);
        w.Write(ScreenWidth);
        w.Write(ScreenHeight);
        w.Write(FrameCount);
        w.Write(Seconds);
        w.Write(Frames.Length);
        w.Write(Frames);
        w.Write(Poses.Length);
        w.Write(Poses);
        w.Write(EndHash);
        w.Write(OutcomeValue);
        w.Write(Outcome);
        w.Flush();
        uint sum = Fnv(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        w.Write(sum);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a recording; anything damaged, cut short or of another format gives null and the reason.</summary>
    public static RunRecording? FromBytes(ReadOnlySpan<byte> data, out string reason)
    {
        reason = "";
        if (data.Length < 10 || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic) { reason = "it is not a recorded run"; return null; }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != FormatVersion) { reason = $"it is of recording format {version}, this game reads {FormatVersion}"; return null; }
        if (data.Length > MaxBytes) { reason = "it is too large"; return null; }
        if (data.Length < 14 || Fnv(data[..^4]) != BinaryPrimitives.ReadUInt32LittleEndian(data[^4..])) { reason = "it is damaged or cut short"; return null; }
        try
        {
            var r = new BinaryReader(new MemoryStream(data[6..^4].ToArray()), Encoding.UTF8);
            var gameVersion = r.ReadString();
            int build = r.ReadInt32(), vehicle = r.ReadInt32();
            uint start = r.ReadUInt32();
            float owed = r.ReadSingle();
            float scale = r.ReadSingle();
            if (!float.IsFinite(scale) || scale < 0f || scale > 100f) { reason = "it is damaged"; return null; }
            if (!float.IsFinite(owed) || owed < 0f || owed > 1f) { reason = "it is damaged"; return null; }
            int w = r.ReadInt32(), h = r.ReadInt32(), frames = r.ReadInt32();
            double seconds = r.ReadDouble();
            int len = r.ReadInt32();
            if (frames < 0 || len < 0 || len > data.Length || w <= 0 || h <= 0) { reason = "it is damaged"; return null; }
            var bytes = r.ReadBytes(len);
            if (bytes.Length != len) { reason = "it is cut short"; return null; }
            int poseLen = r.ReadInt32();
            if (poseLen < 0 || poseLen > data.Length || poseLen % PoseBytes != 0) { reason = "it is damaged"; return null; }
            var poses = r.ReadBytes(poseLen);
            if (poses.Length != poseLen) { reason = "it is cut short"; return null; }
            uint end = r.ReadUInt32();
            long outcomeValue = r.ReadInt64();
            var outcome = r.ReadString();
            return new RunRecording
            {
                GameVersion = gameVersion,
                BuildIndex = build,
                Vehicle = vehicle,
                StartHash = start,
                PhysicsOwed = owed,
                StartTimeScale = scale,
                ScreenWidth = w,
                ScreenHeight = h,
                FrameCount = frames,
                Seconds = seconds,
                Frames = bytes,
                Poses = poses,
                EndHash = end,
                OutcomeValue = outcomeValue,
                Outcome = outcome,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            reason = "it is damaged";
            return null;
        }
    }

    /// <summary>Reads a recording file; a missing, damaged or foreign one is refused with one log line.</summary>
    public static RunRecording? Load(string path, Log log)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { log.Write($"Recorded run {path} is refused: there is no such file."); return null; }
            if (info.Length > MaxBytes) { log.Write($"Recorded run {path} is refused: it is too large."); return null; }
            var bytes = File.ReadAllBytes(path);
            var rec = FromBytes(bytes, out var reason);
            if (rec == null) log.Write($"Recorded run {path} is refused: {reason}.");
            else if (rec.GameVersion != Engine.GameVersion.Text)
            {
                log.Write($"Recorded run {path} is refused: it was recorded by version {rec.GameVersion}, this is {Engine.GameVersion.Text}.");
                return null;
            }
            return rec;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Recorded run {path} is refused: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the file atomically: a fresh exclusive temporary name beside it, flushed, then renamed over.</summary>
    public bool Save(string path, Log log, IPlatformCalls? calls = null)
    {
        calls ??= ManagedPlatformCalls.Instance;
        string? tmp = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            var bytes = ToBytes();
            for (int attempt = 0; attempt < 16 && tmp == null; attempt++)
            {
                var name = Path.Combine(dir, $"{Path.GetFileName(path)}.{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12))}.tmp");
                try
                {
                    using var fs = new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    tmp = name;
                    fs.Write(bytes);
                    calls.SyncFile(fs);
                }
                catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && tmp == null)
                {
                    // taken: another name
                }
            }
            if (tmp == null) throw new IOException("no temporary file could be made");
            var problem = calls.Replace(tmp, path);
            tmp = null;
            // The run is in place; only its surviving a power cut is in doubt.
            if (problem != null) log.Write($"The recorded run {path} may not survive a power cut: {problem}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"The recorded run could not be saved to {path}: {e.Message}");
            return false;
        }
        finally
        {
            if (tmp != null) try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    internal static uint Fnv(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (var b in data) { h ^= b; h *= 16777619; }
        return h;
    }
}

/// <summary>The input state of one frame as a recording holds it.</summary>
internal struct InputFrame
{
    public const int MaxTouches = 10;
    public float Dt;
    public ulong Held, Down, Up;
    public bool AnyKeyDown;
    public Vector2 Mouse;
    public int MouseBits; // held, down, up: three bits each
    public bool MousePresent;
    public float PadH, PadV, Wheel, AxisH, AxisV;
    /// <summary>1: the frame's clock stood (an ad was up as it began); 2: its scene steps were skipped.</summary>
    public int Standing;
    public int TouchCount;
    public Touch T0, T1, T2, T3, T4, T5, T6, T7, T8, T9;

    public readonly Touch GetTouch(int i) => i switch { 0 => T0, 1 => T1, 2 => T2, 3 => T3, 4 => T4, 5 => T5, 6 => T6, 7 => T7, 8 => T8, _ => T9 };
    public void SetTouch(int i, Touch t)
    {
        switch (i) { case 0: T0 = t; break; case 1: T1 = t; break; case 2: T2 = t; break; case 3: T3 = t; break; case 4: T4 = t; break; case 5: T5 = t; break; case 6: T6 = t; break; case 7: T7 = t; break; case 8: T8 = t; break; default: T9 = t; break; }
    }

    public readonly bool SameTouches(in InputFrame o)
    {
        if (TouchCount != o.TouchCount) return false;
        for (int i = 0; i < TouchCount; i++)
        {
            var a = GetTouch(i);
            var b = o.GetTouch(i);
            if (a.Id != b.Id || a.Phase != b.Phase || !Same(a.Position.X, b.Position.X) || !Same(a.Position.Y, b.Position.Y)) return false;
        }
        return true;
    }

    // Bit for bit: a replay must see exactly what the run saw, −0 and NaN included.
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>The frame coding both sides share: a flags byte naming what changed, then those fields.</summary>
internal static class FrameCode
{
    public const int FDt = 1, FKeys = 2, FMouse = 4, FPad = 8, FWheel = 16, FAxes = 32, FTouches = 64, FStanding = 128;

    public static int Flags(in InputFrame f, in InputFrame p)
    {
        int flags = 0;
        if (!InputFrame.Same(f.Dt, p.Dt)) flags |= FDt;
        if (f.Held != p.Held || f.Down != p.Down || f.Up != p.Up || f.AnyKeyDown != p.AnyKeyDown) flags |= FKeys;
        if (!InputFrame.Same(f.Mouse.X, p.Mouse.X) || !InputFrame.Same(f.Mouse.Y, p.Mouse.Y) || f.MouseBits != p.MouseBits || f.MousePresent != p.MousePresent) flags |= FMouse;
        if (!InputFrame.Same(f.PadH, p.PadH) || !InputFrame.Same(f.PadV, p.PadV)) flags |= FPad;
        if (!InputFrame.Same(f.Wheel, p.Wheel)) flags |= FWheel;
        if (!InputFrame.Same(f.AxisH, p.AxisH) || !InputFrame.Same(f.AxisV, p.AxisV)) flags |= FAxes;
        if (!f.SameTouches(p)) flags |= FTouches;
        if (f.Standing != p.Standing) flags |= FStanding;
        return flags;
    }

    /// <summary>Writes one frame at <paramref name="at"/>; false when it does not fit.</summary>
    public static bool Write(byte[] buf, ref int at, in InputFrame f, in InputFrame p, bool check, uint hash)
    {
        if (at + 2 + 4 + 25 + 14 + 8 + 4 + 8 + 1 + InputFrame.MaxTouches * 13 > buf.Length) return false;
        int flags = Flags(f, p);
        buf[at++] = (byte)flags;
        if (check) U32(buf, ref at, hash);
        if ((flags & FStanding) != 0) buf[at++] = (byte)f.Standing;
        if ((flags & FDt) != 0) F32(buf, ref at, f.Dt);
        if ((flags & FKeys) != 0) { U64(buf, ref at, f.Held); U64(buf, ref at, f.Down); U64(buf, ref at, f.Up); buf[at++] = f.AnyKeyDown ? (byte)1 : (byte)0; }
        if ((flags & FMouse) != 0) { F32(buf, ref at, f.Mouse.X); F32(buf, ref at, f.Mouse.Y); U32(buf, ref at, (uint)f.MouseBits); buf[at++] = f.MousePresent ? (byte)1 : (byte)0; }
        if ((flags & FPad) != 0) { F32(buf, ref at, f.PadH); F32(buf, ref at, f.PadV); }
        if ((flags & FWheel) != 0) F32(buf, ref at, f.Wheel);
        if ((flags & FAxes) != 0) { F32(buf, ref at, f.AxisH); F32(buf, ref at, f.AxisV); }
        if ((flags & FTouches) != 0)
        {
            buf[at++] = (byte)f.TouchCount;
            for (int i = 0; i < f.TouchCount; i++)
            {
                var t = f.GetTouch(i);
                U32(buf, ref at, (uint)t.Id); F32(buf, ref at, t.Position.X); F32(buf, ref at, t.Position.Y); buf[at++] = (byte)t.Phase;
            }
        }
        return true;
    }

    /// <summary>Reads one frame over the previous one in <paramref name="f"/>; false when the bytes are bad.</summary>
    public static bool Read(byte[] buf, ref int at, ref InputFrame f, bool check, out uint hash)
    {
        hash = 0;
        if (at >= buf.Length) return false;
        int flags = buf[at++];
        int need = (check ? 4 : 0) + ((flags & FStanding) != 0 ? 1 : 0) + ((flags & FDt) != 0 ? 4 : 0) + ((flags & FKeys) != 0 ? 25 : 0) + ((flags & FMouse) != 0 ? 13 : 0)
            + ((flags & FPad) != 0 ? 8 : 0) + ((flags & FWheel) != 0 ? 4 : 0) + ((flags & FAxes) != 0 ? 8 : 0) + ((flags & FTouches) != 0 ? 1 : 0);
        if (at + need > buf.Length) return false;
        if (check) hash = RU32(buf, ref at);
        if ((flags & FStanding) != 0) { f.Standing = buf[at++]; if (f.Standing > 3) return false; }
        if ((flags & FDt) != 0) f.Dt = RF32(buf, ref at);
        if ((flags & FKeys) != 0) { f.Held = RU64(buf, ref at); f.Down = RU64(buf, ref at); f.Up = RU64(buf, ref at); f.AnyKeyDown = buf[at++] != 0; }
        if ((flags & FMouse) != 0) { float x = RF32(buf, ref at), y = RF32(buf, ref at); f.Mouse = new Vector2(x, y); f.MouseBits = (int)RU32(buf, ref at); f.MousePresent = buf[at++] != 0; }
        if ((flags & FPad) != 0) { f.PadH = RF32(buf, ref at); f.PadV = RF32(buf, ref at); }
        if ((flags & FWheel) != 0) f.Wheel = RF32(buf, ref at);
        if ((flags & FAxes) != 0) { f.AxisH = RF32(buf, ref at); f.AxisV = RF32(buf, ref at); }
        if ((flags & FTouches) != 0)
        {
            int n = buf[at++];
            if (n > InputFrame.MaxTouches || at + n * 13 > buf.Length) return false;
            f.TouchCount = n;
            for (int i = 0; i < n; i++)
            {
                int id = (int)RU32(buf, ref at);
                float x = RF32(buf, ref at), y = RF32(buf, ref at);
                int phase = buf[at++];
                if (phase > (int)TouchPhase.Canceled) return false;
                f.SetTouch(i, new Touch(id, new Vector2(x, y), (TouchPhase)phase));
            }
        }
        return float.IsFinite(f.Dt) && f.Dt >= 0f && f.Dt <= 1f;
    }

    private static void U32(byte[] b, ref int at, uint v) { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v); at += 4; }
    private static void U64(byte[] b, ref int at, ulong v) { BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(at), v); at += 8; }
    private static void F32(byte[] b, ref int at, float v) => U32(b, ref at, (uint)BitConverter.SingleToInt32Bits(v));
    private static uint RU32(byte[] b, ref int at) { var v = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)); at += 4; return v; }
    private static ulong RU64(byte[] b, ref int at) { var v = BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at)); at += 8; return v; }
    private static float RF32(byte[] b, ref int at) => BitConverter.Int32BitsToSingle((int)RU32(b, ref at));
}
