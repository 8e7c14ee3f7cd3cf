using System.Numerics;
using Curbside.Game.Bus;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Pickups;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.Taxi;
using Curbside.Kits.Behaviours;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;

namespace Curbside.Game.FreeMode;

/// <summary>
/// Free mode: the city, the selected vehicle, a table of rides between the city's landmarks, coins and gems
/// along the streets, roadworks holes on the pavements, and the free-mode controller wired to them.
/// </summary>
public static class FreeModeScene
{
    public const string Objective =
        "Follow the arrow to your next fare and drop them where they ask. Coins and gems add to your takings; " +
        "Home banks them as cash. Keep off the roadworks holes!";

    /// <summary>The rides of the point table: where the guest waits, where the guest goes (a short drive), and whether the stop is slowed.</summary>
    public static readonly (string Pick, string Drop, bool SlowMotion)[] Rides =
    {
        ("Central Station", "Grand Hotel", false),
        ("Grand Hotel", "City Hospital", false),
        ("Stadium", "Park Gate", true),
        ("City Hospital", "Museum", false),
        ("School", "City Hall", false),
        ("Mall", "Cinema", false),
        ("Park Gate", "Harbour", false),
        ("City Hall", "Market", false),
        ("Museum", "Market", false),
        ("Harbour", "Mall", true),
        ("Cinema", "Stadium", false),
        ("Market", "School", true),
    };

    /// <summary>Every so many lanes carries a row of pickups.</summary>
    public const int PickupLaneStride = 7;

    public static IEnumerable<float> Build(Scene scene)
    {
        var rig = DriveRig.Build(scene, "FREE DRIVE");
        var kind = VehicleKinds.For(rig.Kind).Attach(scene, rig, true);
        yield return 0.4f;

        var ctl = rig.AddController<FreeModeGameManager>(scene);
        var ctlGo = ctl.GameObject;

        var spawn = rig.City.PlayerStarts[0];
        var start = RideParts.Point(scene, ctlGo, "PlayerStartPoint", spawn.Position);
        start.Transform.Rotation = Runtime.Transform.FromHeading(spawn.Heading);
        ctl.PlayerStartPoint = start;

        var hud = rig.Hud;
        hud.ScoreBar.SetActive(true);
        hud.Info.GameObject.SetActive(false); // the objective is shown once; there is no level to explain
        ctl.ScoreTxt = hud.ScoreTxt;
        hud.ScoreTxt.GameObject.Alias(nameof(ctl.ScoreTxt));
        ctl.ObjectiveDialog = hud.Objective("FreeModeObjective", "Free drive", kind.FreeDriveObjective,
            ctl.ObjectiveOkClick);
        rig.Controls.HornPressed += ctl.HornClick;
        rig.Controls.HornReleased += ctl.HornStop;

        kind.FillFreeDrive(ctl, rig.City);
        yield return 0.6f;

        StreetPickups(scene, rig.City, rig.Active);
        RoadworksHoles(scene, rig.City);
        LoadingScreenBuilder.Wire(ctl, hud.Dialogs);
        yield return 1f;
    }

    /// <summary>One template per ride, each a complete point copied in place.</summary>
    public static List<Template> PointTemplates(CityMap city, GameObject door)
    {
        var list = new List<Template>(Rides.Length);
        for (var k = 0; k < Rides.Length; k++)
        {
            var index = k;
            var name = "PickAndDropPoint" + (k + 1);
            list.Add(new Template(name, (scene, parent) => BuildPoint(scene, parent, city, index, name, door)));
        }
        return list;
    }

