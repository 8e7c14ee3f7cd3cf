using System.Collections.Concurrent;
using System.Numerics;
using Curbside.Game.Content.Characters;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Vehicles;
using Curbside.Kits.Movers;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using Curbside.Game.Taxi;
using Curbside.Game.Driving;

namespace Curbside.Game.Bus;

/// <summary>A built kerbside stop: its group, the trigger zone with its record, the heading target and the markers.</summary>
public sealed record BuiltStop(GameObject Root, GameObject Zone, charcterAssignation Record, GameObject Beacon, GameObject Bay);

/// <summary>
/// Bus stops on the street: a trigger zone tagged "parking" on the lane with the heading the bus must stand on, a
/// painted bay, a beacon seen from afar, a shelter on the pavement, a minimap marker and the passengers waiting.
/// </summary>
public static class BusStops
{
    public const string Tag = "parking";
    /// <summary>The zone: a lane wide and a little longer than the longest bus.</summary>
    public static readonly Vector3 ZoneSize = new(3.4f, 3f, 14f);
    /// <summary>Where along the stop, ahead of the bus's middle, its front door comes to rest.</summary>
    public const float DoorAhead = 4.6f;
    public static readonly Color32 PickColor = new(255, 196, 30), DropColor = new(60, 210, 255);

    /// <summary>Where a bus stops beside a landmark: far enough along the block for a straight run-in, on the lane.</summary>
    public static (Vector3 Stop, float Heading) StopAt(Landmark l)
    {
        // kerbside positions run along +X or +Z; the lane runs one way or the other
        var along = l.Side is BlockSide.North or BlockSide.East ? 0.72f : 0.28f;
        var k = CityMap.Kerbside(l.Block, l.Side, along);
        return (k.Stop, k.Heading);
    }

    /// <summary>The kerb side of a vehicle on this heading (traffic keeps right).</summary>
    public static Vector3 KerbSide(float heading)
    {
        var d = Transform.HeadingToDirection(heading);
        return new Vector3(-d.Z, 0, d.X);
    }

    /// <summary>
    /// A stop on the lane at <paramref name="stop"/>, with <paramref name="waiting"/> passengers at its shelter (none at
    /// a drop-off stop). The group is not rotated, so the target's heading is the lane's.
    /// </summary>
    public static BuiltStop Build(Scene scene, GameObject parent, string name, Vector3 stop, float heading, string place, bool pick,
        int waiting, int seed)
    {
        var root = scene.CreateObject(name, parent);
        root.Transform.Position = new Vector3(stop.X, 0, stop.Z);
        var dir = Transform.HeadingToDirection(heading);
        var kerb = KerbSide(heading);
        var rot = Transform.FromHeading(heading);

        var zone = scene.CreateObject(pick ? "BusPickStop" : "BusDropStop", root);
        zone.Tag = Tag;
        zone.Transform.Rotation = rot;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = ZoneSize;
        box.Center = new Vector3(0, ZoneSize.Y / 2, 0);
        zone.AddComponent<MapMarker>().Icon = pick ? MapIcons.PickUp : MapIcons.DropOff;
        zone.AddComponent<ZonePlace>().Place = place;

        var target = scene.CreateObject("Target", root);
        target.Transform.Heading = heading;

        var color = pick ? PickColor : DropColor;
        var bay = Art(scene, root, "Bay", BayMesh(color), rot, transparent: true);
        var beacon = Art(scene, root, "Beacon", BeaconMesh(color), rot, transparent: true);
        var shelter = Art(scene, root, "Shelter", ShelterMesh(), rot, transparent: false);
        shelter.Transform.LocalPosition = kerb * 3.55f + dir * (DoorAhead - 2.2f);

        var record = zone.AddComponent<charcterAssignation>();
        record.Target = target;
        record.isPickPoint = pick;
        record.isDropPoint = !pick;
        // every record of a route carries the route's markers, so the one created last names them right
        if (pick) record.pickpoint1 = beacon;
        else record.pickpoint2 = beacon;
        if (pick) record.PickPointPlane1 = bay;
        else record.PickPointPlane2 = bay;

        for (var i = 0; i < waiting; i++)
        {
            // in a queue along the kerb back from the door, facing the road: the nearest gets on first
            var spot = stop + kerb * (2.6f + 0.35f * (i % 2)) + dir * (DoorAhead - 0.9f - 1.0f * i);
            var who = Passenger(scene, root, seed + i);
            who.Transform.Position = spot;
            who.Transform.WorldHeading = Transform.NormalizeHeading(heading - 90f);
            record.Charcters.Add(who.GetComponent<PathMover>()!);
        }
        return new BuiltStop(root, zone, record, beacon, bay);
    }

