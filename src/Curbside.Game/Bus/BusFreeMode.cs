using Curbside.Game.Content.City;
using Curbside.Game.FreeMode;
using Curbside.Runtime;

namespace Curbside.Game.Bus;

/// <summary>
/// Free mode's bus tables: a pick-up stop for each ride of the point table, the drop-off stop at that ride's
/// destination, and the passengers who get off there. The first stop of a run is a pick-up stop too.
/// </summary>
public static class BusFreeMode
{
    public const string Objective =
        "Follow the arrow to the next bus stop, stand still beside the kerb and let the passengers on; then take them " +
        "where they are going. Coins and gems add to your takings; Home banks them as cash.";

    /// <summary>Passengers waiting at the pick-up stop of ride k.</summary>
    public static int Waiting(int k) => 2 + k % 4;

    public static void Fill(FreeModeGameManager ctl, CityMap city)
    {
        var rides = FreeModeScene.Rides;
        for (var k = 0; k < rides.Length; k++)
        {
            var index = k;
            var pickName = "BusPickPoint" + (k + 1);
            var dropName = "BusDropPoint" + (k + 1);
            var pick = new Template(pickName, (scene, parent) => Point(scene, parent, city, pickName, rides[index].Pick, true, index));
            ctl.PickAndDropPoints.Add(pick);
            ctl.PickUpPoints.Add(pick);
            ctl.DropPoints.Add(new Template(dropName, (scene, parent) => Point(scene, parent, city, dropName, rides[index].Drop, false, index)));
            var leaving = new FreeModeGameManager.CharactersInFreeMode();
            leaving.CharactersInDropPoint.AddRange(BusStops.Templates(700 + 10 * k, Waiting(k)));
            ctl.Characters.Add(leaving);
        }
        ctl.isPickUp = true;
        ctl.isDrop = false;
    }

    private static GameObject Point(Scene scene, GameObject? parent, CityMap city, string name, string landmark, bool pick, int k)
    {
        var l = city.FindLandmark(landmark) ?? throw new InvalidOperationException("no landmark " + landmark);
        var root = scene.CreateObject(name, parent);
        root.Tag = FreeModeScene.PointTag;
        var (stop, heading) = BusStops.StopAt(l);
        var built = BusStops.Build(scene, root, "Stop", stop, heading, l.Name, pick, pick ? Waiting(k) : 0, 900 + 10 * k);
        built.Record.ParkingNo = k + 1;
        return root;
    }
}
