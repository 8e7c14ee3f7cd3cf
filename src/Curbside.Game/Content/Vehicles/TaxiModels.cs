/*
 * Builds a complete taxi object from one of three fixed shape tables, each pairing a body outline
 * and detail positions with its tuning. The public factories pass a shape to one shared build
 * routine, which fills the per-material mesh builders of a fresh VehicleBuild, adds mirrors,
 * wheels and an opening rear door, and then has Finish turn the builders into scene objects and
 * wire the rig. Parts must therefore be added before Finish runs. The shapes are static and shared
 * by every taxi built from them, so building only reads them.
 */
using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.Vehicles;

/// <summary>The three taxis: a lower body and a tapered glasshouse, each an extruded side profile.</summary>
public static class TaxiModels
{
    /// <summary>
    /// Point order matters as well as position. Build takes the front end of the body from
    /// Lower[7].X, the rear end from Lower[2].X and the sill span from Lower[0] and Lower[1], so
    /// adding or reordering outline points moves lamps, bumpers and livery. Both outlines must also
    /// stay convex and counter-clockwise for ModelKit.Prism.
    /// </summary>
    private sealed record Shape(
        string Name,
        VehicleTuning Tuning,
        float FrontOverhang,
        Vector2[] Lower,
        Vector2[] Cabin, // windscreen base, rear base, rear roof, front roof
        float Belt,
        float CabinHalfWidth,
        float Taper,
        float DoorFront,
        float DoorRear,
        float BPillar,
        float HeadY,
        float TailY,
        float SignZ,
        Color32 Paint,
        Color32 Accent,
        Color32 PillarColor,
        DoorKind Door,
        bool Checker);

    /// <summary>
    /// Height takes in the roof sign, not just the roof. The saloon's roof line is 1.47 and the
    /// sign's top lies 0.205 above it, at 1.675, so the collider, whose top is at Height, ends
    /// close to the top of the sign.
    /// </summary>
    public static readonly VehicleTuning SaloonTuning = new()
    {
        Kind = VehicleKind.Taxi, Mass = 1450f, TopSpeedKmh = 140f, Accel0To100 = 9.8f, BrakeDecel = 8.4f, MaxSteerDeg = 35f,
        Wheelbase = 2.75f, Grip = 0.94f, Width = 1.8f, Height = 1.66f, Length = 4.7f, Gears = 5,
    };

    public static readonly VehicleTuning HatchbackTuning = new()
    {
        Kind = VehicleKind.Taxi, Mass = 1150f, TopSpeedKmh = 148f, Accel0To100 = 9.2f, BrakeDecel = 8.8f, MaxSteerDeg = 38f,
        Wheelbase = 2.5f, Grip = 0.98f, Width = 1.72f, Height = 1.7f, Length = 3.95f, Gears = 5,
    };

    public static readonly VehicleTuning PeopleCarrierTuning = new()
    {
        Kind = VehicleKind.Taxi, Mass = 1850f, TopSpeedKmh = 156f, Accel0To100 = 8.4f, BrakeDecel = 9f, MaxSteerDeg = 34f,
        Wheelbase = 2.95f, Grip = 1f, Width = 1.86f, Height = 1.94f, Length = 4.75f, Gears = 6,
    };

    /// <summary>
    /// Static initialisers run in textual order, so the tuning fields have to stay above the shapes
    /// that read them; otherwise Make would be handed null or default tuning. The cabin base sits
    /// 0.02 below the belt, which sinks the glasshouse into the body and leaves no gap at the join.
    /// </summary>
    private static readonly Shape SaloonShape = Make("Saloon", SaloonTuning, 0.9f, lower: z => new Vector2[]
        {
            new(z.F + 0.06f, 0.28f), new(z.R - 0.06f, 0.28f), new(z.R, 0.42f), new(z.R, 0.86f), new(z.R - 0.16f, 0.97f),
            new(-0.75f, 0.97f), new(z.F + 0.14f, 0.86f), new(z.F, 0.74f), new(z.F, 0.42f),
        },
        cabin: new Vector2[] { new(-0.72f, 0.95f), new(1.45f, 0.95f), new(0.95f, 1.47f), new(-0.05f, 1.47f) },
        belt: 0.97f, cabinHalf: 0.84f, taper: 0.26f, doorFront: 0.3f, doorRear: 1.25f, bPillar: 0.27f, headY: 0.64f, tailY: 0.76f,
        signZ: 0.45f, paint: new Color32(250, 196, 28), accent: VehicleBuild.Black, pillars: VehicleBuild.Black, DoorKind.Hinged, checker: true);

