using System.Numerics;
using Curbside.Game.Content.Pickups;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Content.City;
using Curbside.Game.Driving;
using Curbside.Game.FreeMode;
using Curbside.Game.Level;
using Curbside.Kits.Behaviours;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Taxi;

/// <summary>
/// The taxi's parts on a driving rig: the pickup handler with its effects and its view of the screen, the
/// door and passenger handler, and the guide that leads to the ride's next zone.
/// </summary>
public sealed class TaxiRig : IKindRig
{
    public Points Points = null!;
    /// <summary>The door and passenger handler.</summary>
    public TaxiDoors? Doors;
    public RideGuide Ride = null!;

    /// <summary>Where a waiting guest walks to: the taxi's door, or the vehicle itself.</summary>
    public GameObject Door = null!;

    public static TaxiRig Attach(Scene scene, DriveRig rig, bool freeMode)
    {
        var t = new TaxiRig();
        var v = rig.Active;
        t.Points = v.AddComponent<Points>();
        t.Points.isCarInFreeMode = freeMode;
        t.Points.Sounds = v.AddComponent<AudioSource>();
        t.Points.CollectSound = GameSounds.Bank?.Collect;
        t.Points.BlastSound = GameSounds.Bank?.Blast;
        Wire(t.Points, rig.Hud);
        t.Points.BlastParticles = Blast(scene, null, "BlastParticles");
        t.Points.BombBlastParticle = Blast(scene, v, "BombBlastParticle");
        t.Points.CoinSparkle = CoinEffect(scene, v);

        t.Doors = Doors_(scene, rig);
        t.Door = t.Doors?.PickPoint ?? v;

        RidePause.Attach(rig.Hud);

        t.Ride = rig.Map.GameObject.AddComponent<RideGuide>();
        t.Ride.Guide = rig.Guide;
        t.Ride.Goal = rig.Hud.Goal;
        return t;
    }

