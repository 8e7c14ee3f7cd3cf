/*
 * Gives a fixed set of kinematic boxes and posts to whichever vehicles and walkers are close
 * enough to be touched, and parks the spare ones. BuildBoxes makes the object and its boxes, and
 * BuildPosts must follow before ApplyWalkers runs, which reads each post. Each step ApplyCars
 * frees, hands out and moves the boxes, while ApplyWalkers ranks the walkers afresh. A box's owner
 * is kept only in its TrafficBody.Index, which the collision handler also reads. Headings come
 * from the pool's transforms, so the pool has to place its cars first or the boxes turn a step
 * late.
 */
using System.Numerics;
using Curbside.Kits.Traffic;
using Curbside.Runtime;
using Curbside.Runtime.Physics;

namespace Curbside.Game.City;

/// <summary>
/// The physics side of the city's traffic and walkers: only the player can touch them, so a few kinematic
/// boxes per vehicle kind ride on the vehicles near the player and a few posts stand on the nearest walkers.
/// The rest of the traffic has no body at all.
/// </summary>
public sealed class TrafficSolids
{
    public const float SolidReach = 35f;
    public const int WalkerPosts = 6;
    private const float PostReach = 15f;
    /// <summary>
    /// Indexed by vehicle kind, 13 boxes in all. A kind whose boxes are all taken leaves its
    /// further vehicles without one.
    /// </summary>
    private static readonly int[] SolidsPerKind = { 6, 3, 2, 2 };

    private readonly TrafficSim _sim;
    private readonly WalkerSim _walkers;
    private readonly TrafficPool _pool;
    private readonly Rigidbody[] _solids;
    private readonly TrafficBody[] _solidOf;
    private readonly int[] _solidKind;
    private readonly Rigidbody[] _posts;
    // parking spots after the pooled vehicles and walkers
    private readonly int _parkPosts, _parkSolids;

    private TrafficSolids(TrafficSim sim, WalkerSim walkers, TrafficPool pool, int solids)
    {
        _sim = sim;
        _walkers = walkers;
        _pool = pool;
        _solids = new Rigidbody[solids];
        _solidOf = new TrafficBody[solids];
        _solidKind = new int[solids];
        _posts = new Rigidbody[WalkerPosts];
        // Parking places are numbered in one run: vehicles, walkers, posts, boxes. With 60
        // vehicles and 40 walkers the posts start at 100 and the boxes at 106, so no two objects
        // share a number.
        _parkPosts = sim.Cars.Length + walkers.Walkers.Length;
        _parkSolids = _parkPosts + WalkerPosts;
    }

    /// <summary>The vehicles' boxes (tagged as hurdles: a crash into one counts).</summary>
    public static TrafficSolids BuildBoxes(Scene scene, GameObject parent, TrafficSim sim, WalkerSim walkers, TrafficPool pool)
    {
        int count = 0;
        foreach (var n in SolidsPerKind) count += n;
        var s = new TrafficSolids(sim, walkers, pool, count);
        // si runs on across the kinds: boxes 0-5 are kind 0, 6-8 kind 1, 9-10 kind 2 and 11-12
        // kind 3.
        for (int k = 0, si = 0; k < SolidsPerKind.Length; k++)
            for (int m = 0; m < SolidsPerKind[k]; m++, si++)
            {
                var go = scene.CreateObject("TrafficSolid" + si, parent);
                go.Tag = "Hurdle";
                go.Transform.Position = CityLife.Parking(s._parkSolids + si);
                var rb = go.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.UseGravity = false;
                rb.PlanarVehicle = true;
                rb.ContinuousCollision = false;
                var box = go.AddComponent<BoxCollider>();
                float h = TrafficSim.HeightOf(k);
                // The size is set once from the kind, which is why ApplyCars only gives a box to a
                // vehicle of the same kind.
                box.Size = new Vector3(TrafficSim.WidthOf(k), h, TrafficSim.LengthOf(k));
                // Raised by half its height, so the object's own position is at the box's
                // underside, like the vehicle's position on the road.
                box.Center = new Vector3(0, h / 2, 0);
                var tb = go.AddComponent<TrafficBody>();
                tb.Index = -1;
                s._solids[si] = rb;
                s._solidOf[si] = tb;
                s._solidKind[si] = k;
            }
        return s;
    }