    /// <summary>
    /// The cabin's rear base at 1.89 almost reaches the body's rear end at 1.95, giving an upright
    /// tail, where the saloon's stops at 1.45 of 2.425 and leaves a boot deck.
    /// </summary>
    private static readonly Shape HatchbackShape = Make("Hatchback", HatchbackTuning, 0.75f, lower: z => new Vector2[]
        {
            new(z.F + 0.06f, 0.3f), new(z.R - 0.04f, 0.3f), new(z.R, 0.44f), new(z.R, 0.96f), new(z.R - 0.05f, 0.98f),
            new(-0.85f, 0.98f), new(z.F + 0.12f, 0.84f), new(z.F, 0.72f), new(z.F, 0.44f),
        },
        cabin: new Vector2[] { new(-0.85f, 0.96f), new(1.89f, 0.96f), new(1.73f, 1.5f), new(-0.12f, 1.5f) },
        belt: 0.98f, cabinHalf: 0.8f, taper: 0.22f, doorFront: 0.2f, doorRear: 1.05f, bPillar: 0.17f, headY: 0.62f, tailY: 0.85f,
        signZ: 0.55f, paint: new Color32(240, 118, 30), accent: new Color32(250, 250, 246), pillars: new Color32(250, 250, 246),
        DoorKind.Hinged, checker: false);

    private static readonly Shape PeopleCarrierShape = Make("PeopleCarrier", PeopleCarrierTuning, 0.9f, lower: z => new Vector2[]
        {
            new(z.F + 0.06f, 0.3f), new(z.R - 0.05f, 0.3f), new(z.R, 0.45f), new(z.R, 1.0f), new(z.R - 0.04f, 1.02f),
            new(-1.3f, 1.02f), new(z.F + 0.15f, 0.9f), new(z.F, 0.78f), new(z.F, 0.45f),
        },
        cabin: new Vector2[] { new(-1.32f, 1.0f), new(2.32f, 1.0f), new(2.23f, 1.75f), new(-0.45f, 1.75f) },
        belt: 1.02f, cabinHalf: 0.88f, taper: 0.18f, doorFront: 0.05f, doorRear: 1.1f, bPillar: 0.02f, headY: 0.66f, tailY: 0.9f,
        signZ: 0.3f, paint: new Color32(34, 44, 78), accent: new Color32(250, 196, 28), pillars: VehicleBuild.Black,
        DoorKind.Sliding, checker: false);

    public static GameObject Saloon(Scene scene, GameObject? parent) => Build(scene, parent, SaloonShape);
    public static GameObject Hatchback(Scene scene, GameObject? parent) => Build(scene, parent, HatchbackShape);
    public static GameObject PeopleCarrier(Scene scene, GameObject? parent) => Build(scene, parent, PeopleCarrierShape);

    private readonly record struct Ends(float F, float R);

    /// <summary>
    /// The ends are worked out here so that the outline can be written relative to them. For the
    /// saloon, F = -1.375 - 0.9 = -2.275 and R = -2.275 + 4.7 = 2.425. VehicleBuild repeats this
    /// sum for its Front and Rear, which place the collider, so the two formulas must stay in step.
    /// </summary>
    private static Shape Make(string name, VehicleTuning t, float overhang, Func<Ends, Vector2[]> lower, Vector2[] cabin, float belt,
        float cabinHalf, float taper, float doorFront, float doorRear, float bPillar, float headY, float tailY, float signZ, Color32 paint,
        Color32 accent, Color32 pillars, DoorKind door, bool checker)
    {
        var f = -t.Wheelbase * 0.5f - overhang;
        return new Shape(name, t, overhang, lower(new Ends(f, f + t.Length)), cabin, belt, cabinHalf, taper, doorFront, doorRear, bPillar,
            headY, tailY, signZ, paint, accent, pillars, door, checker);
    }

