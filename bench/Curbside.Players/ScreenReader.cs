using System.Numerics;
using Curbside.Game.Bus;
using Curbside.Game.City;
using Curbside.Game.Driving;
using Curbside.Game.Taxi;
using Curbside.Kits.Roads;
using Curbside.Kits.Traffic;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.UI;

namespace Curbside.Players;

/// <summary>
/// Reads a frame of the game into a <see cref="ScreenView"/>: only what is drawn for the player (the HUD's texts, the
/// minimap's route, the buttons on show, the vehicles and walkers in front of the camera), never a built-in driver's plan.
/// </summary>
public sealed class ScreenReader
{
    private readonly GameHost _host;
    private Scene? _scene;
    private RouteGuide? _route;
    private UiText? _goal;
    private CityLife? _life;
    private readonly List<UiButton> _enterButtons = new();
    private StopIndicatorLabel? _stopLabel;

    public ScreenReader(GameHost host) => _host = host;

    public void Read(ScreenView v)
    {
        // a player reacts in real seconds, whatever the game's time scale (a level's slow motion)
        v.Time = _host.Frames * GameHost.DefaultFrameTime;
        v.Driving = false;
        v.HasRoute = false;
        v.Seen = 0;
        v.Hint = "";
        v.DialogAsksEnter = false;
        v.Waiting = false;
        var scene = _host.Scene;
        if (scene is not { IsLoaded: true }) return;
        if (scene != _scene) Find(scene);

        foreach (var b in _enterButtons)
            if (b is { Interactable: true, IsActiveAndEnabled: true }) v.DialogAsksEnter = true;
        v.Hint = _goal is { IsActiveAndEnabled: true } g ? g.Text : "";
        v.Waiting = v.Hint == RideGuide.GettingIn || v.Hint == RideGuide.GettingOut;
        // the bus and its stop's label come with the vehicle, after the scene's first frames
        if (_stopLabel == null && GetPoints.instance is { } bus && bus.Scene == scene) _stopLabel = bus.parkingImage?.GetComponent<StopIndicatorLabel>();
        if (_stopLabel?.Label is { IsActiveAndEnabled: true } t && t.Text.Length > 0) v.Waiting = true;

        var car = VehicleKit.For(scene).CurrentVehicle;
        if (car == null || !car.GameObject.ActiveInHierarchy) return;
        v.Driving = true;
        v.Position = car.Transform.Position with { Y = 0 };
        v.Heading = car.Transform.Heading;
        v.SpeedKmh = car.SpeedKmh;
        v.Reversing = car.IsReversing;

        if (_route is { HasRoute: true } r) ReadLine(v, r);

        if (_life != null) See(v);
    }

    // the minimap's line from beside the vehicle on, a point every few metres, and how far right of it the vehicle is
    private static void ReadLine(ScreenView v, RouteGuide r)
    {
        var pts = r.Route;
        int next = Math.Clamp(r.NextIndex, 0, pts.Count - 1);
        var a = pts[Math.Max(next - 1, 0)] with { Y = 0 };
        var b = pts[next] with { Y = 0 };
        var ab = b - a;
        float len = ab.Length();
        var start = b;
        if (len > 1e-3f)
        {
            var dir = ab / len;
            float t = Math.Clamp(Vector3.Dot(v.Position - a, dir), 0f, len);
            start = a + dir * t;
            v.Aside = Vector3.Dot(v.Position - start, new Vector3(-dir.Z, 0, dir.X));
        }
        else v.Aside = 0f;
        v.HasRoute = true;
        var at = start;
        int k = next, n = 0;
        float want = ScreenView.Spacing;
        while (n < ScreenView.Points)
        {
            var to = k < pts.Count ? pts[k] with { Y = 0 } : at;
            float d = Vector3.Distance(at, to);
            if (k >= pts.Count) { v.Route[n++] = at; continue; }
            if (d >= want)
            {
                at += (to - at) * (want / d);
                v.Route[n++] = at;
                want = ScreenView.Spacing;
            }
            else
            {
                want -= d;
                at = to;
                k++;
            }
        }
        v.GoalDistance = r.RemainingDistance;
        v.Goal = r.Target with { Y = 0 };
    }

    // what stands in front of the windscreen: the traffic and the walkers out on the road
    private void See(ScreenView v)
    {
        var fwd = Transform.HeadingToDirection(v.Heading);
        var cars = _life!.Traffic.Cars;
        var live = _life.Traffic.Live;
        for (int k = 0; k < live.Count && v.Seen < ScreenView.MaxSeen; k++)
        {
            ref var c = ref cars[live[k]];
            if (InSight(v, fwd, c.Position)) Add(v, c.Position, c.Forward, new Vector2(c.Length / 2, c.Width / 2));
        }
        var ws = _life.Walkers.Walkers;
        var walking = _life.Walkers.Live;
        for (int k = 0; k < walking.Count && v.Seen < ScreenView.MaxSeen; k++)
        {
            ref var w = ref ws[walking[k]];
            if (w.Mode == WalkerMode.Cross && InSight(v, fwd, w.Position)) Add(v, w.Position, w.Forward, new Vector2(0.4f, 0.4f));
        }
    }

    private static bool InSight(ScreenView v, Vector3 fwd, Vector3 p)
    {
        var d = p with { Y = 0 } - v.Position;
        return d.LengthSquared() < ScreenView.SightMetres * ScreenView.SightMetres && Vector3.Dot(d, fwd) > -2f;
    }

    private static void Add(ScreenView v, Vector3 at, Vector3 forward, Vector2 half)
    {
        v.SeenAt[v.Seen] = at with { Y = 0 };
        v.SeenForward[v.Seen] = forward;
        v.SeenHalf[v.Seen] = half;
        v.Seen++;
    }

    private void Find(Scene scene)
    {
        _scene = scene;
        _route = scene.FindComponent<RouteGuide>();
        _goal = scene.FindComponent<BusGuide>()?.Goal ?? scene.FindComponent<RideGuide>()?.Goal;
        _life = scene.FindComponent<CityLife>();
        _enterButtons.Clear();
        _stopLabel = null;
        // the buttons that carry an "Enter" hint: the engine's start and the objectives' OK
        foreach (var name in new[] { "StartEngineBtn", "FreeModeObjectiveOk" })
            if (scene.Find(name)?.GetComponent<UiButton>() is { } b) _enterButtons.Add(b);
        for (var i = 1; scene.Find("ObjectiveDialog" + i + "Ok")?.GetComponent<UiButton>() is { } ok; i++) _enterButtons.Add(ok);
        if (_host.Runtime.Scenes.Persistent.Find("InterstitialClose")?.GetComponent<UiButton>() is { } close) _enterButtons.Add(close);
    }
}
