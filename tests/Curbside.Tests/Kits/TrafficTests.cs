/*
 * Drives the road network, signal timing and traffic simulation through small staged scenes, then
 * through a whole simulated city. Most tests build a four-armed crossing with Plus, put a vehicle
 * on an incoming lane with Place, advance time with Run or Step, and read the car's edge, speed
 * and commitment back from sim.Cars. A car still on its incoming lane has been held; one on the
 * outgoing lane has got through. The last two tests use CityLifeRun, where vehicles and walkers
 * are stepped together and share the zebras.
 */
using System.Numerics;
using Curbside.Game.City;
using Curbside.Kits.Traffic;
using Xunit;
using Curbside.Tests.Support;

namespace Curbside.Tests.Kits;

[LongRunning]
public class TrafficTests
{
    /// <summary>One junction at the origin with an arm to each quarter, 60 m long, right-hand lanes.</summary>
    private static (TrafficNetwork Net, int[] Into, int[] Out) Plus(bool signalled, float phase = 0f)
    {
        // The centre is added first and the outer junctions before any lane, because AddLane takes
        // the indices of the junctions it joins.
        var net = new TrafficNetwork();
        int c = net.AddJunction(Vector3.Zero, signalled, phase);
        var into = new int[4];
        var outOf = new int[4];
        var outer = new int[4];
        for (int q = 0; q < 4; q++) outer[q] = net.AddJunction(TrafficNetwork.Dir(q) * 60f, false, 0f);
        for (int q = 0; q < 4; q++)
        {
            // For the east arm d is (1,0,0) and right is (0,0,1). The outgoing lane then runs from
            // (6.5, 0, 1.75) to (53.5, 0, 1.75) and the incoming one from (53.5, 0, -1.75) back to
            // (6.5, 0, -1.75). Both are 47 m long, and the 6.5 m left free at each end is the
            // junction box. Many distances in the tests below rest on that 47 m.
            var d = TrafficNetwork.Dir(q);
            var right = new Vector3(-d.Z, 0, d.X);
            var o = d * 60f;
            outOf[q] = net.AddLane(d * 6.5f + right * 1.75f, o - d * 6.5f + right * 1.75f, c, outer[q]);
            // the lane coming in from arm q travels the opposite way, on its own right
            into[q] = net.AddLane(o - d * 6.5f - right * 1.75f, d * 6.5f - right * 1.75f, outer[q], c);
        }
        // Comes after the last lane and before any query: the tests go on to look up the turns
        // leaving each lane, though only the lanes themselves were added here.
        net.Finish();
        return (net, into, outOf);
    }

    /// <summary>
    /// Finds the edge that carries a lane through the junction with the wanted turn. A lane's
    /// successors sit in one run of the Outs list, OutCount entries from OutFirst, so the scan
    /// covers just that run. It throws if there is no such turn, so a wrong set-up fails here and
    /// not in a later assertion.
    /// </summary>
    private static int Connector(TrafficNetwork net, int lane, Turn turn)
    {
        var e = net.EdgeAt(lane);
        for (int k = 0; k < e.OutCount; k++)
            if (net.EdgeAt(net.Outs(e.OutFirst + k)).Turn == turn) return net.Outs(e.OutFirst + k);
        throw new InvalidOperationException("no such turn");
    }

    /// <summary>
    /// Spawns a car s metres along the lane and then overwrites the route it was given, so the test
    /// decides the turn. Plan0 is the connector through the junction and Plan1 the lane that
    /// connector leads to; the two must be set together to stay one continuous route.
    /// </summary>
    private static int Place(TrafficSim sim, int lane, float s, Turn turn)
    {
        int i = sim.Spawn(lane, s);
        Assert.True(i >= 0);
        ref var c = ref sim.Cars[i];
        c.Plan0 = Connector(sim.Net, lane, turn);
        c.Plan1 = sim.Net.EdgeAt(c.Plan0).ToLane;
        return i;
    }

    /// <summary>
    /// Advances in fixed steps of 0.02 s, so 8 s is 400 steps. Rounding before the cast keeps a
    /// quotient that lands just under a whole number from losing a step.
    /// </summary>
    private static void Run(TrafficSim sim, float seconds)
    {
        for (int k = 0; k < (int)MathF.Round(seconds / 0.02f); k++) sim.Step(0.02f);
    }

