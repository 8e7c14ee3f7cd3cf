using System.Numerics;
using Curbside.Runtime;

namespace Curbside.Kits.Traffic;

/// <summary>One traffic vehicle: where it is on the network, its plan two edges ahead, and its state.</summary>
public struct TrafficCar
{
    public bool Alive;
    public byte Kind;
    public int Edge, Plan0, Plan1;
    public float S, Speed, Cruise, Length, Width;
    /// <summary>Cleared to cross its junction on <see cref="CommitConnector"/>.</summary>
    public bool Committed;
    public int CommitJunction, CommitConnector;
    public float HitTimer, Stuck;
    public Vector3 Position, Forward;
}

/// <summary>Something on the road the traffic keeps clear of: the player's vehicle.</summary>
public struct RoadObstacle
{
    public bool Active;
    public Vector3 Position, Forward;
    public float HalfLength, HalfWidth, Speed;
}

/// <summary>
/// Traffic on a <see cref="TrafficNetwork"/>: each vehicle follows its lane, picks its turns at random, keeps
/// a gap to whatever is ahead on its path (traffic, the player, a stop line) and crosses a junction only when
/// cleared: its light is green (or amber too late to stop), no walker is on its zebras, nothing already in the
/// junction crosses its path, its exit has room, the player is not coming through, and at a junction without
/// lights no one waits on its right. Plain data, stepped with fixed times; nothing is allocated after start.
/// </summary>
public sealed class TrafficSim
{
    public const float Lookahead = 45f;
    private const float StandGap = 2f, HardGap = 0.25f, Comfort = 3f, MaxBrake = 9f, Accel = 2.2f;
    private const float TurnSpeed = 6f, GiveWayReach = 12f;

    private readonly int[] _edgeHead;
    private readonly int[] _nextOnEdge;
    private XorShift32 _rng;

    public TrafficSim(TrafficNetwork net, int capacity, uint seed)
    {
        Net = net;
        Cars = new TrafficCar[capacity];
        Live = new LiveSlots(capacity);
        _edgeHead = new int[net.EdgeCount];
        _nextOnEdge = new int[capacity];
        LaneClosed = new bool[net.EdgeCount];
        CrossingWalkers = new int[net.JunctionCount * 4];
        _rng = new XorShift32(seed);
    }

    public TrafficNetwork Net { get; }
    public readonly TrafficCar[] Cars;
    /// <summary>The slots of <see cref="Cars"/> on the road, lowest first.</summary>
    public readonly LiveSlots Live;
    /// <summary>Lanes no vehicle is sent down (a level's hazards lie there).</summary>
    public readonly bool[] LaneClosed;
    /// <summary>Walkers on each zebra, kept by the walkers.</summary>
    public readonly int[] CrossingWalkers;
    public RoadObstacle Player;
    public float Time { get; private set; }
    public int AliveCount { get; private set; }
    /// <summary>Called with the vehicle's index when a hit vehicle sounds its horn.</summary>
    public Action<int>? Honked;

    // ---- spawning --------------------------------------------------------------------------

    private static readonly (float Length, float Width, float Cruise)[] Sizes =
    {
        (4.3f, 1.8f, 12.5f), // car
        (5.0f, 2.0f, 11f),   // van
        (4.5f, 1.8f, 12.5f), // taxi
        (9.5f, 2.5f, 9.5f),  // bus
    };

    public static float LengthOf(int kind) => Sizes[kind].Length;
    public static float WidthOf(int kind) => Sizes[kind].Width;
    /// <summary>Height of a kind's body (its solid box and what a camera keeps out of).</summary>
    public static float HeightOf(int kind) => kind == 3 ? 3.1f : kind == 1 ? 2.2f : 1.5f;

    /// <summary>Gives a slot its kind (a pooled object keeps its size); the slots start as cars.</summary>
    public void SetKind(int slot, int kind) => Cars[slot].Kind = (byte)kind;

