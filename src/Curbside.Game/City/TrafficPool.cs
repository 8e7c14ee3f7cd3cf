using System.Numerics;
using Curbside.Game.Content.City.Life;
using Curbside.Kits.Traffic;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.City;

/// <summary>
/// The drawn side of the city's traffic and walkers: one pooled object per simulation slot, made when the scene
/// is built, parked far below the city while its slot is empty and put where its vehicle or walker is each step.
/// The pool's parent stands at the world's origin, so the simulation's places are its objects' local ones.
/// </summary>
public sealed class TrafficPool
{
    private readonly TrafficSim _sim;
    private readonly WalkerSim _walkers;
    private readonly bool _night;
    private readonly GameObject[] _cars;
    private readonly MeshRenderer[] _carMeshes, _carLights;
    private readonly bool[] _carShown;
    private readonly LiveSlots _shownCars;
    // where each shown vehicle and walker was last put, so one standing still is left alone
    private readonly Vector3[] _carAt, _carFacing;
    private Vector3[] _walkerAt = Array.Empty<Vector3>(), _walkerFacing = Array.Empty<Vector3>();
    private float[] _walkerStride = Array.Empty<float>();
    private LiveSlots _shownWalkers = new(0);
    // a little past the draw distances of a walker's body and of its legs
    private const float BodyReach = WalkerBodyDraw + 10f, LegReach = WalkerLegDraw + 10f;
    private const float WalkerBodyDraw = 110f, WalkerLegDraw = 35f;
    private GameObject[] _walkerGos = Array.Empty<GameObject>();
    private Transform[] _legL = Array.Empty<Transform>(), _legR = Array.Empty<Transform>();
    private bool[] _walkerShown = Array.Empty<bool>();

    public TrafficPool(Scene scene, GameObject parent, TrafficSim sim, WalkerSim walkers, bool night, uint seed)
    {
        if (parent.Transform.WorldMatrix != Matrix4x4.Identity)
            throw new InvalidOperationException("the city's traffic is placed in world space: its parent must stay at the origin");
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
        _shownCars = new LiveSlots(traffic);
        _carAt = new Vector3[traffic];
        _carFacing = new Vector3[traffic];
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
        _shownWalkers = new LiveSlots(people);
        _walkerAt = new Vector3[people];
        _walkerFacing = new Vector3[people];
        _walkerStride = new float[people];
        for (int i = 0; i < people; i++)
        {
            int look = i % TrafficLooks.WalkerLooks;
            var go = scene.CreateObject("Walker" + i, parent);
            var body = go.AddComponent<MeshRenderer>();
            body.Mesh = TrafficLooks.WalkerBody(look);
            body.Material = walkerMat;
            body.DrawDistance = WalkerBodyDraw;
            body.CastShadow = false;
            for (int s = 0; s < 2; s++)
            {
                var leg = scene.CreateObject(s == 0 ? "LegL" : "LegR", go);
                leg.Transform.LocalPosition = new Vector3(s == 0 ? -0.11f : 0.11f, TrafficLooks.Hip, 0);
                var lr = leg.AddComponent<MeshRenderer>();
                lr.Mesh = TrafficLooks.WalkerLeg(look);
                lr.Material = walkerMat;
                lr.DrawDistance = WalkerLegDraw; // legs only swing close by; further off the body is enough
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
        if (!_carShown[i]) return;
        _carShown[i] = false;
        _shownCars.Remove(i);
        _carMeshes[i].Enabled = _carLights[i].Enabled = false;
        _cars[i].Transform.Position = CityLife.Parking(i);
    }

    /// <summary>Puts each vehicle that moved or turned where the simulation has it; the ones that left go back to the parking.</summary>
    public void ApplyCars()
    {
        var cars = _sim.Cars;
        for (int k = _shownCars.Count - 1; k >= 0; k--)
        {
            int i = _shownCars[k];
            if (!cars[i].Alive) HideCar(i);
        }
        var live = _sim.Live;
        for (int k = 0; k < live.Count; k++)
        {
            int i = live[k];
            ref var c = ref cars[i];
            if (!_carShown[i])
            {
                _carShown[i] = true;
                _shownCars.Add(i);
                _carMeshes[i].Enabled = true;
                _carLights[i].Enabled = _night; // lamps are drawn only when they light the dark
            }
            else if (c.Position == _carAt[i] && c.Forward == _carFacing[i]) continue; // standing: nothing to move
            _carAt[i] = c.Position;
            _carFacing[i] = c.Forward;
            var rot = Transform.FromHeading(MathF.Atan2(c.Forward.X, -c.Forward.Z) * (180f / MathF.PI));
            _cars[i].Transform.SetLocalPositionAndRotation(c.Position, rot);
        }
    }

    /// <summary>
    /// Shows the walkers out walking and hides the rest. Only those the camera can draw are moved (each within its
    /// draw distance, and its legs within theirs); one further off is moved when it comes into reach.
    /// </summary>
    public void ApplyWalkers(Vector3 eye, bool everywhere)
    {
        var ws = _walkers.Walkers;
        for (int k = _shownWalkers.Count - 1; k >= 0; k--)
        {
            int i = _shownWalkers[k];
            if (ws[i].Alive) continue;
            _walkerShown[i] = false;
            _shownWalkers.Remove(i);
            _walkerGos[i].SetActive(false);
        }
        var live = _walkers.Live;
        for (int k = 0; k < live.Count; k++)
        {
            int i = live[k];
            ref var w = ref ws[i];
            var go = _walkerGos[i];
            bool fresh = !_walkerShown[i];
            if (fresh)
            {
                _walkerShown[i] = true;
                _shownWalkers.Add(i);
                go.SetActive(true);
            }
            float d2 = everywhere ? 0f : Vector3.DistanceSquared(w.Position, eye);
            if (fresh || d2 < BodyReach * BodyReach && (w.Position != _walkerAt[i] || w.Forward != _walkerFacing[i]))
            {
                _walkerAt[i] = w.Position;
                _walkerFacing[i] = w.Forward;
                float heading = MathF.Atan2(w.Forward.X, -w.Forward.Z) * (180f / MathF.PI);
                go.Transform.SetLocalPositionAndRotation(w.Position, Transform.FromHeading(heading));
            }
            if (fresh || d2 < LegReach * LegReach && w.Stride != _walkerStride[i])
            {
                _walkerStride[i] = w.Stride;
                float swing = MathF.Sin(w.Stride * 3.6f) * 0.5f;
                _legL[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
                _legR[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
            }
        }
    }
}
