using System.Numerics;
using Curbside.Game.Content.City.Life;
using Curbside.Kits.Traffic;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.City;

/// <summary>
/// The drawn side of the city's traffic and walkers: one pooled object per simulation slot, made when the scene
/// is built, parked far below the city while its slot is empty and put where its vehicle or walker is each step.
/// </summary>
public sealed class TrafficPool
{
    private readonly TrafficSim _sim;
    private readonly WalkerSim _walkers;
    private readonly bool _night;
    private readonly GameObject[] _cars;
    private readonly MeshRenderer[] _carMeshes, _carLights;
    private readonly bool[] _carShown;
    private GameObject[] _walkerGos = Array.Empty<GameObject>();
    private Transform[] _legL = Array.Empty<Transform>(), _legR = Array.Empty<Transform>();
    private bool[] _walkerShown = Array.Empty<bool>();

    public TrafficPool(Scene scene, GameObject parent, TrafficSim sim, WalkerSim walkers, bool night, uint seed)
    {
        _sim = sim;
        _walkers = walkers;
        _night = night;
        int traffic = sim.Cars.Length;
        var lightMat = TrafficLooks.LightMaterial(night);
        var bodyMat = new Material(Color32.White);
        _cars = new GameObject[traffic];
        _carMeshes = new MeshRenderer[traffic];
        _carLights = new MeshRenderer[traffic];
        _carShown = new bool[traffic];
        var rng = new XorShift32(seed * 7u + 11u);
        for (int i = 0; i < traffic; i++)
        {
            int kind = sim.Cars[i].Kind;
            var go = scene.CreateObject("Traffic" + i, parent);
            go.Transform.Position = CityLife.Parking(i);
            var body = scene.CreateObject("Body", go).AddComponent<MeshRenderer>();
            body.Mesh = TrafficLooks.Body(kind, rng.Range(0, TrafficLooks.PaintCount));
            body.Material = bodyMat;
            body.DrawDistance = 220f;
            body.CastShadow = false;
            body.Enabled = false;
            var lamps = scene.CreateObject("Lamps", go).AddComponent<MeshRenderer>();
            lamps.Mesh = TrafficLooks.Lights(kind);
            lamps.Material = lightMat;
            lamps.CastShadow = false;
            lamps.DrawDistance = 260f;
            lamps.Enabled = false;
            _cars[i] = go;
            _carMeshes[i] = body;
            _carLights[i] = lamps;
        }
    }

    /// <summary>The walkers' figures, each a body and two swinging legs.</summary>
    public void BuildWalkers(Scene scene, GameObject parent)
    {
        int traffic = _sim.Cars.Length, people = _walkers.Walkers.Length;
        var walkerMat = new Material(Color32.White);
        _walkerGos = new GameObject[people];
        _legL = new Transform[people];
        _legR = new Transform[people];
        _walkerShown = new bool[people];
        for (int i = 0; i < people; i++)
        {
            int look = i % TrafficLooks.WalkerLooks;
            var go = scene.CreateObject("Walker" + i, parent);
            var body = go.AddComponent<MeshRenderer>();
            body.Mesh = TrafficLooks.WalkerBody(look);
            body.Material = walkerMat;
            body.DrawDistance = 110f;
            body.CastShadow = false;
            for (int s = 0; s < 2; s++)
            {
                var leg = scene.CreateObject(s == 0 ? "LegL" : "LegR", go);
                leg.Transform.LocalPosition = new Vector3(s == 0 ? -0.11f : 0.11f, TrafficLooks.Hip, 0);
                var lr = leg.AddComponent<MeshRenderer>();
                lr.Mesh = TrafficLooks.WalkerLeg(look);
                lr.Material = walkerMat;
                lr.DrawDistance = 35f; // legs only swing close by; further off the body is enough
                lr.CastShadow = false;
                if (s == 0) _legL[i] = leg.Transform;
                else _legR[i] = leg.Transform;
            }
            go.Transform.Position = CityLife.Parking(traffic + i);
            go.SetActive(false);
            _walkerGos[i] = go;
        }
    }

    /// <summary>Where a vehicle is drawn (the solid boxes turn with it).</summary>
    public Transform CarTransform(int i) => _cars[i].Transform;

    /// <summary>Takes a vehicle off the street at once.</summary>
    public void HideCar(int i)
    {
        _carShown[i] = false;
        _carMeshes[i].Enabled = _carLights[i].Enabled = false;
        _cars[i].Transform.Position = CityLife.Parking(i);
    }

    public void ApplyCars()
    {
        var cars = _sim.Cars;
        for (int i = 0; i < cars.Length; i++)
        {
            ref var c = ref cars[i];
            if (!c.Alive)
            {
                if (_carShown[i]) HideCar(i);
                continue;
            }
            var rot = Transform.FromHeading(MathF.Atan2(c.Forward.X, -c.Forward.Z) * (180f / MathF.PI));
            if (!_carShown[i])
            {
                _carShown[i] = true;
                _carMeshes[i].Enabled = true;
                _carLights[i].Enabled = _night; // lamps are drawn only when they light the dark
            }
            _cars[i].Transform.SetPositionAndRotation(c.Position, rot);
        }
    }

    public void ApplyWalkers()
    {
        var ws = _walkers.Walkers;
        for (int i = 0; i < ws.Length; i++)
        {
            ref var w = ref ws[i];
            var go = _walkerGos[i];
            if (!w.Alive)
            {
                if (_walkerShown[i])
                {
                    _walkerShown[i] = false;
                    go.SetActive(false);
                }
                continue;
            }
            if (!_walkerShown[i])
            {
                _walkerShown[i] = true;
                go.SetActive(true);
            }
            float heading = MathF.Atan2(w.Forward.X, -w.Forward.Z) * (180f / MathF.PI);
            go.Transform.SetPositionAndRotation(w.Position, Transform.FromHeading(heading));
            float swing = MathF.Sin(w.Stride * 3.6f) * 0.5f;
            _legL[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
            _legR[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
        }
    }
}