    /// <summary>The walkers nearest the player stand in its way like posts.</summary>
    public void BuildPosts(Scene scene, GameObject parent)
    {
        for (int i = 0; i < WalkerPosts; i++)
        {
            var go = scene.CreateObject("WalkerPost" + i, parent);
            go.Transform.Position = CityLife.Parking(_parkPosts + i);
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.PlanarVehicle = true;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.55f, 1.8f, 0.55f);
            box.Center = new Vector3(0, 0.9f, 0);
            _posts[i] = rb;
        }
    }

    /// <summary>A vehicle left at once: its box goes back to the parking.</summary>
    public void Release(int vehicle)
    {
        // Done at once because a slot filled again before the next ApplyCars would pass its Alive
        // test and keep the old box.
        for (int si = 0; si < _solids.Length; si++)
            if (_solidOf[si].Index == vehicle)
            {
                _solidOf[si].Index = -1;
                _solids[si].Transform.Position = CityLife.Parking(_parkSolids + si);
            }
    }

    /// <summary>Keeps a solid box on each vehicle near the player; a box whose vehicle went out of reach takes the next nearest.</summary>
    public void ApplyCars()
    {
        var cars = _sim.Cars;
        var p = _sim.Player;
        for (int si = 0; si < _solids.Length; si++)
        {
            int v = _solidOf[si].Index;
            // Let go only beyond 40, though taken within 35, so a vehicle hovering around 35
            // doesn't gain and lose its box by turns. An inactive player frees them all.
            if (v >= 0 && (!cars[v].Alive || !p.Active || Vector3.DistanceSquared(cars[v].Position, p.Position) > (SolidReach + 5f) * (SolidReach + 5f)))
            {
                _solidOf[si].Index = -1;
                _solids[si].Transform.Position = CityLife.Parking(_parkSolids + si);
            }
        }
        var live = _sim.Live;
        if (p.Active)
            for (int k = 0; k < live.Count; k++)
            {
                // Boxes are handed out in the order of the live list, after the loop above has
                // freed some for this same pass.
                int i = live[k];
                ref var c = ref cars[i];
                if (Vector3.DistanceSquared(c.Position, p.Position) > SolidReach * SolidReach) continue;
                int free = -1;
                bool has = false;
                for (int si = 0; si < _solids.Length; si++)
                {
                    // The search goes on past a free box, since a later one may already hold this
                    // vehicle.
                    if (_solidOf[si].Index == i) { has = true; break; }
                    if (free < 0 && _solidOf[si].Index < 0 && _solidKind[si] == c.Kind) free = si;
                }
                if (has || free < 0) continue;
                _solidOf[free].Index = i;
                // Set directly, so the box doesn't sweep across the city from its parking place;
                // from then on it is moved as a kinematic body.
                _solids[free].Transform.SetPositionAndRotation(c.Position, _pool.CarTransform(i).Rotation);
            }
        for (int si = 0; si < _solids.Length; si++)
        {
            int v = _solidOf[si].Index;
            if (v < 0) continue;
            _solids[si].MovePosition(cars[v].Position);
            _solids[si].MoveRotation(_pool.CarTransform(v).Rotation);
        }
    }

    /// <summary>Puts the posts on the walkers nearest the focus, nearest first.</summary>
    public void ApplyWalkers(Vector3 focus)
    {
        var ws = _walkers.Walkers;
        Span<int> nearest = stackalloc int[WalkerPosts];
        Span<float> nearD = stackalloc float[WalkerPosts];
        // Starting every place at the squared reach makes it the cut-off too: a walker at 15 or
        // more never gets in.
        for (int k = 0; k < WalkerPosts; k++) { nearest[k] = -1; nearD[k] = PostReach * PostReach; }
        var live = _walkers.Live;
        if (_sim.Player.Active)
            for (int n = 0; n < live.Count; n++)
            {
                int i = live[n];
                ref var w = ref ws[i];
                // Only the walker's height is dropped, so a focus above zero adds its own height
                // to the distance.
                float d2 = Vector3.DistanceSquared(w.Position with { Y = 0 }, focus);
                for (int k = 0; k < WalkerPosts; k++)
                {
                    if (d2 >= nearD[k]) continue;
                    // Shifts the farther ones down a place and drops the last. Walkers at 9, 4 and
                    // 6 leave the list as 4, 6, 9.
                    for (int m = WalkerPosts - 1; m > k; m--) { nearest[m] = nearest[m - 1]; nearD[m] = nearD[m - 1]; }
                    nearest[k] = i;
                    nearD[k] = d2;
                    break;
                }
            }
        for (int k = 0; k < WalkerPosts; k++)
        {
            var post = _posts[k];
            if (nearest[k] < 0)
            {
                post.Transform.Position = CityLife.Parking(_parkPosts + k);
                continue;
            }
            var p = ws[nearest[k]].Position with { Y = 0 };
            // Posts follow rank, not a particular walker, so a change of order can send one
            // elsewhere. A gap over 2 (4 squared) is jumped, as is the way from the parking; a
            // shorter one is moved through.
            if (Vector3.DistanceSquared(post.Transform.Position, p) > 4f) post.Transform.Position = p;
            else post.MovePosition(p);
        }
    }
}
