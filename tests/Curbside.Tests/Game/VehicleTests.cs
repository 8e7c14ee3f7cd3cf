/*
 * Checks the six vehicles first as catalog data (order, prices, ratings, tuning) and then as
 * objects spawned from their templates. The model tests spawn a vehicle in a test host, and the
 * door tests set an animator parameter, step the host and read the door's openness. Rows of test
 * data name vehicles by catalog index, 0 to 2 for taxis and 3 to 5 for buses, so they rely on the
 * order that the first test pins. BusesEnabled is static state, which the one test that changes it
 * has to put back.
 */
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Vehicles;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using Curbside.Tests.Support;

namespace Curbside.Tests.Game;

public class VehicleCatalogTests
{
    [Fact]
    public void The_order_is_taxis_then_buses_with_the_free_taxi_first_and_indices_clamped()
    {
        Assert.Equal(6, VehicleCatalog.Count);
        Assert.Equal(new[] { VehicleKind.Taxi, VehicleKind.Taxi, VehicleKind.Taxi, VehicleKind.Bus, VehicleKind.Bus, VehicleKind.Bus },
            VehicleCatalog.All.Select(v => v.Kind));
        // The kind is stored both on the catalog entry and in its tuning, and the two must agree.
        Assert.All(VehicleCatalog.All, v => Assert.Equal(v.Kind, v.Tuning.Kind));
        // Out of range indices go to the nearest end instead of throwing: -4 gives entry 0 and 99
        // gives entry 5.
        Assert.Same(VehicleCatalog.All[0], VehicleCatalog.At(-4));
        Assert.Same(VehicleCatalog.All[5], VehicleCatalog.At(99));
        Assert.Same(VehicleCatalog.All[3], VehicleCatalog.At(3));
        Assert.Equal(VehicleCatalog.All.Count, VehicleCatalog.All.Select(v => v.Name).Distinct().Count());
    }

    /// <summary>What a completed level pays at the least: its scoring pickups, 20 s of time bonus and the 50 every completion adds.</summary>
    private static int LevelPay(Curbside.Game.Level.TaxiLevel row) => row.Scoring * 10 + 20 + 50;

    [Fact]
    public void The_prices_follow_what_the_levels_pay()
    {
        var levels = Curbside.Game.Level.TaxiLevels.All;
        int PaidBy(int count) => levels.Take(count).Sum(LevelPay);
        // First takes the first bus in catalog order. The ordering check at the end of this test
        // makes that the cheapest bus as well.
        var firstBus = VehicleCatalog.All.First(v => v.Kind == VehicleKind.Bus).Price;
        // the first bus comes around level 5 for a player who saves for it, not in the first three
        Assert.InRange(firstBus, PaidBy(3) + 1, PaidBy(5));
        // the whole garage within about two passes of the fifteen levels
        var garage = VehicleCatalog.All.Sum(v => v.Price);
        // The lower bound keeps one minimal pass of the levels from paying for more than the
        // garage; the 200 is slack over two passes.
        Assert.InRange(garage, PaidBy(levels.Length), 2 * PaidBy(levels.Length) + 200);
        // a bigger vehicle of a kind costs more
        foreach (var kind in new[] { VehicleKind.Taxi, VehicleKind.Bus })
        {
            var prices = VehicleCatalog.All.Where(v => v.Kind == kind).Select(v => v.Price).ToList();
            // Equal to its own sorted copy means the prices do not fall along the catalog; two
            // equal prices would pass.
            Assert.Equal(prices.Order().ToList(), prices);
        }
    }

