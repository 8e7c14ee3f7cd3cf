/*
 * Builds three complete bus objects from code. Each public method creates a VehicleBuild, takes
 * the body's front, rear and half width from it as f, r and hw, and appends coloured shapes to its
 * per-material mesh builders. Private helpers add the ends, lamps, bumpers, mirrors and doors to
 * that same build, so they share its state and return nothing to the caller. Finish then turns the
 * builders into child objects and copies the wheel lists and door point into the rig, so geometry,
 * axles and DoorPoint must all come before it. The bus animator is added last, when the root
 * already carries its door and vehicle rigs.
 */
using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.Vehicles;

/// <summary>The three buses: a low-floor city bus, a double-decker and a coach with a raked windscreen.</summary>
public static class BusModels
{
    /// <summary>
    /// Wheelbase, Length and Width place the body: with the 2.7 front overhang, f = -2.95 - 2.7 =
    /// -5.65 and r = f + 12 = 6.35. Height does not shape the mesh, whose heights are literals in
    /// CityBus; it sets the collider, the camera height and the kept empties, so change both
    /// together.
    /// </summary>
    public static readonly VehicleTuning CityBusTuning = new()
    {
        Kind = VehicleKind.Bus, Mass = 11000f, TopSpeedKmh = 75f, Accel0To100 = 22f, BrakeDecel = 5.6f, MaxSteerDeg = 40f,
        Wheelbase = 5.9f, Grip = 0.85f, Width = 2.55f, Height = 3.1f, Length = 12f, Gears = 6,
    };

    /// <summary>
    /// With the 2.3 overhang passed in DoubleDecker, the body runs from f = -5.1 to r = 5.5.
    /// </summary>
    public static readonly VehicleTuning DoubleDeckerTuning = new()
    {
        Kind = VehicleKind.Bus, Mass = 12500f, TopSpeedKmh = 80f, Accel0To100 = 21f, BrakeDecel = 5.8f, MaxSteerDeg = 42f,
        Wheelbase = 5.6f, Grip = 0.83f, Width = 2.55f, Height = 4.35f, Length = 10.6f, Gears = 6,
    };

    /// <summary>
    /// With the 2.6 overhang, the body runs from f = -5.7 to r = 6.7, which leaves room for the
    /// extra axle at z = 4.45.
    /// </summary>
    public static readonly VehicleTuning CoachTuning = new()
    {
        Kind = VehicleKind.Bus, Mass = 13500f, TopSpeedKmh = 90f, Accel0To100 = 19f, BrakeDecel = 6.2f, MaxSteerDeg = 38f,
        Wheelbase = 6.2f, Grip = 0.8f, Width = 2.55f, Height = 3.6f, Length = 12.4f, Gears = 6,
    };

    private static readonly Color32 Skirt = new(46, 48, 52);
    /// <summary>
    /// The shell is a closed solid with no hole for the door, so this dark panel on its wall is
    /// what shows as the entrance once the leaves move away.
    /// </summary>
    private static readonly Color32 Doorway = new(34, 32, 30);
    private static readonly Color32 Step = new(150, 150, 144);
    /// <summary>
    /// ModelKit.Wheel derives the darker cap and spokes from this colour by scaling it, so one
    /// change retints the whole hub.
    /// </summary>
    private static readonly Color32 Hub = new(190, 194, 200);