    private static GameObject Build(Scene scene, GameObject? parent, Shape s)
    {
        var v = new VehicleBuild(scene, parent, s.Name, s.Tuning, s.FrontOverhang, new Color32(255, 214, 70));
        var hw = v.HalfWidth;
        var roofY = s.Cabin[3].Y;
        // Repeats the taper sum inside ModelKit.Prism, with the same starting height, so that
        // pillars, roof and door window follow the sloping glass. At the saloon's roof it gives
        // 0.84 - 0.26 * 0.52, about 0.705.
        float HalfAt(float y) => s.CabinHalfWidth - s.Taper * MathF.Max(0f, y - s.Cabin[0].Y);

        // Body and glasshouse.
        ModelKit.Prism(v.Shell, s.Lower, hw, s.Paint);
        ModelKit.Prism(v.Glass, s.Cabin, s.CabinHalfWidth, VehicleBuild.Black, s.Taper, s.Cabin[0].Y);
        var roofHalf = HalfAt(roofY);
        // A painted lid over the black glass prism, overlapping its top edge by 1 cm at the sides,
        // 2 cm at the ends and 2 cm downwards, so no glass shows from above.
        ModelKit.Box(v.Shell, new Vector3(-roofHalf - 0.01f, roofY - 0.02f, s.Cabin[3].X - 0.02f),
            new Vector3(roofHalf + 0.01f, roofY + 0.04f, s.Cabin[2].X + 0.02f), s.Paint);
        for (var side = -1; side <= 1; side += 2)
        {
            // Pillars are centred 5 mm outside the glass, at the base and at the roof, so they
            // lean in with it and stand proud along their whole length.
            var xb = side * (HalfAt(s.Cabin[0].Y) + 0.005f);
            var xt = side * (roofHalf + 0.005f);
            ModelKit.Beam(v.Shell, new Vector3(xb, s.Cabin[0].Y, s.Cabin[0].X), new Vector3(xt, roofY, s.Cabin[3].X), 0.07f, s.PillarColor);
            ModelKit.Beam(v.Shell, new Vector3(xb, s.Cabin[1].Y, s.Cabin[1].X), new Vector3(xt, roofY, s.Cabin[2].X), 0.09f, s.PillarColor);
            ModelKit.Beam(v.Shell, new Vector3(xb, s.Belt, s.BPillar), new Vector3(xt, roofY, s.BPillar), 0.08f, s.PillarColor);
        }

        // Lower body details: sills, seams, handles and the livery band.
        VehicleBuild.Sides(v.Shell, hw, s.Lower[0].X + 0.25f, s.Lower[1].X - 0.25f, 0.28f, 0.36f, VehicleBuild.Black);
        // Leaves room for the taller livery: two checker rows of 0.09 plus the white margin reach
        // 0.192 above this line, still below the belt.
        var bandY = s.Belt - 0.24f;
        for (var side = 0; side < 2; side++)
        {
            var left = side == 0;
            VehicleBuild.Side(v.Shell, left, hw, s.Cabin[0].X - 0.02f, s.Cabin[0].X + 0.01f, 0.36f, s.Belt - 0.02f, VehicleBuild.Frame);
            VehicleBuild.Side(v.Shell, left, hw, s.BPillar - 0.015f, s.BPillar + 0.015f, 0.36f, s.Belt - 0.02f, VehicleBuild.Frame);
            // The handle crosses the checker band, so it stands 0.012 proud against the band's
            // 0.006 and stays in front of it.
            VehicleBuild.Side(v.Shell, left, hw, s.BPillar - 0.32f, s.BPillar - 0.2f, s.Belt - 0.12f, s.Belt - 0.09f, VehicleBuild.Chrome, 0.012f);
            // The far side's rear door never opens, so seams stand in for it.
            if (left)
            {
                VehicleBuild.Side(v.Shell, true, hw, s.DoorFront - 0.01f, s.DoorFront + 0.01f, 0.36f, s.Belt - 0.02f, VehicleBuild.Frame);
                VehicleBuild.Side(v.Shell, true, hw, s.DoorRear - 0.01f, s.DoorRear + 0.01f, 0.36f, s.Belt - 0.02f, VehicleBuild.Frame);
            }
            var z0 = s.Lower[7].X + 0.5f;
            var z1 = s.Lower[2].X - 0.45f;
            if (!left)
            {
                // The kerb side's band is split around the doorway because the door leaf carries
                // its own piece. The dark panel lies 0.003 off the body, just inside the closed
                // leaf, which spans 0.002 to 0.026, so it is covered until the leaf moves away.
                Band(v.Shell, s, false, hw, z0, s.DoorFront - 0.02f, bandY);
                Band(v.Shell, s, false, hw, s.DoorRear + 0.02f, z1, bandY);
                // The dark doorway shows when the door is open.
                VehicleBuild.Side(v.Shell, false, hw, s.DoorFront, s.DoorRear, 0.34f, s.Belt, new Color32(36, 32, 30), 0.003f);
            }
            else Band(v.Shell, s, true, hw, z0, z1, bandY);
        }

        // Front: grille, lamps, plate, bumper.
        var f = s.Lower[7].X;
        var r = s.Lower[2].X;
        VehicleBuild.EndFace(v.Shell, true, f, -0.32f, 0.32f, s.HeadY - 0.14f, s.HeadY + 0.02f, VehicleBuild.Black);
        for (var i = -1; i <= 1; i += 2)
        {
            VehicleBuild.EndFace(v.Shell, true, f, i * hw * 0.82f - 0.19f, i * hw * 0.82f + 0.19f, s.HeadY - 0.08f, s.HeadY + 0.08f, VehicleBuild.Frame);
            // The unlit lens belongs to the shell and is always drawn. The lit box reaches 0.022
            // out from the face against 0.009 here, so it hides the lens while its object is
            // active and uncovers it when switched off. High beam, brake and reversing lamps work
            // the same way, and Finish starts those three inactive.
            VehicleBuild.EndFace(v.Shell, true, f, i * hw * 0.82f - 0.16f, i * hw * 0.82f + 0.16f, s.HeadY - 0.05f, s.HeadY + 0.05f, VehicleBuild.LampOff, 0.009f);
            ModelKit.BoxAt(v.Head, new Vector3(i * hw * 0.82f, s.HeadY, f - 0.012f), new Vector3(0.32f, 0.1f, 0.02f), VehicleBuild.White);
            ModelKit.BoxAt(v.High, new Vector3(i * hw * 0.5f, s.HeadY - 0.1f, f - 0.014f), new Vector3(0.1f, 0.07f, 0.02f), VehicleBuild.White);
            VehicleBuild.EndFace(v.Shell, true, f, i * hw * 0.5f - 0.06f, i * hw * 0.5f + 0.06f, s.HeadY - 0.14f, s.HeadY - 0.06f, VehicleBuild.LampOff);
            // Rear: tail lamps with a brighter brake lens and a reversing lens.
            VehicleBuild.EndFace(v.Shell, false, r, i * hw * 0.78f - 0.18f, i * hw * 0.78f + 0.18f, s.TailY - 0.08f, s.TailY + 0.08f, VehicleBuild.TailOff);
            ModelKit.BoxAt(v.Brake, new Vector3(i * hw * 0.78f, s.TailY + 0.02f, r + 0.012f), new Vector3(0.3f, 0.08f, 0.02f), VehicleBuild.White);
            ModelKit.BoxAt(v.Reverse, new Vector3(i * hw * 0.5f, s.TailY - 0.04f, r + 0.012f), new Vector3(0.1f, 0.06f, 0.02f), VehicleBuild.White);
            VehicleBuild.EndFace(v.Shell, false, r, i * hw * 0.5f - 0.055f, i * hw * 0.5f + 0.055f, s.TailY - 0.07f, s.TailY - 0.01f, VehicleBuild.LampOff);
        }
        ModelKit.BoxAt(v.FrontBumper, new Vector3(0, 0.38f, f - 0.05f), new Vector3(hw * 2f + 0.04f, 0.18f, 0.16f), VehicleBuild.Frame);
        // The plate goes into the bumper's builder, so it becomes part of the same dent part and
        // moves with the bumper. Its back meets the bumper's front face at f - 0.13.
        ModelKit.BoxAt(v.FrontBumper, new Vector3(0, 0.39f, f - 0.135f), new Vector3(0.5f, 0.11f, 0.01f), new Color32(244, 244, 236));
        ModelKit.BoxAt(v.RearBumper, new Vector3(0, 0.4f, r + 0.05f), new Vector3(hw * 2f + 0.04f, 0.18f, 0.16f), VehicleBuild.Frame);
        ModelKit.BoxAt(v.RearBumper, new Vector3(0, 0.58f, r + 0.012f), new Vector3(0.5f, 0.11f, 0.02f), new Color32(250, 214, 60));

        // Mirrors at the foot of the windscreen pillars.
        for (var side = -1; side <= 1; side += 2)
        {
            var baseP = new Vector3(side * (hw - 0.04f), s.Belt + 0.03f, s.Cabin[0].X + 0.16f);
            // Mirror appends to DentParts, left side first, and Finish then inserts the bumpers at
            // 0 and 1, so the final order is front bumper, rear bumper, left mirror, right mirror.
            v.Mirror(side < 0, baseP, baseP + new Vector3(side * 0.16f, 0.06f, -0.02f), new Vector3(0.1f, 0.1f, 0.06f));
        }

        // The lit roof sign, lettered front and back.
        var signC = new Vector3(0, roofY + 0.04f + 0.09f, s.SignZ);
        // The plinth bridges the 0.015 gap between the roof's top and the underside of the sign.
        ModelKit.BoxAt(v.Shell, signC - new Vector3(0, 0.08f, 0), new Vector3(0.5f, 0.03f, 0.16f), VehicleBuild.Black);
        ModelKit.BoxAt(v.Lit, signC, new Vector3(0.62f, 0.15f, 0.2f), VehicleBuild.White);
        // Someone facing the front of the car looks towards +Z and has -X on their right, so the
        // text runs that way. Four letters take 15 dots of 0.03, or 0.45 of the sign's 0.62 width,
        // and sit 4 mm off its face.
        ModelKit.Text(v.Shell, "TAXI", signC - new Vector3(0, 0, 0.104f), -Vector3.UnitX, Vector3.UnitY, 0.03f, VehicleBuild.Black);
        ModelKit.Text(v.Shell, "TAXI", signC + new Vector3(0, 0, 0.104f), Vector3.UnitX, Vector3.UnitY, 0.03f, VehicleBuild.Black);

        // Wheels.
        var hub = VehicleBuild.Chrome;
        // Axle also adds the dark wheel arches to the shell builder and fills the wheel lists,
        // both of which Finish consumes.
        v.Axle(-s.Tuning.Wheelbase * 0.5f, 0.33f, 0.22f, steer: true, hub);
        v.Axle(s.Tuning.Wheelbase * 0.5f, 0.33f, 0.22f, steer: false, hub);

        // The kerb-side rear door, its own object so it can open.
        BuildDoor(v, s, hw, bandY, HalfAt);
        // Three quarters of a metre out from the kerb side, level with the middle of the door.
        // Finish copies this reference into the rig, so it has to be set first.
        v.DoorPoint = ModelKit.Empty(scene, v.Root, "DoorPoint", new Vector3(hw + 0.75f, 0f, (s.DoorFront + s.DoorRear) * 0.5f));
        v.Finish(s.Tuning.Height + 0.55f);
        VehicleDoors.AddTaxiAnimator(v.Root);
        return v.Root;
    }

