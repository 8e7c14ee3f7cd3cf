using System.Numerics;
using Curbside.Kits.Behaviours;
using Curbside.Runtime;
using Curbside.Runtime.UI;

namespace Curbside.Game.Driving;

/// <summary>
/// The pickups' pop-ups share one place under the goal line: one shown while another still rises there (a coin then
/// a gift a few metres on) takes the next free row down instead of being written over it.
/// </summary>
public sealed class PopRows : Component
{
    /// <summary>Rows below the first; a pop-up shown while all are taken goes in the last.</summary>
    public const int Rows = 3;
    /// <summary>From one row to the next, canvas pixels: a pop-up's box is 70 high.</summary>
    public const float Step = 72f;

    private readonly List<GameObject> _pops = new();
    private readonly List<Vector2> _home = new();
    private readonly List<int> _row = new();
    private readonly List<bool> _shown = new();

    public void Add(GameObject pop)
    {
        var e = pop.GetComponent<UiElement>() ?? throw new InvalidOperationException($"Pop-up {pop.Name} has no UI element to lay out.");
        _pops.Add(pop);
        _home.Add(e.Offset);
        _row.Add(0);
        _shown.Add(false);
    }

    // after the pickups have been taken and the flashes have risen this frame, before anything is drawn
    protected override void LateUpdate()
    {
        for (var i = 0; i < _pops.Count; i++)
        {
            var on = _pops[i].ActiveInHierarchy;
            if (on && !_shown[i]) Place(i);
            _shown[i] = on;
        }
    }

    private void Place(int i)
    {
        var row = 0;
        while (row < Rows && Taken(row, i)) row++;
        var e = _pops[i].GetComponent<UiElement>()!;
        var rest = _home[i] + new Vector2(0, row * Step);
        var flash = _pops[i].GetComponent<Flash>();
        var moved = rest - (flash?.Rest ?? e.Offset);
        if (flash != null) flash.Rest = rest;
        e.Offset += moved;
        _row[i] = row;
    }

    private bool Taken(int row, int except)
    {
        for (var k = 0; k < _pops.Count; k++)
            if (k != except && _shown[k] && _row[k] == row && _pops[k].ActiveInHierarchy) return true;
        return false;
    }
}