    /// <summary>
    /// The parts are placed from f, r and hw, while heights are metres above the ground. Panels on
    /// one wall are kept apart by their "proud" distance, the larger one lying on top; two
    /// overlapping panels with equal values would share a plane and flicker.
    /// </summary>
    public static GameObject CityBus(Scene scene, GameObject? parent)
    {
        var v = new VehicleBuild(scene, parent, "CityBus", CityBusTuning, 2.7f, VehicleBuild.Amber);
        float f = v.Front, r = v.Rear, hw = v.HalfWidth;
        var paint = new Color32(24, 118, 186);
        var stripe = new Color32(250, 200, 40);
        // Profile points are (z, y) and must stay convex and run counter-clockwise: along the
        // floor to the rear, up, forward over the roof and down the front. Reversing them would
        // turn the faces inwards.
        ModelKit.Prism(v.Shell, stackalloc Vector2[]
        {
            new(f + 0.05f, 0.32f), new(r - 0.05f, 0.32f), new(r, 0.45f), new(r, 2.9f), new(r - 0.12f, 3f), new(f + 0.2f, 3f),
            new(f, 2.8f), new(f, 0.45f),
        }, hw, paint);
        // Starts 0.01 below the roof line at 3.0, so its underside is buried in the shell and
        // leaves no gap; the box on top overlaps this one in the same way.
        ModelKit.Box(v.Shell, new Vector3(-hw + 0.06f, 2.99f, f + 0.25f), new Vector3(hw - 0.06f, 3.05f, r - 0.15f), new Color32(214, 218, 222));
        ModelKit.Box(v.Shell, new Vector3(-0.8f, 3.04f, 0f), new Vector3(0.8f, 3.26f, 2.3f), new Color32(200, 204, 210));
        // Begins 0.05 in from both ends because the profile's lower corners are cut back by that
        // much at y = 0.32; a full-length strip would stick out past them.
        VehicleBuild.Sides(v.Shell, hw, f + 0.05f, r - 0.05f, 0.32f, 0.62f, Skirt);
        VehicleBuild.Sides(v.Shell, hw, f + 0.05f, r - 0.05f, 0.92f, 1.1f, stripe);

        var doorF = f + 0.3f;
        var doorR = f + 1.5f;
        // The pitch is only a target, since WindowBand rounds to whole panes. This band runs from
        // -3.95 to -0.35, so 3.6 / 1.3 rounds to 3 panes of 1.2 m. The kerb side has two bands to
        // leave space for the middle door.
        v.WindowBand(false, doorR + 0.2f, -0.35f, 1.2f, 2.6f, 1.3f, VehicleBuild.Black);
        v.WindowBand(false, 1.25f, r - 0.5f, 1.2f, 2.6f, 1.3f, VehicleBuild.Black);
        v.WindowBand(true, f + 0.2f, r - 0.5f, 1.2f, 2.6f, 1.3f, VehicleBuild.Black);
        // The middle door stays shut; only the front one is animated.
        VehicleBuild.Side(v.Shell, false, hw, -0.2f, 1.1f, 0.36f, 2.66f, VehicleBuild.Frame, 0.006f);
        // The two panes stop at 0.43 and 0.47, so a 0.04 strip of the frame panel beneath shows
        // between them as the join of the leaves.
        VehicleBuild.Side(v.Glass, false, hw, -0.15f, 0.43f, 0.45f, 2.58f, VehicleBuild.Black, 0.01f);
        VehicleBuild.Side(v.Glass, false, hw, 0.47f, 1.05f, 0.45f, 2.58f, VehicleBuild.Black, 0.01f);

        FrontEnd(v, f, windscreenTop: 2.55f, boardY: 2.76f, "12 CENTRE");
        RearEnd(v, r, windowY0: 1.8f, windowY1: 2.6f, "12");
        RabbitMirrors(v, f, 2.55f);
        FoldingDoor(v, doorF, doorR, 2.66f);
        v.Axle(-v.Tuning.Wheelbase * 0.5f, 0.5f, 0.3f, steer: true, Hub);
        v.Axle(v.Tuning.Wheelbase * 0.5f, 0.5f, 0.3f, steer: false, Hub);
        // A ground-level point 0.9 m out from the wall, level with the middle of the front door: x
        // = 1.275 + 0.9 = 2.175 and z = -4.75. Finish copies it into the rig, so it has to be set
        // first.
        v.DoorPoint = ModelKit.Empty(scene, v.Root, "DoorPoint", new Vector3(hw + 0.9f, 0f, (doorF + doorR) * 0.5f));
        // Emits the meshes and snapshots the part lists; shapes added to the builders after this
        // call would not appear. The argument is the rig's camera height, here 3.1 + 1.1 = 4.2.
        v.Finish(v.Tuning.Height + 1.1f);
        VehicleDoors.AddBusAnimator(v.Root);
        return v.Root;
    }

