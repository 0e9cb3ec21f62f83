/*
 * Turns the state of a game engine into one indented JSON object. The public methods differ only
 * in where the text goes, a path, an open stream or a string, and all end in the private `Write`,
 * which walks the engine once and streams tokens in a fixed key order. Parts the engine does not
 * model itself come from the delegates in `ReportSections`, called while the report is being
 * written, so one that throws leaves it unfinished.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using FieldFreight.Engine;

namespace FieldFreight.Desktop;

/// <summary>The JSON report written at exit for scripts and tests.</summary>
public static class Report
{
    public static void Write(GameEngine e, string path)
    {
        // The full path gives a bare name such as "out.json" a folder, the current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        Write(e, fs);
    }

    /// <summary>
    /// Disposing the JSON writer flushes it but leaves the stream open, so closing that stream
    /// stays with the caller.
    /// </summary>
    public static void Write(GameEngine e, Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        Write(e, w);
    }

    public static string ToJson(GameEngine e)
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before `ToArray`, or tokens still in its buffer would be
        // missing from the string.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true })) Write(e, w);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Start and end calls must stay paired: the writer checks nesting by default and throws on a
    /// mismatch.
    /// </summary>
    private static void Write(GameEngine e, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("buildIndex", e.Scenes.CurrentIndex);
        w.WriteString("scene", e.Scenes.CurrentName);
        w.WriteNumber("frame", e.Clock.FrameCount);
        w.WritePropertyName("time"); Number(w, e.Clock.TimeSinceLoad, 4);
        w.WritePropertyName("timeScale"); Number(w, e.Clock.TimeScale, 6);

        w.WritePropertyName("levelFlags");
        // Without such a section the key is still written, with null.
        WriteValue(w, e.ReportSections.TryGetValue("levelFlags", out var lf) ? lf() : null);

        w.WriteStartObject("store");
        // Ordinal order keeps the output the same whatever order the store enumerates in; "B"
        // comes before "a".
        foreach (var (k, v) in e.Store.Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (v is int i) w.WriteNumber(k, i); else w.WriteString(k, v.ToString());
        }
        w.WriteEndObject();

        w.WriteStartArray("objects");
        foreach (var o in e.Objects)
        {
            if (!o.ActiveInHierarchy || o.IsRemoving) continue;
            w.WriteStartObject();
            w.WriteString("name", o.Name);
            w.WriteString("tag", o.Tag);
            var p = o.Transform.Position;
            w.WriteStartArray("position");
            Number(w, p.X, 3); Number(w, p.Y, 3); Number(w, p.Z, 3);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("texts");
        foreach (var t in e.FindAll<Text>())
        {
            if (!t.Enabled) continue;
            w.WriteStartObject();
            w.WriteString("name", t.Owner.Name);
            w.WriteString("text", t.Value);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("sounds");
        foreach (var s in e.Audio.Played)
        {
            w.WriteStartObject();
            w.WriteString("clip", s.Clip);
            w.WriteNumber("frame", s.Frame);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WritePropertyName("ads");
        var ads = e.ReportSections.TryGetValue("ads", out var af) ? af() : null;
        // A missing section or a null result becomes an empty array here, not null as for the
        // level flags.
        WriteValue(w, ads ?? Array.Empty<object>());

        foreach (var (name, provider) in e.ReportSections)
        {
            // These two are already written above; a second pass would repeat their keys.
            if (name is "levelFlags" or "ads") continue;
            w.WritePropertyName(name);
            WriteValue(w, provider());
        }

        w.WriteStartArray("log");
        foreach (var line in e.Log.Lines) w.WriteStringValue(line);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>A number, or null when it is not finite: JSON has no NaN, and a report must still be written.</summary>
    private static void Number(Utf8JsonWriter w, double value, int decimals)
    {
        // Halves round to the even digit: 1.0625 at 3 decimals gives 1.062.
        if (double.IsFinite(value)) w.WriteNumberValue(Math.Round(value, decimals));
        else w.WriteNullValue();
    }

    /// <summary>
    /// The serializer throws on NaN and infinities by default; these converters write null instead,
    /// also inside nested section values.
    /// </summary>
    private static readonly JsonSerializerOptions Sections = new()
    {
        Converters = { new FiniteDouble(), new FiniteFloat() },
    };

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // Must come first, as `GetType` below needs an object.
        if (value == null) { w.WriteNullValue(); return; }
        JsonSerializer.Serialize(w, value, value.GetType(), Sections);
    }

    private sealed class FiniteDouble : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDouble();
        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (double.IsFinite(value)) writer.WriteNumberValue(value); else writer.WriteNullValue();
        }
    }

    /// <summary>
    /// Kept apart from the double converter so a float keeps its short form: 0.1f prints as 0.1,
    /// but widened to double as 0.10000000149011612.
    /// </summary>
    private sealed class FiniteFloat : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetSingle();
        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (float.IsFinite(value)) writer.WriteNumberValue(value); else writer.WriteNullValue();
        }
    }
}
