using Curbside.Desktop;
using Curbside.Runtime.Hosting;
using Curbside.Tests.Support;

namespace Curbside.Tests.Flows;

/// <summary>Random input across every scene: nothing throws, nothing traps the player.</summary>
[LongRunning]
public class MonkeyTests
{
    [Theory]
    [InlineData("Splash", 1)]
    [InlineData("Splash", 2)]
    [InlineData("GamePlay", 3)]
    [InlineData("FreeMode", 4)]
    [InlineData("GameOver", 5)]
    public void A_seeded_monkey_breaks_nothing_and_always_finds_the_way_home(string scene, int seed)
    {
        var monkey = new Monkey(seed, () => MonkeyMode.NewGame(seed, scene: scene), MonkeyMode.AtHome);
        var ok = monkey.Run(800, homeEvery: 400);
        Assert.True(ok, string.Join("\n", monkey.Failures));
        Assert.Equal(800, monkey.Inputs);
        Assert.Contains(scene, monkey.ScenesSeen);
        Assert.Contains("MainMenu", monkey.ScenesSeen);
    }

    [Theory]
    [InlineData("GamePlay", 913)]
    [InlineData("GamePlay", 17)]
    [InlineData("FreeMode", 913)]
    [InlineData("FreeMode", 17)]
    [InlineData("FreeMode", 4)]
    [InlineData("HighwayDay", 913)]
    [InlineData("HighwayDay", 17)]
    public void From_a_drive_the_monkey_gets_home_in_a_players_time(string scene, int seed)
    {
        // Escape under a pause still opening takes the pause back: a way home that presses it there goes round for ever
        var monkey = new Monkey(seed, () => MonkeyMode.NewGame(seed, scene: scene), MonkeyMode.AtHome);
        Assert.True(monkey.Run(0), string.Join("\n", monkey.Failures));
        Assert.InRange(monkey.Frames, 1, 40 * 60);
    }

    [Fact]
    public void A_scene_with_no_way_back_is_reported_with_the_seed()
    {
        // a home screen that can never be reached stands for a scene that cannot be left
        var monkey = new Monkey(9, () => MonkeyMode.NewGame(9), _ => false);
        Assert.False(monkey.Run(10, homeEvery: 10));
        var failure = Assert.Single(monkey.Failures);
        Assert.StartsWith("monkey seed 9, input 10, scene ", failure);
        Assert.Contains("could not get back to the home screen", failure);
    }
}
