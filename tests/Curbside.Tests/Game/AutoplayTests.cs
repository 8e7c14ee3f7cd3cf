using Curbside.Game;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public class AutoplayTests
{
    [Theory]
    [InlineData("level:0", SceneNames.GamePlay)]
    [InlineData("level:14", SceneNames.GamePlay)]
    [InlineData("free:600", SceneNames.FreeMode)]
    [InlineData("level:15", null)] // one past the level table
    [InlineData("level:-1", null)]
    [InlineData("free:0", null)]
    [InlineData("level", null)]
    [InlineData("levels:1", null)]
    [InlineData("lev:1", null)]
    [InlineData(":1", null)]
    public void A_target_names_a_player_by_its_kind_and_each_kind_checks_its_argument(string target, string? startScene)
    {
        Assert.Equal(startScene, CurbsideGame.Autoplay(target)?.StartScene);
    }

    [Fact]
    public void A_level_player_stores_its_level_before_the_first_scene()
    {
        var prefs = Curbside.Runtime.Prefs.PrefsStore.InMemory();
        CurbsideGame.Autoplay("level:7")!.Prepare(prefs);
        Assert.Equal(7, prefs.GetInt(PrefKeys.LevelIndex));
    }
}
