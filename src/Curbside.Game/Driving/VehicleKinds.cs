using Curbside.Game.Bus;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Taxi;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Hosting;

namespace Curbside.Game.Driving;

/// <summary>One kind of vehicle the player drives: its name, its horn, its parts on a rig and its built-in driver.</summary>
public sealed record VehicleKindEntry(
    VehicleKind Kind,
    string Name,
    Func<SoundBank?, AudioClip?> Horn,
    Func<Scene, DriveRig, bool, IKindRig> Attach,
    Func<GameHost, IBuiltInDriver> Driver);

/// <summary>The kinds of vehicle, each registered once; a kind with no entry is refused where a scene or driver asks for it.</summary>
public static class VehicleKinds
{
    public static readonly VehicleKindEntry[] All =
    {
        new(VehicleKind.Taxi, "taxi", b => b?.Horn, (s, r, free) => TaxiRig.Attach(s, r, free), h => new RideDriver(h)),
        new(VehicleKind.Bus, "bus", b => b?.BusHorn, (s, r, free) => BusRig.Attach(s, r, free), h => new BusDriver(h)),
    };

    public static VehicleKindEntry For(VehicleKind kind)
    {
        foreach (var e in All)
            if (e.Kind == kind) return e;
        throw new InvalidOperationException($"no vehicle kind entry for {kind}: add one to VehicleKinds.All");
    }
}