    /// <summary>
    /// Builds the leaf in its own space, with the origin at the door's front edge just outside the
    /// body, so local z runs from 0 to the door's length. It uses separate builders and emits them
    /// at once, because the leaf must move independently of the shell.
    /// </summary>
    private static void BuildDoor(VehicleBuild v, Shape s, float hw, float bandY, Func<float, float> halfAt)
    {
        var pivot = new Vector3(hw + 0.014f, 0f, s.DoorFront);
        var leaf = ModelKit.Empty(v.Scene, v.Body, "RearDoorL", pivot);
        var len = s.DoorRear - s.DoorFront;
        var panel = new MeshBuilder(256);
        var glass = new MeshBuilder(32);
        ModelKit.Box(panel, new Vector3(-0.012f, 0.34f, 0.005f), new Vector3(0.012f, s.Belt, len - 0.005f), s.Paint);
        VehicleBuild.Side(panel, false, 0.012f, 0.005f, len - 0.005f, 0.34f, 0.38f, VehicleBuild.Black, 0.001f);
        VehicleBuild.Side(panel, false, 0.012f, 0.1f, 0.24f, s.Belt - 0.12f, s.Belt - 0.09f, VehicleBuild.Chrome, 0.006f);
        // Passing the door's front edge as the offset turns local z back into body z, which keeps
        // the checker in phase across the seam.
        Band(panel, s, false, 0.012f, 0.02f - 0.0f, len - 0.02f, bandY, offsetZ: s.DoorFront);

        // Window: from the belt up to the roof line, the rear edge clipped by the rear pillar.
        float TopAt(float z)
        {
            var c = s.Cabin;
            // Behind the rear roof corner the limit follows the sloping rear edge of the cabin.
            // The saloon's window ends at z = 1.2, giving 0.95 + 0.25 / 0.5 * 0.52 = 1.21, while
            // the other two doors end ahead of that corner and get the full roof height. The front
            // slope is not considered, so a door must start behind the front roof corner.
            if (z > c[2].X) return c[1].Y + (c[1].X - z) / (c[1].X - c[2].X) * (c[2].Y - c[1].Y);
            return c[3].Y;
        }
        var za = s.DoorFront + 0.05f;
        var zb = s.DoorRear - 0.05f;
        var ta = TopAt(za) - 0.05f;
        var tb = TopAt(zb) - 0.05f;
        // Places the window 12 mm outside the tapered glasshouse, then converts to leaf space.
        // Width changes linearly above the cabin base and the belt lies above that base, so the
        // four corners share one plane.
        float X(float y) => halfAt(y) + 0.012f - pivot.X;
        var p0 = new Vector3(X(s.Belt), s.Belt, za - pivot.Z);
        var p1 = new Vector3(X(s.Belt), s.Belt, zb - pivot.Z);
        var p2 = new Vector3(X(tb), tb, zb - pivot.Z);
        var p3 = new Vector3(X(ta), ta, za - pivot.Z);
        // Wound to face +X, as seen from the pavement.
        glass.AddQuad(p1, p0, p3, p2, VehicleBuild.Black);
        var frame = new Vector3(-0.004f, 0f, 0f);
        // Only the top and rear edges get a frame; at the front the body's own middle pillar
        // stands beside the window.
        ModelKit.Beam(panel, p3 + frame, p2 + frame, 0.04f, s.PillarColor);
        ModelKit.Beam(panel, p1 + frame, p2 + frame, 0.04f, s.PillarColor);
        ModelKit.Emit(v.Scene, leaf, "DoorPanel", panel, v.Paint);
        ModelKit.Emit(v.Scene, leaf, "DoorWindow", glass, v.GlassMat);

        var rig = v.Root.AddComponent<DoorRig>();
        rig.Kind = s.Door;
        rig.LeafA = leaf;
        rig.ClosedA = pivot;
        // Travel scales with the door's length: the saloon's 0.95 door gives 0.874.
        rig.Slide = len * 0.92f;
        rig.StepOut = 0.1f;
    }

