using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.Vehicles;

/// <summary>
/// One vehicle under construction: the root with its two kept empties, the body and a mesh builder per material.
/// Models add parts in vehicle space (origin on the ground at the wheelbase centre, facing -Z, kerb side +X).
/// </summary>
internal sealed class VehicleBuild
{
    public static readonly Color32 Black = new(28, 28, 30);
    public static readonly Color32 White = new(250, 250, 246);
    public static readonly Color32 Rubber = new(40, 40, 42);
    public static readonly Color32 Chrome = new(196, 200, 206);
    public static readonly Color32 Frame = new(52, 54, 58);
    public static readonly Color32 LampOff = new(210, 212, 200);
    public static readonly Color32 TailOff = new(120, 24, 20);
    public static readonly Color32 Amber = new(240, 150, 30);

    public const float ColliderLift = 0.1f;

    public readonly Scene Scene;
    public readonly GameObject Root;
    public readonly GameObject Body;
    public readonly VehicleTuning Tuning;
    /// <summary>Front and rear ends of the body along Z.</summary>
    public readonly float Front, Rear;

    public readonly MeshBuilder Shell = new(4096), Glass = new(1024), FrontBumper = new(64), RearBumper = new(64);
    public readonly MeshBuilder Head = new(64), High = new(64), Brake = new(64), Reverse = new(64), Lit = new(1024);

    public readonly Material Paint = ModelKit.Painted();
    public readonly Material GlassMat = ModelKit.Glow(new Color32(44, 56, 72), new Color32(10, 14, 24));
    public readonly Material HeadMat = ModelKit.Glow(new Color32(255, 250, 232), new Color32(255, 238, 190));
    public readonly Material HighMat = ModelKit.Glow(new Color32(236, 244, 255), new Color32(220, 234, 255));
    public readonly Material BrakeMat = ModelKit.Glow(new Color32(255, 50, 36), new Color32(235, 22, 12));
    public readonly Material ReverseMat = ModelKit.Glow(new Color32(250, 250, 250), new Color32(220, 220, 220));
    public readonly Material LitMat;

    public readonly List<GameObject> SteerWheels = new(2), DriveWheels = new(4), DentParts = new(4);
    public GameObject? DoorPoint;
    public float WheelRadius;

    public VehicleBuild(Scene scene, GameObject? parent, string name, VehicleTuning tuning, float frontOverhang, Color32 litColor)
    {
        Scene = scene;
        Tuning = tuning;
        Root = scene.CreateObject(name, parent);
        // Kept empties, found by name: the pick-up camera's stop view and the coin effect.
        // The stop view looks at the kerb side from a little way off.
        var stopView = ModelKit.Empty(scene, Root, "StopView", new Vector3(tuning.Width * 0.5f + 5f, tuning.Height + 1f, 0f));
        stopView.Transform.LocalRotation = Transform.FromHeading(270f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f);
        ModelKit.Empty(scene, Root, "CoinEffect", new Vector3(0f, tuning.Height + 0.6f, 0f));
        Body = ModelKit.Empty(scene, Root, "Body");
        Front = -tuning.Wheelbase * 0.5f - frontOverhang;
        Rear = Front + tuning.Length;
        LitMat = ModelKit.Glow(litColor, litColor.Scaled(0.9f));
    }

    public float HalfWidth => Tuning.Width * 0.5f;
    public float MidZ => (Front + Rear) * 0.5f;

    /// <summary>An axle of two wheels; steering ones turn with the wheel, the others drive.</summary>
    public void Axle(float z, float radius, float width, bool steer, Color32 hub, bool dual = false, string tag = "")
    {
        WheelRadius = radius;
        var x = HalfWidth - width * 0.5f + 0.02f;
        for (var side = 0; side < 2; side++)
        {
            var left = side == 0;
            var name = "Wheel" + (steer ? "F" : "R") + tag + (left ? "L" : "R");
            var w = ModelKit.Empty(Scene, Root, name, new Vector3(left ? -x : x, radius, z));
            var r = w.AddComponent<MeshRenderer>();
            r.Mesh = ModelKit.Wheel(radius, width, left, hub, dual);
            r.Material = Paint;
            (steer ? SteerWheels : DriveWheels).Add(w);
            // A dark arch behind the tyre reads as the wheel well.
            var sx = left ? -(HalfWidth + 0.004f) : HalfWidth + 0.004f;
            ModelKit.Panel(Shell, new Vector3(sx, radius + 0.04f, z), new Vector3(0, 0, left ? 1 : -1) * (radius + 0.1f),
                Vector3.UnitY * (radius * 0.55f + 0.04f), Black);
        }
    }

    /// <summary>A side panel on the left (-X) or right face, slightly proud of <paramref name="x"/>.</summary>
    public static void Side(MeshBuilder b, bool left, float x, float z0, float z1, float y0, float y1, Color32 c, float proud = 0.006f)
    {
        var sx = left ? -(x + proud) : x + proud;
        var right = new Vector3(0, 0, left ? (z1 - z0) * 0.5f : -(z1 - z0) * 0.5f);
        ModelKit.Panel(b, new Vector3(sx, (y0 + y1) * 0.5f, (z0 + z1) * 0.5f), right, Vector3.UnitY * ((y1 - y0) * 0.5f), c);
    }