    /// <summary>
    /// Follows the same sequence as CityBus, with two window rows. The lower row's frame ends at
    /// 2.14 and the upper one's starts at 2.62, and the cream band at 2.24 to 2.46 has to fit
    /// between them.
    /// </summary>
    public static GameObject DoubleDecker(Scene scene, GameObject? parent)
    {
        var v = new VehicleBuild(scene, parent, "DoubleDecker", DoubleDeckerTuning, 2.3f, VehicleBuild.Amber);
        float f = v.Front, r = v.Rear, hw = v.HalfWidth;
        var paint = new Color32(206, 32, 38);
        var cream = new Color32(244, 232, 200);
        ModelKit.Prism(v.Shell, stackalloc Vector2[]
        {
            new(f + 0.05f, 0.32f), new(r - 0.05f, 0.32f), new(r, 0.45f), new(r, 4.15f), new(r - 0.2f, 4.33f), new(f + 0.25f, 4.33f),
            new(f, 4.1f), new(f, 0.45f),
        }, hw, paint);
        VehicleBuild.Sides(v.Shell, hw, f + 0.05f, r - 0.05f, 0.32f, 0.6f, Skirt);
        VehicleBuild.Sides(v.Shell, hw, f + 0.02f, r - 0.02f, 2.24f, 2.46f, cream);
        // RearEnd's route board, from 2.13 to 2.39, overlaps this band and stays visible because
        // it stands 0.01 proud against the band's 0.006.
        VehicleBuild.EndFace(v.Shell, false, r, -hw + 0.02f, hw - 0.02f, 2.24f, 2.46f, cream);

        var doorF = f + 0.3f;
        var doorR = f + 1.5f;
        v.WindowBand(false, doorR + 0.2f, r - 0.6f, 1.15f, 2.1f, 1.2f, VehicleBuild.Black);
        v.WindowBand(true, f + 0.2f, r - 0.6f, 1.15f, 2.1f, 1.2f, VehicleBuild.Black);
        v.WindowBand(true, f + 0.25f, r - 0.4f, 2.66f, 3.86f, 1.3f, VehicleBuild.Black);
        v.WindowBand(false, f + 0.25f, r - 0.4f, 2.66f, 3.86f, 1.3f, VehicleBuild.Black);
        // Upper deck front windows, split by a centre pillar.
        VehicleBuild.EndFace(v.Shell, true, f, -hw + 0.08f, hw - 0.08f, 2.6f, 3.95f, VehicleBuild.Frame, 0.004f);
        // No pillar shape is built: the panes end 0.04 either side of the centre, and the frame
        // panel behind shows through the gap.
        VehicleBuild.EndFace(v.Glass, true, f, -hw + 0.14f, -0.04f, 2.66f, 3.88f, VehicleBuild.Black, 0.01f);
        VehicleBuild.EndFace(v.Glass, true, f, 0.04f, hw - 0.14f, 2.66f, 3.88f, VehicleBuild.Black, 0.01f);
        VehicleBuild.EndFace(v.Glass, false, r, -hw + 0.25f, hw - 0.25f, 2.8f, 3.8f, VehicleBuild.Black, 0.01f);

        // The board covers boardY ± 0.15, so 2.23 to 2.53, which fits between the windscreen frame
        // ending at 2.13 and the upper window frame starting at 2.6.
        FrontEnd(v, f, windscreenTop: 2.08f, boardY: 2.38f, "24 STATION");
        RearEnd(v, r, windowY0: 1.4f, windowY1: 2.05f, "24");
        // Side -1 is the left and +1 the kerb side. The arms start at the top of the lower
        // windscreen, not at the roof corners, and reach less far forward than those of
        // RabbitMirrors.
        for (var side = -1; side <= 1; side += 2)
        {
            var root = new Vector3(side * (hw - 0.03f), 2.05f, f + 0.12f);
            v.Mirror(side < 0, root, root + new Vector3(side * 0.28f, -0.12f, -0.25f), new Vector3(0.08f, 0.34f, 0.16f));
        }
        FoldingDoor(v, doorF, doorR, 2.15f);
        v.Axle(-v.Tuning.Wheelbase * 0.5f, 0.5f, 0.3f, steer: true, Hub);
        v.Axle(v.Tuning.Wheelbase * 0.5f, 0.5f, 0.3f, steer: false, Hub);
        v.DoorPoint = ModelKit.Empty(scene, v.Root, "DoorPoint", new Vector3(hw + 0.9f, 0f, (doorF + doorR) * 0.5f));
        v.Finish(v.Tuning.Height + 1.0f);
        VehicleDoors.AddBusAnimator(v.Root);
        return v.Root;
    }

