/*
 * Builds the set-piece building of a city block that has a landmark. Landmark turns the block's
 * side into a heading and a matrix, keeps them in _lmHeading and _lm, then picks a drawing method
 * by name. Those methods work in lot coordinates and share that state, so none may run before
 * Landmark has set it for the current block. At carries local shapes into the world for the mesh
 * builders, and LSolid does the same for colliders. LBuilding adds both; LBox and direct builder
 * calls add looks with no collider.
 */
using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.City;

// The landmarks, each drawn in a frame where the lot spans -30..30 and the front faces local -Z (the stop side).
internal sealed partial class CityBuild
{
    /// <summary>
    /// Lot-to-world transform of the landmark being drawn, overwritten by the next call to
    /// Landmark.
    /// </summary>
    private Matrix4x4 _lm;
    private Vector3 _lmCentre;
    /// <summary>
    /// The same turn as in _lm, in degrees, kept apart because Solid takes a heading and not a
    /// matrix.
    /// </summary>
    private float _lmHeading;

    private void Landmark(CityBlock block)
    {
        // The block must have a landmark: the null check is waived here and the next line reads
        // its side.
        var lm = block.Landmark!;
        // Turns the local -Z front towards the landmark's side, so East gives 90 degrees; a side
        // not named here gets 270.
        _lmHeading = lm.Side switch { BlockSide.North => 0f, BlockSide.East => 90f, BlockSide.South => 180f, _ => 270f };
        _lmCentre = block.Centre + new Vector3(0, 0.15f, 0);
        // Matrices apply left to right, so the lot turns about its own centre and then moves.
        // Swapped, it would swing round the world origin.
        _lm = Matrix4x4.CreateFromQuaternion(Transform.FromHeading(_lmHeading)) * Matrix4x4.CreateTranslation(_lmCentre);
        // Names must match exactly, case included. An unmatched name raises no error but falls to
        // the default and draws a market.
        switch (lm.Name)
        {
            case "Central Station": Station(); break;
            case "Grand Hotel": Hotel(); break;
            case "Stadium": Stadium(); break;
            case "City Hospital": Hospital(); break;
            case "School": School(); break;
            case "Mall": Mall(); break;
            case "Park Gate": ParkGate(); break;
            case "City Hall": CityHall(); break;
            case "Museum": Museum(); break;
            case "Harbour": Harbour(); break;
            case "Cinema": Cinema(); break;
            default: Market(); break;
        }
    }

    /// <summary>
    /// The shape's own placement stands on the left so that it applies before the lot's turn and
    /// move.
    /// </summary>
    private Matrix4x4 At(Vector3 local) => Matrix4x4.CreateTranslation(local) * _lm;
    private Matrix4x4 At(Matrix4x4 local) => local * _lm;

    private void LBox(Vector3 c, Vector3 size, Color32 col, ChunkedMeshBuilder? cb = null) =>
        (cb ?? _plain).AddBox(At(c), size, col);

    /// <summary>A landmark building: facade box standing on local (x, z), roof, and one collider.</summary>
    private void LBuilding(string name, float x, float z, Vector3 size, Color32 wall, bool windows = true)
    {
        // Boxes are centred on their transform, so half the height stands the walls on local y 0.
        float h = size.Y;
        if (windows)
            _landmarkFacade.AddBoxFaces(At(new Vector3(x, h / 2, z)), size, wall, wall, wall, new Vector2(4 * CityBuilder.Bay, 4 * CityBuilder.FloorHeight));
        else
            _plain.AddBoxFaces(At(new Vector3(x, h / 2, z)), size, wall, wall, wall);
        // The slab is 0.3 thick and centred 0.15 above the walls, so a 9.6 high hall gets a roof
        // from 9.6 to 9.9, overhanging by 0.15 on each side. Whatever is set on a roof has to
        // clear that top.
        _plain.AddBox(At(new Vector3(x, h + 0.15f, z)), new Vector3(size.X + 0.3f, 0.3f, size.Z + 0.3f), wall.Scaled(0.75f));
        LSolid(name, new Vector3(x, 0, z), size);
    }

