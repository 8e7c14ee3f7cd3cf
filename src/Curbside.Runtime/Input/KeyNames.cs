namespace Curbside.Runtime.Input;

/// <summary>
/// Key and pad button names as scripts and the save file spell them ("W", "Up", "F5", "Ctrl"; "A", "LB" for the pad),
/// in any case, with the aliases a player would type.
/// </summary>
public static class KeyNames
{
    private static readonly string[] Names = BuildNames();
    private static readonly Dictionary<string, Key> ByName = BuildLookup();

    private static readonly string[] PadNames = { "A", "B", "X", "Y", "Start", "Back", "LB", "RB", "None" };

    /// <summary>The name a key is saved and shown by ("None" for no key).</summary>
    public static string Name(Key k) => (uint)k < (uint)Names.Length ? Names[(int)k] : "None";

    public static string Name(PadButton b) => (uint)b < (uint)PadNames.Length ? PadNames[(int)b] : "None";

    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        return name != null && ByName.TryGetValue(name.Trim(), out key);
    }

    public static bool TryParse(string? name, out PadButton button)
    {
        button = PadButton.None;
        if (name == null) return false;
        var n = name.Trim();
        for (var i = 0; i < PadNames.Length; i++)
            if (string.Equals(PadNames[i], n, StringComparison.OrdinalIgnoreCase)) { button = (PadButton)i; return true; }
        if (n.Equals("LeftBumper", StringComparison.OrdinalIgnoreCase)) { button = PadButton.LeftBumper; return true; }
        if (n.Equals("RightBumper", StringComparison.OrdinalIgnoreCase)) { button = PadButton.RightBumper; return true; }
        return false;
    }

    private static string[] BuildNames()
    {
        var names = new string[(int)Key.Count];
        for (var k = Key.None; k < Key.Count; k++)
        {
            var s = k.ToString();
            // digits are D0..D9 in the enum and "0".."9" to a player
            names[(int)k] = s.Length == 2 && s[0] == 'D' && char.IsDigit(s[1]) ? s[1..] : s;
        }
        return names;
    }

    private static Dictionary<string, Key> BuildLookup()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        for (var k = Key.None + 1; k < Key.Count; k++) d[Names[(int)k]] = k;
        d["Esc"] = Key.Escape;
        d["Return"] = Key.Enter;
        d["Control"] = Key.Ctrl;
        d["None"] = Key.None;
        return d;
    }
}
