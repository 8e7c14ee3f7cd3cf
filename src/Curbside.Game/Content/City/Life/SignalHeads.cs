using Curbside.Game.City;
using System.Numerics;
using Curbside.Kits.Traffic;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.City.Life;

/// <summary>
/// The traffic lights: a pole behind the near-side corner of every arm of a signalled junction, its head on an
/// arm over the lane facing the traffic, and a walkers' head on the pole facing across the zebra. Lamps of one phase group, direction and colour
/// share one merged mesh and one material, so a change of light is a change of a few materials.
/// </summary>
public sealed class SignalHeads
{
    private static readonly Color32[] On = { new(60, 255, 90), new(255, 180, 30), new(255, 40, 30) };
    private static readonly Color32[] Off = { new(20, 50, 28), new(60, 46, 16), new(60, 18, 16) };
    private static readonly Color32 WalkOn = new(240, 250, 255), WalkOff = new(40, 40, 44), StopOn = new(255, 70, 40), StopOff = new(50, 20, 18);

    // [group, axis, lamp]
    private readonly Material[,,] _lamps = new Material[CityStreets.PhaseGroups, 2, 3];
    // [group, arm axis, 0 walk / 1 stop]
    private readonly Material[,,] _walk = new Material[CityStreets.PhaseGroups, 2, 2];
    private readonly SignalLight[,] _shown = new SignalLight[CityStreets.PhaseGroups, 2];
    private readonly int[,] _walkShown = new int[CityStreets.PhaseGroups, 2];

    public int HeadCount { get; private set; }

    /// <summary>A pole's distance from the road's centre line: 0.4 m behind the pavement.</summary>
    public const float PoleOut = CityMap.RoadWidth / 2 + 0.4f;
    public const float PoleHeight = 5.4f;

    /// <summary>Every pole and head as a box, for the cameras to keep out of (the city's set is there only later).</summary>
    private readonly PartBoxes _parts = new();

    /// <summary>Hands the poles and heads to the cameras' set of drawn shapes.</summary>
    public void AddTo(IPartBounds blockers)
    {
        for (var i = 0; i < _parts.Min.Count; i++) blockers.Add(_parts.Min[i], _parts.Max[i]);
    }

    private sealed class PartBoxes : IPartBounds
    {
        public readonly List<Vector3> Min = new(), Max = new();

        public void Add(Vector3 min, Vector3 max)
        {
            Min.Add(min);
            Max.Add(max);
        }
    }

