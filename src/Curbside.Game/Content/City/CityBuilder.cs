/*
 * Runs a city build as a fixed sequence: CityBuilder.BuildSteps makes one CityBuild, then calls
 * Ground, Block for each cell row by row, and Finish last. Within a block, methods such as Slab,
 * Lamp and Tree append shapes to shared mesh builders, which Emit turns into static renderers
 * under the block's object and then empties for the next block. Colliders go straight into the
 * scene through Solid. Lamp heads and the day-only and night-only renderers instead pile up over
 * the whole build, and Finish passes them to CityLighting. AddSun reaches the city only by finding
 * that component.
 */
using System.Diagnostics;
using System.Numerics;
using Curbside.Kits.Cameras;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.City;

/// <summary>
/// Builds the city of a <see cref="CityMap"/> under one root named "Environment": roads with markings, kerbs and
/// pavements, buildings, shops, parks, lamps, the landmarks, and the ground and water round it. Static geometry is
/// merged per block into chunk meshes, in two parts: the far part (asphalt, pavements, walls, roof slabs) that makes
/// the skyline, and the near part of small details (markings, kerbs, lamp posts, trees, parapets, roof plant,
/// awnings) that the renderer leaves out beyond its detail reach. Buildings, lamp posts and tree trunks get static
/// box colliders.
/// </summary>
public static class CityBuilder
{
    public const string RootName = "Environment";
    public const float FloorHeight = 3.2f;
    /// <summary>
    /// Building widths and depths are rounded down to whole multiples of this, so 17.2 becomes 15.
    /// </summary>
    public const float Bay = 3f;

    /// <summary>The named resource "Environment": the city of seed 1.</summary>
    public static readonly Template Template = new(RootName, (scene, parent) => Build(scene, parent));

    /// <summary>Makes the city the runtime's named resource "Environment".</summary>
    public static void Register(GameRuntime runtime) => runtime.Resources.Register(RootName, Template);

    /// <summary>Milliseconds the last complete build took.</summary>
    public static double LastBuildMilliseconds { get => s_lastBuild.Value; private set => s_lastBuild.Value = value; }
    /// <summary>
    /// Written only by the last step of BuildSteps, so a build abandoned halfway leaves the
    /// previous figure standing.
    /// </summary>
    private static readonly GameLocal<double> s_lastBuild = new();

    /// <summary>
    /// Runs every step at once. An iterator cannot have an out parameter, so the root comes back
    /// through the callback, which BuildSteps calls before its first yield; that is why root is set
    /// once the loop ends.
    /// </summary>
    public static GameObject Build(Scene scene, GameObject? parent, int seed = 1)
    {
        GameObject? root = null;
        foreach (var _ in BuildSteps(scene, parent, seed, r => root = r)) { }
        return root!;
    }

    /// <summary>The same build in steps, one row of blocks each, yielding progress 0..1.</summary>
    public static IEnumerable<float> BuildSteps(Scene scene, GameObject? parent, int seed, Action<GameObject>? created = null)
    {
        // Being an iterator, none of this runs until the caller asks for the first step. The watch
        // is restarted after each yield and its readings summed, so time the caller spends between
        // steps is not counted.
        var sw = Stopwatch.StartNew();
        double spent = 0;
        var map = CityMap.Get(seed);
        var b = new CityBuild(scene, parent, map, seed);
        // The caller gets the root before any geometry is made, so it holds the object even if it
        // stops stepping early.
        created?.Invoke(b.Root);
        b.Ground();
        spent += sw.Elapsed.TotalMilliseconds;
        yield return 0.05f;
        for (int z = 0; z < CityMap.Blocks; z++)
        {
            sw.Restart();
            for (int x = 0; x < CityMap.Blocks; x++) b.Block(map.Block(x, z));
            spent += sw.Elapsed.TotalMilliseconds;
            // Ground takes the first 0.05 and the rows share 0.9 equally: with four rows this
            // would yield 0.275, 0.5, 0.725 and 0.95.
            yield return 0.05f + 0.9f * (z + 1) / CityMap.Blocks;
        }
        sw.Restart();
        // Has to follow the last row, because it hands over lists that the blocks fill. Without
        // this step the city has no CityLighting and the lit windows stay disabled.
        b.Finish();
        spent += sw.Elapsed.TotalMilliseconds;
        LastBuildMilliseconds = spent;
        scene.Runtime.Log.Debug($"city (seed {seed}) built in {spent:0.0} ms");
        yield return 1f;
    }