    /// <summary>
    /// The sloping front rules out FrontEnd, which assumes a flat face at z = f, so the windscreen
    /// and board are laid on the slope here and Lamps and Bumpers are called directly.
    /// </summary>
    public static GameObject Coach(Scene scene, GameObject? parent)
    {
        var v = new VehicleBuild(scene, parent, "Coach", CoachTuning, 2.6f, VehicleBuild.Amber);
        float f = v.Front, r = v.Rear, hw = v.HalfWidth;
        var paint = new Color32(244, 244, 240);
        var orange = new Color32(245, 130, 30);
        var blue = new Color32(30, 80, 170);
        // These two points hold (z, y), so X is the distance along the bus. They serve both as
        // corners of the shell profile and as the base of the glazing, which keeps the glass on
        // the slope if either is moved.
        var screenBottom = new Vector2(f, 1.2f);
        var screenTop = new Vector2(f + 0.55f, 3.58f);
        ModelKit.Prism(v.Shell, stackalloc Vector2[]
        {
            new(f + 0.05f, 0.36f), new(r - 0.05f, 0.36f), new(r, 0.5f), new(r, 3.4f), new(r - 0.2f, 3.58f), screenTop, screenBottom,
            new(f, 0.5f),
        }, hw, paint);
        ModelKit.Box(v.Shell, new Vector3(-0.7f, 3.56f, 1f), new Vector3(0.7f, 3.72f, 3.4f), new Color32(226, 228, 232));
        VehicleBuild.Sides(v.Shell, hw, f + 0.05f, r - 0.05f, 0.36f, 0.56f, Skirt);
        VehicleBuild.Sides(v.Shell, hw, f + 0.05f, r - 0.05f, 1.5f, 1.62f, orange);
        VehicleBuild.Sides(v.Shell, hw, f + 0.05f, r - 0.05f, 1.66f, 1.72f, blue);
        // Luggage bay doors between the axles.
        for (var z = -2.2f; z < 2.2f; z += 1.1f)
            VehicleBuild.Sides(v.Shell, hw, z, z + 0.03f, 0.6f, 1.42f, VehicleBuild.Frame);

        // Set further back than on the other buses because the windscreen leans back to f + 0.55
        // at the roof; a door nearer the front would overhang the sloping edge of the wall.
        var doorF = f + 0.75f;
        var doorR = f + 1.8f;
        v.WindowBand(false, doorR + 0.15f, r - 0.6f, 1.85f, 3.3f, 1.6f, VehicleBuild.Black);
        v.WindowBand(true, f + 0.75f, r - 0.6f, 1.85f, 3.3f, 1.6f, VehicleBuild.Black);

        // The raked windscreen and the board above it share the sloping front face.
        var up2 = Vector2.Normalize(screenTop - screenBottom);
        // The slope direction turned by a quarter. The slope runs (z, y) = (0.55, 2.38), about
        // (0.225, 0.974) at unit length, which gives a normal of (0, 0.225, -0.974), pointing
        // forward and slightly up, out of the body.
        var normal = new Vector3(0f, up2.X, -up2.Y);
        // Maps t from 0 at the bottom of the slope to 1 at the top, with x across the bus, then
        // moves the point outwards by lift metres. For example, t = 0.5 gives y = 2.39 and z = f +
        // 0.275.
        Vector3 OnSlope(float t, float x, float lift) =>
            new Vector3(x, screenBottom.Y + (screenTop.Y - screenBottom.Y) * t, screenBottom.X + (screenTop.X - screenBottom.X) * t) + normal * lift;
        // Spans -x to x, with corners ordered to face forwards. Pass a positive x, as a negative
        // one reverses the order and turns the quad inwards.
        void SlopeQuad(MeshBuilder b, float t0, float t1, float x, float lift, Color32 c) =>
            b.AddQuad(OnSlope(t0, x, lift), OnSlope(t0, -x, lift), OnSlope(t1, -x, lift), OnSlope(t1, x, lift), c);
        SlopeQuad(v.Shell, 0.02f, 0.99f, hw - 0.06f, 0.005f, VehicleBuild.Frame);
        SlopeQuad(v.Glass, 0.05f, 0.84f, hw - 0.12f, 0.012f, VehicleBuild.Black);
        // The glass ends at t = 0.84 and this board fills 0.86 to 0.97. The text is centred at
        // 0.915, halfway up the board, and lifted to 0.018 so that it sits in front of the board's
        // 0.012.
        SlopeQuad(v.Shell, 0.86f, 0.97f, 1.0f, 0.012f, VehicleBuild.Black);
        var slopeUp = Vector3.Normalize(OnSlope(1f, 0, 0) - OnSlope(0f, 0, 0));
        ModelKit.Text(v.Lit, "X90 AIRPORT", OnSlope(0.915f, 0f, 0.018f), -Vector3.UnitX, slopeUp, 0.04f, VehicleBuild.White);
        ModelKit.Beam(v.Shell, OnSlope(0.05f, 0f, 0.016f), OnSlope(0.84f, 0f, 0.016f), 0.05f, VehicleBuild.Black);

        // The front is upright only between y = 0.5 and 1.2, and Lamps draws flat on z = f. With
        // headY at 0.78 its highest lamp reaches 1.01, still below the slope.
        Lamps(v, f, r, headY: 0.78f, tailY: 1.1f);
        VehicleBuild.EndFace(v.Shell, true, f, -0.9f, 0.9f, 0.62f, 1.0f, VehicleBuild.Frame);
        VehicleBuild.EndFace(v.Glass, false, r, -hw + 0.25f, hw - 0.25f, 2.4f, 3.3f, VehicleBuild.Black, 0.01f);
        VehicleBuild.EndFace(v.Shell, false, r, -0.9f, 0.9f, 0.8f, 1.8f, VehicleBuild.Frame);
        for (var y = 0.9f; y < 1.75f; y += 0.16f)
            VehicleBuild.EndFace(v.Shell, false, r, -0.85f, 0.85f, y, y + 0.05f, VehicleBuild.Black, 0.01f);
        Bumpers(v, f, r, 0.55f);
        // The start is moved back by 0.5 because the slope at y = 3.25 is already about 0.47
        // behind f; arms starting from f would hang in the air.
        RabbitMirrors(v, f + 0.5f, 3.25f);
        SlidingDoor(v, doorF, doorR, 0.5f, 3.2f);
        v.Axle(-v.Tuning.Wheelbase * 0.5f, 0.52f, 0.32f, steer: true, Hub);
        v.Axle(v.Tuning.Wheelbase * 0.5f, 0.52f, 0.32f, steer: false, Hub);
        // The tag keeps the names distinct, WheelR2L and WheelR2R beside WheelRL and WheelRR. As a
        // non-steering axle its wheels join DriveWheels too, making four.
        v.Axle(v.Tuning.Wheelbase * 0.5f + 1.35f, 0.52f, 0.32f, steer: false, Hub, tag: "2");
        v.DoorPoint = ModelKit.Empty(scene, v.Root, "DoorPoint", new Vector3(hw + 0.9f, 0f, (doorF + doorR) * 0.5f));
        v.Finish(v.Tuning.Height + 1.1f);
        VehicleDoors.AddBusAnimator(v.Root);
        return v.Root;
    }