    [Fact]
    public void Buses_stand_in_the_playable_list_after_the_taxis_and_keep_their_indices_when_switched_off()
    {
        // The switch is expected to be on at the start, which holds only as long as whoever turns
        // it off restores it.
        Assert.True(VehicleCatalog.BusesEnabled);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, VehicleCatalog.Playable.Select(VehicleCatalog.IndexOf));
        Assert.All(VehicleCatalog.Playable.Skip(3), v => Assert.Equal(Curbside.Kits.Vehicles.VehicleKind.Bus, v.Kind));
        try
        {
            // The flag is static, so without the finally a failed assertion would leave the buses
            // off for tests that run later.
            VehicleCatalog.BusesEnabled = false;
            Assert.Equal(new[] { 0, 1, 2 }, VehicleCatalog.Playable.Select(VehicleCatalog.IndexOf));
        }
        finally { VehicleCatalog.BusesEnabled = true; }
    }

    [Fact]
    public void Ratings_lie_in_0_to_1_and_follow_the_tuning()
    {
        foreach (var v in VehicleCatalog.All)
            foreach (var r in new[] { v.SpeedRating, v.HandlingRating, v.GripRating, v.BrakeRating })
                Assert.InRange(r, 0f, 1f);
        // Compares all ordered pairs. Where one top speed is higher the rating must be strictly
        // higher; equal speeds ask for nothing.
        foreach (var a in VehicleCatalog.All)
            foreach (var b in VehicleCatalog.All)
                if (a.Tuning.TopSpeedKmh > b.Tuning.TopSpeedKmh) Assert.True(a.SpeedRating > b.SpeedRating, $"{a.Name} vs {b.Name}");
        // The with expression makes a changed copy, so the catalog entry stays as it is. A rating
        // that moves with the copy is worked out from the tuning, not stored by hand.
        var faster = VehicleCatalog.At(0).Tuning with { TopSpeedKmh = 160f };
        Assert.True(faster.SpeedRating > VehicleCatalog.At(0).SpeedRating);
    }

    [Theory]
    [InlineData(VehicleKind.Taxi, 130f, 160f, 900f, 2500f)]
    [InlineData(VehicleKind.Bus, 70f, 90f, 8000f, 20000f)]
    public void Taxis_are_quick_and_light_buses_slow_and_heavy(VehicleKind kind, float minKmh, float maxKmh, float minKg, float maxKg)
    {
        foreach (var v in VehicleCatalog.All.Where(v => v.Kind == kind))
        {
            Assert.InRange(v.Tuning.TopSpeedKmh, minKmh, maxKmh);
            Assert.InRange(v.Tuning.Mass, minKg, maxKg);
        }
        // The worst handling taxi must still beat the best handling bus, so no pair across the
        // kinds can overlap.
        Assert.True(VehicleCatalog.All.Where(v => v.Kind == VehicleKind.Taxi).Min(v => v.HandlingRating) >
                    VehicleCatalog.All.Where(v => v.Kind == VehicleKind.Bus).Max(v => v.HandlingRating));
    }
}

/// <summary>
/// In vehicle space the front is -Z and the kerb side +X. Spawn sets no rotation, so world axes
/// match the vehicle's own in tests that use it.
/// </summary>
public class VehicleModelTests
{
    public static TheoryData<int> Indices => new() { 0, 1, 2, 3, 4, 5 };
    public static TheoryData<int> Buses => new() { 3, 4, 5 };
    public static TheoryData<int> Taxis => new() { 0, 1, 2 };