    /// <summary>A warm sun with fog that matches the sky; at night a cool moon, dark blue fog and lit windows.</summary>
    public static DirectionalLight AddSun(Scene scene, bool night)
    {
        var sun = scene.CreateObject("Sun").AddComponent<DirectionalLight>();
        if (night)
        {
            sun.Night = true;
            sun.Direction = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
            sun.Color = new Color32(120, 140, 190);
            sun.Intensity = 0.35f;
            sun.Ambient = new Color32(40, 46, 70);
            sun.SkyTop = new Color32(10, 14, 34);
            sun.SkyHorizon = new Color32(38, 44, 78);
            // Taken from the horizon colour, so distant geometry fades into the sky instead of
            // standing out against it; set SkyHorizon first.
            sun.FogColor = sun.SkyHorizon;
            sun.FogStart = 90f;
            sun.FogEnd = 380f;
        }
        else
        {
            // Must stay the same vector as BuildingShadows.Sun: the ground shadows are baked along
            // that one and would point the wrong way if only this changed.
            sun.Direction = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));
            sun.Color = new Color32(255, 236, 200);
            sun.Intensity = 1.05f;
            sun.Ambient = new Color32(120, 124, 140);
            sun.SkyTop = new Color32(72, 138, 220);
            sun.SkyHorizon = new Color32(206, 218, 230);
            sun.FogColor = sun.SkyHorizon;
            sun.FogStart = 140f;
            sun.FogEnd = 520f;
        }
        // The component exists only after CityBuild.Finish, so call AddSun after the build; with
        // no city in the scene the light is still made and this does nothing.
        scene.FindComponent<CityLighting>()?.SetNight(night);
        return sun;
    }
}

/// <summary>One build of the city: shared materials, reused chunk builders and the lists of lights.</summary>
internal sealed partial class CityBuild
{
    private static readonly Color32[] Walls =
    {
        new(236, 206, 160), new(214, 122, 96), new(150, 180, 210), new(242, 234, 214), new(190, 146, 112),
        new(250, 196, 110), new(170, 200, 160), new(226, 168, 150), new(200, 200, 206), new(244, 220, 120),
    };
    /// <summary>
    /// Shared by shop awnings, shop signs and the quay's containers. HarbourQuay cycles through it
    /// by index, and Shop draws from it by its length, so entries can be added or removed.
    /// </summary>
    private static readonly Color32[] Awnings =
    {
        new(220, 50, 50), new(40, 140, 80), new(40, 90, 200), new(250, 170, 30), new(150, 60, 160), new(20, 150, 170),
    };
    private static readonly Color32 Pavement = new(186, 182, 172);
    private static readonly Color32 KerbStone = new(214, 210, 200);
    private static readonly Color32 Paint = new(238, 238, 230);
    private static readonly Color32 Yellow = new(246, 200, 40);
    private static readonly Color32 RoofGrey = new(110, 110, 116);
    private static readonly Color32 GrassTop = new(92, 150, 64);
    private static readonly Color32 YardColour = new(150, 154, 140);

    private readonly Scene _scene;
    private readonly CityMap _map;
    private readonly uint _seed;
    private readonly ChunkedMeshBuilder _plain = new("city");
    /// <summary>
    /// Emitted with the Detail flag, unlike _plain, although both use the same material.
    /// </summary>
    private readonly ChunkedMeshBuilder _detail = new("details");
    // what Medium and High add to every block: balconies, roof plant, copings, the round trees' sunlit crowns
    private readonly ChunkedMeshBuilder _finer = new("finer details");
    private readonly ChunkedMeshBuilder _facade = new("facades");
    private readonly ChunkedMeshBuilder _landmarkFacade = new("landmark facades");
    private readonly ChunkedMeshBuilder _windows = new("windows");
    private readonly ChunkedMeshBuilder _moreWindows = new("more windows");
    /// <summary>
    /// Takes lamp heads and shop signs. Its material is the one Finish gives to CityLighting, so
    /// whatever is added here shares their lighting.
    /// </summary>
    private readonly ChunkedMeshBuilder _glow = new("glow");
    private readonly ChunkedMeshBuilder _shadows = new("shadows");
    private readonly Material _plainMat = new(Color32.White);
    private readonly Material _facadeMat = new(Color32.White);
    private readonly Material _landmarkFacadeMat = new(Color32.White);
    private readonly Material _windowMat = new(Color32.White) { Emissive = new Color32(255, 210, 140) };
    private readonly Material _glowMat = new(Color32.White) { Emissive = new Color32(90, 80, 60) };
    private readonly Material _shadowMat = new(Color32.White) { Transparent = true, Unlit = true };
    /// <summary>
    /// These two lists and _lampHeads span the whole city: Block must not clear them as it does the
    /// mesh builders.
    /// </summary>
    private readonly List<MeshRenderer> _dayOnly = new(128);
    private readonly List<MeshRenderer> _nightOnly = new(128);
    private readonly List<Vector3> _lampHeads = new(1024);
    private XorShift32 _rng;
    /// <summary>
    /// Set at the start of Block; Lamp and Tree hang their colliders on it, so they cannot be used
    /// from Ground.
    /// </summary>
    private GameObject _blockRoot = null!;

    public GameObject Root { get; }
    public GameObject Solids { get; }
    public ViewBlockers Blockers { get; }

    public CityBuild(Scene scene, GameObject? parent, CityMap map, int seed)
    {
        _scene = scene;
        _map = map;
        _seed = (uint)seed;
        // Only a starting state: Block replaces it with one of its own before drawing any number.
        _rng = new XorShift32((uint)seed * 7919u + 17u);
        Root = scene.CreateObject(CityBuilder.RootName, parent);
        Solids = scene.CreateObject("Solids", Root);
        // every solid part drawn, for the cameras to keep out of
        Blockers = scene.CreateObject(ViewBlockers.ObjectName, Root).AddComponent<ViewBlockers>();
        // Only these four builders report their parts to Blockers. Shapes put in _detail, _finer,
        // the window builders or _shadows are not passed on, so pick the builder with the cameras
        // in mind. Blockers must exist before this line.
        _plain.Parts = _facade.Parts = _landmarkFacade.Parts = _glow.Parts = Blockers;
        _facadeMat.Texture = FacadeAtlas.Build(_seed);
        _landmarkFacadeMat.Texture = ProceduralTextures.Facade(new Color32(238, 236, 230), new Color32(80, 100, 130), 0f, _seed, 128, 128, 4, 4);
    }

