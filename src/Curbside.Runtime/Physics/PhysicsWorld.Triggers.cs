/*
 * Each physics step falls into two phases that must run in order. FindTriggerPairs refreshes the
 * body colliders' bounds, gathers overlaps through TestPair into the current set and list,
 * compares them with the previous ones and queues events; DispatchTriggers then turns that queue
 * into component callbacks. Because callbacks run only from the finished queue, they cannot
 * disturb the scan, but they can unregister colliders, so liveness is checked again during
 * delivery. The current and previous collections swap roles at the end of each search.
 */
namespace Curbside.Runtime.Physics;

// Trigger volumes are ours, not the solver's: it never reports a kinematic or resting body inside a
// static volume. Every step each collider of a Rigidbody is tested against the static triggers near it
// (a hashed uniform grid in X/Z) and against the triggers of other bodies; the overlapping pairs are
// compared with the last step's to find enters and exits.
public sealed partial class PhysicsWorld
{
    private const float CellSize = 16f;
    private const int BucketCount = 1024; // power of two
    /// <summary>Triggers spanning more cells than this are tested against every body instead.</summary>
    private const int MaxCellsPerTrigger = 64;

    /// <summary>
    /// Each bucket is a linked list: the head indexes _gridItem and _gridNext, and -1 ends the
    /// chain. Entry 0 is valid, so the heads need RebuildGrid's fill before any query.
    /// </summary>
    private readonly int[] _gridHead = new int[BucketCount];
    private int[] _gridNext = new int[256];
    private Collider[] _gridItem = new Collider[256];
    private int _gridCount;
    private readonly List<Collider> _gridLarge = new();
    /// <summary>
    /// The grid is rebuilt only while this is set, so a change to the static triggers or their
    /// bounds has to set it, or queries walk old entries.
    /// </summary>
    private bool _gridDirty;
    private int _stamp;

    /// <summary>
    /// The sets answer whether a key was seen; the lists keep the colliders and the order in which
    /// pairs were found, which is also the event order.
    /// </summary>
    private HashSet<long> _pairSetPrev = new(), _pairSetCur = new();
    private List<TriggerPair> _pairsPrev = new(), _pairsCur = new();
    private readonly List<TriggerEvent> _triggerEvents = new();

    private readonly struct TriggerPair(long key, Collider a, Collider b)
    {
        public readonly long Key = key;
        public readonly Collider A = a, B = b;
        /// <summary>
        /// Ids are copied when the pair is made, so a collider registered anew no longer matches
        /// and Alive turns false.
        /// </summary>
        public readonly int AId = a.Id, BId = b.Id;
        public bool Alive => A.Id == AId && B.Id == BId;
    }

    private enum TriggerKind : byte { Enter, Stay, Exit }

    private readonly struct TriggerEvent(TriggerKind kind, in TriggerPair pair)
    {
        public readonly TriggerKind Kind = kind;
        public readonly TriggerPair Pair = pair;
    }

    private void FindTriggerPairs()
    {
        _pairSetCur.Clear();
        _pairsCur.Clear();

        for (var i = 0; i < _bodyColliders.Count; i++) RefreshBounds(_bodyColliders[i]);

        // Without body colliders the current pairs stay empty, so last step's live pairs still get
        // their exits below.
        if (_bodyColliders.Count > 0)
        {
            if (_staticTriggers.Count > 0)
            {
                if (_gridDirty) RebuildGrid();
                for (var i = 0; i < _bodyColliders.Count; i++) QueryGrid(_bodyColliders[i]);
            }
            // triggers carried by bodies, against the colliders of other bodies
            for (var i = 0; i < _bodyColliders.Count; i++)
            {
                var t = _bodyColliders[i];
                if (!t.IsTrigger) continue;
                for (var j = 0; j < _bodyColliders.Count; j++)
                {
                    var o = _bodyColliders[j];
                    // This also skips the trigger itself, which shares its own owner.
                    if (o.Owner == t.Owner) continue;
                    TestPair(t, o);
                }
            }
        }

        _triggerEvents.Clear();
        for (var i = 0; i < _pairsCur.Count; i++)
        {
            var p = _pairsCur[i];
            // A new pair gets Enter and Stay in the same step, a continuing one only Stay, and one
            // found only last step gets Exit.
            if (!_pairSetPrev.Contains(p.Key)) _triggerEvents.Add(new TriggerEvent(TriggerKind.Enter, p));
            _triggerEvents.Add(new TriggerEvent(TriggerKind.Stay, p));
        }
        for (var i = 0; i < _pairsPrev.Count; i++)
        {
            var p = _pairsPrev[i];
            // a side that left the world since then goes quietly
            if (!_pairSetCur.Contains(p.Key) && p.Alive) _triggerEvents.Add(new TriggerEvent(TriggerKind.Exit, p));
        }
        (_pairSetPrev, _pairSetCur) = (_pairSetCur, _pairSetPrev);
        (_pairsPrev, _pairsCur) = (_pairsCur, _pairsPrev);
    }

