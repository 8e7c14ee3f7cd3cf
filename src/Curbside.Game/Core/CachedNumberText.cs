using System.Globalization;
using Curbside.Runtime.UI;

namespace Curbside.Game.Core;

/// <summary>Writes a number into a text only when its shown value changes, so counting displays don't allocate per frame.</summary>
public sealed class CachedNumberText
{
    private readonly string _format;
    private readonly string _prefix;
    private readonly string _suffix;
    private long _last = long.MinValue;
    private string _text = "";

    public CachedNumberText(string prefix, string format, string suffix)
    {
        _prefix = prefix;
        _format = format;
        _suffix = suffix;
    }

    public string Format(long value)
    {
        if (value == _last) return _text;
        _last = value;
        _text = _prefix + value.ToString(_format, CultureInfo.InvariantCulture) + _suffix;
        return _text;
    }

    public void WriteTo(UiText? text, long value)
    {
        if (text != null) text.Text = Format(value);
    }
}
