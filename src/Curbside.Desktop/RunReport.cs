/*
 * Gathers the figures of one run and turns them into a single line of JSON. `From` copies what the
 * host measured; everything else keeps its default until the caller sets it, which must happen
 * before `ToJson`. `ToJson` writes the keys in a fixed order and passes each entry of `Fields` to
 * `Write`, which picks the JSON form from the value's runtime type and calls itself for nested
 * groups.
 */
using System.Text;
using System.Text.Json;
using Curbside.Runtime.Hosting;

namespace Curbside.Desktop;

/// <summary>The one JSON line a run that stops by itself prints last.</summary>
public sealed class RunReport
{
    public string Scene = "";
    public int Frames;
    public double GameSeconds;
    public (double Median, double P95) Sim;
    /// <summary>
    /// Null still yields a key: `ToJson` writes `"drawMs":null`.
    /// </summary>
    public (double Median, double P95)? Draw;
    public long AllocBytesPerFrame;
    public int ChecksFailed;
    /// <summary>The built-in player's own fields, in order: texts, numbers, null, or a group of stored values.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Fields = Array.Empty<KeyValuePair<string, object?>>();
    public int CashBefore, CashAfter;
    /// <summary>The seed the run drew from (`--seed S` plays it again).</summary>
    public int Seed;
    /// <summary>Milliseconds from the process's start to the end of its first frame (drawn and shown, with a window).</summary>
    public double? FirstFrameMs;
    /// <summary>
    /// Reported as a pair: if either is null, neither key is written.
    /// </summary>
    public long? MemoryStartBytes, MemoryEndBytes;
    public string Version = GameVersion.Text;

    public static RunReport From(GameHost host)
    {
        var f = host.Figures;
        return new RunReport
        {
            Scene = host.Scene?.Name ?? "",
            Frames = host.Frames,
            GameSeconds = host.Runtime.Time.ScaledTime,
            Sim = f.Sim,
            Draw = f.DrawStats,
            AllocBytesPerFrame = f.AllocMedian,
        };
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so this block must close, flushing the rest into `ms`, before the
        // bytes are read below.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("scene", Scene);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 3));
            w.WriteStartObject("simMs");
            w.WriteNumber("median", Math.Round(Sim.Median, 4));
            w.WriteNumber("p95", Math.Round(Sim.P95, 4));
            w.WriteEndObject();
            if (Draw is { } d)
            {
                w.WriteStartObject("drawMs");
                w.WriteNumber("median", Math.Round(d.Median, 3));
                w.WriteNumber("p95", Math.Round(d.P95, 3));
                w.WriteEndObject();
            }
            else w.WriteNull("drawMs");
            w.WriteNumber("allocBytesPerFrame", AllocBytesPerFrame);
            w.WriteNumber("checksFailed", ChecksFailed);
            // These land in the top-level object beside the fixed keys, so their names must differ
            // from those.
            foreach (var (k, v) in Fields) Write(w, k, v);
            w.WriteNumber("cashBefore", CashBefore);
            w.WriteNumber("cashAfter", CashAfter);
            w.WriteNumber("seed", Seed);
            // Unlike `drawMs`, a missing value leaves the key out altogether.
            if (FirstFrameMs is { } first) w.WriteNumber("firstFrameMs", Math.Round(first, 1));
            if (MemoryStartBytes is { } ms0 && MemoryEndBytes is { } ms1)
            {
                w.WriteNumber("memoryStartBytes", ms0);
                w.WriteNumber("memoryEndBytes", ms1);
            }
            w.WriteString("version", Version);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void Write(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case int i: w.WriteNumber(name, i); break;
            case long l: w.WriteNumber(name, l); break;
            case double d: w.WriteNumber(name, d); break;
            // Widening exposes the float's error, which rounding removes: 0.1f becomes
            // 0.10000000149 and is written as 0.1. A double is written unrounded.
            case float f: w.WriteNumber(name, Math.Round((double)f, 3)); break;
            case bool b: w.WriteBoolean(name, b); break;
            // a group of a run's own fields (the highway's figures and money)
            case IEnumerable<KeyValuePair<string, object?>> fields:
                // `KeyValuePair` is a struct, so variance does not apply: a group with string
                // values fails this case and reaches the next.
                w.WriteStartObject(name);
                foreach (var (k, v) in fields) Write(w, k, v);
                w.WriteEndObject();
                break;
            // stored values as the store describes them: numbers stay numbers
            case IEnumerable<KeyValuePair<string, string?>> group:
                w.WriteStartObject(name);
                // Only whole numbers that fit a long lose their quotes: "250" becomes 250 and
                // "007" becomes 7, while "2.5" stays a string.
                foreach (var (k, v) in group)
                    if (v == null) w.WriteNull(k);
                    else if (long.TryParse(v, out var n)) w.WriteNumber(k, n);
                    else w.WriteString(k, v);
                w.WriteEndObject();
                break;
            // Strings end up here, as does any type without a case above, written as its
            // `ToString` text.
            default: w.WriteString(name, value.ToString()); break;
        }
    }
}
