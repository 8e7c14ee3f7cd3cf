using System.Globalization;

namespace Curbside.Game.Frontend;

/// <summary>"$" + value, rebuilt only when the value changes, so a menu frame allocates nothing. Cash below zero (only a hand-edited
/// save has it) buys nothing and shows as $0.</summary>
public sealed class CashLabel
{
    private int _value;
    private string? _text;

    public string For(int value)
    {
        if (_text == null || value != _value)
        {
            _value = value;
            _text = Format(value);
        }
        return _text;
    }

    public static string Format(int value) => "$" + Math.Max(0, value).ToString(CultureInfo.InvariantCulture);
}
