using System.Numerics;
using Curbside.Runtime;

namespace Curbside.Kits.Traffic;

public enum WalkerMode : byte { Walk, Pause, Wait, Cross }

public struct Walker
{
    public bool Alive;
    public WalkerMode Mode;
    public int Ring, Side, Dir, Crossing, TargetRing, TargetCorner;
    public float T, Speed, Timer, Aside, Stride;
    public Vector3 From, To, Position, Forward;
    public int Look;
}

/// <summary>
/// Walkers on the pavements: each pavement is a ring of four corners round a block (north-west first,
/// clockwise), walked along its sides; at a corner a walker may cross a zebra to the next block's corner,
/// waiting for the walkers' signal (or, without lights, for a gap in the traffic). Walkers step aside from a
/// vehicle on the pavement and never start across a zebra a cleared vehicle is about to use.
/// </summary>
public sealed class WalkerSim
{
    public struct Link
    {
        public int Crossing, Ring, Corner;
    }

    private readonly Vector3[] _corners;
    private readonly Vector3[] _inward; // per corner of a side: the side's inward normal
    private readonly Link[] _links; // two per ring corner
    private readonly TrafficSim _traffic;
    private XorShift32 _rng;

    public WalkerSim(TrafficSim traffic, Vector3[] ringCorners, Link[] links, int capacity, uint seed)
    {
        _traffic = traffic;
        _corners = ringCorners;
        _links = links;
        RingCount = ringCorners.Length / 4;
        _inward = new Vector3[ringCorners.Length];
        for (int r = 0; r < RingCount; r++)
            for (int s = 0; s < 4; s++)
            {
                var d = Vector3.Normalize(Corner(r, s + 1) - Corner(r, s));
                // clockwise seen from above (north -Z): inward is to the right of the walking line
                _inward[r * 4 + s] = new Vector3(-d.Z, 0, d.X);
            }
        Walkers = new Walker[capacity];
        Live = new LiveSlots(capacity);
        _rng = new XorShift32(seed);
    }

    public readonly Walker[] Walkers;
    /// <summary>The slots of <see cref="Walkers"/> out walking, lowest first.</summary>
    public readonly LiveSlots Live;
    public int RingCount { get; }
    public int AliveCount { get; private set; }
    public RoadObstacle Player => _traffic.Player;
    public float MaxAside { get; set; } = 1f;

    public Vector3 Corner(int ring, int k) => _corners[ring * 4 + (k & 3)];

    public int Spawn(int ring, int side, float t, int look)
    {
        int slot = -1;
        for (int i = 0; i < Walkers.Length; i++)
            if (!Walkers[i].Alive) { slot = i; break; }
        if (slot < 0) return -1;
        ref var w = ref Walkers[slot];
        w = default;
        w.Alive = true;
        w.Ring = ring;
        w.Side = side & 3;
        w.T = Math.Clamp(t, 0.05f, 0.95f);
        w.Dir = _rng.Chance(0.5f) ? 1 : -1;
        w.Speed = _rng.Range(1.1f, 1.6f);
        w.Crossing = -1;
        w.Look = look;
        Place(ref w);
        AliveCount++;
        Live.Add(slot);
        return slot;
    }

    public void Despawn(int i)
    {
        if (!Walkers[i].Alive) return;
        ref var w = ref Walkers[i];
        if (w.Mode == WalkerMode.Cross && w.Crossing >= 0) _traffic.CrossingWalkers[w.Crossing]--;
        w.Alive = false;
        AliveCount--;
        Live.Remove(i);
    }

    public ref XorShift32 Rng => ref _rng;

    public void Step(float dt)
    {
        for (int k = 0; k < Live.Count; k++)
        {
            ref var w = ref Walkers[Live[k]];
            float threat = Threat(in w, out var away);
            switch (w.Mode)
            {
                case WalkerMode.Walk:
                case WalkerMode.Pause:
                    StepOnPavement(ref w, dt, threat, away);
                    break;
                case WalkerMode.Wait:
                    StepWaiting(ref w, dt, threat, away);
                    break;
                case WalkerMode.Cross:
                    StepCrossing(ref w, dt, threat);
                    break;
            }
        }
    }