    /// <summary>Places the first free vehicle on a lane at a distance along it, when there is room; its index, or -1.</summary>
    public int Spawn(int lane, float s)
    {
        int slot = -1;
        int start = _rng.Range(0, Cars.Length);
        for (int k = 0; k < Cars.Length; k++)
        {
            int j = (start + k) % Cars.Length;
            if (!Cars[j].Alive) { slot = j; break; }
        }
        if (slot < 0) return -1;
        int kind = Cars[slot].Kind;
        var e = Net.EdgeAt(lane);
        if (!e.IsLane || LaneClosed[lane]) return -1;
        var (len, wid, cruise) = Sizes[kind];
        if (s < len / 2 + 1f || s > e.Length - len / 2 - 3f) return -1;
        var at = Net.PointAt(lane, s, out _);
        if (Player.Active && Vector3.DistanceSquared(Player.Position, at) < 400f) return -1;
        for (int k = 0; k < Live.Count; k++)
        {
            ref var o = ref Cars[Live[k]];
            if (o.Edge == lane && MathF.Abs(o.S - s) < (o.Length + len) / 2 + 6f) return -1;
            if (Vector3.DistanceSquared(o.Position, at) < 144f) return -1;
        }
        ref var c = ref Cars[slot];
        c = default;
        c.Alive = true;
        c.Kind = (byte)kind;
        c.Length = len;
        c.Width = wid;
        c.Cruise = cruise * _rng.Range(0.9f, 1.1f);
        c.Edge = lane;
        c.S = s;
        c.Speed = 0f;
        c.Plan0 = ChooseTurn(lane);
        c.Plan1 = c.Plan0 >= 0 ? Net.EdgeAt(c.Plan0).ToLane : -1;
        c.CommitJunction = c.CommitConnector = -1;
        Place(ref c);
        AliveCount++;
        Live.Add(slot);
        return slot;
    }

    public void Despawn(int i)
    {
        if (!Cars[i].Alive) return;
        Cars[i].Alive = false;
        AliveCount--;
        Live.Remove(i);
    }

    /// <summary>A hit: the vehicle stops, sounds its horn, and drives on a little later.</summary>
    public void Hit(int i)
    {
        ref var c = ref Cars[i];
        if (!c.Alive) return;
        bool fresh = c.HitTimer <= 0f;
        c.HitTimer = 2.5f;
        if (fresh) Honked?.Invoke(i);
    }

    /// <summary>Lanes were closed: a vehicle not yet cleared through its junction picks its turn again.</summary>
    public void Replan(int i)
    {
        ref var c = ref Cars[i];
        if (!c.Alive || c.Committed) return;
        var e = Net.EdgeAt(c.Edge);
        if (e.IsLane)
        {
            if (c.Plan0 < 0 || !LaneClosed[Net.EdgeAt(c.Plan0).ToLane]) return;
            c.Plan0 = ChooseTurn(c.Edge);
            c.Plan1 = c.Plan0 >= 0 ? Net.EdgeAt(c.Plan0).ToLane : -1;
        }
        else if (c.Plan1 >= 0 && LaneClosed[Net.EdgeAt(c.Plan1).ToLane]) c.Plan1 = ChooseTurn(e.ToLane);
    }

    public ref XorShift32 Rng => ref _rng;

    private int ChooseTurn(int lane)
    {
        var e = Net.EdgeAt(lane);
        if (e.OutCount == 0) return -1;
        int best = -1;
        float bestKey = -1f;
        for (int k = 0; k < e.OutCount; k++)
        {
            int c = Net.Outs(e.OutFirst + k);
            var ce = Net.EdgeAt(c);
            float w = ce.Turn == Turn.Straight ? 2f : 1f;
            // weighted draw without a table: the largest of u^(1/w); a closed lane only when every way is closed
            float key = MathF.Pow(Math.Max(_rng.NextFloat(), 1e-6f), 1f / w);
            if (LaneClosed[ce.ToLane]) key -= 1f;
            if (key > bestKey) { bestKey = key; best = c; }
        }
        return best;
    }

    // ---- stepping --------------------------------------------------------------------------

