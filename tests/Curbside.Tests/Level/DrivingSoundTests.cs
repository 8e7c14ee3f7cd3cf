/*
 * Checks what a level scene plays, by reading the entries its audio recorder keeps and the state
 * of its sources. The bank is global state in GameSounds.Bank: the constructor installs the shared
 * one, Dispose puts back what was there, and each test builds its session only once the bank is in
 * place.
 */
using Curbside.Game.Content.Sounds;
using Curbside.Runtime.Audio;

namespace Curbside.Tests.Level;

/// <summary>These scenes are built with the sound bank; every other test runs without one, as before.</summary>
public sealed class DrivingSoundTests : IDisposable
{
    internal static readonly SoundBank Bank = SoundBank.Create();
    private readonly SoundBank? _before = GameSounds.Bank;

    public DrivingSoundTests() => GameSounds.Bank = Bank;

    public void Dispose() => GameSounds.Bank = _before;

    [Fact]
    public void The_engine_sounds_once_started_its_note_rises_with_speed_and_music_plays_under_it()
    {
        var s = new LevelSession(2);
        var audio = s.Host.Runtime.Audio.Recorder;
        var engine = s.Scene.Find("EngineSound")!.GetComponent<AudioSource>()!;
        Assert.False(engine.IsPlaying);
        Assert.True(s.Scene.Find("DrivingMusic")!.GetComponent<AudioSource>()!.IsPlaying);

        s.StartDriving();
        Assert.True(engine.IsPlaying);
        var idle = engine.Pitch;
        s.Host.Hold(s.Button("Accelerate"), 150);
        s.Host.Step(150);
        Assert.True(engine.Pitch > idle + 0.2f, $"pitch {idle} -> {engine.Pitch}");
        Assert.Single(audio.Played, p => p.Source == "EngineSound"); // one loop, not a restart each frame
    }

    [Fact]
    public void A_headless_level_plays_and_times_its_sounds_without_making_any_samples()
    {
        // A bank of its own, so that nothing another test did with the shared one can affect the
        // IsSynthesized check. Dispose still restores the bank from before the constructor.
        var fresh = SoundBank.Create();
        GameSounds.Bank = fresh;
        var s = new LevelSession(2);
        var audio = s.Host.Runtime.Audio.Recorder;
        s.StartDriving();
        s.Host.Hold(s.Button("Accelerate"), 120);
        Assert.Contains(audio.Played, p => p.Clip == fresh.DrivingMusic.Name);
        Assert.Contains(audio.Played, p => p.Clip == fresh.Engine.Name);
        Assert.All(fresh.All, c => Assert.False(c.IsSynthesized, $"{c.Name} was synthesised"));
    }

    [Fact]
    public void The_last_seconds_of_the_bomb_tick_once_each()
    {
        var s = new LevelSession(13);
        var audio = s.Host.Runtime.Audio.Recorder;
        s.Controller.BombBlastTime = 5f;
        // Six seconds outlast the 5 s clock, so an extra tick at zero would be counted too, while
        // the scene itself stays until about 5 + 0.5 + 3.6 = 9.1 s.
        s.Host.StepSeconds(6f);
        Assert.Equal(5, audio.Played.Count(p => p.Clip == Bank.Countdown.Name));
    }
}
