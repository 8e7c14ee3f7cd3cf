namespace Curbside.Game.Content.Sounds;

/// <summary>The clips made at start-up, shared by every scene.</summary>
public static class GameSounds
{
    public static Sounds.SoundBank? Bank { get; set; }
}
