/*
 * Checks when delayed calls and coroutines run, by stepping a test host frame by frame and reading
 * what its components recorded. Sixty steps make one second of game time, so the expected frame
 * numbers follow from the waits. Probe records delayed calls and Waiter records the frame at which
 * each of its waits ended.
 */
using System.Collections;
using Curbside.Runtime;
using Curbside.Tests.Support;

namespace Curbside.Tests.Runtime;

public class SchedulerTests
{
    private sealed class Waiter : Component
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Passes through four kinds of wait in turn and notes the frame after each, so the length
        /// of Seen shows which wait is still pending.
        /// </summary>
        public IEnumerator Sequence()
        {
            Seen.Add("start");
            yield return null;
            Seen.Add("frame " + Time.FrameCount);
            yield return new WaitForSeconds(1f);
            Seen.Add("game " + Time.FrameCount);
            yield return new WaitForSecondsRealtime(1f);
            Seen.Add("real " + Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            Seen.Add("eof " + Time.FrameCount);
        }
    }

    [Fact]
    public void Delayed_calls_run_once_when_due_and_can_be_cancelled_by_name()
    {
        Probe p = null!;
        var host = TestWorld.Host(s => p = s.CreateObject("A").AddComponent<Probe>());
        p.Invoke(nameof(Probe.Ping), 0.5f);
        p.Invoke(nameof(Probe.Pong), 0.5f);
        Assert.True(p.IsInvoking(nameof(Probe.Ping)));
        p.CancelInvoke(nameof(Probe.Pong));
        // Half a second is 30 steps, so 29 must not be enough and one more must be.
        host.Step(29);
        Assert.DoesNotContain(p.Calls, c => c.StartsWith("Ping"));
        host.Step(1);
        Assert.Contains("Ping@0.50", p.Calls);
        Assert.DoesNotContain("Pong", p.Calls);
        Assert.False(p.IsInvoking(nameof(Probe.Ping)));
        host.Step(60);
        Assert.Single(p.Calls, c => c.StartsWith("Ping"));
    }

    [Fact]
    public void Game_time_waits_stop_at_time_scale_zero_while_real_time_waits_go_on()
    {
        Probe p = null!;
        Waiter w = null!;
        var host = TestWorld.Host(s =>
        {
            p = s.CreateObject("A").AddComponent<Probe>();
            w = s.CreateObject("W").AddComponent<Waiter>();
        });
        p.Invoke(nameof(Probe.Ping), 1f);
        // Stops game time before the routine starts. Its one-frame wait still ends, at frame 1,
        // but the game-time wait after it holds for the other steps.
        host.Runtime.Time.TimeScale = 0;
        var routine = w.StartCoroutine(w.Sequence());
        host.Step(300);
        Assert.DoesNotContain(p.Calls, c => c.StartsWith("Ping"));
        Assert.Equal(new[] { "start", "frame 1" }, w.Seen);

        host.Runtime.Time.TimeScale = 1;
        // Sixty steps after frame 300 end the game wait at 360. Sixty more at scale zero end the
        // real-time wait at 420, and the end-of-frame wait finishes within that same frame.
        host.Step(60);
        Assert.Contains(p.Calls, c => c.StartsWith("Ping"));
        Assert.Equal("game 360", w.Seen[2]);
        host.Runtime.Time.TimeScale = 0;
        host.Step(60);
        Assert.Equal("real 420", w.Seen[3]);
        Assert.Equal("eof 420", w.Seen[4]);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_scene_change_drops_pending_calls_and_routines()
    {
        Probe p = null!;
        Waiter w = null!;
        var host = TestWorld.Host(s =>
        {
            p = s.CreateObject("A").AddComponent<Probe>();
            w = s.CreateObject("W").AddComponent<Waiter>();
        }, null, ("Next", _ => { }));
        p.Invoke(nameof(Probe.Ping), 1f);
        w.StartCoroutine(w.Sequence());
        host.Runtime.Scenes.LoadScene("Next");
        // Far more than the 60 steps both waits need, so anything that survived the change would
        // have run.
        host.Step(200);
        Assert.Equal("Next", host.Scene!.Name);
        Assert.DoesNotContain(p.Calls, c => c.StartsWith("Ping"));
        // "start" and the one-frame entry are present, so the routine was dropped during its
        // one-second wait.
        Assert.Equal(2, w.Seen.Count);
        Assert.Equal(0, host.Runtime.Scheduler.PendingCalls);
        Assert.Equal(0, host.Runtime.Scheduler.RunningRoutines);
    }
}
