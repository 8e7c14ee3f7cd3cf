using Curbside.Game.Core;
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Support;

/// <summary>A player who bought a vehicle and picked it: the game drives only vehicles the save says are owned.</summary>
public static class Garage
{
    public static void Drive(PrefsStore prefs, int vehicle)
    {
        if (vehicle > 0) prefs.SetInt(PrefKeys.Car(vehicle), 1);
        prefs.SetInt(PrefKeys.Vehicle, vehicle);
    }
}
