/*
 * Builds the meshes and materials of a highway scene from a weather value. A HighwayLook turns the
 * weather into colours, and the public builders of HighwayArt take those colours, fill fresh mesh
 * builders through the private helpers, and hand back pieces that each pair one mesh with one
 * material. Paint is carried by the colours given to the shapes, so most pieces can share one
 * white material, while glowing parts go into meshes of their own. Widths come from the default
 * highway layout or from fixed numbers, and side is -1 for left and 1 for right, multiplied into x
 * to mirror the scenery. Builders don't depend on one another's order.
 */
using System.Numerics;
using Curbside.Game.Content.Vehicles;
using Curbside.Kits.Highway;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.Highway;

/// <summary>The colours of one highway scene's weather.</summary>
internal sealed record HighwayLook(DayOrNight Weather)
{
    /// <summary>
    /// The three flags test one value, so at most one is true. Any other weather leaves them all
    /// false and takes the last colour of each choice below.
    /// </summary>
    public bool Night => Weather == DayOrNight.Night;
    public bool Rain => Weather == DayOrNight.Rainy;
    public bool Snow => Weather == DayOrNight.Snowy;
    public Color32 Asphalt => Rain ? new(46, 48, 54) : Snow ? new(92, 94, 100) : new(74, 76, 82);
    public Color32 Shoulder => Rain ? new(60, 62, 66) : Snow ? new(150, 152, 158) : new(104, 104, 106);
    /// <summary>
    /// The two grass colours are the ones with a night shade; asphalt, leaves, fields, water and
    /// lines look up the same colour by night as on a dry day.
    /// </summary>
    public Color32 Grass => Snow ? new(236, 240, 246) : Rain ? new(70, 112, 64) : Night ? new(52, 84, 46) : new(104, 164, 78);
    public Color32 GrassFar => Snow ? new(222, 228, 238) : Rain ? new(62, 100, 58) : Night ? new(40, 66, 40) : new(92, 150, 70);
    public Color32 Leaf => Snow ? new(70, 104, 86) : new(52, 122, 62);
    public Color32 LeafLight => Snow ? new(88, 120, 100) : new(86, 150, 70);
    public Color32 SnowCap => new(246, 248, 252);
    public Color32 Field => Snow ? new(226, 230, 238) : Rain ? new(150, 130, 70) : new(214, 186, 96);
    public Color32 Water => Snow ? new(170, 196, 214) : new(60, 110, 160);
    public Color32 Line => Snow ? new(250, 250, 240) : new(236, 236, 228);
    public Color32 Centre => new(250, 196, 40);
}

/// <summary>
/// The highway in code: a carriageway for every segment, scenery for either side (woods, farms, villages,
/// hills, towns, works, lakes, wind farms, billboards, rocks), gantries, bridges and the checkpoint gantry.
/// All pieces run from z = 0 to z = -50 on the left side (-X); the right side is built mirrored.
/// </summary>
internal static class HighwayArt
{
    public const float Length = HighwayLayout.SegmentLength;
    public const float LampX = HighwayLayout.LampOffset;
    /// <summary>
    /// Read from the default layout rather than passed in, so a road laid out with other offsets
    /// would not line up with these meshes.
    /// </summary>
    private static HighwayLayout Road => HighwayLayout.Default;
    private static float Barrier => Road.BarrierOffset;

    /// <summary>
    /// One instance shared by the pieces of every look. Changing its colour or glow at run time
    /// would change all of them at once.
    /// </summary>
    public static readonly Material Plain = new(Color32.White);

    /// <summary>
    /// Each call makes a new material. The lamps glow brightest at night, about half as much in
    /// rain, and faintly otherwise.
    /// </summary>
    public static Material LampGlow(HighwayLook look) =>
        new(new Color32(255, 240, 200)) { Emissive = look.Night ? new Color32(255, 226, 150) : look.Rain ? new Color32(150, 130, 90) : new Color32(60, 56, 44) };

    /// <summary>
    /// Windows glow at night alone: in rain the lamps are partly lit, but the windows stay dark.
    /// </summary>
    public static Material WindowGlow(HighwayLook look) =>
        new(look.Night ? new Color32(255, 214, 130) : new Color32(60, 74, 96)) { Emissive = look.Night ? new Color32(240, 190, 100) : Color32.Black };