    private void TestPair(Collider trigger, Collider other)
    {
        // The cheap bounds test goes first so that the shape test runs only for near pairs.
        if (!ShapeTests.BoundsOverlap(trigger.Bounds, other.Bounds) || !ShapeTests.Overlap(trigger.Bounds, other.Bounds)) return;
        var key = PairKey(trigger.Id, other.Id);
        if (_pairSetCur.Add(key)) _pairsCur.Add(new TriggerPair(key, trigger, other));
    }

    private static void CellRange(in WorldShape s, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(s.Min.X);
        z0 = Cell(s.Min.Z);
        x1 = Cell(s.Max.X);
        z1 = Cell(s.Max.Z);
    }

    /// <summary>
    /// Floor keeps negatives apart from zero: -1 falls in cell -1, 40 in cell 2. The clamp keeps
    /// the cast and later cell differences within int range.
    /// </summary>
    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e8f, 1e8f);

    /// <summary>
    /// The mask gives 0 to 1023 even for negative hashes. Distant cells may share a bucket, which
    /// costs extra tests but no false pairs, since TestPair decides.
    /// </summary>
    private static int Bucket(int x, int z) => unchecked((x * 73856093) ^ (z * 19349663)) & (BucketCount - 1);

    /// <summary>
    /// The product is taken as long because clamped spans could overflow int. 8 by 8 cells is 64
    /// and still goes in the grid; 9 by 8 is 72 and does not.
    /// </summary>
    private static bool Huge(int x0, int z0, int x1, int z1) => (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerTrigger;

    private void RebuildGrid()
    {
        _gridDirty = false;
        Array.Fill(_gridHead, -1);
        _gridCount = 0;
        _gridLarge.Clear();
        for (var i = 0; i < _staticTriggers.Count; i++)
        {
            var t = _staticTriggers[i];
            CellRange(t.Bounds, out var x0, out var z0, out var x1, out var z1);
            if (Huge(x0, z0, x1, z1))
            {
                _gridLarge.Add(t);
                continue;
            }
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                    GridInsert(Bucket(x, z), t);
        }
    }

    private void GridInsert(int bucket, Collider t)
    {
        if (_gridCount == _gridNext.Length)
        {
            Array.Resize(ref _gridNext, _gridCount * 2);
            Array.Resize(ref _gridItem, _gridCount * 2);
        }
        _gridItem[_gridCount] = t;
        // The old head must be saved as the next link before the head is overwritten, or the rest
        // of the chain is lost.
        _gridNext[_gridCount] = _gridHead[bucket];
        _gridHead[bucket] = _gridCount;
        _gridCount++;
    }

    private void QueryGrid(Collider body)
    {
        CellRange(body.Bounds, out var x0, out var z0, out var x1, out var z1);
        if (Huge(x0, z0, x1, z1))
        {
            // This list already includes the large triggers, hence the return before they are
            // tested again below.
            for (var i = 0; i < _staticTriggers.Count; i++) TestPair(_staticTriggers[i], body);
            return;
        }
        // a trigger in several cells (or sharing a bucket) is tested once per body
        var stamp = ++_stamp;
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                for (var e = _gridHead[Bucket(x, z)]; e >= 0; e = _gridNext[e])
                {
                    var t = _gridItem[e];
                    if (t.Stamp == stamp) continue;
                    t.Stamp = stamp;
                    TestPair(t, body);
                }
            }
        }
        // Large triggers are in no bucket, so they need no stamp.
        for (var i = 0; i < _gridLarge.Count; i++) TestPair(_gridLarge[i], body);
    }

    private void DispatchTriggers()
    {
        if (_triggerEvents.Count == 0) return;
        for (var i = 0; i < _triggerEvents.Count; i++)
        {
            var e = _triggerEvents[i];
            var p = e.Pair;
            if (!p.Alive) continue;
            DeliverTrigger(e.Kind, p, p.A, p.B);
            // The first side's callbacks may have removed either collider, in which case the
            // second side is not told.
            if (!p.Alive) continue;
            DeliverTrigger(e.Kind, p, p.B, p.A);
        }
        _triggerEvents.Clear();
    }

    /// <summary>Calls the components of the collider's object, and of its body's object when that is another one.</summary>
    private static void DeliverTrigger(TriggerKind kind, in TriggerPair pair, Collider self, Collider other)
    {
        var go = self.GameObject;
        // A static collider has no owner, so only its own object is called.
        var bodyGo = self.Owner?.GameObject;
        for (var pass = 0; pass < 2; pass++)
        {
            var target = pass == 0 ? go : bodyGo;
            if (target == null || (pass == 1 && target == go)) continue;
            var comps = target.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                // Checked before each component, since the previous one's callback may have
                // unregistered a side.
                if (!pair.Alive) return;
                var comp = comps[i];
                if (!comp.Live || !comp.TypeInfo.HasTriggers) continue;
                switch (kind)
                {
                    case TriggerKind.Enter: comp.CallTriggerEnter(other); break;
                    case TriggerKind.Stay: comp.CallTriggerStay(other); break;
                    default: comp.CallTriggerExit(other); break;
                }
            }
        }
    }
}
