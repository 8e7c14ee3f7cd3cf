using Curbside.Game.Bus;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Physics;
using Curbside.Tests.Level;
using Xform = Curbside.Runtime.Transform;

namespace Curbside.Tests.Bus;

/// <summary>A level played with the city bus: its stops, and a hand that puts the bus into one as if driven there.</summary>
public sealed class BusSession
{
    public const int CityBus = 3;
    public static readonly AudioClip DoorClip = new("BusDoor", new float[64]);

    public readonly LevelSession Level;

    public BusSession(int levelIndex, int vehicle = CityBus)
    {
        Level = new LevelSession(levelIndex, vehicle);
        Bus.BusDoorSound = DoorClip;
    }

    public GetPoints Bus => GetPoints.instance!;
    public Rigidbody Body => Level.Controller.ActiveVehicle!.GetComponent<Rigidbody>()!;
    public Scene Scene => Level.Scene;

    public void StartDriving() => Level.StartDriving();

    /// <summary>The zone of this level's pick-up ("PickStop") or drop-off ("DropStop") stop.</summary>
    public GameObject Stop(string which)
    {
        var root = Child(Scene.Find("BusLevel" + (Level.Controller.LevelIndex + 1))!, which);
        return Child(root, which == "PickStop" ? "BusPickStop" : "BusDropStop");
    }

    public charcterAssignation Record(string which) => Stop(which).GetComponent<charcterAssignation>()!;

    private static GameObject Child(GameObject root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).Name == name) return root.GetChild(i);
        throw new InvalidOperationException(name);
    }

    /// <summary>Stands the bus still in the stop's middle on a heading (the stop's own when none is given).</summary>
    public void Park(GameObject zone, float? heading = null, int frames = 2, float speed = 0f)
    {
        zone.Transform.Parent!.GameObject.SetActive(true);
        var bus = Level.Controller.ActiveVehicle!.Transform;
        var h = heading ?? zone.GetComponent<charcterAssignation>()!.Target!.Transform.Heading;
        var p = zone.Transform.Position;
        bus.SetPositionAndRotation(new System.Numerics.Vector3(p.X, bus.Position.Y, p.Z), Xform.FromHeading(h));
        Body.Velocity = Xform.HeadingToDirection(h) * speed;
        Level.Host.Step(frames);
    }

    public int DoorSounds => Level.Host.Runtime.Audio.Recorder.Count(DoorClip.Name);
    public double Now => Level.Host.Runtime.Time.ScaledTime;
}