    /// <summary>Road, markings, shoulders, verges, barriers and lamp posts; the lamp heads; puddle glints in the rain.</summary>
    public static RoadPiece[] Carriageway(HighwayLook look, bool oncoming)
    {
        var b = new MeshBuilder(8192);
        // The middle of the piece along z, where boxes that run its full length are centred.
        var top = -Length * 0.5f;
        // Surfaces that overlap are set at slightly different heights so they don't flicker
        // through each other: asphalt at 0, shoulder at 0.005, lines at 0.012, wet glints at 0.03.
        // Keep a new layer apart from these.
        Strip(b, -Barrier - 0.4f, Barrier + 0.4f, 0.0f, look.Asphalt);
        foreach (var s in new[] { -1f, 1f })
        {
            // verge to the fence line, a little lower than the road
            Strip(b, s * 9f, s * 63f, -0.02f, look.Grass);
            Strip(b, s * 63f, s * 177f, -0.04f, look.GrassFar);
            // The slope starts at the outer edge and height of the far strip (177 m, -0.04); move
            // one and the other must follow, or a gap opens.
            Embankment(b, s, 177f, look.GrassFar);
            // shoulder strip and edge line
            var edge = Road.EdgeOffset;
            Strip(b, s * edge, s * (Barrier + 0.1f), 0.005f, look.Shoulder);
            Line(b, s * edge, 0, Length, 0.18f, look.Line);
            // the barrier: posts every four metres, two rails
            for (var z = 2f; z < Length; z += 4f)
                b.AddBox(new Vector3(s * (Barrier + 0.25f), 0.4f, -z), new Vector3(0.12f, 0.8f, 0.12f), new Color32(120, 124, 130));
            b.AddBox(new Vector3(s * (Barrier + 0.12f), 0.62f, top), new Vector3(0.08f, 0.32f, Length), new Color32(196, 200, 206));
            b.AddBox(new Vector3(s * (Barrier + 0.12f), 0.3f, top), new Vector3(0.06f, 0.1f, Length), new Color32(170, 174, 180));
            // lamp posts along the segment, arms over the shoulder
            for (var k = 0; k < LampsPerSegment; k++)
            {
                // The first lamp stands at the near end of the piece, z = 0. The lamp heads and
                // the rain glints below repeat this formula, so all three must change together.
                var z = -k * HighwayLayout.LampSpacing;
                // Shapes are centred on their position: 9 m tall at 4.5 puts the foot on the
                // ground. The arm reaches from just past the post to 2.45 m towards the road,
                // where the head hangs.
                b.AddCylinder(Matrix4x4.CreateTranslation(s * LampX, 4.5f, z), 0.14f, 9f, 8, new Color32(110, 116, 124));
                b.AddBox(new Vector3(s * (LampX - 1.2f), 8.95f, z), new Vector3(2.5f, 0.14f, 0.14f), new Color32(110, 116, 124));
            }
        }
        // Runs over the inner lane lines alone; the outer edges were drawn with the shoulders.
        // With four lanes k is 1, 2, 3, and 2 is the middle one. The division drops a remainder,
        // so the double line splits the road evenly just for an even number of lanes.
        for (var k = 1; k < Road.Lanes; k++)
        {
            var x = Road.LaneLine(k);
            if (oncoming && k == Road.Lanes / 2)
            {
                // a double yellow line: the left half comes the other way
                Line(b, x - 0.18f, 0, Length, 0.14f, look.Centre);
                Line(b, x + 0.18f, 0, Length, 0.14f, look.Centre);
            }
            else Dashes(b, x, look.Line);
        }

        // The heads need a mesh of their own because a piece has one material and theirs glows.
        var heads = new MeshBuilder(256);
        foreach (var s in new[] { -1f, 1f })
            for (var k = 0; k < LampsPerSegment; k++)
                heads.AddBox(new Vector3(s * (LampX - 2.3f), 8.85f, -k * HighwayLayout.LampSpacing), new Vector3(0.9f, 0.18f, 0.4f), Color32.White);

        // The order is road, lamp heads and then, in rain, the glints, so the array holds two
        // pieces or three.
        var pieces = new List<RoadPiece> { new(b.Build("Carriageway"), Plain), new(heads.Build("LampHeads"), LampGlow(look)) };
        if (look.Rain)
        {
            // lamp light smeared on the wet road: thin streaks under each lamp that stream past
            var glint = new MeshBuilder(512);
            // Three streaks side by side for each lamp. The middle one is 7 m long and stronger
            // (alpha 120), running from 1 m before the lamp to 6 m past it; the outer two are 5 m
            // and fainter (alpha 70).
            foreach (var s in new[] { -1f, 1f })
                for (var k = 0; k < LampsPerSegment; k++)
                    for (var j = -1; j <= 1; j++)
                        glint.AddPlane(Matrix4x4.CreateTranslation(s * (LampX - 3.0f) + j * 0.22f, 0.03f, -k * HighwayLayout.LampSpacing - 2.5f), new Vector2(0.14f, 7f - 2f * MathF.Abs(j)),
                            new Color32(255, 226, 170, (byte)(j == 0 ? 120 : 70)));
            // Transparent so that the streaks' alpha counts, and unlit so that they keep their
            // brightness whatever the scene's light.
            pieces.Add(new(glint.Build("Glints"), new Material(Color32.White) { Unlit = true, Transparent = true }));
        }
        return pieces.ToArray();
    }