    /// <summary>Both sides at once.</summary>
    public static void Sides(MeshBuilder b, float x, float z0, float z1, float y0, float y1, Color32 c, float proud = 0.006f)
    {
        Side(b, true, x, z0, z1, y0, y1, c, proud);
        Side(b, false, x, z0, z1, y0, y1, c, proud);
    }

    /// <summary>A panel on the front face (at z, facing -Z) or the rear face (facing +Z).</summary>
    public static void EndFace(MeshBuilder b, bool front, float z, float x0, float x1, float y0, float y1, Color32 c, float proud = 0.006f)
    {
        var sz = front ? z - proud : z + proud;
        var right = new Vector3(front ? -(x1 - x0) * 0.5f : (x1 - x0) * 0.5f, 0, 0);
        ModelKit.Panel(b, new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, sz), right, Vector3.UnitY * ((y1 - y0) * 0.5f), c);
    }

    /// <summary>A row of side windows with slim pillars every <paramref name="pitch"/> metres.</summary>
    public void WindowBand(bool left, float z0, float z1, float y0, float y1, float pitch, Color32 pillar)
    {
        Side(Glass, left, HalfWidth, z0, z1, y0, y1, Black, 0.008f);
        Side(Shell, left, HalfWidth, z0 - 0.04f, z1 + 0.04f, y0 - 0.04f, y1 + 0.04f, Frame, 0.004f);
        var n = Math.Max(1, (int)MathF.Round((z1 - z0) / pitch));
        for (var i = 1; i < n; i++)
        {
            var z = z0 + (z1 - z0) * i / n;
            Side(Shell, left, HalfWidth, z - 0.035f, z + 0.035f, y0, y1, pillar, 0.014f);
        }
    }

    /// <summary>Mirror on a stalk; a dent part of its own.</summary>
    public void Mirror(bool left, Vector3 root, Vector3 head, Vector3 size)
    {
        var b = new MeshBuilder(96);
        ModelKit.Beam(b, root, head, 0.04f, Black);
        ModelKit.BoxAt(b, head, size, Black);
        // The glass looks back along the car.
        ModelKit.Panel(b, head + new Vector3(0, 0, size.Z * 0.5f + 0.003f), new Vector3(size.X * 0.4f, 0, 0),
            new Vector3(0, size.Y * 0.4f, 0), Chrome);
        DentParts.Add(ModelKit.Emit(Scene, Body, left ? "MirrorL" : "MirrorR", b, Paint)!);
    }

    /// <summary>Emits every builder as a child of the body and wires the rig, the physics body and the shadow.</summary>
    public VehicleRig Finish(float cameraHeight)
    {
        ModelKit.Emit(Scene, Body, "Shell", Shell, Paint);
        ModelKit.Emit(Scene, Body, "Windows", Glass, GlassMat);
        if (ModelKit.Emit(Scene, Body, "FrontBumper", FrontBumper, Paint) is { } fb) DentParts.Insert(0, fb);
        if (ModelKit.Emit(Scene, Body, "RearBumper", RearBumper, Paint) is { } rb) DentParts.Insert(1, rb);
        ModelKit.Emit(Scene, Body, "Signs", Lit, LitMat);
        var head = ModelKit.Emit(Scene, Body, "Headlights", Head, HeadMat);
        if (head != null)
        {
            var beam = ModelKit.Empty(Scene, head, "Beam", new Vector3(0f, 0.8f, Front - 4f));
            var pl = beam.AddComponent<PointLight>();
            pl.Color = new Color32(255, 236, 190);
            pl.Range = 9f;
            pl.Intensity = 0.8f;
        }
        var high = ModelKit.Emit(Scene, Body, "HighBeams", High, HighMat);
        var brake = ModelKit.Emit(Scene, Body, "BrakeLights", Brake, BrakeMat);
        var reverse = ModelKit.Emit(Scene, Body, "ReverseLights", Reverse, ReverseMat);
        high?.SetActive(false);
        brake?.SetActive(false);
        reverse?.SetActive(false);

        var rig = Root.AddComponent<VehicleRig>();
        rig.Tuning = Tuning;
        rig.Body = Body;
        rig.SteerWheels = SteerWheels.ToArray();
        rig.DriveWheels = DriveWheels.ToArray();
        rig.WheelRadius = WheelRadius;
        rig.Headlights = head;
        rig.HighBeams = high;
        rig.BrakeLights = brake;
        rig.ReverseLights = reverse;
        rig.DentParts = DentParts.ToArray();
        rig.DoorPoint = DoorPoint;
        rig.CameraHeight = cameraHeight;

        var rb2 = Root.AddComponent<Rigidbody>();
        rb2.Mass = Tuning.Mass;
        rb2.AngularDrag = 0.5f;
        // Lifted a hand's breadth off the ground so the box never rubs on the road.
        var col = Root.AddComponent<BoxCollider>();
        col.Size = new Vector3(Tuning.Width, Tuning.Height - ColliderLift, Tuning.Length);
        col.Center = new Vector3(0f, (Tuning.Height + ColliderLift) * 0.5f, MidZ);
        var shadow = Root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(Tuning.Width + 0.35f, Tuning.Length + 0.4f);
        shadow.Opacity = 0.5f;
        // Last, so they find the rig and the body when they wake.
        Root.AddComponent<CarController>();
        Root.AddComponent<CarVisuals>();
        return rig;
    }
}