    /// <summary>Flat bus front: windscreen, lit destination board, lamps, bumper.</summary>
    private static void FrontEnd(VehicleBuild v, float f, float windscreenTop, float boardY, string destination)
    {
        var hw = v.HalfWidth;
        VehicleBuild.EndFace(v.Shell, true, f, -hw + 0.06f, hw - 0.06f, 0.95f, windscreenTop + 0.05f, VehicleBuild.Frame, 0.004f);
        VehicleBuild.EndFace(v.Glass, true, f, -hw + 0.12f, hw - 0.12f, 1.0f, windscreenTop, VehicleBuild.Black, 0.01f);
        VehicleBuild.EndFace(v.Shell, true, f, -1.05f, 1.05f, boardY - 0.15f, boardY + 0.15f, VehicleBuild.Black, 0.01f);
        // Text reads towards -X because someone facing the front sees the kerb side on their left.
        // Characters without an entry in Glyphs, such as lower-case letters, leave a blank. A
        // character takes four dots of 0.042, so up to 12 fit the 2.1 m board.
        ModelKit.Text(v.Lit, destination, new Vector3(0, boardY, f - 0.016f), -Vector3.UnitX, Vector3.UnitY, 0.042f, VehicleBuild.White);
        ModelKit.Beam(v.Shell, new Vector3(0.45f, windscreenTop - 0.2f, f - 0.02f), new Vector3(0.05f, windscreenTop - 0.9f, f - 0.02f),
            0.03f, VehicleBuild.Black);
        Lamps(v, f, v.Rear, headY: 0.7f, tailY: 1.0f);
        VehicleBuild.EndFace(v.Shell, true, f, -0.7f, 0.7f, 0.58f, 0.84f, VehicleBuild.Frame);
        Bumpers(v, f, v.Rear, 0.48f);
    }

