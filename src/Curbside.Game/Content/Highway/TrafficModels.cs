/*
 * Builds road traffic from boxes, prisms and cylinders and hands it out as weighted templates. A
 * scene first calls LampsFor to turn its weather into a set of materials, then passes that set to
 * Looks, which returns a template per shape. Running a template calls Build, which makes the
 * vehicle object and hangs the mesh parts on it, with glints, beams, halos and spray where the
 * weather gave a material for them. Meshes are made on first use and kept in static fields for
 * later scenes, while materials belong to the Lamps set or, for paint, to the single vehicle.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Curbside.Game.Content.Vehicles;
using Curbside.Kits.Highway;
using Curbside.Kits.Traffic;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.Highway;

/// <summary>
/// Traffic vehicles from boxes: cars of three shapes, vans, lorries and coaches. Every vehicle of a shape
/// shares its meshes; only its paint is its own. The origin is the middle of the box on the ground, nose to -Z.
/// </summary>
internal static class TrafficModels
{
    /// <summary>
    /// One finished look: its size in metres and its meshes, split by the material that goes on
    /// them. It is also the key of the weather mesh caches, which works because Shapes keeps its
    /// instances and hands the same ones out again.
    /// </summary>
    private sealed record Shape(string Name, TrafficKind Kind, float Length, float Width, float Height, MeshData Paint, MeshData Trim,
        MeshData Lamps, MeshData Left, MeshData Right, MeshData Brakes);

    private static Shape[]? s_shapes;

    /// <summary>The lamps' looks for a scene: brighter at night.</summary>
    public sealed class Lamps
    {
        /// <summary>
        /// White leaves the vertex colours as they are, and glass, bumpers and tyres carry their
        /// own colours there.
        /// </summary>
        public Material Trim = new(Color32.White);
        /// <summary>Head and tail lamps in their vertex colours, bright by themselves.</summary>
        public Material Lamp = null!;
        /// <summary>
        /// The meshes these go on are plain white, so the colour comes from the material. LampsFor
        /// must set both, as null! only quiets the compiler.
        /// </summary>
        public Material Indicator = null!, Brake = null!;
        /// <summary>
        /// Set in rain and null otherwise, in which case Build leaves the part out. The three
        /// materials below follow the same rule for their own weather.
        /// </summary>
        public Material? Puddle;
        /// <summary>At night, the pool the headlamps throw on the road ahead.</summary>
        public Material? Beam;
        /// <summary>In rain, the spray the wheels throw up behind.</summary>
        public Material? Spray;
        /// <summary>At night, the lamps' glow and the big vehicles' rear reflectors, large enough to see from 150 m.</summary>
        public Material? Glow;
    }

    /// <summary>
    /// Makes a new set on each call. Vehicles built from one set share its materials, so changing
    /// one changes the whole set's traffic. Beam and glow follow Night, puddle and spray follow
    /// rain: a wet night has all four, a dry day none.
    /// </summary>
    public static Lamps LampsFor(HighwayWeather weather)
    {
        // A separate flag from Night that only picks the lamp material: unlit and at full
        // brightness in the dark, otherwise shaded like the body with a faint glow of its own.
        var dark = weather.DarkLamps;
        return new Lamps
        {
            Lamp = dark ? new Material(Color32.White) { Unlit = true } : new Material(Color32.White) { Emissive = new Color32(60, 40, 36) },
            Indicator = new Material(new Color32(255, 170, 30)) { Emissive = new Color32(255, 150, 20) },
            Brake = new Material(new Color32(255, 40, 30)) { Emissive = new Color32(255, 30, 20) },
            Puddle = weather.Falling == FallingKind.Rain ? new Material(new Color32(255, 60, 40, 90)) { Unlit = true, Transparent = true } : null,
            Beam = weather.Night ? new Material(new Color32(255, 230, 170, 70)) { Unlit = true, Transparent = true } : null,
            Glow = weather.Night ? new Material(Color32.White) { Unlit = true, Transparent = true } : null,
            Spray = weather.Falling == FallingKind.Rain ? new Material(new Color32(220, 226, 234, 165)) { Unlit = true, Transparent = true } : null,
        };
    }

    /// <summary>One template per shape with how often it turns up in the pool.</summary>
    public static List<(Template Look, int Weight)> Looks(Lamps lamps)
    {
        var list = new List<(Template, int)>();
        foreach (var s in Shapes())
        {
            var shape = s;
            // The weight counts per shape, not per kind: three cars make 15, the van 2, the two
            // lorries 6 and the coach 2, so cars are 15 of 25. Adding a shape shifts these shares.
            var weight = s.Kind switch { TrafficKind.Car => 5, TrafficKind.Van => 2, TrafficKind.Lorry => 3, _ => 2 };
            // Nothing enters a scene here. The delegate holds on to this shape and the lamps and
            // builds a vehicle when the template is run.
            list.Add((new Template(s.Name, (scene, parent) => Build(scene, parent, shape, lamps)), weight));
        }
        return list;
    }

    /// <summary>
    /// Puts together a root, which holds the vehicle data, shadow and lane follower, and a child
    /// for each material, since a renderer takes one mesh and one material.
    /// </summary>
    private static GameObject Build(Scene scene, GameObject? parent, Shape s, Lamps lamps)
    {
        var root = scene.CreateObject(s.Name, parent);
        var v = root.AddComponent<TrafficVehicle>();
        v.Kind = s.Kind;
        v.Length = s.Length;
        v.Width = s.Width;
        v.Height = s.Height;
        // A material per vehicle, also held in v.Paint, so one can be recoloured without touching
        // others of its shape. The red is just the starting colour.
        v.Paint = new Material(new Color32(200, 40, 36));
        Part(root, "Paint", s.Paint, v.Paint);
        Part(root, "Trim", s.Trim, lamps.Trim);
        Part(root, "Lamps", s.Lamps, lamps.Lamp);
        // Indicator and brake renderers start without a mesh, so they show nothing. Their meshes
        // go to the vehicle separately just below, and a lamp appears once its mesh is set on its
        // renderer.
        v.LeftIndicators = new[] { Part(root, "IndicatorL", null, lamps.Indicator) };
        v.RightIndicators = new[] { Part(root, "IndicatorR", null, lamps.Indicator) };
        v.BrakeLights = new[] { Part(root, "Brakes", null, lamps.Brake) };
        v.IndicatorLeftMesh = s.Left;
        v.IndicatorRightMesh = s.Right;
        v.BrakeMesh = s.Brakes;
        if (lamps.Puddle != null) Part(root, "Glint", PuddleMesh(s), lamps.Puddle);
        if (lamps.Beam != null) Part(root, "Beam", BeamMesh(s), lamps.Beam);
        if (lamps.Glow != null) Part(root, "Glow", GlowMesh(s), lamps.Glow);
        if (lamps.Spray != null) Part(root, "Spray", SprayMesh(s), lamps.Spray);
        var shadow = root.AddComponent<BlobShadow>();
        // The parts cast no shadow themselves, so this blob does the job. X is the width and Y the
        // length, with 0.15 m to spare on each side: 2.1 by 4.8 m for the saloon.
        shadow.Size = new Vector2(s.Width + 0.3f, s.Length + 0.3f);
        root.AddComponent<LaneFollower>();
        return root;
    }

    /// <summary>
    /// Hangs a child with one mesh and one material on the vehicle. A null mesh is allowed, for
    /// lamps that get theirs later.
    /// </summary>
    private static MeshRenderer Part(GameObject root, string name, MeshData? mesh, Material m)
    {
        var r = root.Scene.CreateObject(name, root).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.CastShadow = false;
        return r;
    }

    /// <summary>
    /// Filled by PuddleMesh the first time a shape needs it. Two threads that miss together each
    /// build an equal mesh, and the one stored last stays.
    /// </summary>
    private static readonly ConcurrentDictionary<Shape, MeshData> s_puddles = new();

    private static MeshData PuddleMesh(Shape s)
    {
        if (s_puddles.TryGetValue(s, out var m)) return m;
        var b = new MeshBuilder(64);
        // each tail lamp smeared on the wet road from the bumper back: a narrow streak, bright at the lamp, gone in 2.5 m
        var rear = s.Length * 0.5f;
        var lit = Color32.White;
        var gone = new Color32(255, 255, 255, 0);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * s.Width * 0.36f;
            // Lies 2 cm up so that it does not flicker against the road, with its corners ordered
            // to face upwards. For the saloon the streaks sit 0.648 m either side of the middle
            // and run from z 2.25 to 4.75.
            b.AddQuad(new Vector3(x + 0.14f, 0.02f, rear), new Vector3(x - 0.14f, 0.02f, rear), new Vector3(x - 0.08f, 0.02f, rear + 2.5f),
                new Vector3(x + 0.08f, 0.02f, rear + 2.5f), lit, lit, gone, gone, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        }
        return s_puddles[s] = b.Build("Glint");
    }

    private static readonly ConcurrentDictionary<Shape, MeshData> s_beams = new();

    private static MeshData BeamMesh(Shape s)
    {
        if (s_beams.TryGetValue(s, out var m)) return m;
        var b = new MeshBuilder(64);
        // a widening wedge of light on the road ahead of the nose
        var f = -s.Length * 0.5f;
        // Half a centimetre above the glints, so a beam falling on the glint of the vehicle ahead
        // does not share its plane.
        var y = 0.025f;
        b.AddQuad(new Vector3(-s.Width * 0.45f, y, f - 0.3f), new Vector3(s.Width * 0.45f, y, f - 0.3f), new Vector3(s.Width * 1.1f, y, f - 11f),
            new Vector3(-s.Width * 1.1f, y, f - 11f), Color32.White);
        // The quad has a single colour, so the fade is written in afterwards: Colors holds four
        // bytes a vertex, alpha last. For the saloon f is -2.25 and the limit -7.25, so the near
        // corners at -2.55 stay bright and the far ones at -13.25 go clear, with the fade blended
        // between them.
        var mesh = b.Build("Beam");
        // bright at the lamps, gone at the far end
        for (var v = 0; v < mesh.VertexCount; v++)
            if (mesh.GetPosition(v).Z < f - 5f) mesh.Colors[v * 4 + 3] = 0;
        // Colors was written to directly, so the mesh must be told that its data changed.
        mesh.MarkModified();
        return s_beams[s] = mesh;
    }

    private static readonly ConcurrentDictionary<Shape, MeshData> s_sprays = new();

    /// <summary>A fan of mist behind each rear wheel, thick at the tyre, thinning up and back to nothing in 4 m.</summary>
    private static MeshData SprayMesh(Shape s)
    {
        if (s_sprays.TryGetValue(s, out var m)) return m;
        var b = new MeshBuilder(64);
        var rear = s.Length * 0.5f - (s.Kind == TrafficKind.Car ? 0.8f : 1.2f);
        // The fan's upper front corner is at half this height and is cleared below because it lies
        // above 0.5 m: 0.55 m for a car. A top of 1 m or less would leave that corner thick.
        var top = s.Kind == TrafficKind.Car ? 1.1f : 1.6f;
        var thick = Color32.White;
        var gone = new Color32(255, 255, 255, 0);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (s.Width * 0.5f - 0.15f);
            foreach (var face in new[] { 1f, -1f })
            {
                // two windings, so the fan shows from behind and beside
                Vector3 a = new(x, 0.05f, rear), b2 = new(x + side * 0.6f, 0.05f, rear + 4f), c = new(x + side * 0.6f, top, rear + 4f), d = new(x, top * 0.5f, rear);
                if (face > 0) b.AddQuad(a, b2, c, d, thick, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
                else b.AddQuad(b2, a, d, c, thick, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            }
        }
        var mesh = b.Build("Spray");
        // thick at the tyre, gone at the far end and the top
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            // Testing positions rather than vertex numbers serves both windings alike. Just the
            // low corner at the tyre passes both tests and keeps its alpha.
            var p = mesh.GetPosition(v);
            if (p.Z > rear + 1f || p.Y > 0.5f) mesh.Colors[v * 4 + 3] = 0;
        }
        mesh.MarkModified();
        return s_sprays[s] = mesh;
    }

    private static readonly ConcurrentDictionary<Shape, MeshData> s_glows = new();

    /// <summary>
    /// A lamp is a few centimetres across, under a pixel at 150 m: at night each wears a halo a metre wide (two nested
    /// see-through panes, so it is brightest at the lamp), and lorries and coaches a red reflector strip across the back.
    /// </summary>
    private static MeshData GlowMesh(Shape s)
    {
        if (s_glows.TryGetValue(s, out var m)) return m;
        var b = new MeshBuilder(128);
        // Lamp boxes reach 0.05 m beyond the body, so 0.08 m puts the halos clear in front of
        // them.
        var front = -s.Length * 0.5f - 0.08f;
        var rear = s.Length * 0.5f + 0.08f;
        // The same inset as in LampSet, so halos centre on the lamps sideways. Change the two
        // together.
        var x = s.Width * 0.5f - 0.28f;
        var y = s.Kind == TrafficKind.Car ? 0.8f : 0.85f;
        foreach (var side in new[] { -1f, 1f })
        {
            Pane(b, new Vector3(side * x, y, rear), 0.9f, 0.5f, new Color32(255, 40, 24, 50), facingRear: true);
            Pane(b, new Vector3(side * x, y, rear + 0.01f), 0.55f, 0.32f, new Color32(255, 60, 40, 150), facingRear: true);
            Pane(b, new Vector3(side * x, y, front), 1.2f, 0.7f, new Color32(255, 246, 214, 70), facingRear: false);
            Pane(b, new Vector3(side * x, y, front - 0.01f), 0.6f, 0.36f, new Color32(255, 250, 230, 160), facingRear: false);
        }
        // Leaves the lorry, tanker and coach. The strip is 2.2 m wide on a lorry and lies 1 cm
        // behind the inner halos, so they do not share a plane.
        if (s.Kind is not (TrafficKind.Car or TrafficKind.Van))
            Pane(b, new Vector3(0, 0.55f, rear + 0.02f), s.Width - 0.3f, 0.14f, new Color32(255, 30, 20, 255), facingRear: true);
        return s_glows[s] = b.Build("Glow");
    }

    /// <summary>An upright pane across the vehicle, seen from behind it (or ahead of it).</summary>
    private static void Pane(MeshBuilder b, Vector3 c, float w, float h, Color32 colour, bool facingRear)
    {
        var hw = w * 0.5f;
        var hh = h * 0.5f;
        Vector3 a = new(c.X - hw, c.Y - hh, c.Z), b2 = new(c.X + hw, c.Y - hh, c.Z), c2 = new(c.X + hw, c.Y + hh, c.Z), d = new(c.X - hw, c.Y + hh, c.Z);
        // The corner order decides which way the pane faces, so the front one runs the other way
        // round.
        if (facingRear) b.AddQuad(a, b2, c2, d, colour);
        else b.AddQuad(b2, a, d, c2, colour);
    }

    /// <summary>
    /// The three figures are length, width and height. Cabin limits are fractions of the length
    /// from the nose, while cab is a length in metres.
    /// </summary>
    private static Shape[] Shapes() => s_shapes ??= new[]
    {
        Car("Saloon", 4.5f, 1.8f, 1.45f, cabinFrom: 0.28f, cabinTo: 0.72f),
        Car("Hatchback", 4.0f, 1.75f, 1.5f, cabinFrom: 0.3f, cabinTo: 0.92f),
        Car("Estate", 4.8f, 1.85f, 1.7f, cabinFrom: 0.25f, cabinTo: 0.95f),
        Boxy("Van", TrafficKind.Van, 5.4f, 2.0f, 2.5f, cab: 1.4f, trailerColour: null),
        Boxy("Lorry", TrafficKind.Lorry, 12f, 2.5f, 3.8f, cab: 2.3f, trailerColour: new Color32(226, 228, 232)),
        Boxy("Tanker", TrafficKind.Lorry, 11f, 2.5f, 3.5f, cab: 2.3f, trailerColour: new Color32(200, 204, 210), tank: true),
        Coach("Coach", 12f, 2.55f, 3.5f),
    };

    /// <summary>
    /// Places the lamps by mirroring one side. The caller gives the heights and builds the four
    /// meshes, which stay apart because indicators and brakes light separately.
    /// </summary>
    private static (MeshBuilder Lamps, MeshBuilder Left, MeshBuilder Right, MeshBuilder Brakes) LampSet(float length, float width,
        float headY, float tailY)
    {
        var heads = new MeshBuilder(64);
        // Head and tail lamps go into one builder because they share a material; their vertex
        // colours tell them apart.
        var tails = heads;
        var left = new MeshBuilder(64);
        var right = new MeshBuilder(64);
        var brakes = new MeshBuilder(64);
        var f = -length * 0.5f - 0.02f;
        var r = length * 0.5f + 0.02f;
        var x = width * 0.5f - 0.28f;
        foreach (var s in new[] { -1f, 1f })
        {
            heads.AddBox(new Vector3(s * x, headY, f), new Vector3(0.4f, 0.16f, 0.06f), new Color32(255, 250, 226));
            tails.AddBox(new Vector3(s * x, tailY, r), new Vector3(0.34f, 0.14f, 0.06f), new Color32(220, 26, 20));
            brakes.AddBox(new Vector3(s * (x - 0.05f), tailY + 0.16f, r), new Vector3(0.26f, 0.1f, 0.06f), Color32.White);
            // The nose points to -Z, so negative X is the left. Front and rear indicators of a
            // side share a mesh and so light together.
            var ind = s < 0 ? left : right;
            ind.AddBox(new Vector3(s * (width * 0.5f - 0.06f), headY, f + 0.02f), new Vector3(0.14f, 0.12f, 0.08f), Color32.White);
            ind.AddBox(new Vector3(s * (width * 0.5f - 0.06f), tailY, r - 0.02f), new Vector3(0.14f, 0.12f, 0.08f), Color32.White);
        }
        return (heads, left, right, brakes);
    }

    private static void Wheels(MeshBuilder trim, float length, float width, float radius, int axles)
    {
        for (var a = 0; a < axles; a++)
        {
            // Two axles sit at 20% and 80% of the length, more are spread evenly from 15% to 85%:
            // four on a 12 m lorry give z -4.2, -1.4, 1.4 and 4.2. At least two are needed, as the
            // spread divides by axles - 1.
            var z = -length * 0.5f + length * (axles == 2 ? (a == 0 ? 0.2f : 0.8f) : 0.15f + 0.7f * a / (axles - 1));
            foreach (var s in new[] { -1f, 1f })
                trim.AddCylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(s * (width * 0.5f - 0.12f), radius, z), radius, 0.28f,
                    10, new Color32(30, 30, 32));
        }
    }

    /// <summary>
    /// The body goes in white into the paint mesh, so the vehicle's material colours it; glass,
    /// bumpers and wheels go into the trim with fixed colours.
    /// </summary>
    private static Shape Car(string name, float length, float width, float height, float cabinFrom, float cabinTo)
    {
        var paint = new MeshBuilder(512);
        var trim = new MeshBuilder(1024);
        // The line where body meets cabin, about 0.8 m up on the saloon. Cabin, glass and lamp
        // heights hang on it, so they move with the car's height.
        var belt = height * 0.55f;
        paint.AddBox(new Vector3(0, (0.3f + belt) * 0.5f, 0), new Vector3(width, belt - 0.3f, length), Color32.White);
        var z0 = -length * 0.5f + length * cabinFrom;
        var z1 = -length * 0.5f + length * cabinTo;
        // A side profile pushed out across the car. The saloon has z0 -0.99 and z1 0.99, so the
        // cabin runs from -1.24 to 1.09 at the belt and from -0.64 to 0.84 at the roof, raked more
        // at the windscreen.
        ModelKit.Prism(paint, new Vector2[] { new(z0 - 0.25f, belt), new(z1 + 0.1f, belt), new(z1 - 0.15f, height), new(z0 + 0.35f, height) }, width * 0.5f - 0.04f,
            Color32.White, taper: 0.12f, taperFrom: belt);
        // glass a hair proud of the cabin
        ModelKit.Prism(trim, new Vector2[] { new(z0 - 0.1f, belt + 0.06f), new(z1 - 0.02f, belt + 0.06f), new(z1 - 0.2f, height - 0.08f), new(z0 + 0.38f, height - 0.08f) },
            width * 0.5f - 0.02f, new Color32(34, 44, 58), taper: 0.12f, taperFrom: belt);
        trim.AddBox(new Vector3(0, 0.32f, -length * 0.5f), new Vector3(width + 0.02f, 0.22f, 0.1f), new Color32(40, 40, 44));
        trim.AddBox(new Vector3(0, 0.32f, length * 0.5f), new Vector3(width + 0.02f, 0.22f, 0.1f), new Color32(40, 40, 44));
        Wheels(trim, length, width, 0.33f, 2);
        var (h, l, r, b) = LampSet(length, width, belt - 0.12f, belt - 0.1f);
        return new Shape(name, TrafficKind.Car, length, width, height, paint.Build(name), trim.Build(name + "Trim"), h.Build("Lamps"),
            l.Build("IndL"), r.Build("IndR"), b.Build("Brakes"));
    }

    /// <summary>
    /// Makes a van, a box lorry or a tanker. Kinds other than Van must pass a trailerColour,
    /// because reading Value on null throws; a van ignores both it and tank.
    /// </summary>
    private static Shape Boxy(string name, TrafficKind kind, float length, float width, float height, float cab, Color32? trailerColour, bool tank = false)
    {
        var paint = new MeshBuilder(512);
        var trim = new MeshBuilder(2048);
        var front = -length * 0.5f;
        var cabHeight = kind == TrafficKind.Van ? height : height * 0.82f;
        paint.AddBox(new Vector3(0, 0.5f + (cabHeight - 0.5f) * 0.5f, front + cab * 0.5f), new Vector3(width, cabHeight - 0.5f, cab), Color32.White);
        trim.AddBox(new Vector3(0, cabHeight * 0.72f, front - 0.01f), new Vector3(width - 0.2f, cabHeight * 0.3f, 0.04f), new Color32(34, 44, 58));
        foreach (var s in new[] { -1f, 1f })
            trim.AddBox(new Vector3(s * (width * 0.5f + 0.01f), cabHeight * 0.72f, front + cab * 0.4f), new Vector3(0.04f, cabHeight * 0.26f, cab * 0.5f), new Color32(34, 44, 58));
        // What is left behind the cab after a 0.2 m gap. For the lorry it is 9.5 m centred on z
        // 1.25, so it ends at 6, flush with the tail where LampSet puts the lamps.
        var rest = length - cab - 0.2f;
        var mid = front + cab + 0.2f + rest * 0.5f;
        if (kind == TrafficKind.Van) paint.AddBox(new Vector3(0, 0.5f + (height - 0.5f) * 0.5f, mid), new Vector3(width, height - 0.5f, rest), Color32.White);
        else if (tank)
            trim.AddCylinder(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, height * 0.55f, mid), width * 0.5f, rest, 14, trailerColour!.Value);
        else trim.AddBox(new Vector3(0, 1.1f + (height - 1.1f) * 0.5f, mid), new Vector3(width, height - 1.1f, rest), trailerColour!.Value);
        if (kind != TrafficKind.Van)
        {
            // stripe and chassis under the box
            trim.AddBox(new Vector3(0, 0.75f, mid), new Vector3(width - 0.3f, 0.4f, rest), new Color32(50, 50, 56));
            // A tank curves away from its full width, so flat stripes near the top would hang in
            // the air beside it.
            if (!tank)
                foreach (var s in new[] { -1f, 1f })
                    trim.AddBox(new Vector3(s * (width * 0.5f + 0.01f), height - 0.6f, mid), new Vector3(0.02f, 0.3f, rest - 0.4f), new Color32(230, 120, 30));
        }
        Wheels(trim, length, width, kind == TrafficKind.Van ? 0.36f : 0.5f, kind == TrafficKind.Van ? 2 : 4);
        var (h, l, r, b) = LampSet(length, width, 0.85f, 0.8f);
        return new Shape(name, kind, length, width, height, paint.Build(name), trim.Build(name + "Trim"), h.Build("Lamps"),
            l.Build("IndL"), r.Build("IndR"), b.Build("Brakes"));
    }

    /// <summary>
    /// One painted box from 0.45 m up, with windows and side strips laid just outside it so that
    /// they are not hidden in the body. Its kind is Bus, which Looks weighs through the default
    /// case.
    /// </summary>
    private static Shape Coach(string name, float length, float width, float height)
    {
        var paint = new MeshBuilder(512);
        var trim = new MeshBuilder(2048);
        paint.AddBox(new Vector3(0, 0.45f + (height - 0.45f) * 0.5f, 0), new Vector3(width, height - 0.45f, length), Color32.White);
        foreach (var s in new[] { -1f, 1f })
            trim.AddBox(new Vector3(s * (width * 0.5f + 0.01f), height * 0.68f, 0.3f), new Vector3(0.04f, height * 0.32f, length - 1.6f), new Color32(34, 44, 58));
        trim.AddBox(new Vector3(0, height * 0.62f, -length * 0.5f - 0.01f), new Vector3(width - 0.16f, height * 0.5f, 0.04f), new Color32(34, 44, 58));
        foreach (var s in new[] { -1f, 1f })
            trim.AddBox(new Vector3(s * (width * 0.5f + 0.02f), 1.1f, 0), new Vector3(0.03f, 0.25f, length - 0.6f), Color32.White);
        Wheels(trim, length, width, 0.5f, 3);
        var (h, l, r, b) = LampSet(length, width, 0.75f, 0.85f);
        return new Shape(name, TrafficKind.Bus, length, width, height, paint.Build(name), trim.Build(name + "Trim"), h.Build("Lamps"),
            l.Build("IndL"), r.Build("IndR"), b.Build("Brakes"));
    }
}
