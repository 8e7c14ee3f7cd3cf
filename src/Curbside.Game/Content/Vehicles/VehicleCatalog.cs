using Curbside.Kits.Vehicles;
using Curbside.Runtime;

namespace Curbside.Game.Content.Vehicles;

/// <summary>One garage entry. The ratings come from the tuning the vehicle really drives by.</summary>
public sealed record VehicleInfo(string Name, VehicleKind Kind, int Price, VehicleTuning Tuning, Template Template)
{
    public float SpeedRating => Tuning.SpeedRating;
    public float HandlingRating => Tuning.HandlingRating;
    public float GripRating => Tuning.GripRating;
    public float BrakeRating => Tuning.BrakeRating;
}

/// <summary>
/// Every vehicle in the one order all scenes use: the garage index, the selected-vehicle pref and spawning.
/// 0 to 2 are the taxis (0 is owned by every player), 3 to 5 the buses.
/// </summary>
public static class VehicleCatalog
{
    public static IReadOnlyList<VehicleInfo> All { get; } = new VehicleInfo[]
    {
        new("Classic Cab", VehicleKind.Taxi, 0, TaxiModels.SaloonTuning, new Template("Classic Cab", TaxiModels.Saloon)),
        new("City Hopper", VehicleKind.Taxi, 400, TaxiModels.HatchbackTuning, new Template("City Hopper", TaxiModels.Hatchback)),
        new("Family Cab", VehicleKind.Taxi, 900, TaxiModels.PeopleCarrierTuning, new Template("Family Cab", TaxiModels.PeopleCarrier)),
        new("City Bus", VehicleKind.Bus, 600, BusModels.CityBusTuning, new Template("City Bus", BusModels.CityBus)),
        new("Double Decker", VehicleKind.Bus, 1000, BusModels.DoubleDeckerTuning, new Template("Double Decker", BusModels.DoubleDecker)),
        new("Coach", VehicleKind.Bus, 1400, BusModels.CoachTuning, new Template("Coach", BusModels.Coach)),
    };

    public static int Count => All.Count;

    /// <summary>Out-of-range indices (an old or edited save) land on the nearest vehicle.</summary>
    public static VehicleInfo At(int index) => All[Math.Clamp(index, 0, All.Count - 1)];

    /// <summary>The buses stand in the garage after the taxis (a switch kept for trying the game with taxis alone).</summary>
    public static bool BusesEnabled { get => s_buses.Value; set => s_buses.Value = value; }
    private static readonly GameLocal<bool> s_buses = new(true);

    /// <summary>What the garage offers: the taxis, and the buses when enabled; catalogue indices stay the same.</summary>
    public static IReadOnlyList<VehicleInfo> Playable => BusesEnabled ? All : Taxis;

    private static readonly VehicleInfo[] Taxis = All.Where(v => v.Kind == VehicleKind.Taxi).ToArray();

    public static int IndexOf(VehicleInfo info)
    {
        for (var i = 0; i < All.Count; i++) if (ReferenceEquals(All[i], info)) return i;
        return -1;
    }
}
