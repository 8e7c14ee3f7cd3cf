namespace Curbside.Runtime;

/// <summary>
/// A static that belongs to one game. A game runs its frames on one flow of control (the window's loop, a headless
/// run, one test), and a value set on that flow is seen there and in what it starts, never by a game running beside
/// it on another. Set it from plain calls, as the frame loop makes them: a value set inside an async method is
/// dropped when that method returns.
/// </summary>
public sealed class GameLocal<T>
{
    private readonly AsyncLocal<Box?> _value = new();
    private readonly T _initial;

    public GameLocal(T initial = default!) => _initial = initial;

    public T Value
    {
        get => _value.Value is { } b ? b.Value : _initial;
        set
        {
            // the same value again changes nothing, and costs nothing
            if (_value.Value != null && EqualityComparer<T>.Default.Equals(Value, value)) return;
            _value.Value = new Box(value);
        }
    }

    // a box keeps "never set" apart from "set to the default"
    private sealed class Box(T value)
    {
        public readonly T Value = value;
    }
}
