using System.Numerics;
using Curbside.Game.Bus;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Input;
using Key = Curbside.Runtime.Input.Key;

namespace Curbside.Players;

/// <summary>
/// A model of a player at the keyboard: every tenth of a second it makes up its mind from what the screen showed a
/// reaction time ago (0.18 to 0.32 s, drawn afresh for each decision from the run's seed) and holds or lets go of the
/// keys the controls are bound to, never more than on or off. It steers for a point on the minimap's line a little
/// ahead, looks further along it and slows before a corner, stops at the goal's marker, waits behind what stands in
/// its way, backs out when it is stuck and presses the reset when the vehicle faces the wrong way or stays stuck.
/// </summary>
public sealed class KeyboardPlayer
{
    public const float ReactionMin = 0.18f, ReactionMax = 0.32f, DecisionEvery = 0.1f;
    /// <summary>Frames of views kept: more than the longest reaction and the look back for the turn rate.</summary>
    private const int History = 48;

    private readonly GameHost _host;
    private readonly ScreenReader _reader;
    private readonly ScreenView[] _views = new ScreenView[History];
    private readonly Bindings _keys;
    private readonly bool _bus;
    private readonly float _halfWidth, _halfLength;
    private XorShift32 _rng;
    private int _newest = -1, _kept;
    private double _nextDecision, _lastEnter = double.NegativeInfinity;

    private bool _w, _s, _a, _d, _space;
    // a steering tap lets go of its key at this time, without another look
    private double _tapUntil = double.PositiveInfinity;
    private readonly float _grip, _tightest, _gain;
    /// <summary>How much of the gap between the turn wanted and the turn seen is added to the next press.</summary>
    private const float Damping = 0.3f;
    private const float ShortestTap = 0.04f, HeldFrom = 0.4f;
    /// <summary>How far ahead, s, the player judges where the drift across the lane is taking the vehicle.</summary>
    private const float Lead = 1f;

    // what the player remembers between decisions
    private double _stuckSince = -1, _reverseUntil = -1, _lastReset = double.NegativeInfinity;
    private double _progressSince;
    private float _bestGoal = float.PositiveInfinity;
    private int _reverseSteer;
    // something standing in the way: where, since when, and while it is being driven round
    private bool _limited;
    private Vector3 _limitAt, _blockAt, _passAt;
    private double _blockSince = -1, _passUntil = -1;
    private Vector3 _lastGoal;

    public int Resets { get; private set; }
    public int Decisions { get; private set; }
    public int Backings { get; private set; }
    /// <summary>The keys down now, for a trace: W, S, A, D and the handbrake as letters.</summary>
    public string Keys => (_w ? "W" : "-") + (_s ? "S" : "-") + (_a ? "A" : "-") + (_d ? "D" : "-") + (_space ? "_" : "-");
    public string LastHint { get; private set; } = "";
    /// <summary>Each decision's angle, offset, turn and tap, as text for a trace (made only when tracing).</summary>
    public string Debug { get; private set; } = "";
    public bool Tracing { get; set; }

    public KeyboardPlayer(GameHost host, int seed, bool bus, float width, float length)
    {
        _host = host;
        _reader = new ScreenReader(host);
        for (int i = 0; i < History; i++) _views[i] = new ScreenView();
        _keys = host.Runtime.Input.Bindings;
        _bus = bus;
        _halfWidth = width / 2;
        _halfLength = length / 2;
        // the sideways pull the tyres hold, m/s², and the tightest turn at walking pace, m
        _grip = bus ? 4.5f : 6f;
        _tightest = bus ? 10f : 5.5f;
        // a bus goes on swinging after a tap: its player learns to tap it less than half as long for the same turn
        _gain = bus ? 0.4f : 0.5f;
        _rng = new XorShift32((uint)seed * 2654435761u + 17u);
    }

    /// <summary>Call before each frame.</summary>
    public void Step()
    {
        if (Now >= _tapUntil)
        {
            _tapUntil = double.PositiveInfinity;
            Press(ref _a, false, GameAction.SteerLeft);
            Press(ref _d, false, GameAction.SteerRight);
        }
        _newest = (_newest + 1) % History;
        var now = _views[_newest];
        _reader.Read(now);
        if (_kept < History) _kept++;
        if (now.Time + 1e-9 < _nextDecision) return;
        _nextDecision = now.Time + DecisionEvery;
        var reaction = _rng.Range(ReactionMin, ReactionMax);
        Decisions++;
        Decide(Recall(now.Time - reaction), Recall(now.Time - reaction - 0.2), now.Time);
    }

