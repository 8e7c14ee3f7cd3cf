namespace Curbside.Kits.Vehicles;

/// <summary>
/// Steering from keys that are only on or off. A first touch builds up gently (a tap is a small correction), a
/// held key reaches full lock in a fifth of a second, letting go brings the wheel straight at once, and the other
/// key swings it across as quickly as it came: a quick A then D cancels.
/// </summary>
public struct KeySteering
{
    /// <summary>Build-up rate at the centre and its growth with the lock already on, per second.</summary>
    public const float RampAtCentre = 2f, RampGrowth = 9f;
    /// <summary>Rate back to the centre when the key is let go or the other one pressed, per second.</summary>
    public const float Return = 14f;
    /// <summary>How much of the old side's lock the swing across starts its build-up from.</summary>
    public const float SwingShare = 0.7f;

    private float _value, _swing;

    /// <summary>-1 full left .. 1 full right.</summary>
    public readonly float Value => _value;

    public void Reset() => _value = _swing = 0;

    /// <summary>One step towards the keys' target (-1, 0 or 1).</summary>
    public float Step(float target, float dt)
    {
        if (target == 0)
        {
            _swing = 0;
            _value = Toward(_value, 0, Return * dt);
            return _value;
        }
        if (_value != 0 && MathF.Sign(_value) != MathF.Sign(target))
        {
            // swinging across: the new side builds up at least as briskly as the old side stood
            _swing = Math.Max(_swing, MathF.Abs(_value) * SwingShare);
            _value = Toward(_value, 0, Return * dt);
            return _value;
        }
        var rate = RampAtCentre + RampGrowth * Math.Max(MathF.Abs(_value), _swing);
        _value = Toward(_value, target, rate * dt);
        return _value;
    }

    private static float Toward(float v, float target, float by) =>
        v < target ? Math.Min(target, v + by) : Math.Max(target, v - by);
}
