/*
 * Fills a scene with a box city and returns Handles to the parts a caller may move or count. Build
 * works outward from one corner, origin, in steps of Pitch: ground, blocks and roads go through
 * AddStatic, while lamps and the vehicles from MakeVehicle get renderers that aren't marked
 * static. One random generator runs through the blocks and then the cars, so the order of draws
 * decides the look. The bus and the camera are created without a position, which leaves placing
 * them to the caller.
 */
using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// A plain test city for measuring and looking at the renderer: a grid of blocks of box buildings
/// merged per block, roads, a sun, a bus and a few cars. Not the game's city.
/// </summary>
internal static class BenchCity
{
    public const float BlockSize = 60f;
    public const float RoadWidth = 12f;
    /// <summary>
    /// Distance between the centre lines of neighbouring roads: 60 + 12 = 72.
    /// </summary>
    public const float Pitch = BlockSize + RoadWidth;

    private static readonly Color32[] Palette =
    {
        new(226, 122, 84), new(236, 184, 96), new(244, 156, 124), new(242, 226, 192), new(84, 166, 166),
        new(120, 172, 212), new(156, 204, 164), new(176, 104, 136), new(224, 172, 64), new(200, 90, 70),
    };

    /// <summary>
    /// Build sets every reference before it returns, so the null! defaults are never seen by its
    /// callers.
    /// </summary>
    public sealed class Handles
    {
        public GameObject Camera = null!;
        public GameObject Bus = null!;
        public DirectionalLight Sun = null!;
        public readonly List<GameObject> Cars = new();
        public int Buildings;
        public int StaticChunks;
    }

