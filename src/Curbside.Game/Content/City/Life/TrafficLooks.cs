/*
 * Builds the meshes for city vehicles and walkers from boxes, cylinders and spheres, and keeps
 * them for reuse. Body, Lights, WalkerBody and WalkerLeg look in a static cache under one lock and
 * build only on a miss, so callers asking for the same key receive the same MeshData object. A
 * change to a returned mesh would therefore show on everything drawn with it. Vehicle length and
 * width come from TrafficSim, while walkers use fixed measures taken from Hip.
 */
using System.Numerics;
using Curbside.Kits.Traffic;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.City.Life;

/// <summary>
/// The look of the city's traffic and walkers: shared low-poly meshes, one per kind and paint (a vehicle is one
/// body mesh and one lights mesh; a walker a body and two legs). The front of a vehicle faces -Z.
/// </summary>
public static class TrafficLooks
{
    /// <summary>
    /// Kind 1 is the van, 2 the taxi and 3 the bus; BuildBody draws other values as a car. This
    /// also sizes LightMeshes, so a new kind needs a larger count here as well as its shape below.
    /// </summary>
    public const int Kinds = 4;
    private static readonly Color32[] Paints =
    {
        new(200, 40, 40), new(40, 90, 190), new(235, 235, 230), new(40, 40, 46), new(120, 170, 90),
        new(150, 150, 158), new(230, 150, 40), new(90, 50, 120),
    };
    private static readonly Color32 TaxiYellow = new(250, 200, 30), BusRed = new(214, 58, 44);
    private static readonly Color32 Glass = new(46, 58, 74), Tyre = new(28, 28, 30), Trim = new(60, 60, 64);

    public static int PaintCount => Paints.Length;

    /// <summary>
    /// The key holds the paint as passed, before BuildBody wraps it, so paints 0 and 8 look alike
    /// but take two entries. Staying below PaintCount avoids such doubles.
    /// </summary>
    private static readonly Dictionary<(int, int), MeshData> Bodies = new();
    private static readonly MeshData?[] LightMeshes = new MeshData?[Kinds];
    /// <summary>
    /// Guards all four caches. It stays held during a build, so a second caller waits for the
    /// finished mesh instead of building its own.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>Headlights and tail lights glow in the dark; one material for all the traffic.</summary>
    public static Material LightMaterial(bool night) => new(Color32.White)
    {
        Emissive = night ? new Color32(255, 236, 200) : new Color32(120, 110, 90),
    };

    public static MeshData Body(int kind, int paint)
    {
        lock (Gate)
        {
            if (Bodies.TryGetValue((kind, paint), out var m)) return m;
            m = BuildBody(kind, paint);
            Bodies[(kind, paint)] = m;
            return m;
        }
    }

    public static MeshData Lights(int kind)
    {
        lock (Gate)
        {
            // The kind indexes the array directly, so it must lie between 0 and Kinds - 1; a value
            // outside that throws.
            return LightMeshes[kind] ??= BuildLights(kind);
        }
    }

