using Curbside.Game.Content.Sounds;
using Curbside.Game.Core;
using Curbside.Runtime;
using Curbside.Runtime.Audio;

namespace Curbside.Game.Level;

/// <summary>A tick for each of the last ten seconds of a level's clock or bomb, so the player hears time running out.</summary>
public sealed class CountdownTicks : Component
{
    public const float From = 10f;
    private AudioSource _source = null!;
    private int _lastWhole = int.MaxValue;

    protected override void Awake()
    {
        _source = GameObject.AddComponent<AudioSource>();
        _source.Volume = Runtime.Prefs.GetFloat(PrefKeys.SoundVolume, 1f);
    }

    protected override void Update()
    {
        var level = GamePlayScript.instance;
        if (level == null || level.Ended != null) return;
        float? left = level.isStart ? level.TotalTime : level.IsTimeBomb ? level.BombBlastTime : null;
        if (left is not { } t || t >= From || t < 0) return;
        var whole = (int)MathF.Ceiling(t);
        if (whole == _lastWhole) return;
        _lastWhole = whole;
        _source.PlayOneShot(GameSounds.Bank?.Countdown);
    }
}
