using Curbside.Runtime.Audio;

namespace Curbside.Game.Content.Sounds;

// placeholder until the sound work lands
public sealed class SoundBank
{
    public AudioClip LevelComplete { get; } = new("LevelComplete", new float[4410]);
    public AudioClip LevelFailed { get; } = new("LevelFailed", new float[4410]);
}