    [Theory]
    // time in the cycle, axis (0 north-south, 1 east-west), light
    [InlineData(0f, 0, SignalLight.Green)]
    [InlineData(8.9f, 0, SignalLight.Green)]
    [InlineData(10f, 0, SignalLight.Amber)]
    [InlineData(12f, 0, SignalLight.Red)]
    [InlineData(5f, 1, SignalLight.Red)]
    [InlineData(14f, 1, SignalLight.Green)]
    [InlineData(23f, 1, SignalLight.Amber)]
    [InlineData(25f, 1, SignalLight.Red)]
    public void The_lights_take_turns_and_never_show_green_both_ways(float t, int axis, SignalLight expected)
    {
        // The row checks one moment at phase 0; the loop then samples the whole cycle every 0.1 s.
        // Amber counts as occupied there, so at each sample at least one axis must be fully red.
        Assert.Equal(expected, TrafficSignals.Light(t, 0f, axis));
        for (float u = 0; u < TrafficSignals.Cycle; u += 0.1f)
            Assert.False(TrafficSignals.Light(u, 0f, 0) != SignalLight.Red && TrafficSignals.Light(u, 0f, 1) != SignalLight.Red);
    }

    [Fact]
    public void Walkers_cross_an_arm_only_while_the_traffic_across_it_stands()
    {
        for (float u = 0; u < TrafficSignals.Cycle; u += 0.1f)
            for (int arm = 0; arm < 4; arm++)
            {
                if (!TrafficSignals.Walk(u, 0f, arm)) continue;
                // the north arm's zebra crosses the north-south road: its traffic must have red
                Assert.Equal(SignalLight.Red, TrafficSignals.Light(u, 0f, TrafficSignals.Axis(arm)));
            }
    }

    [Theory]
    // quarters travelled on entering (0 north-bound, 1 east-bound, ...), turns, whether their paths meet
    [InlineData(0, Turn.Straight, 2, Turn.Straight, false)]
    [InlineData(0, Turn.Right, 2, Turn.Right, false)]
    [InlineData(0, Turn.Left, 2, Turn.Straight, true)]
    [InlineData(0, Turn.Straight, 1, Turn.Straight, true)]
    [InlineData(0, Turn.Right, 1, Turn.Straight, true)] // both into the east-bound lane
    [InlineData(0, Turn.Right, 1, Turn.Right, false)]
    [InlineData(0, Turn.Left, 2, Turn.Left, true)]
    public void Turns_that_cross_or_merge_conflict(int qa, Turn ta, int qb, Turn tb, bool meet)
    {
        // The lane indices name arms while the rows name directions of travel, hence the half
        // turn: north-bound (0) enters from arm 2, east-bound (1) from arm 3, since (1 + 2) & 3 is
        // 3.
        var (net, into, _) = Plus(false);
        // a vehicle travelling quarter q comes in on the arm opposite q
        int a = Connector(net, into[(qa + 2) & 3], ta), b = Connector(net, into[(qb + 2) & 3], tb);
        // Asked in both orders, because the answer must not depend on which of the two vehicles
        // does the asking.
        Assert.Equal(meet, net.Conflicts(a, b));
        Assert.Equal(meet, net.Conflicts(b, a));
    }

    [Fact]
    public void A_car_waits_at_the_stop_line_on_red_and_drives_on_at_green()
    {
        var (net, into, outOf) = Plus(true);
        var sim = new TrafficSim(net, 4, 1);
        // from the west arm, travelling east: red while north-south has green
        int i = Place(sim, into[3], 20f, Turn.Straight);
        // At 8 s north-south still has green, so the car has had time to reach the line but no
        // chance to go.
        Run(sim, 8f);
        ref var c = ref sim.Cars[i];
        Assert.Equal(into[3], c.Edge);
        Assert.False(c.Committed);
        // S is measured at the car's middle, so half the length is added to get the front bumper.
        // It must stand at most 1.5 m short of the line and not beyond it.
        Assert.InRange(net.EdgeAt(into[3]).Length - (c.S + c.Length / 2), 0f, 1.5f);
        Assert.True(c.Speed < 0.05f);
        Run(sim, 11f); // green from 13 s
        Assert.Equal(outOf[1], sim.Cars[i].Edge);
    }

