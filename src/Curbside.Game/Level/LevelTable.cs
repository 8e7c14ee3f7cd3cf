using Curbside.Game.Bus;
using Curbside.Runtime;

namespace Curbside.Game.Level;

/// <summary>One level as either vehicle plays it: the taxi's layout and rules, and the bus's route.</summary>
public sealed record LevelRow(TaxiLevel Taxi, BusRoute Bus);

/// <summary>
/// The levels of level mode, easiest first; its length is the number of levels everywhere (the scene, the
/// selection, the results' next level, the built-in drivers). A runtime's table starts as the game's own rows.
/// </summary>
public sealed class LevelTable
{
    private readonly List<LevelRow> _rows = new();

    public IReadOnlyList<LevelRow> Rows => _rows;
    public int Count => _rows.Count;

    /// <summary>The row of a level index, or null outside the table.</summary>
    public LevelRow? Find(int index) => index >= 0 && index < _rows.Count ? _rows[index] : null;

    public void Add(LevelRow row) => _rows.Add(row);

    /// <summary>The game's levels: the taxi's rows and the bus's routes, one of each per level.</summary>
    public static readonly LevelRow[] Defaults = Pair(TaxiLevels.All, BusRoutes.All);

    /// <summary>Pairs the two tables row by row; tables of different lengths are refused, naming both counts.</summary>
    public static LevelRow[] Pair(IReadOnlyList<TaxiLevel> taxi, IReadOnlyList<BusRoute> bus)
    {
        if (taxi.Count != bus.Count)
            throw new InvalidOperationException(
                $"The level table has {taxi.Count} taxi rows but {bus.Count} bus routes: every level needs one of each.");
        var rows = new LevelRow[taxi.Count];
        for (var i = 0; i < rows.Length; i++) rows[i] = new LevelRow(taxi[i], bus[i]);
        return rows;
    }

    /// <summary>The runtime's table, holding the game's levels from the first look.</summary>
    public static LevelTable Of(GameRuntime runtime)
    {
        var table = runtime.Global<LevelTable>();
        if (table.Count == 0)
            foreach (var row in Defaults) table.Add(row);
        return table;
    }
}