    public void Finish()
    {
        var lighting = Root.AddComponent<CityLighting>();
        lighting.Setup(_nightOnly, _dayOnly, _lampHeads, _glowMat);
    }

    // ---- ground, water, outer pavement ----

    public void Ground()
    {
        var g = _scene.CreateObject("Ground", Root);
        float e = _map.HalfExtent;
        // The apron is 34 deep, centred at e + 17, so it ends exactly here, where the grass stops
        // and the sea begins. Its box reaches from -1.35 up to 0.15, level with the pavements and
        // down past the water surface.
        float quay = e + 34f;
        var cb = _plain;
        cb.Clear();
        // Grass to the horizon on three sides, the sea to the south beyond the quay.
        Flat(cb, 0, (-2500f + quay) / 2, 5000f, 2500f + quay, -0.05f, new Color32(96, 150, 74));
        // The water's top lies at -1.1, and its near edge is at the quay: the centre is 1200 out
        // and the box 2400 deep.
        cb.AddBox(new Vector3(0, -1.2f, quay + 1200f), new Vector3(5000f, 0.2f, 2400f), new Color32(40, 110, 160));
        // Quay wall and apron south of the ring road.
        cb.AddBoxFaces(Matrix4x4.CreateTranslation(0, -0.6f, e + 17f), new Vector3(2 * e + 80f, 1.5f, 34f),
            new Color32(150, 146, 138), new Color32(176, 172, 162), Color32.Gray);
        // Outer pavement of the ring road.
        float w = CityMap.PavementWidth, inner = -CityMap.Origin + CityMap.LaneWidth;
        // Four strips frame the ring road. The north and south ones include the corners and the
        // other two fit between them, so no slabs overlap. Kerbs go into the same builder as the
        // slabs here, and so are not emitted as detail.
        Slab(cb, cb, new Vector3(-inner - w, 0, -inner - w), new Vector3(inner + w, 0, -inner));
        Slab(cb, cb, new Vector3(-inner - w, 0, inner), new Vector3(inner + w, 0, inner + w));
        Slab(cb, cb, new Vector3(-inner - w, 0, -inner), new Vector3(-inner, 0, inner));
        Slab(cb, cb, new Vector3(inner, 0, -inner), new Vector3(inner + w, 0, inner));
        // Emit also empties _plain, which HarbourQuay then fills again for a separate "Quay"
        // object.
        Emit(g, cb, _plainMat, "Ground");
        HarbourQuay(g, e);
    }

    private void HarbourQuay(GameObject g, float e)
    {
        // The quay's furniture is placed relative to the harbour landmark; a map without one keeps
        // the bare apron.
        var hb = _map.FindLandmark("Harbour");
        if (hb == null) return;
        float cx = hb.Centre.X;
        var cb = _plain;
        cb.Clear();
        // Containers stacked on the apron and two cranes at the water's edge.
        for (int i = 0; i < 6; i++)
        {
            var c = Awnings[i % Awnings.Length].Scaled(0.85f);
            // A fixed pattern without random numbers: the expression comes to 1 + i % 3, so the
            // stacks are 1, 2, 3, 1, 2, 3 high.
            int stack = 1 + (i * 7 + 3) % 3;
            var p = new Vector3(cx - 26f + i * 8.5f, 0, e + 14f);
            for (int s = 0; s < stack; s++) cb.AddBox(p + new Vector3(0, 1.3f + s * 2.6f, 0), new Vector3(2.5f, 2.55f, 12f), c);
            // One collider covers the whole stack: three containers give a box 7.8 high centred at
            // 3.9.
            Solid("Container", g, p, 0f, new Vector3(0, stack * 1.3f, 0), new Vector3(2.5f, stack * 2.6f, 12f));
        }
        // k takes just -1 and 1, one crane on each side of the harbour's centre.
        for (int k = -1; k <= 1; k += 2)
        {
            var p = new Vector3(cx + k * 18f, 0, e + 28f);
            var red = new Color32(210, 70, 40);
            cb.AddBox(p + new Vector3(-3, 9, 0), new Vector3(0.8f, 18, 0.8f), red);
            cb.AddBox(p + new Vector3(3, 9, 0), new Vector3(0.8f, 18, 0.8f), red);
            // The boom runs from 9 behind the crane to 17 in front of it, ending 11 beyond the
            // quay edge over the water.
            cb.AddBox(p + new Vector3(0, 18.5f, 4), new Vector3(1.2f, 1.2f, 26f), red);
            cb.AddBox(p + new Vector3(0, 17, -2), new Vector3(7f, 1f, 1f), red);
            // A single box spans both legs, 7 wide against the 6.8 they cover, so the gap between
            // them is closed as well.
            Solid("Crane", g, p, 0f, new Vector3(0, 9, 0), new Vector3(7f, 18f, 1f));
        }
        // Bollards along the edge.
        for (int i = 0; i < 12; i++) cb.AddCylinder(Matrix4x4.CreateTranslation(cx - 33f + i * 6f, 0.4f, e + 33f), 0.3f, 0.8f, 6, Color32.DarkGray);
        Emit(g, cb, _plainMat, "Quay");
    }

