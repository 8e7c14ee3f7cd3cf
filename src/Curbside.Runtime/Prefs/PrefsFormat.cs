using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Curbside.Runtime.Prefs;

/// <summary>The prefs.json layout: {"version":1,"ints":{},"floats":{},"strings":{}}.</summary>
internal static class PrefsFormat
{
    public const int Version = 1;

    // JSON numbers cannot hold these, so they travel as strings inside "floats".
    const string NaN = "NaN";
    const string PositiveInfinity = "Infinity";
    const string NegativeInfinity = "-Infinity";

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in HTML; keep it readable for people editing it by hand.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonWriterOptions CompactOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Lenient with hand edits that are still unambiguous.
    static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parts of a file this version does not know (sections, its version), written back as they were.</summary>
    public sealed class Unknown
    {
        public int Version = PrefsFormat.Version;
        public readonly List<(string Name, string Json)> Sections = new();
    }

    /// <summary>Bigger than any save the game makes by a wide margin; anything larger is not read.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>
    /// The file, indented for people who edit it, or compact when indenting would take it past what the game reads
    /// (a file of many sections from elsewhere); null when even compact it would not fit.
    /// </summary>
    public static byte[]? WriteReadable(IReadOnlyCollection<KeyValuePair<string, PrefValue>> values, Unknown? unknown)
    {
        var bytes = Write(values, unknown);
        if (bytes.Length <= MaxBytes) return bytes;
        bytes = Write(values, unknown, indented: false);
        return bytes.Length <= MaxBytes ? bytes : null;
    }

    public static byte[] Write(IEnumerable<KeyValuePair<string, PrefValue>> values, Unknown? unknown = null, bool indented = true)
    {
        var sorted = values.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        var buffer = new ArrayBufferWriter<byte>(256 + sorted.Count * 32);
        using (var w = new Utf8JsonWriter(buffer, indented ? WriterOptions : CompactOptions))
        {
            w.WriteStartObject();
            // A newer game's file keeps its version, so that game does not take it for an old one.
            w.WriteNumber("version", Math.Max(Version, unknown?.Version ?? Version));

            w.WriteStartObject("ints");
            foreach (var (key, v) in sorted)
                if (v.Kind == PrefKind.Int)
                    w.WriteNumber(key, v.Int);
            w.WriteEndObject();

            w.WriteStartObject("floats");
            foreach (var (key, v) in sorted)
            {
                if (v.Kind != PrefKind.Float)
                    continue;
                // The writer emits the shortest text that parses back to the same float.
                if (float.IsFinite(v.Float))
                    w.WriteNumber(key, v.Float);
                else
                    w.WriteString(key, float.IsNaN(v.Float) ? NaN : v.Float > 0 ? PositiveInfinity : NegativeInfinity);
            }
            w.WriteEndObject();

            w.WriteStartObject("strings");
            foreach (var (key, v) in sorted)
                if (v.Kind == PrefKind.String)
                    w.WriteString(key, v.String);
            w.WriteEndObject();

            if (unknown != null)
                foreach (var (name, json) in unknown.Sections)
                {
                    w.WritePropertyName(name);
                    w.WriteRawValue(json, skipInputValidation: true);
                }

            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Parses a whole file; any doubt about it gives an error instead of half the data.</summary>
    public static bool TryRead(ReadOnlyMemory<byte> bytes, Dictionary<string, PrefValue> into, out string error) =>
        TryRead(bytes, into, null, out error);

    public static bool TryRead(ReadOnlyMemory<byte> bytes, Dictionary<string, PrefValue> into, Unknown? unknown, out string error)
    {
        // Editors on some systems prepend a byte order mark.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            bytes = bytes[3..];
        try
        {
            using var doc = JsonDocument.Parse(bytes, ReaderOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail($"top level is {Describe(root.ValueKind)}, not an object", out error);
            if (!root.TryGetProperty("version", out var version)
                || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v < 1)
                return Fail("no valid \"version\"", out error);
            if (unknown != null)
            {
                unknown.Version = v;
                unknown.Sections.Clear();
            }

            foreach (var section in root.EnumerateObject())
            {
                PrefKind kind;
                switch (section.Name)
                {
                    case "ints": kind = PrefKind.Int; break;
                    case "floats": kind = PrefKind.Float; break;
                    case "strings": kind = PrefKind.String; break;
                    case "version": continue;
                    default:
                        // Something a later game adds: kept as it is.
                        unknown?.Sections.Add((section.Name, section.Value.GetRawText()));
                        continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                    return Fail($"\"{section.Name}\" is {Describe(section.Value.ValueKind)}, not an object", out error);
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (!TryValue(kind, entry.Value, out var value))
                        return Fail($"\"{section.Name}\".\"{entry.Name}\" is not a valid {kind.ToString().ToLowerInvariant()}", out error);
                    into[entry.Name] = value;
                }
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            return Fail(e.Message, out error);
        }
        catch (ArgumentException e)
        {
            // Parse options or invalid UTF-8 inside a property name.
            return Fail(e.Message, out error);
        }
        catch (InvalidOperationException e)
        {
            return Fail(e.Message, out error);
        }
    }

    static bool TryValue(PrefKind kind, JsonElement e, out PrefValue value)
    {
        value = default;
        switch (kind)
        {
            case PrefKind.Int:
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i))
                    return false;
                value = PrefValue.Of(i);
                return true;
            case PrefKind.Float:
                if (e.ValueKind == JsonValueKind.Number)
                {
                    // Out-of-range numbers parse as infinity; that is not what the file meant.
                    if (!e.TryGetSingle(out float f) || !float.IsFinite(f))
                        return false;
                    value = PrefValue.Of(f);
                    return true;
                }
                if (e.ValueKind == JsonValueKind.String)
                {
                    float? special = e.GetString() switch
                    {
                        NaN => float.NaN,
                        PositiveInfinity => float.PositiveInfinity,
                        NegativeInfinity => float.NegativeInfinity,
                        _ => null,
                    };
                    if (special is not float s)
                        return false;
                    value = PrefValue.Of(s);
                    return true;
                }
                return false;
            default:
                if (e.ValueKind != JsonValueKind.String)
                    return false;
                value = PrefValue.Of(e.GetString()!);
                return true;
        }
    }

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => "a boolean",
    };

    static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
