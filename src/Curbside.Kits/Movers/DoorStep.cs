using System.Numerics;
using Curbside.Runtime;

namespace Curbside.Kits.Movers;

/// <summary>
/// Carries a figure through a vehicle's door, in the frame of the vehicle it is attached to: it turns to face the way,
/// steps from its spot beside the door through the doorway's mouth to the seat, and settles facing the seat's way
/// (the spot can stand clear of a swinging door's sweep, the mouth inside the open door); once in, the figure is hidden,
/// because no one sees in through a shut door. Stepping out is the same backwards and ends on the spot outside,
/// facing away from the vehicle. Times are scaled seconds from the call, so the steps can wait for a door to open.
/// </summary>
public sealed class DoorStep : Component
{
    /// <summary>What is seen of the figure (hidden while it sits inside).</summary>
    public GameObject? Visual;
    /// <summary>A component drawn under the figure, such as its shadow; off while it sits inside.</summary>
    public Component? Shadow;
    public float TurnSeconds = 0.4f;
    public float MoveSeconds = 1f;
    public float SettleSeconds = 0.4f;
    /// <summary>How long a figure that was put in place takes to glide from where it was seen.</summary>
    public float CatchUpSeconds = 0.3f;

    private GameObject? _target, _via;
    private bool _in;
    private float _clock, _turnAt, _moveAt;
    private bool _started;
    private Vector3 _from, _mid, _to;
    private float _split;
    private float _fromHeading, _wayHeading, _endHeading;
    private Vector3 _lag;
    private float _lagClock = -1f;

    /// <summary>A step in or out is under way.</summary>
    public bool IsStepping => _target != null;
    /// <summary>Sits inside, hidden.</summary>
    public bool Inside { get; private set; }
    /// <summary>Once, when a step in or out has ended.</summary>
    public event Action? Done;

    /// <summary>Into the seat by way of the doorway's mouth: the turn starts <paramref name="turnAt"/> seconds from now and the step <paramref name="moveAt"/>.</summary>
    public void StepIn(GameObject seat, GameObject? mouth, float turnAt, float moveAt) => Begin(seat, mouth, inwards: true, turnAt, moveAt);

    /// <summary>Out to the spot beside the door by way of the doorway's mouth, shown again as the step begins.</summary>
    public void StepOut(GameObject spot, GameObject? mouth, float turnAt, float moveAt) => Begin(spot, mouth, inwards: false, turnAt, moveAt);

    /// <summary>
    /// The figure's object has just been put in place (a snap at the end of a walk): its visual starts where it
    /// was seen, at <paramref name="seenAt"/> in the world, and glides onto the object, so nobody sees a jump.
    /// </summary>
    public void CatchUpFrom(Vector3 seenAt)
    {
        if (Visual == null) return;
        var offset = Transform.InverseTransformPoint(seenAt);
        if (offset.LengthSquared() < 1e-8f) return;
        _lag = offset with { Y = 0f };
        _lagClock = 0f;
        Visual.Transform.LocalPosition = _lag with { Y = Visual.Transform.LocalPosition.Y };
    }

    private void Begin(GameObject target, GameObject? via, bool inwards, float turnAt, float moveAt)
    {
        _target = target;
        _via = via;
        _in = inwards;
        _clock = 0f;
        _turnAt = turnAt;
        _moveAt = Math.Max(moveAt, turnAt);
        _started = false;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (_lagClock >= 0f && Visual != null)
        {
            _lagClock += dt;
            var k = CatchUpSeconds <= 0f ? 1f : Math.Clamp(_lagClock / CatchUpSeconds, 0f, 1f);
            Visual.Transform.LocalPosition = (_lag * (1f - Smooth(k))) with { Y = Visual.Transform.LocalPosition.Y };
            if (k >= 1f) _lagClock = -1f;
        }
        if (_target == null) return;
        _clock += dt;
        if (_clock < _turnAt) return;
        if (!_started) Fix(_target);

        var t = _clock - _turnAt;
        var heading = Turn(_fromHeading, _wayHeading, t / MathF.Max(TurnSeconds, 1e-4f));
        var move = (_clock - _moveAt) / MathF.Max(MoveSeconds, 1e-4f);
        if (move > 0f && !_in) Show(true);
        var along = Smooth(Math.Clamp(move, 0f, 1f));
        Transform.LocalPosition = along < _split
            ? Vector3.Lerp(_from, _mid, along / _split)
            : Vector3.Lerp(_mid, _to, _split >= 1f ? 1f : (along - _split) / (1f - _split));
        if (move > 0f)
        {
            // face the leg being walked, turning at the corner over a short stretch
            var k = Math.Clamp((along - _split) / 0.2f + 0.5f, 0f, 1f);
            heading = Turn(_wayHeading, HeadingOf(_to - _mid, _wayHeading), k);
        }
        var settleAt = _moveAt + MoveSeconds;
        if (_in && move >= 1f) Show(false); // in the seat: it turns to face the front unseen
        var settle = _in ? (_clock - settleAt) / MathF.Max(SettleSeconds, 1e-4f) : 0f;
        if (settle > 0f) heading = Turn(HeadingOf(_to - _mid, _wayHeading), _endHeading, settle);
        Transform.Heading = heading;

        if (_clock < settleAt + (_in ? SettleSeconds : 0f)) return;
        Transform.LocalPosition = _to;
        Transform.Heading = _in ? _endHeading : HeadingOf(_to - _mid, _wayHeading);
        _target = null;
        if (_in) Show(false);
        Done?.Invoke();
    }

    /// <summary>The step's ends are fixed when it begins, in the frame of what the figure is attached to.</summary>
    private void Fix(GameObject target)
    {
        _started = true;
        var parent = Transform.Parent;
        Vector3 Local(GameObject g) => parent != null ? parent.InverseTransformPoint(g.Transform.Position) : g.Transform.Position;
        _from = Transform.LocalPosition;
        _to = Local(target);
        _mid = _via != null ? Local(_via) : Vector3.Lerp(_from, _to, 0.5f);
        var first = Vector3.Distance(_from, _mid);
        var total = first + Vector3.Distance(_mid, _to);
        _split = total > 1e-5f ? first / total : 0.5f;
        _fromHeading = Transform.Heading;
        _wayHeading = HeadingOf(_mid - _from, _fromHeading);
        var targetRotation = parent != null ? Quaternion.Inverse(parent.Rotation) * target.Transform.Rotation : target.Transform.Rotation;
        _endHeading = Transform.HeadingOf(targetRotation);
    }

    private void Show(bool on)
    {
        Inside = !on;
        if (Visual != null && Visual.ActiveSelf != on) Visual.SetActive(on);
        if (Shadow != null) Shadow.Enabled = on;
    }

    private static float HeadingOf(Vector3 way, float otherwise) =>
        way.X * way.X + way.Z * way.Z > 1e-6f ? Transform.NormalizeHeading(MathF.Atan2(way.X, -way.Z) * (180f / MathF.PI)) : otherwise;

    private static float Turn(float from, float to, float k) =>
        from + Transform.DeltaHeading(from, to) * Smooth(Math.Clamp(k, 0f, 1f));

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
