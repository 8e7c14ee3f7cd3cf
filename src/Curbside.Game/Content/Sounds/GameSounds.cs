using Curbside.Runtime;

namespace Curbside.Game.Content.Sounds;

/// <summary>The clips made at start-up, shared by every scene of the game.</summary>
public static class GameSounds
{
    private static readonly GameLocal<Sounds.SoundBank?> s_bank = new();
    public static Sounds.SoundBank? Bank { get => s_bank.Value; set => s_bank.Value = value; }
}
