/*
 * Runs free drive twice on seed 11 and once on seed 12, each in a new session, and compares where
 * the living vehicles and walkers stand, in slot order.
 */
using System.Numerics;
using Curbside.Game.City;
using Curbside.Tests.FreeMode;

namespace Curbside.Tests.Game.City;

public class CitySeedTests
{
    /// <summary>Where the city's traffic and walkers stand after five seconds of free drive on a seed.</summary>
    private static (List<Vector3> Cars, List<Vector3> Walkers) LifeAfterFiveSeconds(int seed)
    {
        var s = new FreeSession(seed: seed);
        s.Host.StepSeconds(5f);
        var life = s.Scene.Find(CityLife.ObjectName)!.GetComponent<CityLife>()!;
        var cars = life.Traffic.Cars.Where(c => c.Alive).Select(c => c.Position).ToList();
        var walkers = life.Walkers.Walkers.Where(w => w.Alive).Select(w => w.Position).ToList();
        return (cars, walkers);
    }

    [Fact]
    public void The_city_traffic_and_walkers_follow_the_seed()
    {
        var a = LifeAfterFiveSeconds(11);
        var again = LifeAfterFiveSeconds(11);
        var other = LifeAfterFiveSeconds(12);
        // Two empty lists would be equal too, so there must be vehicles for the comparison to mean
        // something. Positions must then match exactly, with no tolerance.
        Assert.NotEmpty(a.Cars);
        Assert.Equal(a.Cars, again.Cars);
        Assert.Equal(a.Walkers, again.Walkers);
        Assert.NotEqual(a.Cars, other.Cars);
        Assert.NotEqual(a.Walkers, other.Walkers);
    }
}
