using System.Text;
using System.Text.Json;

namespace FieldFreight.Engine;

/// <summary>
/// Persistent int and string values by case-sensitive key, kept as a readable JSON object in
/// settings.json. Writes are atomic and durable: a crash mid-save leaves the previous file whole.
/// A damaged file never stops the game: bad entries read as absent and the file is kept aside. A file
/// that cannot be read at all is never saved over: the game plays on with defaults in memory.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>Damaged files kept aside: settings.json.bad (newest), .bad.1 … up to this many in all.</summary>
    public const int KeptBadFiles = 5;
    /// <summary>Largest settings file read; the game's own is a few hundred bytes.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    // Room for every key the game writes, so a key first written mid-level (a first win) grows nothing.
    private readonly Dictionary<string, object> _values = new(64, StringComparer.Ordinal);
    private readonly Log _log;
    private readonly IPlatformCalls _calls;
    // A save that keeps failing (a full or broken drive) is logged once, not at every scene load.
    private bool _failureLogged;
    private bool _dirty;
    // Set when the file on disk could not be read or kept aside: saving would replace progress we never saw.
    private bool _doNotSave;

    // The test hooks hold for the thread that sets them only, so tests running beside it save as usual.
    /// <summary>Test hook: runs after the temporary file is written and before it replaces the real one.</summary>
    [ThreadStatic] internal static Action<string>? BeforeReplace;
    /// <summary>Test hook: stands in for reading the file, to fake an I/O error.</summary>
    [ThreadStatic] internal static Func<string, byte[]>? ReadOverride;

    public SettingsStore(string? directory, Log log, IPlatformCalls? calls = null)
    {
        Directory = directory;
        _log = log;
        _calls = calls ?? ManagedPlatformCalls.Instance;
        if (directory != null) LoadFromDisk();
    }

    public string? Directory { get; }
    public string? FilePath => Directory == null ? null : System.IO.Path.Combine(Directory, FileName);
    public IReadOnlyDictionary<string, object> Values => _values;

    /// <summary>The user's settings folder, as the platform keeps them (see <see cref="SettingsFolder.For"/>).</summary>
    public static string DefaultDirectory() => DefaultDirectory(out _);

    /// <summary>
    /// As <see cref="DefaultDirectory()"/>; without a usable home folder (unset, relative or missing)
    /// the settings live in one fixed place beside the game, and <paramref name="note"/> says so for the log.
    /// </summary>
    public static string DefaultDirectory(out string? note) =>
        SettingsFolder.For(HostPlatforms.Current, Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppContext.BaseDirectory, out note);

    /// <summary>The Linux desktop's rule (XDG), which other Unix desktops share.</summary>
    internal static string DefaultDirectory(string? xdgConfigHome, string? home, string gameFolder, out string? note)
    {
        note = null;
        // The desktop rule: a relative XDG_CONFIG_HOME is invalid and ignored, as if it were not set.
        string? ignored = null;
        if (!string.IsNullOrEmpty(xdgConfigHome))
        {
            if (System.IO.Path.IsPathRooted(xdgConfigHome)) return System.IO.Path.Combine(xdgConfigHome, "field-freight");
            ignored = $"XDG_CONFIG_HOME ('{xdgConfigHome}') is not an absolute path, so it is ignored";
        }
        if (!string.IsNullOrEmpty(home) && System.IO.Path.IsPathRooted(home))
        {
            var inHome = System.IO.Path.Combine(home, ".config", "field-freight");
            if (ignored != null) note = $"{ignored}; settings are kept in {inHome}.";
            return inHome;
        }
        // A relative base would follow the working directory and give every start its own store.
        var fixedPlace = System.IO.Path.Combine(System.IO.Path.GetFullPath(gameFolder), "settings");
        note = $"{ignored ?? "XDG_CONFIG_HOME is not set"} and there is no usable home folder (HOME is '{home}'); settings are kept in {fixedPlace}.";
        return fixedPlace;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>True when the file on disk could not be read, so this run keeps its values in memory only.</summary>
    public bool SavingDisabled => _doNotSave;

    /// <summary>Adds to an integer, saturating at the ends of the range instead of wrapping; returns the sum.</summary>
    public int AddInt(string key, int delta, int defaultValue = 0)
    {
        long sum = (long)GetInt(key, defaultValue) + delta;
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        SetInt(key, value);
        return value;
    }

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old is int o && o == value) return;
        _values[key] = Box(value);
        _dirty = true;
    }

    // Small numbers boxed once: a value written every second (the countdown's) then allocates nothing.
    private const int BoxLow = -128, BoxHigh = 4096;
    // Made up front: boxing lazily would still cost the first write of each value in a frame.
    private static readonly object[] Boxes = MakeBoxes();

    private static object[] MakeBoxes()
    {
        var boxes = new object[BoxHigh - BoxLow + 1];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = BoxLow + i;
        return boxes;
    }

    private static object Box(int value) =>
        value is >= BoxLow and <= BoxHigh ? Boxes[value - BoxLow] : value;

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var old) && old is string o && o == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>While true nothing is written to disk (a replay plays on values it must not keep).</summary>
    public bool HoldSaves { get; set; }

    /// <summary>
    /// Saves since the store was made that did not reach the drive whole and durable (a refused write,
    /// sync or rename). The player is never told; the values stay in memory and the next save tries again.
    /// </summary>
    public int FailedSaves { get; private set; }

    /// <summary>Writes the store to disk if anything changed. Failure is logged once; the game goes on.</summary>
    public void Save()
    {
        if (!_dirty || Directory == null || _doNotSave || HoldSaves) return;
        string? tmp = null;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var path = FilePath!;
            var bytes = Serialize();
            using (var fs = CreateTemporary(Directory, out tmp))
            {
                fs.Write(bytes);
                // Before the rename: a file whose data never reached the drive must not replace a good one.
                _calls.SyncFile(fs);
            }
            BeforeReplace?.Invoke(tmp);
            // A rename: settings.json is replaced as a name; whatever it pointed to is left alone.
            var problem = _calls.Replace(tmp, path);
            tmp = null;
            if (problem != null)
            {
                // The new file is in place but may not outlive a power cut: still to be saved.
                Failed($"Settings were saved but may not survive a power cut: {problem}");
                return;
            }
            _dirty = false;
            _failureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed($"Settings could not be saved: {e.Message}");
        }
        finally
        {
            if (tmp != null) TryDelete(tmp);
        }
    }

    private void Failed(string why)
    {
        FailedSaves++;
        if (_failureLogged) return;
        _failureLogged = true;
        _log.Write(why);
    }

    /// <summary>Test hook: the temporary names to try first, to plant something at them.</summary>
    [ThreadStatic] internal static Func<string>? TemporaryNameOverride;

    private const int TemporaryTries = 16;
    private const string TemporaryEnd = ".tmp";

    /// <summary>
    /// A new file under a fresh unpredictable name beside settings.json, made with O_CREAT|O_EXCL: an
    /// existing name, a link or a dangling link among them, is never opened, so a file planted there
    /// cannot make the save write somewhere else.
    /// </summary>
    private static FileStream CreateTemporary(string directory, out string tmp)
    {
        IOException? last = null;
        for (int attempt = 0; attempt < TemporaryTries; attempt++)
        {
            var name = TemporaryNameOverride?.Invoke() ?? $"{FileName}.{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12))}{TemporaryEnd}";
            tmp = System.IO.Path.Combine(directory, name);
            try
            {
                return new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
            {
                last = e; // taken: try another name
            }
        }
        throw last ?? new IOException("no temporary file could be made");
    }

    /// <summary>Whether <paramref name="name"/> is one of the store's temporary names.</summary>
    internal static bool IsTemporaryName(string name) =>
        name.StartsWith(FileName + ".", StringComparison.Ordinal) && name.EndsWith(TemporaryEnd, StringComparison.Ordinal)
        && name.Length == FileName.Length + 1 + 24 + TemporaryEnd.Length;

    /// <summary>A save cut off by a crash leaves its temporary file; an old one is removed (the name only, never what a link points to).</summary>
    private static void RemoveStaleTemporaries(string directory)
    {
        try
        {
            var cutoff = DateTime.UtcNow - TimeSpan.FromMinutes(10);
            foreach (var entry in new DirectoryInfo(directory).EnumerateFileSystemInfos())
            {
                if (!IsTemporaryName(entry.Name) || entry.LastWriteTimeUtc > cutoff) continue;
                if ((entry.Attributes & FileAttributes.Directory) != 0 && entry.LinkTarget == null) continue;
                TryDelete(entry.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var key in _values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                switch (_values[key])
                {
                    case int i: w.WriteNumber(key, i); break;
                    case string s: w.WriteString(key, s); break;
                }
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private void LoadFromDisk()
    {
        var path = FilePath!;
        if (System.IO.Directory.Exists(Directory)) RemoveStaleTemporaries(Directory!);
        byte[] bytes;
        try
        {
            var kind = RegularFile.Kind(path);
            if (kind == PathKind.Missing) return;
            if (kind != PathKind.Regular) throw new IOException(kind == PathKind.Directory ? "it is a folder" : "it is not a regular file");
            bytes = ReadOverride != null ? ReadOverride(path) : RegularFile.ReadAll(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            _doNotSave = true;
            _log.Write($"Settings file {path} could not be read ({e.Message}); playing with defaults, and it will not be saved over.");
            return;
        }

        bool bad = !Parse(bytes);
        if (!bad) return;
        string? kept = KeepAside(path);
        if (kept != null)
        {
            _log.Write($"Settings file {path} had entries that could not be read; they are ignored and the file is kept as {System.IO.Path.GetFileName(kept)}.");
            _dirty = true; // the next save writes a clean file
        }
        else
        {
            _doNotSave = true;
            _log.Write($"Settings file {path} had entries that could not be read and could not be kept aside; playing with what could be read, and it will not be saved over.");
        }
    }

    /// <summary>Reads the entries it can into the store; false when anything in the file could not be read.</summary>
    private bool Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        // Editors on some desktops save with a byte-order mark; the JSON reader does not take one.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        bool good = true;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // The parser checks structure only: a lone surrogate escape or broken UTF-8 in a name or
                // a value shows when it is decoded, so each entry is decoded on its own.
                try
                {
                    string name = p.Name;
                    switch (p.Value.ValueKind)
                    {
                        case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                            _values[name] = i;
                            break;
                        case JsonValueKind.String:
                            _values[name] = p.Value.GetString() ?? "";
                            break;
                        default:
                            good = false; // wrong type: reads as absent
                            break;
                    }
                }
                catch (InvalidOperationException)
                {
                    good = false;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            _values.Clear();
            return false;
        }
        return good;
    }

    /// <summary>
    /// Copies the damaged file to settings.json.bad, shifting earlier copies to .bad.1, .bad.2 … so the
    /// last few stay; returns the copy's path, or null if it could not be made.
    /// </summary>
    private static string? KeepAside(string path)
    {
        string Name(int n) => n == 0 ? path + ".bad" : $"{path}.bad.{n}";
        try
        {
            File.Delete(Name(KeptBadFiles - 1));
            for (int n = KeptBadFiles - 2; n >= 0; n--)
                if (File.Exists(Name(n))) File.Move(Name(n), Name(n + 1));
            File.Copy(path, Name(0), overwrite: true);
            return Name(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal static string Describe(IReadOnlyDictionary<string, object> values)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in values) sb.Append(k).Append('=').Append(v).Append(' ');
        return sb.ToString();
    }
}
