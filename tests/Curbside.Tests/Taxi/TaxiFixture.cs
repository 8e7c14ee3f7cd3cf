/*
 * Builds a small playable world in memory and gives tests direct handles to its parts. Create
 * stores the level index and pickup list, starts a host that uses Build to fill the scene, and
 * runs one frame before returning. Tests then drive the taxi with MoveTo and look up pickups by a
 * name made from tag and position.
 */
using System.Numerics;
using Curbside.Game.Core;
using Curbside.Game.Level;
using Curbside.Game.Taxi;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Taxi;

/// <summary>A taxi (a kinematic box carrying the taxi handlers) on a straight road of trigger volumes, with a level controller.</summary>
public sealed class TaxiFixture
{
    /// <summary>
    /// Create assigns Host and Build assigns the other null! fields, so an instance is usable only
    /// when it comes from Create.
    /// </summary>
    public GameHost Host = null!;
    public GameObject Taxi = null!;
    public Points Points = null!;
    public TaxiDoors Doors = null!;
    public GamePlayScript Level = null!;
    public UiImage Fuel = null!, Health = null!;
    public GameObject OutofFuel = null!, TankIsFull = null!, CoinImg = null!;
    public readonly List<GameObject> Spells = new();
    private readonly List<(string Tag, float X)> _pickups = new();

    public static TaxiFixture Create(int levelIndex, params (string Tag, float X)[] pickups)
    {
        var f = new TaxiFixture();
        // Pickups and prefs are set before the host exists because Build reads the list and the
        // level index has to be in place when the level starts.
        f._pickups.AddRange(pickups);
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.LevelIndex, levelIndex);
        // GameOver is registered with an empty builder so that an ending level has a scene to
        // load.
        f.Host = Support.TestWorld.Host(f.Build, prefs, (SceneNames.GameOver, _ => { }));
        f.Host.Step();
        return f;
    }

    private void Build(Scene s)
    {
        var ui = s.CreateObject("Canvas");
        ui.AddComponent<UiCanvas>();
        Fuel = s.CreateObject("FuelBar", ui).AddComponent<UiImage>();
        Health = s.CreateObject("HealthBar", ui).AddComponent<UiImage>();
        OutofFuel = Hidden(s, ui, "OutofFuel");
        TankIsFull = Hidden(s, ui, "TankIsFull");
        CoinImg = Hidden(s, ui, "CoinImg");
        for (var i = 0; i < 3; i++) Spells.Add(Hidden(s, ui, "Spell" + i));

        Level = s.CreateObject("GamePlayScript").AddComponent<GamePlayScript>();
        Level.ScoreTxt = s.CreateObject("ScoreTxt", ui).AddComponent<UiText>();

        Taxi = s.CreateObject("Taxi");
        Taxi.Tag = "PlayerCar";
        var body = Taxi.AddComponent<Rigidbody>();
        // Kinematic, so gravity and collisions do not shift the taxi from where MoveTo puts it.
        body.IsKinematic = true;
        Taxi.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4.5f);
        Taxi.AddComponent<AudioSource>();
        Points = Taxi.AddComponent<Points>();
        Points.fuelRefillImg = Fuel;
        Points.HealthImg = Health;
        Points.OutofFuel = OutofFuel;
        Points.TankIsFull = TankIsFull;
        Points.CoinImg = CoinImg;
        // The same objects in the same order as Spells, so an index found by a test matches the
        // index used by Points.
        Points.SpellParticle.AddRange(Spells);
        // The clip's name is the key tests use to count plays in the audio recorder.
        Points.CollectSound = new AudioClip("Collect", new float[100]);
        Doors = Taxi.AddComponent<TaxiDoors>();
        Doors.Player = Taxi;

        foreach (var (tag, x) in _pickups)
        {
            var p = s.CreateObject(tag + "@" + x);
            p.Tag = tag;
            p.Transform.Position = new Vector3(x, 0.5f, 0);
            var c = p.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            // The taxi reaches 1 either side of its centre and a pickup 0.5, so they touch within
            // 1.5 along x. Pickups 10 apart are therefore met one at a time.
            c.Size = new Vector3(1, 1, 1);
        }
    }

    /// <summary>
    /// Starts the object inactive, so a test that finds it active knows the game turned it on.
    /// </summary>
    private static GameObject Hidden(Scene s, GameObject parent, string name)
    {
        var o = s.CreateObject(name, parent);
        o.SetActive(false);
        return o;
    }

    /// <summary>Moves the taxi along the road and runs a few frames so the physics sees it there.</summary>
    public void MoveTo(float x, int frames = 3)
    {
        Taxi.Transform.Position = new Vector3(x, 0, 0);
        Host.Step(frames);
    }

    /// <summary>
    /// Must build the name exactly as Build does, for example "Coin@10". The result is null if the
    /// pickup has been removed from the scene, despite the non-null return type.
    /// </summary>
    public GameObject Pickup(string tag, float x) => Host.Scene!.Find(tag + "@" + x)!;
}
