using System.Collections.Concurrent;
using System.Numerics;
using Curbside.Game.Content.Characters;
using Curbside.Game.Driving;
using Curbside.Kits.Maps;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using MapMarker = Curbside.Game.Driving.MapMarker;

namespace Curbside.Game.Taxi;

/// <summary>The pieces of a taxi ride on the street: the zones, the waiting passenger, slow-motion stretches and the start gates.</summary>
public static class RideParts
{
    public const string Pick = "pick", Drop = "drop", Slowmo = "Slowmo", Barrier = "Barrier";
    public static readonly Color32 PickColor = new(255, 196, 30), DropColor = new(60, 210, 255);
    /// <summary>A zone's trigger: the width of a lane and a little longer than a bus.</summary>
    public static readonly Vector3 ZoneSize = new(3.2f, 3f, 8f);

    private static readonly ConcurrentDictionary<uint, MeshData> Beacons = new();

    /// <summary>A pick-up or drop-off zone on a lane: a glowing pad and a column of light seen from afar.</summary>
    public static GameObject Zone(Scene scene, GameObject parent, string tag, Vector3 stop, float heading, string? place = null)
    {
        var zone = scene.CreateObject(tag == Pick ? "PickZone" : "DropZone", parent);
        zone.Tag = tag;
        zone.Transform.Position = new Vector3(stop.X, 0, stop.Z);
        zone.Transform.Rotation = Transform.FromHeading(heading);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = ZoneSize;
        box.Center = new Vector3(0, ZoneSize.Y / 2, 0);
        var color = tag == Pick ? PickColor : DropColor;
        var art = scene.CreateObject("ZoneArt", zone).AddComponent<MeshRenderer>();
        art.Mesh = Beacon(color);
        art.Material = new Material(Color32.White) { Transparent = true, Unlit = true };
        art.CastShadow = false;
        zone.AddComponent<MapMarker>().Icon = tag == Pick ? MapIcons.PickUp : MapIcons.DropOff;
        if (place != null) zone.AddComponent<ZonePlace>().Place = place;
        return zone;
    }

    private static MeshData Beacon(Color32 c)
    {
        var key = (uint)(c.R << 16 | c.G << 8 | c.B);
        if (Beacons.TryGetValue(key, out var m)) return m;
        var b = new MeshBuilder(512);
        var pad = new Color32(c.R, c.G, c.B, 110);
        b.AddBox(new Vector3(0, 0.04f, 0), new Vector3(ZoneSize.X, 0.04f, ZoneSize.Z), pad);
        // chevrons on the pad point the way in
        var edge = new Color32(c.R, c.G, c.B, 230);
        foreach (var z in new[] { 2.4f, 0f, -2.4f })
        {
            ModelKitBeam(b, new Vector3(-1.1f, 0.07f, z + 0.8f), new Vector3(0, 0.07f, z - 0.4f), edge);
            ModelKitBeam(b, new Vector3(1.1f, 0.07f, z + 0.8f), new Vector3(0, 0.07f, z - 0.4f), edge);
        }
        b.AddCylinder(Matrix4x4.CreateTranslation(0, 0, 0), 1.2f, 14f, 16, new Color32(c.R, c.G, c.B, 60), caps: false);
        b.AddCylinder(Matrix4x4.CreateTranslation(0, 0, 0), 0.5f, 16f, 12, new Color32(c.R, c.G, c.B, 80), caps: false);
        m = b.Build("Beacon");
        Beacons[key] = m;
        return m;
    }

    private static void ModelKitBeam(MeshBuilder b, Vector3 from, Vector3 to, Color32 c)
    {
        var d = to - from;
        var len = d.Length();
        var t = Matrix4x4.CreateRotationY(MathF.Atan2(d.X, d.Z)) * Matrix4x4.CreateTranslation((from + to) / 2);
        b.AddBox(t, new Vector3(0.3f, 0.03f, len), c);
    }

    /// <summary>
    /// A passenger standing on the pavement, facing the road, who walks to the taxi's door when called and
    /// afterwards to the exit point.
    /// </summary>
    public static Passenger WaitingPassenger(Scene scene, GameObject parent, int seed, Vector3 pavement, float faceHeading,
        GameObject door, GameObject exit, GameObject? dropZone)
    {
        var figure = CharacterBuilder.Build(scene, parent, seed);
        figure.Tag = "Passenger";
        figure.Transform.Position = pavement;
        figure.Transform.Rotation = Transform.FromHeading(faceHeading);
        // the figure follows the pavement's height and goes through the taxi's door rather than jumping to the seat
        var visual = figure.ChildCount > 0 ? figure.GetChild(0) : null;
        var step = figure.AddComponent<Kits.Movers.DoorStep>();
        step.Visual = visual;
        step.Shadow = figure.GetComponent<BlobShadow>();
        var feet = figure.AddComponent<Kits.Movers.GroundFollow>();
        feet.Visual = visual;
        feet.Height = GroundHeight;
        var p = figure.AddComponent<Passenger>();
        p.points.Add(door);
        p.exitpoints.Add(exit);
        p.DropParkingPoint = dropZone;
        return p;
    }

