/*
 * Tracks every object of one scene and moves components through their life cycle. Objects register
 * themselves on construction and report activation changes. ComponentActivated then runs Awake
 * once, puts the component in the hook lists its type needs, queues Start and calls OnEnable. The
 * frame loop calls RunStarts and runs the hook lists, which drop dead entries as they go. While a
 * template or Build block is running, a suspension counter keeps new objects asleep, so they wake
 * only when complete.
 */
using System.Numerics;

namespace Curbside.Runtime;

/// <summary>One loaded scene: its object trees and the live components the frame loop calls.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _all = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new();
    internal readonly HookList Updates = new(HookList.Kind.Update);
    internal readonly HookList LateUpdates = new(HookList.Kind.Late);
    internal readonly HookList FixedUpdates = new(HookList.Kind.Fixed);
    internal readonly List<Component> StartQueue = new();

    public Scene(GameRuntime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameRuntime Runtime { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>True once the scene has started; objects are active in the hierarchy only then.</summary>
    public bool IsLoaded { get; private set; }
    public bool IsUnloaded { get; private set; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public IReadOnlyList<GameObject> AllObjects => _all;
    public int ObjectCount => _all.Count;
    internal List<GameObject> RootsInternal => _roots;

    public GameObject CreateObject(string name, GameObject? parent = null) => new(name, this, parent);

    /// <summary>A fresh copy of a template, placed where asked (world space), optionally under a parent.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, GameObject? parent = null)
    {
        // While the counter is above zero ComputeActive is false, so Awake cannot run until the
        // copy is complete and placed. The finally block restores the count even if the build
        // throws.
        _suspended++;
        GameObject go;
        try
        {
            go = template.Build(this, parent);
            go.Transform.SetPositionAndRotation(position, rotation);
        }
        finally { _suspended--; }
        // Wakes the finished copy. Inside an outer Build block the scene is still suspended, so
        // waking is left to that block.
        go.RefreshActive();
        return go;
    }

    /// <summary>A fresh copy at the template's own placement (local to the parent when given).</summary>
    public GameObject Instantiate(Template template, GameObject? parent = null)
    {
        _suspended++;
        GameObject go;
        try { go = template.Build(this, parent); }
        finally { _suspended--; }
        go.RefreshActive();
        return go;
    }

    /// <summary>Builds objects without waking them; they start together when the block ends.</summary>
    public void Build(Action build)
    {
        var before = _roots.Count;
        _suspended++;
        try { build(); }
        finally { _suspended--; }
        // Only the outermost block wakes objects, and before the scene is loaded Start does it
        // instead. All roots are refreshed because new objects may sit under existing ones.
        if (_suspended == 0 && IsLoaded)
            for (var i = 0; i < _roots.Count; i++) _roots[i].RefreshActive();
    }

    /// <summary>
    /// A counter rather than a flag, so Instantiate can be called inside Build and blocks can nest.
    /// </summary>
    private int _suspended;
    internal bool Suspended => _suspended > 0;

    /// <summary>The first active object with this tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        // The order is that of registration or retagging: an object given a tag later goes to the
        // end of that tag's list.
        foreach (var o in list) if (o.ActiveInHierarchy) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list) if (o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>First object (active or not) answering to a name or alias.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in _all) if (o.AnswersTo(name)) return o;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        // Searches in registration order and includes inactive objects.
        foreach (var o in _all)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindComponents<T>(List<T> into) where T : class
    {
        foreach (var o in _all)
            foreach (var c in o.Components)
                if (c is T t) into.Add(t);
    }

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Hooks run while the tree is still linked and registered, so OnDisable and OnDestroy can
        // still reach parents and children.
        go.MarkDestroyed();
        go.DetachFromParent();
        UnregisterTree(go);
    }

    internal void Start()
    {
        // Must be set before the refresh, since roots count as active only in a loaded scene.
        IsLoaded = true;
        for (var i = 0; i < _roots.Count; i++) _roots[i].RefreshActive();
    }

    internal void Unload()
    {
        if (IsUnloaded) return;
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            // Destroy hooks may remove further roots. If five roots shrink to two while index 4 is
            // handled, indexes 3 and 2 are past the end and are skipped.
            if (i >= _roots.Count) continue;
            var r = _roots[i];
            // Persistent roots are left in place, still listed in this scene.
            if (r.Persistent) continue;
            Destroy(r);
        }
        IsLoaded = false;
        IsUnloaded = true;
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void Register(GameObject go)
    {
        _all.Add(go);
        AddTag(go, go.Tag);
    }

    internal void Unregister(GameObject go)
    {
        _all.Remove(go);
        if (_byTag.TryGetValue(go.Tag, out var list)) list.Remove(go);
    }

    private void UnregisterTree(GameObject go)
    {
        Unregister(go);
        foreach (var c in go.ChildrenInternal) UnregisterTree(c);
    }

    internal void RetagObject(GameObject go, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(go);
        AddTag(go, newTag);
    }

    private void AddTag(GameObject go, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<GameObject>();
        list.Add(go);
    }

    internal void ComponentAdded(Component c)
    {
        if (c.GameObject.ActiveInHierarchy) ComponentActivated(c);
    }

    internal void ComponentActivated(Component c)
    {
        if (c.Live || !c.Enabled || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            // Marked before the call, so activation triggered from within Awake cannot run it a
            // second time.
            c.Awoken = true;
            c.CallAwake();
            // Awake may have disabled the component, deactivated or destroyed its object, or made
            // the component live through a nested activation, so the conditions are checked again.
            if (c.Live || !c.Enabled || !c.GameObject.ActiveInHierarchy) return;
        }
        c.Live = true;
        var info = c.TypeInfo;
        if (info.HasUpdate) Updates.Add(c);
        if (info.HasLateUpdate) LateUpdates.Add(c);
        if (info.HasFixedUpdate) FixedUpdates.Add(c);
        if (!c.Started)
        {
            if (info.HasStart) StartQueue.Add(c);
            else c.Started = true;
        }
        c.CallOnEnable();
    }

    /// <summary>
    /// Clears the Live flag but leaves the hook lists alone; their next Run skips the entry and
    /// compacts. A component that never went live gets no OnDisable.
    /// </summary>
    internal void ComponentDeactivated(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        c.CallOnDisable();
    }

    internal void ComponentDestroyed(Component c)
    {
        // OnDestroy is paired with Awake: a component that never woke up gets neither.
        if (c.Awoken) c.CallOnDestroy();
        Runtime.Scheduler.Drop(c);
    }

    /// <summary>Start hooks of components that became active, before their first Update.</summary>
    internal void RunStarts()
    {
        // Count is read on every pass, so components that a Start hook brings to life are started
        // in the same call.
        for (var i = 0; i < StartQueue.Count; i++)
        {
            var c = StartQueue[i];
            // A component switched off and on before its first frame is queued twice. The first
            // entry sets Started and the second is passed over here.
            if (c.Started || !c.Live) continue;
            c.Started = true;
            c.CallStart();
        }
        // a component deactivated before its first frame keeps waiting for it
        StartQueue.RemoveAll(static c => c.Started);
    }
}

