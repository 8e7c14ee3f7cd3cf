using System.Numerics;
using Curbside.Runtime;

namespace Curbside.Kits.Traffic;

/// <summary>
/// A fixed set of traffic vehicles made once from their looks; a vehicle is lent out and handed back,
/// never made or destroyed while driving. Parked vehicles wait out of sight, still active, so handing
/// them out changes nothing the renderer or the frame loop keeps lists of.
/// </summary>
public sealed class TrafficPool
{
    public static readonly Vector3 ParkingSpot = new(0, -500, 0);

    private readonly List<TrafficVehicle> _all = new();
    private readonly List<bool> _inUse = new();

    /// <summary>Builds <paramref name="count"/> vehicles under a parent, cycling through the looks by weight.</summary>
    public TrafficPool(Scene scene, GameObject parent, IReadOnlyList<(Template Look, int Weight)> looks, int count)
    {
        var total = 0;
        foreach (var l in looks) total += Math.Max(1, l.Weight);
        for (var i = 0; i < count; i++)
        {
            // spread the kinds evenly through the pool: vehicle i takes the look whose share covers it
            var pick = (int)((i * 7919L) % Math.Max(total, 1));
            Template look = looks[0].Look;
            foreach (var l in looks)
            {
                pick -= Math.Max(1, l.Weight);
                if (pick < 0) { look = l.Look; break; }
            }
            var go = scene.Instantiate(look, ParkingSpot, Quaternion.Identity, parent);
            var v = go.GetComponent<TrafficVehicle>() ?? go.AddComponent<TrafficVehicle>();
            _ = v.Follower; // made now, not on the first trip
            v.PoolIndex = _all.Count;
            _all.Add(v);
            _inUse.Add(false);
        }
    }

    public IReadOnlyList<TrafficVehicle> All => _all;
    public int Count => _all.Count;
    public int InUse { get; private set; }
    public bool IsInUse(int index) => _inUse[index];

    /// <summary>A parked vehicle, preferring the kind asked for; null when all are out.</summary>
    public TrafficVehicle? Rent(TrafficKind? kind = null, int startAt = 0)
    {
        var n = _all.Count;
        TrafficVehicle? any = null;
        var anyIndex = -1;
        for (var k = 0; k < n; k++)
        {
            var i = (startAt + k) % n;
            if (_inUse[i]) continue;
            if (kind == null || _all[i].Kind == kind) return Take(i);
            if (any == null) { any = _all[i]; anyIndex = i; }
        }
        return anyIndex >= 0 ? Take(anyIndex) : null;
    }

    public void Return(TrafficVehicle v)
    {
        var i = v.PoolIndex;
        if (i < 0 || i >= _all.Count || !ReferenceEquals(_all[i], v) || !_inUse[i]) return;
        _inUse[i] = false;
        InUse--;
        v.Follower.Speed = 0;
        v.Transform.Position = ParkingSpot;
    }

    private TrafficVehicle Take(int i)
    {
        _inUse[i] = true;
        InUse++;
        _all[i].Trip++;
        return _all[i];
    }
}
