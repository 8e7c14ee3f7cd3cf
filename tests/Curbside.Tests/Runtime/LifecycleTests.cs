/*
 * Pins down the order and timing of component hooks, fixed steps, delayed calls, tags and
 * transforms. Most tests build a small scene in the callback given to TestWorld.Host, then advance
 * it with Step and read what a Probe component recorded. Probe keeps a list of calls and separate
 * counters for updates, and the tests rely on both.
 */
using System.Numerics;
using Curbside.Runtime;
using Curbside.Tests.Support;

namespace Curbside.Tests.Runtime;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_start_once_on_the_first_frame()
    {
        Probe p = null!;
        var host = TestWorld.Host(s => p = s.CreateObject("A").AddComponent<Probe>());
        // Awake and OnEnable have already run when the host is returned, before any frame is
        // stepped.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, p.Calls);

        p.GameObject.SetActive(false);
        host.Step(10);
        Assert.Equal(1, p.Updates);
        p.GameObject.SetActive(true);
        host.Step();
        // Start does not repeat after reactivation. The list shows no second Update although the
        // counter reads 2, so repeated updates have to be checked through Updates, not Calls.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable" }, p.Calls);
        Assert.Equal(2, p.Updates);
    }

    [Fact]
    public void An_object_hidden_at_start_wakes_and_starts_when_first_shown()
    {
        Probe p = null!;
        var host = TestWorld.Host(s =>
        {
            var parent = s.CreateObject("Panel");
            p = s.CreateObject("Child", parent).AddComponent<Probe>();
            // The probe was added while its parent was still active, yet it records nothing: hooks
            // wait until the scene callback has finished, and by then the parent is hidden.
            parent.SetActive(false);
        });
        host.Step(5);
        Assert.Empty(p.Calls);
        Assert.False(p.GameObject.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and stays true; ActiveInHierarchy also depends on the
        // parent.
        Assert.True(p.GameObject.ActiveSelf);
        p.GameObject.Parent!.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, p.Calls);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_and_stop_at_time_scale_zero()
    {
        Probe p = null!;
        var host = TestWorld.Host(s => p = s.CreateObject("A").AddComponent<Probe>());
        host.Step(60);
        // Sixty frames make one second of game time, and fixed updates run 50 times a second.
        Assert.Equal(50, p.FixedUpdates);
        host.Runtime.Time.TimeScale = 0;
        host.Step(60);
        Assert.Equal(50, p.FixedUpdates);
        // Frame updates go on at time scale zero; only the fixed steps stop.
        Assert.Equal(120, p.Updates);
        host.Runtime.Time.TimeScale = 0.2f;
        host.Step(300); // 1 s of game time
        // 300 frames at scale 0.2 add 1 s, so about 50 steps to the earlier 50; the margin of one
        // allows for rounding in the accumulated time.
        Assert.InRange(p.FixedUpdates, 99, 101);
    }

    [Fact]
    public void Destroy_removes_the_tree_with_its_calls_and_messages_reach_everything_below()
    {
        Probe a = null!, b = null!;
        var host = TestWorld.Host(s =>
        {
            var root = s.CreateObject("Root");
            a = root.AddComponent<Probe>();
            b = s.CreateObject("Child", root).AddComponent<Probe>();
        });
        a.GameObject.BroadcastMessage("Animate");
        Assert.Contains("msg:Animate", a.Calls);
        Assert.Contains("msg:Animate", b.Calls);
        // The call is due after 1 s, but the tree is destroyed after one frame. Stepping 120 more
        // frames goes well past the due time, so a surviving call would show up.
        b.Invoke(nameof(Probe.Ping), 1f);
        host.Step();
        a.GameObject.Destroy();
        host.Step(120);
        Assert.DoesNotContain(b.Calls, c => c.StartsWith("Ping"));
        Assert.Equal("OnDestroy", b.Calls[^1]);
        Assert.Null(host.Scene!.Find("Child"));
        Assert.Equal(0, host.Runtime.Scheduler.PendingCalls);
    }

    [Fact]
    public void Find_by_tag_sees_only_active_objects()
    {
        GameObject car = null!;
        var host = TestWorld.Host(s => { car = s.CreateObject("Taxi"); car.Tag = "PlayerCar"; });
        Assert.Same(car, host.Scene!.FindWithTag("PlayerCar"));
        car.SetActive(false);
        Assert.Null(host.Scene.FindWithTag("PlayerCar"));
        car.SetActive(true);
        // The car is active again before its tag changes, so the null that follows can only come
        // from the tag.
        car.Tag = "Other";
        Assert.Null(host.Scene.FindWithTag("PlayerCar"));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(359.5f, 359.5f)]
    public void Heading_is_a_compass_angle_in_zero_to_360(float set, float read)
    {
        var host = TestWorld.Host(_ => { });
        var go = host.Scene!.CreateObject("Bus");
        go.Transform.Heading = set;
        Assert.Equal(read, go.Transform.Heading, 3);
        // Comparing Forward with the direction of the wrapped angle shows that 450 and 90 not only
        // read alike but face the same way.
        var dir = Transform.HeadingToDirection(read);
        Assert.Equal(dir.X, go.Transform.Forward.X, 4);
        Assert.Equal(dir.Z, go.Transform.Forward.Z, 4);
    }

    [Fact]
    public void Children_keep_their_order_and_follow_the_parent_in_world_space()
    {
        var host = TestWorld.Host(_ => { });
        var s = host.Scene!;
        var bus = s.CreateObject("Bus");
        var stopView = s.CreateObject("StopView", bus);
        var coin = s.CreateObject("CoinEffect", bus);
        stopView.Transform.LocalPosition = new Vector3(0, 0, -5); // five metres ahead
        Assert.Same(stopView, bus.GetChild(0));
        Assert.Same(coin, bus.GetChild(1));
        bus.Transform.Position = new Vector3(10, 0, 0);
        bus.Transform.Heading = 90; // facing east
        var p = stopView.Transform.Position;
        // Facing east turns the local offset (0, 0, -5) into (5, 0, 0), and adding the bus
        // position gives x = 15.
        Assert.Equal(15f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
        Assert.Equal(90f, stopView.Transform.WorldHeading, 2);
        // Heading is relative to the parent, so it stays 0 while WorldHeading takes on the bus's
        // 90.
        Assert.Equal(0f, stopView.Transform.Heading, 2);
    }
}