    /// <summary>
    /// Places the route board relative to the window top: windowY1 = 2.05 gives a board from 2.13
    /// to 2.39 with its text centred at 2.26. The board is 0.7 wide, enough for four characters.
    /// </summary>
    private static void RearEnd(VehicleBuild v, float r, float windowY0, float windowY1, string route)
    {
        var hw = v.HalfWidth;
        VehicleBuild.EndFace(v.Glass, false, r, -hw + 0.3f, hw - 0.3f, windowY0, windowY1, VehicleBuild.Black, 0.01f);
        VehicleBuild.EndFace(v.Shell, false, r, -0.35f, 0.35f, windowY1 + 0.08f, windowY1 + 0.34f, VehicleBuild.Black, 0.01f);
        ModelKit.Text(v.Lit, route, new Vector3(0, windowY1 + 0.21f, r + 0.016f), Vector3.UnitX, Vector3.UnitY, 0.04f, VehicleBuild.White);
        VehicleBuild.EndFace(v.Shell, false, r, -0.9f, 0.9f, 0.7f, 1.3f, VehicleBuild.Frame);
        for (var y = 0.76f; y < 1.25f; y += 0.12f)
            VehicleBuild.EndFace(v.Shell, false, r, -0.85f, 0.85f, y, y + 0.04f, VehicleBuild.Black, 0.01f);
    }

