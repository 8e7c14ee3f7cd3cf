using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Kits.Cameras;

/// <summary>Things that move about (traffic) and so are not in the grid: cast against where they are this frame.</summary>
public interface IMovingViewBlockers
{
    /// <summary>The nearest entry along a ray into any of them grown by <paramref name="pad"/>; one the ray starts in is passed over.</summary>
    bool Raycast(Vector3 from, Vector3 dir, float maxDist, float pad, out float dist);
}

/// <summary>
/// The drawn shapes a camera must stay out of, collider or not (awnings, signs, lamp arms, tree crowns),
/// as boxes in a grid of cells so a camera can test a short segment against them every frame without
/// allocating. Parts that lie flat on the ground are left out.
/// </summary>
public sealed class ViewBlockers : Component, IPartBounds
{
    public const string ObjectName = "ViewBlockers";
    private const float Cell = 12f;
    /// <summary>Parts whose top is below this (roads, kerbs, pavements, lawns) do not block a view.</summary>
    public const float GroundTop = 0.45f;

    private readonly List<Vector3> _min = new(), _max = new();
    private readonly Dictionary<long, List<int>> _cells = new();

    public int Count => _min.Count;
    /// <summary>The moving things of the scene a camera keeps out of as well, when there are any.</summary>
    public IMovingViewBlockers? Moving { get; set; }
    public Vector3 Min(int i) => _min[i];
    public Vector3 Max(int i) => _max[i];

    /// <summary>The scene's set, when one was built (the city's).</summary>
    public static ViewBlockers? In(Scene scene) => scene.Find(ObjectName)?.GetComponent<ViewBlockers>();

    public void Add(Vector3 min, Vector3 max)
    {
        if (max.Y < GroundTop || !(min.X <= max.X)) return;
        var index = _min.Count;
        _min.Add(min);
        _max.Add(max);
        for (var cz = CellOf(min.Z); cz <= CellOf(max.Z); cz++)
            for (var cx = CellOf(min.X); cx <= CellOf(max.X); cx++)
            {
                var key = Key(cx, cz);
                if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>(8);
                list.Add(index);
            }
    }

    /// <summary>
    /// The nearest entry along a ray into any box grown by <paramref name="pad"/>; a box the ray starts in is passed over,
    /// and so is one thinner than <paramref name="passThinner"/> both ways across (a post).
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 dir, float maxDist, float pad, out float dist, float passThinner = 0f)
    {
        dist = maxDist;
        var found = false;
        var to = from + dir * maxDist;
        int x0 = CellOf(MathF.Min(from.X, to.X) - pad), x1 = CellOf(MathF.Max(from.X, to.X) + pad);
        int z0 = CellOf(MathF.Min(from.Z, to.Z) - pad), z1 = CellOf(MathF.Max(from.Z, to.Z) + pad);
        var grow = new Vector3(pad);
        for (var cz = z0; cz <= z1; cz++)
            for (var cx = x0; cx <= x1; cx++)
            {
                if (!_cells.TryGetValue(Key(cx, cz), out var list)) continue;
                for (var k = 0; k < list.Count; k++)
                {
                    var i = list[k];
                    if (_max[i].X - _min[i].X < passThinner && _max[i].Z - _min[i].Z < passThinner) continue;
                    if (Enter(from, dir, _min[i] - grow, _max[i] + grow, out var t) && t < dist)
                    {
                        dist = t;
                        found = true;
                    }
                }
            }
        return found;
    }

    /// <summary>Whether a point lies inside any box grown by <paramref name="pad"/>.</summary>
    public bool Contains(Vector3 p, float pad = 0f)
    {
        if (!_cells.TryGetValue(Key(CellOf(p.X), CellOf(p.Z)), out var list)) return false;
        for (var k = 0; k < list.Count; k++)
        {
            var i = list[k];
            Vector3 a = _min[i], b = _max[i];
            if (p.X > a.X - pad && p.X < b.X + pad && p.Y > a.Y - pad && p.Y < b.Y + pad && p.Z > a.Z - pad && p.Z < b.Z + pad) return true;
        }
        return false;
    }

    /// <summary>Slab test: the distance at which the ray enters the box, when it does from outside.</summary>
    public static bool Enter(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < lo || oa > hi) { t = 0; return false; }
                continue;
            }
            var t1 = (lo - oa) / da;
            var t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > near) near = t1;
            if (t2 < far) far = t2;
            if (near > far) { t = 0; return false; }
        }
        t = near;
        return near >= 0 && far >= 0;
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);
    private static long Key(int cx, int cz) => ((long)cx << 32) ^ (uint)cz;
}
