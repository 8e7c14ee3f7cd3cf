using System.Globalization;

namespace Curbside.Game.Frontend;

/// <summary>"$" + value, rebuilt only when the value changes, so a menu frame allocates nothing.</summary>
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

    public static string Format(int value) => "$" + value.ToString(CultureInfo.InvariantCulture);
}