    /// <summary>
    /// Lamps are built in two layers: unlit lenses in the shell, and lit boxes in a builder per
    /// function that stand further out and cover the lenses while their object is active. Finish
    /// starts the high beam, brake and reverse objects inactive and leaves the headlights on.
    /// </summary>
    private static void Lamps(VehicleBuild v, float f, float r, float headY, float tailY)
    {
        var hw = v.HalfWidth;
        for (var i = -1; i <= 1; i += 2)
        {
            VehicleBuild.EndFace(v.Shell, true, f, i * 0.95f - 0.24f, i * 0.95f + 0.24f, headY - 0.11f, headY + 0.11f, VehicleBuild.Frame, 0.006f);
            ModelKit.BoxAt(v.Head, new Vector3(i * 1.02f, headY, f - 0.014f), new Vector3(0.26f, 0.14f, 0.02f), VehicleBuild.White);
            VehicleBuild.EndFace(v.Shell, true, f, i * 1.02f - 0.13f, i * 1.02f + 0.13f, headY - 0.07f, headY + 0.07f, VehicleBuild.LampOff, 0.009f);
            ModelKit.BoxAt(v.High, new Vector3(i * 0.8f, headY, f - 0.016f), new Vector3(0.12f, 0.12f, 0.02f), VehicleBuild.White);
            VehicleBuild.EndFace(v.Shell, true, f, i * 0.8f - 0.06f, i * 0.8f + 0.06f, headY - 0.06f, headY + 0.06f, VehicleBuild.LampOff, 0.01f);
            // This small outer strip goes into the Head builder, so it switches together with the
            // headlights.
            ModelKit.BoxAt(v.Head, new Vector3(i * (hw - 0.06f), headY + 0.2f, f - 0.012f), new Vector3(0.12f, 0.06f, 0.02f), VehicleBuild.White);

            VehicleBuild.EndFace(v.Shell, false, r, i * (hw - 0.14f) - 0.1f, i * (hw - 0.14f) + 0.1f, tailY - 0.35f, tailY + 0.3f, VehicleBuild.TailOff, 0.006f);
            // Has no lens panel of its own; when it is off, the dark red panel behind shows in its
            // place. The reverse lamp below needs the pale lens added after it.
            ModelKit.BoxAt(v.Brake, new Vector3(i * (hw - 0.14f), tailY + 0.15f, r + 0.014f), new Vector3(0.16f, 0.22f, 0.02f), VehicleBuild.White);
            ModelKit.BoxAt(v.Reverse, new Vector3(i * (hw - 0.14f), tailY - 0.25f, r + 0.014f), new Vector3(0.16f, 0.08f, 0.02f), VehicleBuild.White);
            VehicleBuild.EndFace(v.Shell, false, r, i * (hw - 0.14f) - 0.08f, i * (hw - 0.14f) + 0.08f, tailY - 0.29f, tailY - 0.21f, VehicleBuild.LampOff, 0.009f);
        }
    }

    /// <summary>
    /// Bumpers have their own builders so that Finish can make each a separate dent part, with the
    /// front at index 0 and the rear at 1. The small plates go into the same builders and so stay
    /// attached. Each plate sinks 0.003 into the bumper, leaving no gap.
    /// </summary>
    private static void Bumpers(VehicleBuild v, float f, float r, float y)
    {
        var w = v.HalfWidth * 2f + 0.04f;
        ModelKit.BoxAt(v.FrontBumper, new Vector3(0, y, f - 0.08f), new Vector3(w, 0.32f, 0.18f), VehicleBuild.Frame);
        ModelKit.BoxAt(v.FrontBumper, new Vector3(0, y, f - 0.172f), new Vector3(0.52f, 0.12f, 0.01f), new Color32(244, 244, 236));
        ModelKit.BoxAt(v.RearBumper, new Vector3(0, y, r + 0.08f), new Vector3(w, 0.32f, 0.18f), VehicleBuild.Frame);
        ModelKit.BoxAt(v.RearBumper, new Vector3(0, y, r + 0.172f), new Vector3(0.52f, 0.12f, 0.01f), new Color32(250, 214, 60));
    }