    private static MeshData BuildBody(int kind, int paint)
    {
        float len = TrafficSim.LengthOf(kind), wid = TrafficSim.WidthOf(kind);
        var b = new MeshBuilder(512);
        // Taxi and bus ignore the paint. For the others it wraps round: paint 10 gives 10 % 8 = 2,
        // the near-white. A negative paint would give a negative index and throw.
        var paintC = kind == 2 ? TaxiYellow : kind == 3 ? BusRed : Paints[paint % Paints.Length];
        float hl = len / 2, hw = wid / 2;
        switch (kind)
        {
            case 1: // van: tall box with a short bonnet
                // Centred 0.35 behind the middle and 0.7 shorter than the van, this box runs from
                // -hl + 0.7 to the rear end. The bonnet fills the first 0.9, overlapping it by 0.2
                // so that no gap shows.
                b.AddBox(new Vector3(0, 0.75f, 0.35f), new Vector3(wid, 1.3f, len - 0.7f), paintC);
                b.AddBox(new Vector3(0, 1.75f, 0.55f), new Vector3(wid - 0.05f, 0.75f, len - 1.1f), paintC.Scaled(0.95f));
                b.AddBox(new Vector3(0, 0.6f, -hl + 0.45f), new Vector3(wid - 0.1f, 0.8f, 0.9f), paintC);
                b.AddBox(new Vector3(0, 1.6f, -hl + 0.86f), new Vector3(wid - 0.15f, 0.6f, 0.08f), Glass);
                b.AddBox(new Vector3(hw + 0.01f, 1.65f, -hl + 1.6f), new Vector3(0.04f, 0.5f, 1.1f), Glass);
                b.AddBox(new Vector3(-hw - 0.01f, 1.65f, -hl + 1.6f), new Vector3(0.04f, 0.5f, 1.1f), Glass);
                break;
            case 3: // bus: long box with a band of windows
                b.AddBox(new Vector3(0, 1.65f, 0), new Vector3(wid, 2.6f, len), paintC);
                // The glass is 0.04 wider than the body, so it stands 0.02 proud on either side;
                // at equal width the two surfaces would coincide and flicker.
                b.AddBox(new Vector3(0, 2.15f, 0.2f), new Vector3(wid + 0.04f, 0.9f, len - 1.6f), Glass);
                b.AddBox(new Vector3(0, 1.9f, -hl - 0.01f), new Vector3(wid - 0.3f, 1.3f, 0.04f), Glass);
                b.AddBox(new Vector3(0, 3.0f, 0), new Vector3(wid - 0.3f, 0.12f, len - 0.6f), new Color32(230, 230, 226));
                b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(wid + 0.02f, 0.2f, len + 0.02f), Trim);
                break;
            default: // car and taxi: body, cabin, bumpers
                b.AddBox(new Vector3(0, 0.62f, 0), new Vector3(wid, 0.62f, len), paintC);
                b.AddBox(new Vector3(0, 1.2f, 0.25f), new Vector3(wid - 0.22f, 0.56f, len * 0.5f), paintC.Scaled(0.96f));
                b.AddBox(new Vector3(0, 1.2f, 0.25f - len * 0.25f - 0.01f), new Vector3(wid - 0.3f, 0.46f, 0.04f), Glass);
                b.AddBox(new Vector3(0, 1.2f, 0.25f + len * 0.25f + 0.01f), new Vector3(wid - 0.3f, 0.46f, 0.04f), Glass);
                // Side windows are one block through the cabin, 0.02 proud on either side. Being
                // shorter than the cabin (0.46 against 0.5 of the length), it leaves painted
                // pillars at the ends.
                b.AddBox(new Vector3(0, 1.2f, 0.25f), new Vector3(wid - 0.18f, 0.4f, len * 0.46f), Glass);
                b.AddBox(new Vector3(0, 0.42f, -hl), new Vector3(wid + 0.04f, 0.18f, 0.12f), Trim);
                b.AddBox(new Vector3(0, 0.42f, hl), new Vector3(wid + 0.04f, 0.18f, 0.12f), Trim);
                if (kind == 2)
                {
                    // The cabin roof is at 1.2 + 0.28 = 1.48, which is also the underside of this
                    // sign.
                    b.AddBox(new Vector3(0, 1.58f, 0.25f), new Vector3(0.7f, 0.2f, 0.3f), new Color32(250, 250, 240));
                    b.AddBox(new Vector3(hw + 0.01f, 0.7f, 0f), new Vector3(0.03f, 0.12f, len * 0.8f), new Color32(30, 30, 30));
                    b.AddBox(new Vector3(-hw - 0.01f, 0.7f, 0f), new Vector3(0.03f, 0.12f, len * 0.8f), new Color32(30, 30, 30));
                }
                break;
        }
        float r = kind == 3 ? 0.5f : 0.34f;
        float axle = kind == 3 ? hl - 1.8f : hl - 0.85f;
        for (int side = -1; side <= 1; side += 2)
            for (int end = -1; end <= 1; end += 2)
            {
                // The cylinder stands along Y, so it is turned onto X first and moved afterwards;
                // the other order would swing the offset round as well. A centre height of r puts
                // the tyre on y = 0, and the outer face ends 0.03 outside the body.
                var m = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(side * (hw - 0.1f), r, end * axle);
                b.AddCylinder(m, r, 0.26f, 8, Tyre);
            }
        return b.Build(kind switch { 1 => "TrafficVan", 2 => "TrafficTaxi", 3 => "TrafficBus", _ => "TrafficCar" });
    }

    private static MeshData BuildLights(int kind)
    {
        float len = TrafficSim.LengthOf(kind), wid = TrafficSim.WidthOf(kind);
        // The extra 0.03 brings the lamps just clear of the body's end faces, which would
        // otherwise hide them.
        float hl = len / 2 + 0.03f, x = wid / 2 - 0.3f;
        float y = kind == 3 ? 0.9f : 0.7f;
        var b = new MeshBuilder(128);
        var head = new Color32(255, 250, 220);
        var tail = new Color32(230, 30, 30);
        for (int s = -1; s <= 1; s += 2)
        {
            b.AddBox(new Vector3(s * x, y, -hl), new Vector3(0.36f, 0.16f, 0.05f), head);
            b.AddBox(new Vector3(s * x, y, hl), new Vector3(0.3f, 0.16f, 0.05f), tail);
        }
        return b.Build("TrafficLights");
    }

    // ---- walkers ----

    public const int WalkerLooks = 10;
    private static readonly MeshData?[] WalkerBodies = new MeshData?[WalkerLooks];
    private static readonly MeshData?[] WalkerLegs = new MeshData?[WalkerLooks];
    private static readonly Color32[] Skins = { new(255, 224, 196), new(224, 172, 130), new(150, 100, 66), new(198, 134, 92), new(110, 72, 48) };
    private static readonly Color32[] Tops =
    {
        new(214, 52, 52), new(46, 104, 206), new(60, 160, 80), new(244, 196, 40), new(242, 128, 36), new(134, 70, 176),
        new(30, 150, 150), new(240, 240, 236), new(236, 120, 160), new(34, 46, 90),
    };
    private static readonly Color32[] Bottoms = { new(50, 70, 120), new(36, 36, 40), new(190, 170, 120), new(110, 112, 118), new(100, 70, 46) };

    /// <summary>Hip height of a walker (the legs pivot there).</summary>
    public const float Hip = 0.86f;

    public static MeshData WalkerBody(int look)
    {
        lock (Gate)
        {
            if (WalkerBodies[look] is { } m) return m;
            var b = new MeshBuilder(256);
            // Lists of different lengths are wrapped separately to vary the mix. Look 7 takes skin
            // 7 % 5 = 2, top 7 and the brown hair of 7 % 3 = 1; WalkerLeg wraps the same number
            // for the trousers.
            var skin = Skins[look % Skins.Length];
            var top = Tops[look % Tops.Length];
            var hair = look % 3 == 0 ? new Color32(40, 30, 24) : look % 3 == 1 ? new Color32(120, 80, 45) : new Color32(210, 180, 120);
            b.AddBox(new Vector3(0, Hip + 0.32f, 0), new Vector3(0.42f, 0.64f, 0.24f), top);
            b.AddBox(new Vector3(0.27f, Hip + 0.3f, 0), new Vector3(0.1f, 0.58f, 0.12f), top.Scaled(0.9f));
            b.AddBox(new Vector3(-0.27f, Hip + 0.3f, 0), new Vector3(0.1f, 0.58f, 0.12f), top.Scaled(0.9f));
            b.AddBox(new Vector3(0, Hip + 0.72f, 0), new Vector3(0.1f, 0.1f, 0.1f), skin);
            b.AddSphere(Matrix4x4.CreateTranslation(0, Hip + 0.9f, 0), 0.14f, 4, 6, skin);
            // The hair is set 0.03 back so that the face side, -Z, stays freer.
            b.AddBox(new Vector3(0, Hip + 1.0f, 0.03f), new Vector3(0.28f, 0.1f, 0.26f), hair);
            return WalkerBodies[look] = b.Build("WalkerBody");
        }
    }

    /// <summary>One leg hanging from the hip (its pivot at the origin).</summary>
    public static MeshData WalkerLeg(int look)
    {
        lock (Gate)
        {
            if (WalkerLegs[look] is { } m) return m;
            var b = new MeshBuilder(64);
            // The leg reaches from 0 down to -0.78 and the shoe ends at -Hip, so the sole meets
            // the ground when the pivot is at hip height. The mesh is centred on x = 0, so the
            // sideways offset is left to whoever places it.
            b.AddBox(new Vector3(0, -Hip / 2 + 0.04f, 0), new Vector3(0.16f, Hip - 0.08f, 0.18f), Bottoms[look % Bottoms.Length]);
            b.AddBox(new Vector3(0, -Hip + 0.05f, -0.05f), new Vector3(0.16f, 0.1f, 0.28f), new Color32(40, 36, 34));
            return WalkerLegs[look] = b.Build("WalkerLeg");
        }
    }
}
