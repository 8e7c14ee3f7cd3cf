using Curbside.Desktop;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Desktop;

/// <summary>Every picture a scene of the game names, on its buttons, images and map markers, is one the window can draw (an unknown name shows a placeholder ring).</summary>
public class IconNameTests
{
    public static TheoryData<string> Scenes() => new(SceneNames.BuildOrder);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_icon_a_scene_names_is_drawn(string scene)
    {
        var host = new GameHost(Program.Catalog(), PrefsStore.InMemory());
        host.Boot(scene);
        host.Step(2);
        var buttons = new List<UiButton>();
        var images = new List<UiImage>();
        var markers = new List<MapMarker>();
        host.Scene!.FindComponents(buttons);
        host.Scene.FindComponents(images);
        host.Scene.FindComponents(markers);
        var names = buttons.Select(b => b.Icon).Concat(images.Select(i => i.Icon)).Concat(markers.Select(m => m.Icon.Name))
            .Where(n => !string.IsNullOrEmpty(n)).Distinct().ToList();
        Assert.All(names, n => Assert.True(UiIcons.Has(n!), $"{scene} names the icon \"{n}\", which the window does not know"));
    }
}