    public static SignalHeads Build(Scene scene, GameObject parent, TrafficNetwork net)
    {
        var s = new SignalHeads();
        var root = scene.CreateObject("TrafficLights", parent);
        var poles = new ChunkedMeshBuilder("signalpoles") { Parts = s._parts };
        var lamps = new MeshBuilder[CityStreets.PhaseGroups, 2, 3];
        var walk = new MeshBuilder[CityStreets.PhaseGroups, 2, 2];
        var housing = new Color32(38, 40, 44);
        for (int j = 0; j < net.JunctionCount; j++)
        {
            ref readonly var jn = ref net.JunctionAt(j);
            if (!jn.Signalled) continue;
            int g = CityStreets.PhaseGroup(j);
            for (int q = 0; q < 4; q++)
            {
                int arm = (q + 2) & 3;
                if ((jn.Arms & (1 << arm)) == 0) continue;
                var dir = TrafficNetwork.Dir(q);
                var right = new Vector3(-dir.Z, 0, dir.X);
                // behind the pavement like the lamp posts, out of reach of a car cutting the corner or off the kerb;
                // the head hangs from an arm over the lane so the traffic still sees it
                var foot = jn.Position - dir * 7.4f + right * PoleOut + new Vector3(0, 0.15f, 0);
                poles.AddCylinder(Matrix4x4.CreateTranslation(foot + new Vector3(0, PoleHeight / 2, 0)), 0.1f, PoleHeight, 6, housing, caps: false);
                const float armY = PoleHeight - 0.15f, reach = PoleOut - 1.6f;
                poles.AddBox(foot + new Vector3(0, armY, 0) - right * (reach / 2), new Vector3(MathF.Abs(right.X) * reach + 0.1f, 0.1f, MathF.Abs(right.Z) * reach + 0.1f), housing);
                var post = scene.CreateObject("SignalPole", root);
                post.Transform.Position = foot;
                var box = post.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.3f, PoleHeight, 0.3f);
                box.Center = new Vector3(0, PoleHeight / 2, 0);
                float heading = MathF.Atan2(-dir.X, dir.Z) * (180f / MathF.PI); // facing the oncoming traffic
                var face = Transform.FromHeading(heading);
                var m = Matrix4x4.CreateFromQuaternion(face) * Matrix4x4.CreateTranslation(foot - right * reach + new Vector3(0, armY - 0.6f, 0));
                poles.AddBox(m, new Vector3(0.42f, 1.15f, 0.3f), housing);
                int axis = TrafficSignals.Axis(q);
                for (int lamp = 0; lamp < 3; lamp++)
                {
                    var b = lamps[g, axis, lamp] ??= new MeshBuilder(1024);
                    // red on top, green at the bottom; the lens sits on the face towards the traffic (-Z local)
                    float y = lamp == 2 ? 0.35f : lamp == 1 ? 0f : -0.35f;
                    b.AddBox(Matrix4x4.CreateTranslation(0, y, -0.17f) * m, new Vector3(0.26f, 0.26f, 0.05f), Color32.White);
                }
                s.HeadCount++;
                // the walkers' head looks across the zebra of this arm
                var across = Transform.FromHeading(MathF.Atan2(right.X, -right.Z) * (180f / MathF.PI) + 180f);
                var wm = Matrix4x4.CreateFromQuaternion(across) * Matrix4x4.CreateTranslation(foot + new Vector3(0, 2.2f, 0));
                poles.AddBox(wm, new Vector3(0.3f, 0.5f, 0.22f), housing);
                int armAxis = TrafficSignals.Axis(arm);
                for (int k = 0; k < 2; k++)
                {
                    var b = walk[g, armAxis, k] ??= new MeshBuilder(1024);
                    b.AddBox(Matrix4x4.CreateTranslation(0, k == 0 ? -0.11f : 0.11f, -0.12f) * wm, new Vector3(0.18f, 0.16f, 0.04f), Color32.White);
                }
            }
        }
        var poleMat = new Material(Color32.White);
        int pi = 0;
        foreach (var mesh in poles.Build())
        {
            var r = scene.CreateObject("SignalPoles" + pi++, root).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = poleMat;
            r.Static = true;
        }
        for (int g = 0; g < CityStreets.PhaseGroups; g++)
            for (int a = 0; a < 2; a++)
            {
                for (int lamp = 0; lamp < 3; lamp++)
                {
                    s._lamps[g, a, lamp] = new Material(Off[lamp]) { Unlit = true };
                    if (lamps[g, a, lamp] is { } b) Renderer(scene, root, b.Build("SignalLamps"), s._lamps[g, a, lamp]);
                }
                for (int k = 0; k < 2; k++)
                {
                    s._walk[g, a, k] = new Material(WalkOff) { Unlit = true };
                    if (walk[g, a, k] is { } b) Renderer(scene, root, b.Build("WalkLamps"), s._walk[g, a, k]);
                }
                s._shown[g, a] = (SignalLight)255;
                s._walkShown[g, a] = -1;
            }
        return s;
    }

    private static void Renderer(Scene scene, GameObject root, MeshData mesh, Material mat)
    {
        var r = scene.CreateObject(mesh.Name, root).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        r.CastShadow = false;
        r.Static = true;
    }

    /// <summary>Lights the lamps of every group for this moment of the cycle (materials change only when a light does).</summary>
    public void Apply(float time)
    {
        for (int g = 0; g < CityStreets.PhaseGroups; g++)
        {
            float phase = g * TrafficSignals.Cycle / CityStreets.PhaseGroups;
            for (int a = 0; a < 2; a++)
            {
                var light = TrafficSignals.Light(time, phase, a);
                if (light != _shown[g, a])
                {
                    _shown[g, a] = light;
                    for (int lamp = 0; lamp < 3; lamp++)
                    {
                        bool on = (int)light == lamp;
                        var m = _lamps[g, a, lamp];
                        m.Color = on ? On[lamp] : Off[lamp];
                        m.Emissive = on ? On[lamp] : Color32.Black;
                    }
                }
                // arm axis a: the north arm (axis 0) is crossed walking east-west
                int walkNow = TrafficSignals.Walk(time, phase, a) ? 0 : 1;
                if (walkNow != _walkShown[g, a])
                {
                    _walkShown[g, a] = walkNow;
                    _walk[g, a, 0].Color = walkNow == 0 ? WalkOn : WalkOff;
                    _walk[g, a, 0].Emissive = walkNow == 0 ? WalkOn : Color32.Black;
                    _walk[g, a, 1].Color = walkNow == 1 ? StopOn : StopOff;
                    _walk[g, a, 1].Emissive = walkNow == 1 ? StopOn : Color32.Black;
                }
            }
        }
    }
}