    /// <summary>Links the markers of a route's stops into each of its records.</summary>
    public static void ShareMarkers(params BuiltStop?[] stops)
    {
        foreach (var s in stops)
        {
            if (s == null) continue;
            foreach (var o in stops)
            {
                if (o == null) continue;
                var r = s.Record;
                if (o.Record.isPickPoint)
                {
                    r.pickpoint1 = o.Beacon;
                    r.PickPointPlane1 = o.Bay;
                }
                else
                {
                    r.pickpoint2 = o.Beacon;
                    r.PickPointPlane2 = o.Bay;
                }
            }
        }
    }

    /// <summary>A bus passenger: a figure with a walker and the passenger behaviour.</summary>
    public static GameObject Passenger(Scene scene, GameObject? parent, int seed)
    {
        var figure = CharacterBuilder.Build(scene, parent, seed);
        var mover = figure.AddComponent<PathMover>();
        mover.Speed = CharacterRig.WalkSpeed;
        mover.Stop();
        figure.AddComponent<charcterMovement>();
        return figure;
    }

    /// <summary>Templates of passengers for the drop routines, one per seed.</summary>
    public static List<Template> Templates(int firstSeed, int count)
    {
        var list = new List<Template>(count);
        for (var i = 0; i < count; i++)
        {
            var seed = firstSeed + i;
            list.Add(new Template("BusPassenger" + seed, (scene, parent) => Passenger(scene, parent, seed)));
        }
        return list;
    }