    /// <summary>Mirrors on arms curving forward from the top corners, as city buses carry them.</summary>
    private static void RabbitMirrors(VehicleBuild v, float f, float y)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            // The arm starts 0.05 inside both the side wall and the front, so its end is hidden in
            // the shell.
            var root = new Vector3(side * (v.HalfWidth - 0.05f), y, f + 0.05f);
            v.Mirror(side < 0, root, root + new Vector3(side * 0.3f, -0.25f, -0.38f), new Vector3(0.08f, 0.42f, 0.16f));
        }
    }

    /// <summary>Two glazed leaves on outer hinges, swinging out over the kerb.</summary>
    private static void FoldingDoor(VehicleBuild v, float z0, float z1, float top)
    {
        var hw = v.HalfWidth;
        // Each leaf takes half the opening. A doorway from -5.35 to -4.15 gives 0.6 each: leaf A
        // runs back from the front edge, leaf B forward from the rear edge, and they meet at
        // -4.75.
        var half = (z1 - z0) * 0.5f;
        VehicleBuild.Side(v.Shell, false, hw, z0, z1, 0.34f, top, Doorway, 0.003f);
        VehicleBuild.Side(v.Shell, false, hw, z0, z1, 0.34f, 0.44f, Step, 0.004f);
        var door = ModelKit.Empty(v.Scene, v.Body, "FrontDoor");
        var a = Leaf(v, door, "DoorLeafA", new Vector3(hw + 0.02f, 0f, z0), half, forward: false, 0.36f, top);
        var b = Leaf(v, door, "DoorLeafB", new Vector3(hw + 0.02f, 0f, z1), half, forward: true, 0.36f, top);
        var rig = v.Root.AddComponent<DoorRig>();
        rig.Kind = DoorKind.Folding;
        rig.LeafA = a;
        rig.LeafB = b;
        rig.SwingDegrees = 82f;
        // Read after Leaf has put the hinge in place, so these hold the shut position relative to
        // the FrontDoor object.
        rig.ClosedA = a.Transform.LocalPosition;
        rig.ClosedB = b.Transform.LocalPosition;
    }

    /// <summary>A single plug door stepping out and sliding back along the body.</summary>
    private static void SlidingDoor(VehicleBuild v, float z0, float z1, float bottom, float top)
    {
        var hw = v.HalfWidth;
        VehicleBuild.Side(v.Shell, false, hw, z0, z1, bottom - 0.1f, top, Doorway, 0.003f);
        VehicleBuild.Side(v.Shell, false, hw, z0, z1, bottom - 0.1f, bottom + 0.05f, Step, 0.004f);
        var door = ModelKit.Empty(v.Scene, v.Body, "FrontDoor");
        // One leaf spans the whole opening, so LeafB and ClosedB are left unset; code that uses
        // the rig has to go by Kind.
        var a = Leaf(v, door, "DoorLeafA", new Vector3(hw + 0.02f, 0f, z0), z1 - z0, forward: false, bottom, top);
        var rig = v.Root.AddComponent<DoorRig>();
        rig.Kind = DoorKind.Sliding;
        rig.LeafA = a;
        rig.ClosedA = a.Transform.LocalPosition;
        // Slightly less than the door's width: the coach's 1.05 m opening gives a slide of about
        // 1.0 m.
        rig.Slide = (z1 - z0) * 0.95f;
        rig.StepOut = 0.14f;
    }

    /// <summary>A framed glass leaf whose hinge is its origin; it runs back (+Z) or forward from there.</summary>
    private static GameObject Leaf(VehicleBuild v, GameObject door, string name, Vector3 hinge, float width, bool forward, float y0, float y1)
    {
        // The mesh is built around the hinge, so turning this object swings the leaf about its
        // edge. The hinge has y = 0, which makes y0 and y1 heights above the ground.
        var leaf = ModelKit.Empty(v.Scene, door, name, hinge);
        var s = forward ? -1f : 1f;
        // Min and Max keep za below zb whichever way the leaf runs: a width of 0.6 gives -0.6 to 0
        // forward and 0 to 0.6 back. Swapped ends would give the box a negative size.
        var za = MathF.Min(0f, s * width);
        var zb = MathF.Max(0f, s * width);
        // The leaf needs its own builders, because anything put into v.Shell or v.Glass becomes
        // part of the fixed body mesh and could not move with the door.
        var frame = new MeshBuilder(128);
        var glass = new MeshBuilder(16);
        ModelKit.Box(frame, new Vector3(-0.02f, y0, za + 0.005f), new Vector3(0.02f, y1, zb - 0.005f), VehicleBuild.Frame);
        VehicleBuild.Side(glass, false, 0.02f, za + 0.06f, zb - 0.06f, y0 + 0.12f, y1 - 0.08f, VehicleBuild.Black, 0.004f);
        VehicleBuild.Side(frame, false, 0.02f, za + 0.06f, zb - 0.06f, (y0 + y1) * 0.45f, (y0 + y1) * 0.45f + 0.05f, VehicleBuild.Chrome, 0.008f);
        ModelKit.Emit(v.Scene, leaf, "Frame", frame, v.Paint);
        ModelKit.Emit(v.Scene, leaf, "Glass", glass, v.GlassMat);
        return leaf;
    }
}