    /// <summary>How close the player's vehicle is (0 none, 1 touching) and which way is away from it.</summary>
    private float Threat(in Walker w, out Vector3 away)
    {
        away = Vector3.Zero;
        var p = _traffic.Player;
        if (!p.Active) return 0f;
        var d = w.Position - p.Position;
        d.Y = 0;
        if (d.LengthSquared() > 100f) return 0f;
        float along = Math.Clamp(Vector3.Dot(d, p.Forward), -p.HalfLength, p.HalfLength);
        var near = p.Position + p.Forward * along;
        var off = w.Position - near;
        off.Y = 0;
        float dist = off.Length() - p.HalfWidth;
        const float reach = 2.2f;
        if (dist > reach) return 0f;
        away = off.LengthSquared() > 1e-6f ? Vector3.Normalize(off) : new Vector3(-p.Forward.Z, 0, p.Forward.X);
        return 1f - Math.Max(0f, dist) / reach;
    }

    private void StepOnPavement(ref Walker w, float dt, float threat, Vector3 away)
    {
        var inward = _inward[w.Ring * 4 + w.Side];
        if (threat > 0f)
        {
            // step aside towards the buildings, and along the pavement away from the vehicle
            w.Aside = Math.Min(MaxAside, w.Aside + 2.5f * dt);
            float sideLen = SideLength(in w);
            var along = Corner(w.Ring, w.Side + 1) - Corner(w.Ring, w.Side);
            float sign = Vector3.Dot(away, along) >= 0 ? 1f : -1f;
            w.T += sign * 2.5f * threat * dt / sideLen;
            // round the corner rather than be pinned in it
            if (w.T > 1f) { w.Side = (w.Side + 1) & 3; w.T = 0.02f; }
            else if (w.T < 0f) { w.Side = (w.Side + 3) & 3; w.T = 0.98f; }
            w.Mode = WalkerMode.Walk;
            Place(ref w);
            return;
        }
        if (w.Aside > 0f) w.Aside = Math.Max(0f, w.Aside - 0.6f * dt);
        if (w.Mode == WalkerMode.Pause)
        {
            w.Timer -= dt;
            if (w.Timer <= 0f) w.Mode = WalkerMode.Walk;
            w.Stride = 0f;
            Place(ref w);
            return;
        }
        if (_rng.Chance(0.0015f))
        {
            w.Mode = WalkerMode.Pause;
            w.Timer = _rng.Range(1.5f, 5f);
        }
        float len = SideLength(in w);
        w.T += w.Dir * w.Speed * dt / len;
        w.Stride += w.Speed * dt;
        if (w.T > 1f || w.T < 0f)
        {
            int corner = w.Dir > 0 ? w.Side + 1 : w.Side;
            corner &= 3;
            int k = ChooseLink(w.Ring, corner);
            if (k >= 0 && _rng.Chance(0.5f))
            {
                var link = _links[(w.Ring * 4 + corner) * 2 + k];
                w.Mode = WalkerMode.Wait;
                w.Crossing = link.Crossing;
                w.TargetRing = link.Ring;
                w.TargetCorner = link.Corner;
                w.From = Corner(w.Ring, corner);
                w.To = Corner(link.Ring, link.Corner);
                w.Timer = 0f;
                w.T = Math.Clamp(w.T, 0f, 1f);
                Place(ref w);
                return;
            }
            // round the corner onto the next side
            if (w.Dir > 0)
            {
                w.Side = (w.Side + 1) & 3;
                w.T -= 1f;
            }
            else
            {
                w.Side = (w.Side + 3) & 3;
                w.T += 1f;
            }
            w.T = Math.Clamp(w.T, 0f, 1f);
        }
        Place(ref w);
    }

    private int ChooseLink(int ring, int corner)
    {
        int baseI = (ring * 4 + corner) * 2;
        bool a = _links[baseI].Crossing >= 0, b = _links[baseI + 1].Crossing >= 0;
        if (a && b) return _rng.Chance(0.5f) ? 0 : 1;
        return a ? 0 : b ? 1 : -1;
    }