    /// <summary>The livery band: a checker for the classic cab, a plain stripe otherwise.</summary>
    private static void Band(MeshBuilder b, Shape s, bool left, float x, float z0, float z1, float y, float offsetZ = 0f)
    {
        if (z1 <= z0) return;
        if (!s.Checker)
        {
            VehicleBuild.Side(b, left, x, z0, z1, y, y + 0.07f, s.Accent);
            return;
        }
        const float cell = 0.09f;
        for (var row = 0; row < 2; row++)
        {
            // Cells sit on a grid fixed to the body, so the door's squares line up with the body's.
            var start = MathF.Ceiling((z0 + offsetZ) / cell);
            // Only whole cells that fit between z0 and z1 are drawn. On the saloon's left side z0
            // is -1.775, so k starts at -19 and the first cell begins at -1.71; any remainder at
            // either end shows just the white backing.
            for (var k = start; (k + 1) * cell - offsetZ <= z1; k++)
            {
                // Addition binds tighter than the mask, so this tests the parity of column plus
                // row, and the mask also gives the right parity for the negative columns ahead of
                // the origin.
                if (((int)k + row & 1) != 0) continue;
                VehicleBuild.Side(b, left, x, k * cell - offsetZ, (k + 1) * cell - offsetZ, y + row * cell, y + (row + 1) * cell, s.Accent);
            }
        }
        // The backing is only 0.003 proud, behind the accent squares at 0.006, so it fills the
        // skipped cells and leaves a thin white border above and below.
        VehicleBuild.Side(b, left, x, z0, z1, y - 0.012f, y + 2 * cell + 0.012f, VehicleBuild.White, 0.003f);
    }
}