    private double Now => _host.Frames * GameHost.DefaultFrameTime;

    /// <summary>The newest view shown at or before a time (the oldest kept, early in a run).</summary>
    private ScreenView Recall(double time)
    {
        for (int k = 0; k < _kept; k++)
        {
            var v = _views[(_newest - k + History) % History];
            if (v.Time <= time + 1e-9) return v;
        }
        return _views[(_newest - _kept + 1 + History) % History];
    }

    private void Decide(ScreenView s, ScreenView before, double now)
    {
        LastHint = s.Hint;
        if (s.DialogAsksEnter)
        {
            Hold(false, false, false, false, false);
            // one press, then a look at what it did
            if (now - _lastEnter > 0.6)
            {
                _host.PressKey(Key.Enter);
                _lastEnter = now;
            }
            return;
        }
        if (!s.Driving || !s.HasRoute)
        {
            Hold(false, s.Driving && s.SpeedKmh > 3f, false, false, s.Driving && s.SpeedKmh <= 3f);
            return;
        }
        if (s.Waiting)
        {
            // standing still while the passengers get in or out
            Hold(false, false, false, false, true);
            _stuckSince = -1;
            _progressSince = now;
            return;
        }
        if (Vector3.DistanceSquared(s.Goal, _lastGoal) > 1f)
        {
            // a new goal: the stops and jams of the last one are forgotten
            _lastGoal = s.Goal;
            _bestGoal = float.PositiveInfinity;
            _progressSince = now;
            _stuckSince = -1;
        }
        if (s.GoalDistance < _bestGoal - 5f)
        {
            _bestGoal = s.GoalDistance;
            _progressSince = now;
        }

        var fwd = Transform.HeadingToDirection(s.Heading);
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        float v = s.SpeedKmh / 3.6f;

        // the wheel: the turn that reaches a point on the line ahead, against the turn the view already swings by
        float look = _bus ? Math.Clamp(0.6f * v + 8f, 9f, 16f) : Math.Clamp(0.5f * v + 5f, 6f, 12f);
        var aim = RouteAt(s, look);
        if (s.Hint == BayHint.WrongLaneText) aim += Kerb(s) * 1.5f;
        // round a vehicle that stays put in the lane: out into the other lane until past it
        bool passing = now < _passUntil && Vector3.Dot(_passAt - s.Position, fwd) > -_halfLength - 4f;
        if (passing) aim -= Kerb(s) * 3.2f;
        var to = aim - s.Position;
        float angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, fwd)) * 180f / MathF.PI;
        float dt = (float)Math.Max(s.Time - before.Time, 1e-3);
        float turning = before.Driving ? Transform.DeltaHeading(before.Heading, s.Heading) / dt : 0f;
        float wanted = 2f * MathF.Sin(angle * MathF.PI / 180f) / look * MathF.Max(v, 2f) * 180f / MathF.PI;
        // and back towards the middle of the lane: a metre off it is seen, and mended. The player judges the offset
        // the vehicle is drifting to a moment on, not the one it has: steering on the offset alone swings a bus from
        // one side of its lane to the other on a straight
        float drift = Transform.DeltaHeading(HeadingOf(s.Route[2] - s.Route[0], s.Heading), s.Heading) * MathF.PI / 180f;
        float ahead = s.Aside + v * Lead * MathF.Sin(Math.Clamp(drift, -0.5f, 0.5f));
        wanted -= Math.Clamp(ahead, -2f, 2f) * (v > 3f ? 4f : 0f);
        // keys are on or off: a small turn is a short tap, a big one a held key. The turn a held key gives at this
        // speed is what the tyres hold, or full lock when slow
        float most = MathF.Min(_grip / MathF.Max(v, 1f), MathF.Max(v, 1f) / _tightest) * 180f / MathF.PI;
        float share = _gain * (wanted + Damping * (wanted - turning)) / most;
        bool steerRight = share > 0.04f, steerLeft = share < -0.04f;
        if (Tracing) Debug = FormattableString.Invariant($"ang {angle,6:0.0} aside {s.Aside,5:0.00} want {wanted,6:0.0} turn {turning,6:0.0} share {share,5:0.00}");
        // a finger's shortest tap is a few hundredths of a second, and the wheel hardly moves in less
        double tapEnd = MathF.Abs(share) >= HeldFrom ? double.PositiveInfinity : now + Math.Min(DecisionEvery, ShortestTap + 0.15f * MathF.Abs(share));

        // facing away from the way on, where a turn in the road will not do: the reset sets the vehicle on its way
        if (MathF.Abs(angle) > (_bus ? 100f : 130f) && v < 3f && now - _lastReset > 4)
        {
            Reset(now);
            return;
        }

        // backing out of a jam, the wheel turned the other way so the nose swings towards the line
        if (now < _reverseUntil)
        {
            Hold(false, true, _reverseSteer < 0, _reverseSteer > 0, false);
            return;
        }

        float target = TargetSpeed(s, v, now);
        if (passing) target = MathF.Min(target, 12f / 3.6f);
        // well off the middle of the lane: no faster until back on it
        else if (MathF.Abs(s.Aside) > 1.2f) target = MathF.Min(target, (_bus ? 18f : 22f) / 3.6f);
        // waiting behind something that does not move on (a car that waits for the vehicle itself): after a while
        // a player drives round it
        if (_limited && v < 0.5f)
        {
            if (_blockSince < 0 || Vector3.DistanceSquared(_limitAt, _blockAt) > 0.5f) { _blockAt = _limitAt; _blockSince = now; }
            else if (now - _blockSince > 5)
            {
                _passAt = _blockAt;
                _passUntil = now + 10;
                _blockSince = -1;
            }
        }
        else if (!_limited) _blockSince = -1;
        // not lined up with the way on yet: no faster than round a corner
        if (MathF.Abs(angle) > 12f) target = MathF.Min(target, (_bus ? 18f : 22f) / 3.6f);
        bool atGoal = target <= 0.01f;

        // stuck: pressing on and going nowhere, away from the goal
        bool pushing = target > 1.5f && v < 0.4f;
        if (pushing)
        {
            if (_stuckSince < 0) _stuckSince = now;
            else if (now - _stuckSince > 3.5)
            {
                _stuckSince = -1;
                if (now - _progressSince > 30 && now - _lastReset > 10) { Reset(now); return; }
                Backings++;
                _reverseUntil = now + 1.8;
                _reverseSteer = angle > 0 ? -1 : 1;
                Hold(false, true, _reverseSteer < 0, _reverseSteer > 0, false);
                return;
            }
        }
        else _stuckSince = -1;
        if (now - _progressSince > 60 && now - _lastReset > 20)
        {
            Reset(now);
            return;
        }

        bool w = false, brake = false, hand = false;
        if (atGoal)
        {
            if (v > 1.6f) brake = true;
            else hand = true;
        }
        else if (v < target - 0.6f) w = true;
        else if (v > target + 1.2f) brake = v > 1.6f;
        Hold(w, brake, steerLeft, steerRight, hand);
        _tapUntil = tapEnd;
    }

    /// <summary>As fast as the corners ahead, the goal and what stands in the way allow, m/s.</summary>
    private float TargetSpeed(ScreenView s, float v, double now)
    {
        _limited = false;
        float cruise = (_bus ? 36f : 42f) / 3.6f, corner = (_bus ? 20f : 25f) / 3.6f;
        const float decel = 2.2f;
        float react = v * 0.35f;
        float target = cruise;

        // corners along the minimap's line
        float prev = HeadingOf(s.Route[0] - s.Position, s.Heading);
        for (int i = 1; i < ScreenView.Points - 3; i++)
        {
            float h0 = HeadingOf(s.Route[i] - s.Route[i - 1], prev);
            float h1 = HeadingOf(s.Route[i + 3] - s.Route[i + 2], h0);
            prev = h0;
            float bend = MathF.Abs(Transform.DeltaHeading(h0, h1));
            if (bend < 15f) continue;
            float vc = cruise + (corner - cruise) * Math.Clamp((bend - 15f) / 55f, 0f, 1f);
            float d = MathF.Max(0f, (i + 1) * ScreenView.Spacing - react);
            target = MathF.Min(target, MathF.Sqrt(vc * vc + 2f * decel * d));
        }

        // the goal's marker: slow in and stop on it
        if (s.Hint == BayHint.StopHereText) return 0f;
        float goal = s.GoalDistance;
        if (goal < (_bus ? 2f : 1.2f)) return 0f;
        target = MathF.Min(target, MathF.Sqrt(2f * 1.4f * MathF.Max(0f, goal - (_bus ? 1.5f : 0.8f))) + 0.8f);
        if (s.Hint == BayHint.TooFastText) target = MathF.Min(target, 18f / 3.6f);

        // traffic and walkers on the line ahead
        float half = _halfWidth, nearest = float.PositiveInfinity;
        for (int k = 0; k < s.Seen; k++)
        {
            var p = s.SeenAt[k];
            var hs = s.SeenHalf[k];
            if (now < _passUntil && Vector3.DistanceSquared(p, _passAt) < 4f) continue;
            for (int i = 0; i < ScreenView.Points; i++)
            {
                var q = s.Route[i];
                if (Vector3.DistanceSquared(p, q) > (half + hs.Y + 0.7f) * (half + hs.Y + 0.7f)) continue;
                float gap = (i + 1) * ScreenView.Spacing - _halfLength - hs.X;
                float behind = MathF.Sqrt(2f * 3f * MathF.Max(0f, gap - 3f - react));
                if (behind < target && gap < nearest)
                {
                    nearest = gap;
                    _limited = true;
                    _limitAt = p;
                }
                target = MathF.Min(target, behind);
                break;
            }
        }
        return target;
    }

    private static float HeadingOf(Vector3 d, float otherwise) =>
        d.X * d.X + d.Z * d.Z < 1e-4f ? otherwise : Transform.NormalizeHeading(MathF.Atan2(d.X, -d.Z) * 180f / MathF.PI);

    /// <summary>The point this far along the minimap's line.</summary>
    private static Vector3 RouteAt(ScreenView s, float distance)
    {
        float f = distance / ScreenView.Spacing - 1f;
        if (f <= 0f) return Vector3.Lerp(s.Position, s.Route[0], Math.Clamp(distance / ScreenView.Spacing, 0f, 1f));
        int i = Math.Min((int)f, ScreenView.Points - 2);
        return Vector3.Lerp(s.Route[i], s.Route[i + 1], Math.Clamp(f - i, 0f, 1f));
    }

    // towards the kerb: right of the way the line runs
    private static Vector3 Kerb(ScreenView s)
    {
        var d = s.Route[3] - s.Route[0];
        if (d.LengthSquared() < 1e-4f) d = Transform.HeadingToDirection(s.Heading);
        d = Vector3.Normalize(d);
        return new Vector3(-d.Z, 0, d.X);
    }

    private void Reset(double now)
    {
        Hold(false, false, false, false, false);
        _host.PressKey(_keys[GameAction.Reset].Key1);
        Resets++;
        _lastReset = now;
        _progressSince = now;
        _bestGoal = float.PositiveInfinity;
        _stuckSince = -1;
        _reverseUntil = -1;
    }

    private void Hold(bool w, bool s, bool a, bool d, bool space)
    {
        _tapUntil = double.PositiveInfinity;
        Press(ref _w, w, GameAction.Accelerate);
        Press(ref _s, s, GameAction.Brake);
        Press(ref _a, a, GameAction.SteerLeft);
        Press(ref _d, d, GameAction.SteerRight);
        Press(ref _space, space, GameAction.Handbrake);
    }

    // a key goes down (pressed this frame and held) or comes up, as a keyboard's does
    private void Press(ref bool held, bool want, GameAction action)
    {
        if (held == want) return;
        held = want;
        var k = _keys[action].Key1;
        if (want) _host.PressKey(k);
        _host.SetKey(k, want);
    }

    /// <summary>Lets go of every key (the run is over).</summary>
    public void Release() => Hold(false, false, false, false, false);
}