    private static (GameHost Host, GameObject Vehicle) Spawn(int index)
    {
        // The callback fills in v while the host is set up, so v is null until then. The place is
        // off the origin, so a mix-up of local and world positions would show.
        GameObject v = null!;
        var host = TestWorld.Host(s => v = s.Instantiate(VehicleCatalog.At(index).Template, new Vector3(3, 0, -2), Quaternion.Identity));
        return (host, v);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_vehicle_builds_with_its_kept_empties_first_and_a_wired_rig(int index)
    {
        var info = VehicleCatalog.At(index);
        var (_, v) = Spawn(index);
        // The two empties are fetched by child index here and in the kerbside test, so putting
        // another child before them breaks those lookups.
        Assert.Equal("StopView", v.GetChild(0).Name);
        Assert.Equal("CoinEffect", v.GetChild(1).Name);
        foreach (var kept in new[] { v.GetChild(0), v.GetChild(1) })
        {
            Assert.Empty(kept.AllComponents);
            Assert.Equal(0, kept.ChildCount);
        }
        Assert.True(v.GetChild(0).Transform.LocalPosition.X > info.Tuning.Width * 0.5f, "the stop view stands off the kerb side (+X)");
        Assert.True(v.GetChild(0).Transform.Forward.X < -0.9f, "the stop view looks back at the kerb side");

        var rig = v.GetComponent<VehicleRig>()!;
        Assert.NotNull(rig);
        // The rig must hold the catalog's own tuning object, not a copy with equal values.
        Assert.Same(info.Tuning, rig.Tuning);
        Assert.NotNull(rig.Body);
        Assert.Equal(2, rig.SteerWheels.Length);
        Assert.True(rig.SteerWheels.Length + rig.DriveWheels.Length >= 4);
        var wheels = rig.SteerWheels.Concat(rig.DriveWheels).ToArray();
        // No wheel may be listed both as steered and as driven.
        Assert.Equal(wheels.Length, wheels.Distinct().Count());
        foreach (var w in wheels)
        {
            Assert.NotNull(w.GetComponent<MeshRenderer>()?.Mesh);
            // A wheel centre as high as its radius puts the tyre's lowest point at the vehicle's
            // ground level, Y = 0.
            Assert.Equal(rig.WheelRadius, w.Transform.LocalPosition.Y, 3);
            // Wheels spin on their own, so they are not part of the leaning body.
            Assert.Same(v, w.Parent);
        }
        foreach (var w in rig.SteerWheels) Assert.True(w.Transform.LocalPosition.Z < 0, "front wheels lead (-Z)");
        // Rear Z minus front Z: with axles at 1.4 and -1.4 the wheelbase is 2.8.
        Assert.Equal(info.Tuning.Wheelbase, rig.DriveWheels[0].Transform.LocalPosition.Z - rig.SteerWheels[0].Transform.LocalPosition.Z, 3);

        foreach (var light in new[] { rig.Headlights, rig.HighBeams, rig.BrakeLights, rig.ReverseLights })
        {
            Assert.NotNull(light);
            var r = light!.GetComponent<MeshRenderer>()!;
            // A lamp with black emissive would give no glow when it is switched on.
            Assert.NotEqual(Color32.Black, r.Material.Emissive);
            Assert.True(r.Mesh!.VertexCount > 0);
        }
        Assert.True(rig.DentParts.Length >= 2);
        Assert.NotNull(rig.DoorPoint);
        Assert.True(rig.DoorPoint!.Transform.LocalPosition.X > info.Tuning.Width * 0.5f, "passengers use the kerb side (+X)");
        Assert.True(rig.CameraHeight > info.Tuning.Height);

        Assert.Equal(info.Tuning.Mass, v.GetComponent<Rigidbody>()!.Mass);
        var box = v.GetComponent<BoxCollider>()!;
        // The box spans the body from just above the road to the roof.
        Assert.Equal(info.Tuning.Width, box.Size.X);
        Assert.Equal(info.Tuning.Length, box.Size.Z);
        // Half the height below the centre is the underside. A vehicle 1.5 m high needs a box 1.4
        // m high centred at 0.8 m.
        Assert.Equal(0.1f, box.Center.Y - box.Size.Y * 0.5f, 3);
        Assert.Equal(info.Tuning.Height, box.Center.Y + box.Size.Y * 0.5f, 3);
        Assert.NotNull(v.GetComponent<CarController>());
        var shadow = v.GetComponent<BlobShadow>()!;
        Assert.True(shadow.Size.X >= info.Tuning.Width && shadow.Size.Y >= info.Tuning.Length);
        Assert.NotNull(v.GetComponent<Animator>());
        Assert.NotNull(v.GetComponent<DoorRig>());

        // The model fits the size the physics and camera use.
        var renderers = new List<MeshRenderer>();
        v.GetComponentsInChildren(renderers);
        Assert.True(renderers.Count >= 8);
        // Starts inside out, so the first corner measured replaces both limits.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            Assert.InRange(r.Mesh!.VertexCount, 3, MeshBuilder.MaxVertices);
            // Takes off the spawn position only. That is enough to reach vehicle space because the
            // vehicle is not rotated.
            var m = r.Transform.WorldMatrix * Matrix4x4.CreateTranslation(-v.Transform.Position);
            // Two opposite corners give the whole extent of a part that is unrotated or turned by
            // right angles.
            foreach (var corner in new[] { r.Mesh.BoundsMin, r.Mesh.BoundsMax })
            {
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        Assert.InRange(min.Y, -0.01f, 0.01f);
        Assert.InRange(max.Y, info.Tuning.Height - 0.25f, info.Tuning.Height + 0.25f);
        // The model may be up to 0.7 m longer than the tuning says but at most 0.1 m shorter.
        Assert.InRange(max.Z - min.Z, info.Tuning.Length - 0.1f, info.Tuning.Length + 0.7f);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Lit_signs_name_the_service(int index)
    {
        var info = VehicleCatalog.At(index);
        var (_, v) = Spawn(index);
        var signs = v.Find("Signs")!.GetComponent<MeshRenderer>()!;
        Assert.NotEqual(Color32.Black, signs.Material.Emissive);
        var mesh = signs.Mesh!;
        if (info.Kind == VehicleKind.Taxi)
            Assert.True(mesh.BoundsMin.Y > info.Tuning.Height - 0.3f, "a taxi's sign sits on the roof");
        else
        {
            // A bus's destination board faces forward high on the front.
            var front = -info.Tuning.Wheelbase * 0.5f - 3f;
            // The front is taken as 3 m ahead of the front axle, towards -Z. A 6 m wheelbase puts
            // it at -6, so the board must begin between -6 and -5.
            Assert.InRange(mesh.BoundsMin.Z, front, front + 1f);
            Assert.True(mesh.BoundsMax.Y > 2f);
        }
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_bus_door_opens_on_OpenDoor_and_closes_on_CloseDoor(int index)
    {
        var (host, v) = Spawn(index);
        var anim = v.GetComponent<Animator>()!;
        var door = v.GetComponent<DoorRig>()!;
        var leaf = door.LeafA!;
        // Lets the animator settle before the shut pose is recorded, as later poses are compared
        // with it.
        host.Step(30);
        var shut = (leaf.Transform.LocalPosition, leaf.Transform.LocalRotation);
        Assert.Equal(0f, door.Openness);

        anim.SetBool(VehicleDoors.OpenDoor, true);
        host.Step(6);
        // Part open after a few steps shows that the door travels over time and does not jump to
        // its end.
        Assert.InRange(door.Openness, 0.01f, 0.99f);
        host.Step(60);
        Assert.True(anim.IsInState("DoorOpen"));
        Assert.Equal(1f, door.Openness);
        Assert.NotEqual(shut, (leaf.Transform.LocalPosition, leaf.Transform.LocalRotation));

        // OpenDoor is still true here, so CloseDoor has to win over it.
        anim.SetBool(VehicleDoors.CloseDoor, true);
        host.Step(60);
        Assert.True(anim.IsInState("DoorClosed"));
        Assert.Equal(0f, door.Openness);
        Assert.Equal(shut.LocalPosition, leaf.Transform.LocalPosition);
        // The dot product of two unit quaternions is 1 for the same rotation, so this allows for
        // rounding only.
        Assert.True(Quaternion.Dot(shut.LocalRotation, leaf.Transform.LocalRotation) > 0.99999f);

        // Next stop: the game clears CloseDoor and opens again.
        anim.SetBool(VehicleDoors.CloseDoor, false);
        // OpenDoor was not set again: it stayed true, so clearing CloseDoor alone must bring the
        // door back open.
        host.Step(60);
        Assert.Equal(1f, door.Openness);
    }

    [Theory]
    [MemberData(nameof(Taxis))]
    public void A_taxi_rear_door_follows_CarDoorLeft(int index)
    {
        var (host, v) = Spawn(index);
        var anim = v.GetComponent<Animator>()!;
        var door = v.GetComponent<DoorRig>()!;
        Assert.Equal("RearDoorL", door.LeafA!.Name);
        host.Step(10);
        Assert.Equal(0f, door.Openness);

        anim.SetInteger(VehicleDoors.CarDoorLeft, 1); // boarding: opens, then shuts by itself
        host.StepSeconds(1f);
        Assert.Equal(1f, door.Openness);
        host.StepSeconds(2f);
        Assert.Equal(0f, door.Openness);
        // The parameter is still 1 during these two seconds. The door must open once for a new
        // value and not start over while it stays.
        host.StepSeconds(2f);
        Assert.Equal(0f, door.Openness);

        anim.SetInteger(VehicleDoors.CarDoorLeft, 2); // drop-off: opens while the guest gets out, then shuts
        host.StepSeconds(1f);
        Assert.Equal(1f, door.Openness);
        // Now half a second past the hold time since the signal, and still open; after the next
        // step, two seconds past it, the door must be shut.
        host.StepSeconds(VehicleDoors.DropOffHold - 0.5f);
        Assert.Equal(1f, door.Openness);
        host.StepSeconds(1.5f);
        Assert.Equal(0f, door.Openness);

        anim.SetInteger(VehicleDoors.CarDoorLeft, 3); // ride over: stays shut
        host.StepSeconds(1f);
        Assert.Equal(0f, door.Openness);

        // The value passed through 3, so a return to 1 counts as a new signal and opens the door
        // again.
        anim.SetInteger(VehicleDoors.CarDoorLeft, 1); // the next passenger
        host.StepSeconds(0.9f);
        Assert.Equal(1f, door.Openness);
    }

    [Theory]
    [InlineData(0, DoorKind.Hinged)]
    [InlineData(1, DoorKind.Hinged)]
    [InlineData(2, DoorKind.Sliding)]
    [InlineData(3, DoorKind.Folding)]
    [InlineData(4, DoorKind.Folding)]
    [InlineData(5, DoorKind.Sliding)]
    public void Open_doors_clear_the_doorway_towards_the_kerb(int index, DoorKind kind)
    {
        var (_, vehicle) = Spawn(index);
        var door = vehicle.GetComponent<DoorRig>()!;
        Assert.Equal(kind, door.Kind);
        var leaf = door.LeafA!;
        var renderer = leaf.GetComponentInChildren<MeshRenderer>()!;
        // Gives the middle of the leaf's mesh bounds relative to the vehicle's position, in world
        // axes. The vehicle is unrotated, so X is towards the kerb and Z towards the rear.
        Vector3 FarEdge() => Vector3.Transform(renderer.Mesh!.BoundsCenter, renderer.Transform.WorldMatrix) - vehicle.Transform.Position;
        // Apply poses the leaves directly, so neither the animator nor host steps are needed here.
        door.Apply(0f);
        var closed = FarEdge();
        door.Apply(1f);
        var open = FarEdge();
        Assert.True(open.X > closed.X + 0.05f, "doors swing or step out to the kerb (+X)");
        if (kind == DoorKind.Sliding) Assert.True(open.Z > closed.Z + 0.5f, "sliding doors run back");
    }

    /// <summary>Every vehicle against a landmark stop facing each compass heading, heading 0 first.</summary>
    public static TheoryData<int, float> AtKerbsideStops()
    {
        // Six vehicles times four headings make 24 cases.
        var rows = new TheoryData<int, float>();
        for (var i = 0; i < VehicleCatalog.Count; i++)
            foreach (var heading in new[] { 0f, 90f, 180f, 270f })
                rows.Add(i, heading);
        return rows;
    }

    [Theory]
    [MemberData(nameof(AtKerbsideStops))]
    public void At_a_kerbside_stop_the_door_opens_and_the_stop_view_looks_from_the_pavement_side(int index, float heading)
    {
        // Looks through the maps of seeds 1 to 20 and stops at the first landmark with exactly
        // this heading. First throws if none of them has one.
        var lm = Enumerable.Range(1, 20).SelectMany(seed => CityMap.Get(seed).Landmarks).First(l => l.Heading == heading);
        var info = VehicleCatalog.At(index);
        GameObject v = null!;
        var host = TestWorld.Host(s => v = s.Instantiate(info.Template, lm.StopPoint, Transform.FromHeading(lm.Heading)));
        v.GetComponent<Rigidbody>()!.IsKinematic = true; // held at the stop, as the game does
        var rig = v.GetComponent<VehicleRig>()!;
        var door = v.GetComponent<DoorRig>()!;
        var hw = info.Tuning.Width * 0.5f;
        // A door may have one leaf; OfType drops the null that LeafB then holds.
        var leaves = new[] { door.LeafA, door.LeafB }.OfType<GameObject>().ToArray();
        // Taken once, before the steps below. The body is kinematic and stays put, so shut and
        // open poses are measured in the same vehicle space.
        Matrix4x4.Invert(v.Transform.WorldMatrix, out var toVehicle);
        (Vector3 Centre, float OuterX) InVehicle(GameObject leaf)
        {
            var r = leaf.GetComponentInChildren<MeshRenderer>()!;
            var m = r.Transform.WorldMatrix * toVehicle;
            var outer = float.MinValue;
            // The three bits of k choose the low or high bound for X, Y and Z: k = 5 is high X,
            // low Y, high Z. An open leaf may be turned, so any of the eight corners can be the
            // outermost.
            for (var k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? r.Mesh!.BoundsMin.X : r.Mesh!.BoundsMax.X,
                    (k & 2) == 0 ? r.Mesh.BoundsMin.Y : r.Mesh.BoundsMax.Y, (k & 4) == 0 ? r.Mesh.BoundsMin.Z : r.Mesh.BoundsMax.Z);
                outer = MathF.Max(outer, Vector3.Transform(corner, m).X);
            }
            return (Vector3.Transform(r.Mesh!.BoundsCenter, m), outer);
        }
        // ToArray measures now; a lazy query would run after the door has opened and give the open
        // pose.
        var shut = leaves.Select(InVehicle).ToArray();

        // Buses open on a bool, taxis on a number. For taxis 2 is the drop-off, which holds the
        // door open, so it is still open after the steps.
        if (info.Kind == VehicleKind.Bus) v.GetComponent<Animator>()!.SetBool(VehicleDoors.OpenDoor, true);
        else v.GetComponent<Animator>()!.SetInteger(VehicleDoors.CarDoorLeft, 2);
        host.Step(60);
        Assert.Equal(1f, door.Openness);

        // Measured across the lane: a bus door is metres ahead of the stop point, but it is the side that matters.
        var toPavement = Vector3.Normalize(lm.PavementPoint - lm.StopPoint);
        // Signed metres from the stop point towards the pavement. With the pavement along +X, a
        // point 1 m across and 7 m ahead gives 1.
        float Across(Vector3 p) => Vector3.Dot(p - lm.StopPoint, toPavement);
        var pavement = Across(lm.PavementPoint);
        var centre = v.Transform.Position;
        Assert.True(MathF.Abs(pavement - Across(rig.DoorPoint!.Transform.Position)) < MathF.Abs(pavement - Across(centre)),
            $"{lm.Name}: the door point is nearer the pavement than the vehicle centre");

        var view = v.GetChild(0).Transform;
        Assert.True(Across(view.Position) > Across(centre) + hw, $"{lm.Name}: the stop view stands off the pavement side");
        // Drops the height, so a view that is tilted down still counts as facing the vehicle.
        static Vector3 Flat(Vector3 p) => Vector3.Normalize(new Vector3(p.X, 0f, p.Z));
        Assert.True(Vector3.Dot(Flat(view.Forward), Flat(centre - view.Position)) > 0.99f, $"{lm.Name}: the stop view looks back at the vehicle");

        for (var i = 0; i < leaves.Length; i++)
        {
            var open = InVehicle(leaves[i]);
            Assert.True(open.Centre.X > shut[i].Centre.X + 0.05f, $"{leaves[i].Name} moves out to +X, not into the body");
            // The limits leave a gap of 2 cm between the states: for a half width of 0.90 a shut
            // leaf stays under 0.96 and an open one reaches past 0.98.
            Assert.True(shut[i].OuterX < hw + 0.06f && open.OuterX > hw + 0.08f,
                $"{leaves[i].Name} stands out of the +X side only when open ({shut[i].OuterX:0.00} shut, {open.OuterX:0.00} open, half width {hw:0.00})");
        }
    }
}