    /// <summary>
    /// The cast drops any fraction, so the lamps keep an even rhythm across joined pieces only if
    /// the spacing divides the length. On a 50 m piece, a spacing of 25 gives lamps at 0 and 25; a
    /// spacing of 20 also gives two, with 30 m to the next piece's first.
    /// </summary>
    private const int LampsPerSegment = (int)(Length / HighwayLayout.LampSpacing);

    /// <summary>A wide field of the far grass's colour, laid under the road and its scenery.</summary>
    public static RoadPiece Ground(HighwayLook look)
    {
        var b = new MeshBuilder(16);
        // Centred on its own origin at height 0, unlike the road pieces that run from 0 to
        // -Length, so whoever places it must choose its position and depth. It shares the far
        // grass's colour so that the banks run into it without a visible edge.
        b.AddPlane(Matrix4x4.Identity, new Vector2(1400f, 1400f), look.GrassFar);
        return new RoadPiece(b.Build("Ground"), Plain);
    }

    /// <summary>How far down the land beside the road slopes away to meet the plain, at one in five: below the highest hill.</summary>
    public const float EmbankmentDrop = 24f;

    /// <summary>
    /// The land beside the road rides its hills; from its outer edge it slopes down into the plain, so a raised
    /// stretch stands on a broad bank instead of floating (on the level the slope is hidden under the plain).
    /// </summary>
    private static void Embankment(MeshBuilder b, float side, float from, Color32 c)
    {
        // Five metres out for each metre down: from 177 the bank ends at 177 + 24 * 5 = 297, at a
        // height of -24.04.
        var to = from + EmbankmentDrop * 5f;
        const float y0 = -0.04f, y1 = -0.04f - EmbankmentDrop;
        // wound like the roof's slopes: faces up and outwards on either side
        if (side < 0) b.AddQuad(new(-to, y1, 0), new(-to, y1, -Length), new(-from, y0, -Length), new(-from, y0, 0), c);
        else b.AddQuad(new(to, y1, -Length), new(to, y1, 0), new(from, y0, 0), new(from, y0, -Length), c);
    }

    /// <summary>
    /// A strip of ground across the road, from x0 to x1, the length of a piece and a little more at its far end, the
    /// more the further out: where two straight pieces meet on a bend the outer edges part, and this covers the crack.
    /// </summary>
    private static void Strip(MeshBuilder b, float x0, float x1, float y, Color32 c)
    {
        // Callers multiply both edges by the side, so on the left they arrive in falling order
        // (-9, -63). The corner order below faces up only when x0 is the smaller, hence the swap.
        if (x0 > x1) (x0, x1) = (x1, x0);
        // On a 50 m piece the far end lies at -50.9 for x = 9, but at -61.8 for x = 177 (0.3 + 177
        // * 0.065 = 11.8 extra). The absolute value makes both sides stretch alike.
        float Far(float x) => -Length - 0.3f - MathF.Abs(x) * BendOverlap;
        b.AddQuad(new(x0, y, 0), new(x1, y, 0), new(x1, y, Far(x1)), new(x0, y, Far(x0)), c);
    }

    /// <summary>How far the pieces turn from one to the next on the tightest bend (radians), with room to spare.</summary>
    private const float BendOverlap = 0.065f;

    /// <summary>
    /// z0 and len are positive distances down the piece, negated here. A start of 1 and a length of
    /// 3.5 cover z from -1 to -4.5.
    /// </summary>
    private static void Line(MeshBuilder b, float x, float z0, float len, float width, Color32 c) =>
        b.AddPlane(Matrix4x4.CreateTranslation(x, 0.012f, -z0 - len * 0.5f), new Vector2(width, len), c);

    private static void Dashes(MeshBuilder b, float x, Color32 c)
    {
        // On a 50 m piece this gives four dashes, starting at 1, 13.5, 26 and 38.5. The step
        // divides the length, so the 9 m gap also holds across the join to the next piece.
        for (var z = 0f; z < Length; z += 12.5f) Line(b, x, z + 1f, 3.5f, 0.15f, c);
    }

    // ---- scenery ---------------------------------------------------------------------------