    private static GameObject Art(Scene scene, GameObject parent, string name, MeshData mesh, Quaternion rot, bool transparent)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.Rotation = rot;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = transparent ? new Material(Color32.White) { Transparent = true, Unlit = true } : new Material(Color32.White);
        r.CastShadow = !transparent;
        return go;
    }

    private static readonly ConcurrentDictionary<uint, MeshData> Bays = new(), Beacons = new();
    private static readonly ConcurrentDictionary<MeshData, MeshData> LitBays = new();
    private static MeshData? _shelter;

    private static uint Key(Color32 c) => (uint)(c.R << 16 | c.G << 8 | c.B);

    /// <summary>A yellow box painted on the lane with "BUS" across it, the way in at the back.</summary>
    private static MeshData BayMesh(Color32 c)
    {
        if (Bays.TryGetValue(Key(c), out var m)) return m;
        m = BuildBay(c, lit: false);
        LitBays[m] = BuildBay(c, lit: true);
        Bays[Key(c)] = m;
        return m;
    }

    /// <summary>The same bay lit up, for while a bus stands over it: a brighter fill and a bolder outline.</summary>
    public static MeshData LitBay(MeshData bay) => LitBays.TryGetValue(bay, out var lit) ? lit : bay;

    private static MeshData BuildBay(Color32 c, bool lit)
    {
        var b = new MeshBuilder(1024);
        var edge = new Color32(c.R, c.G, c.B, lit ? (byte)255 : (byte)230);
        float hx = ZoneSize.X / 2 - 0.1f, hz = ZoneSize.Z / 2 - 0.3f, y = 0.05f, w = lit ? 0.34f : 0.22f;
        b.AddBox(new Vector3(-hx, y, 0), new Vector3(w, 0.02f, hz * 2), edge);
        b.AddBox(new Vector3(hx, y, 0), new Vector3(w, 0.02f, hz * 2), edge);
        b.AddBox(new Vector3(0, y, -hz), new Vector3(hx * 2, 0.02f, w), edge);
        if (lit) b.AddBox(new Vector3(0, y, hz), new Vector3(hx * 2, 0.02f, w), edge);
        b.AddBox(new Vector3(0, 0.045f, 0), new Vector3(hx * 2, 0.01f, hz * 2), new Color32(c.R, c.G, c.B, lit ? (byte)150 : (byte)60));
        // read from the driver's seat coming in: the letters face back along the lane
        ModelKit.Text(b, "BUS", new Vector3(0, 0.07f, 2.4f), new Vector3(1, 0, 0), new Vector3(0, 0, -1), 0.32f, edge);
        ModelKit.Text(b, "STOP", new Vector3(0, 0.07f, -0.6f), new Vector3(1, 0, 0), new Vector3(0, 0, -1), 0.32f, edge);
        return b.Build(lit ? "BusBayLit" : "BusBay");
    }

    /// <summary>A column of light over the bay, seen over the roofs.</summary>
    private static MeshData BeaconMesh(Color32 c)
    {
        if (Beacons.TryGetValue(Key(c), out var m)) return m;
        var b = new MeshBuilder(512);
        b.AddCylinder(Matrix4x4.Identity, 1.3f, 16f, 16, new Color32(c.R, c.G, c.B, 55), caps: false);
        b.AddCylinder(Matrix4x4.Identity, 0.55f, 18f, 12, new Color32(c.R, c.G, c.B, 80), caps: false);
        m = b.Build("BusBeacon");
        Beacons[Key(c)] = m;
        return m;
    }

    /// <summary>A glass-backed shelter with a bench and a lit sign on a post; its open side faces the road (-X).</summary>
    private static MeshData ShelterMesh()
    {
        if (_shelter != null) return _shelter;
        var b = new MeshBuilder(2048);
        var frame = new Color32(58, 62, 70);
        var glass = new Color32(150, 190, 210);
        var roof = new Color32(40, 110, 170);
        const float len = 4f, depth = 1.3f, h = 2.5f;
        // posts at the corners, a roof, a glass back and ends
        foreach (var z in new[] { -len / 2, len / 2 })
        {
            ModelKit.BoxAt(b, new Vector3(depth / 2, h / 2, z), new Vector3(0.1f, h, 0.1f), frame);
            ModelKit.BoxAt(b, new Vector3(-depth / 2, h / 2, z), new Vector3(0.1f, h, 0.1f), frame);
            ModelKit.BoxAt(b, new Vector3(0, h * 0.55f, z), new Vector3(depth - 0.1f, h * 0.8f, 0.04f), glass);
        }
        ModelKit.BoxAt(b, new Vector3(0.05f, h + 0.06f, 0), new Vector3(depth + 0.35f, 0.12f, len + 0.3f), roof);
        ModelKit.BoxAt(b, new Vector3(depth / 2, h * 0.55f, 0), new Vector3(0.04f, h * 0.8f, len - 0.1f), glass);
        ModelKit.BoxAt(b, new Vector3(depth / 2 - 0.3f, 0.45f, 0), new Vector3(0.4f, 0.06f, len * 0.7f), new Color32(150, 100, 60));
        ModelKit.BoxAt(b, new Vector3(depth / 2 - 0.3f, 0.22f, 0), new Vector3(0.08f, 0.44f, len * 0.6f), frame);
        // the sign on its post by the kerb at the back, clear of the door and of the view of it
        ModelKit.BoxAt(b, new Vector3(-depth / 2 - 0.7f, 1.4f, len / 2 + 0.7f), new Vector3(0.09f, 2.8f, 0.09f), frame);
        ModelKit.BoxAt(b, new Vector3(-depth / 2 - 0.7f, 2.75f, len / 2 + 0.7f), new Vector3(0.1f, 0.6f, 0.6f), new Color32(250, 200, 40));
        ModelKit.Text(b, "BUS", new Vector3(-depth / 2 - 0.76f, 2.75f, len / 2 + 0.7f), new Vector3(0, 0, 1), Vector3.UnitY, 0.05f,
            new Color32(30, 40, 70));
        _shelter = b.Build("BusShelter");
        return _shelter;
    }
}