    [Fact]
    public void Without_lights_the_car_on_the_left_gives_way_to_the_one_on_its_right()
    {
        // Both cars start 30 m along equal lanes, 17 m from their lines, so neither wins by
        // arriving first and the right of way has to decide.
        var (net, into, outOf) = Plus(false);
        var sim = new TrafficSim(net, 4, 1);
        // north-bound (in from the south arm) has the west-bound car (in from the east arm) on its right
        int north = Place(sim, into[2], 30f, Turn.Straight);
        int west = Place(sim, into[1], 30f, Turn.Straight);
        // The two flags gather evidence over 600 steps, or 12 s. westFirst needs a step where the
        // west-bound car is committed while the other still waits on its lane. bothIn means both
        // were committed and neither had reached its exit lane. Checking the end state alone would
        // miss a moment when both were inside.
        bool westFirst = false, bothIn = false;
        for (int k = 0; k < 600; k++)
        {
            sim.Step(0.02f);
            var n = sim.Cars[north];
            var w = sim.Cars[west];
            if (w.Committed && !n.Committed && n.Edge == into[2]) westFirst = true;
            if (n.Committed && w.Committed && n.Edge != outOf[0] && w.Edge != outOf[3]) bothIn = true;
        }
        Assert.True(westFirst);
        Assert.False(bothIn); // never both inside with crossing paths
        Assert.Equal(outOf[0], sim.Cars[north].Edge);
        Assert.Equal(outOf[3], sim.Cars[west].Edge);
    }

    [Fact]
    public void A_walker_on_the_zebra_holds_the_traffic_at_the_line()
    {
        var (net, into, outOf) = Plus(false);
        var sim = new TrafficSim(net, 2, 1);
        int i = Place(sim, into[2], 30f, Turn.Straight);
        int zebra = net.EntryCrossing(into[2]);
        // The entry is a count of walkers on that zebra, set by hand here since no walkers are
        // simulated. While it is above zero the car must stay uncommitted on its lane; setting it
        // back to zero has to be enough to release it.
        sim.CrossingWalkers[zebra] = 1;
        Run(sim, 6f);
        Assert.Equal(into[2], sim.Cars[i].Edge);
        Assert.False(sim.Cars[i].Committed);
        Assert.True(sim.CrossingApproached(zebra, Vector3.Zero) || sim.Cars[i].Speed < 0.05f);
        sim.CrossingWalkers[zebra] = 0;
        Run(sim, 5f);
        Assert.Equal(outOf[0], sim.Cars[i].Edge);
    }

    [Fact]
    public void A_hit_car_stops_sounds_its_horn_once_then_drives_on()
    {
        var (net, into, _) = Plus(false);
        var sim = new TrafficSim(net, 2, 1);
        int honks = 0;
        sim.Honked = _ => honks++;
        int i = Place(sim, into[2], 8f, Turn.Straight);
        Run(sim, 2f);
        Assert.True(sim.Cars[i].Speed > 3f);
        // Two hits in a row must still give a single honk. The car has to be at a standstill 1.5 s
        // later, and within another 3 s must have moved over 2 m or left the lane.
        sim.Hit(i);
        sim.Hit(i);
        Run(sim, 1.5f);
        Assert.True(sim.Cars[i].Speed < 0.05f);
        float at = sim.Cars[i].S;
        Run(sim, 3f);
        Assert.Equal(1, honks);
        Assert.True(sim.Cars[i].S > at + 2f || sim.Cars[i].Edge != into[2]);
    }

    [Fact]
    public void Traffic_keeps_clear_of_the_player_standing_in_its_lane()
    {
        var (net, into, _) = Plus(false);
        var sim = new TrafficSim(net, 2, 1);
        int i = Place(sim, into[2], 5f, Turn.Straight);
        var lane = net.EdgeAt(into[2]);
        var p = net.PointAt(into[2], 35f, out var dir);
        // The player stands 35 m along the 47 m lane, facing the way the lane runs, and the car
        // starts 30 m behind it.
        sim.Player = new RoadObstacle { Active = true, Position = p, Forward = dir, HalfLength = 2.3f, HalfWidth = 0.95f };
        Run(sim, 10f);
        ref var c = ref sim.Cars[i];
        Assert.True(c.Speed < 0.05f);
        // The car's box is lengthened by 0.2 m at each end, so passing takes a real gap and not
        // just bumpers that miss each other. The check on S below rules out the opposite failure,
        // a car that stops far too early.
        Assert.False(TrafficSim.ObbOverlap(c.Position, c.Forward, c.Length / 2 + 0.2f, c.Width / 2, p, dir, 2.3f, 0.95f));
        Assert.True(c.S > 20f, "it follows up to the player");
        Assert.True(lane.Length > c.S);
    }

