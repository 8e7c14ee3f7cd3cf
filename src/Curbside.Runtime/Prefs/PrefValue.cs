namespace Curbside.Runtime.Prefs;

internal enum PrefKind : byte
{
    Int,
    Float,
    String,
}

/// <summary>One stored value; a key holds exactly one kind at a time.</summary>
internal readonly struct PrefValue
{
    PrefValue(PrefKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        String = s;
    }

    public PrefKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    public string? String { get; }

    public static PrefValue Of(int value) => new(PrefKind.Int, value, 0f, null);
    // One NaN for all payloads: the file can only spell plain NaN, and memory should match it.
    public static PrefValue Of(float value) => new(PrefKind.Float, 0, float.IsNaN(value) ? float.NaN : value, null);
    public static PrefValue Of(string value) => new(PrefKind.String, 0, 0f, value);

    // Floats compare by bits: NaN set twice is no change, while 0 and -0 are different saves.
    public bool SameAs(PrefValue other) => Kind == other.Kind && Kind switch
    {
        PrefKind.Int => Int == other.Int,
        PrefKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(String, other.String, StringComparison.Ordinal),
    };
}