    public void Step(float dt)
    {
        Time += dt;
        Array.Fill(_edgeHead, -1);
        for (int k = 0; k < Live.Count; k++)
        {
            int i = Live[k];
            int e = Cars[i].Edge;
            _nextOnEdge[i] = _edgeHead[e];
            _edgeHead[e] = i;
        }
        for (int k = 0; k < Live.Count; k++)
        {
            int i = Live[k];
            ref var c = ref Cars[i];
            float hard = ChainGap(i);
            hard = Math.Min(hard, PathGap(i));
            float target = c.Cruise;
            if (!Net.EdgeAt(c.Edge).IsLane && Net.EdgeAt(c.Edge).Turn != Turn.Straight) target = Math.Min(target, TurnSpeed);
            else if (c.Plan0 >= 0 && Net.EdgeAt(c.Plan0).Turn != Turn.Straight && Net.EdgeAt(c.Edge).IsLane)
            {
                float toEnd = Net.EdgeAt(c.Edge).Length - c.S - c.Length / 2;
                target = Math.Min(target, MathF.Sqrt(TurnSpeed * TurnSpeed + 2f * Comfort * Math.Max(0, toEnd)));
            }
            target = Math.Min(target, MathF.Sqrt(2f * Comfort * Math.Max(0f, hard - StandGap)));

            var edge = Net.EdgeAt(c.Edge);
            if (edge.IsLane && !c.Committed)
            {
                float dStop = edge.Length - c.S - c.Length / 2;
                float reach = c.Speed * c.Speed / (2f * Comfort) + 4f;
                if (dStop < reach && c.Plan0 >= 0 && TryCommit(i, dStop))
                {
                    c.Committed = true;
                    c.CommitJunction = edge.Junction;
                    c.CommitConnector = c.Plan0;
                }
                if (!c.Committed)
                {
                    target = Math.Min(target, MathF.Sqrt(2f * Comfort * Math.Max(0f, dStop - 0.3f)));
                    hard = Math.Min(hard, dStop + HardGap);
                }
            }
            if (c.HitTimer > 0f)
            {
                c.HitTimer -= dt;
                target = 0f;
            }

            float v = c.Speed;
            if (v < target) v = Math.Min(target, v + Accel * dt);
            else v = Math.Max(target, v - MaxBrake * dt);
            float ds = Math.Clamp(v * dt, 0f, Math.Max(0f, hard - HardGap));
            c.Speed = dt > 0 ? ds / dt : 0f;
            c.Stuck = c.Speed < 0.1f && c.HitTimer <= 0f ? c.Stuck + dt : 0f;
            Advance(ref c, ds);
        }
    }

    private void Advance(ref TrafficCar c, float ds)
    {
        c.S += ds;
        while (true)
        {
            var e = Net.EdgeAt(c.Edge);
            if (c.S <= e.Length) break;
            if (c.Plan0 < 0 || e.IsLane && !c.Committed)
            {
                c.S = e.Length;
                break;
            }
            c.S -= e.Length;
            int chosen = c.Plan1;
            c.Edge = c.Plan0;
            var ne = Net.EdgeAt(c.Edge);
            if (ne.IsLane)
            {
                // on a fresh lane the plan is: the turn already chosen for it, then the lane after
                c.Plan0 = chosen >= 0 ? chosen : ChooseTurn(c.Edge);
                c.Plan1 = c.Plan0 >= 0 ? Net.EdgeAt(c.Plan0).ToLane : -1;
            }
            else
            {
                c.Plan0 = ne.ToLane;
                c.Plan1 = ChooseTurn(ne.ToLane);
            }
        }
        var cur = Net.EdgeAt(c.Edge);
        // released once the whole body is past the far zebra
        if (c.Committed && cur.IsLane && c.Edge == Net.EdgeAt(c.CommitConnector).ToLane && c.S > c.Length / 2 + 0.5f)
        {
            c.Committed = false;
            c.CommitJunction = c.CommitConnector = -1;
        }
        Place(ref c);
    }

    private void Place(ref TrafficCar c)
    {
        c.Position = Along(in c, 0f);
        var f = Along(in c, 1.5f) - Along(in c, -1.5f);
        f.Y = 0;
        float l = f.Length();
        if (l > 1e-4f) c.Forward = f / l;
        else if (c.Forward == Vector3.Zero) c.Forward = -Vector3.UnitZ;
    }