    [Fact]
    public void No_vehicle_plans_a_turn_into_a_closed_lane_while_another_way_is_open()
    {
        var (net, into, outOf) = Plus(false);
        var sim = new TrafficSim(net, 1, 5);
        // With straight on and left closed, the right turn into outOf[1] is what remains. The
        // choice is repeated 3000 times so that a rare wrong pick would show, and each vehicle is
        // removed before the next one spawns at the same place.
        sim.LaneClosed[outOf[0]] = sim.LaneClosed[outOf[3]] = true; // straight on and left, for a north-bound car
        for (int k = 0; k < 3000; k++)
        {
            int i = sim.Spawn(into[2], 20f);
            Assert.Equal(outOf[1], net.EdgeAt(sim.Cars[i].Plan0).ToLane);
            sim.Despawn(i);
        }
        sim.LaneClosed[outOf[1]] = true;
        int last = sim.Spawn(into[2], 20f);
        Assert.True(sim.Cars[last].Plan0 >= 0, "with every way closed it still goes somewhere");
    }

    /// <summary>The player on the east arm's incoming lane, this far from the junction, driving towards it.</summary>
    private static RoadObstacle PlayerComing(TrafficNetwork net, int lane, float distance, float speed)
    {
        // The lane ends 6.5 m from the junction's centre, so that much is taken off the distance.
        // For 50 m on a 47 m lane this gives 47 - 43.5 = 3.5 m along it.
        float len = net.EdgeAt(lane).Length;
        var p = net.PointAt(lane, len - (distance - 6.5f), out var dir);
        return new RoadObstacle { Active = true, Position = p, Forward = dir, HalfLength = 2.3f, HalfWidth = 0.95f, Speed = speed };
    }

    /// <summary>
    /// What separates the rows is the player's time to the centre: 50 m at 14 m/s is about 3.6 s
    /// and 20 m at 6 m/s about 3.3 s, so the car waits. 50 m at 4 m/s is 12.5 s, and a standing
    /// player does not arrive at all.
    /// </summary>
    [Theory]
    // the player's distance from the junction's centre (m), its speed (m/s), whether the car at the line waits
    [InlineData(50f, 14f, true)]  // fast: there before the car could clear the box
    [InlineData(20f, 6f, true)]
    [InlineData(50f, 4f, false)]  // slow and far: the car has time to go
    [InlineData(20f, 0f, false)]  // standing off the junction
    public void Traffic_at_the_line_lets_a_player_coming_down_the_cross_street_through(float distance, float speed, bool waits)
    {
        var (net, into, outOf) = Plus(false);
        var sim = new TrafficSim(net, 2, 1);
        int i = Place(sim, into[2], net.EdgeAt(into[2]).Length - 6f, Turn.Straight);
        sim.Player = PlayerComing(net, into[1], distance, speed);
        Run(sim, 3f);
        Assert.Equal(waits, sim.Cars[i].Edge == into[2]);
    }

    /// <summary>
    /// Again time decides, not distance: 60 m at 14 m/s takes about 4.3 s and holds the walker,
    /// while 20 m at 0.5 m/s takes 40 s and does not.
    /// </summary>
    [Theory]
    // as above, for a walker at the zebra across the player's way in
    [InlineData(60f, 14f, true)]
    [InlineData(30f, 8f, true)]
    [InlineData(60f, 3f, false)]
    [InlineData(20f, 0.5f, false)]
    public void A_walker_does_not_step_out_in_front_of_an_approaching_player(float distance, float speed, bool waits)
    {
        var (net, into, _) = Plus(false);
        var sim = new TrafficSim(net, 2, 1);
        sim.Player = PlayerComing(net, into[1], distance, speed);
        int zebra = net.EntryCrossing(into[1]);
        Assert.Equal(waits, sim.CrossingApproached(zebra, TrafficNetwork.Dir(1) * 5f));
    }