    // ---- one block and the roads on its north and west sides ----

    public void Block(CityBlock block)
    {
        var c = block.Coord;
        _blockRoot = _scene.CreateObject($"Block {c.X},{c.Z}", Root);
        // Everything from here to the Emit calls below belongs to this block alone, so each
        // builder starts empty.
        _plain.Clear();
        _detail.Clear();
        _finer.Clear();
        _facade.Clear();
        _landmarkFacade.Clear();
        _windows.Clear();
        _moreWindows.Clear();
        _glow.Clear();
        _shadows.Clear();
        // The random stream depends only on the city's seed and the block's coordinates, so a
        // block comes out the same whatever was built before it. Within the block, adding or
        // removing one draw changes all that is drawn after it.
        _rng = new XorShift32(_seed * 0x9E3779B9u ^ (uint)(c.X * 73856093) ^ (uint)(c.Z * 19349663));

        // Asphalt of the block's pitch cell, split so fog and culling work per block; edge blocks cover the ring road.
        float ax0 = CityMap.RoadX(c.X) - (c.X == 0 ? CityMap.RoadWidth / 2 : 0), ax1 = CityMap.RoadX(c.X + 1) + (c.X == CityMap.Blocks - 1 ? CityMap.RoadWidth / 2 : 0);
        // Blocks meet on the road's centre line, each covering half of it. At the map's edge no
        // neighbour covers the other half, so the first and last rows reach out by half a road
        // width.
        float az0 = CityMap.RoadZ(c.Z) - (c.Z == 0 ? CityMap.RoadWidth / 2 : 0), az1 = CityMap.RoadZ(c.Z + 1) + (c.Z == CityMap.Blocks - 1 ? CityMap.RoadWidth / 2 : 0);
        Flat(_plain, (ax0 + ax1) / 2, (az0 + az1) / 2, ax1 - ax0, az1 - az0, 0f, Color32.Asphalt);
        // A block owns the junction at its north-west corner and the two segments starting there,
        // so neighbours do not paint the same markings twice.
        RoadPieces(c.X, c.Z, north: true, west: true);
        if (c.X == CityMap.Blocks - 1) RoadPieces(c.X + 1, c.Z, north: true, west: false);
        if (c.Z == CityMap.Blocks - 1) RoadPieces(c.X, c.Z + 1, north: false, west: true);
        // Blocks box their north-west junctions, and the last column and row box those along the
        // east and south edges. The south-east corner is the one left over, so each junction gets
        // its box once.
        if (c.X == CityMap.Blocks - 1 && c.Z == CityMap.Blocks - 1) JunctionBox(c.X + 1, c.Z + 1);

        // The block's own bounds leave out the pavement, which is added outwards here. Lamps gets
        // these outer corners, and its inset brings the posts back 0.4 inside the block.
        var min = block.Min - new Vector3(CityMap.PavementWidth, 0, CityMap.PavementWidth);
        var max = block.Max + new Vector3(CityMap.PavementWidth, 0, CityMap.PavementWidth);
        Slab(_plain, _detail, min, max);
        Lamps(min, max);

        switch (block.Kind)
        {
            case BlockKind.Park:
                Park(block);
                Furniture(block);
                break;
            case BlockKind.Landmark:
                // 2 mm above the slab's top at 0.15, enough to keep the two surfaces from fighting
                // for depth. A strip 0.3 wide of plain pavement stays visible around it.
                Flat(_plain, block.Centre.X, block.Centre.Z, CityMap.BlockSize - 0.6f, CityMap.BlockSize - 0.6f, 0.152f, new Color32(206, 192, 168));
                Landmark(block);
                TaxiRank(block.Landmark!);
                break;
            default:
                // Yards between the buildings, a shade apart from the pavement.
                Flat(_plain, block.Centre.X, block.Centre.Z, CityMap.BlockSize - 0.6f, CityMap.BlockSize - 0.6f, 0.152f, YardColour);
                Buildings(block);
                Furniture(block);
                break;
        }
        // A park may hold a landmark too. It is added after the park so that its random draws
        // leave the park's layout alone; the Landmark kind was already served in the switch.
        if (block.Kind == BlockKind.Park && block.Landmark != null) Landmark(block);

        Emit(_blockRoot, _plain, _plainMat, "Ground");
        Emit(_blockRoot, _detail, _plainMat, "Details", detail: true);
        Emit(_blockRoot, _finer, _plainMat, "DetailsFiner", detail: true, minQuality: 1);
        Emit(_blockRoot, _facade, _facadeMat, "Facades");
        Emit(_blockRoot, _landmarkFacade, _landmarkFacadeMat, "FacadesLandmark");
        Emit(_blockRoot, _glow, _glowMat, "Glow");
        Emit(_blockRoot, _windows, _windowMat, "Windows", nightOnly: true);
        // High lights more of the city's windows
        Emit(_blockRoot, _moreWindows, _windowMat, "WindowsMore", nightOnly: true, minQuality: 2);
        // The shadow layer needs both conditions: it is listed as day-only and carries the quality
        // level set by BuildingShadows.
        Emit(_blockRoot, _shadows, _shadowMat, "Shadows", dayOnly: true, minQuality: BuildingShadows.Quality);
    }