    /// <summary>Scenery variants for one side: pieces drawn with the plain and the window material.</summary>
    public static List<RoadPiece[]> Scenery(HighwayLook look, float side, int seed)
    {
        var list = new List<RoadPiece[]>();
        // One window material serves all the variants of this call.
        var windows = WindowGlow(look);
        for (var v = 0; v < 10; v++)
        {
            // Each variant has its own generator, so a change to one leaves the others as they
            // were, and the right side's 1000 keeps it from repeating the left. No draw depends on
            // the weather, so the same seed and side give the same layout in every look. Adding or
            // reordering draws inside a variant moves whatever is drawn after them.
            var rng = new Random(seed * 31 + v * 7 + (side > 0 ? 1000 : 0));
            var b = new MeshBuilder(16384);
            var w = new MeshBuilder(4096);
            switch (v)
            {
                case 0: Woods(b, look, side, rng, 16); break;
                case 1: Farm(b, w, look, side, rng); break;
                case 2: Village(b, w, look, side, rng); break;
                case 3: Hills(b, look, side, rng); Woods(b, look, side, rng, 5, 30f); break;
                case 4: Town(b, w, look, side, rng); break;
                case 5: Works(b, w, look, side); break;
                case 6: Lake(b, look, side, rng); break;
                case 7: WindFarm(b, look, side, rng); break;
                case 8: Billboard(b, look, side, rng); Woods(b, look, side, rng, 6, 26f); break;
                default: Rocks(b, look, side, rng); Woods(b, look, side, rng, 8); break;
            }
            var pieces = new List<RoadPiece> { new(b.Build("Scenery" + v), Plain) };
            // Variants 1, 2, 4 and 5 are the ones given the window builder. The rest leave it
            // empty and return a single piece, so don't count on a second.
            if (w.VertexCount > 0) pieces.Add(new(w.Build("Windows" + v), windows));
            list.Add(pieces.ToArray());
        }
        return list;
    }