    private void LSolid(string name, Vector3 localFoot, Vector3 size)
    {
        var world = Vector3.Transform(localFoot, _lm);
        // The foot's own height is dropped: these colliders start at 0.15, the lift Landmark gives
        // the lot. The gate pillars' local 0.1 therefore changes nothing.
        world.Y = 0.15f;
        Solid(name, _blockRoot, world, _lmHeading, new Vector3(0, size.Y / 2, 0), size);
    }

    /// <summary>
    /// Spaces columns evenly with one on each end, so count must be at least 2 or the division by
    /// count - 1 breaks down. From -12 to 12 with 7 columns the step is 24 / 6 = 4.
    /// </summary>
    private void Columns(float z, float x0, float x1, int count, float h, Color32 col)
    {
        for (int i = 0; i < count; i++)
        {
            float x = x0 + (x1 - x0) * i / (count - 1);
            _plain.AddCylinder(At(new Vector3(x, h / 2, z)), 0.45f, h, 8, col);
        }
        // One collider spans the whole row, gaps included; the extra 1 in length covers the end
        // columns' 0.45 radius.
        LSolid("Colonnade", new Vector3((x0 + x1) / 2, 0, z), new Vector3(x1 - x0 + 1f, h, 1f));
    }

    private void Station()
    {
        var brick = new Color32(196, 110, 80);
        LBuilding("Station", -4, -14, new Vector3(42, 9.6f, 12), brick);
        // Vaulted train shed behind the hall.
        _plain.AddCylinder(At(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-4, 6, 6)), 10f, 44f, 12, new Color32(120, 140, 150));
        // The shed is a cylinder laid along X with its axis at height 6 and radius 10, so its
        // lower part is buried and its crown is at 16. The box takes that height, the 44 length
        // and the 20 width.
        LSolid("TrainShed", new Vector3(-4, 0, 6), new Vector3(44, 16, 20));
        // Clock tower at the front corner with a clock face on each side.
        LBuilding("ClockTower", 22, -22, new Vector3(6, 25.6f, 6), brick.Scaled(0.9f), windows: false);
        _plain.AddCone(At(new Vector3(22, 25.9f, -22)), 4.4f, 5f, 4, new Color32(70, 90, 100));
        for (int k = 0; k < 4; k++)
        {
            // Read left to right: tip the disc to face along Z, push it 3.05 out, just past the
            // tower's half width of 3, turn it to side k, then move it to the tower. The push must
            // precede the turn, or all four discs would land on one side.
            var rot = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -3.05f) * Matrix4x4.CreateRotationY(k * MathF.PI / 2)
                      * Matrix4x4.CreateTranslation(22, 21, -22);
            _glow.AddCylinder(At(rot), 2f, 0.1f, 16, new Color32(250, 246, 230));
            // The hands sit at 3.15, in front of the dial's face at 3.1. This one is centred 0.5
            // up, so it reaches from 0.2 below the middle to 1.2 above.
            var hands = Matrix4x4.CreateTranslation(0, 0.5f, -3.15f) * Matrix4x4.CreateRotationY(k * MathF.PI / 2) * Matrix4x4.CreateTranslation(22, 21, -22);
            _plain.AddBox(At(hands), new Vector3(0.18f, 1.4f, 0.05f), Color32.Black);
            var hand2 = Matrix4x4.CreateTranslation(0.6f, 0, -3.15f) * Matrix4x4.CreateRotationY(k * MathF.PI / 2) * Matrix4x4.CreateTranslation(22, 21, -22);
            _plain.AddBox(At(hand2), new Vector3(1.1f, 0.16f, 0.05f), Color32.Black);
        }
        _glow.AddBox(At(new Vector3(-4, 8.6f, -20.2f)), new Vector3(14, 1.2f, 0.3f), new Color32(40, 110, 200));
    }

    private void Hotel()
    {
        var cream = new Color32(242, 228, 196);
        LBuilding("Hotel", 0, -12, new Vector3(27, 44.8f, 18), cream);
        LBuilding("HotelWing", 0, 10, new Vector3(42, 12.8f, 18), cream.Scaled(0.95f));
        // Canopy out over the pavement to the kerb, gold trimmed.
        var gold = new Color32(214, 170, 60);
        LBox(new Vector3(0, 3.8f, -26f), new Vector3(12, 0.35f, 10f), new Color32(120, 30, 40));
        LBox(new Vector3(0, 4.05f, -31f), new Vector3(12.2f, 0.25f, 0.3f), gold);
        // The lit panel's top is at 3.61, just under the canopy's underside at 3.625, so the two
        // don't overlap.
        _glow.AddBox(At(new Vector3(0, 3.55f, -26f)), new Vector3(10, 0.12f, 8.8f), new Color32(255, 230, 170));
        _glow.AddBox(At(new Vector3(0, 41f, -21.1f)), new Vector3(16, 2.4f, 0.4f), gold);
    }

    private void Stadium()
    {
        // A bowl of tilted stands round a pitch.
        const int n = 24;
        const float r = 21f;
        var stand = new Color32(200, 200, 210);
        for (int i = 0; i < n; i++)
        {
            // Each of the 24 segments turns 15 degrees further; an even count lets the two stand
            // colours alternate all the way round.
            float a = i * MathF.Tau / n;
            // The tilt of 0.6 radians lifts the outer edge to about 10, the height of the wall
            // behind, and drops the inner edge to about 2.
            var m = Matrix4x4.CreateRotationX(0.6f) * Matrix4x4.CreateTranslation(0, 6f, -r) * Matrix4x4.CreateRotationY(a);
            // 2 * r * tan(pi / n) is the side of a 24-sided ring at radius r, about 5.5 here; the
            // added 0.6 overlaps neighbours to close the joints.
            _plain.AddBox(At(m), new Vector3(2 * r * MathF.Tan(MathF.PI / n) + 0.6f, 0.8f, 14f), i % 2 == 0 ? stand : new Color32(220, 60, 60));
            var wall = Matrix4x4.CreateTranslation(0, 5f, -(r + 5.6f)) * Matrix4x4.CreateRotationY(a);
            _plain.AddBox(At(wall), new Vector3(2 * (r + 5.6f) * MathF.Tan(MathF.PI / n) + 0.3f, 10f, 0.6f), new Color32(90, 96, 110));
        }
        _plain.AddCylinder(At(new Vector3(0, 0.1f, 0)), r - 3f, 0.2f, 24, new Color32(70, 150, 70));
        for (int k = 0; k < 4; k++)
        {
            // k counts through the four corners: its lowest bit picks the x side and its upper
            // half the z side.
            var p = new Vector3(k % 2 == 0 ? -26 : 26, 0, k < 2 ? -26 : 26);
            _plain.AddCylinder(At(p + new Vector3(0, 9, 0)), 0.35f, 18f, 6, Color32.DarkGray);
            _glow.AddBox(At(p + new Vector3(0, 18.4f, 0)), new Vector3(3f, 1.4f, 0.6f), new Color32(255, 250, 230));
        }
        // One box covers bowl, pitch and corners. It reaches 27 from the centre, so the floodlight
        // masts at 26 fall inside it and need no colliders.
        LSolid("Stadium", Vector3.Zero, new Vector3(54, 11, 54));
    }

    private void Hospital()
    {
        var white = new Color32(240, 242, 244);
        LBuilding("Hospital", 0, -12, new Vector3(39, 22.4f, 15), white);
        LBuilding("HospitalWing", -12, 12, new Vector3(15, 12.8f, 24), white.Scaled(0.96f));
        var red = new Color32(220, 30, 40);
        // Red crosses on the front and on the roof.
        LBox(new Vector3(0, 18.5f, -19.6f), new Vector3(1.6f, 5f, 0.3f), red, _glow);
        LBox(new Vector3(0, 18.5f, -19.6f), new Vector3(5f, 1.6f, 0.3f), red, _glow);
        // The roof slab ends at 22.7, so these bars, from 22.65 to 22.95, are sunk slightly into
        // it and still show.
        LBox(new Vector3(0, 22.8f, -12), new Vector3(2.4f, 0.3f, 8f), red);
        LBox(new Vector3(0, 22.8f, -12), new Vector3(8f, 0.3f, 2.4f), red);
        // Ambulance canopy at the entrance.
        LBox(new Vector3(10, 3.6f, -22.5f), new Vector3(10, 0.3f, 6f), white.Scaled(0.9f));
    }

    private void School()
    {
        var brick = new Color32(232, 170, 70);
        LBuilding("School", -8, -18, new Vector3(36, 9.6f, 12), brick);
        LBuilding("SchoolWing", -20, 4, new Vector3(12, 9.6f, 30), brick.Scaled(0.93f));
        // Playground with a court and a fence line.
        _plain.AddBox(At(new Vector3(10, 0.05f, 12)), new Vector3(26, 0.1f, 26), new Color32(180, 80, 70));
        // The court's slab tops out at 0.1 and the paint spans 0.1 to 0.12, which keeps the lines
        // above the surface.
        _plain.AddBox(At(new Vector3(10, 0.11f, 12)), new Vector3(0.2f, 0.02f, 26), Paint);
        _plain.AddBox(At(new Vector3(10, 0.11f, 12)), new Vector3(26, 0.02f, 0.2f), Paint);
        _plain.AddCylinder(At(new Vector3(10, 0.12f, 12)), 3f, 0.02f, 16, Paint, caps: false);
        _plain.AddCylinder(At(new Vector3(-8, 13, -24.3f)), 0.1f, 6f, 4, Color32.DarkGray);
        LBox(new Vector3(-6.8f, 15, -24.3f), new Vector3(2.2f, 1.4f, 0.05f), new Color32(40, 90, 200));
    }

    private void Mall()
    {
        var wall = new Color32(220, 214, 226);
        LBuilding("Mall", 0, -4, new Vector3(51, 12.8f, 36), wall);
        _glow.AddBox(At(new Vector3(0, 11, -22.3f)), new Vector3(28, 2.2f, 0.4f), new Color32(240, 60, 140));
        for (int i = 0; i < 5; i++)
        {
            // The modulo reuses colours from the start when there are more awnings than entries.
            var c = Awnings[i % Awnings.Length];
            LBox(new Vector3(-20 + i * 10, 3f, -23f), new Vector3(8f, 0.25f, 2f), c);
        }
        LBox(new Vector3(0, 2.2f, -22.1f), new Vector3(10, 4f, 0.2f), new Color32(60, 90, 120));
    }

    private void ParkGate()
    {
        var stone = new Color32(200, 190, 170);
        // Pillars either side of the front path and a lintel with the park's green sign.
        foreach (float x in new[] { -3.4f, 3.4f })
        {
            LBox(new Vector3(x, 2.5f, -28.5f), new Vector3(1.2f, 5f, 1.2f), stone);
            // A collider per pillar leaves the path open between them, 5.6 wide; the lintel gets
            // none.
            LSolid("GatePillar", new Vector3(x, 0.1f, -28.5f), new Vector3(1.2f, 5f, 1.2f));
        }
        LBox(new Vector3(0, 5.3f, -28.5f), new Vector3(8.4f, 0.8f, 1.4f), stone.Scaled(0.9f));
        LBox(new Vector3(0, 5.3f, -29.25f), new Vector3(5f, 0.5f, 0.1f), new Color32(40, 140, 70), _glow);
    }

    private void CityHall()
    {
        var stone = new Color32(226, 218, 200);
        LBuilding("CityHall", 0, -6, new Vector3(36, 16, 21), stone);
        Columns(-18.5f, -12, 12, 7, 10f, Color32.White);
        // The beam's underside is at 10, exactly the columns' height, so change both together.
        LBox(new Vector3(0, 10.4f, -18.5f), new Vector3(27, 0.8f, 2.4f), stone.Scaled(0.95f));
        // Drum and dome over the middle.
        _plain.AddCylinder(At(new Vector3(0, 18, -6)), 6f, 4f, 16, stone.Scaled(0.9f));
        // The dome shares the drum's radius and is centred on its top at 20, so it peaks at 26,
        // where the flagpole starts.
        _plain.AddSphere(At(new Vector3(0, 20, -6)), 6f, 6, 16, new Color32(90, 150, 130));
        _plain.AddCylinder(At(new Vector3(0, 28, -6)), 0.08f, 4f, 4, Color32.DarkGray);
        LBox(new Vector3(0.8f, 29.3f, -6), new Vector3(1.6f, 1f, 0.05f), new Color32(40, 90, 200));
    }

    private void Museum()
    {
        var stone = new Color32(234, 226, 210);
        LBuilding("Museum", 0, -4, new Vector3(39, 12.8f, 27), stone);
        Columns(-19.5f, -15, 15, 8, 9f, Color32.White);
        // Triangular pediment over the columns.
        var a = Vector3.Transform(new Vector3(-17, 9.4f, -20.6f), _lm);
        // The corners are moved to world space by hand because the triangle and quad calls below
        // take bare points and no matrix.
        var b = Vector3.Transform(new Vector3(17, 9.4f, -20.6f), _lm);
        var top = Vector3.Transform(new Vector3(0, 14f, -20.6f), _lm);
        var a2 = Vector3.Transform(new Vector3(-17, 9.4f, -17.5f), _lm);
        var b2 = Vector3.Transform(new Vector3(17, 9.4f, -17.5f), _lm);
        var top2 = Vector3.Transform(new Vector3(0, 14f, -17.5f), _lm);
        // Room is asked for before Current is used; one triangle and two quads have 11 corners,
        // within the 16 requested.
        _plain.EnsureRoom(16);
        _plain.Current.AddTriangle(a, b, top, stone);
        _plain.Current.AddQuad(a2, a, top, top2, stone.Scaled(0.9f));
        _plain.Current.AddQuad(b, b2, top2, top, stone.Scaled(0.9f));
        LBox(new Vector3(0, 9.2f, -19f), new Vector3(35, 0.6f, 3.4f), stone.Scaled(0.95f));
        _glow.AddBox(At(new Vector3(-12, 2.5f, -21.2f)), new Vector3(4, 5, 0.2f), new Color32(200, 60, 60));
        _glow.AddBox(At(new Vector3(12, 2.5f, -21.2f)), new Vector3(4, 5, 0.2f), new Color32(60, 110, 200));
    }

    private void Harbour()
    {
        var shed = new Color32(150, 170, 190);
        LBuilding("HarbourShed", -14, -10, new Vector3(24, 9.6f, 33), shed, windows: false);
        LBuilding("HarbourOffice", 14, -16, new Vector3(18, 12.8f, 15), new Color32(236, 200, 150));
        // Stands on the office walls' top at 12.8 and ends at 15.2, where the glowing lamp begins.
        LBox(new Vector3(14, 14, -16), new Vector3(1.5f, 2.4f, 1.5f), new Color32(240, 240, 240));
        _glow.AddBox(At(new Vector3(14, 15.6f, -16)), new Vector3(1f, 0.8f, 1f), new Color32(255, 80, 60));
    }

    private void Cinema()
    {
        LBuilding("Cinema", 0, -6, new Vector3(33, 16, 30), new Color32(120, 60, 110));
        _glow.AddBox(At(new Vector3(0, 5, -22.3f)), new Vector3(22, 2.6f, 1.2f), new Color32(255, 220, 90));
        _glow.AddBox(At(new Vector3(0, 12, -21.3f)), new Vector3(3, 7, 0.6f), new Color32(255, 70, 70));
    }

    private void Market()
    {
        LBuilding("MarketHall", 0, 10, new Vector3(42, 9.6f, 24), new Color32(200, 150, 110));
        for (int i = 0; i < 6; i++)
        {
            var c = Awnings[i % Awnings.Length];
            float x = -20 + i * 8;
            LBox(new Vector3(x, 0.5f, -18f), new Vector3(5f, 1f, 2.5f), new Color32(150, 110, 70));
            LBox(new Vector3(x, 2.6f, -18f), new Vector3(5.6f, 0.2f, 3.4f), c);
            // Only the counter, 1 high, is solid; the wider awning above it has no collider.
            LSolid("MarketStall", new Vector3(x, 0, -18f), new Vector3(5f, 1f, 2.5f));
        }
    }
}