    /// <summary>Builds <paramref name="blocksPerSide"/>² blocks of <paramref name="buildingsPerBlock"/> buildings around the origin.</summary>
    public static Handles Build(Scene scene, int blocksPerSide = 10, int buildingsPerBlock = 20, uint seed = 7, bool night = false,
        int lamps = 0)
    {
        var h = new Handles();
        // The same seed and block counts give the same layout. An extra draw anywhere shifts all
        // later ones, so a change to the buildings also moves and recolours the cars. Night and
        // lamps draw nothing, which keeps those variants comparable.
        var rng = XorShift32.FromState(seed * 2654435761u + 0x9E3779B9u);
        // Centre line of the first road on both axes. With 10 blocks it is -360, and the last road
        // lies at +360, so the city is centred on zero.
        var origin = -blocksPerSide * Pitch * 0.5f;

        var sunGo = scene.CreateObject("Sun");
        h.Sun = sunGo.AddComponent<DirectionalLight>();
        // By day the sun keeps its component's own defaults; only night overrides them.
        if (night)
        {
            h.Sun.Night = true;
            h.Sun.Intensity = 0.18f;
            h.Sun.Color = new Color32(150, 170, 230);
            h.Sun.Ambient = new Color32(36, 42, 70);
            h.Sun.FogColor = new Color32(30, 36, 62);
            h.Sun.SkyHorizon = new Color32(38, 46, 82);
            h.Sun.SkyTop = new Color32(8, 12, 34);
        }

        var facades = new TextureData[4];
        for (var i = 0; i < facades.Length; i++)
            facades[i] = ProceduralTextures.Facade(new Color32(238, 232, 222), new Color32(92, 132, 170), night ? 0.35f : 0f, seed + (uint)i);
        var asphalt = ProceduralTextures.Asphalt(seed);
        var plain = new Material(Color32.White);

        // Ground far beyond the city so the fog has something to swallow.
        var ground = new MeshBuilder();
        ground.AddPlane(Matrix4x4.Identity, new Vector2(4000f, 4000f), new Color32(112, 150, 72));
        AddStatic(scene, "Ground", ground.Build("ground"), plain, h);

        for (var bx = 0; bx < blocksPerSide; bx++)
        for (var bz = 0; bz < blocksPerSide; bz++)
        {
            // Half a road in from the centre line, the block's near edge: for bx = 0, -360 + 6 =
            // -354. The block ends at -294, where the next road begins.
            var x0 = origin + bx * Pitch + RoadWidth * 0.5f;
            var z0 = origin + bz * Pitch + RoadWidth * 0.5f;
            // Two meshes per block because they need different materials: the walls carry a facade
            // texture, the roofs and the ground slab only vertex colours.
            var bodies = new MeshBuilder(buildingsPerBlock * 24);
            var tops = new MeshBuilder(buildingsPerBlock * 24 + 24);
            tops.AddBox(new Vector3(x0 + BlockSize * 0.5f, 0.1f, z0 + BlockSize * 0.5f), new Vector3(BlockSize, 0.2f, BlockSize),
                new Color32(196, 190, 178));
            var theme = Palette[rng.Range(0, Palette.Length)];
            // Smallest square grid that holds all the buildings. For 20 it is 5 by 5 with cells of
            // 56 / 5 = 11.2 m, and the last row stays empty. The 4 m taken off leaves a 2 m margin
            // on each side.
            var per = (int)MathF.Ceiling(MathF.Sqrt(buildingsPerBlock));
            var cell = (BlockSize - 4f) / per;
            for (var k = 0; k < buildingsPerBlock; k++)
            {
                var cx = x0 + 2f + (k % per + 0.5f) * cell;
                var cz = z0 + 2f + (k / per + 0.5f) * cell;
                // At most 0.9 of the cell, so neighbours stay at least a tenth of a cell apart,
                // 1.12 m here. The roof slab below adds 0.4 m and still clears the next one.
                var w = cell * rng.Range(0.6f, 0.9f);
                var d = cell * rng.Range(0.6f, 0.9f);
                // About one building in seven is a tower, 2.5 times taller, so heights reach 35 m.
                var height = rng.Range(6f, 14f) * (rng.NextFloat() < 0.15f ? 2.5f : 1f);
                var tint = rng.NextFloat() < 0.5f ? theme : Palette[rng.Range(0, Palette.Length)];
                var size = new Vector3(w, height, d);
                bodies.AddBoxFaces(Matrix4x4.CreateTranslation(cx, height * 0.5f, cz), size, tint, tint, tint, new Vector2(12f, 12.8f));
                tops.AddBox(new Vector3(cx, height + 0.15f, cz), new Vector3(w + 0.4f, 0.3f, d + 0.4f), tint.Scaled(0.7f));
                h.Buildings++;
            }
            // Blocks that share a side get different facades: (1, 2) takes number 3 and (2, 2)
            // wraps round to 0.
            AddStatic(scene, $"Block{bx}_{bz}", bodies.Build("bodies"), new Material(Color32.White) { Texture = facades[(bx + bz) % facades.Length] }, h);
            AddStatic(scene, $"Block{bx}_{bz}Tops", tops.Build("tops"), plain, h);
        }

        // Roads along both axes, with the asphalt repeating every 8 m.
        var roads = new ChunkedMeshBuilder("roads");
        // The extra road width carries each road to the outer edge of the crossing ones: 732 m for
        // 10 blocks, from -366 to 366.
        var span = blocksPerSide * Pitch + RoadWidth;
        for (var i = 0; i <= blocksPerSide; i++)
        {
            var c = origin + i * Pitch;
            // The two directions lie 1 cm apart in height, and both above the ground at 0, so
            // overlapping planes don't flicker where roads cross.
            roads.AddPlane(Matrix4x4.CreateTranslation(c, 0.02f, 0f), new Vector2(RoadWidth, span), new Color32(255, 255, 255),
                new Vector2(RoadWidth / 8f, span / 8f));
            roads.AddPlane(Matrix4x4.CreateTranslation(0f, 0.03f, c), new Vector2(span, RoadWidth), new Color32(255, 255, 255),
                new Vector2(span / 8f, RoadWidth / 8f));
        }
        var roadMat = new Material(Color32.White) { Texture = asphalt };
        foreach (var chunk in roads.Build()) AddStatic(scene, "Roads", chunk, roadMat, h);

        for (var i = 0; i < lamps; i++)
        {
            var lamp = scene.CreateObject("Lamp");
            // Lamps fill the crossings row by row, at the road's edge and 20 m past the crossing.
            // With 10 blocks, lamp 13 is column 2, row 1, at x = -210, z = -268; from index 121
            // the places repeat.
            var lx = origin + (i % (blocksPerSide + 1)) * Pitch + RoadWidth * 0.5f;
            var lz = origin + (i / (blocksPerSide + 1)) % (blocksPerSide + 1) * Pitch + 20f;
            lamp.Transform.LocalPosition = new Vector3(lx, 0f, lz);
            var post = lamp.AddComponent<MeshRenderer>();
            post.Mesh = LampMesh;
            post.Material = plain;
            var bulb = scene.CreateObject("Bulb", lamp);
            // Hangs just under the arm built in BuildLamp, on the side towards the road.
            bulb.Transform.LocalPosition = new Vector3(-1f, 5.6f, 0f);
            var glow = bulb.AddComponent<MeshRenderer>();
            glow.Mesh = BulbMesh;
            glow.Material = new Material(new Color32(255, 230, 170)) { Emissive = night ? new Color32(255, 200, 120) : Color32.Black };
            var pl = bulb.AddComponent<PointLight>();
            pl.Range = 14f;
            // The light exists by day too, only switched off, so both variants hold the same
            // objects.
            pl.Enabled = night;
        }

        h.Bus = MakeVehicle(scene, "Bus", new Vector3(2.6f, 3.2f, 11f), new Color32(240, 176, 40), plain);
        for (var i = 0; i < 10; i++)
        {
            var car = MakeVehicle(scene, "Car", new Vector3(1.9f, 1.5f, 4.2f), Palette[rng.Range(0, Palette.Length)], plain);
            // 3 m left of the centre line is the middle of that half of the road. With fewer than
            // 10 blocks per side, several cars share a road.
            car.Transform.LocalPosition = new Vector3(origin + (i % blocksPerSide) * Pitch - 3f, 0f, rng.Range(-200f, 200f));
            h.Cars.Add(car);
        }

        h.Camera = scene.CreateObject("Camera");
        var cam = h.Camera.AddComponent<Runtime.Rendering.Camera>();
        cam.FieldOfView = 60f;
        cam.Far = 1000f;
        return h;
    }