    private static float R(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    private static void Tree(MeshBuilder b, HighwayLook look, Vector3 at, float h, Random rng)
    {
        // The parts overlap so that no gap shows. For h = 10 the trunk reaches 3, the lower cone
        // spans 2.5 to 8.5, the upper 5.5 to 10, and the snow cap 8 to 10.2. The trunk thickens
        // with height, from a radius of 0.28 at 6 m to 0.46 at 12 m.
        b.AddCylinder(Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.15f, 0)), 0.18f * h / 6f + 0.1f, h * 0.3f, 6, new Color32(96, 70, 48));
        var leaf = rng.Next(2) == 0 ? look.Leaf : look.LeafLight;
        b.AddCone(Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.25f, 0)), h * 0.28f, h * 0.6f, 7, leaf);
        b.AddCone(Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.55f, 0)), h * 0.2f, h * 0.45f, 7, leaf);
        if (look.Snow) b.AddCone(Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.8f, 0)), h * 0.1f, h * 0.22f, 7, look.SnowCap);
    }

    private static void Woods(MeshBuilder b, HighwayLook look, float side, Random rng, int count, float from = 14f)
    {
        // Trees stand between from and 60 m out, at least a metre inside both ends of the piece.
        // Callers raise from to leave room in front, as the billboard does with 26 for its board
        // at 18.
        for (var i = 0; i < count; i++)
            Tree(b, look, new Vector3(side * R(rng, from, 60f), 0, -R(rng, 1f, Length - 1f)), R(rng, 6f, 12f), rng);
    }

    private static void House(MeshBuilder b, MeshBuilder w, HighwayLook look, Vector3 at, Vector3 size, Color32 wall, Color32 roof, float side)
    {
        // The position is the middle of the footprint at ground level; size.X is the depth away
        // from the road and size.Z the front along it.
        b.AddBox(at + new Vector3(0, size.Y * 0.5f, 0), size, wall);
        // a pitched roof over an eave
        var ridge = size.Y + size.X * 0.35f;
        b.AddBox(at + new Vector3(0, size.Y + 0.05f, 0), new Vector3(size.X + 0.4f, 0.1f, size.Z + 0.4f), roof);
        Roof(b, at, size, ridge, roof);
        // The snow is a second, narrower roof set 0.2 m higher at the ridge. On the 8 m wide
        // farmhouse its steeper slope meets the tiles about 2.3 m out, so they show again towards
        // the eaves.
        if (look.Snow) Roof(b, at + new Vector3(0, 0.12f, 0), size * new Vector3(0.9f, 1, 1), ridge + 0.08f, look.SnowCap);
        // windows on the face towards the road
        var face = at.X - side * (size.X * 0.5f + 0.02f);
        // Two columns at the quarter points of the front, one row per full 3 m of wall and at
        // least one: 4 m gives one row, 6.5 m gives two, at 1.4 and 4.2. Those heights leave out
        // at.Y, so houses must stand at y = 0.
        for (var k = 0; k < 2; k++)
            for (var f = 0; f < Math.Max(1, (int)(size.Y / 3f)); f++)
                w.AddBox(new Vector3(face, 1.4f + f * 2.8f, at.Z - size.Z * 0.25f + k * size.Z * 0.5f), new Vector3(0.05f, 1.1f, 1.2f), Color32.White);
    }

    private static void Roof(MeshBuilder b, Vector3 at, Vector3 size, float ridge, Color32 c)
    {
        // The ridge runs along z and overhangs the walls by 0.3 m all round. The ridge height is
        // measured from the ground, not from the wall top: the barn's 9 over 6 m walls is a 3 m
        // rise.
        var hx = size.X * 0.5f + 0.3f;
        var z0 = at.Z - size.Z * 0.5f - 0.3f;
        var z1 = at.Z + size.Z * 0.5f + 0.3f;
        var y0 = at.Y + size.Y;
        var y1 = at.Y + ridge;
        // The two slopes, and the two gables after them, list their corners in mirrored order so
        // that each faces outwards.
        b.AddQuad(new Vector3(at.X - hx, y0, z1), new Vector3(at.X - hx, y0, z0), new Vector3(at.X, y1, z0), new Vector3(at.X, y1, z1), c);
        b.AddQuad(new Vector3(at.X + hx, y0, z0), new Vector3(at.X + hx, y0, z1), new Vector3(at.X, y1, z1), new Vector3(at.X, y1, z0), c);
        b.AddTriangle(new Vector3(at.X - hx, y0, z1), new Vector3(at.X, y1, z1), new Vector3(at.X + hx, y0, z1), c);
        b.AddTriangle(new Vector3(at.X + hx, y0, z0), new Vector3(at.X, y1, z0), new Vector3(at.X - hx, y0, z0), c);
    }

    /// <summary>
    /// Picked by a random index below the array's length, so adding a colour repaints houses for an
    /// existing seed without moving them.
    /// </summary>
    private static readonly Color32[] Walls = { new(236, 222, 196), new(214, 150, 110), new(240, 236, 226), new(196, 180, 150), new(170, 196, 214) };
    private static readonly Color32[] Roofs = { new(170, 70, 52), new(90, 90, 100), new(130, 80, 60), new(60, 70, 90) };

    private static void Farm(MeshBuilder b, MeshBuilder w, HighwayLook look, float side, Random rng)
    {
        // Covers 14 to 54 m from the centre line, just behind the fence at 13.5, and lies 0.01 up
        // to stay above the verge.
        b.AddPlane(Matrix4x4.CreateTranslation(side * 34f, 0.01f, -Length * 0.5f), new Vector2(40f, Length - 2f), look.Field);
        for (var z = 1f; z < Length; z += 2.5f)
            b.AddBox(new Vector3(side * 13.5f, 0.5f, -z), new Vector3(0.12f, 1f, 0.12f), new Color32(140, 100, 64));
        b.AddBox(new Vector3(side * 13.5f, 0.8f, -Length * 0.5f), new Vector3(0.06f, 0.08f, Length), new Color32(150, 110, 70));
        House(b, w, look, new Vector3(side * R(rng, 40f, 52f), 0, -R(rng, 12f, 38f)), new Vector3(8, 4, 10), Walls[rng.Next(Walls.Length)], Roofs[rng.Next(Roofs.Length)], side);
        // a barn and hay bales
        var barn = new Vector3(side * R(rng, 26f, 32f), 0, -R(rng, 8f, 42f));
        b.AddBox(barn + new Vector3(0, 3f, 0), new Vector3(9, 6, 14), new Color32(170, 44, 38));
        Roof(b, barn, new Vector3(9, 6, 14), 9f, look.Snow ? look.SnowCap : new Color32(80, 80, 86));
        // The turn about z lays each bale on its side and has to come before the move into place;
        // the centre height equals the radius, so it rests on the ground.
        for (var i = 0; i < 5; i++)
            b.AddCylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(side * R(rng, 18f, 45f), 0.7f, -R(rng, 2f, 48f)), 0.7f, 1.2f, 8,
                look.Snow ? look.SnowCap : new Color32(220, 190, 90));
    }

    private static void Village(MeshBuilder b, MeshBuilder w, HighwayLook look, float side, Random rng)
    {
        for (var i = 0; i < 4; i++)
        {
            // One house per 12 m slot, shifted by up to 2 m, which keeps neighbouring centres at
            // least 8 m apart.
            var at = new Vector3(side * R(rng, 18f, 44f), 0, -(6f + i * 12f + R(rng, -2f, 2f)));
            House(b, w, look, at, new Vector3(R(rng, 6f, 8f), R(rng, 3.5f, 6.5f), R(rng, 7f, 9f)), Walls[rng.Next(Walls.Length)], Roofs[rng.Next(Roofs.Length)], side);
        }
        Tree(b, look, new Vector3(side * 15f, 0, -R(rng, 5f, 45f)), 7f, rng);
        // a church spire
        var c = new Vector3(side * 52f, 0, -25f);
        // At 52 m the tower stands behind the houses, which end at 48 at the furthest. The
        // four-sided cone makes the spire a pyramid on its 14 m top.
        b.AddBox(c + new Vector3(0, 7f, 0), new Vector3(5, 14, 5), new Color32(220, 214, 200));
        b.AddCone(Matrix4x4.CreateTranslation(c + new Vector3(0, 14f, 0)), 3.4f, 10f, 4, look.Snow ? look.SnowCap : new Color32(80, 90, 100));
    }

    private static void Hills(MeshBuilder b, HighwayLook look, float side, Random rng)
    {
        for (var i = 0; i < 3; i++)
        {
            // The centres are sunk 4 m and the scales are full widths, so a hill 12 to 22 high
            // shows 2 to 7 m above the ground, and its foot stays at least 20 m from the centre
            // line.
            var at = new Vector3(side * R(rng, 45f, 90f), -4f, -R(rng, 0f, Length));
            b.AddSphere(Matrix4x4.CreateScale(R(rng, 30f, 50f), R(rng, 12f, 22f), R(rng, 30f, 45f)) * Matrix4x4.CreateTranslation(at), 0.5f, 5, 10,
                i % 2 == 0 ? look.GrassFar : look.Grass);
        }
    }

    private static void Town(MeshBuilder b, MeshBuilder w, HighwayLook look, float side, Random rng)
    {
        for (var i = 0; i < 4; i++)
        {
            var h = R(rng, 14f, 40f);
            // Blocks are at most 11 m deep in slots of 12 m, so they stay at least a metre apart
            // along the road.
            var at = new Vector3(side * R(rng, 34f, 62f), 0, -(6f + i * 12f));
            var size = new Vector3(R(rng, 9f, 14f), h, R(rng, 8f, 11f));
            b.AddBox(at + new Vector3(0, h * 0.5f, 0), size, Walls[rng.Next(Walls.Length)].Scaled(0.9f));
            if (look.Snow) b.AddBox(at + new Vector3(0, h + 0.1f, 0), new Vector3(size.X, 0.2f, size.Z), look.SnowCap);
            var face = at.X - side * (size.X * 0.5f + 0.03f);
            // A 14 m block gets 4 rows and a 40 m block gets 12. About one window in three is left
            // out, and since each place costs a draw, a block's height also shifts the draws for
            // the next ones.
            for (var f = 1; f < h / 3.2f; f++)
                for (var k = -1; k <= 1; k++)
                    if (rng.Next(3) != 0)
                        w.AddBox(new Vector3(face, f * 3.2f, at.Z + k * size.Z * 0.3f), new Vector3(0.06f, 1.4f, 1.6f), Color32.White);
        }
        Woods(b, look, side, rng, 4, 14f);
    }

    private static void Works(MeshBuilder b, MeshBuilder w, HighwayLook look, float side)
    {
        var at = new Vector3(side * 36f, 0, -22f);
        b.AddBox(at + new Vector3(0, 5f, 0), new Vector3(22, 10, 30), new Color32(150, 160, 170));
        b.AddBox(at + new Vector3(0, 10.3f, 0), new Vector3(22.4f, 0.6f, 30.4f), look.Snow ? look.SnowCap : new Color32(90, 96, 104));
        // Offsets in x carry the side so that the chimney stays at the back and the tank towards
        // the road on either side. The chimney starts on the ground inside the hall and comes out
        // through its roof.
        b.AddCylinder(Matrix4x4.CreateTranslation(at + new Vector3(side * 8f, 12f, -10f)), 1.3f, 24f, 10, new Color32(170, 90, 70));
        b.AddCylinder(Matrix4x4.CreateTranslation(at + new Vector3(-side * 4f, 3.5f, 18f)), 3.5f, 7f, 12, new Color32(210, 214, 220));
        var face = at.X - side * 11.05f;
        for (var k = 0; k < 6; k++) w.AddBox(new Vector3(face, 6.5f, at.Z - 12f + k * 4.8f), new Vector3(0.06f, 1.6f, 3f), Color32.White);
        // a chain fence by the verge
        b.AddBox(new Vector3(side * 14f, 1f, -Length * 0.5f), new Vector3(0.05f, 2f, Length), new Color32(120, 130, 120, 255));
    }

    private static void Lake(MeshBuilder b, HighwayLook look, float side, Random rng)
    {
        // Squashed along z before it is moved, the 24 m disc becomes 24 by 16.8, so the water
        // keeps within the piece, from about -8 to -42.
        b.AddCylinder(Matrix4x4.CreateScale(1f, 1f, 0.7f) * Matrix4x4.CreateTranslation(side * 42f, 0.02f, -25f), 24f, 0.04f, 20, look.Water);
        for (var i = 0; i < 10; i++)
        {
            // Trees stand on a wider oval of 28 by 20, outside the shore; the nearest is 14 m from
            // the centre line.
            var a = R(rng, 0, MathF.Tau);
            Tree(b, look, new Vector3(side * 42f + MathF.Cos(a) * 28f, 0, -25f + MathF.Sin(a) * 20f), R(rng, 5f, 9f), rng);
        }
    }

    private static void WindFarm(MeshBuilder b, HighwayLook look, float side, Random rng)
    {
        for (var i = 0; i < 2; i++)
        {
            var at = new Vector3(side * R(rng, 40f, 80f), 0, -(12f + i * 24f));
            b.AddCylinder(Matrix4x4.CreateTranslation(at + new Vector3(0, 17f, 0)), 0.8f, 34f, 10, new Color32(236, 238, 240));
            b.AddBox(at + new Vector3(0, 34f, 0), new Vector3(1.6f, 1.6f, 3.2f), new Color32(230, 232, 236));
            var a0 = R(rng, 0, MathF.Tau);
            for (var k = 0; k < 3; k++)
            {
                var a = a0 + k * MathF.Tau / 3f;
                // The order matters: the blade is first raised by half its length so that its root
                // sits at the origin, then turned, then carried to the hub. The 1.7 m offset puts
                // it just clear of the 3.2 m long housing.
                b.AddBox(Matrix4x4.CreateTranslation(0, 6.5f, 0) * Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(at + new Vector3(0, 34f, -1.7f)),
                    new Vector3(0.9f, 13f, 0.2f), new Color32(240, 242, 244));
            }
        }
        b.AddPlane(Matrix4x4.CreateTranslation(side * 40f, 0.01f, -Length * 0.5f), new Vector2(44f, Length - 4f), look.Field);
    }

    private static void Billboard(MeshBuilder b, HighwayLook look, float side, Random rng)
    {
        var at = new Vector3(side * 18f, 0, -R(rng, 10f, 40f));
        foreach (var dz in new[] { -3f, 3f }) b.AddBox(at + new Vector3(0, 3f, dz), new Vector3(0.3f, 6f, 0.3f), new Color32(90, 90, 96));
        b.AddBox(at + new Vector3(0, 7.5f, 0), new Vector3(0.4f, 4f, 10f), new Color32(255, 184, 28));
        // the lettering on the face towards the road, reading left to right for a driver looking at it
        var face = at + new Vector3(-side * 0.22f, 7.5f, 0);
        // The text's right-hand direction is +Z on the right side and -Z on the left, because the
        // driver looks at the two boards from opposite directions. The face is 0.02 m in front of
        // the board so that the letters aren't buried.
        ModelKit.Text(b, "CURBSIDE", face + new Vector3(0, 0.7f, 0), new Vector3(0, 0, side), Vector3.UnitY, 0.28f, new Color32(30, 30, 40));
        ModelKit.Text(b, "TAXI", face - new Vector3(0, 0.9f, 0), new Vector3(0, 0, side), Vector3.UnitY, 0.28f, new Color32(200, 40, 30));
    }

    private static void Rocks(MeshBuilder b, HighwayLook look, float side, Random rng)
    {
        for (var i = 0; i < 8; i++)
        {
            var s = R(rng, 1.5f, 5f);
            b.AddSphere(Matrix4x4.CreateScale(s, s * 0.7f, s) * Matrix4x4.CreateTranslation(side * R(rng, 14f, 40f), 0, -R(rng, 2f, 48f)), 0.5f, 3, 6,
                look.Snow ? new Color32(200, 204, 212) : new Color32(130, 126, 120));
        }
    }

    // ---- overhead ---------------------------------------------------------------------------

    public static List<RoadPiece[]> Overheads(HighwayLook look)
    {
        // Five overheads in a fixed order: three sign gantries, the road bridge and the
        // footbridge. They are centred on z = 0 instead of running down a piece.
        var list = new List<RoadPiece[]>();
        var steel = new Color32(150, 156, 164);
        var sign = new Color32(20, 110, 60);
        string[][] boards = { new[] { "EXIT 12", "CITY 25" }, new[] { "HARBOUR", "AIRPORT 9" }, new[] { "NORTH 40", "EXIT 7" } };
        foreach (var words in boards)
        {
            var b = new MeshBuilder(8192);
            Gantry(b, steel);
            for (var k = 0; k < words.Length; k++)
            {
                // There are places for two boards, left and right; a third word in a row would
                // land on top of the second.
                var x = k == 0 ? -3.6f : 3.6f;
                b.AddBox(new Vector3(x, 7.3f, 0.3f), new Vector3(6.4f, 2.2f, 0.12f), sign);
                // read by drivers coming along -Z: the face looks +Z, right is +X
                ModelKit.Text(b, words[k], new Vector3(x, 7.3f, 0.37f), Vector3.UnitX, Vector3.UnitY, 0.2f, Color32.White);
            }
            list.Add(new[] { new RoadPiece(b.Build("Gantry"), Plain) });
        }
        // a road bridge on piers
        {
            var b = new MeshBuilder(4096);
            var concrete = new Color32(190, 186, 178);
            b.AddBox(new Vector3(0, 7.6f, 0), new Vector3(44f, 1.2f, 10f), concrete);
            b.AddBox(new Vector3(0, 8.6f, 4.8f), new Vector3(44f, 0.9f, 0.3f), concrete.Scaled(0.9f));
            b.AddBox(new Vector3(0, 8.6f, -4.8f), new Vector3(44f, 0.9f, 0.3f), concrete.Scaled(0.9f));
            // Lies on the deck, whose top is at 8.2, and is narrow enough to end at the parapets.
            if (look.Snow) b.AddBox(new Vector3(0, 8.25f, 0), new Vector3(44f, 0.1f, 9.4f), look.SnowCap);
            foreach (var x in new[] { -11f, 11f, -20f, 20f })
                b.AddBox(new Vector3(x, 3.5f, 0), new Vector3(1.4f, 7f, 6f), concrete.Scaled(0.85f));
            list.Add(new[] { new RoadPiece(b.Build("Bridge"), Plain) });
        }
        // a footbridge with a lattice
        {
            var b = new MeshBuilder(4096);
            b.AddBox(new Vector3(0, 6.8f, 0), new Vector3(24f, 0.4f, 2.4f), new Color32(60, 120, 180));
            for (var x = -11f; x <= 11f; x += 2f)
                b.AddBox(new Vector3(x, 7.6f, 1.1f), new Vector3(0.1f, 1.2f, 0.1f), steel);
            b.AddBox(new Vector3(0, 8.2f, 1.1f), new Vector3(24f, 0.12f, 0.12f), steel);
            // These legs, like the bridge's piers, stand at fixed distances and don't follow the
            // barrier as the gantry does; a wider road means moving them by hand.
            foreach (var x in new[] { -11f, 11f }) b.AddBox(new Vector3(x, 3.4f, 0), new Vector3(0.8f, 6.8f, 0.8f), steel);
            list.Add(new[] { new RoadPiece(b.Build("Footbridge"), Plain) });
        }
        return list;
    }

    private static void Gantry(MeshBuilder b, Color32 steel)
    {
        foreach (var x in new[] { -Barrier - 0.9f, Barrier + 0.9f })
            b.AddBox(new Vector3(x, 4.2f, 0), new Vector3(0.5f, 8.4f, 0.5f), steel);
        // The beams end flush with the posts' outer faces: 0.9 m beyond the barrier plus half a
        // post, 0.25, on both sides makes the extra 2.3.
        b.AddBox(new Vector3(0, 8.5f, 0), new Vector3(2 * Barrier + 2.3f, 0.5f, 0.6f), steel);
        b.AddBox(new Vector3(0, 6.1f, 0), new Vector3(2 * Barrier + 2.3f, 0.2f, 0.3f), steel);
    }

    /// <summary>The time-attack checkpoint: a red and white gantry with its name lit up.</summary>
    public static RoadPiece[] Checkpoint()
    {
        // Posts and beam follow the barrier offset, but the chequered strip is 24 squares of 0.7 m
        // counted from the left barrier. That is 16.8 m, which reaches the right one exactly when
        // the offset is 8.4.
        var b = new MeshBuilder(8192);
        var glow = new MeshBuilder(8192);
        foreach (var x in new[] { -Barrier - 0.9f, Barrier + 0.9f })
            for (var k = 0; k < 8; k++)
                b.AddBox(new Vector3(x, 0.55f + k * 1.1f, 0), new Vector3(0.7f, 1.1f, 0.7f), k % 2 == 0 ? new Color32(220, 40, 36) : Color32.White);
        b.AddBox(new Vector3(0, 8.8f, 0), new Vector3(2 * Barrier + 2.5f, 2.2f, 0.6f), new Color32(200, 30, 30));
        ModelKit.Text(glow, "CHECKPOINT", new Vector3(0, 8.8f, 0.32f), Vector3.UnitX, Vector3.UnitY, 0.3f, Color32.White);
        // Fixed lettering hung in the open under the beam, not read from any setting.
        ModelKit.Text(glow, "+25", new Vector3(0, 6.6f, 0.1f), Vector3.UnitX, Vector3.UnitY, 0.25f, new Color32(255, 220, 60));
        // a chequered strip across the road
        for (var i = 0; i < 24; i++)
            b.AddPlane(Matrix4x4.CreateTranslation(-Barrier + 0.35f + i * 0.7f, 0.015f, 0), new Vector2(0.7f, 0.7f), i % 2 == 0 ? Color32.White : new Color32(20, 20, 24));
        return new[] { new RoadPiece(b.Build("Checkpoint"), Plain), new RoadPiece(glow.Build("CheckpointText"), new Material(Color32.White) { Emissive = new Color32(255, 240, 200) }) };
    }
}