    [Theory]
    [InlineData(5u)]
    [InlineData(9u)]
    public void A_walker_waits_for_a_vehicle_stopped_on_the_zebra_and_crosses_once_it_has_gone(uint seed)
    {
        // a player's car stopped on a zebra (a bus stops across a junction's arm) was walked into and shoved along
        var run = new CityLifeRun(0, 60, seed, player: false);
        var walkers = run.Walkers.Walkers;
        // Traffic is stepped before the walkers, both by the same time, so the walkers decide on
        // the vehicles' positions of this frame.
        void Step()
        {
            run.Traffic.Step(1 / 60f);
            run.Walkers.Step(1 / 60f);
        }
        // Looks for the first walker waiting at a zebra, for up to 120 simulated seconds. Failing
        // when none turns up keeps the test from passing without having checked anything.
        int who = -1;
        for (int k = 0; k < 60 * 120 && who < 0; k++)
        {
            Step();
            for (int i = 0; i < walkers.Length && who < 0; i++)
                if (walkers[i].Alive && walkers[i].Mode == WalkerMode.Wait) who = i;
        }
        Assert.True(who >= 0, "nobody came to a zebra");
        var (from, to) = (walkers[who].From, walkers[who].To);
        // The car is put on the middle of the walker's crossing, turned a quarter from the walking
        // direction so that it points along the road and blocks the way.
        var across = Vector3.Normalize(to - from);
        var car = new RoadObstacle
        {
            Active = true, Position = (from + to) * 0.5f, Forward = new Vector3(-across.Z, 0, across.X), HalfLength = 2.3f, HalfWidth = 0.95f,
        };
        run.Traffic.Player = car;
        // Distance on the ground from a point to the car's side: the point is clamped onto the
        // car's centre line between the bumpers, and half the width is taken off. Someone 3 m out
        // from the middle of the car gets 3 - 0.95 = 2.05 m; a negative result means inside.
        float Clearance(Vector3 p)
        {
            var d = p - car.Position;
            var along = Math.Clamp(Vector3.Dot(d, car.Forward), -car.HalfLength, car.HalfLength);
            var off = p - (car.Position + car.Forward * along);
            off.Y = 0;
            return off.Length() - car.HalfWidth;
        }
        var least = float.MaxValue;
        var crossedUnder = false;
        // For 20 s the clearance is taken over all walkers on a crossing, not just the chosen one,
        // while crossedUnder remembers whether the chosen one set off at any frame.
        for (int k = 0; k < 60 * 20; k++)
        {
            Step();
            crossedUnder |= walkers[who].Mode == WalkerMode.Cross;
            for (int i = 0; i < walkers.Length; i++)
                if (walkers[i].Alive && walkers[i].Mode == WalkerMode.Cross) least = Math.Min(least, Clearance(walkers[i].Position));
        }
        Assert.True(least > 0.3f, $"a walker came within {least:0.00} m of the car's side");
        Assert.False(crossedUnder, "the walker set off across a zebra the car stood on");
        // the car drives off: one still waiting goes across
        if (walkers[who].Mode != WalkerMode.Wait) return;
        // The flag is cleared on the simulation's own Player and not on the local car, which is
        // kept for measuring.
        run.Traffic.Player.Active = false;
        for (int k = 0; k < 60 * 15 && walkers[who].Mode == WalkerMode.Wait; k++) Step();
        Assert.Equal(WalkerMode.Cross, walkers[who].Mode);
    }

    [Theory]
    [InlineData(3u)]
    [InlineData(11u)]
    public void A_long_run_has_no_overlaps_no_walker_in_a_vehicle_and_no_gridlock(uint seed)
    {
        var run = new CityLifeRun(40, 60, seed);
        // 28,800 frames, which is eight minutes at 60 a second.
        var a = run.Run(8 * 60 * 60);
        Assert.Equal(0, a.OverlapFrames);
        Assert.Equal(0, a.WalkerInCar);
        // a red light and a queue take well under a minute; longer means something holds a junction
        Assert.True(a.LongestWait < 75f, $"a vehicle stood {a.LongestWait:0} s");
        // More spawns than the 40 vehicles asked for means some were removed and replaced during
        // the run.
        Assert.True(a.Spawned > 40, "the traffic is recycled round the player");
        Assert.InRange(run.Traffic.AliveCount, 30, 40);
    }
}