    private static readonly Func<Vector3, float> GroundHeight = Content.City.CityMap.GroundHeight;

    /// <summary>An empty marking a point, such as where a passenger walks off to.</summary>
    public static GameObject Point(Scene scene, GameObject parent, string name, Vector3 at)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.Position = at;
        return go;
    }

    /// <summary>A stretch of lane before a drop-off where the game slows down for a careful stop.</summary>
    public static GameObject SlowMotion(Scene scene, GameObject parent, Vector3 centre, float heading)
    {
        var go = scene.CreateObject("SlowmoZone", parent);
        go.Tag = Slowmo;
        go.Transform.Position = new Vector3(centre.X, 0, centre.Z);
        go.Transform.Rotation = Transform.FromHeading(heading);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(7f, 3f, 10f);
        box.Center = new Vector3(0, 1.5f, 0);
        var art = scene.CreateObject("SlowmoArt", go).AddComponent<MeshRenderer>();
        var b = new MeshBuilder(64);
        for (var i = 0; i < 4; i++)
            b.AddBox(new Vector3(0, 0.05f, -4f + i * 2.6f), new Vector3(3f, 0.03f, 0.5f), new Color32(120, 180, 255, 150));
        art.Mesh = b.Build("Slowmo");
        art.Material = new Material(Color32.White) { Transparent = true, Unlit = true };
        art.CastShadow = false;
        return go;
    }

    /// <summary>
    /// Two barrier arms across the lane ahead of a start point, raised while the taxi drives through
    /// (bools "Open" and "Close"). Returns the trigger and the two arms' animators.
    /// </summary>
    public static (GameObject Trigger, Animator Left, Animator Right) Gates(Scene scene, GameObject parent, Vector3 at, float heading)
    {
        var root = scene.CreateObject("StartGates", parent);
        root.Transform.Position = new Vector3(at.X, 0, at.Z);
        root.Transform.Rotation = Transform.FromHeading(heading);
        var trigger = scene.CreateObject("BarrierZone", root);
        trigger.Tag = Barrier;
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4f, 3f, 12f);
        box.Center = new Vector3(0, 1.5f, 0);
        var left = Arm(scene, root, -1);
        var right = Arm(scene, root, 1);
        return (trigger, left, right);
    }

    private static Animator Arm(Scene scene, GameObject root, int side)
    {
        // posts stand at the lane edges, the arms meet in the middle
        var post = scene.CreateObject(side < 0 ? "GatePostL" : "GatePostR", root);
        post.Transform.LocalPosition = new Vector3(side * 2.1f, 0, 0);
        var pb = new MeshBuilder(64);
        pb.AddBox(new Vector3(0, 0.6f, 0), new Vector3(0.35f, 1.2f, 0.35f), new Color32(70, 74, 82));
        pb.AddBox(new Vector3(0, 1.25f, 0), new Vector3(0.42f, 0.12f, 0.42f), new Color32(250, 200, 40));
        var pr = post.AddComponent<MeshRenderer>();
        pr.Mesh = pb.Build("GatePost");
        pr.Material = new Material(Color32.White);

        var pivot = scene.CreateObject("Arm", post);
        pivot.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        var ab = new MeshBuilder(64);
        for (var i = 0; i < 4; i++)
            ab.AddBox(new Vector3(-side * (0.25f + i * 0.5f), 0, 0), new Vector3(0.5f, 0.14f, 0.1f),
                i % 2 == 0 ? new Color32(230, 40, 40) : new Color32(250, 250, 250));
        var ar = pivot.AddComponent<MeshRenderer>();
        ar.Mesh = ab.Build("GateArm");
        ar.Material = new Material(Color32.White) { Emissive = new Color32(40, 10, 10) };

        var a = pivot.AddComponent<Animator>();
        const float swing = 0.6f;
        var up = side * 80f;
        Pose closed = (t, _) => t.Transform.LocalRotation = Quaternion.Identity;
        Pose opening = (t, time) => t.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ,
            MathF.Min(1f, time / swing) * up * MathF.PI / 180f);
        Pose open = (t, _) => t.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, up * MathF.PI / 180f);
        Pose closing = (t, time) => t.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ,
            (1f - MathF.Min(1f, time / swing)) * up * MathF.PI / 180f);
        a.AddState(new AnimatorState("Closed", closed), initial: true)
            .AddState(new AnimatorState("Opening", opening, swing))
            .AddState(new AnimatorState("Open", open))
            .AddState(new AnimatorState("Closing", closing, swing))
            .AddTransition("Closed", "Opening", static a => a.GetBool("Open") && !a.GetBool("Close"))
            .AddTransition("Opening", "Open", static _ => true, afterEnd: true)
            .AddTransition("Open", "Closing", static a => a.GetBool("Close"))
            .AddTransition("Closing", "Closed", static _ => true, afterEnd: true);
        return a;
    }
}

/// <summary>The named place a zone stands at, for the goal line on the screen.</summary>
public sealed class ZonePlace : Component
{
    public string Place = "";
}