    /// <summary>
    /// Built on first use and then shared by all lamps, also across later Build calls, so a change
    /// to either mesh would show on each of them.
    /// </summary>
    private static MeshData? s_lamp, s_bulb;
    private static MeshData LampMesh => s_lamp ??= BuildLamp();
    private static MeshData BulbMesh => s_bulb ??= Primitives.Box(new Vector3(0.6f, 0.25f, 0.6f), Color32.White);

    private static MeshData BuildLamp()
    {
        var b = new MeshBuilder();
        b.AddCylinder(Matrix4x4.CreateTranslation(0f, 3f, 0f), 0.12f, 6f, 6, new Color32(70, 74, 80));
        b.AddBox(new Vector3(-0.6f, 5.9f, 0f), new Vector3(1.4f, 0.15f, 0.25f), new Color32(70, 74, 80));
        return b.Build("lamp");
    }

    /// <summary>Body, glass band, roof and four wheels, each its own moving mesh, like the game's vehicles.</summary>
    public static GameObject MakeVehicle(Scene scene, string name, Vector3 size, Color32 paint, Material plain)
    {
        var root = scene.CreateObject(name);
        var body = new MeshBuilder();
        // Capped at 0.5: the bus reaches the cap, while a car 1.5 high gets 0.33. Body, glass and
        // roof are stacked from this height and overlap slightly, so no gaps show between them.
        var wheelR = Math.Min(0.5f, size.Y * 0.22f);
        body.AddBox(new Vector3(0f, wheelR + size.Y * 0.3f, 0f), new Vector3(size.X, size.Y * 0.5f, size.Z), paint);
        body.AddBox(new Vector3(0f, wheelR + size.Y * 0.68f, 0.1f), new Vector3(size.X * 0.96f, size.Y * 0.3f, size.Z * 0.9f),
            new Color32(60, 84, 104));
        body.AddBox(new Vector3(0f, wheelR + size.Y * 0.86f, 0.1f), new Vector3(size.X, size.Y * 0.08f, size.Z * 0.92f), paint.Scaled(1.05f));
        // Lights on the front (-Z).
        body.AddBox(new Vector3(-size.X * 0.35f, wheelR + size.Y * 0.25f, -size.Z * 0.5f), new Vector3(0.35f, 0.2f, 0.05f), new Color32(255, 250, 220));
        body.AddBox(new Vector3(size.X * 0.35f, wheelR + size.Y * 0.25f, -size.Z * 0.5f), new Vector3(0.35f, 0.2f, 0.05f), new Color32(255, 250, 220));
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = body.Build(name);
        r.Material = plain;
        var wheel = new MeshBuilder();
        // Turns the cylinder's upright axis to lie along x, the axle of a vehicle facing -Z.
        wheel.AddCylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2f), wheelR, 0.3f, 10, new Color32(34, 34, 38));
        var wheelMesh = wheel.Build("wheel");
        for (var i = 0; i < 4; i++)
        {
            var w = scene.CreateObject("Wheel", root);
            // Odd or even picks the side and i < 2 the front pair: 0 is front left, 3 rear right.
            // A centre at wheelR lets the wheel just touch the ground.
            w.Transform.LocalPosition = new Vector3((i % 2 == 0 ? -1 : 1) * (size.X * 0.5f - 0.1f), wheelR, (i < 2 ? -1 : 1) * size.Z * 0.33f);
            var wr = w.AddComponent<MeshRenderer>();
            wr.Mesh = wheelMesh;
            wr.Material = plain;
        }
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(size.X * 1.25f, size.Z * 1.1f);
        shadow.Opacity = 0.5f;
        return root;
    }

    /// <summary>
    /// Static geometry must pass through here to be counted in StaticChunks. Lamps don't, so they
    /// are neither marked static nor counted.
    /// </summary>
    private static void AddStatic(Scene scene, string name, MeshData mesh, Material material, Handles h)
    {
        var go = scene.CreateObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.Static = true;
        h.StaticChunks++;
    }
}