    /// <summary>The point on a vehicle's path at an offset from its centre (ahead through its plan; behind, clamped to its edge).</summary>
    public Vector3 Along(in TrafficCar c, float offset)
    {
        float s = c.S + offset;
        int e = c.Edge;
        if (s < 0) return Net.PointAt(e, 0, out var d0) + d0 * s;
        float len = Net.EdgeAt(e).Length;
        if (s <= len || c.Plan0 < 0) return Net.PointAt(e, s, out _);
        s -= len;
        e = c.Plan0;
        len = Net.EdgeAt(e).Length;
        if (s <= len || c.Plan1 < 0) return Net.PointAt(e, s, out _);
        return Net.PointAt(c.Plan1, s - len, out _);
    }

    /// <summary>Room from the front to the rear of the next vehicle on the path's edges.</summary>
    private float ChainGap(int i)
    {
        ref var c = ref Cars[i];
        float front = c.S + c.Length / 2;
        float base0 = 0f;
        int e = c.Edge;
        for (int k = 0; k < 3 && e >= 0; k++)
        {
            float best = float.PositiveInfinity;
            for (int j = _edgeHead[e]; j >= 0; j = _nextOnEdge[j])
            {
                if (j == i) continue;
                ref var o = ref Cars[j];
                if (k == 0 && o.S <= c.S) continue;
                float rear = base0 + o.S - o.Length / 2;
                if (rear - front < best) best = rear - front;
            }
            if (!float.IsPositiveInfinity(best)) return best;
            base0 += Net.EdgeAt(e).Length;
            if (base0 - front > Lookahead) break;
            e = k == 0 ? c.Plan0 : c.Plan1;
        }
        return float.PositiveInfinity;
    }

    /// <summary>Room ahead along the path before it touches another vehicle's body or the player's.</summary>
    private float PathGap(int i)
    {
        ref var c = ref Cars[i];
        float best = float.PositiveInfinity;
        float mine = c.Width / 2 + 0.2f;
        // the path's points a metre apart, worked out once for every probe of this vehicle
        Span<Vector3> path = stackalloc Vector3[PlayerReach + 1];
        int known = 0;
        for (int lk = 0; lk < Live.Count; lk++)
        {
            int j = Live[lk];
            if (j == i) continue;
            ref var o = ref Cars[j];
            if (Vector3.DistanceSquared(o.Position, c.Position) > 24f * 24f) continue;
            if (Vector3.Dot(o.Position - c.Position, c.Forward) < 0) continue;
            best = Math.Min(best, ProbeGap(in c, path, ref known, o.Position, o.Forward, o.Length / 2 - o.Width / 2, o.Width / 2 + mine, TrafficReach));
        }
        if (Player.Active && Vector3.DistanceSquared(Player.Position, c.Position) < 50f * 50f)
        {
            var p = Player;
            best = Math.Min(best, ProbeGap(in c, path, ref known, p.Position, p.Forward, Math.Max(0, p.HalfLength - p.HalfWidth), p.HalfWidth + mine, PlayerReach));
        }
        return best;
    }

    private const int TrafficReach = 16, PlayerReach = 32;

    private float ProbeGap(in TrafficCar c, Span<Vector3> path, ref int known, Vector3 centre, Vector3 forward, float half, float radius, int reach)
    {
        var a = centre - forward * half;
        var b = centre + forward * half;
        float r2 = radius * radius;
        float front = c.Length / 2;
        for (int d = 0; d <= reach; d++)
        {
            if (d == known) path[known++] = Along(in c, front + d);
            float d2 = SegmentDistanceSquared(path[d], a, b);
            if (d2 < r2) return d;
            // each point on is at most a metre further (a metre of slack where edges meet): when the rest of
            // the path cannot come back within the radius, it never touches
            float rest = radius + (reach - d) + 1f;
            if (d2 > rest * rest) break;
        }
        return float.PositiveInfinity;
    }