    private void StepWaiting(ref Walker w, float dt, float threat, Vector3 away)
    {
        w.Timer += dt;
        w.Stride = 0f;
        var net = _traffic.Net;
        var junction = net.JunctionAt(w.Crossing >> 2);
        bool go;
        if (_traffic.CrossingInUse(w.Crossing) || PlayerOnZebra(in w)) go = false;
        else if (junction.Signalled) go = TrafficSignals.Walk(_traffic.Time, junction.Phase, w.Crossing & 3) && !PlayerRushing(in w);
        else go = w.Timer > 1.5f && !_traffic.CrossingApproached(w.Crossing, (w.From + w.To) * 0.5f) || w.Timer > 9f && !PlayerRushing(in w);
        if (threat > 0.2f)
        {
            // a vehicle on the corner: give up and walk on
            w.Mode = WalkerMode.Walk;
            w.Crossing = -1;
            StepOnPavement(ref w, dt, threat, away);
            return;
        }
        if (w.Timer > 30f)
        {
            w.Mode = WalkerMode.Walk;
            w.Crossing = -1;
            w.Dir = -w.Dir;
            return;
        }
        if (!go) return;
        w.Mode = WalkerMode.Cross;
        w.T = 0f;
        _traffic.CrossingWalkers[w.Crossing]++;
    }

    /// <summary>How near a walker comes to the player's vehicle before stopping for it, metres from its side.</summary>
    private const float StandClear = 0.6f;

    /// <summary>How far a point is from the player's vehicle, its footprint taken as a box with rounded ends.</summary>
    private float Clearance(Vector3 pos)
    {
        var p = _traffic.Player;
        if (!p.Active) return float.MaxValue;
        var d = pos - p.Position;
        d.Y = 0;
        float along = Math.Clamp(Vector3.Dot(d, p.Forward), -p.HalfLength, p.HalfLength);
        var off = pos - (p.Position + p.Forward * along);
        off.Y = 0;
        return off.Length() - p.HalfWidth;
    }

    /// <summary>The player's vehicle stands on the walker's way across.</summary>
    private bool PlayerOnZebra(in Walker w)
    {
        if (!_traffic.Player.Active) return false;
        for (int k = 1; k < 8; k++)
            if (Clearance(Vector3.Lerp(w.From, w.To, k / 8f)) < StandClear + 0.3f) return true;
        return false;
    }

    private bool PlayerRushing(in Walker w) => _traffic.CrossingApproached(-4, (w.From + w.To) * 0.5f);

    private void StepCrossing(ref Walker w, float dt, float threat)
    {
        float len = Vector3.Distance(w.From, w.To);
        float speed = w.Speed * (threat > 0f ? 1.8f : 1f);
        float next = w.T + speed * dt / Math.Max(0.1f, len);
        if (next < 1f)
        {
            // a vehicle stopped across the zebra: wait in front of it rather than walk into it (and shove it)
            float now = Clearance(w.Position), then = Clearance(Vector3.Lerp(w.From, w.To, next));
            if (then < StandClear && then <= now)
            {
                w.Stride = 0f;
                return;
            }
        }
        w.T = next;
        w.Stride += speed * dt;
        if (w.T >= 1f)
        {
            _traffic.CrossingWalkers[w.Crossing]--;
            w.Crossing = -1;
            w.Ring = w.TargetRing;
            int c = w.TargetCorner;
            // walk on along one of the two sides that meet at this corner
            if (_rng.Chance(0.5f))
            {
                w.Side = c;
                w.T = 0f;
                w.Dir = 1;
            }
            else
            {
                w.Side = (c + 3) & 3;
                w.T = 1f;
                w.Dir = -1;
            }
            w.Mode = WalkerMode.Walk;
            w.Aside = 0f;
            Place(ref w);
            return;
        }
        var dir = w.To - w.From;
        dir.Y = 0;
        w.Position = Vector3.Lerp(w.From, w.To, w.T);
        if (dir.LengthSquared() > 1e-6f) w.Forward = Vector3.Normalize(dir);
    }

    private float SideLength(in Walker w) => Math.Max(1f, Vector3.Distance(Corner(w.Ring, w.Side), Corner(w.Ring, w.Side + 1)));

    private void Place(ref Walker w)
    {
        if (w.Mode == WalkerMode.Wait)
        {
            w.Position = w.From;
            var d = w.To - w.From;
            d.Y = 0;
            if (d.LengthSquared() > 1e-6f) w.Forward = Vector3.Normalize(d);
            return;
        }
        var a = Corner(w.Ring, w.Side);
        var b = Corner(w.Ring, w.Side + 1);
        w.Position = Vector3.Lerp(a, b, w.T) + _inward[w.Ring * 4 + w.Side] * w.Aside;
        var f = (b - a) * w.Dir;
        f.Y = 0;
        if (f.LengthSquared() > 1e-6f) w.Forward = Vector3.Normalize(f);
    }
}
