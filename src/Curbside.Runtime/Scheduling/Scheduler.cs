/*
 * Keeps named delayed calls in one list and routines in two: those resumed by RunDue and those
 * waiting for RunEndOfFrame. StartRoutine runs a body to its first yield through Advance, which
 * records what it waits for and queues it; later passes resume it through Step, which moves it
 * between the queues when its wait changes. Stopping only sets IsDone, and finished entries leave
 * the lists after a pass or in DropScene.
 */
using System.Collections;

namespace Curbside.Runtime;

/// <summary>Delayed calls by method name and stepwise routines, both owned by a component.</summary>
public sealed class Scheduler
{
    private readonly GameTime _time;
    private readonly List<Call> _calls = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();
    private int _callSeq;

    internal Scheduler(GameTime time) => _time = time;

    public int PendingCalls => _calls.Count;
    public int RunningRoutines => _routines.Count + _endOfFrame.Count;

    private sealed class Call
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        /// <summary>
        /// Breaks ties between calls with equal Due, so they run in the order they were requested.
        /// </summary>
        public int Seq;
    }

    public void Invoke(Component owner, string methodName, float delay)
    {
        // one delegate per component and method, made on first use: later calls allocate nothing
        owner.Invokables ??= new Dictionary<string, Action>();
        if (!owner.Invokables.TryGetValue(methodName, out var action))
        {
            var method = owner.TypeInfo.Method(methodName)
                         ?? throw new ArgumentException($"{owner.GetType().Name} has no method {methodName}()");
            action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
            owner.Invokables[methodName] = action;
        }
        // Counted in scaled time: at 10 s a delay of 2 falls due at 12, and a negative delay falls
        // due at once.
        _calls.Add(new Call { Owner = owner, Name = methodName, Action = action, Due = _time.ScaledTime + Math.Max(0, delay), Seq = _callSeq++ });
    }

    public void CancelInvoke(Component owner, string? methodName)
    {
        // Backwards, so a removal does not shift entries still to be visited.
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (c.Owner == owner && (methodName == null || c.Name == methodName)) _calls.RemoveAt(i);
        }
    }

    public bool IsInvoking(Component owner, string methodName)
    {
        foreach (var c in _calls) if (c.Owner == owner && c.Name == methodName) return true;
        return false;
    }

    /// <summary>
    /// The body runs to its first yield before this returns; one that ends without yielding comes
    /// back done and is not queued.
    /// </summary>
    public Routine StartRoutine(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Only flags the routine, so a pass walking the list by index keeps its place.
    /// </summary>
    public void StopRoutine(Routine? r)
    {
        if (r == null) return;
        r.IsDone = true;
    }

    public void StopRoutines(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsDone = true;
        foreach (var r in _endOfFrame) if (r.Owner == owner) r.IsDone = true;
    }

    internal void StopRoutines(GameObject go)
    {
        foreach (var r in _routines) if (r.Owner.GameObject == go) r.IsDone = true;
        foreach (var r in _endOfFrame) if (r.Owner.GameObject == go) r.IsDone = true;
    }

    internal void Drop(Component owner)
    {
        CancelInvoke(owner, null);
        StopRoutines(owner);
    }

    /// <summary>Delayed calls due by now, earliest first, then routines whose wait is over.</summary>
    internal void RunDue()
    {
        var now = _time.ScaledTime;
        // Searches afresh after each action, since an action may add or cancel calls; one added
        // with no delay still runs in this loop.
        while (true)
        {
            Call? next = null;
            foreach (var c in _calls)
                if (c.Due <= now && (next == null || c.Due < next.Due || (c.Due == next.Due && c.Seq < next.Seq)))
                    next = c;
            if (next == null) break;
            _calls.Remove(next);
            if (next.Owner.GameObject.IsDestroyed || next.Owner.Scene.IsUnloaded) continue;
            next.Action();
        }

        // Counted beforehand: routines queued during the pass have already run to a yield and wait
        // for the next RunDue.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (Ready(r)) Step(r);
        }
        // Step has already added the EndOfFrame ones to the other queue; left here, they would be
        // listed twice.
        _routines.RemoveAll(static r => r.IsDone || r.Kind == Routine.WaitKind.EndOfFrame);
    }

    internal void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Count is read live, so a routine started here that yields WaitForEndOfFrame resumes in
        // this same pass.
        for (var i = 0; i < _endOfFrame.Count; i++)
        {
            var r = _endOfFrame[i];
            if (r.IsDone || r.Kind != Routine.WaitKind.EndOfFrame) continue;
            Step(r);
        }
        _endOfFrame.RemoveAll(static r => r.IsDone || r.Kind != Routine.WaitKind.EndOfFrame);
    }

    /// <summary>
    /// A null yielded in frame 10 is ready from frame 11. EndOfFrame is not ready here, since
    /// RunEndOfFrame resumes it.
    /// </summary>
    private bool Ready(Routine r) => r.Kind switch
    {
        Routine.WaitKind.NextFrame => _time.FrameCount > r.YieldFrame,
        Routine.WaitKind.GameTime => _time.ScaledTime >= r.Until,
        Routine.WaitKind.RealTime => _time.RealTime >= r.Until,
        Routine.WaitKind.Condition => r.Condition!(),
        Routine.WaitKind.Routine => r.Awaited!.IsDone,
        _ => false,
    };

    private void Step(Routine r)
    {
        var wasEnd = r.Kind == Routine.WaitKind.EndOfFrame;
        Advance(r);
        if (r.IsDone) return;
        // moved between the per-frame and end-of-frame queues
        if (wasEnd && r.Kind != Routine.WaitKind.EndOfFrame) _routines.Add(r);
        else if (!wasEnd && r.Kind == Routine.WaitKind.EndOfFrame) _endOfFrame.Add(r);
    }

    private void Advance(Routine r)
    {
        // Must be read before Kind changes below. NextFrame is also the default of an unstarted
        // routine, so only absence from both lists tells it apart from a waiting one.
        var isNew = r.Kind == Routine.WaitKind.NextFrame && !_routines.Contains(r) && !_endOfFrame.Contains(r);
        var owner = r.Owner;
        if (owner.GameObject.IsDestroyed || owner.Scene.IsUnloaded) { r.IsDone = true; return; }
        bool more;
        // A throwing body is marked done before the exception travels on, so it is not resumed.
        try { more = r.Body.MoveNext(); }
        catch { r.IsDone = true; throw; }
        if (!more) { r.IsDone = true; return; }
        r.YieldFrame = _time.FrameCount;
        switch (r.Body.Current)
        {
            case null: r.Kind = Routine.WaitKind.NextFrame; break;
            case WaitForSeconds w: r.Kind = Routine.WaitKind.GameTime; r.Until = _time.ScaledTime + w.Seconds; break;
            case WaitForSecondsRealtime w: r.Kind = Routine.WaitKind.RealTime; r.Until = _time.RealTime + w.Seconds; break;
            case WaitForEndOfFrame: r.Kind = Routine.WaitKind.EndOfFrame; break;
            case WaitUntil w: r.Kind = Routine.WaitKind.Condition; r.Condition = w.Condition; break;
            case Routine other: r.Kind = Routine.WaitKind.Routine; r.Awaited = other; break;
            // The nested body takes its first step now, and the outer routine waits until it has
            // finished or been stopped.
            case IEnumerator nested: r.Kind = Routine.WaitKind.Routine; r.Awaited = StartRoutine(owner, nested); break;
            default: r.Kind = Routine.WaitKind.NextFrame; break;
        }
        if (isNew)
        {
            if (r.Kind == Routine.WaitKind.EndOfFrame) _endOfFrame.Add(r);
            else _routines.Add(r);
        }
    }

    internal void DropScene(Scene scene)
    {
        // Objects marked Persistent keep their calls and routines across the scene switch.
        _calls.RemoveAll(c => c.Owner.Scene == scene && !c.Owner.GameObject.Persistent);
        foreach (var r in _routines) if (r.Owner.Scene == scene && !r.Owner.GameObject.Persistent) r.IsDone = true;
        foreach (var r in _endOfFrame) if (r.Owner.Scene == scene && !r.Owner.GameObject.Persistent) r.IsDone = true;
        _routines.RemoveAll(static r => r.IsDone);
        _endOfFrame.RemoveAll(static r => r.IsDone);
    }
}
