using System.Numerics;
using Curbside.Runtime;

namespace Curbside.Kits.Roads;

/// <summary>
/// Keeps a route from a vehicle to a target along the road graph, moves on as points are passed and plans again
/// when the vehicle strays from it.
/// </summary>
public sealed class RouteGuide : Component
{
    private readonly List<Vector3> _route = new(128);
    // the same points measured along their length
    private readonly Polyline _line = new(128);
    private float _sinceReplan = float.PositiveInfinity;
    // How far off the route the vehicle was when it was planned (off-road starts), shrinking as it joins the route.
    private float _offAtPlan;

    public RoadGraph? Graph { get; set; }
    /// <summary>What the guide follows; its own object when unset.</summary>
    public Transform? Vehicle { get; set; }
    public bool HasTarget { get; private set; }
    public Vector3 Target { get; private set; }
    /// <summary>Further than this from the route, the route is planned again.</summary>
    public float StrayDistance { get; set; } = 9f;
    /// <summary>A point this close counts as passed.</summary>
    public float PassRadius { get; set; } = 5f;
    /// <summary>Fewest seconds between two plans made because the vehicle strayed.</summary>
    public float ReplanInterval { get; set; } = 0.5f;

    public IReadOnlyList<Vector3> Route => _route;
    public int NextIndex { get; private set; }
    public bool HasRoute => HasTarget && _route.Count > 0;
    public int PlanCount { get; private set; }
    public Vector3 NextPoint => NextIndex < _route.Count ? _route[NextIndex] : Target;
    public float RemainingDistance { get; private set; }

    private Transform Follow => Vehicle ?? Transform;

    public void SetTarget(Vector3 target)
    {
        Target = target;
        HasTarget = true;
        Replan();
    }

    /// <summary>
    /// A new target, planned from a given point rather than from the vehicle (a stop just served, so the way on is
    /// the one the level was laid along whatever metre the vehicle stopped at); later plans start from the vehicle.
    /// </summary>
    public void SetTarget(Vector3 target, Vector3 planFrom)
    {
        Target = target;
        HasTarget = true;
        Replan(planFrom);
    }

    public void ClearTarget()
    {
        HasTarget = false;
        _route.Clear();
        _line.Clear();
        NextIndex = 0;
        RemainingDistance = 0f;
    }

    /// <summary>Plans from where the vehicle is now.</summary>
    public void Replan() => Replan(Follow.Position);

    private void Replan(Vector3 from)
    {
        _sinceReplan = 0f;
        NextIndex = 0;
        _line.Clear();
        if (!HasTarget || Graph == null) { _route.Clear(); return; }
        if (!Graph.FindRoute(from, Target, _route)) _route.Clear();
        foreach (var p in _route) _line.Add(p);
        PlanCount++;
        if (_route.Count > 1) NextIndex = 1;
        Advance(Follow.Position);
        _offAtPlan = _route.Count > 0 ? OffRoute(Follow.Position) : 0f;
    }

    /// <summary>Copies up to <c>into.Length</c> points from the next one on; returns how many.</summary>
    public int GetNextPoints(Span<Vector3> into)
    {
        int n = 0;
        for (int i = NextIndex; i < _route.Count && n < into.Length; i++) into[n++] = _route[i];
        return n;
    }

    /// <summary>The point this far ahead of the vehicle along the route (the target when the route is shorter).</summary>
    public Vector3 PointAhead(float distance)
    {
        if (_route.Count == 0) return Target;
        var p = Follow.Position;
        var next = _route[NextIndex];
        float d = Vector3.Distance(p, next);
        if (d >= distance) return p + (next - p) * (distance / d);
        float along = _line.AlongAt(NextIndex) + distance - d;
        return along >= _line.Length ? _line.Last : _line.PointAt(along, NextIndex);
    }

    protected override void Update()
    {
        _sinceReplan += Time.DeltaTime;
        if (!HasTarget || Graph == null) return;
        var pos = Follow.Position;
        if (_route.Count == 0)
        {
            if (_sinceReplan >= ReplanInterval) Replan();
            return;
        }
        Advance(pos);
        float off = OffRoute(pos);
        _offAtPlan = MathF.Min(_offAtPlan, off);
        if (off > StrayDistance + _offAtPlan && _sinceReplan >= ReplanInterval) Replan();
    }

    private void Advance(Vector3 pos)
    {
        while (NextIndex < _route.Count - 1)
        {
            var a = _route[NextIndex - (NextIndex > 0 ? 1 : 0)];
            var b = _route[NextIndex];
            var ab = b - a;
            float len2 = ab.X * ab.X + ab.Z * ab.Z;
            float t = len2 > 1e-6f ? ((pos.X - a.X) * ab.X + (pos.Z - a.Z) * ab.Z) / len2 : 1f;
            if (t >= 1f || Flat(pos - b) < PassRadius) NextIndex++;
            else break;
        }
        RemainingDistance = NextIndex < _route.Count ? Flat(_route[NextIndex] - pos) + _line.Length - _line.AlongAt(NextIndex) : 0f;
    }

    private float OffRoute(Vector3 pos)
    {
        float best = float.PositiveInfinity;
        int from = Math.Max(NextIndex - 1, 0), to = Math.Min(NextIndex + 2, _route.Count - 1);
        if (to == from) return Flat(_route[from] - pos);
        for (int i = from; i < to; i++) best = MathF.Min(best, SegmentDistance(pos, _route[i], _route[i + 1]));
        return best;
    }

    internal static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len2 = abx * abx + abz * abz;
        float t = len2 > 1e-9f ? Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len2, 0f, 1f) : 0f;
        float dx = p.X - (a.X + abx * t), dz = p.Z - (a.Z + abz * t);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
