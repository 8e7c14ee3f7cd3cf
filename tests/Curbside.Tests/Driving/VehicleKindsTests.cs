/*
 * Checks that the table of vehicle kinds covers the garage catalog without repeated kinds or
 * names, and that looking up an unknown kind throws.
 */
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Driving;
using Curbside.Kits.Vehicles;

namespace Curbside.Tests.Driving;

public class VehicleKindsTests
{
    [Fact]
    public void Every_garage_vehicle_has_its_kinds_entry_once()
    {
        foreach (var v in VehicleCatalog.All)
            Assert.Equal(v.Kind, VehicleKinds.For(v.Kind).Kind);
        // Distinct drops repeats, so a kind or name listed twice makes the count smaller than the
        // table's length.
        Assert.Equal(VehicleKinds.All.Length, VehicleKinds.All.Select(e => e.Kind).Distinct().Count());
        Assert.Equal(VehicleKinds.All.Length, VehicleKinds.All.Select(e => e.Name).Distinct().Count());
    }

    [Fact]
    public void A_kind_with_no_entry_is_refused_by_name_instead_of_driving_as_a_doorless_taxi()
    {
        var e = Assert.Throws<InvalidOperationException>(() => VehicleKinds.For((VehicleKind)99));
        Assert.Contains("99", e.Message);
    }
}