    /// <summary>
    /// Turns a builder's contents into one renderer per mesh and empties it. No meshes means no
    /// objects. A single mesh keeps the plain name, while several are numbered, such as Ground0 and
    /// Ground1.
    /// </summary>
    private void Emit(GameObject parent, ChunkedMeshBuilder cb, Material mat, string name, bool nightOnly = false, bool detail = false,
        int minQuality = 0, bool dayOnly = false)
    {
        var meshes = cb.Build();
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = _scene.CreateObject(meshes.Count == 1 ? name : name + i, parent).AddComponent<MeshRenderer>();
            r.Mesh = meshes[i];
            r.Material = mat;
            r.Static = true;
            r.Detail = detail;
            r.MinQuality = minQuality;
            // Day-only renderers stay enabled and night-only ones start disabled, so a fresh city
            // is in its daytime state until the lighting is switched.
            if (dayOnly)
            {
                r.CastShadow = false;
                _dayOnly.Add(r);
            }
            if (nightOnly)
            {
                r.CastShadow = false;
                r.Enabled = false;
                _nightOnly.Add(r);
            }
        }
        cb.Clear();
    }

    /// <summary>A static solid: an object placed and turned, with one box collider.</summary>
    private GameObject Solid(string name, GameObject parent, Vector3 position, float heading, Vector3 center, Vector3 size)
    {
        var go = _scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        if (heading != 0f) go.Transform.Heading = heading;
        var bc = go.AddComponent<BoxCollider>();
        // Centre and size are in the object's own frame. Callers place the object at the foot, so
        // they pass half the height as the centre's Y to stand the box on the ground.
        bc.Center = center;
        bc.Size = size;
        return go;
    }

    // ---- roads ----

    private void RoadPieces(int i, int j, bool north, bool west)
    {
        // The east-west segment starting at junction (i, j) and the north-south one starting there.
        if (north && i < CityMap.Blocks) Markings(CityMap.JunctionPosition(i, j), CityMap.JunctionPosition(i + 1, j), true);
        if (west && j < CityMap.Blocks) Markings(CityMap.JunctionPosition(i, j), CityMap.JunctionPosition(i, j + 1), false);
        JunctionBox(i, j);
    }

    private void Markings(Vector3 a, Vector3 b, bool eastWest)
    {
        var cb = _detail;
        // Paint lies 12 mm above the asphalt, which is at height 0, so that it does not flicker
        // against it.
        const float y = 0.012f, lw = 0.15f;
        // Distances run from the centre of junction a to the centre of the next one, a full Pitch
        // away. These two are the stop lines, between which the lane lines run.
        float s0 = CityMap.StopLine, s1 = CityMap.Pitch - CityMap.StopLine;
        // Along-road coordinate s from a; across-road coordinate t (east-west: +Z, north-south: +X).
        void Mark(float sMid, float tMid, float sLen, float tLen, Color32 col)
        {
            // Swapping centre and size together lets the code below describe both road directions
            // once, in s and t.
            if (eastWest) Flat(cb, a.X + sMid, a.Z + tMid, sLen, tLen, y, col);
            else Flat(cb, a.X + tMid, a.Z + sMid, tLen, sLen, y, col);
        }
        float edge = CityMap.LaneWidth - 0.3f;
        Mark((s0 + s1) / 2, edge, s1 - s0, lw, Paint);
        Mark((s0 + s1) / 2, -edge, s1 - s0, lw, Paint);
        // Dashes 3 long start every 6, and one that would cross s1 is dropped. With s0 at 10 and
        // s1 at 50, say, they start at 11.5, 17.5 and so on up to 41.5: six dashes.
        for (float s = s0 + 1.5f; s + 3f <= s1; s += 6f) Mark(s + 1.5f, 0, 3f, lw, Paint);
        // Stop lines across the incoming lane at each end.
        float half = CityMap.LaneWidth / 2;
        // Traffic keeps right. Cars nearing junction a drive towards smaller s: westbound their
        // lane is on the north, negative t, but northbound it is on the east, positive t. Hence
        // the sign depends on the direction, and is reversed at the far end.
        Mark(s0 - 0.2f, eastWest ? -half : half, 0.4f, CityMap.LaneWidth, Paint);
        Mark(s1 + 0.2f, eastWest ? half : -half, 0.4f, CityMap.LaneWidth, Paint);
        // Zebra crossings between the junction box and the stop lines.
        float z0 = CityMap.LaneWidth + 0.3f, z1 = CityMap.StopLine - 0.6f;
        // Seven stripes centred from -3 to 3, each 0.5 wide with gaps of 0.5; the second Mark
        // mirrors them at the other junction.
        for (int k = 0; k < 7; k++)
        {
            float t = -3f + k;
            Mark((z0 + z1) / 2, t, z1 - z0, 0.5f, Paint);
            Mark(CityMap.Pitch - (z0 + z1) / 2, t, z1 - z0, 0.5f, Paint);
        }
    }

    private void JunctionBox(int i, int j)
    {
        var p = CityMap.JunctionPosition(i, j);
        var cb = _detail;
        float h = CityMap.LaneWidth - 0.4f;
        const float y = 0.012f, w = 0.2f;
        Flat(cb, p.X, p.Z - h, 2 * h, w, y, Yellow);
        Flat(cb, p.X, p.Z + h, 2 * h, w, y, Yellow);
        Flat(cb, p.X - h, p.Z, w, 2 * h, y, Yellow);
        Flat(cb, p.X + h, p.Z, w, 2 * h, y, Yellow);
        // The diagonal of a square with side 2h, so the cross reaches the corners of the frame: h
        // = 3 gives about 8.49.
        float diag = 2 * h * MathF.Sqrt(2f);
        for (int k = 0; k < 2; k++)
        {
            // Rotation comes first in the product, so each bar turns about its own centre, by 45
            // and 135 degrees, and is then moved to the junction.
            var m = Matrix4x4.CreateRotationY(MathF.PI / 4 + k * MathF.PI / 2) * Matrix4x4.CreateTranslation(p.X, y, p.Z);
            cb.AddPlane(m, new Vector2(w, diag), Yellow, Vector2.One);
        }
    }

    // ---- pavements and lamps ----

    /// <summary>A raised pavement slab, with kerb stones along its edges into <paramref name="kerbs"/>.</summary>
    private static void Slab(ChunkedMeshBuilder cb, ChunkedMeshBuilder kerbs, Vector3 min, Vector3 max)
    {
        // Only X and Z of the corners count: the slab stands from 0 to 0.15 whatever their Y.
        var size = new Vector3(max.X - min.X, 0.15f, max.Z - min.Z);
        var c = new Vector3((min.X + max.X) / 2, 0.075f, (min.Z + max.Z) / 2);
        cb.AddBoxFaces(Matrix4x4.CreateTranslation(c), size, KerbStone, Pavement, Pavement);
        const float k = 0.3f;
        // Kerbs lie inside the slab's edge and rise to 0.17, 2 cm above it, so their tops show.
        // BuildingShadows.Lift must stay above this height; raise both together.
        kerbs.AddBox(new Vector3(c.X, 0.085f, min.Z + k / 2), new Vector3(size.X, 0.17f, k), KerbStone);
        kerbs.AddBox(new Vector3(c.X, 0.085f, max.Z - k / 2), new Vector3(size.X, 0.17f, k), KerbStone);
        kerbs.AddBox(new Vector3(min.X + k / 2, 0.085f, c.Z), new Vector3(k, 0.17f, size.Z), KerbStone);
        kerbs.AddBox(new Vector3(max.X - k / 2, 0.085f, c.Z), new Vector3(k, 0.17f, size.Z), KerbStone);
    }

    private void Lamps(Vector3 min, Vector3 max)
    {
        // just behind the pavement, out of reach of a car that the kerb has slowed; the long arm still lights the road
        const float inset = CityMap.PavementWidth + 0.4f;
        // Eight lamps a block, two per side at a quarter and three quarters of its length, each
        // arm pointing outwards over the road.
        for (int side = 0; side < 4; side++)
            for (int k = 0; k < 2; k++)
            {
                float t = k == 0 ? 0.25f : 0.75f;
                Vector3 p, arm;
                switch (side)
                {
                    case 0: p = new(min.X + (max.X - min.X) * t, 0.15f, min.Z + inset); arm = -Vector3.UnitZ; break;
                    case 1: p = new(max.X - inset, 0.15f, min.Z + (max.Z - min.Z) * t); arm = Vector3.UnitX; break;
                    case 2: p = new(min.X + (max.X - min.X) * t, 0.15f, max.Z - inset); arm = Vector3.UnitZ; break;
                    default: p = new(min.X + inset, 0.15f, min.Z + (max.Z - min.Z) * t); arm = -Vector3.UnitX; break;
                }
                Lamp(p, arm);
            }
    }

    private void Lamp(Vector3 foot, Vector3 arm)
    {
        const float h = 5.2f;
        var pole = new Color32(60, 66, 72);
        _detail.AddCylinder(Matrix4x4.CreateTranslation(foot + new Vector3(0, h / 2, 0)), 0.09f, h, 6, pole, caps: false);
        const float reach = 3.2f;
        var armMid = foot + new Vector3(0, h, 0) + arm * (reach / 2);
        // The arm must lie along X or Z: for UnitX the box is 3.3 by 0.1 by 0.1, while a slanting
        // direction would make a wide flat plate.
        _detail.AddBox(armMid, new Vector3(MathF.Abs(arm.X) * reach + 0.1f, 0.1f, MathF.Abs(arm.Z) * reach + 0.1f), pole);
        var head = foot + new Vector3(0, h - 0.12f, 0) + arm * (reach - 0.05f);
        _glow.AddBox(head, new Vector3(0.45f, 0.14f, 0.45f), new Color32(255, 236, 190));
        _lampHeads.Add(head);
        // The collider covers the post alone; the arm and head above the road have none.
        Solid("LampPost", _blockRoot, foot, 0f, new Vector3(0, h / 2, 0), new Vector3(0.3f, h, 0.3f));
    }

    // ---- buildings ----

    private void Buildings(CityBlock block)
    {
        // One unit is kept free on every side, matching the offset in o, whose Y puts the
        // buildings on top of the slab.
        float lot = CityMap.BlockSize - 2f;
        var o = block.Min + new Vector3(1f, 0.15f, 1f);
        // Three parcels need four cut positions, the most that Split writes.
        Span<float> xs = stackalloc float[4];
        Span<float> zs = stackalloc float[4];
        int nx = Split(lot, xs), nz = Split(lot, zs);
        // Distance from the city's centre, where 1 equals the distance from the centre line of the
        // outer road to the middle.
        float centreDist = Vector3.Distance(block.Centre, Vector3.Zero) / (-CityMap.Origin);
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                // True only for the centre parcel of a three by three split; with two parcels
                // along either axis, all of them touch a street.
                bool inner = ix > 0 && ix < nx - 1 && iz > 0 && iz < nz - 1;
                float px0 = xs[ix], px1 = xs[ix + 1], pz0 = zs[iz], pz1 = zs[iz + 1];
                if (inner)
                {
                    // The middle parcel of a 3 x 3 block is a yard with a tree.
                    Tree(o + new Vector3((px0 + px1) / 2, 0, (pz0 + pz1) / 2), 1f);
                    continue;
                }
                float gap = _rng.Range(0.6f, 2f);
                // The gap is taken off before rounding down to whole bays. A parcel 18.4 wide with
                // a gap of 1.2 leaves 17.2, which gives five bays, 15.
                float w = MathF.Floor((px1 - px0 - gap) / CityBuilder.Bay) * CityBuilder.Bay;
                float d = MathF.Floor((pz1 - pz0 - gap) / CityBuilder.Bay) * CityBuilder.Bay;
                // Under two bays either way nothing is built, and the parcel stays open yard.
                if (w < 6f || d < 6f) continue;
                // Buildings stand at the street edge of their parcel.
                float cx = ix == 0 ? px0 + w / 2 : ix == nx - 1 ? px1 - w / 2 : (px0 + px1) / 2;
                // First and last parcels are pushed to their street, so the spare depth falls
                // behind the building; a middle one is centred.
                float cz = iz == 0 ? pz0 + d / 2 : iz == nz - 1 ? pz1 - d / 2 : (pz0 + pz1) / 2;
                // The second term makes the skyline rise towards the centre: it adds up to 12
                // floors in the middle, at most 3 halfway out and none at distance 1.
                int floors = Math.Max(2, (int)(_rng.Range(2f, 7f) + _rng.Range(0f, 12f) * (1f - centreDist) * (1f - centreDist)));
                var style = PickStyle(floors);
                var centre = o + new Vector3(cx, 0, cz);
                // -1 means no shop. The loop stops at the first avenue the parcel faces, so a
                // corner between two avenues gets a shop on only one side.
                int shopSide = -1;
                for (int s = 0; s < 4 && shopSide < 0; s++)
                    if (block.AvenueSides[s] && FacesSide(s, ix, iz, nx, nz)) shopSide = s;
                // One bit for each street side: 1 north, 2 east, 4 south, 8 west. The north-west
                // corner parcel gets 1 + 8 = 9.
                int streetFaces = (iz == 0 ? 1 : 0) | (ix == nx - 1 ? 2 : 0) | (iz == nz - 1 ? 4 : 0) | (ix == 0 ? 8 : 0);
                Building(centre, new Vector3(w, floors * CityBuilder.FloorHeight, d), style, shopSide, streetFaces);
            }
    }

    private static bool FacesSide(int side, int ix, int iz, int nx, int nz) => (BlockSide)side switch
    {
        BlockSide.North => iz == 0,
        BlockSide.South => iz == nz - 1,
        BlockSide.West => ix == 0,
        _ => ix == nx - 1,
    };

    private int Split(float lot, Span<float> cuts)
    {
        // Returns the number of parcels n and fills cuts 0 to n, leaving later entries unwritten.
        // On a lot of 60, three parcels are cut at 16.8 to 22.8 and at 37.2 to 43.2.
        int n = _rng.Chance(0.55f) ? 2 : 3;
        cuts[0] = 0f;
        cuts[n] = lot;
        if (n == 2) cuts[1] = lot * _rng.Range(0.38f, 0.62f);
        else
        {
            cuts[1] = lot * _rng.Range(0.28f, 0.38f);
            cuts[2] = lot * _rng.Range(0.62f, 0.72f);
        }
        return n;
    }

    private void Shop(Vector3 foot, Vector3 size, int side)
    {
        Vector3 n = side switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitX };
        bool alongX = side == 0 || side == 2;
        float width = alongX ? size.X : size.Z;
        float half = (alongX ? size.Z : size.X) / 2;
        var awning = Awnings[_rng.Range(0, Awnings.Length)];
        // The awning is 1.6 deep, so a centre 0.8 out from the wall makes its back edge touch the
        // wall.
        var front = foot + n * (half + 0.8f);
        var across = alongX ? new Vector3(width - 1f, 0.25f, 1.6f) : new Vector3(1.6f, 0.25f, width - 1f);
        _detail.AddBoxFaces(Matrix4x4.CreateTranslation(front + new Vector3(0, 2.9f, 0)), across, awning.Scaled(0.9f), awning, awning.Scaled(0.45f));
        var sign = alongX ? new Vector3(width * 0.6f, 0.6f, 0.2f) : new Vector3(0.2f, 0.6f, width * 0.6f);
        // The sign is 0.2 thick and centred 0.12 out, leaving 2 cm to the wall. Its colour is a
        // separate draw and may differ from the awning's.
        _glow.AddBox(foot + n * (half + 0.12f) + new Vector3(0, 3.6f, 0), sign, Awnings[_rng.Range(0, Awnings.Length)].Scaled(1.2f));
    }

    // ---- parks and trees ----

    private void Park(CityBlock block)
    {
        var c = block.Centre;
        float s = CityMap.BlockSize - 1f;
        // Grass fills 0.15 to 0.25, straight on top of the slab; the paths at 0.26 and the pond's
        // top at 0.29 are stacked above it in small steps.
        _plain.AddBoxFaces(Matrix4x4.CreateTranslation(c + new Vector3(0, 0.2f, 0)), new Vector3(s, 0.1f, s), GrassTop, GrassTop, GrassTop);
        // Paths crossing the park and a round pond.
        Flat(_plain, c.X, c.Z, s, 3f, 0.26f, new Color32(214, 196, 150));
        Flat(_plain, c.X, c.Z, 3f, s, 0.26f, new Color32(214, 196, 150));
        _plain.AddCylinder(Matrix4x4.CreateTranslation(c + new Vector3(0, 0.27f, 0)), 6f, 0.04f, 16, new Color32(70, 140, 190));
        int trees = 14 + _rng.Range(0, 10);
        for (int i = 0; i < trees; i++)
        {
            float x = _rng.Range(-s / 2 + 3, s / 2 - 3), z = _rng.Range(-s / 2 + 3, s / 2 - 3);
            // Keeps trees off the paths and 8 or more from the centre, clear of the pond of radius
            // 6. A rejected spot is not tried again, so the park usually has fewer trees than the
            // number drawn.
            if (MathF.Abs(x) < 3.5f || MathF.Abs(z) < 3.5f || x * x + z * z < 64f) continue;
            Tree(c + new Vector3(x, 0.25f, z), _rng.Range(0.8f, 1.4f));
        }
    }

    private void Tree(Vector3 foot, float scale)
    {
        float trunkH = 2.2f * scale;
        var bark = new Color32(110, 76, 48);
        _detail.AddCylinder(Matrix4x4.CreateTranslation(foot + new Vector3(0, trunkH / 2, 0)), 0.22f * scale, trunkH, 6, bark, caps: false);
        var leaf = Color32.Lerp(new Color32(46, 120, 52), new Color32(120, 170, 60), _rng.NextFloat());
        // two greens: the shaded mass below, the sunlit top lighter and a little towards the sun
        var shade = leaf.Scaled(0.72f);
        var lit = Color32.Lerp(leaf, new Color32(190, 214, 96), 0.35f);
        if (_rng.Chance(0.6f))
        {
            _detail.AddCone(Matrix4x4.CreateTranslation(foot + new Vector3(0, trunkH * 0.8f, 0)), 1.8f * scale, 3.2f * scale, 7, shade);
            _detail.AddCone(Matrix4x4.CreateTranslation(foot + new Vector3(0, trunkH * 0.8f + 1.8f * scale, 0)), 1.3f * scale, 2.6f * scale, 7, lit);
        }
        else
        {
            _detail.AddSphere(Matrix4x4.CreateTranslation(foot + new Vector3(0, trunkH + 1.2f * scale, 0)), 1.8f * scale, 4, 7, shade);
            // The offset runs against the day sun's direction, which has negative X and Z. This
            // crown goes to _finer, so at the lowest quality a round tree shows only its darker
            // sphere, while conifers keep both greens.
            _finer.AddSphere(Matrix4x4.CreateTranslation(foot + new Vector3(0.4f * scale, trunkH + 1.9f * scale, 0.3f * scale)), 1.25f * scale, 3, 7, lit);
        }
        // Only the trunk is solid, in a box a little wider than the drawn cylinder; crowns can be
        // passed through.
        Solid("TreeTrunk", _blockRoot, foot, 0f, new Vector3(0, trunkH / 2, 0), new Vector3(0.5f * scale, trunkH, 0.5f * scale));
    }

    // ---- helpers ----

    /// <summary>An upward-facing rectangle at height y.</summary>
    private static void Flat(ChunkedMeshBuilder cb, float cx, float cz, float sx, float sz, float y, Color32 col)
    {
        float hx = sx / 2, hz = sz / 2;
        // Corners run counter-clockwise seen from above, with positive Z to the south. That order
        // makes the face point up; reversed, it would face the ground.
        cb.AddQuad(new Vector3(cx - hx, y, cz + hz), new Vector3(cx + hx, y, cz + hz), new Vector3(cx + hx, y, cz - hz),
            new Vector3(cx - hx, y, cz - hz), col);
    }
}
