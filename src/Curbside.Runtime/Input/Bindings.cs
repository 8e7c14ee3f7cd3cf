using Curbside.Runtime.Prefs;
using Curbside.Runtime.Services;

namespace Curbside.Runtime.Input;

/// <summary>What the player does with the vehicle and the game, each bound to keys and pad buttons.</summary>
public enum GameAction { Accelerate, Brake, SteerLeft, SteerRight, Handbrake, Horn, Reset, Pause, Camera, FullScreen, Count }

/// <summary>Two keys and two pad buttons for one action; <see cref="Key.None"/> and <see cref="PadButton.None"/> are empty.</summary>
public struct Binding
{
    public Key Key1, Key2;
    public PadButton Pad1, Pad2;

    public Binding(Key key1, Key key2 = Key.None, PadButton pad1 = PadButton.None, PadButton pad2 = PadButton.None)
    {
        Key1 = key1;
        Key2 = key2;
        Pad1 = pad1;
        Pad2 = pad2;
    }

    public readonly Key KeyAt(int slot) => slot == 0 ? Key1 : Key2;
    public readonly PadButton PadAt(int slot) => slot == 0 ? Pad1 : Pad2;
    public void SetKey(int slot, Key k) { if (slot == 0) Key1 = k; else Key2 = k; }
    public void SetPad(int slot, PadButton b) { if (slot == 0) Pad1 = b; else Pad2 = b; }
}

/// <summary>
/// The player's keys and pad buttons, saved as strings: "Bind.Accelerate" (first key), "Bind.Accelerate.2" (second),
/// "Pad.Accelerate" and "Pad.Accelerate.2", with key names as scripts spell them. A missing entry is the default.
/// </summary>
public sealed class Bindings
{
    private static readonly Binding[] DefaultTable = Defaults();
    private static readonly string[] ActionNames = Enumerable.Range(0, (int)GameAction.Count).Select(i => ((GameAction)i).ToString()).ToArray();
    private readonly Binding[] _table = (Binding[])DefaultTable.Clone();

    public static string NameOf(GameAction a) => ActionNames[(int)a];

    public ref readonly Binding this[GameAction a] => ref _table[(int)a];

    public static Binding Default(GameAction a) => DefaultTable[(int)a];

    /// <summary>Raised after any change, so hints and menus can follow.</summary>
    public event Action? Changed;

    /// <summary>
    /// Puts a key in an action's slot. Where another action (or the other slot) had that key, it takes this slot's
    /// old key instead, so no key ever does two things. Returns the action that lost the key, if any.
    /// </summary>
    public GameAction? SetKey(GameAction a, int slot, Key key)
    {
        var old = _table[(int)a].KeyAt(slot);
        GameAction? clash = null;
        if (key != Key.None)
            for (var i = 0; i < _table.Length; i++)
                for (var s = 0; s < 2; s++)
                    if ((i != (int)a || s != slot) && _table[i].KeyAt(s) == key)
                    {
                        _table[i].SetKey(s, old);
                        clash = (GameAction)i;
                    }
        _table[(int)a].SetKey(slot, key);
        Changed?.Invoke();
        return clash;
    }

    /// <summary>As <see cref="SetKey"/>, for pad buttons.</summary>
    public GameAction? SetPad(GameAction a, int slot, PadButton button)
    {
        var old = _table[(int)a].PadAt(slot);
        GameAction? clash = null;
        if (button != PadButton.None)
            for (var i = 0; i < _table.Length; i++)
                for (var s = 0; s < 2; s++)
                    if ((i != (int)a || s != slot) && _table[i].PadAt(s) == button)
                    {
                        _table[i].SetPad(s, old);
                        clash = (GameAction)i;
                    }
        _table[(int)a].SetPad(slot, button);
        Changed?.Invoke();
        return clash;
    }

    /// <summary>The action a key does now, if any.</summary>
    public GameAction? ActionOf(Key key)
    {
        if (key == Key.None) return null;
        for (var i = 0; i < _table.Length; i++)
            if (_table[i].Key1 == key || _table[i].Key2 == key) return (GameAction)i;
        return null;
    }

    public void ResetToDefaults()
    {
        DefaultTable.CopyTo(_table, 0);
        Changed?.Invoke();
    }

    public static string PrefKey(GameAction a, int slot, bool pad) =>
        (pad ? "Pad." : "Bind.") + NameOf(a) + (slot == 0 ? "" : ".2");

    /// <summary>Reads the saved bindings; a name this game does not know keeps the default and says so in the log.</summary>
    public void Load(PrefsStore prefs, DebugLog? log)
    {
        DefaultTable.CopyTo(_table, 0);
        for (var i = 0; i < _table.Length; i++)
            for (var slot = 0; slot < 2; slot++)
            {
                var a = (GameAction)i;
                var keyName = PrefKey(a, slot, pad: false);
                if (prefs.HasKey(keyName))
                {
                    var text = prefs.GetString(keyName);
                    if (KeyNames.TryParse(text, out Key k)) _table[i].SetKey(slot, k);
                    else log?.Info($"{keyName}: no key called \"{Clip(text)}\", kept {KeyNames.Name(_table[i].KeyAt(slot))}");
                }
                var padName = PrefKey(a, slot, pad: true);
                if (prefs.HasKey(padName))
                {
                    var text = prefs.GetString(padName);
                    if (KeyNames.TryParse(text, out PadButton b)) _table[i].SetPad(slot, b);
                    else log?.Info($"{padName}: no pad button called \"{Clip(text)}\", kept {KeyNames.Name(_table[i].PadAt(slot))}");
                }
            }
        Changed?.Invoke();
    }

    /// <summary>Saves every binding that differs from its default and forgets the rest.</summary>
    public void Save(PrefsStore prefs)
    {
        for (var i = 0; i < _table.Length; i++)
            for (var slot = 0; slot < 2; slot++)
            {
                var a = (GameAction)i;
                Store(prefs, PrefKey(a, slot, false), _table[i].KeyAt(slot) == DefaultTable[i].KeyAt(slot), KeyNames.Name(_table[i].KeyAt(slot)));
                Store(prefs, PrefKey(a, slot, true), _table[i].PadAt(slot) == DefaultTable[i].PadAt(slot), KeyNames.Name(_table[i].PadAt(slot)));
            }
    }

    private static void Store(PrefsStore prefs, string key, bool isDefault, string name)
    {
        if (isDefault) { if (prefs.HasKey(key)) prefs.DeleteKey(key); }
        else if (prefs.GetString(key) != name || !prefs.HasKey(key)) prefs.SetString(key, name);
    }

    private static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "...";

    private static Binding[] Defaults()
    {
        var t = new Binding[(int)GameAction.Count];
        t[(int)GameAction.Accelerate] = new(Key.W, Key.Up);
        t[(int)GameAction.Brake] = new(Key.S, Key.Down);
        t[(int)GameAction.SteerLeft] = new(Key.A, Key.Left);
        t[(int)GameAction.SteerRight] = new(Key.D, Key.Right);
        t[(int)GameAction.Handbrake] = new(Key.Space, Key.None, PadButton.A, PadButton.RightBumper);
        t[(int)GameAction.Horn] = new(Key.H, Key.None, PadButton.LeftBumper);
        t[(int)GameAction.Reset] = new(Key.R, Key.None, PadButton.Y);
        t[(int)GameAction.Pause] = new(Key.Escape, Key.P, PadButton.Start);
        t[(int)GameAction.Camera] = new(Key.C);
        t[(int)GameAction.FullScreen] = new(Key.F11);
        return t;
    }
}