    public IEnumerable<float> LayOutLevels(Scene scene, DriveRig rig, GamePlayScript ctl, int index, IReadOnlyList<LevelRow> levels)
    {
        var door = Door;
        var hud = rig.Hud;
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i].Taxi;
            var built = TaxiLevelBuilder.Build(scene, rig.City, rig.Graph, i, level, door);
            ctl.Level.Add(new GamePlayScript.Levels
            {
                levelno = "Level " + (i + 1),
                PlayerStartPoint = built.Start,
                PlayerFinishPoint = built.DropZone ?? built.PickZone,
                isPickAndDropMission = true,
            });
            var dialog = hud.Objective("ObjectiveDialog" + (i + 1), "Your fare", level.Objective, ctl.ObjectiveOkClick);
            ctl.ObjectiveDialogs.Add(dialog);
            ctl.ObjectiveDialog[i] = dialog;
            if (i == index)
            {
                Points.StartBarrier1 = built.Gate1;
                Points.StartBarrier2 = built.Gate2;
            }
            if (i % 5 == 4) yield return 0.4f + 0.5f * (i + 1) / levels.Count;
        }
    }

    public string FreeDriveObjective => FreeModeScene.Objective;

    /// <summary>Every ride is a pick-up with its drop-off; a delivered one makes way for a random next.</summary>
    public void FillFreeDrive(FreeModeGameManager ctl, CityMap city)
    {
        foreach (var t in FreeModeScene.PointTemplates(city, Door)) ctl.PickAndDropPoints.Add(t);
        ctl.PickUpPoints.AddRange(ctl.PickAndDropPoints);
        ctl.DropPoints.AddRange(ctl.PickAndDropPoints);
        foreach (var _ in ctl.DropPoints) ctl.Characters.Add(new FreeModeGameManager.CharactersInFreeMode());
        ctl.isPickUp = true;
    }

    /// <summary>A pickup handler's view of the screen, the taxi's or the bus's.</summary>
    public static void Wire(PickupHandler p, DriveHud h)
    {
        p.CoinImg = h.CoinImg;
        p.FadeImg = h.FadeImg;
        p.HealthImg = h.HealthFill;
        p.fuelRefillImg = h.FuelFill;
        p.OutofFuel = h.OutofFuel;
        p.TankIsFull = h.TankIsFull;
        p.wellDonePartice = h.WellDone;
        p.CoinParticle = h.CoinParticle;
        p.GiftParticle = h.GiftParticle;
        p.SpellParticle.AddRange(h.Spells);
        p.GreenDiamondParticle = h.Green;
        p.SkyBlueDiamondParticle = h.Blue;
        p.PurpleDiamondParticle = h.Purple;
        p.StarParticle = h.Star;
    }

    private static TaxiDoors Doors_(Scene scene, DriveRig r)
    {
        var v = r.Active;
        var doors = v.AddComponent<TaxiDoors>();
        doors.Player = v;
        doors.CarCam = r.CarCamera;
        doors.OnPickupCam = r.PickupCamera;
        r.PickupCamera.AddComponent<PickupViewFraming>().Taxi = v;
        doors.LeftDoor = v.GetComponent<Animator>();
        doors.TaxiCalling = scene.CreateObject("TaxiCalling", v).AddComponent<AudioSource>();
        doors.TaxiCalling.Clip = GameSounds.Bank?.TaxiCall;
        doors.CongratParticle = r.Hud.Congrat;
        var bodyPart = DriveRig.Part(v, "Body") ?? v;
        doors.DriverParent = bodyPart;
        var doorPoint = DriveRig.Part(v, "DoorPoint");
        var d = doorPoint?.Transform.LocalPosition ?? new Vector3(0.8f, 0, 0.6f);
        // where the guest stands to get in, facing the taxi: clear of the door's sweep (behind a leaf that swings out
        // from its front hinge, in front of one that slides back), and from there through the doorway's mouth
        var side = d.X >= 0 ? 1f : -1f;
        var slides = v.GetComponent<DoorRig>() is { Kind: DoorKind.Sliding };
        var pick = scene.CreateObject("PickPoint", v);
        pick.Transform.LocalPosition = slides ? d + new Vector3(0, 0, -0.1f) : d + new Vector3(side * 0.08f, 0, 0.55f);
        pick.Transform.Heading = side > 0 ? 270f : 90f;
        doors.PickPoint = pick;
        var mouth = scene.CreateObject("DoorMouth", v);
        mouth.Transform.LocalPosition = new Vector3(d.X - side * 0.42f, 0f, d.Z + (slides ? 0f : 0.12f));
        doors.DoorMouth = mouth;
        // the guest rides on the back seat on the door's side, in line with the doorway, low enough that a tall
        // guest's head clears the roof
        var seat = scene.CreateObject("DriverPosiition", bodyPart);
        seat.Transform.LocalPosition = new Vector3(side * 0.42f, 0f, d.Z);
        doors.DriverPosiition = seat;
        return doors;
    }

    /// <summary>A burst of fire and smoke, shown when a bomb goes off.</summary>
    internal static GameObject Blast(Scene scene, GameObject? parent, string name)
    {
        var go = scene.CreateObject(name, parent);
        var b = new MeshBuilder(1024);
        var rng = new XorShift32(5);
        for (var i = 0; i < 14; i++)
        {
            var p = new Vector3(rng.NextFloat() * 4 - 2, 0.6f + rng.NextFloat() * 3, rng.NextFloat() * 4 - 2);
            var hot = i < 8;
            b.AddSphere(Matrix4x4.CreateTranslation(p), hot ? 0.9f + rng.NextFloat() : 1.3f, 6, 8,
                hot ? new Color32(255, (byte)(120 + rng.Next(100)), 30) : new Color32(70, 66, 64));
        }
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = b.Build(name);
        mr.Material = new Material(Color32.White) { Emissive = new Color32(200, 90, 20) };
        mr.CastShadow = false;
        go.AddComponent<PointLight>().Color = new Color32(255, 150, 60);
        go.SetActive(false);
        return go;
    }

    /// <summary>The sparkle over the vehicle when it takes a coin, on the vehicle's coin-effect empty (hidden until then).</summary>
    internal static GameObject? CoinEffect(Scene scene, GameObject vehicle)
    {
        var spot = DriveRig.Part(vehicle, DriveRig.CoinEffectPart);
        if (spot == null) return null;
        var b = new MeshBuilder(256);
        for (var i = 0; i < 6; i++)
        {
            var ang = i * MathF.Tau / 6;
            b.AddSphere(Matrix4x4.CreateTranslation(MathF.Cos(ang) * 0.9f, 0.2f * (i % 2), MathF.Sin(ang) * 0.9f), 0.16f, 4, 6,
                new Color32(255, 220, 60));
        }
        var sparkle = scene.CreateObject("CoinSparkle", spot).AddComponent<MeshRenderer>();
        sparkle.Mesh = b.Build("CoinSparkle");
        sparkle.Material = new Material(Color32.White) { Emissive = new Color32(255, 200, 40), Unlit = true };
        sparkle.CastShadow = false;
        sparkle.GameObject.AddComponent<Spin>().DegreesPerSecond = 360f;
        spot.SetActive(false);
        return spot;
    }
}