/// <summary>Live components with one hook; removal is lazy so hooks may enable and disable freely.</summary>
internal sealed class HookList
{
    public enum Kind { Update, Late, Fixed }
    private readonly List<Component> _items = new();
    /// <summary>
    /// Mirrors _items so that a component cannot be listed twice, for instance when it is disabled
    /// and enabled again before the list is compacted.
    /// </summary>
    private readonly HashSet<Component> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Kind _kind;

    public HookList(Kind kind) => _kind = kind;

    public void Add(Component c)
    {
        if (_members.Add(c)) _items.Add(c);
    }

    public void Run()
    {
        // The count is fixed up front, so components added by a hook wait for the next run.
        var n = _items.Count;
        var dead = 0;
        for (var i = 0; i < n; i++)
        {
            var c = _items[i];
            if (!c.Live) { dead++; continue; }
            // Fixed steps come before RunStarts in a frame, so a component still waiting for its
            // Start is passed over but stays listed.
            if (!c.Started) continue;
            switch (_kind)
            {
                case Kind.Update: c.CallUpdate(); break;
                case Kind.Late: c.CallLateUpdate(); break;
                default: c.CallFixedUpdate(); break;
            }
        }
        if (dead > 0) Compact();
    }

    private void Compact()
    {
        // Slides live entries down in place and keeps their order: A, dead B, C becomes A, C with
        // w = 2, and one slot is cut off. Dropping B from _members lets a later activation add it
        // again.
        var w = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            if (c.Live) _items[w++] = c;
            else _members.Remove(c);
        }
        _items.RemoveRange(w, _items.Count - w);
    }
}