    private static float SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len2 = abx * abx + abz * abz;
        float t = len2 > 1e-9f ? Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len2, 0f, 1f) : 0f;
        float dx = p.X - (a.X + abx * t), dz = p.Z - (a.Z + abz * t);
        return dx * dx + dz * dz;
    }

    // ---- junctions -------------------------------------------------------------------------

    private bool TryCommit(int i, float dStop)
    {
        ref var c = ref Cars[i];
        int lane = c.Edge;
        var le = Net.EdgeAt(lane);
        int conn = c.Plan0;
        var ce = Net.EdgeAt(conn);
        int jn = le.Junction;
        ref readonly var junction = ref Net.JunctionAt(jn);

        if (junction.Signalled)
        {
            var light = TrafficSignals.Light(Time, junction.Phase, TrafficSignals.Axis(le.Approach));
            if (light == SignalLight.Red) return false;
            if (light == SignalLight.Amber && dStop > c.Speed * c.Speed / (2f * 4f) + 1f) return false;
        }
        if (CrossingWalkers[Net.EntryCrossing(lane)] > 0 || CrossingWalkers[Net.ExitCrossing(conn)] > 0) return false;

        // nothing in the junction may cross the path, and the exit must hold the whole body
        int exitLane = ce.ToLane;
        float room = Net.EdgeAt(exitLane).Length;
        for (int j = _edgeHead[exitLane]; j >= 0; j = _nextOnEdge[j])
            room = Math.Min(room, Cars[j].S - Cars[j].Length / 2);
        for (int lk = 0; lk < Live.Count; lk++)
        {
            int j = Live[lk];
            if (j == i) continue;
            ref var o = ref Cars[j];
            if (!o.Alive || !o.Committed || o.CommitJunction != jn) continue;
            if (Net.Conflicts(conn, o.CommitConnector)) return false;
            if (Net.EdgeAt(o.CommitConnector).ToLane == exitLane && o.Edge != exitLane) room -= o.Length + StandGap;
        }
        if (room < c.Length + StandGap) return false;

        if (PlayerCrossing(jn, le.Approach)) return false;

        if (!junction.Signalled && !RightIsClear(i, jn, le.Approach, conn)) return false;
        return true;
    }

    /// <summary>The player is in the junction or coming through it fast from another way: traffic lets it pass.</summary>
    private bool PlayerCrossing(int jn, int approach)
    {
        if (!Player.Active) return false;
        var jp = Net.JunctionAt(jn).Position;
        var d = Player.Position - jp;
        float box = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Z));
        if (box > 7.5f + MaxHold * PlayerClearTime) return false;
        int q = TrafficNetwork.Quarter(Player.Forward);
        bool inside = box < 7.5f;
        if (inside) return q != approach || Player.Speed < 0.5f;
        if (Player.Speed < 2f) return false;
        // coming towards the junction along an arm
        var towards = -d;
        towards.Y = 0;
        if (Vector3.Dot(towards, Player.Forward) < 0.7f * towards.Length()) return false;
        // held while the player would arrive before a vehicle pulling away from the line has cleared the box
        return q != approach && box < 7.5f + MathF.Min(Player.Speed, MaxHold) * PlayerClearTime;
    }

    /// <summary>Seconds a vehicle takes to pull away from its line and clear a junction's box.</summary>
    private const float PlayerClearTime = 4.5f;
    /// <summary>The player's speed beyond which the hold reaches no further.</summary>
    private const float MaxHold = 20f;

    /// <summary>Give way to the right: false while a vehicle waits at the arm on the right with a crossing path.</summary>
    private bool RightIsClear(int i, int jn, int approach, int conn)
    {
        int right = (approach + 3) & 3;
        if (!Waiting(jn, right, conn, out _)) return true;
        // everyone waiting on everyone: the first arm in compass order goes
        ref readonly var junction = ref Net.JunctionAt(jn);
        for (int q = 0; q < 4; q++)
        {
            int arm = (q + 2) & 3;
            if ((junction.Arms & (1 << arm)) == 0) continue;
            if (q == approach) continue;
            if (!Waiting(jn, q, -1, out _)) return false;
        }
        for (int q = 0; q < approach; q++)
        {
            int arm = (q + 2) & 3;
            if ((junction.Arms & (1 << arm)) != 0) return false;
        }
        return true;
    }

    private bool Waiting(int jn, int approach, int againstConn, out int who)
    {
        who = -1;
        for (int lk = 0; lk < Live.Count; lk++)
        {
            int j = Live[lk];
            ref var o = ref Cars[j];
            if (!o.Alive || o.Committed) continue;
            var e = Net.EdgeAt(o.Edge);
            if (!e.IsLane || e.Junction != jn || e.Approach != approach) continue;
            if (e.Length - o.S - o.Length / 2 > GiveWayReach) continue;
            if (againstConn >= 0 && o.Plan0 >= 0 && !Net.Conflicts(againstConn, o.Plan0)) continue;
            who = j;
            return true;
        }
        return false;
    }

    /// <summary>A vehicle cleared through the junction will drive over this zebra.</summary>
    public bool CrossingInUse(int crossing)
    {
        int jn = crossing >> 2;
        for (int lk = 0; lk < Live.Count; lk++)
        {
            int j = Live[lk];
            ref var o = ref Cars[j];
            if (!o.Alive || !o.Committed || o.CommitJunction != jn) continue;
            var ce = Net.EdgeAt(o.CommitConnector);
            if (TrafficNetwork.Crossing(jn, ce.Approach + 2) == crossing || TrafficNetwork.Crossing(jn, ce.Exit) == crossing) return true;
        }
        return false;
    }

    /// <summary>A vehicle is coming up to this zebra on its arm's incoming lane, or the player is close and moving.</summary>
    public bool CrossingApproached(int crossing, Vector3 centre)
    {
        int jn = crossing >> 2, arm = crossing & 3;
        for (int lk = 0; lk < Live.Count; lk++)
        {
            int j = Live[lk];
            ref var o = ref Cars[j];
            if (!o.Alive || o.Speed < 1f) continue;
            var e = Net.EdgeAt(o.Edge);
            if (!e.IsLane || e.Junction != jn || ((e.Approach + 2) & 3) != arm) continue;
            if (e.Length - o.S - o.Length / 2 < 15f) return true;
        }
        if (Player.Active && Player.Speed > 1.5f)
        {
            var d = centre - Player.Position;
            d.Y = 0;
            float dist = d.Length();
            // a zebra takes a walker some 9 s: none steps out while the player would get there first
            if (dist < 6f || dist < 10f + MathF.Min(Player.Speed, MaxHold) * 8f && Vector3.Dot(d, Player.Forward) > 0.5f * dist) return true;
        }
        return false;
    }

    /// <summary>Vehicles whose bodies overlap (for checks): pairs counted once.</summary>
    public int CountOverlaps(float shrink = 0.05f)
    {
        int n = 0;
        for (int i = 0; i < Cars.Length; i++)
        {
            if (!Cars[i].Alive) continue;
            for (int j = i + 1; j < Cars.Length; j++)
            {
                if (!Cars[j].Alive) continue;
                if (Vector3.DistanceSquared(Cars[i].Position, Cars[j].Position) > 144f) continue;
                if (BoxesOverlap(in Cars[i], in Cars[j], shrink)) n++;
            }
        }
        return n;
    }

    public static bool BoxesOverlap(in TrafficCar a, in TrafficCar b, float shrink) =>
        ObbOverlap(a.Position, a.Forward, a.Length / 2 - shrink, a.Width / 2 - shrink, b.Position, b.Forward, b.Length / 2 - shrink, b.Width / 2 - shrink);

    /// <summary>Two boxes in the ground plane overlap (separating axes).</summary>
    public static bool ObbOverlap(Vector3 pa, Vector3 fa, float la, float wa, Vector3 pb, Vector3 fb, float lb, float wb)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = new Vector2(fa.X, fa.Z);
        axes[1] = new Vector2(-fa.Z, fa.X);
        axes[2] = new Vector2(fb.X, fb.Z);
        axes[3] = new Vector2(-fb.Z, fb.X);
        var d = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
        var af = new Vector2(fa.X, fa.Z);
        var ar = new Vector2(-fa.Z, fa.X);
        var bf = new Vector2(fb.X, fb.Z);
        var br = new Vector2(-fb.Z, fb.X);
        foreach (var ax in axes)
        {
            float ra = la * MathF.Abs(Vector2.Dot(af, ax)) + wa * MathF.Abs(Vector2.Dot(ar, ax));
            float rb = lb * MathF.Abs(Vector2.Dot(bf, ax)) + wb * MathF.Abs(Vector2.Dot(br, ax));
            if (MathF.Abs(Vector2.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }
}
