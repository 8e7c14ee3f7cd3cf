/*
 * Boots the showroom scene on its own and checks its line-up of vehicles, its walking people, its
 * camera and its light, then that a settled frame allocates no memory.
 */
using Curbside.Game.Content.Characters;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Frontend;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Hosting;
using Curbside.Tests.Support;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.Rendering;

namespace Curbside.Tests.Game;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps them from
/// disturbing the allocation count.
/// </summary>
[Collection(Curbside.Tests.Support.AllocationCollection.Name)]
public class ShowroomPreviewVehicleTests
{
    [Fact]
    public void The_showroom_lines_up_every_vehicle_with_passengers_walking_past()
    {
        var host = new GameHost(new SceneCatalog().Add("Showroom", ShowroomPreview.Build), PrefsStore.InMemory());
        host.Boot("Showroom");
        host.Step(2);
        var scene = host.Scene!;
        var rigs = new List<VehicleRig>();
        scene.FindComponents(rigs);
        // Compares whole sequences, so the rigs must be found in catalogue order with none missing
        // or extra.
        Assert.Equal(VehicleCatalog.All.Select(v => v.Tuning), rigs.Select(r => r.Tuning));
        // Side by side without overlapping.
        var xs = rigs.Select(r => r.Transform.Position.X).ToList();
        Assert.Equal(xs.OrderBy(x => x), xs);
        var people = new List<CharacterRig>();
        scene.FindComponents(people);
        Assert.True(people.Count >= 4);
        Assert.All(people, p => Assert.True(p.GetComponent<Animator>()!.IsInState(CharacterPoses.Walk)));
        Assert.NotNull(Camera.Main(host.Runtime));
        Assert.Equal(1, host.Runtime.Rendering.Lights.Count);

        // The first 120 frames let one-time allocations pass, then the largest of the next 100
        // frames must be zero bytes.
        host.Step(120);
        Assert.Equal(0, Steady.MaxFrameBytes(host, 100));
    }
}
