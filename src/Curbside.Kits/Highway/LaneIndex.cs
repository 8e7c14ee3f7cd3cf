using Curbside.Kits.Traffic;

namespace Curbside.Kits.Highway;

/// <summary>
/// The traffic in each lane in order along the road, so a vehicle looks only at the few near it instead of at
/// every other. A vehicle moving over is in both its lanes. The order is kept from step to step (vehicles
/// barely pass each other in one step, so it is re-sorted in about one pass) and nothing is allocated once
/// the arrays have grown to the pool.
/// </summary>
internal sealed class LaneIndex
{
    private TrafficVehicle[] _order = new TrafficVehicle[64];
    private int _count;
    private TrafficVehicle[][] _lanes = Array.Empty<TrafficVehicle[]>();
    private int[] _laneCounts = Array.Empty<int>();

    /// <summary>The longest vehicle and the highest speed on the road, for how far a look has to reach.</summary>
    public float MaxLength { get; private set; }
    public float MaxSpeed { get; private set; }

    public int Count(int lane) => _laneCounts[lane];
    public TrafficVehicle At(int lane, int i) => _lanes[lane][i];

    /// <summary>Room for a whole pool in every lane, so steady play never grows an array.</summary>
    public void Reserve(int vehicles, int lanes)
    {
        if (_order.Length < vehicles) Array.Resize(ref _order, vehicles);
        if (_lanes.Length != lanes)
        {
            _lanes = new TrafficVehicle[lanes][];
            _laneCounts = new int[lanes];
        }
        for (var l = 0; l < lanes; l++)
            if (_lanes[l] == null || _lanes[l].Length < _order.Length) Array.Resize(ref _lanes[l], _order.Length);
    }

    public void Add(TrafficVehicle v)
    {
        if (_count == _order.Length) Array.Resize(ref _order, _count * 2);
        _order[_count++] = v;
        Note(v);
        // keep the lanes current for the rest of this step
        AddToLane(v.Follower.Lane, v);
    }

    public void Remove(TrafficVehicle v)
    {
        var i = Array.IndexOf(_order, v, 0, _count);
        if (i < 0) return;
        Array.Copy(_order, i + 1, _order, i, _count - i - 1);
        _order[--_count] = null!;
    }

    /// <summary>Re-sorts the road and fills the lanes from it; call once a step, before the vehicles look.</summary>
    public void Rebuild(int lanes)
    {
        if (_lanes.Length != lanes) Reserve(_order.Length, lanes);
        // insertion sort by distance along the road: nearly sorted already
        for (var i = 1; i < _count; i++)
        {
            var v = _order[i];
            var a = v.Follower.Along;
            var j = i - 1;
            while (j >= 0 && _order[j].Follower.Along > a)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = v;
        }
        Array.Clear(_laneCounts);
        MaxLength = 0;
        MaxSpeed = 0;
        for (var i = 0; i < _count; i++)
        {
            var v = _order[i];
            var f = v.Follower;
            Note(v);
            Append(f.Lane, v);
            if (f.TargetLane != f.Lane) Append(f.TargetLane, v);
        }
    }

    private void Note(TrafficVehicle v)
    {
        var f = v.Follower;
        MaxLength = Math.Max(MaxLength, v.Length);
        MaxSpeed = Math.Max(MaxSpeed, Math.Max(f.Speed, f.CruiseSpeed));
    }

    private void Append(int lane, TrafficVehicle v)
    {
        if ((uint)lane >= (uint)_lanes.Length) return;
        Grow(lane);
        _lanes[lane][_laneCounts[lane]++] = v;
    }

    /// <summary>A vehicle that starts moving into a lane is in it from now on, in its place along the road.</summary>
    public void AddToLane(int lane, TrafficVehicle v)
    {
        if ((uint)lane >= (uint)_lanes.Length) return;
        Grow(lane);
        var list = _lanes[lane];
        var n = _laneCounts[lane];
        var at = LowerBound(lane, v.Follower.Along);
        Array.Copy(list, at, list, at + 1, n - at);
        list[at] = v;
        _laneCounts[lane] = n + 1;
    }

    private void Grow(int lane)
    {
        if (_laneCounts[lane] == _lanes[lane].Length) Array.Resize(ref _lanes[lane], _lanes[lane].Length * 2);
    }

    /// <summary>The first place in a lane whose distance along is at least <paramref name="along"/>.</summary>
    public int LowerBound(int lane, float along)
    {
        var list = _lanes[lane];
        int lo = 0, hi = _laneCounts[lane];
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (list[mid].Follower.Along < along) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The first place in a lane whose distance along is beyond <paramref name="along"/>.</summary>
    public int UpperBound(int lane, float along)
    {
        var list = _lanes[lane];
        int lo = 0, hi = _laneCounts[lane];
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (list[mid].Follower.Along <= along) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
