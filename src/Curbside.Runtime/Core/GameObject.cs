/*
 * Forms the scene tree and keeps each node's cached active state in step with its ancestors. The
 * constructor registers a node with its scene and links it under a parent or among the roots;
 * SetParent and MoveToSceneRoot relink it later. SetActive and SetParent end in RefreshActive,
 * which recomputes the cached state, reports changed components to the scene and then descends to
 * the children. MarkDestroyed shuts a subtree down from the leaves up, while DetachFromParent
 * separately removes the node from its parent's list or the roots.
 */
using System.Numerics;

namespace Curbside.Runtime;

/// <summary>A node of a scene: name, tag, active flag, children in order, components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    internal readonly List<Component> Components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActive, so reading it needs no walk up the tree; it is only right
    /// once RefreshActive has run after a change.
    /// </summary>
    private bool _activeInHierarchy;

    public GameObject(string name, Scene scene, GameObject? parent = null)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        scene.Register(this);
        if (parent != null) parent.AddChild(this, -1);
        else scene.AddRoot(this);
        // Comes last because ComputeActive reads the scene and parent links. No component exists
        // yet, so there is nothing to notify.
        _activeInHierarchy = ComputeActive();
    }

    public string Name { get; set; }
    private string _tag = "Untagged";
    public string Tag
    {
        get => _tag;
        set { if (_tag == value) return; Scene.RetagObject(this, _tag, value); _tag = value; }
    }
    public Scene Scene { get; private set; }
    public GameRuntime Runtime => Scene.Runtime;
    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public int ChildCount => _children.Count;
    public GameObject GetChild(int index) => _children[index];
    public bool IsDestroyed { get; private set; }

    /// <summary>Survives scene changes (the advertising service).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Other names scripts may find this object by (the controller fields it is wired into).</summary>
    public List<string>? Aliases { get; private set; }

    public GameObject Alias(string name)
    {
        Aliases ??= new List<string>(2);
        if (!Aliases.Contains(name)) Aliases.Add(name);
        return this;
    }

    public bool AnswersTo(string name)
    {
        if (Name == name) return true;
        if (Aliases != null) foreach (var a in Aliases) if (a == name) return true;
        return false;
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Under an inactive parent only this flag changes and no component is notified; it takes
        // effect when the parent becomes active.
        _activeSelf = value;
        RefreshActive();
    }

    public void SetParent(GameObject? parent, bool keepWorld = true)
    {
        if (parent == Parent || parent == this) return;
        // World pose is read before relinking, while the old parent still defines it. Scale is not
        // carried over.
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        // the statics below leave the old chain's count and join the new one's
        var statics = Transform.StaticsBelow;
        Parent?.Transform.CountStatics(-statics);
        parent?.Transform.CountStatics(statics);
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        if (parent != null)
        {
            // Must follow the RemoveRoot above, which has to reach the old scene through Scene.
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
            parent.AddChild(this, -1);
        }
        else
        {
            Parent = null;
            Scene.AddRoot(this);
        }
        Transform.ParentChanged();
        if (keepWorld)
        {
            Transform.Rotation = rot;
            Transform.Position = pos;
        }
        // Runs after the pose is restored, so hooks fired by a change of active state see the
        // final position.
        RefreshActive();
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent != null ? Parent._children : Scene.RootsInternal;
        list.Remove(this);
        // The object is already out of the list, so the index counts among its siblings only. With
        // three siblings in all, int.MaxValue clamps to 2, the end of the remaining two.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        // Attach throws if the component already belongs to an object, which leaves the list
        // untouched; it also sets the links the scene needs next.
        component.Attach(this);
        Components.Add(component);
        Scene.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On a false return the out value is null, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
            foreach (var c in Components) if (c is T t) return t;
        foreach (var child in _children)
        {
            var r = child.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be skipped.
        // Matches are appended; the list is not cleared first.
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in Components) if (c is T t) into.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(into, includeInactive);
    }

    public IReadOnlyList<Component> AllComponents => Components;

    /// <summary>Finds a descendant by name, depth first; a "/" path walks named children.</summary>
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var cur = this;
            foreach (var part in name.Split('/'))
            {
                GameObject? next = null;
                // The first child with a matching name is taken without backtracking: for
                // "door/handle" with two children named door, only the first is searched for
                // handle.
                foreach (var c in cur._children) if (c.Name == part) { next = c; break; }
                if (next == null) return null;
                cur = next;
            }
            return cur;
        }
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child beats the second child itself.
            var r = c.Find(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Sends a named message to every component of this object and everything below it.</summary>
    public void BroadcastMessage(string message)
    {
        if (IsDestroyed) return;
        // Indexed loops let a handler add components or children during the broadcast, where
        // foreach would throw; additions at the end are reached too.
        for (var i = 0; i < Components.Count; i++) Components[i].CallMessage(message);
        for (var i = 0; i < _children.Count; i++) _children[i].BroadcastMessage(message);
    }

    public void Destroy() => Scene.Destroy(this);

    public override string ToString() => Name;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    internal List<GameObject> ChildrenInternal => _children;

    private void AddChild(GameObject child, int index)
    {
        // Only the new link is made here; the caller must already have taken the child out of its
        // old list.
        child.Parent = this;
        if (index < 0 || index >= _children.Count) _children.Add(child);
        else _children.Insert(index, child);
    }

    private void MoveToScene(Scene scene)
    {
        // Unregister must run while Scene still names the old scene. Parent and child links stay
        // as they are, and descendants follow.
        Scene.Unregister(this);
        Scene = scene;
        scene.Register(this);
        foreach (var c in _children) c.MoveToScene(scene);
    }

    internal void MoveToSceneRoot(Scene scene)
    {
        // Taken off the old ancestors while Parent is still set; a root has no ancestors to add
        // the count to.
        Parent?.Transform.CountStatics(-Transform.StaticsBelow);
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = null;
        MoveToScene(scene);
        scene.AddRoot(this);
        Transform.ParentChanged();
    }

    /// <summary>
    /// Reads the parent's cached flag, not its ancestors, so a parent must be refreshed before its
    /// children. A root depends on its scene being loaded instead.
    /// </summary>
    private bool ComputeActive() => _activeSelf && !Scene.Suspended && (Parent == null ? Scene.IsLoaded : Parent._activeInHierarchy);

    internal void RefreshActive()
    {
        if (IsDestroyed) return;
        var now = ComputeActive();
        if (now == _activeInHierarchy)
        {
            // children may still differ (e.g. after reparenting)
            for (var i = 0; i < _children.Count; i++) _children[i].RefreshActive();
            return;
        }
        // Stored before the notifications, so hooks that ask for the active state get the new one.
        _activeInHierarchy = now;
        if (now)
        {
            for (var i = 0; i < Components.Count; i++) Scene.ComponentActivated(Components[i]);
        }
        else
        {
            for (var i = 0; i < Components.Count; i++) Scene.ComponentDeactivated(Components[i]);
        }
        for (var i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    internal void MarkDestroyed()
    {
        // Children finish first, then this object's components are deactivated before they are
        // destroyed. The child lists are being enumerated here, so nothing may unlink itself
        // during the pass.
        foreach (var c in _children) c.MarkDestroyed();
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            foreach (var comp in Components) Scene.ComponentDeactivated(comp);
        }
        IsDestroyed = true;
        foreach (var comp in Components) Scene.ComponentDestroyed(comp);
    }

    internal void DetachFromParent()
    {
        // Parent itself is left set, so the detached object still reports its former parent.
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
    }
}