    private static GameObject BuildPoint(Scene scene, GameObject? parent, CityMap city, int index, string name, GameObject door)
    {
        var (pickName, dropName, slow) = Rides[index];
        var pick = city.FindLandmark(pickName) ?? throw new InvalidOperationException("no landmark " + pickName);
        var drop = city.FindLandmark(dropName) ?? throw new InvalidOperationException("no landmark " + dropName);
        var root = scene.CreateObject(name, parent);
        root.Tag = PointTag;

        var dropZone = RideParts.Zone(scene, root, RideParts.Drop, drop.StopPoint, drop.Heading, drop.Name);
        if (slow)
        {
            // a stretch of the same lane before the stop, clear of the junction behind it
            var back = drop.StopPoint - Runtime.Transform.HeadingToDirection(drop.Heading) * 16f;
            RideParts.SlowMotion(scene, dropZone, back, drop.Heading);
        }
        dropZone.SetActive(false); // shown when the guest is picked up
        var away = drop.PavementPoint - drop.StopPoint;
        away.Y = 0;
        var exit = RideParts.Point(scene, root, "ExitPoint", drop.PavementPoint + Vector3.Normalize(away) * 1.5f);

        RideParts.Zone(scene, root, RideParts.Pick, pick.StopPoint, pick.Heading, pick.Name);
        var face = Heading(pick.PavementPoint, pick.StopPoint);
        RideParts.WaitingPassenger(scene, root, 200 + index, pick.PavementPoint, face, door, exit, dropZone);
        return root;
    }

    /// <summary>The tag of a live point's root, to count them.</summary>
    public const string PointTag = "PickAndDropPoint";

    private static readonly string[] RowKinds =
    {
        PickupArt.Coin, PickupArt.GreenDiamond, PickupArt.Coin, PickupArt.Star, PickupArt.Coin, PickupArt.BlueDiamond,
        PickupArt.Coin, PickupArt.Gift, PickupArt.Coin, PickupArt.PurpleDiamond,
    };

    /// <summary>Rows of three on some lanes: coins at the ends, now and then a gem in the middle. They come back after a while.</summary>
    private static void StreetPickups(Scene scene, CityMap city, GameObject player)
    {
        var root = scene.CreateObject("StreetPickups");
        var row = 0;
        for (var l = 3; l < city.Lanes.Count; l += PickupLaneStride, row++)
        {
            var lane = city.Lanes[l];
            for (var k = 0; k < 3; k++)
            {
                var kind = k == 1 ? RowKinds[row % RowKinds.Length] : PickupArt.Coin;
                var at = Vector3.Lerp(lane.Start, lane.End, 0.35f + 0.15f * k);
                PickupArt.Spawn(scene, root, kind, at, lane.Heading);
            }
        }
        var back = root.AddComponent<Respawner>();
        back.Player = player.Transform;
    }

    /// <summary>
    /// Open holes behind cones on the pavement, a quarter of the way along some block sides: off the lanes, where a
    /// driver who mounts the kerb falls in. Never beside a landmark, where guests wait and walk.
    /// </summary>
    private static void RoadworksHoles(Scene scene, CityMap city)
    {
        var root = scene.CreateObject("Roadworks");
        foreach (var (block, side, along) in HoleSites)
        {
            var b = city.Block(block);
            if (b.Landmark != null) continue;
            var k = CityMap.Kerbside(block, side, along);
            PickupArt.Spawn(scene, root, PickupArt.Failed, k.Pavement, k.Heading);
        }
    }

    /// <summary>Where the holes are dug (blocks with a landmark are skipped).</summary>
    public static readonly (BlockCoord Block, BlockSide Side, float Along)[] HoleSites =
    {
        (new BlockCoord(1, 1), BlockSide.East, 0.2f),
        (new BlockCoord(2, 6), BlockSide.North, 0.8f),
        (new BlockCoord(3, 3), BlockSide.South, 0.2f),
        (new BlockCoord(6, 2), BlockSide.West, 0.8f),
        (new BlockCoord(7, 7), BlockSide.North, 0.2f),
        (new BlockCoord(8, 4), BlockSide.East, 0.8f),
        (new BlockCoord(4, 8), BlockSide.West, 0.2f),
        (new BlockCoord(0, 5), BlockSide.South, 0.8f),
    };

    private static float Heading(Vector3 from, Vector3 to) =>
        Runtime.Transform.NormalizeHeading(MathF.Atan2(to.X - from.X, -(to.Z - from.Z)) * 180f / MathF.PI);
}
