using Curbside.Runtime.Rendering;

namespace Curbside.Kits.Highway;

/// <summary>
/// One sub-mode of the highway: its index (the stored "SelectedModeIndex"), its name, its rules, the key its
/// best score is kept under, and what its menu card says.
/// </summary>
public sealed record HighwayModeRow(Mode Mode, string Name, string Label, string Blurb, string BestScoreKey, HighwayRules Rules,
    string Icon, Color32 Color)
{
    public int Index => (int)Mode;
    /// <summary>Where the mode's longest run (whole metres) is kept, beside its best score.</summary>
    public string BestDistanceKey => "bestDistance" + Name;
}

/// <summary>
/// The highway's sub-modes, in menu order. A row is checked when it is added: its index, name and best-score
/// key are its own, so a new mode can never play under another's number or overwrite another's best.
/// </summary>
public sealed class HighwayModeTable
{
    private readonly List<HighwayModeRow> _rows = new();

    public IReadOnlyList<HighwayModeRow> Rows => _rows;
    public int Count => _rows.Count;

    public void Add(HighwayModeRow row)
    {
        if (string.IsNullOrEmpty(row.Name) || string.IsNullOrEmpty(row.BestScoreKey))
            throw new ArgumentException("a highway mode needs a name and a best-score key", nameof(row));
        foreach (var r in _rows)
        {
            if (r.Index == row.Index) throw new ArgumentException($"highway mode {row.Name}: index {row.Index} is {r.Name}'s already", nameof(row));
            if (r.Name == row.Name) throw new ArgumentException($"highway mode {row.Name} is in the table already", nameof(row));
            if (r.BestScoreKey == row.BestScoreKey)
                throw new ArgumentException($"highway mode {row.Name}: best-score key {row.BestScoreKey} is {r.Name}'s already", nameof(row));
        }
        _rows.Add(row);
    }

    /// <summary>The row of a stored index, or null when no mode has it.</summary>
    public HighwayModeRow? Find(int index)
    {
        foreach (var r in _rows) if (r.Index == index) return r;
        return null;
    }

    /// <summary>The row by its name, or null.</summary>
    public HighwayModeRow? Find(string name)
    {
        foreach (var r in _rows) if (r.Name == name) return r;
        return null;
    }
}
